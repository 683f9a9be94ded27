using System.Numerics;
using Ostrel.Platform.Input;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Keeps every pointer, key and text event the window system delivers, in order, until the next
/// frame reads them: a press and release that both arrive between two frames stay a press and a
/// release, which sampling the button state once a frame would miss. Positions are window pixels
/// as delivered (origin top-left, y down); draining turns them y up.
/// </summary>
internal sealed class WindowEventRecorder
{
    private const int Release = 0;
    private const int Press = 1;
    private readonly List<InputEvent> _pending = new();
    private readonly HashSet<int> _keys;
    private Vector2 _cursor;
    private bool _cursorPending;

    public WindowEventRecorder(IEnumerable<Key> watchedKeys) => _keys = watchedKeys.Select(k => (int)k).ToHashSet();

    /// <summary>Events waiting for the next frame.</summary>
    public int Count => _pending.Count + (_cursorPending ? 1 : 0);

    /// <summary>Where the pointer was when the window opened, before any motion arrives.</summary>
    public void SetCursor(double x, double y) => _cursor = new Vector2((float)x, (float)y);

    public void CursorMoved(double x, double y)
    {
        _cursor = new Vector2((float)x, (float)y);
        // Motion between two other events collapses to its last position.
        _cursorPending = true;
    }

    public void Button(int button, int action)
    {
        if (button is < 0 or > 2 || action is not (Press or Release)) return;
        FlushCursor();
        var kind = action == Press ? InputEventKind.PointerDown : InputEventKind.PointerUp;
        _pending.Add(new InputEvent(kind, _cursor, (PointerButton)button));
    }

    public void Scrolled(double dy)
    {
        if (dy == 0) return;
        FlushCursor();
        _pending.Add(new InputEvent(InputEventKind.Wheel, _cursor, Wheel: (float)dy));
    }

    /// <summary>A key went down or up; repeats while held are not new presses.</summary>
    public void KeyChanged(int key, int action)
    {
        if (action is not (Press or Release) || !_keys.Contains(key)) return;
        FlushCursor();
        _pending.Add(new InputEvent(action == Press ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: (Key)key));
    }

    public void Typed(uint codepoint)
    {
        if (codepoint == 0 || codepoint > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        FlushCursor();
        var text = char.ConvertFromUtf32((int)codepoint);
        // Characters in a row go as one piece of text.
        if (_pending.Count > 0 && _pending[^1] is { Kind: InputEventKind.Text } last)
        {
            _pending[^1] = last with { Text = last.Text + text };
            return;
        }

        _pending.Add(new InputEvent(InputEventKind.Text, Text: text));
    }

    /// <summary>Appends the waiting events in arrival order, positions turned y up for a window this high.</summary>
    public void Drain(List<InputEvent> events, int windowHeight)
    {
        FlushCursor();
        foreach (var e in _pending)
        {
            var isPointer = e.Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.Wheel;
            events.Add(isPointer ? e with { Position = new Vector2(e.Position.X, windowHeight - e.Position.Y) } : e);
        }

        _pending.Clear();
    }

    private void FlushCursor()
    {
        if (!_cursorPending) return;
        _cursorPending = false;
        _pending.Add(new InputEvent(InputEventKind.PointerMove, _cursor));
    }
}
