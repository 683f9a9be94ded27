/*
 * Runs the game's window, input, drawing and sound on raylib. Open must come first: it creates the
 * window, which the other calls need, then sets up glyphs, input hooks and audio. Each frame then
 * goes through Poll for input, BeginFrame for a cleared screen and a renderer, and Present to show
 * it. Input takes one of two paths, chosen once in Open: the recorder's queue when the window
 * hooks install, otherwise Sample's comparison with raylib's state. Dispose undoes Open in an
 * order that frees GPU resources while the window still exists.
 */
using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// The real window: portrait and resizable; Escape is the back key and never closes it; the
/// close button asks the app to quit. Without a sound device audio is silent and nothing fails.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static readonly int[] WatchedKeys = BuildWatchedKeys();
    private readonly StopwatchClock _clock = new();
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibTextureDevice _textures = new();
    /// <summary>
    /// Keys whose KeyDown went out from Sample and whose KeyUp is still owed; the recorder path
    /// doesn't use it.
    /// </summary>
    private readonly HashSet<int> _held = new();
    private readonly WindowEventRecorder _recorder = new(Enum.GetValues<Key>().Where(k => k != Key.None));
    private bool _recording;
    private IAudioDevice _audio = new SilentAudioDevice();
    /// <summary>
    /// NaN compares unequal to everything, so the first Sample reports a PointerMove wherever the
    /// mouse is.
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private bool _open;
    private bool _audioOpen;

    public string Name => "Raylib";

    public IClock Clock => _clock;

    public IAudioDevice Audio => _audio;

    public ITextureDevice Textures => _textures;

    public string ClipboardText
    {
        get => _open ? Rl.GetClipboardText_() ?? string.Empty : string.Empty;
        set
        {
            if (_open) Rl.SetClipboardText(value ?? string.Empty);
        }
    }

    public void Open(HostOptions options)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        // Set only once the window is ready: after a failed open, Dispose, the clipboard and the
        // frame rate setter do nothing.
        _open = true;
        Text.FontLibrary.Glyphs = _renderer.Glyphs;
        Rl.SetWindowMinSize(MinWidth, MinHeight);
        if (options.RememberWindow) Place(options.Placement);
        // Raylib's default exit key is Escape, which would make WindowShouldClose true and turn
        // the back key into a quit.
        Rl.SetExitKey(KeyboardKey.Null);
        _recording = GlfwEvents.TryInstall(_recorder);
        Log.Info(_recording
            ? "[Input] window events are recorded as they arrive."
            : "[Input] window events are sampled once a frame; presses shorter than a frame may be missed.");

        try
        {
            Rl.InitAudioDevice();
            if (Rl.IsAudioDeviceReady())
            {
                // Set before the device object is built, so Dispose still closes raylib's audio if
                // that constructor throws.
                _audioOpen = true;
                _audio = new RaylibAudioDevice();
            }
            else
            {
                Log.Info("[Audio] no sound device; playing silently.");
            }
        }
        catch (Exception ex)
        {
            Log.Warning("[Audio] sound device failed, playing silently: " + ex.Message);
        }
    }

    private const int MinWidth = 270, MinHeight = 480;

    public WindowPlacement? Placement
    {
        get
        {
            if (!_open || Rl.IsWindowMinimized()) return null;
            var p = Rl.GetWindowPosition();
            return new WindowPlacement((int)p.X, (int)p.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        }
    }

    /// <summary>Moves and sizes the new window as <see cref="WindowPlacement.Choose"/> says for the monitor it goes on.</summary>
    private static void Place(WindowPlacement? remembered)
    {
        // A remembered position is applied before the work area and frame insets are read; the
        // chosen size and position follow. Without a work area the window keeps the size it was
        // opened with.
        if (remembered is { } r) Rl.SetWindowPosition(r.X, r.Y);
        var area = DesktopWindow.WorkArea(remembered);
        if (area is not { } work) return;
        var place = WindowPlacement.Choose(remembered, work, DesktopWindow.FrameInsets(), MinWidth, MinHeight);
        Rl.SetWindowSize(place.Width, place.Height);
        Rl.SetWindowPosition(place.X, place.Y);
        Log.Info($"[Window] {place.Width} x {place.Height} at {place.X}, {place.Y} in a work area of {work.Width} x {work.Height}");
    }

    public WindowSignals Poll(List<InputEvent> events)
    {
        var height = Rl.GetScreenHeight();
        if (_recording) _recorder.Drain(events, height);
        else Sample(events, height);
        return new WindowSignals(Rl.WindowShouldClose(), Rl.IsWindowMinimized(), Rl.IsWindowFocused(), Rl.GetScreenWidth(), height);
    }

    /// <summary>Reads raylib's per-frame state: what changed since the last frame, not every event.</summary>
    private void Sample(List<InputEvent> events, int height)
    {
        var raw = Rl.GetMousePosition();
        // Raylib counts y down from the top, the game up from the bottom: in a window 800 high,
        // raw y 100 becomes 700.
        var pos = new Vector2(raw.X, height - raw.Y);
        if (pos != _lastMouse)
        {
            events.Add(new InputEvent(InputEventKind.PointerMove, pos));
            _lastMouse = pos;
        }

        // The index is cast to both button enums, so their first three values must agree.
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Rl.IsMouseButtonPressed(button)) events.Add(new InputEvent(InputEventKind.PointerDown, pos, (PointerButton)b));
            if (Rl.IsMouseButtonReleased(button)) events.Add(new InputEvent(InputEventKind.PointerUp, pos, (PointerButton)b));
        }

        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) events.Add(new InputEvent(InputEventKind.Wheel, pos, Wheel: wheel));

        foreach (var k in WatchedKeys)
        {
            var key = (KeyboardKey)k;
            // The press is tested first, so one call never sends both KeyDown and KeyUp for a key;
            // the release goes out in a later call that finds it up.
            if (Rl.IsKeyPressed(key))
            {
                _held.Add(k);
                events.Add(new InputEvent(InputEventKind.KeyDown, Key: (Key)k));
            }
            else if (_held.Contains(k) && !Rl.IsKeyDown(key))
            {
                _held.Remove(k);
                events.Add(new InputEvent(InputEventKind.KeyUp, Key: (Key)k));
            }
        }

        // GetCharPressed takes one code point off a queue and returns 0 when it is empty, so the
        // loop drains it. Code points above U+FFFF become two chars, hence a string.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            events.Add(new InputEvent(InputEventKind.Text, Text: char.ConvertFromUtf32(c)));
        }
    }

    public IRenderer BeginFrame()
    {
        Rl.BeginDrawing();
        // A clear ignores the viewport, so it blackens the bars too; Apply then narrows drawing to
        // the game's screen.
        Rl.ClearBackground(Raylib_cs.Color.Black);
        RaylibFrame.Apply();
        return _renderer;
    }

    public FrameCapture? Capture()
    {
        // Drawing is batched until the frame ends; flush it so the read-back sees it.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        var f = Screen.Frame;
        // Cuts the bars off: with a 1000 x 800 window and a 450 wide screen at x 275, the result
        // is 450 x 800. An image too small to hold the frame is left whole.
        if (!RaylibFrame.FillsWindow && image.Width >= f.Right && image.Height >= f.Bottom) Rl.ImageCrop(ref image, new Rectangle(f.X, f.Y, f.Width, f.Height));
        // TakeRgba unloads the image, but this copy of the struct keeps the cropped width and
        // height.
        var rgba = RaylibMediaDecoder.TakeRgba(image);
        return new FrameCapture(image.Width, image.Height, rgba);
    }

    public bool SaveScreenshot(string pngPath)
    {
        Rlgl.DrawRenderBatchActive();
        // Unlike Capture, this keeps the whole window, bars included.
        var image = Rl.LoadImageFromScreen();
        try { return Rl.ExportImage(image, pngPath); }
        finally { Rl.UnloadImage(image); }
    }

    public void Present()
    {
        _renderer.EndFrame();
        Rl.EndDrawing();
    }

    public void SetTargetFrameRate(int fps)
    {
        // Zero means no limit to raylib, and negative values are treated the same.
        if (_open) Rl.SetTargetFPS(Math.Max(0, fps));
    }

    public void Dispose()
    {
        // Makes a second Dispose harmless, as _open is cleared at the end.
        if (!_open) return;
        _audio.Dispose();
        _audio = new SilentAudioDevice();
        if (_audioOpen) Rl.CloseAudioDevice();
        _audioOpen = false;
        // Textures and glyph pages need the GL context, which CloseWindow destroys.
        _textures.UnloadAll();
        _renderer.Glyphs.UnloadAll();
        Rl.CloseWindow();
        GlfwEvents.Uninstall();
        _recording = false;
        _open = false;
    }

    private static int[] BuildWatchedKeys()
    {
        var list = new List<int>();
        foreach (Key k in Enum.GetValues<Key>())
        {
            // GetValues repeats a value that has several names; a repeated key would be reported
            // twice per press.
            if (k != Key.None && !list.Contains((int)k)) list.Add((int)k);
        }

        return list.ToArray();
    }
}
