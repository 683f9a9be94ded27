/*
 * Tests the effect grammar as a whole, first clause by clause and then in full duels. The first
 * two tests check that the fixture pool covers the grammar and that a clause, run alone on a
 * prepared board, reaches a handler. The duel tests build decks through FixtureDuel, play them to
 * the end, and compare replays or check invariants after each move. Card identity is what ties the
 * soak test together: Census counts Card objects before the duel, and CheckInvariants counts them
 * again across the zones.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.TestKit;

namespace Ostrel.Engine.Tests.Effects.Families;

public class FamilyDuelTests
{
    /// <summary>
    /// Action types for which an unhandled line is accepted. FixtureDuel.UnexpectedUnhandled
    /// exempts the same two by name, so keep both in step.
    /// </summary>
    private static readonly HashSet<ActionType> NoStep = new() { ActionType.GySupportToHand, ActionType.Unknown };

    [Fact]
    public void Fixture_pool_carries_every_grammar_row_and_every_produced_action_type()
    {
        // Row numbers must run from 1 to the highest without a gap: rows 1, 2 and 4 would fail
        // against 1, 2, 3, 4. Rows below 1 are left out.
        var rows = GoldenCorpus.Clauses.Where(c => c.Row >= 1).Select(c => c.Row).ToHashSet();
        Assert.Equal(Enumerable.Range(1, rows.Max()), rows.Order());

        // A modal action hides further actions in ModeOptions, so it is flattened, one level deep,
        // into itself plus its options.
        var produced = FixtureDuel.Texts.SelectMany(t => EffectParser.Parse(t)).SelectMany(s => s.Actions)
            .SelectMany(a => a.ModeOptions is null ? new[] { a } : a.ModeOptions.Prepend(a)).Select(a => a.Action).ToHashSet();
        // Clauses are parsed bare here, whereas most carry a label in the pool, so a label that
        // changes how a clause parses can show up as a missing type.
        foreach ((int row, string clause, _) in GoldenCorpus.Clauses.Where(c => c.Row >= 1))
        {
            foreach (EffectAction a in EffectParser.Parse(clause + ".").SelectMany(s => s.Actions)) Assert.Contains(a.Action, produced);
        }
    }

    // Every action the grammar produces, resolved alone on a busy board, writes no unhandled line
    // unless its type has no step at all.
    public static TheoryData<string> Clauses => new(GoldenCorpus.Clauses.Where(c => c.Row >= 1).Select(c => c.Clause).Distinct());

    [Theory]
    [MemberData(nameof(Clauses))]
    public void Grammar_clause_reaches_a_handler(string clause)
    {
        foreach (TriggerType trigger in new[] { TriggerType.Instant })
        {
            // Gives most effects something to act on: units, tokens, defenders and cards in the
            // zones. Slot 2 stays free on both sides, and the source card runs from there.
            var s = new Scene();
            for (int i = 0; i < 2; i++)
            {
                s.Put(0, i, Scene.C("mine" + i, 2)).PowerTokens = 1;
                s.Put(1, i, Scene.C("theirs" + i, 2)).Defending = true;
            }

            s.P(0).Hand.AddRange(Scene.Many("h", 3));
            s.P(1).Hand.AddRange(Scene.Many("oh", 3));
            s.DeckTop(0, Scene.Many("d", 5));
            s.DeckTop(1, Scene.Many("od", 5));
            s.P(0).Graveyard.AddRange(Scene.Many("g", 2, 2));
            s.P(1).Graveyard.AddRange(Scene.Many("og", 2));
            s.P(0).Oblivion.AddRange(Scene.Many("o", 2));
            s.Run(0, 2, Scene.C("src", 1, clause + "."), trigger);
            IEnumerable<ActionType> types = EffectParser.Parse(clause + ".").SelectMany(x => x.Actions).Select(a => a.Action);
            // The clause has already run at this point, so an exception still fails the test; only
            // the log check is skipped.
            if (types.Any(NoStep.Contains)) continue;
            Assert.DoesNotContain(s.NewLog, l => l.StartsWith("  [unhandled action:", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Even positions go to the first player and odd ones to the second, so the pool is used once.
    /// Each call makes new Card objects, which keeps the two replayed duels from sharing any.
    /// </summary>
    private static (List<Card>, List<Card>) SplitPool()
    {
        int n = FixtureDuel.Texts.Length;
        return (FixtureDuel.Deck(0, Enumerable.Range(0, n).Where(i => i % 2 == 0)),
            FixtureDuel.Deck(1, Enumerable.Range(0, n).Where(i => i % 2 == 1)));
    }

    [Theory]
    [InlineData(2024)]
    [InlineData(7)]
    [InlineData(99)]
    public void Seeded_duel_of_the_whole_pool_ends_replays_and_logs_no_unhandled_handled_type(int seed)
    {
        (List<Card> d1, List<Card> d2) = SplitPool();
        // Same cards, seed and automatic answers must give the same log and state fingerprint; any
        // hidden source of randomness or order would break one of them.
        DuelEngine first = FixtureDuel.Play(d1, d2, seed, randomPicks: false);
        (List<Card> e1, List<Card> e2) = SplitPool();
        DuelEngine second = FixtureDuel.Play(e1, e2, seed, randomPicks: false);

        Assert.Equal(DuelPhase.GameOver, first.State.Phase);
        Assert.NotEqual(DuelResult.None, first.State.Result);
        Assert.Equal(first.State.Log, second.State.Log);
        Assert.Equal(GameStateFingerprint.Compute(first.State), GameStateFingerprint.Compute(second.State));
        Assert.Empty(FixtureDuel.UnexpectedUnhandled(first));
        // The duel really resolved card texts along the way.
        Assert.True(first.DrainEvents()!.Count(x => x.Kind == EngineEventKind.EffectActivated) >= 10);
    }

    [Fact]
    public void Soak_500_random_duels_keep_the_invariants()
    {
        int n = FixtureDuel.Texts.Length;
        for (int seed = 1; seed <= 500; seed++)
        {
            // The shuffled positions are cut into two separate runs of up to 40, so no text is in
            // both decks.
            var pick = new Xorshift(seed * 7919);
            var positions = Enumerable.Range(0, n).ToList();
            pick.Shuffle(positions);
            List<Card> d1 = FixtureDuel.Deck(0, positions.Take(40));
            List<Card> d2 = FixtureDuel.Deck(1, positions.Skip(40).Take(40));
            // Counted before Play, because the cards leave the deck lists' starting order and
            // zones once the duel runs.
            var origin = new[] { Census(d1), Census(d2) };
            int s = seed;
            // Even seeds answer prompts at random and odd seeds automatically, so both answer
            // paths are exercised.
            DuelEngine e = FixtureDuel.Play(d1, d2, seed, randomPicks: seed % 2 == 0, engine => CheckInvariants(engine, origin, s));
            Assert.True(e.State.Phase == DuelPhase.GameOver, $"seed {seed}: the duel did not end by turn {e.State.TurnNumber}");
            Assert.Empty(FixtureDuel.UnexpectedUnhandled(e));
        }
    }

    /// <summary>
    /// Counts by object reference, so two cards with equal contents remain separate entries.
    /// </summary>
    private static Dictionary<Card, int> Census(IEnumerable<Card> cards)
    {
        var counts = new Dictionary<Card, int>(ReferenceEqualityComparer.Instance);
        foreach (Card c in cards) counts[c] = counts.GetValueOrDefault(c) + 1;
        return counts;
    }

    /// <summary>
    /// Called between moves, not in the middle of one, so a card that is briefly in no zone while
    /// an effect resolves isn't reported.
    /// </summary>
    private static void CheckInvariants(DuelEngine e, Dictionary<Card, int>[] origin, int seed)
    {
        var everywhere = new List<Card>();
        foreach (PlayerState ps in e.State.Players)
        {
            Assert.True(ps.Lp >= 0, $"seed {seed}: negative life");
            Assert.True(ps.Crystals is >= 0 and < 10_000, $"seed {seed}: crystals {ps.Crystals}");
            everywhere.AddRange(ps.Deck);
            everywhere.AddRange(ps.Hand);
            everywhere.AddRange(ps.Graveyard);
            everywhere.AddRange(ps.Oblivion);
            foreach (FieldSlot? f in ps.Field)
            {
                if (f is null) continue;
                Assert.True(f.Alive, $"seed {seed}: a dead unit stays on the field");
                // Tokens come from no deck and would upset the count.
                if (!f.IsToken && f.Card is not null) everywhere.Add(f.Card);
            }
        }

        Dictionary<Card, int> now = Census(everywhere);
        for (int p = 0; p < 2; p++)
        {
            foreach ((Card card, int count) in origin[p])
            {
                int seen = now.GetValueOrDefault(card);
                Assert.True(seen == count, $"seed {seed}, turn {e.State.TurnNumber}: \"{card.Id}\" is {seen} times in the zones, expected {count}");
            }
        }

        // The loop above looks up original cards and would miss a foreign one. Equal totals, such
        // as 40 + 40 = 80, rule that out.
        Assert.Equal(origin[0].Values.Sum() + origin[1].Values.Sum(), everywhere.Count);
    }
}
