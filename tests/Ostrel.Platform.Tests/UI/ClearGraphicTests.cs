/*
 * Checks that a graphic with no visible alpha costs no mesh yet stays clickable, and that it is
 * drawn again once alpha returns. The test builds boxes through UiFixture, runs a frame, and
 * counts the headless renderer's mesh commands over each box's centre.
 */
using Ostrel.Platform.Backends.Headless;
using Ostrel.Platform.Render;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public sealed class ClearGraphicTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Meshes drawn over a canvas point (draw space runs y down).</summary>
    private int MeshesAt(float x, float y) =>
        _f.T.Backend.Renderer.Commands.Count(c => c.Kind == DrawCommandKind.Mesh && c.Rect.Contains(new System.Numerics.Vector2(x, Screen.Height - y)));

    [Fact]
    public void A_fully_transparent_graphic_is_not_drawn_but_still_takes_taps_and_shows_again_when_it_gains_alpha()
    {
        var clear = _f.Box("Clear", 10, 10, 100, 100);
        clear.Color = new Color(1, 1, 1, 0);
        var clicks = 0;
        var btn = clear.GameObject.AddComponent<Button>();
        btn.TargetGraphic = clear;
        btn.OnClick.AddListener(() => clicks++);
        var faded = _f.Box("Faded", 200, 10, 100, 100);
        var group = faded.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var shadowed = _f.Box("Shadowed", 10, 300, 100, 100);
        shadowed.Color = new Color(1, 1, 1, 0);
        var outline = shadowed.GameObject.AddComponent<Outline>();
        outline.EffectColor = new Color(0, 0, 0, 1);
        // With this off, the outline keeps its alpha of 1 although the graphic's own is 0.
        outline.UseGraphicAlpha = false;
        _f.Frame();
        Assert.Equal(0, MeshesAt(60, 60));
        Assert.Equal(0, MeshesAt(250, 60));
        // An outline that keeps its own alpha draws ink around a clear graphic, so that one is drawn.
        Assert.True(MeshesAt(60, 350) > 0);
        _f.Click(60, 60);
        Assert.Equal(1, clicks);

        clear.Color = new Color(1, 1, 1, 0.5f);
        // The group value alone changes here, so even a hundredth of inherited alpha must bring
        // the mesh back.
        group.Alpha = 0.01f;
        _f.Frame();
        Assert.True(MeshesAt(60, 60) > 0);
        Assert.True(MeshesAt(250, 60) > 0);
    }
}
