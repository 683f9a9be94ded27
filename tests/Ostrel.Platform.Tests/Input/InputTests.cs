/*
 * Checks what game code reads from `GameInput` after events are injected, and how window positions
 * map to the reference canvas. Injected events wait until the host steps; that step sets the
 * pressed and released flags, the text and the wheel for one frame, while held states last until a
 * release. The canvas tests use the viewport arithmetic of `Render.Screen`, first directly and
 * then through a resized backend.
 */
using System.Numerics;
using Ostrel.Platform.Input;

namespace Ostrel.Platform.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_tap_reads_pressed_and_released_in_its_frame_only()
    {
        GameInput.InjectTap(new Vector2(100, 200));
        _t.Step();
        Assert.True(GameInput.PointerDown && GameInput.PointerUp);
        Assert.False(GameInput.PointerHeld);
        Assert.Equal(new Vector2(100, 200), GameInput.PointerPosition);
        _t.Step();
        Assert.False(GameInput.PointerDown || GameInput.PointerUp);
    }

    [Fact]
    public void A_press_held_over_frames_then_released()
    {
        GameInput.InjectPointerDown(new Vector2(5, 5), PointerButton.Secondary);
        _t.Step();
        Assert.True(GameInput.SecondaryDown && GameInput.SecondaryHeld);
        // The buttons are tracked apart: a secondary press must not read as the primary pointer
        // being held.
        Assert.False(GameInput.PointerHeld);
        _t.Step();
        Assert.True(GameInput.SecondaryHeld);
        Assert.False(GameInput.SecondaryDown);
        GameInput.InjectPointerUp(new Vector2(6, 6), PointerButton.Secondary);
        _t.Step();
        Assert.True(GameInput.SecondaryUp);
        Assert.False(GameInput.SecondaryHeld);
    }

    [Fact]
    public void Keys_text_and_wheel_last_one_frame()
    {
        // `InjectKey` sends press and release together, so Escape reads as pressed but not held,
        // while A, sent down only, stays held in the next frame.
        GameInput.InjectKey(Key.Escape);
        GameInput.InjectKeyDown(Key.A);
        GameInput.InjectText("hé");
        GameInput.InjectText("!");
        GameInput.InjectWheel(1.5f);
        GameInput.InjectWheel(-0.5f);
        _t.Step();
        Assert.True(GameInput.BackPressed);
        Assert.True(GameInput.KeyPressed(Key.A) && GameInput.KeyHeld(Key.A));
        Assert.False(GameInput.KeyHeld(Key.Escape));
        Assert.Equal("hé!", GameInput.TextThisFrame);
        // Wheel moves within a frame add up, 1.5 - 0.5 = 1, just as the two texts are joined in
        // order.
        Assert.Equal(1f, GameInput.WheelDelta);
        _t.Step();
        Assert.False(GameInput.BackPressed || GameInput.KeyPressed(Key.A));
        Assert.True(GameInput.KeyHeld(Key.A));
        Assert.Equal("", GameInput.TextThisFrame);
        Assert.Equal(0f, GameInput.WheelDelta);
    }

    [Fact]
    public void Clipboard_round_trips_without_a_window()
    {
        Clipboard.Text = "FRIEND-1234";
        Assert.Equal("FRIEND-1234", Clipboard.Text);
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1000, 960, 230, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    public void Reference_canvas_is_letterboxed_to_nine_by_sixteen(int w, int h, float x, float y, float vw, float vh)
    {
        // The largest 9:16 area is centred: at 1000 by 960 the height limits, 960 * 9 / 16 = 540,
        // leaving (1000 - 540) / 2 = 230 on either side.
        Assert.Equal(new Render.RectF(x, y, vw, vh), Render.Screen.ComputeViewport(w, h));
    }

    [Fact]
    public void Screen_and_reference_positions_convert_both_ways()
    {
        _t.Backend.Width = 1000;
        // The step makes the new width known to `Screen`. The canvas of 1080 by 1920 is then drawn
        // at half size from x = 230, so its centre lands at 540 / 2 + 230 = 500.
        _t.Step();
        var screen = Render.Screen.ReferenceToScreen(new Vector2(540, 960));
        Assert.Equal(new Vector2(500, 480), screen);
        Assert.Equal(new Vector2(0, 0), Render.Screen.ScreenToReference(new Vector2(230, 0)));
        Assert.Equal(new Vector2(1080, 1920), Render.Screen.ScreenToReference(new Vector2(770, 960)));
    }
}
