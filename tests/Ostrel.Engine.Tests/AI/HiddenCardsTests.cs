using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Tests.AI.Neural;
using Ostrel.Engine.Tests.Rules;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Tests.AI;

/// <summary>
/// The AI may use only what its side can see. Dealing the opponent's hand and deck again (and the
/// searcher's own deck order) gives a position that looks the same to the side to move; its
/// encoding, and the move and visits of a search with the same seed, must come out the same.
/// </summary>
[Collection(CardIdLookupCollection.Name)]
public sealed class HiddenCardsTests
{
    // Player 0 with more moves than the branching limit: 3 direct attacks, 9 attacks, 3 defends,
    // 3 free supports and the end of the phase. The opponent holds cards of every kind.
    private static DuelEngine Wide()
    {
        var sc = new Scenario()
            .Unit(0, 0, C.Unit("a0", 2)).Unit(0, 1, C.Unit("a1", 3)).Unit(0, 2, C.Unit("a2", 4))
            .Unit(1, 0, C.Unit("b0", 1)).Unit(1, 1, C.Unit("b1", 3)).Unit(1, 2, C.Unit("b2", 5))
            .Hand(0, C.Support("s0", "Draw 2 cards."), C.Support("s1", "Your opponent loses 2 life."), C.Support("s2", "Draw 2 cards."))
            .Deck(0, C.Unit("d0", 1), C.Unit("d1", 2), C.Unit("d2", 6), C.Support("d3", "Draw 2 cards."), C.Unit("d4", 3))
            .Hand(1, C.Unit("x0", 7), C.Support("x1", "Your opponent loses 2 life."), C.Unit("x2", 1), C.Unit("x3", 4, keywords: Keyword.Dash))
            .Deck(1, C.Unit("y0", 2), C.Unit("y1", 9), C.Support("y2", "Draw 2 cards."), C.Unit("y3", 5), C.Unit("y4", 3), C.Unit("y5", 8))
            .Lp(1, 14).Crystals(0, 2).Crystals(1, 3);
        return sc.E;
    }

    // A real duel between bot decks, played on by Medium heuristics into the Play phase of a later turn
    // where the search has to search: no lethal, and an opponent holding cards.
    private static DuelEngine MidDuel(int seed, int minTurn)
    {
        DuelEngine e = AiDuel.NewEngine(seed);
        var ai = new DuelAI(DuelAI.Difficulty.Medium, seed, null);
        for (int step = 0; step < 2000; step++)
        {
            GameState st = e.State;
            if (st.Phase == DuelPhase.Play && st.TurnNumber >= minTurn && LegalActions.Enumerate(e).Count > 1
                && st.Players[1 - st.ActivePlayer].Hand.Count > 0 && !TacticalSolver.TryFindLethal(e, st.ActivePlayer, out _))
            {
                return e;
            }

            if (st.Phase == DuelPhase.GameOver) break;
            ai.TakeAction(e);
        }

        throw new InvalidOperationException($"duel {seed} never reached turn {minTurn} with a choice: {e.State.Phase} at turn {e.State.TurnNumber}");
    }

    public static TheoryData<string> Positions() => ["wide", "duel 3", "duel 9", "duel 21"];

    private static DuelEngine Position(string name) => name switch
    {
        "wide" => Wide(),
        "duel 3" => MidDuel(3, 5),
        "duel 9" => MidDuel(9, 4),
        _ => MidDuel(21, 11),
    };

    /// <summary>
    /// A copy in which the opponent's hand and deck are dealt again from the same cards and the side to
    /// move's deck is reordered: everything that side sees stays, only the hidden cards move.
    /// </summary>
    private static DuelEngine Redealt(DuelEngine e, int seed)
    {
        DuelEngine copy = e.CloneForSimulation(99);
        int side = copy.State.ActivePlayer;
        var rng = new Xorshift(seed);
        PlayerState opp = copy.State.Players[1 - side];
        var pool = opp.Hand.Concat(opp.Deck).ToList();
        int inHand = opp.Hand.Count;
        // Another deal, with a different hand whenever the pool allows one.
        for (int tries = 0; tries < 50; tries++)
        {
            rng.Shuffle(pool);
            if (!pool.Take(inHand).Select(c => c.Id).Order().SequenceEqual(opp.Hand.Select(c => c.Id).Order())) break;
        }

        opp.Hand.Clear();
        opp.Hand.AddRange(pool.Take(inHand));
        opp.Deck.Clear();
        opp.Deck.AddRange(pool.Skip(inHand));
        rng.Shuffle(copy.State.Players[side].Deck);
        return copy;
    }

    private static (DuelEngine Real, DuelEngine Other) Pair(string name)
    {
        DuelEngine e = Position(name);
        DuelEngine real = e.CloneForSimulation(99);
        DuelEngine other = Redealt(e, 5);
        int side = real.State.ActivePlayer;
        // The fixture must really move hidden cards, or the checks below prove nothing.
        Assert.NotEqual(real.State.Players[1 - side].Hand.Select(c => c.Id), other.State.Players[1 - side].Hand.Select(c => c.Id));
        return (real, other);
    }

    private static OstrelNet SmallNet() => OstrelNet.TryLoad(NetBlob.Random(208, 16, 89, 4242).ToBytes())!;

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_redeal_leaves_the_side_to_moves_encoding_alone(string name)
    {
        StateEncoder.CardIdLookup = null;
        (DuelEngine real, DuelEngine other) = Pair(name);
        int side = real.State.ActivePlayer;
        Assert.Equal(StateEncoder.EncodeToTensor(real, side), StateEncoder.EncodeToTensor(other, side));
        // The opponent's own view does change: its hand block holds its cards.
        Assert.NotEqual(StateEncoder.EncodeToTensor(real, 1 - side), StateEncoder.EncodeToTensor(other, 1 - side));
    }

    public static TheoryData<string, DuelAI.Difficulty, bool> Searches()
    {
        var data = new TheoryData<string, DuelAI.Difficulty, bool>();
        foreach (string name in new[] { "wide", "duel 3", "duel 9", "duel 21" })
        {
            data.Add(name, DuelAI.Difficulty.Hard, false);
            data.Add(name, DuelAI.Difficulty.Expert, false);
            data.Add(name, DuelAI.Difficulty.Hard, true);
            data.Add(name, DuelAI.Difficulty.Expert, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Searches))]
    public void A_redeal_leaves_the_searchs_move_and_visits_alone(string name, DuelAI.Difficulty level, bool withNet)
    {
        StateEncoder.CardIdLookup = null;
        (DuelEngine real, DuelEngine other) = Pair(name);
        OstrelNet? net = withNet ? SmallNet() : null;
        MctsConfig config = AiDuel.SmallConfig(level);
        config.Determinizations = 3;
        config.SimsPerDeterminization = 24;

        // Each searcher as its level builds it: rollout leaves without a net, the net's values and priors with one.
        IsMcts Searcher() => new DuelAI(level, 31, net, config).Searcher!;
        (MctsAction a, Dictionary<string, (int Visits, MctsAction Move)> da) = Searcher().ChooseActionWithVisits(real);
        (MctsAction b, Dictionary<string, (int Visits, MctsAction Move)> db) = Searcher().ChooseActionWithVisits(other);

        Assert.Equal(a, b);
        Assert.Equal(da.Select(kv => (kv.Key, kv.Value.Visits)), db.Select(kv => (kv.Key, kv.Value.Visits)));
        Assert.True(da.Values.Sum(v => v.Visits) > 1, "the search decided without searching");
    }

    [Fact]
    public void The_roots_trimming_by_the_nets_priors_sees_only_the_side_to_moves_view()
    {
        StateEncoder.CardIdLookup = null;
        (DuelEngine real, DuelEngine other) = Pair("wide");
        List<MctsAction> moves = LegalActions.Enumerate(real);
        Assert.True(moves.Count > 16, $"only {moves.Count} moves: nothing to trim");
        Assert.Equal(moves, LegalActions.Enumerate(other));

        IsMcts m = new DuelAI(DuelAI.Difficulty.Hard, 31, SmallNet(), AiDuel.SmallConfig()).Searcher!;
        List<MctsAction> kept = m.TrimByPrior(real, new List<MctsAction>(moves), 16);
        Assert.Equal(16, kept.Count);
        Assert.Equal(kept, m.TrimByPrior(other, new List<MctsAction>(moves), 16));
    }
}
