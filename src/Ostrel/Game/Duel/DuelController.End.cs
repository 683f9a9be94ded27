using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Fx;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.Duel;

/// <summary>Game over and the way home: the result is noted once, shown, and Escape leaves the duel.</summary>
public sealed partial class DuelController
{
    public const string EndStepName = "DuelEndStep";

    /// <summary>Length of the glitch back to the menus.</summary>
    public const float ReturnSeconds = 0.45f;

    /// <summary>The duel was decided: runs once, notes the result and shows it until the player leaves.</summary>
    private void RunGameOverStep()
    {
        if (Engine is null) return;
        _resultsRecorded = true;
        var result = Engine.State.Result;
        var localWon = result == (_localIdx == 0 ? DuelResult.Player1Win : DuelResult.Player2Win);
        DuelHandoff.LastResult = result.ToString();
        DuelHandoff.LastWasPlayerWin = localWon;
        GameEvents.FireDuelEnded(localWon);
        Log.Info("[DuelController] Duel over: " + result + " after turn " + Engine.State.TurnNumber);
        ShowEndStep(result == DuelResult.Draw ? Localization.T("duel_draw", "DRAW")
            : localWon ? Localization.T("duel_victory", "VICTORY") : Localization.T("duel_defeat", "DEFEAT"));
    }

    private void ShowEndStep(string title)
    {
        var canvas = Canvas.Create(EndStepName, 9700, Transform);
        canvas.GameObject.AddComponent<CanvasScaler>();
        var rt = RectTransform.Of(canvas.GameObject);
        rt.Stretch();
        var dim = new GameObject("Dim", canvas.Transform);
        RectTransformStretch(dim);
        dim.AddComponent<Image>().Color = ThemeTokens.WithAlpha(ThemeTokens.OffBlack, 0.72f);
        AddEndLabel(canvas.Transform, "Title", title, ThemeTokens.FontDisplay, ThemeTokens.TextPrimary, new Vector2(0, 80));
        AddEndLabel(canvas.Transform, "Hint", Localization.T("duel_end_back_hint", "Press Esc to return home"), ThemeTokens.FontH3, ThemeTokens.TextSecondary, new Vector2(0, -40));
    }

    private static void RectTransformStretch(GameObject go) => go.AddComponent<RectTransform>().Stretch();

    private static void AddEndLabel(Transform parent, string name, string text, float size, Platform.Render.Color colour, Vector2 at)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(1000, size * 1.6f);
        rt.AnchoredPosition = at;
        var label = go.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = FontStyles.Bold;
        label.Alignment = TextAlignment.Middle;
        label.Color = colour;
        label.RaycastTarget = false;
    }

    /// <summary>Escape (the back key) leaves the duel for the menus.</summary>
    private bool HandleBackKey()
    {
        // An open selection takes Escape as its cancel.
        if (!GameInput.BackPressed || _targetSelection is not null || _handSelection is not null) return false;
        AudioManager.Instance?.PlayClick();
        BackToHome();
        return true;
    }

    /// <summary>Leaves the duel: stops its motion, puts the clock back to normal and loads the menus.</summary>
    public void BackToHome()
    {
        if (_backToHomeRequested) return;
        _backToHomeRequested = true;
        StopAllSequences();
        _animQueue.Clear();
        _animQueuePlaying = false;
        Time.TimeScale = 1f;
        _tutorial?.Stop();
        DuelHandoff.ReturnToPanel ??= "HomePanel";
        GlitchTransition.EnsureInstance().TransitionTo(GameScenes.Meta, ReturnSeconds);
    }

    private void OnTutorialSectionComplete() => HandleTutorialSectionComplete();
}
