/*
 * Plays whole duels with random decks and random legal moves to find engine states that fixed
 * tests do not reach. PlayDuel builds two decks from a seed, counts their cards, then repeats a
 * cycle: list the legal moves, perform one, drain the events, recount the cards. It returns null
 * for a clean duel or a description of the first problem. The test method collects those
 * descriptions with their seeds, so one bad duel does not hide the others.
 */
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Tests.Content;

/// <summary>
/// Seeded duels between random legal decks of one or two colours (with gray), played by picking
/// uniformly among the legal moves. Every duel must end, never throw, never log an unhandled step,
/// and after every move each player must still own exactly the cards they started with.
/// </summary>
public sealed class RandomDuelTests
{
    private const int Duels = 200;
    /// <summary>
    /// Caps a duel that never finishes; reaching the cap without a game over is reported as a
    /// failure.
    /// </summary>
    private const int MaxMoves = 5_000;

    /// <summary>
    /// Gray is absent because RandomDeck puts it in every deck.
    /// </summary>
    private static readonly CardColor[] Colours = { CardColor.Blue, CardColor.Yellow, CardColor.Green, CardColor.Red };

    [Fact]
    public void RandomDecksWithRandomPlayEndCleanlyAndKeepEveryCard()
    {
        Dictionary<string, Card> db = ContentFiles.EngineCards();
        var failures = new List<string>();
        for (int seed = 1; seed <= Duels; seed++)
        {
            string? failure = PlayDuel(db, seed);
            if (failure is not null) failures.Add("seed " + seed + ": " + failure);
        }

        Assert.Empty(failures);
    }

    private static string? PlayDuel(Dictionary<string, Card> db, int seed)
    {
        // This one generator builds both decks and then picks the moves, so adding, removing or
        // reordering a draw changes what every seed plays. Seed 1 gives 7920 and seed 2 gives
        // 15839.
        var rng = new Xorshift(seed * 7919 + 1);
        List<Card> deck0 = RandomDeck(db, rng);
        List<Card> deck1 = RandomDeck(db, rng);
        foreach (List<Card> d in new[] { deck0, deck1 })
        {
            ActionResult legal = DeckValidator.Validate(d);
            if (!legal.Ok) return "illegal deck: " + legal.Reason;
        }

        // The counts are taken before the engine receives the lists, so they stay a record of the
        // starting cards whatever happens to the lists later.
        var owned = new[] { Census(deck0), Census(deck1) };
        var engine = new DuelEngine(deck0, deck1, seed, coinFlipFirstPlayer: true);
        engine.Start();
        string? broken = Conserved(engine, owned, "the opening");
        if (broken is not null) return broken;

        // The loop ends at game over or at the cap, which is why the phase is tested again below
        // it.
        for (int move = 0; move < MaxMoves && engine.State.Phase != DuelPhase.GameOver; move++)
        {
            List<MctsAction> moves = LegalActions.Enumerate(engine);
            if (moves.Count == 0) return "no legal move in " + engine.State.Phase;
            MctsAction m = moves[rng.NextInt(moves.Count)];
            try
            {
                Perform(engine, m);
            }
#pragma warning disable CA1031 // the failure is reported with its seed, not thrown past the other duels
            catch (Exception ex)
#pragma warning restore CA1031
            {
                return m.Key() + " threw " + ex.GetType().Name + ": " + ex.Message;
            }

            engine.DrainEvents();
            broken = Conserved(engine, owned, "move " + move + " (" + m.Key() + ")");
            if (broken is not null) return broken;
        }

        if (engine.State.Phase != DuelPhase.GameOver) return "still running after " + MaxMoves + " moves";
        // The log is searched once, after the duel is over, and only the first matching line is
        // reported.
        string? unhandled = engine.State.Log.FirstOrDefault(l => l.Contains("[unhandled action", StringComparison.Ordinal));
        return unhandled is null ? null : "logged " + unhandled.Trim();
    }

    // The engine's own operations, so that an exception reaches the test.
    private static void Perform(DuelEngine engine, MctsAction m)
    {
        // Move types without a case of their own end the phase, so a new kind of move needs a case
        // here or it will be played as that.
        switch (m.Type)
        {
            case MctsActionType.Play: engine.PlayCard(m.HandIdx, m.PlaySlot); break;
            case MctsActionType.PlayFromOblivion: engine.PlayCardFromOblivion(m.OblivionIdx, m.PlaySlot); break;
            case MctsActionType.Attack: engine.Attack(m.FieldSlot, m.TargetSlot); break;
            case MctsActionType.DirectAttack: engine.Attack(m.FieldSlot, null); break;
            case MctsActionType.Defend: engine.Defend(m.FieldSlot); break;
            case MctsActionType.Ability: engine.ActivateAbility(m.FieldSlot); break;
            default: engine.EndPhase(); break;
        }
    }

    /// <summary>One or two colours with gray, 20 to 40 cards drawn from every copy the deck rules allow.</summary>
    private static List<Card> RandomDeck(Dictionary<string, Card> db, Xorshift rng)
    {
        var colours = new HashSet<CardColor> { CardColor.Gray, Colours[rng.NextInt(Colours.Length)] };
        // Half the time a second colour is drawn, and it may equal the first; the set then keeps
        // one colour, so single-colour decks are more common than two-colour ones.
        if (rng.NextInt(2) == 1) colours.Add(Colours[rng.NextInt(Colours.Length)]);
        var pool = new List<Card>();
        // Sorting by id fixes the pool's order before the shuffle, so a seed does not depend on
        // how the dictionary enumerates.
        foreach (Card c in db.Values.OrderBy(c => c.Id, StringComparer.Ordinal))
        {
            if (!colours.Contains(c.Color)) continue;
            for (int i = DeckValidator.MaxCopiesFor(c); i > 0; i--) pool.Add(c);
        }

        rng.Shuffle(pool);
        // The added 1 makes the maximum size reachable: with limits of 20 and 40 the draw is
        // NextInt(21), giving 20 to 40.
        int size = DeckValidator.MinDeckSize + rng.NextInt(DeckValidator.MaxDeckSize - DeckValidator.MinDeckSize + 1);
        // A pool smaller than the drawn size is used whole; if that falls short of the rules, the
        // validation in PlayDuel reports it.
        return pool.GetRange(0, Math.Min(size, pool.Count));
    }

    private static Dictionary<string, int> Census(IEnumerable<Card> cards)
    {
        var count = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Card c in cards) count[c.Id!] = count.GetValueOrDefault(c.Id!) + 1;
        return count;
    }

    // Deck, hand, field, graveyard and Oblivion together hold each player's own cards, tokens aside.
    private static string? Conserved(DuelEngine engine, Dictionary<string, int>[] owned, string when)
    {
        // Cards are gathered by owner, not by where they lie. The piles count for the player
        // holding them, and units on the field are assigned separately below.
        var now = new[] { new List<Card>(), new List<Card>() };
        for (int p = 0; p < 2; p++)
        {
            PlayerState ps = engine.State.Players[p];
            now[p].AddRange(ps.Deck);
            now[p].AddRange(ps.Hand);
            now[p].AddRange(ps.Graveyard);
            now[p].AddRange(ps.Oblivion);
        }

        for (int p = 0; p < 2; p++)
        {
            foreach (FieldSlot? s in engine.State.Players[p].Field)
            {
                if (s?.Card is null || s.IsToken) continue;
                // A unit under temporary control counts for its original owner; a negative value
                // there means OwnerIdx decides.
                int owner = s.TempControlOriginalOwner >= 0 ? s.TempControlOriginalOwner : s.OwnerIdx;
                // The cast turns a negative index into a very large number, so one comparison
                // rejects everything except 0 and 1 before the array is indexed.
                if ((uint)owner > 1) return "a unit on P" + (p + 1) + "'s field has no owner after " + when;
                now[owner].Add(s.Card);
            }
        }

        for (int p = 0; p < 2; p++)
        {
            Dictionary<string, int> census = Census(now[p]);
            // Equal numbers of distinct ids plus matching counts for each id mean the two censuses
            // are identical. A foreign card fails because its owned count defaults to 0.
            if (census.Count != owned[p].Count || census.Any(kv => owned[p].GetValueOrDefault(kv.Key) != kv.Value))
            {
                // The union covers cards that vanished as well as cards that appeared; losing one
                // of two copies reads as the id followed by 2→1.
                string diff = string.Join(", ", owned[p].Keys.Union(census.Keys).Order(StringComparer.Ordinal)
                    .Where(id => owned[p].GetValueOrDefault(id) != census.GetValueOrDefault(id))
                    .Select(id => id + " " + owned[p].GetValueOrDefault(id) + "→" + census.GetValueOrDefault(id)));
                return "P" + (p + 1) + "'s cards changed after " + when + ": " + diff;
            }
        }

        return null;
    }
}
