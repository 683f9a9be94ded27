/*
 * Runs the static panel transitions on bare rectangles without a router, advancing time to look at
 * them midway and at the end, where the shared host must have let go of a finished slide.
 */
using System.Numerics;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Shell;

public sealed class PanelTransitionsTests : IDisposable
{
    private readonly ShellTestBed _b = new(withRouter: false);

    public void Dispose() => _b.Dispose();

    private static RectTransform Panel(string name)
    {
        var canvas = Canvas.Create("C");
        return OverlayCanvas.Stretched(canvas.Transform, name);
    }

    [Fact]
    public void A_slide_in_comes_from_beyond_the_right_edge_and_a_slide_out_ends_back_at_rest_hidden()
    {
        var rt = Panel("Sheet");
        rt.GameObject.SetActive(false);
        PanelTransitions.SlideIn(rt, 0.3f);
        Assert.True(rt.GameObject.ActiveSelf);
        // The slide starts 1.2 widths out, 540 * 1.2 = 648, and has not moved because no frame has
        // run yet.
        Assert.Equal(540 * 1.2f, rt.AnchoredPosition.X, 2);
        _b.Seconds(0.35f);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.False(PanelTransitions.PanelTransitionHost.Instance.IsTracked(rt));
        PanelTransitions.SlideOut(rt, 0.2f);
        _b.Seconds(0.1f);
        Assert.True(rt.AnchoredPosition.X > 0);
        _b.Seconds(0.15f);
        Assert.False(rt.GameObject.ActiveSelf);
        // The position is put back once the panel is hidden, so showing it again without a slide
        // finds it in place.
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
    }

    [Fact]
    public void Stagger_fades_each_child_in_after_its_own_delay()
    {
        var parent = Panel("List");
        var rows = Enumerable.Range(0, 3).Select(i => OverlayCanvas.Node(parent.Transform, "Row" + i)).ToArray();
        PanelTransitions.StaggerChildren(parent, 0.1f, 0.18f);
        Assert.All(rows, r => Assert.Equal(0, r.GameObject.GetComponent<CanvasGroup>()!.Alpha));
        // At 0.2 s row 0 has finished (0 to 0.18), row 1 is a little past halfway (0.1 to 0.28)
        // and row 2 is only due to begin. Row 2 ends at 0.38, well before the second check at 0.5.
        _b.Seconds(0.2f);
        Assert.Equal(1, rows[0].GameObject.GetComponent<CanvasGroup>()!.Alpha);
        Assert.InRange(rows[1].GameObject.GetComponent<CanvasGroup>()!.Alpha, 0.1f, 0.9f);
        Assert.Equal(0, rows[2].GameObject.GetComponent<CanvasGroup>()!.Alpha);
        _b.Seconds(0.3f);
        Assert.All(rows, r => Assert.Equal(1, r.GameObject.GetComponent<CanvasGroup>()!.Alpha));
    }
}
