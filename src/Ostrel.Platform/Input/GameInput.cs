using System.Collections.Concurrent;
using System.Numerics;
using System.Text;

namespace Ostrel.Platform.Input;

/// <summary>
/// Per-frame input state built from raw events: the window's own events and injected ones go
/// through the same path, once at the start of each frame. Mouse is touch.
/// </summary>
public static class GameInput
{
    private static readonly ConcurrentQueue<InputEvent> Injected = new();
    private static readonly List<InputEvent> Waiting = new();
    private static readonly List<InputEvent> Arrived = new();
    private static readonly bool[] Held = new bool[3];
    private static readonly bool[] Pressed = new bool[3];
    private static readonly bool[] Released = new bool[3];
    private static readonly HashSet<Key> KeysHeld = new();
    private static readonly HashSet<Key> KeysPressed = new();
    private static readonly HashSet<Key> KeysReleased = new();
    private static readonly StringBuilder TextBuffer = new();
    private static bool _pointerChanged;

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerDown => Pressed[0];

    public static bool PointerHeld => Held[0];

    public static bool PointerUp => Released[0];

    public static bool SecondaryDown => Pressed[1];

    public static bool SecondaryHeld => Held[1];

    public static bool SecondaryUp => Released[1];

    /// <summary>Wheel movement this frame (pinch zoom on a phone).</summary>
    public static float WheelDelta { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public static string TextThisFrame { get; private set; } = string.Empty;

    /// <summary>The back key (Escape) went down this frame.</summary>
    public static bool BackPressed => KeysPressed.Contains(Key.Escape);

    public static bool AnyKeyPressed => KeysPressed.Count > 0;

    public static bool ButtonDown(PointerButton b) => Pressed[(int)b];

    public static bool ButtonHeld(PointerButton b) => Held[(int)b];

    public static bool ButtonUp(PointerButton b) => Released[(int)b];

    public static bool KeyPressed(Key key) => KeysPressed.Contains(key);

    public static bool KeyHeld(Key key) => KeysHeld.Contains(key);

    public static bool KeyReleased(Key key) => KeysReleased.Contains(key);

    public static IReadOnlyCollection<Key> KeysPressedThisFrame => KeysPressed;

    /// <summary>Queues an event for the next frame (any thread).</summary>
    public static void Inject(InputEvent e) => Injected.Enqueue(e);

    public static void InjectPointerMove(Vector2 screen) => Inject(new InputEvent(InputEventKind.PointerMove, screen));

    public static void InjectPointerDown(Vector2 screen, PointerButton button = PointerButton.Primary) =>
        Inject(new InputEvent(InputEventKind.PointerDown, screen, button));

    public static void InjectPointerUp(Vector2 screen, PointerButton button = PointerButton.Primary) =>
        Inject(new InputEvent(InputEventKind.PointerUp, screen, button));

    /// <summary>Down and up in one frame: pressed and released both read true that frame.</summary>
    public static void InjectTap(Vector2 screen)
    {
        InjectPointerDown(screen);
        InjectPointerUp(screen);
    }

    public static void InjectWheel(float delta) => Inject(new InputEvent(InputEventKind.Wheel, PointerPosition, Wheel: delta));

    /// <summary>A key press and release in one frame.</summary>
    public static void InjectKey(Key key)
    {
        Inject(new InputEvent(InputEventKind.KeyDown, Key: key));
        Inject(new InputEvent(InputEventKind.KeyUp, Key: key));
    }

    public static void InjectKeyDown(Key key) => Inject(new InputEvent(InputEventKind.KeyDown, Key: key));

    public static void InjectKeyUp(Key key) => Inject(new InputEvent(InputEventKind.KeyUp, Key: key));

    public static void InjectText(string text) => Inject(new InputEvent(InputEventKind.Text, Text: text));

    /// <summary>Events that arrived too close together for the last frame and wait for the coming ones.</summary>
    public static int WaitingEvents => Waiting.Count;

    internal static void Reset()
    {
        while (Injected.TryDequeue(out _)) { }
        Waiting.Clear();
        Array.Clear(Held);
        BeginFrame();
        KeysHeld.Clear();
        PointerPosition = Vector2.Zero;
    }

    private static void BeginFrame()
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        KeysPressed.Clear();
        KeysReleased.Clear();
        TextBuffer.Clear();
        WheelDelta = 0;
        _pointerChanged = false;
    }

    /// <summary>
    /// Builds this frame's state from the events that waited, the device events, then the injected
    /// ones, in that order. A frame takes events until one would blur what the frame already says
    /// (a second press or release of a button or key, a press after a release, the pointer moving on
    /// after a press or release, a key after typed text); that one and all after it wait for the next
    /// frame. So a press and release within one frame read as a tap, and nothing is lost or reordered.
    /// </summary>
    internal static void ApplyFrame(List<InputEvent> deviceEvents)
    {
        BeginFrame();
        Arrived.Clear();
        Arrived.AddRange(Waiting);
        Arrived.AddRange(deviceEvents);
        while (Injected.TryDequeue(out var e)) Arrived.Add(e);
        Waiting.Clear();
        for (var i = 0; i < Arrived.Count; i++)
        {
            if (!Fits(Arrived[i]))
            {
                for (var j = i; j < Arrived.Count; j++) Waiting.Add(Arrived[j]);
                break;
            }

            Apply(Arrived[i]);
            InputTrace.Applied(Arrived[i]);
        }

        Arrived.Clear();
        TextThisFrame = TextBuffer.ToString();
    }

    private static bool Fits(in InputEvent e)
    {
        var b = (int)e.Button;
        return e.Kind switch
        {
            InputEventKind.PointerMove => !_pointerChanged || e.Position == PointerPosition,
            InputEventKind.PointerDown => !Pressed[b] && !Released[b] && (!_pointerChanged || e.Position == PointerPosition),
            InputEventKind.PointerUp => !Released[b] && (!_pointerChanged || e.Position == PointerPosition),
            InputEventKind.KeyDown => !KeysPressed.Contains(e.Key) && !KeysReleased.Contains(e.Key) && TextBuffer.Length == 0,
            InputEventKind.KeyUp => !KeysReleased.Contains(e.Key),
            _ => true,
        };
    }

    private static void Apply(InputEvent e)
    {
        var b = (int)e.Button;
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                Pressed[b] = true;
                Held[b] = true;
                _pointerChanged = true;
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                Released[b] = true;
                Held[b] = false;
                _pointerChanged = true;
                break;
            case InputEventKind.Wheel:
                WheelDelta += e.Wheel;
                break;
            case InputEventKind.KeyDown:
                KeysPressed.Add(e.Key);
                KeysHeld.Add(e.Key);
                break;
            case InputEventKind.KeyUp:
                KeysReleased.Add(e.Key);
                KeysHeld.Remove(e.Key);
                break;
            case InputEventKind.Text:
                TextBuffer.Append(e.Text);
                break;
        }
    }
}
