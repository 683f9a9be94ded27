/*
 * Walks one seeded duel through a fixed chain of prompts and reports whether each appears and
 * accepts its answer. Each stage writes hand, field or crystals straight into the engine's state,
 * or feeds the controller a prompt, then injects keys or taps and polls until the controller
 * reacts. The polling loops have frame limits, so a prompt that stays away ends in a failed
 * Report, not a hang. Stages share one controller and one state and must keep their order: the
 * target stage taps the enemy unit that the yellow-cost stage placed.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The duel's prompts as a player meets them: a yellow cost on the hand, a target on the board with
/// its banner and the rest dimmed, the number slider, the discard down to six at the end of the turn
/// and the turn that ends by itself. Commands go in through the turn keys, answers through taps.
/// </summary>
public sealed partial class SmokeRun
{
    private IEnumerator Drivers()
    {
        // Clear comes before the seed and both come before LoadDuel, so the setup is in place when
        // the duel loads.
        DuelHandoff.Clear();
        DuelHandoff.Seed = 5;
        var c = (DuelController?)null;
        // An iterator can't have out parameters, so the controller comes back through this
        // callback; c stays null if it is not called.
        yield return LoadDuel(x => c = x);

        if (c?.Engine is null)
        {
            Report("drivers_duel_running", false, "no duel controller");
            yield break;
        }

        var engine = c.Engine;
        // The first loop waits out the toss and the start, the second allows up to 3600 frames
        // because the opponent may move first. Neither fails by itself; the Report after them
        // does.
        for (var i = 0; i < 900 && (c.CoinFlipInFlight || engine.State.Phase == DuelPhase.NotStarted); i++) yield return null;
        for (var i = 0; i < 3600 && !(engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play && !c.BoardBusy); i++) yield return null;
        Report("drivers_local_turn", engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play, "phase " + engine.State.Phase);
        yield return Wait(2.2f);

        var db = c.Database!;
        // Writes through me and opp skip the game's rules and animations, so FullRefresh must
        // follow before the views are used.
        var me = engine.State.Players[c.LocalIdx];
        var opp = engine.State.Players[c.OppIdx];
        // Replaces the whole local hand. The order of the ids becomes the hand index that the
        // digit keys and GetCardView use below, so reordering a call's ids changes which card is
        // played or tapped.
        void Hand(params string[] ids)
        {
            me.Hand.Clear();
            foreach (var id in ids) me.Hand.Add(db.GetCard(id)!);
        }

        FieldSlot Unit(int owner, string id)
        {
            var card = db.GetCard(id)!;
            return new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = owner, BasePower = card.Power };
        }

        // The keys go in one after another with no frame between them, so a chord such as P, 0, 1
        // arrives as one ordered batch.
        void Keys(params Key[] keys)
        {
            foreach (var k in keys) GameInput.InjectKey(k);
        }

        // A yellow cost: the card lifts and the hand asks which card to discard.
        Hand("ylw_002", "gry_001", "blu_001", "red_001");
        me.Crystals = 5;
        for (var s = 0; s < 3; s++) me.Field[s] = null;
        opp.Field[0] = Unit(c.OppIdx, "gry_001");
        opp.Field[1] = null;
        opp.Field[2] = Unit(c.OppIdx, "blu_002");
        c.FullRefresh();
        yield return Frames(10);
        // Hand index 0 goes to slot 1: ylw_002 is first in the hand, and the check below looks for
        // it in Field[1], which was emptied above.
        Keys(Key.P, Key.D0, Key.D1);
        for (var i = 0; i < 60 && !c.HandSelectionActive; i++) yield return null;
        yield return Wait(0.6f);
        yield return Shot("drivers_01_hand_selection_yellow_cost.png");
        Report("drivers_yellow_cost_hand_selection", c.HandSelectionActive && c.HandSelectionTitle?.Text.Contains("DISCARD 1 CARD", StringComparison.Ordinal) == true,
            "title " + c.HandSelectionTitle?.Text);
        CheckBright("drivers_hand_banner_bar", new Vector3(_capture?.Width / 2 ?? 0, (_capture?.Height ?? 0) * 0.5f + 20, 0), p => p.R < 90 && p.B > p.R);
        // Index 2 is blu_001 only while the lifted ylw_002 still counts as index 0. If it left the
        // hand first, index 2 would be red_001 and the check for blu_001 would fail.
        if (c.HandUI?.GetCardView(2) is { } pick) TapObject(pick.GameObject);
        for (var i = 0; i < 600 && c.PromptInFlight; i++) yield return null;
        Report("drivers_yellow_cost_played", me.Field[1]?.CardId == "ylw_002" && me.Hand.All(card => card.Id != "blu_001"), "slot 1 holds " + me.Field[1]?.CardId);
        yield return Wait(1.5f);

        // A target: the banner names the card, eligible enemies glow and everything else dims.
        Hand("ylw_010", "gry_001");
        me.Crystals = 5;
        me.Field[0] = Unit(c.LocalIdx, "gry_002");
        c.FullRefresh();
        yield return Frames(10);
        Keys(Key.P, Key.D0, Key.D0);
        // Stops at whichever prompt comes first. If the hand asks for a cost, gry_001 at index 1
        // pays it, and the second loop then waits for the target prompt.
        for (var i = 0; i < 600 && !c.TargetSelectionActive && c.HandSelection is null; i++) yield return null;
        if (c.HandSelection is not null && c.HandUI?.GetCardView(1) is { } cost) TapObject(cost.GameObject);
        for (var i = 0; i < 600 && !c.TargetSelectionActive; i++) yield return null;
        yield return Wait(0.5f);
        yield return Shot("drivers_02_target_selection.png");
        // Comparing with true and false makes a missing slot view fail either half, since null
        // equals neither. The own unit in slot 0 is there to be the dimmed one.
        var dimmed = c.P0Field?.GetSlotView(0)?.IsTargetDimmed == true && c.P1Field?.GetSlotView(0)?.IsTargetDimmed == false;
        Report("drivers_target_selection", c.TargetSelectionActive && c.TargetBannerCanvas?.GameObject.ActiveSelf == true && dimmed,
            "banner " + c.TargetBannerText?.Text + ", dimmed " + dimmed);
        if (c.P1Field?.GetSlotView(0) is { } enemy && c.Cam is not null)
        {
            // The tap needs screen coordinates, so the enemy's world position is projected through
            // the duel's camera and the depth dropped.
            var at = c.Cam.WorldToScreenPoint(enemy.Transform.Position);
            GameInput.InjectTap(new Vector2(at.X, at.Y));
        }

        for (var i = 0; i < 600 && c.PromptInFlight; i++) yield return null;
        Report("drivers_target_answered", !c.PromptInFlight && c.InteractiveResolutions == 0, "lock " + c.InteractiveResolutions);
        yield return Wait(1.5f);

        // The slider, for a how-many question of a running effect.
        IEnumerable<ChoicePrompt> HowMany()
        {
            // Three items with MinCount 0 and Count 3 should give a slider from 0 to 3, which the
            // check on Min and Max confirms.
            var p = new ChoicePrompt { Kind = ChoicePromptKind.DiscardAnyNumber, Count = 3, MinCount = 0, SourceCardId = "ylw_003" };
            for (var i = 0; i < 3; i++) p.Items.Add(new ChoicePrompt.Item { Index = i });
            yield return p;
        }

        var sliderDone = false;
        // No card is played here: the controller is handed the iterator directly. It yields a
        // single prompt, so one confirmed answer exhausts it, and the callback sets the captured
        // flag that the loop further down polls.
        c.DriveChoiceIterator(HowMany().GetEnumerator(), Vector3.Zero, () => sliderDone = true);
        for (var i = 0; i < 60 && NumberSliderPrompt.InstanceOrNull is not { IsOpen: true }; i++) yield return null;
        yield return Wait(0.6f);
        var slider = NumberSliderPrompt.InstanceOrNull;
        if (slider?.PlusButton is { } plus)
        {
            TapObject(plus.GameObject);
            // The frames in between keep the two presses apart, so that they can register as
            // separate taps.
            yield return Frames(3);
            TapObject(plus.GameObject);
            yield return Wait(0.4f);
        }

        yield return Shot("drivers_03_number_slider.png");
        Report("drivers_slider", slider is { IsOpen: true, Min: 0, Max: 3 } && slider.TitleLabel?.Text == "CRYSTAL LOUSE — DISCARD HOW MANY?", "title " + slider?.TitleLabel?.Text);
        if (slider?.ConfirmButton is { } ok) TapObject(ok.GameObject);
        for (var i = 0; i < 120 && !sliderDone; i++) yield return null;
        Report("drivers_slider_answered", sliderDone, "the slider's answer never came back");
        yield return Wait(0.8f);

        // End Turn with eight cards: first the discard down to six.
        Hand("gry_001", "gry_002", "gry_003", "blu_001", "blu_002", "red_001", "grn_001", "ylw_001");
        c.FullRefresh();
        yield return Frames(30);
        // Read before the key goes in, because a change from this number is the sign that the turn
        // has ended.
        var turn = engine.State.TurnNumber;
        Keys(DuelController.EndTurnKey);
        for (var i = 0; i < 60 && !c.HandSelectionActive; i++) yield return null;
        yield return Wait(0.6f);
        yield return Shot("drivers_04_discard_to_six.png");
        // Eight cards against a limit of six leave 8 - 6 = 2 to discard, hence the counter at 0 /
        // 2.
        Report("drivers_discard_to_six", c.HandSelectionActive && c.HandSelectionTitle?.Text == "DISCARD 2 CARDS" && c.HandSelectionCounter?.Text == "0 / 2 SELECTED",
            "title " + c.HandSelectionTitle?.Text);
        // Selecting must not shift the hand: index 1 has to mean the second card even after the
        // first was tapped.
        foreach (var idx in new[] { 0, 1 })
        {
            if (c.HandUI?.GetCardView(idx) is { } v) TapObject(v.GameObject);
            yield return Frames(4);
        }

        for (var i = 0; i < 300 && engine.State.TurnNumber == turn; i++) yield return null;
        Report("drivers_turn_ended_at_six", engine.State.TurnNumber != turn && me.Hand.Count == DuelConstants.HandLimit, "hand " + me.Hand.Count);

        // The next local turn with nothing to do ends by itself.
        for (var i = 0; i < 60 * 60 && !(engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play && !c.BoardBusy); i++) yield return null;
        yield return Wait(2.2f);
        // One card, no crystals and an empty own field leave the local player without a move,
        // which is what should bring up the toast and end the turn without a key.
        Hand("blu_008");
        me.Crystals = 0;
        for (var s = 0; s < 3; s++) me.Field[s] = null;
        c.FullRefresh();
        turn = engine.State.TurnNumber;
        for (var i = 0; i < 300 && ToastQueue.Instance?.CurrentMessage != "NO MOVES — ENDING TURN"; i++) yield return null;
        yield return Wait(0.35f);
        yield return Shot("drivers_05_no_moves.png");
        Report("drivers_no_moves_toast", ToastQueue.Instance?.CurrentMessage == "NO MOVES — ENDING TURN", "toast " + ToastQueue.Instance?.CurrentMessage);
        for (var i = 0; i < 120 && engine.State.TurnNumber == turn; i++) yield return null;
        Report("drivers_auto_end_turn", engine.State.TurnNumber != turn, "the turn did not end");
        Localization.SetLanguage("en");
    }
}
