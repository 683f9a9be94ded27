/*
 * Supplies the cards and the loop for tests that play whole duels and compare them. A test builds
 * a deck per player, passes both to NewDuel with a seed, then lets PlayOut act until the duel
 * ends, taking one state fingerprint per action. The engine and the random player draw from
 * separate seeded generators, so a run can be repeated exactly and two runs compared entry by
 * entry.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.Tools;

namespace Ostrel.Engine.Tests.Rules;

/// <summary>
/// Decks whose texts use only the steps the dispatch table performs itself, and a random legal
/// player that drives a duel through either the synchronous or the yielding actions.
/// </summary>
public static class RulesDuel
{
    public static List<Card> Deck(string prefix)
    {
        var deck = new List<Card>
        {
            C.Unit("draw", 1, "ENTER: Draw 1 card.", blue: 1),
            C.Unit("heal", 2, "ENTER: Gain 2 life.", yellow: 1),
            C.Unit("spark", 1, "ENTER: Gain 1 crystal."),
            C.Unit("raider", 2, "ATTACK: Your opponent loses 1 life.", blue: 2),
            C.Unit("wall", 3, "ENTER: This unit becomes a defender.", blue: 2),
            C.Unit("twin", 2, "ENTER: It may attack again immediately after this combat.", Keyword.Dash, red: 1),
            C.Unit("flurry", 2, "PASSIVE: This unit has 1 additional attack per turn.", blue: 3),
            C.Unit("oracle", 1, "ABILITY: Choose 1 option: Draw 1 card; Gain 2 life."),
            C.Unit("martyr", 2, "DEATH: Draw 1 card.", green: 1),
            C.Unit("farmer", 1, "HARVEST: Gain 1 life."),
            C.Unit("breacher", 2, "BREACH: Your opponent loses 1 life.", blue: 1),
            C.Support("bolt", "Your opponent loses 2 life.", blue: 2),
            C.Support("study", "Draw 2 cards.", yellow: 1),
            C.Unit("captain", 1, "ENTER: Activate each other ally an additional time this turn.", blue: 2),
            C.Unit("miser", 1, "CLOSURE: Gain 1 crystal."),
            C.Unit("grit", 2, "INJURED: This unit gains +2 atk."),
            C.Unit("banner", 1, "PASSIVE: Other allies gain +1 atk while attacking.", blue: 2),
            C.Unit("well", 0, "ABILITY: Gain 1 crystal and 1 life."),
            C.Unit("junk", 1, "SCRAP: Gain 1 crystal.", Keyword.Scrap),
            C.Unit("phoenix", 1, "DEATH: Add this card to your hand.", blue: 1),
        };
        foreach (Card c in deck)
        {
            // The prefix keeps the two decks' ids apart, "a_draw" against "b_draw"; the name
            // follows the id, so log lines show which deck a card came from.
            c.Id = prefix + "_" + c.Id;
            c.Name = c.Id;
        }

        return deck;
    }

    public static DuelEngine NewDuel(int seed, List<Card> deck1, List<Card> deck2)
    {
        var e = new DuelEngine(deck1, deck2, seed, coinFlipFirstPlayer: true) { AutoAdvanceFromLoot = true };
        e.Start();
        return e;
    }

    /// <summary>Plays random legal actions until the duel ends; the fingerprint after every action.</summary>
    public static List<long> PlayOut(DuelEngine e, int seed, bool yielding, int maxActions = 5000)
    {
        var rng = new Xorshift(seed);
        var prints = new List<long>();
        var options = new List<(int Kind, int A, int B)>();
        // Two exits: the duel ends, or the cap is reached. Reaching the cap is not reported, so a
        // caller that needs a finished duel must check the phase itself.
        for (int n = 0; n < maxActions && e.State.Phase != DuelPhase.GameOver; n++)
        {
            Step(e, rng, yielding, options);
            // Taken after the action, so entry 0 is the state after the first one; the first index
            // at which two runs differ names the action that split them.
            prints.Add(GameStateFingerprint.Compute(e.State));
        }

        return prints;
    }

    public static void Step(DuelEngine e, Xorshift rng, bool yielding, List<(int Kind, int A, int B)> options) =>
        RandomPlay.Step(e, rng, yielding, options);
}
