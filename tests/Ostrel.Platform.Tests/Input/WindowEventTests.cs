/*
 * Feeds raw window callbacks to a WindowEventRecorder and checks the InputEvent list that one
 * Drain returns; a second class looks up symbols in the shipped raylib library. Callbacks count y
 * down from the window's top, while drained events count it up from the bottom, so Drain needs the
 * window height. The xUnit runner builds a new instance per test, so no recorded event carries
 * over to the next one.
 */
using System.Numerics;
using Ostrel.Platform.Backends.Raylib;
using Ostrel.Platform.Input;

namespace Ostrel.Platform.Tests.Input;

/// <summary>What the window system delivers between two frames, as the backend records it.</summary>
public sealed class WindowEventTests
{
    private const int Press = 1, Release = 0, Repeat = 2;
    private readonly WindowEventRecorder _r = new([Key.A, Key.Escape, Key.Backspace]);

    private List<InputEvent> Drain(int windowHeight = 960)
    {
        var events = new List<InputEvent>();
        _r.Drain(events, windowHeight);
        return events;
    }

    [Fact]
    public void A_click_inside_one_frame_stays_a_press_and_a_release_where_the_pointer_was()
    {
        _r.SetCursor(10, 20);
        _r.CursorMoved(100, 900);
        // Moves with nothing between them drain as one event at the last place; y becomes 960 -
        // 860 = 100.
        _r.CursorMoved(120, 860);
        _r.Button(0, Press);
        _r.Button(0, Release);
        // This move must not merge with those before the click, or the press and release would
        // land at (300, 860).
        _r.CursorMoved(300, 100);
        _r.Button(1, Press);
        var e = Drain();
        Assert.Equal(
        [
            new InputEvent(InputEventKind.PointerMove, new Vector2(120, 100)),
            new InputEvent(InputEventKind.PointerDown, new Vector2(120, 100), PointerButton.Primary),
            new InputEvent(InputEventKind.PointerUp, new Vector2(120, 100), PointerButton.Primary),
            new InputEvent(InputEventKind.PointerMove, new Vector2(300, 860)),
            new InputEvent(InputEventKind.PointerDown, new Vector2(300, 860), PointerButton.Secondary),
        ], e);
        Assert.Empty(Drain());
        Assert.Equal(0, _r.Count);
    }

    [Fact]
    public void Keys_and_text_keep_their_order_and_repeats_or_unknown_keys_are_dropped()
    {
        _r.KeyChanged((int)Key.A, Press);
        _r.Typed('o');
        // Adjacent characters join into one Text event, "ok".
        _r.Typed('k');
        _r.KeyChanged((int)Key.A, Repeat);
        _r.KeyChanged((int)Key.A, Release);
        // 9999 is not among the keys given to the constructor, so it leaves no event.
        _r.KeyChanged(9999, Press);
        _r.Button(7, Press);
        // Half of a surrogate pair is not a character by itself, so it is dropped.
        _r.Typed(0xD800);
        _r.KeyChanged((int)Key.Backspace, Press);
        _r.Typed(0x1F600);
        _r.Scrolled(0);
        // No cursor was set, so the wheel event sits at (0, 0), which flips to (0, 960).
        _r.Scrolled(-1);
        Assert.Equal(
        [
            new InputEvent(InputEventKind.KeyDown, Key: Key.A),
            new InputEvent(InputEventKind.Text, Text: "ok"),
            new InputEvent(InputEventKind.KeyUp, Key: Key.A),
            new InputEvent(InputEventKind.KeyDown, Key: Key.Backspace),
            new InputEvent(InputEventKind.Text, Text: "\U0001F600"),
            new InputEvent(InputEventKind.Wheel, new Vector2(0, 960), Wheel: -1),
        ], Drain());
    }
}

/// <summary>Finding the window library's functions in the shipped raylib, which exports only its own API.</summary>
public sealed class WindowLibraryTests
{
    [Fact]
    public void The_shipped_library_table_names_the_callback_setters_and_a_foreign_file_names_nothing()
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        string[] names = ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwGetCursorPos", "InitWindow"];
        var found = ElfSymbols.Find(lib, names);
        Assert.Equal(names.Order(), found.Keys.Order());
        Assert.Equal(names.Length, found.Values.Distinct().Count());
        // A managed assembly is not an ELF file, so the lookup must come back empty instead of
        // throwing.
        Assert.Empty(ElfSymbols.Find(typeof(WindowLibraryTests).Assembly.Location, names));
    }
}
