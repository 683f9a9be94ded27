/*
 * Checks line breaking against hand-marked strings. Unmark splits a marked string into codepoints
 * and break flags, the break finders fill flags of their own, and Mark turns those back into a
 * string that can be compared and read in a failure. The label test then wraps real text and looks
 * up each line's start in the same flags.
 */
using Ostrel.Platform.Tests.UI;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Text;

/// <summary>
/// Where each language's text may break, "|" marking every place a line may start: ICU's line
/// iterator and the built-in rules must both find exactly these. Then a wrapped label that honours them.
/// </summary>
public sealed class LineBreakTests : IDisposable
{
    private readonly UiFixture _f = new();

    /// <summary>
    /// The default font is static state, so it is set before a label exists and cleared again in
    /// Dispose.
    /// </summary>
    public LineBreakTests() => FontLibrary.Default = UiFixture.Font();

    public void Dispose()
    {
        FontLibrary.Default = null;
        _f.Dispose();
    }

    public static TheoryData<string, string> Cases() => new()
    {
        { "en", "Pay |1 |crystal." },
        { "en", "Draw |(1) |card, |then |discard." },
        { "fr", "Payez |1 |cristal !" },
        { "de", "Ziehe |1 |Karte: |danach |abwerfen." },
        { "es", "¿Pagar |1 |cristal?" },
        { "ru", "Заплатите |1 |кристалл." },
        { "he", "שלם |1 |קריסטל." },
        // Closing punctuation never starts a line, opening never ends one; ideographs break between.
        { "zh", "抽|一|张|卡。|然|后|弃|一|张。" },
        { "zh", "支|付 |2 |水|晶。" },
        { "zh", "「水|晶」|与|卡|牌，|各|一。" },
        // Kana break between, except before the prolonged sound mark and small kana.
        { "ja", "「カー|ド」|を|引|く。" },
        { "ja", "ジャ|ン|プ！" },
        // Korean keeps each word whole: only the spaces break.
        { "ko", "카드를 |한 |장 |놓습니다." },
        { "ko", "크리스탈 |1개를 |지불합니다." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_may_start_only_where_the_language_allows(string language, string marked)
    {
        // The language only names the case in the test output; neither finder receives it.
        _ = language;
        var (codepoints, expected) = Unmark(marked);
        var icu = new bool[codepoints.Length];
        Assert.True(LineBreaks.UsesIcu, "the system's ICU line iterator did not load");
        LineBreaks.Find(codepoints, icu);
        Assert.Equal(marked, Mark(codepoints, icu));
        var builtin = new bool[codepoints.Length];
        LineBreaks.FindWithoutIcu(codepoints, builtin);
        Assert.Equal(marked, Mark(codepoints, builtin));
        Assert.Equal(expected, icu);
    }

    [Theory]
    [InlineData("카드를 한 장 놓습니다.", 100)]
    [InlineData("抽一张卡。然后弃一张。", 95)]
    [InlineData("「カード」を引く。", 70)]
    public void A_wrapped_label_breaks_only_at_those_places(string text, float width)
    {
        var rt = UiFixture.Place(_f.Root, "L", 0, 0, width, 400);
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.FontSize = 20;
        label.WordWrap = true;
        label.Text = text;
        _f.Frame();
        var lines = label.RenderedText.Split('\n');
        Assert.True(lines.Length >= 2, "expected the text to wrap: \"" + label.RenderedText + "\"");
        var (codepoints, _) = Unmark(text);
        var allowed = new bool[codepoints.Length];
        LineBreaks.Find(codepoints, allowed);
        var at = 0;
        // The last line is left out because no further line starts after it.
        foreach (var line in lines[..^1])
        {
            // Spaces at the break may be missing from the rendered lines, so they are trimmed here
            // and then skipped in the source, which leaves the index on the next line's first
            // character. The index counts UTF-16 units but looks up codepoint flags, so the sample
            // texts must hold no surrogate pairs.
            at += line.TrimEnd().Length;
            while (at < text.Length && text[at] == ' ') at++;
            Assert.True(allowed[at], "a line starts at " + at + " of \"" + text + "\": \"" + label.RenderedText + "\"");
        }
    }

    /// <summary>
    /// "a |b" becomes the codepoints a, space, b with the flags false, false, true: a bar marks the
    /// character after it and takes no slot itself.
    /// </summary>
    private static (int[] Codepoints, bool[] Breaks) Unmark(string marked)
    {
        var cps = new List<int>();
        var breaks = new List<bool>();
        var pending = false;
        foreach (var rune in marked.EnumerateRunes())
        {
            if (rune.Value == '|')
            {
                pending = true;
                continue;
            }

            cps.Add(rune.Value);
            breaks.Add(pending);
            pending = false;
        }

        return (cps.ToArray(), breaks.ToArray());
    }

    private static string Mark(int[] codepoints, bool[] breaks)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < codepoints.Length; i++)
        {
            if (breaks[i]) sb.Append('|');
            sb.Append(char.ConvertFromUtf32(codepoints[i]));
        }

        return sb.ToString();
    }
}
