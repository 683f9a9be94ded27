/*
 * Checks the self-play runner: duels between two policies, duels driven by tree search, the random
 * decks they use and the samples they record. Policies and searches are built from fixed seeds, so
 * a test can play the same duel twice and compare the serialised replays. Named picks the policy,
 * Bytes and ReadBack carry replays through the file format, and Tiny keeps the searches small.
 * Other tests pass hand-made policies that throw, damage the game state or pick an illegal action,
 * and check how the runner answers.
 */
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.Tools;
using static Ostrel.Engine.AI.Neural.SelfPlayWorker;

namespace Ostrel.Engine.Tests.AI.Neural;

public sealed class SelfPlayWorkerTests
{
    private static readonly List<Card?> Pool = [.. AiDecks.Cards.Values];

    /// <summary>
    /// One determinization of 8 simulations keeps search duels quick enough for unit tests.
    /// </summary>
    private static readonly MctsConfig Tiny = new() { Determinizations = 1, SimsPerDeterminization = 8, DeadlineMs = 0 };

    /// <summary>
    /// Comparing the bytes covers whatever the format stores. The az form is needed for search
    /// games, because their policy targets have to survive the trip.
    /// </summary>
    private static byte[] Bytes(IEnumerable<Replay?> replays, bool az = false)
    {
        using var ms = new MemoryStream();
        if (az) ReplayFormat.WriteAlphaZero(ms, replays);
        else ReplayFormat.Write(ms, replays);
        return ms.ToArray();
    }

    private static List<Replay> ReadBack(byte[] bytes) => ReplayFormat.Read(() => new MemoryStream(bytes)).ToList();

    /// <summary>
    /// Any name outside the first three gives the tree search policy, so a misspelt name in the
    /// test data does not fail here.
    /// </summary>
    private static Policy Named(string name, int seed) => name switch
    {
        "random" => RandomPolicy(seed),
        "medium" => HeuristicPolicy(DuelAI.Difficulty.Medium, seed),
        "hard" => HeuristicPolicy(DuelAI.Difficulty.Hard, seed, Tiny),
        _ => MctsPolicy(Tiny, seed),
    };

    [Theory]
    [InlineData("random", "random", 3)]
    [InlineData("medium", "random", 2)]
    [InlineData("hard", "mcts", 1)]
    public void One_seed_gives_byte_identical_replays_that_read_back_exactly(string a, string b, int games)
    {
        // The policies are built anew on each call, so both runs start from seeds 11 and 12 and
        // not from where the first run left the generators.
        byte[] Play() => Bytes(RunBatch(Pool, Named(a, 11), Named(b, 12), 4, games, 3000, true).Select(r => r.Replay));

        byte[] first = Play();
        Assert.Equal(first, Play());
        // Two empty recordings would also be equal, so the file must hold more than the header and
        // game entries. For 3 games the bound is 22 + 48 + 852 = 922 bytes.
        Assert.True(first.Length > 22 + (games * 16) + 852, "the games recorded nothing");

        byte[] again = Bytes(ReadBack(first));
        Assert.Equal(first, again);
    }

    [Fact]
    public void Policy_samples_are_legal_and_labelled_in_the_encoders_terms()
    {
        // The last argument asks for a recording; the end of this test repeats the same duel with
        // false and expects no replay.
        GameResult g = RunGame(Pool, RandomPolicy(1), RandomPolicy(2), 77, 3000, true);
        Replay r = g.Replay!;
        Assert.Equal(77, r.GameSeed);
        Assert.Equal(g.Winner, r.WinnerPlayer);
        Assert.Equal(g.FinalTurn, r.FinalTurn);
        Assert.InRange(g.Winner, 0, 1);
        // There may be fewer samples than steps, so the step count is only an upper bound.
        Assert.True(r.Samples!.Count > 10 && r.Samples.Count <= g.TotalSteps);
        foreach (ReplaySample s in r.Samples)
        {
            Assert.Equal(208, s.StateTensor!.Length);
            // Bit id % 8 of byte id / 8 marks a legal action: id 72 is bit 0 of byte 9.
            Assert.True((s.LegalActionMask![s.ChosenActionId / 8] & (1 << (s.ChosenActionId % 8))) != 0);
            Assert.Equal(1f, s.StateTensor[197]); // encoded for the side to move
            Assert.Null(s.PolicyTarget);
        }

        Assert.Null(RunGame(Pool, RandomPolicy(1), RandomPolicy(2), 77, 3000, false).Replay);
    }

    [Fact]
    public void A_policy_that_throws_stops_the_game_loudly_naming_seed_step_and_player()
    {
        int calls = 0;
        // The first two calls play normally, so the fault has to arise in a running duel. The
        // runner wraps the exception and keeps it as the inner one.
        Policy broken = e => ++calls == 3 ? throw new InvalidOperationException("broken") : RandomPolicy(1)(e);
        DuelFaultException fault = Assert.Throws<DuelFaultException>(() => RunGame(Pool, broken, RandomPolicy(3), 5, 3000, true));
        Assert.Equal(5, fault.GameSeed);
        Assert.Contains("the policy of P1 threw InvalidOperationException: broken", fault.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(fault.InnerException);
    }

    /// <summary>
    /// Each entry damages a running duel in one way and gives part of the message it must cause.
    /// The messages number players from 1 but slots from 0, so Players[0].Field[1] is "P1 slot 1".
    /// Cards are compared by id with those the duel started with, which is how the added "ghost" is
    /// noticed.
    /// </summary>
    public static TheoryData<string, Action<GameState>, string> Breakages => new()
    {
        { "result without game over", s => s.Result = DuelResult.Draw, "result Draw in phase" },
        { "a card lost", s => s.Players[0].Hand.RemoveAt(0), "in the zones, the duel started with" },
        { "a card made from nothing", s => s.Players[1].Graveyard.Add(new Card { Id = "ghost" }), "ghost: 1 in the zones, the duel started with none" },
        { "negative crystals", s => s.Players[1].Crystals = -2, "P2 has -2 crystals" },
        { "life gone but playing on", s => s.Players[0].Lp = 0, "P1 has 0 life and the duel goes on" },
        { "a dead unit left on the field", s => s.Players[0].Field[1] = new FieldSlot { Card = s.Players[0].Deck[0], Alive = false }, "P1 slot 1 holds a dead" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void The_invariant_check_stops_a_game_at_the_step_that_broke_it(string what, Action<GameState> breakIt, string expected)
    {
        // The description only labels the case in the test output; the discard counts as a use of
        // the parameter.
        _ = what;
        int calls = 0;
        Policy saboteur = e =>
        {
            // The fourth call changes the state behind the engine's back. Self, unlike Pick,
            // reports a step that the policy has carried out on its own, so the damage is the step
            // being checked.
            if (++calls == 4)
            {
                breakIt(e.State);
                return PolicyDecision.Self(ActionEncoder.EndPhaseId);
            }

            return RandomPolicy(2)(e);
        };
        DuelFaultException fault = Assert.Throws<DuelFaultException>(() => RunGame(Pool, saboteur, RandomPolicy(3), 21, 3000, false, checkInvariants: true));
        Assert.Contains(expected, fault.Message, StringComparison.Ordinal);
        Assert.Equal(21, fault.GameSeed);
    }

    [Fact]
    public void Clean_games_pass_the_invariant_check_and_a_cut_off_game_is_no_draw()
    {
        List<GameResult> games = RunBatch(Pool, Named("medium", 1), RandomPolicy(2), 8, 6, 3000, false, checkInvariants: true);
        Assert.All(games, g => Assert.False(g.HitStepLimit));
        Assert.All(games, g => Assert.NotEqual(-1, g.Winner));

        // Seed 77 with these two policies finishes within 3000 steps in an earlier test, so it is
        // the limit of 30 that stops it here.
        GameResult cut = RunGame(Pool, RandomPolicy(1), RandomPolicy(2), 77, 30, false, checkInvariants: true);
        Assert.True(cut.HitStepLimit);
        var tally = new SoakTally();
        foreach (GameResult g in games) tally.Add(g.Winner, g.HitStepLimit, g.Elapsed, "seed " + g.Seed);
        // A cut-off duel must go to its own count, neither to the draws nor to the wins, which
        // stay at 6. Its invented hour makes it the slowest: 3,600,000 ms.
        tally.Add(cut.Winner, cut.HitStepLimit, TimeSpan.FromHours(1), "the cut one");
        Assert.Equal("draws 0, cut off by the step limit 1", tally.Unfinished());
        Assert.Equal(6, tally.Wins0 + tally.Wins1);
        Assert.StartsWith("  slowest duel: the cut one, 3600000 ms", tally.SlowestLine(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_picked_id_that_is_not_legal_becomes_the_first_legal_one()
    {
        // Action 46 is not legal at any step of this duel, so the runner puts 72 in its place. The
        // sample must hold the action that was used, not the one asked for.
        Policy odd = _ => PolicyDecision.Pick(46);
        GameResult g = RunGame(Pool, odd, odd, 9, 50, true);
        Assert.All(g.Replay!.Samples!, s => Assert.Equal(72, s.ChosenActionId));
        Assert.Equal(50, g.TotalSteps);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Games_need_cards(int which)
    {
        List<Card?>? pool = which == 0 ? [] : null;
        // Assert.Throws wants the exact type, so a null pool must give a plain ArgumentException,
        // not ArgumentNullException. Only the start of the message is compared because .NET
        // appends the parameter name to it.
        ArgumentException ex = Assert.Throws<ArgumentException>(() => RunGame(pool, RandomPolicy(1), RandomPolicy(2), 1, 10, true));
        Assert.Equal("cardPool", ex.ParamName);
        Assert.StartsWith("cardPool must contain at least one card", ex.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => RunAzGame(pool, new IsMcts(Tiny, 1), new Xorshift(1), 1, null, 10));
    }

    public static TheoryData<Card?[], int> Decks()
    {
        static Card Make(string id, CardRarity rarity, bool unique = false) => new() { Id = id, Rarity = rarity, Unique = unique };
        // The number is the deck size expected when 30 cards are asked for. A card may appear 3
        // times if common, 2 if rare and once if epic or unique, so ten epics give 10 cards. The
        // epics here are not flagged unique, so their limit comes from the rarity. Null entries
        // are skipped.
        return new()
        {
            { Enumerable.Range(0, 10).Select(i => (Card?)Make("e" + i, CardRarity.Epic)).ToArray(), 10 },
            { [Make("c", CardRarity.Common)], 3 },
            { [Make("r", CardRarity.Rare)], 2 },
            { [Make("u", CardRarity.Common, unique: true)], 1 },
            { [null, Make("c", CardRarity.Common), null], 3 },
            { [null], 0 },
            { [], 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Decks))]
    public void Random_decks_keep_the_copy_limits_and_may_come_out_short(Card?[] pool, int size)
    {
        List<Card> deck = BuildRandomDeck(pool, new Xorshift(3), 30);
        Assert.Equal(size, deck.Count);
        // The real pool has enough cards to fill the deck under the same limits.
        Assert.Equal(30, BuildRandomDeck(Pool, new Xorshift(3), 30).Count);
    }

    [Fact]
    public void Batch_game_i_plays_the_seed_i_minus_first_seed_times_the_stride()
    {
        List<GameResult> games = RunBatch(Pool, RandomPolicy(1), RandomPolicy(2), 3, 3, 200, true);
        // The seeds of one batch are consecutive: game 0 gets -626627309 and the next two follow
        // by one each. Changing the formula would make a known batch seed replay other duels.
        Assert.Equal([-626627309, -626627308, -626627307], games.Select(g => g.Replay!.GameSeed));
    }

    [Fact]
    public void Search_games_record_normalised_visit_targets_and_replay_identically()
    {
        // The search and the generator keep state, so each run needs new ones from the same seeds.
        byte[] Play(out List<GameResult> results)
        {
            var mcts = new IsMcts(Tiny, 21);
            var rng = new Xorshift(22);
            results = [RunAzGame(Pool, mcts, rng, 8, new AzParams { TemperatureMoves = 4 }, 400)];
            return Bytes(results.Select(r => r.Replay), az: true);
        }

        byte[] first = Play(out List<GameResult> results);
        Assert.Equal(first, Play(out _));
        Assert.Equal(first, Bytes(ReadBack(first), az: true));

        Replay r = results[0].Replay!;
        Assert.NotEmpty(r.Samples!);
        foreach (ReplaySample s in r.Samples!)
        {
            float[] t = s.PolicyTarget!;
            // The visit shares are floats, so their sum is compared to 4 decimals.
            Assert.Equal(1.0, t.Sum(), 4);
            for (int id = 0; id < 89; id++)
            {
                bool legal = (s.LegalActionMask![id / 8] & (1 << (id % 8))) != 0;
                // A legal action may have a target of 0 when the search never visited it, but a
                // positive target needs its mask bit.
                if (t[id] > 0) Assert.True(legal, $"target on id {id} outside the mask");
            }

            Assert.True((s.LegalActionMask![s.ChosenActionId / 8] & (1 << (s.ChosenActionId % 8))) != 0);
        }
    }

    [Fact]
    public void A_search_game_cut_by_the_step_limit_is_scored_on_life()
    {
        // Five steps do not get past the first turns: both players still have 10 life.
        GameResult g = RunAzGame(Pool, new IsMcts(Tiny, 1), new Xorshift(1), 4, null, 5);
        Assert.Equal(5, g.TotalSteps);
        // Equal life makes the cut duel a draw, written as -1 in both the result and the replay.
        Assert.Equal(-1, g.Winner);
        Assert.Equal(-1, g.Replay!.WinnerPlayer);
    }

    [Fact]
    public void Sampling_by_visits_follows_the_counts()
    {
        // With no moves to choose from, the answer is to end the phase.
        Assert.Equal(MctsAction.EndPhaseMove, SampleByVisits([], new Xorshift(1)));
        var unvisited = new Dictionary<string, (int Visits, MctsAction Move)>
        {
            ["datk:0"] = (0, MctsAction.DirectAttackMove(0)),
            ["def:0"] = (0, MctsAction.DefendMove(0)),
        };
        // When no move has a visit there are no weights to draw by, and the first entry is
        // returned.
        Assert.Equal(MctsAction.DirectAttackMove(0), SampleByVisits(unvisited, new Xorshift(1)));

        // Defend has 3 of 4 visits, so about 3000 of 4000 draws should pick it; the range allows
        // 200 either way. The unvisited move stands first, where a draw at the very bottom of the
        // range would wrongly land on it.
        var dist = new Dictionary<string, (int Visits, MctsAction Move)>
        {
            ["datk:0"] = (0, MctsAction.DirectAttackMove(0)),
            ["def:0"] = (3, MctsAction.DefendMove(0)),
            ["ep"] = (1, MctsAction.EndPhaseMove),
        };
        var rng = new Xorshift(5);
        int defends = 0;
        for (int i = 0; i < 4000; i++)
        {
            MctsAction m = SampleByVisits(dist, rng);
            Assert.NotEqual(MctsActionType.DirectAttack, m.Type);
            if (m.Type == MctsActionType.Defend) defends++;
        }

        Assert.InRange(defends, 2800, 3200);
    }

    [Fact]
    public void The_heuristic_policy_acts_itself_and_labels_what_changed()
    {
        Policy p = HeuristicPolicy(DuelAI.Difficulty.Medium, 4);
        GameResult g = RunGame(Pool, p, RandomPolicy(4), 13, 3000, true);
        // Player 1 is a random policy, so only the samples of player 0 tell something about the
        // heuristic.
        List<int> labels = g.Replay!.Samples!.Where(s => s.ActivePlayer == 0).Select(s => s.ChosenActionId).Distinct().ToList();
        Assert.Subset(new HashSet<int> { 0, 30, 39, 72 }, labels.ToHashSet());
        // Both labels must turn up, otherwise a policy that gave all its steps one label would
        // pass.
        Assert.Contains(0, labels);
        Assert.Contains(72, labels);
    }
}
