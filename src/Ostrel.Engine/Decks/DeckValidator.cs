/*
 * Checks a deck against size bounds and copy limits and reports the outcome as an ActionResult.
 * Validate tests the sizes first, then Count tallies main and side deck by card id into one shared
 * dictionary, and MaxCopiesFor gives the limit for each tally. A broken deck rule is returned as a
 * failure, not thrown.
 */
using System.Globalization;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Decks;

/// <summary>Deck size and copy limits.</summary>
public static class DeckValidator
{
    public const int MinDeckSize = 20;
    public const int MaxDeckSize = 40;
    public const int MinSideDeckSize = 0;
    public const int MaxSideDeckSize = 10;

    public static ActionResult Validate(IReadOnlyList<Card?>? cards, int? minSize = null) =>
        Validate(cards, sideDeck: null, minSize);

    /// <summary>Checks sizes, then copies over main and side deck together; the first failure wins.</summary>
    public static ActionResult Validate(IReadOnlyList<Card?>? cards, IReadOnlyList<Card?>? sideDeck, int? minSize = null)
    {
        var inv = CultureInfo.InvariantCulture;
        // A null list counts as empty, so a null main deck fails as too small under the default
        // minimum of 20.
        int n = cards?.Count ?? 0;
        int s = sideDeck?.Count ?? 0;
        int min = minSize ?? MinDeckSize;

        if (n < min) return ActionResult.Fail(string.Format(inv, "Deck too small: {0} cards (minimum {1})", n, min));
        if (n > MaxDeckSize) return ActionResult.Fail(string.Format(inv, "Deck too large: {0} cards (maximum {1})", n, MaxDeckSize));
        if (s > MaxSideDeckSize) return ActionResult.Fail(string.Format(inv, "Side deck too large: {0} cards (maximum {1})", s, MaxSideDeckSize));

        // Ids are compared ordinally, so letter case matters. The list keeps the order in which
        // ids first appear, which decides the card named when several break their limit.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var firstSeen = new List<Card>();
        Count(cards, counts, firstSeen);
        Count(sideDeck, counts, firstSeen);

        foreach (Card card in firstSeen)
        {
            int count = counts[card.Id!];
            int limit = MaxCopiesFor(card);
            if (count > limit)
            {
                return ActionResult.Fail(string.Format(inv, "\"{0}\" ({1}{2}): {3} copies exceeds limit of {4}",
                    card.Name, card.Rarity.ToString().ToLowerInvariant(), card.Unique ? "/unique" : string.Empty,
                    count, limit));
            }
        }

        return ActionResult.Pass();
    }

    public static int MaxCopiesFor(Card card)
    {
        ArgumentNullException.ThrowIfNull(card);
        // The order sets priority: a unique gray card is held to 1, while a gray epic that isn't
        // unique may have 5 copies.
        if (card.Unique) return 1;
        if (card.Color == CardColor.Gray) return 5;
        return card.Rarity switch
        {
            CardRarity.Epic => 1,
            CardRarity.Rare => 2,
            _ => 3,
        };
    }

    private static void Count(IReadOnlyList<Card?>? cards, Dictionary<string, int> counts, List<Card> firstSeen)
    {
        if (cards is null) return;
        for (int i = 0; i < cards.Count; i++)
        {
            Card? card = cards[i];
            // Null entries and cards without an id have no key to tally under, so no copy limit
            // applies to them.
            if (card is null || string.IsNullOrEmpty(card.Id)) continue;
            if (counts.TryGetValue(card.Id, out int c))
            {
                counts[card.Id] = c + 1;
            }
            else
            {
                counts[card.Id] = 1;
                // The first card seen with an id supplies the name, rarity and limit for its later
                // copies.
                firstSeen.Add(card);
            }
        }
    }
}
