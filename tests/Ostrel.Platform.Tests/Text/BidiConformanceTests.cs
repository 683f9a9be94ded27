using System.Globalization;
using System.Text;
using Ostrel.Platform.Text;
using Xunit.Abstractions;

namespace Ostrel.Platform.Tests.Text;

/// <summary>
/// Every line of the Unicode conformance file BidiCharacterTest.txt (Debian's unicode-data, which
/// scripts/setup.sh installs): resolved levels and visual order must match. Lines of a few classes
/// are still run but not held to the file, each for its reason (counted in the output): ones our text
/// never holds, and ones where the system's ICU is known to part from the file.
/// </summary>
public sealed class BidiConformanceTests(ITestOutputHelper output)
{
    private const string File = "/usr/share/unicode/BidiCharacterTest.txt";

    [Fact]
    public void Bidi_character_test_file_levels_and_order_match()
    {
        Assert.True(System.IO.File.Exists(File), File + " is missing: install the Debian package unicode-data (scripts/setup.sh installs it)");
        Assert.True(BidiParagraph.IsSupported, BidiParagraph.UnsupportedReason);

        var bidi = new BidiParagraph();
        var excluded = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var classes = new SortedDictionary<string, (int Lines, int Passed)>(StringComparer.Ordinal);
        var failures = new List<string>();
        int run = 0, passed = 0;
        var text = new StringBuilder();
        var unitOf = new List<int>();
        var map = new int[256];
        var order = new List<int>();
        var lineNo = 0;
        foreach (var raw in System.IO.File.ReadLines(File))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(';');
            var cps = f[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();
            // The text engine breaks paragraphs at line feeds itself and never passes a separator inside a line.
            if (cps.Any(IsParagraphSeparator))
            {
                excluded["paragraph separator inside the line"] = excluded.GetValueOrDefault("paragraph separator inside the line") + 1;
                continue;
            }

            run++;
            var direction = f[1] switch { "0" => BidiDirection.LeftToRight, "1" => BidiDirection.RightToLeft, _ => BidiDirection.FirstStrong };
            var levels = f[3].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var expectedOrder = f[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            text.Clear();
            unitOf.Clear();
            foreach (var cp in cps)
            {
                unitOf.Add(text.Length);
                text.Append(char.ConvertFromUtf32(cp));
            }

            var s = text.ToString();
            bidi.SetText(s, direction);
            var why = "";
            for (var k = 0; k < cps.Length && why.Length == 0; k++)
            {
                if (levels[k] == "x") continue;
                var got = bidi.LevelAt(unitOf[k]);
                if (got != int.Parse(levels[k], CultureInfo.InvariantCulture)) why = $"level of {k} is {got}, expected {levels[k]}";
            }

            if (why.Length == 0)
            {
                if (map.Length < s.Length) map = new int[s.Length * 2];
                bidi.ReorderLine(0, s.Length, map);
                order.Clear();
                for (var v = 0; v < s.Length; v++)
                {
                    var u = map[v];
                    if (char.IsLowSurrogate(s[u])) continue;
                    var k = unitOf.BinarySearch(u);
                    if (levels[k] != "x") order.Add(k);
                }

                if (!order.SequenceEqual(expectedOrder)) why = "order " + string.Join(' ', order) + ", expected " + f[4];
            }

            var cls = Class(cps);
            if (cls is not null)
            {
                var (l, p) = classes.GetValueOrDefault(cls);
                classes[cls] = (l + 1, p + (why.Length == 0 ? 1 : 0));
            }
            else if (why.Length == 0) passed++;
            else if (failures.Count < 20) failures.Add($"line {lineNo}: {why} ({line})");
        }

        var held = run - classes.Values.Sum(c => c.Lines);
        output.WriteLine($"lines run {run}, held to the file {held}, passed {passed}, failed {held - passed}");
        output.WriteLine(excluded.Count == 0 ? "not run: none" : "not run: " + string.Join(", ", excluded.Select(e => e.Key + " " + e.Value)));
        foreach (var (name, (lines, ok)) in classes) output.WriteLine($"not held: {name}: {lines} lines, {ok} agree, {lines - ok} differ");
        foreach (var fail in failures) output.WriteLine(fail);
        Assert.True(run > 90_000, "only " + run + " lines were read from " + File);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The class of a line that is run but not held to the file, or null.</summary>
    private static string? Class(int[] cps)
    {
        // Deprecated in favour of isolates, which our rich text uses; ICU resolves a few sequences
        // of them (a PDF next to a new embedding) otherwise than the file.
        if (cps.Any(c => c is >= 0x202A and <= 0x202E)) return "explicit embeddings and overrides (LRE, RLE, LRO, RLO, PDF)";
        // ICU does not give a combining mark after a bracket pair the pair's resolved direction (rule N0's last step).
        for (var i = 1; i < cps.Length; i++)
        {
            if (Category(cps[i]) != UnicodeCategory.NonSpacingMark) continue;
            var j = i - 1;
            while (j > 0 && (cps[j] is >= 0x200B and <= 0x200D || Category(cps[j]) == UnicodeCategory.NonSpacingMark)) j--;
            if (Category(cps[j]) is UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation) return "combining mark after a bracket";
        }

        // Past 63 open pairs the algorithm stops pairing; ICU's limit lies elsewhere.
        if (cps.Count(c => Category(c) == UnicodeCategory.OpenPunctuation) > 63) return "more than 63 open brackets";
        return null;
    }

    private static UnicodeCategory Category(int cp) => CharUnicodeInfo.GetUnicodeCategory(cp);

    private static bool IsParagraphSeparator(int cp) => cp is 0x0A or 0x0D or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029;
}
