/*
 * Maps "unit" or "support", trimmed and in any letter case, to its value; null or other text
 * throws ArgumentException.
 */
using System.Globalization;

namespace Ostrel.Engine.Cards;

public static class CardTypeExtensions
{
    public static CardType Parse(string? text) =>
        (text ?? string.Empty).Trim().ToLower(CultureInfo.InvariantCulture) switch
        {
            "unit" => CardType.Unit,
            "support" => CardType.Support,
            _ => throw new ArgumentException("Unknown card type: '" + text + "'"),
        };
}
