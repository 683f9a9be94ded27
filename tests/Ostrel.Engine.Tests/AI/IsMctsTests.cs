/*
 * Tests the tree search IsMcts together with the solver, priors and evaluations it relies on.
 * ChooseActionWithVisits first deals with a finished duel, a single legal move or a winning attack
 * line, and only then grows trees on copies whose hidden cards are dealt again. Moves are weighted
 * by priors, and leaves are scored by LeafEvaluator or, when that is null, by rollouts. The result
 * is the most visited root move plus the visits of every root move. Fixed seeds and small
 * hand-built positions make exact counts possible.
 */
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.Rules;

namespace Ostrel.Engine.Tests.AI;

public sealed class IsMctsTests
{
    /// <summary>
    /// The fixed seed keeps the deals and visit counts the same from run to run. LeafEvaluator
    /// isn't touched here, so tests that want rollouts must set it to null.
    /// </summary>
    private static IsMcts Searcher(int dets = 2, int sims = 30) =>
        new(new MctsConfig { Determinizations = dets, SimsPerDeterminization = sims }, 17);

    [Fact]
    public void A_winning_attack_sequence_is_returned_at_once_with_one_visit()
    {
        // 3 + 2 power against 5 life: both attacks are needed, and no tree is grown.
        var sc = new Scenario().Lp(1, 5)
            .Unit(0, 0, C.Unit("a", 3)).Unit(0, 1, C.Unit("b", 2))
            .Deck(1, C.Vanilla("e", 3));
        IsMcts m = Searcher();
        (MctsAction a, Dictionary<string, (int Visits, MctsAction Move)> dist) = m.ChooseActionWithVisits(sc.E);
        Assert.Equal(MctsAction.DirectAttackMove(0), a);
        // Only the first attack of the line is returned; the second has to be found by the next
        // request.
        Assert.Equal(new[] { "datk:0" }, dist.Keys);
        Assert.Equal(1, dist["datk:0"].Visits);
        // A solved position counts as a decision although it used no simulations.
        Assert.Equal(1, m.TotalDecisions);
        Assert.Equal(0, m.TotalSimulations);
    }

    [Fact]
    public void The_solver_needs_enough_ready_power_and_looks_through_blockers()
    {
        // The power adds up to 5 against 6 life, one point short.
        var shortOfLife = new Scenario().Lp(1, 6).Unit(0, 0, C.Unit("a", 3)).Unit(0, 1, C.Unit("b", 2));
        Assert.False(TacticalSolver.TryFindLethal(shortOfLife.E, 0, out _));

        // Side 0 could win here, but the question is asked for side 1, which has no unit to attack
        // with.
        var wrongSide = new Scenario().Lp(1, 1).Unit(0, 0, C.Unit("a", 3));
        Assert.False(TacticalSolver.TryFindLethal(wrongSide.E, 1, out _));

        // A defender forces a fight first; no direct damage can follow, so nothing is lethal.
        var blocked = new Scenario().Lp(1, 2)
            .Unit(0, 0, C.Unit("a", 3))
            .Unit(1, 0, C.Unit("g", 1), s => s.Defending = true);
        Assert.False(TacticalSolver.TryFindLethal(blocked.E, 0, out _));

        // Killing the only defender opens the way for the second attacker.
        var opened = new Scenario().Lp(1, 2)
            .Unit(0, 0, C.Unit("a", 3)).Unit(0, 1, C.Unit("b", 2))
            .Unit(1, 0, C.Unit("g", 1), s => s.Defending = true);
        // Unit a beats the defender with 3 against 1, and b's 2 power then takes the last 2 life.
        Assert.True(TacticalSolver.TryFindLethal(opened.E, 0, out MctsAction first));
        // Letting b remove the defender and a finish would win too, so this also fixes which of
        // the two lines is returned.
        Assert.Equal(MctsAction.AttackMove(0, 0), first);
    }

    [Fact]
    public void The_search_defends_against_a_lethal_reply_seen_across_the_end_of_the_turn()
    {
        // A free point of damage now, but the 5-power reply kills us unless our unit stays back
        // as a defender: the opponent's turn must be scored from our side, not theirs. The threat is
        // five moves deep, so the tree needs more simulations than the Hard level gives one copy.
        var sc = new Scenario().Lp(0, 5).Lp(1, 5)
            .Unit(0, 0, C.Unit("a", 1))
            .Unit(1, 0, C.Unit("big", 5))
            .Deck(0, C.Vanilla("m", 3)).Deck(1, C.Vanilla("e", 3));
        // All 400 simulations go into one tree; splitting them over several copies would make each
        // tree too shallow to see the threat.
        var searcher = new IsMcts(new MctsConfig { Determinizations = 1, SimsPerDeterminization = 400 }, 17);
        (MctsAction a, Dictionary<string, (int Visits, MctsAction Move)> dist) = searcher.ChooseActionWithVisits(sc.E);
        Assert.Equal(MctsAction.DefendMove(0), a);
        // The direct attack lowers the opponent from 5 to 4 life but leaves no defender against 5
        // power at 5 life.
        Assert.True(dist["def:0"].Visits > dist["datk:0"].Visits);
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 3)]
    public void Simulations_dealt_afresh_each_time_share_one_tree(bool resample, int visitedMoves)
    {
        // Six root moves, four copies of three simulations: each of four trees tries only its three
        // best-prior moves, one tree fed all twelve simulations tries every move.
        var sc = new Scenario()
            .Hand(0, C.Unit("h1", 2), C.Unit("h2", 1)).Deck(0, C.Vanilla("d", 6))
            .Hand(1, C.Vanilla("x", 2)).Deck(1, C.Vanilla("y", 8))
            .Unit(0, 0, C.Unit("a", 2)).Unit(1, 0, C.Unit("b", 1));
        // The six are two plays, a direct attack, an attack on b, a defend and the end of the
        // phase. The visit figures above depend on this count.
        Assert.Equal(6, LegalActions.Enumerate(sc.E).Count);
        var cfg = new MctsConfig { Determinizations = 4, SimsPerDeterminization = 3, MaxRolloutDepth = 4, ResampleEachSimulation = resample };
        // Fresh deals for each simulation take effect only with rollout-scored leaves, so the
        // evaluator has to be removed for the two cases to differ.
        var m = new IsMcts(cfg, 5) { LeafEvaluator = null };
        Dictionary<string, (int Visits, MctsAction Move)> dist = m.ChooseActionWithVisits(sc.E).VisitDist;
        // Four times three simulations give 12 visits in both cases; only their spread over the
        // moves differs.
        Assert.Equal(12, dist.Values.Sum(v => v.Visits));
        // The four separate trees rank the moves alike and repeat the same three, so their summed
        // visits still cover only three.
        Assert.Equal(visitedMoves, dist.Values.Count(v => v.Visits > 0));
    }

    [Theory]
    [InlineData("x,y", 0, "y,x", 1, true)]
    [InlineData("x,y", 0, "y,x", 0, false)]
    [InlineData("x,x", 0, "x,x", 1, true)]
    public void A_play_in_a_tree_dealt_afresh_is_known_by_its_card_not_its_hand_index(string handA, int idxA, string handB, int idxB, bool same)
    {
        // The opponent to move holds another hand in every deal: the same index may be another card.
        DuelEngine Deal(string hand) => new Scenario(active: 1).Hand(1, hand.Split(',').Select(id => C.Unit(id, 1)).ToArray()).E;
        // Index 0 of \"x,y\" and index 1 of \"y,x\" both name x and share a key, while index 0 of
        // \"y,x\" names y. With \"x,x\" the two copies are one move, so their visits aren't split.
        IsMcts.DealKey a = IsMcts.DealKey.Of(Deal(handA), MctsAction.PlayMove(idxA));
        IsMcts.DealKey b = IsMcts.DealKey.Of(Deal(handB), MctsAction.PlayMove(idxB));
        Assert.Equal(same, a == b);
        // An attack is named by field slots, which both sides see, so the hand must not enter its
        // key.
        Assert.Equal(IsMcts.DealKey.Of(Deal(handA), MctsAction.AttackMove(1, 2)), IsMcts.DealKey.Of(Deal(handB), MctsAction.AttackMove(1, 2)));
    }

    [Fact]
    public void One_legal_move_builds_no_tree_and_game_over_answers_pass()
    {
        var loot = new Scenario(phase: DuelPhase.Loot);
        IsMcts m = Searcher();
        (MctsAction a, Dictionary<string, (int Visits, MctsAction Move)> dist) = m.ChooseActionWithVisits(loot.E);
        Assert.Equal(MctsActionType.EndPhase, a.Type);
        Assert.Equal(1, dist["ep"].Visits);
        // A forced move gets one visit but isn't counted as a decision, unlike an attack line
        // found by the solver.
        Assert.Equal(0, m.TotalDecisions);

        var over = new Scenario(phase: DuelPhase.GameOver);
        // The phase is set by the fixture, so the matching result has to be filled in by hand.
        over.S.Result = DuelResult.Player2Win;
        (a, dist) = m.ChooseActionWithVisits(over.E);
        Assert.Equal(MctsAction.PassMove, a);
        Assert.Equal(new[] { "pass" }, dist.Keys);
        // The pass has 0 visits, so code that turns visits into shares must cope with a sum of
        // zero.
        Assert.Equal(0, dist["pass"].Visits);
        Assert.Equal(0, m.TotalDecisions);
    }

    [Fact]
    public void A_search_sums_visits_over_every_root_move_without_changing_the_engine()
    {
        var sc = new Scenario()
            .Hand(0, C.Unit("h1", 2), C.Unit("h2", 1))
            .Deck(0, C.Vanilla("d", 6)).Deck(1, C.Vanilla("e", 6))
            .Hand(1, C.Unit("x", 3))
            .Unit(0, 0, C.Unit("a", 2))
            .Unit(1, 0, C.Unit("b", 1));
        // The fingerprint is taken before the search to show that the simulations ran on copies
        // and not on the caller's engine.
        long before = GameStateFingerprint.Compute(sc.S);
        IsMcts m = Searcher(3, 40);
        (MctsAction best, Dictionary<string, (int Visits, MctsAction Move)> dist) = m.ChooseActionWithVisits(sc.E);

        Assert.Equal(before, GameStateFingerprint.Compute(sc.S));
        // The distribution lists the root moves in the order of Enumerate, and a move without
        // visits would still have its entry.
        Assert.Equal(LegalActions.Enumerate(sc.E).Select(x => x.Key()), dist.Keys);
        // Each simulation adds exactly one root visit, so 3 copies of 40 give 120.
        Assert.Equal(3 * 40, dist.Values.Sum(v => v.Visits));
        Assert.Equal(dist.Values.Max(v => v.Visits), dist[best.Key()].Visits);
        Assert.Equal(120, m.TotalSimulations);
        Assert.Equal(1, m.TotalDecisions);
    }

    [Fact]
    public void Equal_visits_go_to_the_first_move_of_the_list()
    {
        // Without simulations every move has 0 visits.
        var sc = new Scenario().Hand(0, C.Unit("h")).Unit(0, 0, C.Unit("a", 1)).Unit(1, 0, C.Unit("b", 5));
        // Zero simulations is an accepted setting: the search neither fails nor returns an empty
        // choice.
        var m = new IsMcts(new MctsConfig { Determinizations = 2, SimsPerDeterminization = 0 }, 1);
        (MctsAction best, _) = m.ChooseActionWithVisits(sc.E);
        Assert.Equal(LegalActions.Enumerate(sc.E)[0], best);
    }

    [Fact]
    public void Trimming_keeps_the_best_priors_plus_end_phase_and_a_defend()
    {
        // 3 direct attacks (1.8), 6 attacks (1.5), 3 abilities (1.2), 7 plays (1.0), 1 EndPhase (0.3), 3 defends (0.8).
        var moves = new List<MctsAction>();
        // The moves are added with low priors first, so a direct attack at the front of the result
        // proves that the list was sorted and not just cut.
        for (int s = 0; s < 3; s++) moves.Add(MctsAction.DefendMove(s));
        moves.Add(MctsAction.EndPhaseMove);
        for (int h = 0; h < 7; h++) moves.Add(MctsAction.PlayMove(h));
        for (int s = 0; s < 3; s++) moves.Add(MctsAction.AbilityMove(s));
        for (int s = 0; s < 3; s++) for (int t = 0; t < 2; t++) moves.Add(MctsAction.AttackMove(s, t));
        for (int s = 0; s < 3; s++) moves.Add(MctsAction.DirectAttackMove(s));
        Assert.Equal(23, moves.Count);

        var sc = new Scenario();
        List<MctsAction> kept = Searcher().TrimByPrior(sc.E, moves, 16);
        // The 12 attacks and abilities and 4 plays would fill the 16 places by rank alone.
        // EndPhase and one defend must stay in, so two plays drop out.
        Assert.Equal(16, kept.Count);
        Assert.Equal(MctsAction.DirectAttackMove(0), kept[0]);
        Assert.Contains(MctsAction.EndPhaseMove, kept);
        Assert.Single(kept, k => k.Type == MctsActionType.Defend);
        // All defends have the same prior, and the first of them in the list is the one kept.
        Assert.Contains(MctsAction.DefendMove(0), kept);
        // The two lowest-ranked plays made room: 3 + 6 + 3 + 2 plays + EndPhase + Defend.
        Assert.Equal(2, kept.Count(k => k.Type == MctsActionType.Play));
        // When the limit isn't exceeded, the same list object comes back and not a copy, so
        // changing the result would change the caller's list.
        Assert.Same(moves, Searcher().TrimByPrior(sc.E, moves, 23));
    }

    [Fact]
    public void A_prior_provider_replaces_the_type_priors_and_bad_entries_become_tiny()
    {
        var m = Searcher();
        // The provider gives two numbers for three moves: the second is negative and the third is
        // missing.
        m.PriorProvider = (_, list) => new[] { 3.0, -1.0 };
        double[] p = m.ComputePriors(new Scenario().E, new[] { MctsAction.EndPhaseMove, MctsAction.PlayMove(0), MctsAction.PlayMove(1) });
        Assert.Equal(1.0, p.Sum(), 9);
        // Both bad entries count as 0.000001, so the sum is 3.000002 and the first share is just
        // under 1. No move gets a prior of zero or below.
        Assert.Equal(3.0 / 3.000002, p[0], 9);
        Assert.Equal(p[1], p[2]);
    }

    [Fact]
    public void Determinizing_resamples_only_hidden_cards()
    {
        var sc = new Scenario()
            .Hand(0, C.Vanilla("h", 3)).Deck(0, C.Vanilla("d", 8))
            .Hand(1, C.Vanilla("x", 4)).Deck(1, C.Vanilla("y", 8))
            .Unit(1, 0, C.Unit("b", 1));
        // The copy is dealt from the view of the side to move, player 0, whose own hand is
        // therefore kept card for card.
        DuelEngine copy = Searcher().Determinize(sc.E);
        Assert.Equal(sc.P(0).Hand, copy.State.Players[0].Hand);
        // Both decks are sorted before comparing because their order is hidden even from their
        // owner and may change.
        Assert.Equal(sc.P(0).Deck.OrderBy(c => c.Id), copy.State.Players[0].Deck.OrderBy(c => c.Id));
        Assert.Equal(4, copy.State.Players[1].Hand.Count);
        Assert.Equal(8, copy.State.Players[1].Deck.Count);
        // Hand and deck are pooled: a card may move between them, but none may appear or vanish.
        Assert.Equal(sc.P(1).Hand.Concat(sc.P(1).Deck).OrderBy(c => c.Id),
            copy.State.Players[1].Hand.Concat(copy.State.Players[1].Deck).OrderBy(c => c.Id));
        // A deal could by chance repeat the old hand; the fixed seed keeps the outcome stable.
        Assert.NotEqual(sc.P(1).Hand, copy.State.Players[1].Hand);
        // The field is open to both sides, so even the card object stays the same.
        Assert.Same(sc.At(1, 0)!.Card, copy.State.Players[1].Field[0]!.Card);
    }

    [Theory]
    [InlineData(DuelResult.Player1Win, 0, 1.0)]
    [InlineData(DuelResult.Player1Win, 1, 0.0)]
    [InlineData(DuelResult.Player2Win, 1, 1.0)]
    [InlineData(DuelResult.Draw, 0, 0.5)]
    public void A_decided_duel_is_worth_exactly_one_zero_or_a_half(DuelResult result, int side, double expected)
    {
        // Player 0 has the only unit in every case, so a value that still counted the board would
        // miss the exact 0 or 0.5.
        var sc = new Scenario(phase: DuelPhase.GameOver).Unit(0, 0, C.Unit("a", 5));
        sc.S.Result = result;
        Assert.Equal(expected, OstrelEval.Value(sc.E, side));
        Assert.True(MctsEval.EvaluateTerminal(sc.E, side).Terminal);
    }

    [Fact]
    public void The_evaluation_is_symmetric_and_rewards_board_life_and_a_lethal_threat()
    {
        var even = new Scenario().Unit(0, 0, C.Unit("a", 2)).Unit(1, 0, C.Unit("b", 2));
        double v0 = OstrelEval.Value(even.E, 0);
        // One side's value is 1 minus the other's, which lets the search switch sides without
        // evaluating twice.
        Assert.Equal(1.0, v0 + OstrelEval.Value(even.E, 1), 12);
        // Only the initiative differs: logistic(0.1).
        Assert.Equal(1 / (1 + Math.Exp(-0.1)), v0, 12);

        var ahead = new Scenario().Lp(1, 6).Unit(0, 0, C.Unit("a", 2)).Unit(1, 0, C.Unit("b", 2));
        // Only the opponent's life differs from the even position, so the rise comes from life
        // alone.
        Assert.True(OstrelEval.Value(ahead.E, 0) > v0);

        // Two ready units with 7 power against 6 life and one blocker: threat 1 - 0.4.
        var threat = new Scenario().Lp(1, 6).Unit(0, 0, C.Unit("a", 4)).Unit(0, 1, C.Unit("c", 3)).Unit(1, 0, C.Unit("b", 2));
        // The terms add up to 3.89, which the logistic turns into about 0.98. The 0.1 is the
        // initiative from above and the last factor, 0.6, is the reduced threat.
        double x = 0.45 * 4 + 0.13 * 5 + 0.38 * 1 + 0.18 * 1 + 0.1 + 1.3 * 0.6;
        Assert.Equal(1 / (1 + Math.Exp(-x)), OstrelEval.Value(threat.E, 0), 12);

        var undecided = new Scenario().Lp(0, 14).Lp(1, 2);
        // An undecided duel can also be valued at 1.0, here at 14 life against 2. The value alone
        // doesn't tell whether the duel has ended; the false flag does.
        Assert.Equal(new RolloutResult(1.0, false, 3), MctsEval.EvaluateTerminal(undecided.E, 0));
        Assert.Equal(0.0, MctsEval.EvaluateTerminal(undecided.E, 1).Value);
    }

    [Fact]
    public void Without_a_leaf_evaluator_the_search_scores_leaves_by_heuristic_rollouts()
    {
        var sc = new Scenario()
            .Hand(0, C.Unit("h1", 2)).Deck(0, C.Vanilla("d", 6)).Deck(1, C.Vanilla("e", 6))
            .Unit(0, 0, C.Unit("a", 2)).Unit(1, 0, C.Unit("b", 3));
        var m = new IsMcts(new MctsConfig { Determinizations = 2, SimsPerDeterminization = 10, MaxRolloutDepth = 30 }, 4) { LeafEvaluator = null };
        (MctsAction best, Dictionary<string, (int Visits, MctsAction Move)> dist) = m.ChooseActionWithVisits(sc.E);
        // Rollout leaves keep the same count as evaluated ones: 2 copies of 10 simulations give 20
        // visits.
        Assert.Equal(20, dist.Values.Sum(v => v.Visits));
        Assert.Contains(best, LegalActions.Enumerate(sc.E));
    }

    [Fact]
    public void A_rollout_cut_off_before_the_end_is_scored_by_the_static_evaluation()
    {
        // Equal life, but three units against none: a life-point score would call this even.
        var sc = new Scenario()
            .Unit(0, 0, C.Unit("a", 2)).Unit(0, 1, C.Unit("b", 2)).Unit(0, 2, C.Unit("c", 2))
            .Deck(0, C.Vanilla("d", 6)).Deck(1, C.Vanilla("e", 6));
        // With a depth of 0 no step is played, so the rollout returns the evaluation of the
        // position it was given.
        var m = new IsMcts(new MctsConfig { MaxRolloutDepth = 0 }, 4) { LeafEvaluator = null };
        DuelEngine sim = sc.E.CloneForSimulation(1);
        double v = m.Rollout(sim, 0);
        Assert.True(v > 0.5);
        Assert.Equal(OstrelEval.Value(sim, 0), v, 12);
        // The same engine can be used again because the depth of 0 left it unchanged.
        Assert.Equal(1 - v, m.Rollout(sim, 1), 12);

        // Played on far enough, the duel is decided and the value is the result itself.
        var deep = new IsMcts(new MctsConfig { MaxRolloutDepth = 400 }, 4) { LeafEvaluator = null };
        // A rollout with depth plays on the engine passed in, which is at GameOver afterwards, so
        // it must receive a clone.
        DuelEngine played = sc.E.CloneForSimulation(2);
        double end = deep.Rollout(played, 0);
        Assert.Equal(DuelPhase.GameOver, played.State.Phase);
        // A decided duel gives exactly one of these three values and no longer the logistic
        // estimate.
        Assert.Contains(end, new[] { 0.0, 0.5, 1.0 });
    }

    [Fact]
    public void Root_noise_with_a_seed_is_repeatable_and_still_searches_every_simulation()
    {
        var sc = new Scenario().Hand(0, C.Unit("h1", 2), C.Unit("h2", 2)).Deck(0, C.Vanilla("d", 4)).Deck(1, C.Vanilla("e", 4))
            .Unit(0, 0, C.Unit("a", 2)).Unit(1, 0, C.Unit("b", 3));
        Dictionary<string, (int Visits, MctsAction Move)> Run(double alpha)
        {
            var cfg = new MctsConfig { Determinizations = 2, SimsPerDeterminization = 25, RootDirichletEpsilon = 0.25, RootDirichletAlpha = alpha };
            // A new searcher is built for each run, so its generator starts from seed 8 again;
            // reusing one would continue its sequence and change the noise.
            return new IsMcts(cfg, 8).ChooseActionWithVisits(sc.E).VisitDist;
        }

        // The two values lie on either side of 1: below it Dirichlet noise gathers on few moves,
        // above it the noise is more even.
        foreach (double alpha in new[] { 0.3, 1.5 })
        {
            var a = Run(alpha);
            Assert.Equal(a.Select(kv => (kv.Key, kv.Value.Visits)), Run(alpha).Select(kv => (kv.Key, kv.Value.Visits)));
            // Noise shifts visits between moves but adds and removes none: 2 copies of 25 make 50.
            Assert.Equal(50, a.Values.Sum(v => v.Visits));
        }
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Resampling_gives_a_rollout_scored_tree_a_fresh_deal_of_the_hidden_cards_each_simulation(bool resample, bool rollouts, bool manyDeals)
    {
        // One copy only: the opponent's hands seen while it is still our turn show how many deals the tree was grown on.
        var sc = new Scenario()
            .Hand(0, C.Unit("h1", 2), C.Unit("h2", 1)).Deck(0, C.Vanilla("d", 6))
            .Hand(1, C.Vanilla("x", 2)).Deck(1, C.Vanilla("y", 8))
            .Unit(0, 0, C.Unit("a", 2)).Unit(1, 0, C.Unit("b", 1));
        // With one copy, more than one observed hand can come only from dealing again between
        // simulations.
        var m = new IsMcts(new MctsConfig { Determinizations = 1, SimsPerDeterminization = 30, MaxRolloutDepth = 4, ResampleEachSimulation = resample }, 5);
        if (rollouts) m.LeafEvaluator = null;
        var hands = new HashSet<string>();
        // The provider serves as a probe: it notes the hand in the engine it is shown and returns
        // null, so it supplies no priors of its own.
        m.PriorProvider = (e, list) =>
        {
            // Once the opponent is to move, playing or drawing cards changes the hand without a
            // new deal, so those positions are left out.
            if (e.State.ActivePlayer == 0) hands.Add(string.Join(",", e.State.Players[1].Hand.Select(c => c.Id)));
            return null;
        };

        m.ChooseActionWithVisits(sc.E);
        // Resampling and rollouts are both needed: with either one missing, all 30 simulations see
        // the same hand.
        if (manyDeals) Assert.True(hands.Count > 3, $"{hands.Count} deals");
        else Assert.Single(hands);
    }

    [Fact]
    public void SpliceFront_moves_the_first_items_out()
    {
        var src = new List<int> { 1, 2, 3, 4 };
        // The items are removed from the source as well as returned, so the next call goes on
        // where this one stopped.
        Assert.Equal(new[] { 1, 2 }, IsMcts.SpliceFront(src, 2));
        Assert.Equal(new[] { 3, 4 }, src);
        // Asking for 9 with only 2 left returns those 2 and empties the source without an error.
        Assert.Equal(new[] { 3, 4 }, IsMcts.SpliceFront(src, 9));
        Assert.Empty(src);
    }
}
