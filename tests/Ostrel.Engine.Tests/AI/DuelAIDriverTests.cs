/*
 * Tests how DuelAI turns requests into engine steps. TakeAction acts within the call, while
 * PollTakeAction starts a background search for a Play decision, answers Waiting, and applies the
 * result on a later poll. The tests call WaitIdle between polls so that the outcome doesn't depend
 * on thread timing. They cover results that no longer fit the position, failed and cancelled
 * searches, the action budget of a turn, and the choices of the levels that don't search.
 */
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.Rules;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Tests.AI;

public sealed class DuelAIDriverTests
{
    // Player 0 in Play on turn 3 with a free card in hand and a unit that could attack.
    private static Scenario PlayPosition() => new Scenario()
        .Hand(0, C.Unit("free", 2), C.Unit("free2", 1))
        .Deck(0, C.Vanilla("d", 5))
        .Deck(1, C.Vanilla("e", 5))
        .Unit(0, 0, C.Unit("a", 1))
        .Unit(1, 0, C.Unit("b", 4), s => s.Defending = true);

    /// <summary>
    /// With 29 earlier requests the next is the 30th and still plays a card; with 30 it is the 31st
    /// and only ends the phase.
    /// </summary>
    [Theory]
    [InlineData(29, true)]
    [InlineData(30, false)]
    public void The_thirty_first_request_of_a_turn_ends_the_phase(int earlierRequests, bool lastOneActs)
    {
        // The budget is kept per turn and player, not per engine, so clones can spend it.
        var sc = PlayPosition();
        var ai = new DuelAI(DuelAI.Difficulty.Medium, 5, null);
        // The requests go to throwaway clones, so the budget is used up while the real position
        // keeps its hand and phase.
        for (int i = 0; i < earlierRequests; i++) ai.TakeAction(sc.E.CloneForSimulation(i + 1));

        int handBefore = sc.P(0).Hand.Count;
        Assert.True(ai.TakeAction(sc.E));
        if (lastOneActs)
        {
            Assert.Equal(DuelPhase.Play, sc.S.Phase);
            Assert.Equal(handBefore - 1, sc.P(0).Hand.Count);
        }
        else
        {
            // One call both leaves the Play phase and hands over the turn; the unchanged hand
            // shows that no card was played on the way.
            Assert.NotEqual(0, sc.S.ActivePlayer);
            Assert.Equal(handBefore, sc.P(0).Hand.Count);
        }
    }

    [Theory]
    [InlineData(DuelAI.Difficulty.Hard, 20)]
    [InlineData(DuelAI.Difficulty.Expert, 40)]
    public void Without_a_network_the_search_levels_score_leaves_by_rollouts_and_with_one_by_the_network(DuelAI.Difficulty level, int depth)
    {
        var plain = new DuelAI(level, 1, null);
        Assert.Null(plain.Searcher!.LeafEvaluator);
        Assert.Null(plain.Searcher.PriorProvider);
        Assert.Equal(depth, plain.Searcher.Config.MaxRolloutDepth);

        // If loading returned null, the AI below would be built without a network and the NotNull
        // checks would fail.
        OstrelNet net = OstrelNet.TryLoad(Neural.NetBlob.Random(208, 8, 89, 3).ToBytes())!;
        var withNet = new DuelAI(level, 1, net);
        Assert.NotNull(withNet.Searcher!.LeafEvaluator);
        Assert.NotNull(withNet.Searcher.PriorProvider);
    }

    [Fact]
    public void Easy_with_a_lethal_board_attacks_only_when_its_attack_draw_is_35_or_more()
    {
        int attacked = 0, held = 0;
        for (int seed = 1; seed <= 60; seed++)
        {
            // The unit has 5 power against 2 life and nothing blocks it, so attacking wins at once
            // and the result tells whether it attacked.
            var sc = new Scenario().Lp(1, 2).Unit(0, 0, C.Unit("a", 5));
            // The twin has the AI's seed and repeats its draws in the same order. An extra draw in
            // the AI before combat would shift the sequence and break the forecast.
            var twin = new Xorshift(seed);
            twin.NextInt(100); // the play draw; the hand is empty, so nothing else is drawn before combat
            // A draw of 34 holds back and a draw of 35 attacks.
            bool expectAttack = twin.NextInt(100) >= 35;

            new DuelAI(DuelAI.Difficulty.Easy, seed, null).TakeAction(sc.E);
            bool won = sc.S.Result == DuelResult.Player1Win;
            Assert.Equal(expectAttack, won);
            if (won) attacked++; else held++;
        }

        // Without this, seeds that all fall on one side of the threshold would leave the other
        // branch untested.
        Assert.True(attacked > 0 && held > 0, "the seeds should cover both draws");
    }

    [Fact]
    public void Medium_plays_the_strongest_card_then_attacks_the_best_target()
    {
        // One crystal pays for \"big\" but not for \"dear\", whose blue cost is 5, and \"small\"
        // has a red cost. So \"big\" is the strongest card that can be played without losing life.
        var sc = new Scenario()
            .Hand(0, C.Unit("small", 1, red: 1), C.Unit("big", 3, blue: 1), C.Unit("dear", 2, blue: 5))
            .Crystals(0, 1)
            .Unit(0, 0, C.Unit("a", 3))
            .Unit(1, 0, C.Unit("big_guard", 5), s => s.Defending = true)
            .Unit(1, 1, C.Unit("small_guard", 2), s => s.Defending = true);
        var ai = new DuelAI(DuelAI.Difficulty.Medium, 1, null);
        ai.TakeAction(sc.E);
        Assert.DoesNotContain(sc.P(0).Hand, c => c.Id == "big");
        Assert.Contains(sc.P(0).Hand, c => c.Id == "small");

        // Playing the red card would cost life; with the blue spent, the next step is combat.
        sc.P(0).Hand.RemoveAll(c => c.Id == "small");

        // Only \"dear\" is left in hand and can't be paid for. The attacker's 3 power beats the
        // guard of 2 but not the one of 5, so slot 1 is emptied and slot 0 stays.
        ai.TakeAction(sc.E);
        Assert.Null(sc.At(1, 1));
        Assert.NotNull(sc.At(1, 0));
    }

    [Fact]
    public void A_result_for_a_changed_position_is_dropped_and_the_search_restarts()
    {
        var sc = PlayPosition();
        var ai = new DuelAI(DuelAI.Difficulty.Hard, 3, null, AiDuel.SmallConfig());
        Assert.Equal(DuelAI.PollState.Waiting, ai.PollTakeAction(sc.E));
        AiDuel.WaitIdle(ai);

        // Another engine object: the finished result is not applied to it, a new search starts instead.
        DuelEngine other = sc.E.CloneForSimulation(9);
        long otherBefore = GameStateFingerprint.Compute(other.State);
        long liveBefore = GameStateFingerprint.Compute(sc.S);
        Assert.Equal(DuelAI.PollState.Waiting, ai.PollTakeAction(other));
        Assert.Equal(otherBefore, GameStateFingerprint.Compute(other.State));
        Assert.Equal(liveBefore, GameStateFingerprint.Compute(sc.S));

        AiDuel.WaitIdle(ai);
        // The second result belongs to the clone and changes only that; the live engine keeps its
        // fingerprint throughout.
        Assert.Equal(DuelAI.PollState.Applied, ai.PollTakeAction(other));
        Assert.NotEqual(otherBefore, GameStateFingerprint.Compute(other.State));
        Assert.Equal(liveBefore, GameStateFingerprint.Compute(sc.S));
    }

    [Fact]
    public void A_phase_change_while_searching_drops_the_result()
    {
        var sc = PlayPosition();
        var ai = new DuelAI(DuelAI.Difficulty.Hard, 3, null, AiDuel.SmallConfig());
        Assert.Equal(DuelAI.PollState.Waiting, ai.PollTakeAction(sc.E));
        AiDuel.WaitIdle(ai);
        // The phase is changed on the same engine object after the search has finished, so the
        // driver must compare more than the reference.
        sc.S.Phase = DuelPhase.End;
        long before = GameStateFingerprint.Compute(sc.S);
        // Applied comes back at once, not Waiting, because an End step needs no search.
        Assert.Equal(DuelAI.PollState.Applied, ai.PollTakeAction(sc.E));
        // The End step ran instead of the stale move: the turn passed to the other player.
        Assert.NotEqual(before, GameStateFingerprint.Compute(sc.S));
        Assert.Equal(1, sc.S.ActivePlayer);
    }

    [Fact]
    public void Two_failed_searches_in_a_row_make_one_heuristic_action_then_searching_resumes()
    {
        var sc = PlayPosition();
        var ai = new DuelAI(DuelAI.Difficulty.Hard, 3, null, AiDuel.SmallConfig());
        // Every leaf evaluation throws, which makes the background search fail instead of
        // returning a move.
        ai.Searcher!.LeafEvaluator = (_, _) => throw new InvalidOperationException("broken evaluator");

        var states = new List<DuelAI.PollState>();
        for (int i = 0; i < 4; i++)
        {
            states.Add(ai.PollTakeAction(sc.E));
            // Each task must be finished before the next poll, or that poll would only report the
            // same search as still running.
            AiDuel.WaitIdle(ai);
        }

        // Search, search (both fail), heuristic fallback on the task, then it is applied.
        Assert.Equal(new[] { DuelAI.PollState.Waiting, DuelAI.PollState.Waiting, DuelAI.PollState.Waiting, DuelAI.PollState.Applied }, states);
        // Neither a failed search nor the heuristic action adds to the searcher's decisions.
        Assert.Equal(0, ai.Searcher.TotalDecisions);

        // The failure count is back to zero: the next request searches again.
        ai.Searcher.LeafEvaluator = OstrelEval.Value;
        Assert.Equal(DuelAI.PollState.Waiting, ai.PollTakeAction(sc.E));
        AiDuel.WaitIdle(ai);
        Assert.Equal(DuelAI.PollState.Applied, ai.PollTakeAction(sc.E));
        // A second heuristic action would also end in Applied, but it would leave this count at 0.
        Assert.Equal(1, ai.Searcher.TotalDecisions);
    }

    [Fact]
    public void A_cancelled_search_is_waited_for_by_the_next_one()
    {
        var sc = PlayPosition();
        var ai = new DuelAI(DuelAI.Difficulty.Hard, 3, null, AiDuel.SmallConfig(4, 200));
        Assert.Equal(DuelAI.PollState.Waiting, ai.PollTakeAction(sc.E));
        ai.CancelPendingThink();
        // Cancelling clears IsThinking at once, even though the old search still runs to its end,
        // as the totals below show.
        Assert.False(ai.IsThinking);

        Assert.Equal(DuelAI.PollState.Waiting, ai.PollTakeAction(sc.E));
        AiDuel.WaitIdle(ai);
        Assert.Equal(DuelAI.PollState.Applied, ai.PollTakeAction(sc.E));
        // Both searches ran to the end, one after the other, on the shared searcher.
        Assert.Equal(2, ai.Searcher!.TotalDecisions);
        // That is 1600 simulations; a cancelled search that stopped early would leave the total
        // short.
        Assert.Equal(2 * 4 * 200, ai.Searcher.TotalSimulations);
    }

    [Theory]
    [InlineData(DuelPhase.NotStarted, DuelAI.PollState.Applied)]
    [InlineData(DuelPhase.Loot, DuelAI.PollState.Applied)]
    [InlineData(DuelPhase.End, DuelAI.PollState.Applied)]
    [InlineData(DuelPhase.GameOver, DuelAI.PollState.NoOp)]
    public void Phase_steps_are_taken_at_once_at_every_level(DuelPhase phase, DuelAI.PollState expected)
    {
        // The levels that search must also answer these phases within the poll, without starting a
        // task.
        foreach (DuelAI.Difficulty level in Enum.GetValues<DuelAI.Difficulty>())
        {
            var sc = new Scenario(phase: phase).Deck(0, C.Vanilla("d", 3)).Deck(1, C.Vanilla("e", 3));
            var ai = new DuelAI(level, 1, null);
            Assert.Equal(expected, ai.PollTakeAction(sc.E));
            Assert.False(ai.IsThinking);
            if (phase != DuelPhase.GameOver) Assert.NotEqual(phase, sc.S.Phase);
        }
    }

    [Fact]
    public void Rollout_choice_is_negative_when_no_play_beats_ending_the_phase()
    {
        // Nothing in hand can be paid for, so no play is ever tried.
        var sc = PlayPosition();
        sc.P(0).Hand.Clear();
        sc.Hand(0, C.Unit("dear", blue: 9));
        // A negative value means ending the phase; otherwise a play would be chosen.
        Assert.True(DuelAI.PickBestPlayWithRollouts(sc.E, 0, new Xorshift(1)) < 0);

        // A lethal position: every rollout wins either way, so the tie goes to ending the phase.
        var won = PlayPosition().Lp(1, 1);
        // Clearing the slot removes the defender, so the unit with 1 power can take the last life
        // point directly.
        won.S.Players[1].Field[0] = null;
        Assert.True(DuelAI.PickBestPlayWithRollouts(won.E, 0, new Xorshift(1)) < 0);
    }
}
