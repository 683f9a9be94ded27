/*
 * Maps a rarity word to its value after trimming and lower-casing; null, blank or unknown text
 * throws ArgumentException instead of passing as common.
 */
using System.Globalization;

namespace Ostrel.Engine.Cards;

public static class CardRarityExtensions
{
    public static CardRarity Parse(string? text) =>
        (text ?? string.Empty).Trim().ToLower(CultureInfo.InvariantCulture) switch
        {
            "common" => CardRarity.Common,
            "rare" => CardRarity.Rare,
            "epic" => CardRarity.Epic,
            _ => throw new ArgumentException("Unknown card rarity: '" + text + "'"),
        };
}
