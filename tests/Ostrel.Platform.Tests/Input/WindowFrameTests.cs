using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Input;

/// <summary>
/// A letterboxed window of any shape: the game's screen is the centred 9:16 column, canvases fill
/// it at the reference size, and the window's pointer maps into it through the same frame.
/// </summary>
public sealed class WindowFrameTests : IDisposable
{
    private TestHost? _t;
    private Button? _corner;
    private int _clicks;

    public void Dispose() => _t?.Dispose();

    /// <summary>A reference-sized canvas with a 200 × 100 button in its lower-right corner.</summary>
    private void Open(int width, int height, bool letterbox = true)
    {
        _t = new TestHost(new HostOptions { Width = width, Height = height, Letterbox = letterbox });
        var canvas = Canvas.Create("Canvas");
        canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var go = new GameObject("Corner", canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        _corner = go.AddComponent<Button>();
        _corner.OnClick.AddListener(() => _clicks++);
        _t.Step();
    }

    /// <summary>A press and release delivered together, as a quick click between two frames, at window pixels (y down).</summary>
    private void QuickClick(float x, float yDown)
    {
        var at = new Vector2(x, _t!.Backend.Height - yDown);
        _t.Backend.DeliverWindowEvent(new InputEvent(InputEventKind.PointerMove, at));
        _t.Backend.DeliverWindowEvent(new InputEvent(InputEventKind.PointerDown, at));
        _t.Backend.DeliverWindowEvent(new InputEvent(InputEventKind.PointerUp, at));
        _t.Step();
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1200, 700, 403, 0, 394, 700)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(400, 1000, 0, 144, 400, 711)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(270, 480, 0, 0, 270, 480)]
    public void Any_window_shows_one_nine_by_sixteen_screen_and_clicks_map_into_it(int w, int h, int fx, int fy, int fw, int fh)
    {
        Open(w, h);
        Assert.Equal(new RectF(fx, fy, fw, fh), Screen.Frame);
        Assert.Equal((fw, fh), (Screen.Width, Screen.Height));
        Assert.Equal((w, h), (Screen.WindowWidth, Screen.WindowHeight));
        Assert.Equal(new Vector2(fw, fh), _t!.Backend.Renderer.Size);

        // The canvas is the reference canvas, and its corner control lies inside the screen.
        var root = RectTransform.Of(_corner!.GameObject.Transform.Parent!.GameObject).Rect;
        Assert.Equal(1080, root.Width, 1.0);
        // The frame is whole pixels wide, so a width-matched canvas may be a pixel or two off 1920.
        Assert.Equal(1920, root.Height, 4.0);
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(_corner.GameObject).GetWorldCorners(c);
        Assert.InRange(c[0].X, 0, fw);
        Assert.InRange(c[2].X, fw - 1, fw + 0.01);
        Assert.InRange(c[0].Y, -0.01, 1);

        // Its centre, 100 × 50 reference pixels in from the corner, found from the window's side.
        var s = fh / 1920f;
        QuickClick(fx + fw - 100 * s, fy + fh - 50 * s);
        Assert.Equal(1, _clicks);

        // Past the screen's edge (in the bar, or just outside a barless window) nothing is hit.
        QuickClick(fx + fw + 2, fy + fh - 50 * s);
        QuickClick(fx + fw - 100 * s, fy + fh + 2);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Without_letterboxing_the_screen_is_the_whole_window()
    {
        Open(1200, 700, letterbox: false);
        Assert.Equal(new RectF(0, 0, 1200, 700), Screen.Frame);
        Assert.Equal((1200, 700), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void A_resize_takes_effect_in_its_own_frame_layout_and_hits_included()
    {
        Open(540, 960);
        _t!.Backend.Width = 1920;
        _t.Backend.Height = 1080;
        // The click arrives in the very frame that sees the new size.
        QuickClick(656 + 608 - 100 * 1080 / 1920f, 1080 - 50 * 1080 / 1920f);
        Assert.Equal(1, _clicks);
        Assert.Equal(new RectF(656, 0, 608, 1080), Screen.Frame);
    }

    [Fact]
    public void Two_quick_clicks_between_two_frames_are_two_clicks()
    {
        Open(540, 960);
        var at = new Vector2(540 - 50, 25);
        for (var i = 0; i < 2; i++)
        {
            _t!.Backend.DeliverWindowEvent(new InputEvent(InputEventKind.PointerDown, at));
            _t.Backend.DeliverWindowEvent(new InputEvent(InputEventKind.PointerUp, at));
        }

        _t!.Step(frames: 3);
        Assert.Equal(2, _clicks);
    }
}
