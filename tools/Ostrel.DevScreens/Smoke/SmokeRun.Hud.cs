/*
 * Plays a duel through injected pointer input and judges it by object state and by pixels of the
 * captured frame. Hud is one long coroutine whose steps build on each other: it opens an offline
 * duel, lifts and drags cards, lowers the life total, ends the turn, then hands over to
 * OnlineClocks for a second duel. LoadDuel and OpenDuel pass the controller back through a
 * callback, since an iterator cannot return it. The pixel checks read _capture, so each has to
 * follow the Shot it judges. OnlineClocks swaps static online state and puts it back when done.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The duel's hand and HUD as a player sees them: the fan with a card lifted, a card dragged out
/// with the gap it leaves, the HUD on the local and on the AI's turn, the low-life vignette, and an
/// online duel's two clock pills.
/// </summary>
public sealed partial class SmokeRun
{
    private IEnumerator Hud()
    {
        // Written before OpenDuel loads the scene, so the mode and the seed are in place when the
        // duel is built.
        DuelHandoff.Online = false;
        DuelHandoff.Seed = 42;
        DuelController? c = null;
        yield return OpenDuel(x => c = x);
        // OpenDuel also calls back when its frame limits run out, with null or a controller that
        // has no engine; everything below dereferences these three.
        if (c?.Engine is null || c.HandUI is null || c.Hud is null)
        {
            Report("hud_duel_opens", false, "no duel controller with a hand and a HUD");
            yield break;
        }

        var engine = c.Engine;
        // The AI may hold the first turn, so this waits for the local play phase with the board
        // idle. Running out of frames is no failure here; the reports that follow show it.
        for (var i = 0; i < 3600 && !(engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play && !c.BoardBusy); i++) yield return null;
        yield return Wait(0.8f);
        var hand = c.HandUI;
        var hud = c.Hud;
        // Two cards are the least the later steps need: the drag has to open a gap at index 1 or
        // beyond.
        Report("hud_hand_fanned", hand.ActiveViews.Count == engine.State.Players[c.LocalIdx].Hand.Count && hand.ActiveViews.Count >= 2, hand.ActiveViews.Count + " views");
        yield return Shot("hud_01_local_turn.png");
        Report("hud_local_turn_no_ai_line", !hud.AiThinkingLabel!.GameObject.ActiveSelf && hud.EndPhaseButton!.GameObject.ActiveSelf, "AI line or End Turn wrong on the local turn");
        // The point is kept, not just its colour, because the same pixel is read again on the AI's
        // turn, when the button should be gone.
        var endTurnProbe = ProbeInside(hud.EndPhaseButton!.GameObject, 0.1f);
        var endTurnShown = _capture?.Pixel(endTurnProbe.X, endTurnProbe.Y);

        // A card lifted as during its cost prompts.
        var mid = hand.ActiveViews.Count / 2;
        // Integer division picks the middle view: of 5 cards, 5 / 2 gives index 2.
        hand.LiftPlayedCard(mid);
        yield return Wait(0.6f);
        yield return Shot("hud_02_hand_lifted.png");
        var lifted = hand.ActiveViews[mid];
        // The scale must lie within 0.01 of 1.08, and the height test tells a lifted card from one
        // resting in the fan.
        Report("hud_card_lifted", lifted.Rt!.AnchoredPosition.Y > 200 && MathF.Abs(lifted.Rt.LocalScale.X - 1.08f) < 0.01f, "lifted card at " + lifted.Rt.AnchoredPosition);
        CheckNotBackdrop("hud_lifted_card_drawn", ScreenPointOf(lifted.Rt, new Vector2(0, UICardView.Height / 2)));
        hand.ClearLift();
        yield return Wait(0.5f);

        // Drag the first card out and to the right, still inside the hand's band.
        var first = hand.ActiveViews[0];
        // The grab point is worked out before the press, in the card's own frame, because the card
        // moves once the drag is on.
        var from = ScreenPointOf(first.Rt!, new Vector2(-60, UICardView.Height / 2));
        var root = hand.Root!;
        GameInput.InjectPointerDown(from);
        yield return null;
        // Step 1 only nudges the pointer 30 up from the press. Steps 2 to 12 follow a line in the
        // hand root's frame: step 6 is halfway, at (-105, 186), and step 12 ends at (40, 232).
        for (var s = 1; s <= 12; s++)
        {
            var to = RectTransformUtility.LocalPointToScreenPoint(root, Vector2.Lerp(new Vector2(-250, 140), new Vector2(40, 232), s / 12f));
            GameInput.InjectPointerMove(s == 1 ? from + new Vector2(0, 30) : to);
            yield return null;
        }

        yield return Wait(0.4f);
        yield return Shot("hud_03_hand_drag_gap.png");
        // The dragged card came from index 0, so a gap at 1 or more shows that the gap follows the
        // pointer and is not just the card's old place.
        Report("hud_drag_opens_gap", hand.IsDragging && hand.DragInsertIdx >= 1, "dragging " + hand.IsDragging + " gap at " + hand.DragInsertIdx);
        // The same point as the last drag step, so the release itself adds no movement.
        var release = RectTransformUtility.LocalPointToScreenPoint(root, new Vector2(40, 232));
        GameInput.InjectPointerUp(release);
        yield return Wait(0.6f);
        // The drop must neither play the card nor reorder the hand: the same view is still first
        // and rests within 2 units of its target.
        Report("hud_drop_glides_back", !hand.IsDragging && hand.ActiveViews[0] == first && Vector2.Distance(first.Rt!.AnchoredPosition, first.TargetAnchoredPos) < 2,
            "the card rests at " + first.Rt!.AnchoredPosition + ", its place " + first.TargetAnchoredPos);

        // Life loss: the badge shakes; at 1 LP the red vignette breathes.
        var local = engine.State.Players[c.LocalIdx];
        // Life is written straight into the engine's state, so the old value is kept and put back
        // before the turn ends; the AI's turn then does not start against 1 LP.
        var lpBefore = local.Lp;
        local.Lp = 1;
        yield return null;
        yield return null;
        // Asked for after only two frames, before the longer wait, because a shake that has
        // finished would no longer count as running.
        Report("hud_life_loss_shakes_badge", hud.ShakeRunning(0), "no shake on a life loss");
        yield return Wait(1.2f);
        yield return Shot("hud_05_low_life_vignette.png");
        // A missing pulse or image reads as alpha 0, which falls outside the range and fails the
        // check.
        var alpha = c.LpPulse?.Image?.Color.A ?? 0;
        Report("hud_vignette_breathes", alpha is > 0.25f and < 0.46f, "vignette alpha " + alpha);
        CheckReddish("hud_vignette_corner_red", new Vector2(4, 4));
        local.Lp = lpBefore;

        // End the turn with the HUD's button; the AI's turn shows its line.
        TapObject(hud.EndPhaseButton.GameObject);
        // Stops as soon as the turn passes. The check below still needs the AI to be active half a
        // second later.
        for (var i = 0; i < 240 && engine.State.ActivePlayer == c.LocalIdx; i++) yield return null;
        yield return Wait(0.5f);
        yield return Shot("hud_04_ai_turn.png");
        Report("hud_ai_line_on_ai_turn", engine.State.ActivePlayer == c.OppIdx && hud.AiThinkingLabel.GameObject.ActiveSelf && hud.AiThinkingLabel.Text.StartsWith("AI THINKING", StringComparison.Ordinal),
            "active P" + engine.State.ActivePlayer + ", line '" + hud.AiThinkingLabel.Text + "'");
        var endTurnHidden = _capture?.Pixel(endTurnProbe.X, endTurnProbe.Y);
        // A missing capture at either moment fails. The channel differences must add up to more
        // than 12: 4 on each channel gives exactly 12 and is not enough, 5, 4 and 4 is.
        Report("hud_end_turn_only_on_local_turn", !hud.EndPhaseButton.GameObject.ActiveSelf && endTurnShown is { } a && endTurnHidden is { } b && Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 12,
            "End Turn pixel " + endTurnShown + " then " + endTurnHidden);

        // Last, because it loads the duel scene again and the controller, hand and HUD held here
        // belong to the first duel.
        yield return OnlineClocks();
    }

    /// <summary>Loads the duel scene and finds its controller once the engine is built (or gives up after 120 frames).</summary>
    private static IEnumerator LoadDuel(Action<DuelController?> found)
    {
        SceneManager.LoadScene(GameScenes.Duel);
        DuelController? c = null;
        for (var i = 0; i < 120 && c?.Engine is null; i++)
        {
            // The yield comes before the search, so the scene load gets at least one frame before
            // the first look.
            yield return null;
            c = GameObject.FindObjectOfType<DuelController>();
        }

        found(c);
    }

    private IEnumerator OpenDuel(Action<DuelController?> found)
    {
        DuelController? c = null;
        yield return LoadDuel(x => c = x);
        // A built engine is not enough: the coin flip must be over and the first phase begun.
        // After 900 frames the controller is handed over as it is, so callers check it themselves.
        for (var i = 0; i < 900 && (c?.Engine is null || c.CoinFlipInFlight || c.Engine.State.Phase == DuelPhase.NotStarted); i++) yield return null;
        found(c);
    }

    private IEnumerator OnlineClocks()
    {
        // The factory is replaced before the manager is made and the scene loads, so a link asked
        // for by either is the quiet one and needs no real peer.
        OnlineDuelLinks.Create = _ => new QuietLink();
        _ = new OnlineDuelManager(null);
        DuelHandoff.Online = true;
        DuelHandoff.LocalPlayerIndex = 0;
        DuelController? c = null;
        yield return OpenDuel(x => c = x);
        yield return Wait(0.5f);
        yield return Shot("hud_06_online_clocks.png");
        var timer = c?.Timer;
        Report("hud_online_clock_pills", c is { IsOnline: true } && timer is not null && timer.GameObject.ActiveInHierarchy
            && timer.LocalPill?.Label?.Text.Contains("YOU", StringComparison.Ordinal) == true && timer.OppPill?.Label?.Text.Contains("OPP", StringComparison.Ordinal) == true,
            "no running clock with both pills");
        // A missing timer or pill has already failed the check above, so the pixel checks are
        // simply left out.
        if (timer?.LocalPill?.Root is { } you && timer.OppPill?.Root is { } opp)
        {
            // Beside the clock's text, on the pill's own fill: the text's soft edge can match the backdrop.
            var side = new Vector2(-Ostrel.Game.Duel.Hud.TurnTimer.PillW / 2 + 8, -TurnTimerHalfHeight);
            CheckNotBackdrop("hud_you_pill_drawn", ScreenPointOf(you, side));
            CheckNotBackdrop("hud_opp_pill_drawn", ScreenPointOf(opp, side));
        }

        // Only a visible line that starts with "AI" fails; a hidden line or another wording
        // passes.
        Report("hud_online_line_not_ai", c?.Hud is not { } h || !h.AiThinkingLabel!.GameObject.ActiveSelf || !h.AiThinkingLabel.Text.StartsWith("AI", StringComparison.Ordinal), "the online line names the AI");
        // The factory, the manager instance and the online flag are static and outlive this
        // coroutine, so they are put back for whatever runs next.
        OnlineDuelLinks.Create = m => new OnlineDuelLink(m);
        OnlineDuelManager.ResetInstanceForTests();
        DuelHandoff.Online = false;
    }

    /// <summary>
    /// Used negated, as the drop from the pill root's pivot to the sampled line; a change to the
    /// pills' height or pivot has to be matched here.
    /// </summary>
    private const float TurnTimerHalfHeight = 20;

    /// <summary>A point given in a rect's own frame (origin at its pivot), on the screen.</summary>
    private static Vector2 ScreenPointOf(RectTransform rt, Vector2 local) => RectTransformUtility.LocalPointToScreenPoint(rt, local);

    /// <summary>A pixel a little inside an object's left edge, on its middle line, in capture coordinates.</summary>
    private (int X, int Y) ProbeInside(GameObject go, float fraction)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(go).GetWorldCorners(c);
        // Corner 0 is bottom left and corner 2 top right. With edges at 1000 and 1200 and a
        // fraction of 0.1, x is 1020.
        var x = c[0].X + (c[2].X - c[0].X) * fraction;
        var y = (c[0].Y + c[2].Y) / 2;
        // World y runs up and capture rows run down: in a frame 1080 high, y 100 becomes row 979.
        // Without a capture the screen height stands in, so a point still comes back.
        return ((int)x, (_capture?.Height ?? Platform.Render.Screen.Height) - 1 - (int)y);
    }

    private void CheckNotBackdrop(string name, Vector2 screen)
    {
        var (er, eg, eb, _) = ThemeTokens.OffBlack.ToBytes();
        // The three channel differences must add up to more than 30, so a pixel 10 off on each
        // channel still counts as backdrop.
        CheckPixel(name, screen, (r, g, b) => Math.Abs(r - er) + Math.Abs(g - eg) + Math.Abs(b - eb) > 30, "is the backdrop");
    }

    /// <summary>
    /// Red must lead both other channels by more than 25: (60, 34, 34) passes, (60, 35, 35) does
    /// not.
    /// </summary>
    private void CheckReddish(string name, Vector2 screen) => CheckPixel(name, screen, (r, g, b) => r > g + 25 && r > b + 25, "is not red");

    /// <summary>Reports whether the captured pixel at a screen point (y up) passes the test.</summary>
    private void CheckPixel(string name, Vector2 screen, Func<int, int, int, bool> ok, string why)
    {
        // No frame counts as a failed check, not a skipped one, so a broken capture cannot pass
        // unnoticed.
        if (_capture is null)
        {
            Report(name, false, "no frame captured");
            return;
        }

        var (r, g, b, _) = _capture.Pixel((int)screen.X, _capture.Height - 1 - (int)screen.Y);
        Report(name, ok(r, g, b), "pixel " + (r, g, b) + " " + why);
    }

    /// <summary>A peer that never moves: the duel stays on its first turn with both clocks shown.</summary>
    private sealed class QuietLink : IOnlineDuelLink
    {
        public string OpponentName => "Peer";

        public bool ConnectionImpaired => false;

        public bool MatchEnded => false;

        public string? EndReason => null;

        public Action<string>? Toast { get; set; }

        public void PumpConnectionToasts()
        {
        }

        /// <summary>
        /// The false result means there is no intent, so callers must not read the null left in the
        /// out parameter.
        /// </summary>
        public bool TryDequeue(out OnlineIntent intent)
        {
            intent = null!;
            return false;
        }

        public void ApplyRemote(DuelEngine engine, OnlineIntent intent)
        {
        }

        /// <summary>
        /// Accepts each local action without sending it anywhere, so the local side can play on
        /// with no peer.
        /// </summary>
        public bool CommitLocal(DuelEngine engine, Ostrel.Engine.AI.Mcts.MctsAction action) => true;

        public void CommitInteractiveCompleted(DuelEngine engine, Ostrel.Engine.AI.Mcts.MctsAction action, IReadOnlyList<IReadOnlyList<int>?>? recorded)
        {
        }

        public void Dispose()
        {
        }
    }
}
