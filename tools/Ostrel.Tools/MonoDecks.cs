using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Tools;

/// <summary>
/// Seeded mono-colour decks for balance runs: <see cref="ColourCards"/> cards drawn at random from
/// every copy the deck rules allow of the colour's cards, the rest gray fillers drawn the same way
/// from the gray cards. Every deck is legal and 30 cards.
/// </summary>
public static class MonoDecks
{
    public const int DeckSize = 30;
    public const int ColourCards = 22;

    public static readonly CardColor[] Colours = { CardColor.Blue, CardColor.Yellow, CardColor.Green, CardColor.Red };

    public static List<Card> Build(IReadOnlyDictionary<string, Card> cards, CardColor colour, Xorshift rng)
    {
        ArgumentNullException.ThrowIfNull(cards);
        ArgumentNullException.ThrowIfNull(rng);
        List<Card> deck = Draw(Pool(cards, colour), ColourCards, rng);
        deck.AddRange(Draw(Pool(cards, CardColor.Gray), DeckSize - deck.Count, rng));
        if (deck.Count != DeckSize) throw new InvalidOperationException("too few cards of " + colour + " or gray for a deck");
        ActionResult ok = DeckValidator.Validate(deck);
        if (!ok.Ok) throw new InvalidOperationException("built an illegal deck: " + ok.Reason);
        return deck;
    }

    // Every copy allowed of every card of the colour, ordered by id so that a seed always gives the same deck.
    private static List<Card> Pool(IReadOnlyDictionary<string, Card> cards, CardColor colour)
    {
        var ids = new List<string>();
        foreach (KeyValuePair<string, Card> kv in cards)
        {
            if (kv.Value.Color == colour) ids.Add(kv.Key);
        }

        ids.Sort(StringComparer.Ordinal);
        var pool = new List<Card>();
        foreach (string id in ids)
        {
            Card c = cards[id];
            for (int i = DeckValidator.MaxCopiesFor(c); i > 0; i--) pool.Add(c);
        }

        return pool;
    }

    private static List<Card> Draw(List<Card> pool, int n, Xorshift rng)
    {
        rng.Shuffle(pool);
        return pool.GetRange(0, Math.Min(n, pool.Count));
    }
}
