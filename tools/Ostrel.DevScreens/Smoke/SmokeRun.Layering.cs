/*
 * Plays through one duel and checks that its surfaces do not cover each other. Layering sets up
 * each moment by writing the engine's state directly and calling FullRefresh so the views follow,
 * or by calling the duel's own views and controller; it then waits, takes a shot and reports.
 * ScreenRectOf brings camera-drawn and overlay rects into the same screen pixels, Apart compares
 * them and Span prints them. The steps share one controller, so a reveal or prompt has to finish
 * before the next begins. Polling loops are capped in frames, so a stuck view cannot hang them.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.End;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The duel's surfaces at the moments the player reads them: a played card revealed (the hand
/// stepped down, the caption above the card), the zoom with its buttons under the card, a pick
/// strip with a refusal toast, the target banner under the HUD's top row, the turn banner, a held
/// End Turn press that outlasts the idle time, and the end title while its letters close in.
/// </summary>
public sealed partial class SmokeRun
{
    /// <summary>A rect transform's screen rect (y up); a world-space one is projected through the camera.</summary>
    private static RectF ScreenRectOf(RectTransform rt, Camera? cam)
    {
        // The extremes of the four corners give the smallest upright rect around them, even for a
        // tilted card. Overlay rects come with no camera, as their corners are already screen
        // pixels. Since y grows upwards, Y is the lower edge and Bottom the upper one: corners
        // from y 100 to 400 give Y 100 and Bottom 400.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in c)
        {
            var p = cam is null ? w : cam.WorldToScreenPoint(w);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Separation on one axis is enough, and touching counts as apart: x 0..100 and x 100..200 do
    /// not overlap.
    /// </summary>
    private static bool Apart(RectF a, RectF b) => a.Right <= b.X || b.Right <= a.X || a.Bottom <= b.Y || b.Bottom <= a.Y;

    private static string Span(RectF r) => $"x {r.X:0}..{r.Right:0} y {r.Y:0}..{r.Bottom:0}";

    private IEnumerator Layering()
    {
        DuelHandoff.Clear();
        DuelHandoff.Seed = 9;
        var c = (DuelController?)null;
        yield return OpenDuel(x => c = x);
        if (c?.Engine is null || c.Cam is null)
        {
            Report("layer_duel_running", false, "no duel controller");
            yield break;
        }

        var engine = c.Engine;
        for (var i = 0; i < 3600 && !(engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play && !c.BoardBusy); i++) yield return null;
        yield return Wait(2.2f);
        var db = c.Database!;
        var me = engine.State.Players[c.LocalIdx];
        var opp = engine.State.Players[c.OppIdx];
        me.Hand.Clear();
        foreach (var id in new[] { "gry_001", "gry_002", "ylw_003", "blu_002", "red_010" }) me.Hand.Add(db.GetCard(id)!);
        c.FullRefresh();
        yield return Wait(0.6f);

        // The reveal, the local player's and the opponent's: caption above the card, the hand stepped down.
        foreach (var (opponent, file) in new[] { (false, "layer_01_reveal_you.png"), (true, "layer_02_reveal_opponent.png") })
        {
            var reveal = c.PlayReveal!;
            reveal.ShowThen(db.GetSO("red_010"), opponent, null);
            // While no card is shown the left side is null, which differs from the scale, so the
            // loop keeps waiting. It ends when the card reaches its full scale or after 120
            // frames.
            for (var i = 0; i < 120 && reveal.ShownCard?.Transform.LocalScale.X != reveal.CardScale; i++) yield return null;
            yield return Wait(0.25f);
            yield return Shot(file);
            var card = reveal.ShownCard;
            var name = "layer_reveal_" + (opponent ? "opponent" : "you");
            if (card?.Face is null || reveal.Caption is null || c.HandUI?.Root is null)
            {
                Report(name, false, "no card on show");
                continue;
            }

            var face = ScreenRectOf(RectTransform.Of(card.Face.GameObject), c.Cam);
            var caption = ScreenRectOf(reveal.Caption.RectTransform, null);
            // Bottom is the upper edge here, so the maximum is the top of the highest hand card.
            // DefaultIfEmpty gives 0 for a hand without views, where Max would throw.
            var handTop = c.HandUI.ActiveViews.Where(v => v.Rt is not null).Select(v => ScreenRectOf(v.Rt!, null).Bottom).DefaultIfEmpty(0).Max();
            Report(name + "_caption_clear", Apart(face, caption), "caption " + Span(caption) + ", card " + Span(face));
            // One pixel of slack: with the card's lower edge at 420, a hand top of 421 passes and
            // 422 fails.
            Report(name + "_hand_below", c.HandUI.Lowered && handTop <= face.Y + 1, $"hand top {handTop:0}, card bottom {face.Y:0}");
            for (var i = 0; i < 240 && reveal.IsPlaying; i++) yield return null;
        }

        yield return Wait(0.5f);

        // The zoom of a unit with its two actions: the buttons stand under the card.
        var zoomed = db.GetSO("ylw_003");
        // The two actions do nothing, because only the place of their buttons is measured.
        c.Zoom?.Show(zoomed, Vector3.Zero, 1, null, null, null, () => { }, () => { });
        for (var i = 0; i < 120 && c.Zoom is { IsAnimating: true }; i++) yield return null;
        yield return Wait(0.2f);
        yield return Shot("layer_03_zoom_actions.png");
        if (c.Zoom?.View?.Face is { } zoomFace && c.Zoom.AttackButton is { } attack)
        {
            var faceRect = ScreenRectOf(RectTransform.Of(zoomFace.GameObject), c.Cam);
            var button = ScreenRectOf(RectTransform.Of(attack.GameObject), null);
            Report("layer_zoom_buttons_clear", Apart(faceRect, button), "attack " + Span(button) + ", card " + Span(faceRect));
        }
        else Report("layer_zoom_buttons_clear", false, "no zoom");

        c.Zoom?.Hide();
        yield return Wait(0.5f);

        // A pick strip, and a command refused while it waits: the toast stays under the strip.
        var pick = new ChoicePrompt { Kind = ChoicePromptKind.DeckSearch, Count = 1, MinCount = 1 };
        // Index is read before the item is added, so the three items get 0, 1 and 2.
        foreach (var id in new[] { "gry_001", "ylw_003", "blu_002" }) pick.Items.Add(new ChoicePrompt.Item { Index = pick.Items.Count, CardId = id });
        // The empty enumerator holds no follow-up prompts, so nothing more is asked once this one
        // is cancelled.
        c.PresentYieldedPrompt(pick, Enumerable.Empty<ChoicePrompt>().GetEnumerator(), Vector3.Zero, null);
        yield return Wait(0.6f);
        c.OnEndPhaseClicked();
        yield return Wait(0.3f);
        yield return Shot("layer_04_pick_strip_refused.png");
        var strip = PilePickStrip.InstanceOrNull;
        var toast = GameObject.FindObjectOfType<ToastQueue>()?.GameObject.GetComponent<Canvas>();
        // The order must be strictly greater; equal orders fail, and so does a missing strip or
        // toast.
        Report("layer_strip_over_toast", strip is { IsOpen: true } && strip.OwnCanvas is { } own && toast is not null && own.SortOrder > toast.SortOrder,
            "strip " + strip?.OwnCanvas?.SortOrder + ", toast " + toast?.SortOrder);
        strip?.Cancel();
        for (var i = 0; i < 120 && c.PromptInFlight; i++) yield return null;
        yield return Wait(1.8f);

        // A target among the opponent's units: the banner under the HUD's top row.
        var unit = db.GetCard("ylw_003")!;
        var target = new ChoicePrompt { Kind = ChoicePromptKind.TargetEnemyUnit, Count = 1, MinCount = 1 };
        for (var s = 0; s < 3; s++)
        {
            // s is both the field slot and the prompt item's index, so the choices line up with
            // the units put there.
            opp.Field[s] = new FieldSlot { Card = unit, CardId = unit.Id, OwnerIdx = c.OppIdx, BasePower = unit.Power };
            target.Items.Add(new ChoicePrompt.Item { Index = s, CardId = unit.Id });
        }

        c.FullRefresh();
        yield return Wait(0.4f);
        c.PresentYieldedPrompt(target, Enumerable.Empty<ChoicePrompt>().GetEnumerator(), Vector3.Zero, null);
        yield return Wait(0.6f);
        yield return Shot("layer_05_target_banner.png");
        if (c.TargetBannerCanvas?.GameObject.ActiveSelf == true && c.Hud?.P1Status is { } oppLife)
        {
            // The parents of the two texts are measured, so the check covers the plates around
            // them and not just the letters.
            var bar = ScreenRectOf(RectTransform.Of(c.TargetBannerText!.Transform.Parent!.GameObject), null);
            var badge = ScreenRectOf(RectTransform.Of(oppLife.Transform.Parent!.GameObject), null);
            Report("layer_target_banner_clear_of_badge", Apart(bar, badge), "banner " + Span(bar) + ", badge " + Span(badge));
        }
        else Report("layer_target_banner_clear_of_badge", false, "no target banner");

        // The prompt is cancelled while its units still stand; the slots are emptied only after
        // the wait for it to clear.
        c.CancelTargetSelection();
        for (var i = 0; i < 120 && c.PromptInFlight; i++) yield return null;
        for (var s = 0; s < 3; s++) opp.Field[s] = null;
        c.FullRefresh();
        yield return Wait(0.5f);

        c.TurnBanner?.ShowTurn(true);
        yield return Wait(0.3f);
        yield return Shot("layer_06_turn_banner.png");
        yield return Wait(1.2f);

        // Nothing left to do, and the End Turn button held past the idle time: the press ends the turn, with no toast.
        me.Hand.Clear();
        me.Hand.Add(db.GetCard("blu_008")!);
        // With no crystals, no units of their own and one card in hand, the player is left with a
        // turn that the idle timer may end by itself.
        me.Crystals = 0;
        for (var s = 0; s < 3; s++) me.Field[s] = null;
        c.FullRefresh();
        yield return Wait(0.3f);
        var turn = engine.State.TurnNumber;
        if (c.Hud?.EndPhaseButton is { } end)
        {
            var at = CentreOf(end.GameObject);
            GameInput.InjectPointerMove(at);
            yield return null;
            GameInput.InjectPointerDown(at);
            // Outlasts the idle time by 0.6 seconds, so an automatic end would fall within the
            // press. If the turn is 5, it must still be 5 after this wait and change only after
            // the release.
            yield return Wait(DuelController.AutoEndIdleSeconds + 0.6f);
            var heldThrough = engine.State.TurnNumber == turn;
            GameInput.InjectPointerUp(at);
            for (var i = 0; i < 60 && engine.State.TurnNumber == turn; i++) yield return null;
            yield return Wait(0.2f);
            yield return Shot("layer_07_after_manual_end_turn.png");
            // A missing toast queue counts as silent, since null differs from the text.
            Report("layer_manual_end_turn_silent", heldThrough && engine.State.TurnNumber != turn && ToastQueue.Instance?.CurrentMessage != "NO MOVES — ENDING TURN",
                "held through " + heldThrough + ", toast " + ToastQueue.Instance?.CurrentMessage);
        }
        else Report("layer_manual_end_turn_silent", false, "no End Turn button");

        // The end title while its letter spacing closes in: one line, with the turn banner gone.
        yield return Wait(0.8f);
        var overlay = VictoryDefeatOverlay.Get(c.Transform);
        // Put up just before the end sequence, so the check below can tell whether the banner is
        // cleared away.
        c.TurnBanner?.ShowTurn(false);
        yield return Wait(0.1f);
        // Started on the controller and not yielded here, so this coroutine can go on and catch
        // the title in mid-animation.
        c.StartSequence(c.ShowEndOverlayWhenSettled(false, overlay, () => { }, engine.State.TurnNumber, 0, 0, 1, 0, null));
        for (var i = 0; i < 240 && !overlay.IsShown; i++) yield return null;
        yield return Wait(0.15f);
        yield return Shot("layer_08_defeat_title_animating.png");
        // A missing banner group passes just as alpha 0 does, but a missing title fails.
        Report("layer_end_title_one_line", overlay.TitleR is { LineCount: 1 } && c.TurnBanner?.TurnGroup is not { Alpha: > 0 },
            "lines " + overlay.TitleR?.LineCount + ", turn banner alpha " + c.TurnBanner?.TurnGroup?.Alpha);
        yield return Wait(0.6f);
        overlay.Hide();
    }
}
