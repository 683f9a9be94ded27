/*
 * Runs many seeded duels in parallel and checks the engine after each applied step. A census of
 * the card objects is taken before the first step, and CheckInvariants compares every later
 * position with it. The step callback also counts the steps of the current turn and throws when
 * the count passes the bound. Failures from all threads are gathered in one bag and asserted empty
 * at the end, so one bad seed doesn't hide the others.
 */
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Tests.AI;

/// <summary>
/// Many duels between mixed levels, with the engine's invariants checked after every AI step and
/// every turn bounded by the action budget. Searches use small budgets so the run stays short.
/// </summary>
public sealed class AiSoakTests
{
    /// <summary>
    /// Seeds 1 to 240 give each of the 16 pairings of the first four levels 15 times.
    /// </summary>
    private const int Duels = 240;

    // One Loot step, the 30 budgeted actions, the forced end and an End step.
    private const int MaxStepsPerTurn = 1 + DuelAI.MaxActionsPerTurn + 1 + 1;

    [Fact]
    public void The_soak_searches_at_each_levels_own_settings()
    {
        // Without a network Expert grows one tree over fresh deals; Hard grows a tree per copy.
        Assert.True(AiDuel.NewAi(DuelAI.Difficulty.Expert, 1, AiDuel.SmallConfig(DuelAI.Difficulty.Expert)).Searcher!.GrowsOneTreeAcrossDeals);
        Assert.False(AiDuel.NewAi(DuelAI.Difficulty.Hard, 1, AiDuel.SmallConfig(DuelAI.Difficulty.Hard)).Searcher!.GrowsOneTreeAcrossDeals);
    }

    [Fact]
    public void Mixed_level_duels_keep_the_invariants_and_never_stall()
    {
        var levels = Enum.GetValues<DuelAI.Difficulty>();
        // The loop bodies run on several threads, so the collection must accept concurrent adds.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(1, Duels + 1, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, seed =>
        {
            try
            {
                // The remainder picks one side and the quotient the other: seed 6 gives levels[2]
                // against levels[1].
                DuelAI.Difficulty a = levels[seed % 4], b = levels[(seed / 4) % 4];
                DuelEngine e = AiDuel.NewEngine(1000 + seed);
                // Must be taken before Play, as it is the baseline for all later counts.
                Dictionary<Card, int> origin = Census(e);
                var stepsThisTurn = 0;
                (int Turn, int Player) current = (-1, -1);
                AiDuel.Play(e, AiDuel.NewAi(a, seed, AiDuel.SmallConfig(a)), AiDuel.NewAi(b, seed + 7, AiDuel.SmallConfig(b)), x =>
                {
                    (int, int) now = (x.State.TurnNumber, x.State.ActivePlayer);
                    // The state is read after the step, so a step that passes the turn is counted
                    // as the first of the new turn.
                    if (now != current) { current = now; stepsThisTurn = 0; }
                    stepsThisTurn++;
                    // With a budget of 30 the bound is 33, so the 34th step throws.
                    if (stepsThisTurn > MaxStepsPerTurn) throw new InvalidOperationException($"turn {now} took {stepsThisTurn} steps");
                    CheckInvariants(x, origin);
                });
                // A duel that hits the step cap or a NoOp returns normally and is caught only
                // here.
                if (e.State.Phase != DuelPhase.GameOver) failures.Add($"seed {seed} ({a} vs {b}): stalled at turn {e.State.TurnNumber}");
            }
            catch (Exception ex) when (ex is InvalidOperationException or Xunit.Sdk.XunitException)
            {
                // Only failed checks become entries; another exception type leaves the loop and
                // fails the test directly.
                failures.Add($"seed {seed}: {ex.Message}");
            }
        });

        Assert.Empty(failures);
    }

    private static Dictionary<Card, int> Census(DuelEngine e)
    {
        // Keys are compared by reference, and a deck may hold one card object several times, so
        // the value is a count and not a flag.
        var counts = new Dictionary<Card, int>(ReferenceEqualityComparer.Instance);
        foreach (PlayerState ps in e.State.Players)
        {
            foreach (Card c in ps.Deck) Add(counts, c);
            foreach (Card c in ps.Hand) Add(counts, c);
            foreach (Card c in ps.Graveyard) Add(counts, c);
            foreach (Card c in ps.Oblivion) Add(counts, c);
            foreach (FieldSlot? f in ps.Field)
            {
                // Tokens are left out because they'd add cards that the baseline doesn't have.
                if (f is { IsToken: false, Card: { } card }) Add(counts, card);
            }
        }

        return counts;
    }

    private static void Add(Dictionary<Card, int> counts, Card c) => counts[c] = counts.GetValueOrDefault(c) + 1;

    private static void CheckInvariants(DuelEngine e, Dictionary<Card, int> origin)
    {
        GameState s = e.State;
        Assert.InRange(s.ActivePlayer, 0, 1);
        bool over = s.Phase == DuelPhase.GameOver;
        // Both directions are checked: a finished duel has a result, and a running one has none.
        Assert.Equal(over, s.Result != DuelResult.None);
        foreach (PlayerState ps in s.Players)
        {
            Assert.True(ps.Lp >= 0, "negative life");
            Assert.True(ps.Crystals >= 0, "negative crystals");
            Assert.Equal(DuelConstants.FieldSize, ps.Field.Length);
            foreach (FieldSlot? f in ps.Field)
            {
                if (f is null) continue;
                Assert.True(f.Alive, "a dead unit stays on the field");
                Assert.NotNull(f.Card);
            }
        }

        // Between AI steps no choice is left half-answered.
        Assert.Empty(e.PendingOpponentChoices);
        Assert.Null(e.PendingHandLimitDiscards);

        Dictionary<Card, int> now = Census(e);
        foreach ((Card card, int count) in origin)
        {
            // Counts cover both players' zones together, so a card that changes sides still
            // passes, while a lost or doubled one fails.
            int seen = now.GetValueOrDefault(card);
            if (seen != count) throw new InvalidOperationException($"turn {s.TurnNumber}: \"{card.Id}\" is {seen} times in the zones, expected {count}");
        }

        // The loop looks only at cards from the baseline; once those match, a larger total means
        // that a foreign card has entered a zone.
        Assert.Equal(origin.Values.Sum(), now.Values.Sum());
    }
}
