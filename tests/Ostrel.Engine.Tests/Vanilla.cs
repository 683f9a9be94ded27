/*
 * Builds the plain cards and numbered decks that the duel tests hand to the engine.
 */
using Ostrel.Engine.Cards;

namespace Ostrel.Engine.Tests;

/// <summary>Free gray units without text: duels of them exercise only the turn flow.</summary>
internal static class Vanilla
{
    public static Card Unit(string id, int power = 1, Keyword keywords = Keyword.None, string effect = "") => new()
    {
        Id = id,
        Name = "Vanilla " + id,
        Color = CardColor.Gray,
        Type = CardType.Unit,
        Rarity = CardRarity.Common,
        Power = power,
        Keywords = keywords,
        Subtype = string.Empty,
        Effect = effect,
    };

    public static List<Card> Deck(string prefix, int count = 20)
    {
        var deck = new List<Card>(count);
        // Powers cycle through 2, 3, 4, 5, 1, and the two-digit number makes ids such as a_01 sort
        // in deck order.
        for (int i = 1; i <= count; i++) deck.Add(Unit($"{prefix}_{i:00}", 1 + (i % 5)));
        return deck;
    }
}
