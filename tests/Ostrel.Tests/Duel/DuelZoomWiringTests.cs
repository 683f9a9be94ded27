/*
 * Starts a duel scene and checks how its zoom controller is parented and which camera it uses,
 * then that a full refresh writes the log to a panel attached later.
 */
using Ostrel.Game.Duel.Hud;

namespace Ostrel.Tests.Duel;

public sealed class DuelZoomWiringTests
{
    [Fact]
    public void The_duel_makes_its_zoom_on_its_camera_and_refreshes_a_log_panel_it_is_given()
    {
        using var bed = new DuelSceneBed();
        var c = bed.Start();
        Assert.NotNull(c.Zoom);
        Assert.Equal("CardZoomController", c.Zoom!.GameObject.Name);
        Assert.Same(c.Transform, c.Zoom.Transform.Parent);
        Assert.Same(c.Cam, c.Zoom.Cam);

        // The newest log line must come last in the text.
        c.HistoryPanel = ActionHistoryPanel.Build(null);
        bed.Engine.AddLog("a line of the duel");
        c.FullRefresh();
        Assert.EndsWith("a line of the duel", c.HistoryPanel.Body!.Text);
    }
}
