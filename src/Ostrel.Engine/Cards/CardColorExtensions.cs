/*
 * Reads a colour word from card text, ignoring case and outer spaces; null, empty or unknown text
 * throws ArgumentException, so CardJsonMapper never builds a card with a guessed colour.
 */
using System.Globalization;

namespace Ostrel.Engine.Cards;

public static class CardColorExtensions
{
    public static CardColor Parse(string? text) =>
        (text ?? string.Empty).Trim().ToLower(CultureInfo.InvariantCulture) switch
        {
            "blue" => CardColor.Blue,
            "yellow" => CardColor.Yellow,
            "green" => CardColor.Green,
            "red" => CardColor.Red,
            "black" => CardColor.Black,
            "white" => CardColor.White,
            "purple" => CardColor.Purple,
            "gray" => CardColor.Gray,
            _ => throw new ArgumentException("Unknown card color: '" + text + "'"),
        };
}
