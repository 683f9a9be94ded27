/*
 * Plays through the duel controller with a random but seeded player to find prompts that hang,
 * locks that stay held and logged errors. A loop steps the scene, answers an open surface first
 * and gives a new command only when no surface is open and the board is at rest. One test plays
 * whole duels this way, and the other tries each card in turn on a prepared board. The same Random
 * drives shuffling, moves and answers, so one added or removed draw changes the rest of a run.
 */
using System.Numerics;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;

namespace Ostrel.Tests.Duel.Drivers;

/// <summary>
/// Duels played by a scripted local player through the controller's commands and prompt surfaces:
/// every surface is answered with random legal picks, or cancelled, and nothing may stay stuck.
/// </summary>
public sealed class ScriptedDuelTests
{
    /// <summary>Answers whatever surface is open; false when none was.</summary>
    private static bool AnswerOpenSurface(DuelController c, Random rnd, double cancelRate)
    {
        // Drawn on each call, even when no surface is open. A rate of 0 never cancels and a rate
        // of 1 always does, since NextDouble stays below 1.
        var cancel = rnd.NextDouble() < cancelRate;
        if (c.HandSelection is { } hs)
        {
            if (cancel) c.CancelHandSelection();
            else
            {
                // The upper bound of Next is exclusive, hence the + 1: minimum 1 and count 2 give
                // 1 or 2 cards.
                var want = Math.Max(hs.Prompt.MinCount, rnd.Next(hs.Prompt.MinCount, hs.Prompt.Count + 1));
                // Shuffles the offered positions and taps the first ones. A tap that reaches an
                // exact count closes the selection, so identity is checked before each tap to keep
                // the rest from hitting a selection opened in the meantime.
                foreach (var i in hs.Views.Keys.OrderBy(_ => rnd.Next()).Take(want)) if (c.HandSelection == hs) c.ToggleHandPick(i);
                if (c.HandSelection == hs) c.ConfirmHandSelection();
            }

            return true;
        }

        if (c.TargetSelection is { } ts)
        {
            if (cancel) c.CancelTargetSelection();
            else
            {
                var keys = ts.Views.Keys.ToList();
                // At least one target is picked, even when the prompt would accept none.
                var want = Math.Max(ts.MinPicks, 1);
                for (var n = 0; n < want; n++)
                {
                    var k = keys[rnd.Next(keys.Count)];
                    // Writes the picks directly instead of tapping units. A key drawn twice is
                    // added twice only where duplicates are allowed; otherwise the second draw
                    // adds nothing and the call may end with fewer picks than wanted.
                    if (ts.AllowDuplicates || !ts.Picks.Contains(k)) ts.Picks.Add(k);
                }

                c.ConfirmTargetSelection();
            }

            return true;
        }

        if (NumberSliderPrompt.InstanceOrNull is { IsOpen: true } slider)
        {
            if (cancel) slider.CancelFromCode();
            else
            {
                slider.Slider!.Value = rnd.Next(slider.Min, slider.Max + 1);
                slider.ConfirmButton!.OnClick.Invoke();
            }

            return true;
        }

        if (ConfirmDialog.Instance is { IsAlive: true, IsOpen: true } dialog)
        {
            if (cancel) dialog.RequestCancel();
            else dialog.ConfirmButton!.OnClick.Invoke();
            return true;
        }

        if (CardSelectionOverlay.InstanceOrNull is { IsOpen: true } sheet)
        {
            // A sheet that asks for more than can be picked is cancelled whatever the draw says,
            // because no set of rows would meet its count.
            if (cancel || sheet.CountExceedsPickable) sheet.Cancel();
            else
            {
                foreach (var r in Enumerable.Range(0, sheet.RowObjects.Count).OrderBy(_ => rnd.Next()).Take(sheet.Required)) sheet.Toggle(r);
                sheet.Confirm();
            }

            return true;
        }

        if (PilePickStrip.InstanceOrNull is { IsOpen: true } strip)
        {
            if (cancel) strip.Cancel();
            else
            {
                // The strip is toggled by the item's own index, while the sheet above takes the
                // position of the row.
                foreach (var row in strip.Rows.OrderBy(_ => rnd.Next()).Take(strip.Required)) strip.Toggle(row.Item.Index);
                strip.Confirm();
            }

            return true;
        }

        // The gallery counts as a prompt only in selection mode; one that is open just for viewing
        // is left alone.
        if (GameObjectFind<PileGalleryOverlay>() is { InSelectionMode: true } gallery)
        {
            if (cancel) gallery.Cancel();
            else
            {
                foreach (var row in gallery.SelectionRows.OrderBy(_ => rnd.Next()).Take(gallery.Required)) gallery.Toggle(row.Index);
                gallery.Confirm();
            }

            return true;
        }

        return false;
    }

    private static T? GameObjectFind<T>() where T : Ostrel.Platform.Scene.Component => Ostrel.Platform.Scene.GameObject.FindObjectOfType<T>();

    /// <summary>One command of the local player, picked at random among the legal moves the controls offer.</summary>
    private static void Act(DuelController c, Random rnd, ref int actionsThisTurn)
    {
        // Keeps the moves that have a command in the switch below, so nothing is drawn that could
        // not be carried out.
        var moves = LegalActions.Enumerate(c.Engine!).Where(m => m.Type is MctsActionType.Play or MctsActionType.Attack or MctsActionType.DirectAttack
            or MctsActionType.Defend or MctsActionType.EndPhase).ToList();
        // Plays first, then combat, so that the cards (and their prompts) come out before the turn ends.
        var plays = moves.Where(x => x.Type == MctsActionType.Play).ToList();
        var fights = moves.Where(x => x.Type is MctsActionType.Attack or MctsActionType.DirectAttack or MctsActionType.Defend).ToList();
        // With both plays and fights at hand the odds are 0.8 for a play, 0.2 × 0.7 = 0.14 for a
        // fight and 0.06 for ending the phase. After ten actions the phase is ended regardless, so
        // a turn cannot go on forever.
        var m = actionsThisTurn >= 10 ? MctsAction.EndPhaseMove
            : plays.Count > 0 && rnd.NextDouble() < 0.8 ? plays[rnd.Next(plays.Count)]
            : fights.Count > 0 && rnd.NextDouble() < 0.7 ? fights[rnd.Next(fights.Count)]
            : MctsAction.EndPhaseMove;
        actionsThisTurn++;
        switch (m.Type)
        {
            case MctsActionType.Play:
                c.TryPlayWithCostPrompts(m.HandIdx, m.PlaySlot, Vector3.Zero);
                break;
            case MctsActionType.Attack:
                c.BeginPlayerAttack(m.FieldSlot, m.TargetSlot);
                break;
            case MctsActionType.DirectAttack:
                c.BeginPlayerAttack(m.FieldSlot, null);
                break;
            case MctsActionType.Defend:
                c.TryDeclareDefender(m.FieldSlot);
                break;
            default:
                c.OnEndPhaseClicked();
                // Restarts with each end-phase command, so the limit of ten counts from the last
                // one and not strictly per turn.
                actionsThisTurn = 0;
                break;
        }
    }

    /// <summary>
    /// The common end check: no lock, no open prompt, no deferred choice and no error in the log.
    /// The given text names the seed or the card, which is the lead for repeating a failure.
    /// </summary>
    private static void AssertSettled(DuelSceneBed bed, string what)
    {
        var c = bed.Controller;
        Assert.True(c.InteractiveResolutions == 0, what + ": the interaction lock is still held");
        Assert.False(c.PromptInFlight, what + ": a prompt is still open");
        Assert.Empty(bed.Engine.PendingOpponentChoices);
        lock (bed.Game.Logged)
        {
            // When nothing matches, the default entry has a null message, which is what the next
            // line takes as no error.
            var bad = bed.Game.Logged.FirstOrDefault(l => l.Kind is LogKind.Error or LogKind.Exception);
            Assert.True(bad.Message is null, what + ": " + bad.Message);
        }
    }

    /// <summary>
    /// Seed and cancel rate: two duels answer each prompt, and two cancel about one in three.
    /// </summary>
    public static TheoryData<int, double> Policies => new() { { 1, 0 }, { 2, 0.35 }, { 3, 0 }, { 4, 0.35 } };

    [Theory]
    [MemberData(nameof(Policies))]
    public void WholeDuelsWithEveryShippedCardEndWithNothingStuck(int seed, double cancelRate)
    {
        using var bed = new DuelSceneBed(() =>
        {
            DuelHandoff.Seed = seed;
            DuelHandoff.P0DeckIds = null;
        });
        // The scene is loaded and stepped once so that the engine exists, but the coin flip is
        // passed only after the deck has been replaced.
        var c = bed.Load();
        bed.Step();
        Assert.NotNull(c.Engine);
        var rnd = new Random(seed);
        var local = bed.Engine.State.Players[c.LocalIdx];
        // The local deck holds every shipped card, shuffled by the seed.
        var ids = c.Database!.All.Select(s => s.id!).OrderBy(_ => rnd.Next()).ToList();
        local.Deck.Clear();
        foreach (var id in ids) local.Deck.Add(c.Database!.GetCard(id)!);
        bed.PastCoinFlip();
        // A longer life than the AI's, so the random player lives to play much of its deck.
        local.Lp = 40;

        var actions = 0;
        var answered = 0;
        var acts = 0;
        // The limit is 20000 steps of 0.1 s, or 2000 simulated seconds; a duel that hangs fails
        // below instead of running on.
        for (var frame = 0; frame < 20000 && !c.ResultsRecorded; frame++)
        {
            bed.Step(0.1f);
            if (AnswerOpenSurface(c, rnd, cancelRate))
            {
                answered++;
                // No command in the same frame as an answer, so the scene gets a step to act on
                // the answer first.
                continue;
            }

            var st = bed.Engine.State;
            // The or belongs to the pattern, so this reads as phase Play or Brawl, and then all
            // the other conditions.
            if (st.Phase is DuelPhase.Play or DuelPhase.Brawl && st.ActivePlayer == c.LocalIdx && !c.PromptInFlight && !c.BoardBusy)
            {
                acts++;
                Act(c, rnd, ref actions);
            }
        }

        Assert.True(c.ResultsRecorded, $"seed {seed}: no game over (turn {bed.Engine.State.TurnNumber}, phase {bed.Engine.State.Phase}, lock {c.InteractiveResolutions})");
        // Guards the test itself: a duel that ended without a single prompt would prove nothing
        // about them.
        Assert.True(answered > 0, $"seed {seed}: no prompt was ever shown (turn {bed.Engine.State.TurnNumber}, result {bed.Engine.State.Result}, acts {acts}, lp {local.Lp}/{bed.Engine.State.Players[c.OppIdx].Lp}, deck {local.Deck.Count}, hand {local.Hand.Count})");
        AssertSettled(bed, $"seed {seed}");
    }

    /// <summary>
    /// The first run answers each prompt and the second cancels each one.
    /// </summary>
    [Theory]
    [InlineData(11, 0)]
    [InlineData(12, 1)]
    public void EveryShippedCardsPromptsResolveWhetherAnsweredOrCancelled(int seed, double cancelRate)
    {
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = seed);
        var c = bed.Start();
        bed.PastCoinFlip();
        var rnd = new Random(seed);
        var db = c.Database!;
        var prompted = 0;
        // The cards share one scene, so turn, life, crystals, hand, graveyard and both fields are
        // set anew for each of them.
        foreach (var so in db.All)
        {
            DuelDriverSceneTests.GiveLocalTurn(c, bed);
            var st = bed.Engine.State;
            var me = st.Players[c.LocalIdx];
            var opp = st.Players[c.OppIdx];
            me.Crystals = 10;
            me.Lp = opp.Lp = 20;
            me.Hand.Clear();
            // The card under test goes to position 0, the index used for the play below. The five
            // cards behind it can pay discards, and the graveyard offers something to recover.
            me.Hand.Add(db.GetCard(so.id)!);
            foreach (var id in new[] { "gry_001", "gry_002", "gry_003", "ylw_002", "blu_001" }) me.Hand.Add(db.GetCard(id)!);
            me.Graveyard.Clear();
            foreach (var id in new[] { "gry_001", "blu_002", "red_001", "grn_001" }) me.Graveyard.Add(db.GetCard(id)!);
            for (var s = 0; s < 3; s++)
            {
                // Local slot 2 stays free for the card played, and the opponent keeps units in
                // slots 0 and 2, so effects find both targets and a gap.
                me.Field[s] = s == 2 ? null : Unit(db, c.LocalIdx, s == 0 ? "gry_002" : "grn_002");
                opp.Field[s] = s == 1 ? null : Unit(db, c.OppIdx, "gry_001");
            }

            c.FullRefresh();
            // A card the engine refuses on this board is left out and does not count towards the
            // total at the end.
            if (!bed.Engine.CanPlayCard(0).Ok) continue;
            c.TryPlayWithCostPrompts(0, 2, Vector3.Zero);
            var shown = false;
            for (var frame = 0; frame < 3000 && (c.PromptInFlight || c.BoardBusy); frame++)
            {
                bed.Step(0.05f);
                // The |= operator evaluates its right side even once shown is true, so later
                // surfaces are answered as well.
                shown |= AnswerOpenSurface(c, rnd, cancelRate);
            }

            if (shown) prompted++;
            AssertSettled(bed, so.id!);
            while (bed.Engine.PendingOpponentChoices.Count > 0 || c.PromptInFlight)
            {
                bed.Step(0.05f);
                AnswerOpenSurface(c, rnd, cancelRate);
            }
        }

        // Without this floor the test would also pass if hardly any card opened a prompt.
        Assert.True(prompted >= 10, $"only {prompted} cards raised a prompt");
    }

    /// <summary>
    /// Builds the unit without touching the state, so the caller can put it on either side; the
    /// owner has to match the side it is placed on.
    /// </summary>
    private static FieldSlot Unit(Ostrel.Game.Data.CardDatabase db, int owner, string id)
    {
        var card = db.GetCard(id)!;
        return new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = owner, BasePower = card.Power };
    }
}
