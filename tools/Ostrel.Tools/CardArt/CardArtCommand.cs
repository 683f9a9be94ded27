/*
 * Runs the card-art command from argument parsing to PNG files. Run reads the options, gets the
 * cards from ReadCards, has CardArtPainter paint them all into memory, compares the pictures
 * pairwise with MeanDifference, and only then encodes and writes them. The comparison has to come
 * before the first write, because a pair that is too close must leave the output folder untouched.
 * The exit code is 0 on success, 1 for an unreadable database or a too similar pair, and 2 for bad
 * arguments.
 */
using System.Globalization;
using System.Text.Json;

namespace Ostrel.Tools.CardArt;

/// <summary>
/// "card-art": paints every card of the card database and writes "CardArt/&lt;card id&gt;.png",
/// the picture resource the game loads for a card. It refuses to write when two pictures come
/// out alike, so every card keeps a picture of its own.
/// </summary>
public static class CardArtCommand
{
    public const string Usage = "  card-art [--db FILE] [--out DIR] [--size WxH]   paint one picture per card of the card database";

    /// <summary>Mean difference per channel (0..255) below which two pictures count as alike.</summary>
    public const double MinDifference = 12;

    public static int Run(string[] args)
    {
        var db = Path.Combine("src", "Ostrel", "Resources", "CardDatabase.json");
        var outDir = Path.Combine("src", "Ostrel", "Resources", "CardArt");
        int width = 256, height = 320;
        // Starts at 1, so args[0] is not examined. An option that takes its value steps i once
        // more; an unknown option, a missing value or a malformed size falls through to the usage
        // text.
        for (var i = 1; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--db" when value is not null:
                    db = value;
                    i++;
                    break;
                case "--out" when value is not null:
                    outDir = value;
                    i++;
                    break;
                // A failed parse still overwrites width and height, but the default case then
                // returns before they are used.
                case "--size" when value is not null && TryParseSize(value, out width, out height):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage:\n" + Usage);
                    return 2;
            }
        }

        List<ArtCard> cards;
        try { cards = ReadCards(File.ReadAllText(db)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Console.Error.WriteLine("card-art: cannot read the card database " + db + ": " + ex.Message);
            return 1;
        }

        var pictures = new List<(ArtCard Card, byte[] Rgba)>(cards.Count);
        foreach (var card in cards) pictures.Add((card, CardArtPainter.Paint(card, width, height).ToRgba()));

        for (var a = 0; a < pictures.Count; a++)
        {
            // Starting at a + 1 compares a pair once and no picture with itself; the work grows
            // with the square of the card count.
            for (var b = a + 1; b < pictures.Count; b++)
            {
                var diff = MeanDifference(pictures[a].Rgba, pictures[b].Rgba);
                if (diff < MinDifference)
                {
                    Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "card-art: {0} and {1} come out alike (mean difference {2:0.0}); nothing written.", pictures[a].Card.Id, pictures[b].Card.Id, diff));
                    return 1;
                }
            }
        }

        Directory.CreateDirectory(outDir);
        long total = 0;
        foreach (var (card, rgba) in pictures)
        {
            var png = PngWriter.Encode(width, height, rgba);
            File.WriteAllBytes(Path.Combine(outDir, card.Id + ".png"), png);
            total += png.Length;
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "card-art: {0} pictures of {1}x{2} in {3} ({4:0} KiB)", pictures.Count, width, height, outDir, total / 1024.0));
        return 0;
    }

    /// <summary>The cards of a database file of the shape {"cards": [...]}, with ids checked to be safe file names.</summary>
    public static List<ArtCard> ReadCards(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<ArtCard>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in doc.RootElement.GetProperty("cards").EnumerateArray())
        {
            var id = Text(e, "id");
            // A card without a usable id has no file name and is skipped, not reported.
            if (id.Length == 0) continue;
            if (id.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || id.Contains("..", StringComparison.Ordinal) || id.Contains('/') || id.Contains('\\'))
            {
                throw new FormatException("card id '" + id + "' is not a safe file name");
            }

            // On a repeated id the first card wins, as a second one would overwrite its file.
            if (!seen.Add(id)) continue;
            list.Add(new ArtCard(id, Text(e, "cardName"), Text(e, "color"), Text(e, "type"), Text(e, "rarity"), Text(e, "subtype"), Text(e, "artPrompt")));
        }

        return list;
    }

    /// <summary>
    /// Both arrays must have the same length, which holds here because one run paints at one size.
    /// Alpha is 255 on both sides and adds nothing to the sum but does count in the length, so 4/3
    /// turns the mean over four bytes into one over three. A pixel that differs by 10 in red, green
    /// and blue gives 30 / 4 * 4 / 3 = 10.
    /// </summary>
    public static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length * 4 / 3;
    }

    /// <summary>
    /// A missing property or one that is not a string reads as empty text, so optional card fields
    /// need no handling by the caller.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    /// <summary>
    /// Needs exactly one lower-case x with a number from 1 to 4096 on both sides, as in 256x320.
    /// </summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 4096 && height is > 0 and <= 4096;
    }
}
