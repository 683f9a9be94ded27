/*
 * Writes card databases as JSON text for tests. Commons makes plain card tuples, the short Db
 * overload gives each card the name "x" and marks it not unique, and the long overload writes the
 * text, with every card a Unit of power 1.
 */
using System.Text;

namespace Ostrel.Tests.State;

/// <summary>Small card databases written as the shipped JSON.</summary>
public static class CardFixtures
{
    public static string Db(params (string Id, string Color, string Rarity)[] cards) => Db(cards.Select(c => (c.Id, c.Color, c.Rarity, false, "x")).ToArray());

    public static string Db(params (string Id, string Color, string Rarity, bool Unique, string Name)[] cards)
    {
        // Values are written without escaping, so they must hold no quotes or backslashes.
        var sb = new StringBuilder("{ \"cards\": [");
        for (var i = 0; i < cards.Length; i++)
        {
            var c = cards[i];
            if (i > 0) sb.Append(',');
            sb.Append("{ \"id\": \"").Append(c.Id).Append("\", \"cardName\": \"").Append(c.Name).Append("\", \"color\": \"").Append(c.Color)
              .Append("\", \"type\": \"Unit\", \"rarity\": \"").Append(c.Rarity).Append("\", \"power\": 1, \"unique\": ")
              .Append(c.Unique ? "true" : "false").Append(" }");
        }

        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Commons(2) gives c01 and c02.
    /// </summary>
    public static (string, string, string)[] Commons(int n, string color = "Red") =>
        Enumerable.Range(1, n).Select(i => ($"c{i:00}", color, "Common")).ToArray();
}
