/*
 * Exercises OverlayVisibility, which clears the screen for a zoom. The test puts up toasts, a
 * dialog, a banner and three canvases, calls HideOthers with the canvas to keep, then hands the
 * same list to ShowHidden to bring the rest back.
 */
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Overlays;

public sealed class OverlayVisibilityTests : IDisposable
{
    private readonly ShellTestBed _b = new();

    public void Dispose() => _b.Dispose();

    [Fact]
    public void Clearing_the_screen_for_a_zoom_leaves_toasts_dialogs_and_banners_up_and_restores_the_rest()
    {
        _b.Step();
        ToastQueue.EnsureInstance();
        ConfirmDialog.EnsureInstance();
        var banner = AchievementToast.Instance;
        var hud = Canvas.Create("Hud", 10);
        var own = Canvas.Create("ZoomDim", 50);
        var world = Canvas.Create("World", 5);
        world.RenderMode = CanvasRenderMode.WorldSpace;
        var hidden = new List<Canvas>();
        OverlayVisibility.HideOthers(hidden, own);
        Assert.Contains(hud, hidden);
        Assert.Contains(_b.Router!.Canvas!, hidden);
        Assert.DoesNotContain(own, hidden);
        Assert.DoesNotContain(world, hidden);
        Assert.True(ToastQueue.Instance!.GameObject.ActiveSelf);
        Assert.True(ConfirmDialog.Instance!.GameObject.ActiveSelf);
        Assert.True(banner.GameObject.ActiveSelf);
        Assert.False(hud.GameObject.ActiveSelf);
        // Destroying a canvas that is already in the list gives ShowHidden a dead entry. It must
        // get past that one, still reactivate the router's canvas and leave the list empty.
        GameObject.DestroyImmediate(hud.GameObject);
        OverlayVisibility.ShowHidden(hidden);
        Assert.True(_b.Router.Canvas!.GameObject.ActiveSelf);
        Assert.Empty(hidden);
    }
}
