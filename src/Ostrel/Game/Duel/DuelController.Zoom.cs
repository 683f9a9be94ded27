using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Input;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel;

/// <summary>The card zoom the duel opens for a touched card, and the action log when the scene has one.</summary>
public sealed partial class DuelController
{
    public CardZoomController? Zoom;

    /// <summary>Refreshed with the duel log on every full refresh when set.</summary>
    public ActionHistoryPanel? HistoryPanel;

    /// <summary>Made once the engine and the UI stand, on the controller's camera.</summary>
    private void EnsureZoom()
    {
        if (Zoom is { IsAlive: true }) return;
        var go = new GameObject("CardZoomController", Transform);
        Zoom = go.AddComponent<CardZoomController>();
        Zoom.Cam = Cam ?? Camera.Main;
    }
}
