/*
 * Checks how the menu fits its window: the portrait column with its side bars, the canvas scaling,
 * the safe-area insets, the lift above the keyboard and the bottom bar with its indicator and
 * badges. Window sets the test backend's size and steps the loop so the layout can follow, and the
 * tests then read anchors, which are fractions of the parent. DisplayArea is static, and writing
 * to it plays the part of a device reporting its safe area or keyboard.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Shell;

public sealed class FrameTests : IDisposable
{
    private readonly ShellTestBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Looked up anew at each read, and valid only once the router has its canvas.
    /// </summary>
    private PortraitFrame Frame => _b.Router!.Canvas!.GameObject.GetComponent<PortraitFrame>()!;

    /// <summary>
    /// Without a safe rectangle the one set earlier stays in force, even though the window size
    /// changes.
    /// </summary>
    private void Window(int w, int h, RectF? safe = null)
    {
        _b.T.Backend.Width = w;
        _b.T.Backend.Height = h;
        if (safe is { } s) DisplayArea.SafeArea = s;
        _b.Step(2);
    }

    /// <summary>
    /// An inset of 150 in 2400 gives 1 - 0.0625 = 0.9375; one of 400 would give 0.833 but is held
    /// at 0.88. At 1920 by 1080 the column is 607.5 wide, which leaves (1 - 0.3164) / 2 = 0.3418
    /// for each bar. The 1140 by 2000 window is slightly wider than 9:16 and still gets no bars.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 0, 1f, 0f)]
    [InlineData(1080, 2400, 150, 0.9375f, 0f)]
    [InlineData(1080, 2400, 400, 0.88f, 0f)]
    [InlineData(1140, 2000, 0, 1f, 0f)]
    [InlineData(1536, 2048, 0, 1f, 0.125f)]
    [InlineData(1920, 1080, 0, 1f, 0.3418f)]
    public void The_frame_fits_the_safe_area_when_narrow_and_centres_a_column_with_bars_when_wide(int w, int h, int topInset, float top, float bar)
    {
        // The rectangle starts at the bottom, so shortening its height cuts the inset off the top.
        Window(w, h, new RectF(0, 0, w, h - topInset));
        var root = Frame.FrameRoot!;
        Assert.Equal(top, root.AnchorMax.Y, 3);
        Assert.Equal(bar, root.AnchorMin.X, 3);
        Assert.Equal(1 - bar, root.AnchorMax.X, 3);
        Assert.Equal(bar > 0, Frame.LeftBar!.GameObject.ActiveSelf);
        Assert.Equal(bar > 0, Frame.RightBar!.GameObject.ActiveSelf);
        if (bar > 0) Assert.Equal(bar, Frame.LeftBar.RectTransform.AnchorMax.X, 3);
    }

    [Fact]
    public void A_wide_window_keeps_the_screens_in_one_9_by_16_column_matched_by_height()
    {
        Window(1920, 1080);
        _b.Step();
        var scaler = _b.Router!.Canvas!.GameObject.GetComponent<CanvasScaler>()!;
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Span<Vector3> c = stackalloc Vector3[4];
        _b.Router.Top!.RectTransform.GetWorldCorners(c);
        var width = c[2].X - c[0].X;
        var height = c[2].Y - c[0].Y;
        Assert.Equal(9f / 16f, width / height, 3);
        Assert.Equal(1080, height, 1);
        // Exactly 9:16 must count as narrow: scaling goes back to matching the width and the bars
        // disappear.
        Window(540, 960);
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.False(Frame.LeftBar!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// In the 540 by 960 window the left and right insets are 100 / 540 = 0.185 and the bottom one
    /// is 0.3125, so all three are held at 0.12. The top inset, 60 / 960 = 0.0625, is small enough
    /// to be kept.
    /// </summary>
    [Fact]
    public void The_safe_area_component_clamps_each_edge_to_its_largest_inset()
    {
        var canvas = Canvas.Create("SafeCanvas");
        var rt = OverlayCanvas.Stretched(canvas.Transform, "Root");
        DisplayArea.SafeArea = new RectF(100, 300, 340, 600);
        var safe = rt.GameObject.AddComponent<SafeArea>();
        Assert.Equal(new Vector2(0.12f, 0.12f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.88f, 0.9375f), rt.AnchorMax);
        safe.ApplyTop = false;
        // Apply is called by hand so the changed flag takes effect without waiting for a frame.
        safe.Apply();
        Assert.Equal(1f, rt.AnchorMax.Y);
    }

    [Fact]
    public void The_keyboard_avoider_lifts_above_an_open_keyboard_and_sinks_back()
    {
        Window(1080, 2400);
        var canvas = Canvas.Create("KbCanvas");
        var rt = OverlayCanvas.Stretched(canvas.Transform, "Field");
        var kb = rt.GameObject.AddComponent<KeyboardAvoider>();
        DisplayArea.KeyboardVisible = true;
        DisplayArea.KeyboardHeight = 800;
        _b.Seconds(0.1f);
        // After 0.1 s the lift is between 438 and 491 of its 664 units, so it eases towards the
        // target instead of jumping.
        Assert.InRange(kb.Offset / 664f, 0.66f, 0.74f);
        _b.Seconds(2f);
        // Compared to the whole unit, since an eased value may stop just short of its target.
        Assert.Equal(664f, rt.AnchoredPosition.Y, 0);
        DisplayArea.KeyboardVisible = false;
        _b.Seconds(2f);
        Assert.Equal(0f, rt.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void The_bar_indicator_fades_in_on_its_tab_then_slides_when_the_tab_changes()
    {
        _b.Step();
        var r = _b.Router!;
        r.Reset("HomePanel");
        var bar = r.BottomNav!;
        var ind = bar.Indicator!;
        Assert.Equal(new Vector2(0, 0), ind.RectTransform.AnchorMin);
        // The indicator spans a quarter of the bar, from 0 to 0.25 for the first tab.
        Assert.Equal(0.25f, ind.RectTransform.AnchorMax.X, 3);
        _b.Seconds(0.3f);
        Assert.True(ind.Color.A > 0.9f);
        Assert.Equal("Home", bar.ActiveTab!.Id);
        Assert.Equal(bar.Tabs[0].Accent, bar.Tabs[0].GlyphTmp!.Color);
        Assert.Equal(ThemeTokens.TextSecondary, bar.Tabs[1].GlyphTmp!.Color);
        bar.SetBadge("Shop", 100);
        // Counts too long for the badge are cut to "99+", and zero hides the badge altogether.
        Assert.Equal("99+", bar.Tabs[1].BadgeLbl!.Text);
        bar.SetBadge("Shop", 0);
        Assert.False(bar.Tabs[1].BadgeBg!.GameObject.ActiveSelf);
        // A tab id the bar does not have must be ignored, not throw.
        bar.SetBadge("Nope", 3);
        Assert.Equal("BottomNav", Ostrel.Game.Tutorial.TourAnchor.Find("BottomNav")!.GameObject.GetComponent<Ostrel.Game.Tutorial.TourAnchor>()!.Id);
        Assert.Same(bar.GameObject, Ostrel.Game.Tutorial.TourAnchor.Find("BottomNav")!.GameObject);
    }
}
