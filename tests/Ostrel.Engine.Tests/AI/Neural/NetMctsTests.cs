/*
 * Checks how NetMcts.Attach connects a net to the IsMcts searcher, by way of its LeafEvaluator and
 * PriorProvider, and how DuelAI does so for its searching levels. Nets are built as NetBlob bytes
 * and loaded through OstrelNet.TryLoad. ConstantNet gives outputs known in advance, for exact
 * numbers and for steering a search, while RandomNet gives outputs that react to the position.
 * Most tests call the attached delegates directly on the engine from Position; one runs whole
 * searches.
 */
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.Rules;

namespace Ostrel.Engine.Tests.AI.Neural;

public sealed class NetMctsTests
{
    /// <summary>
    /// Two determinizations of 40 simulations make 80 per decision, which keeps the tests that
    /// really search short.
    /// </summary>
    private static readonly MctsConfig Small = new() { Determinizations = 2, SimsPerDeterminization = 40, DeadlineMs = 0 };

    /// <summary>
    /// A 208/2/89 net whose outputs ignore the input: the value is tanh(<paramref name="valueBias"/>)
    /// and the logits are <paramref name="logits"/> exactly (zero weights, bias only).
    /// </summary>
    private static OstrelNet ConstantNet(float valueBias, IReadOnlyDictionary<int, float> logits)
    {
        // With 2 hidden units the value head's half-width is 1; a width of 1 would round that half
        // down to 0.
        int[] lengths = NetBlob.ArrayLengths(208, 2, 89);
        var arrays = new float[lengths.Length][];
        for (int i = 0; i < lengths.Length; i++) arrays[i] = new float[lengths[i]];
        // Sigma holds the input scales, so it gets a neutral 1 while the other arrays stay at
        // zero.
        Array.Fill(arrays[NetBlob.Sigma], 1f);
        arrays[NetBlob.Vh2B][0] = valueBias;
        foreach ((int id, float z) in logits) arrays[NetBlob.PhB][id] = z;
        // TryLoad may return null, and the ! merely silences the compiler, so a rejected blob
        // would surface later as a null net.
        return OstrelNet.TryLoad(new NetBlob(208, 2, 89, arrays).ToBytes())!;
    }

    /// <summary>
    /// The seed is fixed, so separate calls give nets with the same weights.
    /// </summary>
    private static OstrelNet RandomNet() => OstrelNet.TryLoad(NetBlob.Random(208, 16, 89, 99).ToBytes())!;

    // Player 0 in Play of turn 3, no lethal: face attack, attack on the unit, defend, or end.
    private static Scenario Position() => new Scenario()
        .Unit(0, 0, C.Unit("a", 3))
        .Unit(1, 0, C.Unit("b", 2))
        .Deck(0, C.Vanilla("d", 6))
        .Deck(1, C.Vanilla("e", 6));

    [Fact]
    public void Attaching_nothing_leaves_the_searcher_alone()
    {
        var m = new IsMcts(Small, 1);
        Func<DuelEngine, int, double>? leaf = m.LeafEvaluator;
        NetMcts.Attach(m, null);
        NetMcts.Attach(null, RandomNet());
        Assert.Same(leaf, m.LeafEvaluator);
        Assert.Null(m.PriorProvider);
    }

    [Fact]
    public void The_leaf_value_is_the_net_value_mapped_to_0_1_for_the_side_asked()
    {
        OstrelNet net = RandomNet();
        var m = new IsMcts(Small, 1);
        NetMcts.Attach(m, net);
        DuelEngine e = Position().E;
        // The net is read from the active player's side, and the other side gets the complement: a
        // raw value of 0.2 gives 0.6 for player 1 and 0.4 for player 0.
        e.State.ActivePlayer = 1;
        float raw = net.Evaluate(StateEncoder.EncodeToTensor(e, 1)).Value;
        double v = (raw + 1.0) / 2.0;
        // At exactly 0.5 both sides would get the same number, and mixed-up sides would go
        // unnoticed.
        Assert.NotEqual(0.5, v, 3);
        Assert.Equal(v, m.LeafEvaluator!(e, 1), 6);
        Assert.Equal(1 - v, m.LeafEvaluator!(e, 0), 6);
    }

    [Fact]
    public void Priors_are_the_softmax_of_the_moves_logits_with_minus_20_for_moves_without_an_id()
    {
        var m = new IsMcts(Small, 1);
        // Id 31 is attacker 0 on target 1 (30 + 0 × 3 + 1). The priors depend on the moves passed
        // in, not on their legality: this position has no hand card and no enemy in slot 1.
        NetMcts.Attach(m, ConstantNet(0f, new Dictionary<int, float> { [0] = 1f, [31] = 2f, [72] = -1f }));
        MctsAction[] moves = [MctsAction.PlayMove(0), MctsAction.AttackMove(0, 1), MctsAction.PlayFromOblivionMove(0), MctsAction.EndPhaseMove];
        double[] p = m.PriorProvider!(Position().E, moves)!;
        double[] z = [1, 2, -20, -1];
        double sum = z.Sum(Math.Exp);
        for (int i = 0; i < z.Length; i++) Assert.Equal(Math.Exp(z[i]) / sum, p[i], 9);
        // An empty move list gives an empty array, not null.
        Assert.Empty(m.PriorProvider!(Position().E, [])!);
    }

    [Fact]
    public void An_engine_changed_in_place_is_evaluated_again()
    {
        // A live engine is searched once per decision and changed between decisions; the memo must not answer for it.
        OstrelNet net = RandomNet();
        var m = new IsMcts(Small, 1);
        NetMcts.Attach(m, net);
        DuelEngine e = Position().E;
        double before = m.LeafEvaluator!(e, 0);
        // Both edits go through the state of the same engine object, so a memo keyed on the object
        // alone would still return the old value.
        e.State.Players[1].Lp = 2;
        e.State.Players[0].Field[0]!.PowerTokens = 4;
        double after = m.LeafEvaluator!(e, 0);
        double fresh = (net.Evaluate(StateEncoder.EncodeToTensor(e, 0)).Value + 1.0) / 2.0;
        // Shows that the edits really move the net's output; otherwise a stale answer would match
        // the fresh one.
        Assert.NotEqual(before, after, 6);
        Assert.Equal(fresh, after, 6);
    }

    [Theory]
    [InlineData(DuelAI.Difficulty.Hard, 72, MctsActionType.EndPhase)]
    [InlineData(DuelAI.Difficulty.Hard, 42, MctsActionType.Defend)]
    [InlineData(DuelAI.Difficulty.Expert, 72, MctsActionType.EndPhase)]
    [InlineData(DuelAI.Difficulty.Expert, 30, MctsActionType.Attack)]
    public void Given_a_net_the_searching_levels_follow_its_priors(DuelAI.Difficulty level, int favoured, MctsActionType expected)
    {
        // Every leaf is worth the same, so only the net's priors can steer the visits.
        OstrelNet net = ConstantNet(0f, new Dictionary<int, float> { [favoured] = 30f });
        // A logit of 30 against 0 elsewhere puts nearly all of the prior on one move: 72 ends the
        // phase, 42 defends with slot 0, and 30 attacks slot 0 from slot 0.
        var ai = new DuelAI(level, 5, net, Small);
        Assert.NotNull(ai.Searcher!.PriorProvider);
        Assert.Equal(expected, ai.Searcher.ChooseAction(Position().E).Type);

        // The same level without a net still has a searcher, but no priors.
        var plain = new DuelAI(level, 5, null, Small);
        Assert.Null(plain.Searcher!.PriorProvider);
    }

    /// <summary>
    /// A net is passed in on purpose, to show that it does not make these levels create a searcher.
    /// </summary>
    [Theory]
    [InlineData(DuelAI.Difficulty.Easy)]
    [InlineData(DuelAI.Difficulty.Medium)]
    public void The_heuristic_levels_have_no_searcher_to_attach_to(DuelAI.Difficulty level) =>
        Assert.Null(new DuelAI(level, 5, RandomNet()).Searcher);
}
