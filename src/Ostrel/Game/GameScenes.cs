using Ostrel.Game.Audio;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Game;

/// <summary>The game's scenes, built by code.</summary>
public static class GameScenes
{
    public const string Meta = "Meta";
    public const string Duel = "Duel";

    /// <summary>How far from a field row's pivot its cards reach, for the idle motion that must not sink them.</summary>
    public const float FieldRowReach = 2.6f;

    public static void Register()
    {
        SceneManager.Register(Meta, _ =>
        {
            // The hub first: it loads the save the other components read.
            new GameObject("GameStateHub").AddComponent<GameStateHub>();
            new GameObject("AudioManager").AddComponent<AudioManager>();
            MenuCanvas.Build();
        });
        SceneManager.Register(Duel, _ => BuildDuelScene());
    }

    /// <summary>The duel scene: its camera, the opponent's 3D hand, both field renderers and the controller that builds the rest.</summary>
    public static DuelController BuildDuelScene()
    {
        if (AudioManager.Instance is null) new GameObject("AudioManager").AddComponent<AudioManager>();
        var camGo = new GameObject("DuelCamera");
        var cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<LetterboxCamera>();
        var p1Hand = new GameObject("P1Hand").AddComponent<HandRenderer>();
        p1Hand.PlayerIdx = 1;
        var p0Field = new GameObject("P0Field").AddComponent<FieldRenderer>();
        var p1Field = new GameObject("P1Field").AddComponent<FieldRenderer>();
        p1Field.PlayerIdx = 1;
        // Both fields breathe as a whole; the renderer keeps the single cards in its slots still. The cards lie
        // just above their fixed slot tiles, so the rows never dip: their reach is the side slot's outer edge
        // (1.9 + 0.3 × 1.9) plus what the sway swings in from the slot row's depth.
        foreach (var field in new[] { p0Field, p1Field }) field.GameObject.AddComponent<FieldIdle>().KeepAboveRestReach = FieldRowReach;
        var controller = new GameObject("DuelRoot").AddComponent<DuelController>();
        controller.Cam = cam;
        controller.P1Hand = p1Hand;
        controller.P0Field = p0Field;
        controller.P1Field = p1Field;
        // The scene's own dimmer and shot clock live under a canvas of their own, below the HUD.
        var overlays = new GameObject("DuelSceneOverlays");
        UI.Overlays.OverlayCanvas.Create(overlays, 9, 0.5f, receivesPointer: false);
        controller.OpponentDim = OpponentTurnDim.Build(overlays.Transform);
        controller.Timer = TurnTimer.Build(overlays.Transform);
        controller.Reconnecting = Ostrel.Game.Duel.Opponents.ReconnectingBanner.Build(overlays.Transform);
        controller.Reconnecting.Down = () => controller.LocalReconnecting;
        // In the top-right corner under the opponent's hand count, clear of the phase pill and the opponent's fan.
        var clock = controller.Timer.GetComponent<Platform.UI.RectTransform>()!;
        clock.AnchorMin = clock.AnchorMax = clock.Pivot = System.Numerics.Vector2.One;
        clock.AnchoredPosition = new System.Numerics.Vector2(-24, -108);
        return controller;
    }
}
