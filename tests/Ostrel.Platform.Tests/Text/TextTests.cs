/*
 * Checks text from markup to placed glyphs: tag parsing, measuring, wrapping, overflow, automatic
 * sizing, bidirectional order, alignment and font fallback. Parser tests read TextEngine directly,
 * while most others place a TextLabel under the fixture's root, set its properties, run a frame
 * and then read the rendered text, line count or mesh. Expected widths come from Advance, which
 * adds up the font's own metrics, so few pixel positions are written down. The default font and
 * the glyph provider are static, so whatever a test puts there has to be undone when it ends.
 */
using System.Numerics;
using System.Text;
using Ostrel.Platform.Render;
using Ostrel.Platform.Tests.UI;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Text;

public sealed class TextTests : IDisposable
{
    private readonly UiFixture _f = new();
    private readonly UiFont _font = UiFixture.Font();

    /// <summary>
    /// Most labels here never set a font, so the default has to be in place before the first one is
    /// laid out. Keeping the same instance in _font lets Advance measure with the faces the labels
    /// use.
    /// </summary>
    public TextTests() => FontLibrary.Default = _font;

    public void Dispose()
    {
        FontLibrary.Default = null;
        _f.Dispose();
    }

    /// <summary>
    /// Rebuilds the text that is left after parsing, one codepoint per entry, so a consumed tag
    /// shows up as missing characters.
    /// </summary>
    private static string Plain(TextEngine e)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < e.Count; i++) sb.Append(char.ConvertFromUtf32(e.Chars[i].Codepoint));
        return sb.ToString();
    }

    /// <summary>Per character: b bold, i italic, c coloured, a faded, s resized, - plain.</summary>
    private static string Styles(TextEngine e)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < e.Count; i++)
        {
            var c = e.Chars[i];
            // A character with several styles is put in brackets so that it still reads as one
            // unit: "i[bi]" is two characters, the second both bold and italic.
            var f = (c.Bold ? "b" : "") + (c.Italic ? "i" : "") + (c.HasColor ? "c" : "") + (c.Alpha < 1 ? "a" : "") + (c.Scale != 1 ? "s" : "");
            sb.Append(f.Length == 0 ? "-" : f.Length == 1 ? f : "[" + f + "]");
        }

        return sb.ToString();
    }

    /// <summary>
    /// A malformed or unknown opening tag stays as visible text, but a known closing tag is
    /// consumed even with nothing open: "&lt;color=red&gt;x&lt;/color&gt;" keeps the 12 characters
    /// "&lt;color=red&gt;x" and loses only the end tag. The alpha digits inside a colour do not
    /// count as fading, hence "c" and not "[ca]" for #FF000080.
    /// </summary>
    [Theory]
    [InlineData("<b>ab</b>c", "abc", "bb-")]
    [InlineData("<B>a</B>b", "ab", "b-")]
    [InlineData("<i>a</i><b><i>b</i></b>", "ab", "i[bi]")]
    [InlineData("<color=#FF0000>r</color>g", "rg", "c-")]
    [InlineData("<color=#FF000080>r</color>", "r", "c")]
    [InlineData("<alpha=#80>a</alpha>b", "ab", "a-")]
    [InlineData("<size=150%>B</size>s", "Bs", "s-")]
    [InlineData("<b>a<size=50%>b</size></b>", "ab", "b[bs]")]
    [InlineData("<unknown>x", "<unknown>x", "----------")]
    [InlineData("<color=red>x</color>", "<color=red>x", "------------")]
    [InlineData("<alpha=#GG>x", "<alpha=#GG>x", "------------")]
    [InlineData("<size=0%>x", "<size=0%>x", "----------")]
    [InlineData("a < b > c", "a < b > c", "---------")]
    [InlineData("open <b", "open <b", "-------")]
    [InlineData("</b>x</i>", "x", "-")]
    public void Rich_text_tags_are_consumed_and_other_text_passes_through(string text, string plain, string styles)
    {
        var e = new TextEngine();
        e.Parse(text, true, false, FontStyles.Normal);
        Assert.Equal(plain, Plain(e));
        Assert.Equal(styles, Styles(e));
    }

    /// <summary>
    /// The visible characters are r, g, r, n, a, o at indices 0 to 5. Index 2 shows the outer red
    /// coming back after the inner tag closes, and index 3 shows that no colour is left once both
    /// are closed.
    /// </summary>
    [Fact]
    public void Nested_colours_restore_the_outer_colour_and_alpha_closes_back_to_opaque()
    {
        var e = new TextEngine();
        e.Parse("<color=#FF0000>r<color=#00FF00>g</color>r</color>n<alpha=#40>a</alpha>o", true, false, FontStyles.Normal);
        Assert.Equal(new Color(1, 0, 0, 1), e.Chars[0].Color);
        Assert.Equal(new Color(0, 1, 0, 1), e.Chars[1].Color);
        Assert.Equal(new Color(1, 0, 0, 1), e.Chars[2].Color);
        Assert.False(e.Chars[3].HasColor);
        Assert.Equal(0x40 / 255f, e.Chars[4].Alpha, 4);
        Assert.Equal(1f, e.Chars[5].Alpha);
    }

    [Theory]
    [InlineData("<b>x</b>", false, "<b>x</b>")]
    [InlineData("<b>x</b>", true, "x")]
    public void Rich_text_off_shows_tags_as_written(string text, bool rich, string rendered)
    {
        var label = Label(text, 400, 100);
        label.RichText = rich;
        _f.Frame();
        Assert.Equal(rendered, label.RenderedText);
    }

    [Theory]
    [InlineData("<b>Bold</b>", "<b>Bold</b>")]
    [InlineData("a</noparse><b>b", "a</noparse><b>b")]
    [InlineData("<color=#FF0000>x", "<color=#FF0000>x")]
    [InlineData("plain", "plain")]
    public void Wrapped_outside_text_shows_as_written_inside_rich_text(string outside, string shown)
    {
        // The bold tags around the wrapped text must keep working although the text carries tags
        // of its own, including a "</noparse>" that could end the wrapping early.
        var label = Label("<b>" + RichTextLiteral.Wrap(outside) + "</b> set", 900, 100);
        _f.Frame();
        Assert.Equal(shown + " set", label.RenderedText);
        var e = new TextEngine();
        e.Parse("<b>" + RichTextLiteral.Wrap(outside) + "</b>!", true, false, FontStyles.Normal);
        // The first wrapped character is bold and the "!" after the closing tag is not, so the
        // wrapped tags neither stop the outer bold nor let it leak.
        Assert.True(e.Chars[0].Bold);
        Assert.False(e.Chars[e.Count - 1].Bold);
    }

    [Fact]
    public void No_parse_text_keeps_its_tags_and_upper_case_changes_letters_only()
    {
        var label = Label("", 400, 100);
        label.SetTextNoParse("<b>hi</b>");
        _f.Frame();
        Assert.Equal("<b>hi</b>", label.RenderedText);
        // Assigning Text after SetTextNoParse brings tag parsing back: the bold tags disappear
        // here, where the call before kept them.
        label.Text = "<b>mixed</b> Case 1";
        label.FontStyle = FontStyles.UpperCase;
        _f.Frame();
        Assert.Equal("MIXED CASE 1", label.RenderedText);
    }

    [Theory]
    [InlineData("<b>Eve</b>")]
    [InlineData("</noparse><color=#FF0000>x")]
    [InlineData("a<noparse>b")]
    [InlineData("😀<i>")]
    public void An_escaped_name_inside_rich_text_keeps_its_tags_as_written(string name)
    {
        var label = Label("<b>vs</b> " + RichTextLiteral.Wrap(name) + " <i>won</i>", 600, 100);
        _f.Frame();
        Assert.Equal("vs " + name + " won", label.RenderedText);
    }

    /// <summary>
    /// Adds a label of size 20 at the root's origin but runs no frame, so the caller can set more
    /// properties first and must call _f.Frame() before reading laid-out results.
    /// </summary>
    private TextLabel Label(string text, float w, float h)
    {
        var rt = UiFixture.Place(_f.Root, "L", 0, 0, w, h);
        var label = rt.GameObject.AddComponent<TextLabel>();
        label.FontSize = 20;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Width of a string on one line, without character spacing or margins. It walks UTF-16 units,
    /// so it suits only text without surrogate pairs.
    /// </summary>
    private float Advance(string s, float size, bool bold = false)
    {
        var w = 0f;
        foreach (var ch in s)
        {
            var (_, face, synth) = _font.Resolve(ch, bold);
            // A face that has to imitate bold is widened by 0.02 em per character; at size 20 that
            // is 0.4 for each one.
            w += (face.AdvanceEm(ch) + (synth ? 0.02f : 0)) * size;
        }

        return w;
    }

    [Theory]
    [InlineData("Hello", 0f, 0f)]
    [InlineData("Hello", 10f, 0f)]
    [InlineData("Hi there", 0f, 12f)]
    public void Preferred_width_sums_advances_spacing_and_margins(string text, float spacing, float margin)
    {
        var label = Label(text, 400, 100);
        label.CharacterSpacing = spacing;
        label.Margins = new Vector4(margin, 0, margin, 0);
        // Spacing is in hundredths of an em and is added after every character, the last included:
        // "Hello" with spacing 10 at size 20 grows by 5 × 10 × 20 / 100 = 10. The margin counts
        // once for each side, so 12 adds 24.
        var expected = Advance(text, 20) + text.Length * spacing * 20 / 100f + 2 * margin;
        Assert.Equal(expected, label.GetPreferredValues().X, 2);
        var lineH = _font.RegularFace.LineHeightEm * 20;
        Assert.Equal(lineH, label.GetPreferredValues().Y, 2);
    }

    [Fact]
    public void Words_wrap_at_spaces_and_an_overlong_word_breaks_inside()
    {
        // The box holds two words and the space between them with 1 to spare, so the third word
        // has to move to the next line.
        var two = Advance("word word", 20);
        var label = Label("word word word", two + 1, 200);
        _f.Frame();
        Assert.Equal(2, label.LineCount);
        Assert.Equal("word word\nword", label.RenderedText);
        // Half a unit of slack absorbs rounding without making room for a fourth letter.
        var narrow = Advance("wor", 20) + 0.5f;
        label.RectTransform.SizeDelta = new Vector2(narrow, 200);
        label.Text = "wordword";
        _f.Frame();
        var lines = label.RenderedText.Split('\n');
        // Joining the lines with nothing between them must give the word back, so a break inside a
        // word neither drops a letter nor adds a hyphen.
        Assert.Equal("wordword", string.Concat(lines));
        Assert.StartsWith("wor\n", label.RenderedText);
        Assert.All(lines, l => Assert.True(Advance(l, 20) <= narrow + 0.01f, l));
        // With wrapping off the same narrow box yields one line, since width alone no longer
        // forces a break.
        label.WordWrap = false;
        _f.Frame();
        Assert.Equal(1, label.LineCount);
    }

    [Fact]
    public void Japanese_breaks_between_characters_and_newlines_always_break()
    {
        // The box fits four characters plus a little slack, so the break falls after the fourth
        // even though the text has no space.
        var label = Label("こんにちは世界", Advance("こんにち", 20) + 0.5f, 200);
        _f.Frame();
        Assert.Equal("こんにち\nは世界", label.RenderedText);
        label.Text = "a\nb";
        _f.Frame();
        Assert.Equal(2, label.LineCount);
    }

    public static TheoryData<TextOverflowMode, bool, string> Overflows => new()
    {
        { TextOverflowMode.Overflow, false, "A rather long line" },
        { TextOverflowMode.Ellipsis, true, "…" },
        { TextOverflowMode.Truncate, true, "" },
    };

    [Theory]
    [MemberData(nameof(Overflows))]
    public void Overflow_modes_keep_cut_or_shorten_a_line(TextOverflowMode mode, bool truncated, string tail)
    {
        const string text = "A rather long line";
        var width = Advance("A rather", 20);
        var label = Label(text, width, 100);
        label.WordWrap = false;
        label.Overflow = mode;
        _f.Frame();
        Assert.Equal(truncated, label.IsTruncated);
        // Overflow mode leaves the text whole even though it is wider than the box, so the width
        // and prefix checks below apply only to the modes that cut.
        if (mode == TextOverflowMode.Overflow)
        {
            Assert.Equal(text, label.RenderedText);
            return;
        }

        Assert.EndsWith(tail, label.RenderedText);
        Assert.True(Advance(label.RenderedText.TrimEnd(), 20) <= width + 0.01f, label.RenderedText);
        // Without the ellipsis, what remains must be a prefix of the source, and at least three
        // characters long, so that cutting everything away does not pass.
        var kept = label.RenderedText.TrimEnd('…');
        Assert.StartsWith(kept, text);
        Assert.True(kept.Length >= 3, label.RenderedText);
    }

    [Fact]
    public void Ellipsis_cuts_lines_that_do_not_fit_the_height()
    {
        // The height is two line heights plus 1, while six words in a box about as wide as "three"
        // need more lines than that. The second line therefore has to carry the ellipsis.
        var label = Label("one two three four five six", Advance("three", 20) + 1, _font.RegularFace.LineHeightEm * 20 * 2 + 1);
        label.Overflow = TextOverflowMode.Ellipsis;
        _f.Frame();
        Assert.Equal(2, label.LineCount);
        Assert.True(label.IsTruncated);
        Assert.EndsWith("…", label.RenderedText);
    }

    /// <summary>
    /// The first case has room to spare and stops at the maximum of 40. The last fits at no size in
    /// the range and stays at the minimum of 8. An expected 0 marks the case where the width
    /// decides and the size is checked by its properties instead.
    /// </summary>
    [Theory]
    [InlineData("Fits", 400f, 100f, 40f)]
    [InlineData("A much longer label than the box", 200f, 40f, 0f)]
    [InlineData("Tiny box text that cannot fit", 10f, 5f, 8f)]
    public void Auto_size_takes_the_largest_size_that_fits_within_its_range(string text, float w, float h, float expected)
    {
        var label = Label(text, w, h);
        label.AutoSize = true;
        label.AutoSizeMin = 8;
        label.AutoSizeMax = 40;
        label.WordWrap = false;
        _f.Frame();
        var size = label.ComputedFontSize;
        if (expected > 0)
        {
            Assert.Equal(expected, size, 2);
            return;
        }

        Assert.InRange(size, 8f, 40f);
        Assert.True(Advance(text, size) <= w + 0.01f);
        // The chosen size fits, and one 0.2 larger does not, so the search may stop at most that
        // far below the true limit.
        Assert.True(Advance(text, size + 0.2f) > w);
    }

    /// <summary>
    /// The expected strings are in visual order, the leftmost character first, so Hebrew words
    /// appear with their letters reversed while Latin words and numbers keep theirs. The flag gives
    /// the label's direction and not the direction of each run: Hebrew is reversed in a
    /// left-to-right label too.
    /// </summary>
    [Theory]
    [InlineData("שלום", true, "םולש")]
    [InlineData("שלום 123", true, "123 םולש")]
    [InlineData("שלום world", true, "world םולש")]
    [InlineData("a b שלום", true, "םולש a b")]
    // Hebrew inside a left-to-right label still reads right to left.
    [InlineData("abc שלום", false, "abc םולש")]
    // Brackets at a right-to-left level show mirrored.
    [InlineData("(שלום)", true, "(םולש)")]
    [InlineData("שלום [Ada]", true, "[Ada] םולש")]
    // Numbers keep their signs and separators.
    [InlineData("55%", true, "55%")]
    [InlineData("Win rate 55%", true, "Win rate 55%")]
    // A text with no right-to-left letter takes its first strong letter's direction: the stop stays at its end.
    [InlineData("A patient tide mage.", true, "A patient tide mage.")]
    [InlineData("(Ada) wins.", true, "(Ada) wins.")]
    [InlineData("שלום.", true, ".םולש")]
    [InlineData("אחוז 55% מתוך 1,204", true, "1,204 ךותמ 55% זוחא")]
    [InlineData("מחיר $5", true, "$5 ריחמ")]
    // A tagged span with a letter is isolated; one of digits stays part of its number.
    [InlineData("<b>Alice 2</b> 3 נקודות", true, "תודוקנ 3 Alice 2")]
    [InlineData("Alice 2 3 נקודות", true, "תודוקנ Alice 2 3")]
    [InlineData("<noparse>Alice 2</noparse> 3 נקודות", true, "תודוקנ 3 Alice 2")]
    [InlineData("<b>55</b>%", true, "55%")]
    [InlineData("<b>Bold</b> <i>italic</i> <unknown> שלום", true, "םולש <unknown> italic Bold")]
    public void Lines_read_in_the_order_of_the_bidirectional_algorithm(string text, bool rtl, string visual)
    {
        var label = Label(text, 500, 100);
        label.IsRightToLeft = rtl;
        _f.Frame();
        Assert.Equal(visual, label.RenderedText);
    }

    [Fact]
    public void Wrapped_lines_are_broken_in_logical_order_and_reordered_one_by_one()
    {
        const string text = "שלום עולם hello world";
        // One unit less than the first three words need, so "hello" falls to the second line
        // together with "world".
        var label = Label(text, Advance("שלום עולם hello", 20) - 1, 100);
        label.IsRightToLeft = true;
        _f.Frame();
        // Reordering the whole paragraph first would put "hello world" on the first line.
        Assert.Equal("םלוע םולש\nhello world", label.RenderedText);
        // Right-aligned, the first logical character ends at the right edge of its line.
        label.Alignment = TextAlignment.TopRight;
        _f.Frame();
        // CharacterX gives the left edge of a character by its logical index, so adding the
        // advance of the first letter gives its right edge, which must meet the box's right side.
        var right = label.CharacterX(0) + Advance("ש", 20);
        Assert.Equal(label.RectTransform.Rect.Width, right, 1);
        // The two Hebrew words and their spaces take indices 0 to 9, so "hello" starts at 10 and
        // "world" at 16.
        Assert.True(label.CharacterX(10) < label.CharacterX(16), "hello before world, left to right");
    }

    [Fact]
    public void A_resting_frame_allocates_nothing_for_a_mixed_right_to_left_label()
    {
        // A real renderer keeps no record of draws; the host's own frame is the baseline.
        _f.T.Backend.Renderer.RecordMeshes = false;
        // These frames let one-time allocations of the host happen before the baseline is
        // measured; the four after the label is added do the same for its buffers.
        _f.Frame(3);
        var host = FrameAllocation();
        var label = Label("<b>ניצחונות</b> 55% מול Ada (דרגה 3) — Orbitron +1,250", 300, 200);
        label.IsRightToLeft = true;
        _f.Frame(4);
        // The two figures must be equal to the byte, so a single small allocation per resting
        // frame in the label fails the test.
        Assert.Equal(host, FrameAllocation());
        // A rebuild of the same text reuses its order: glyphs land where they did.
        var x = label.CharacterX(20);
        // Marking the vertices dirty forces the mesh to be built again although the text has not
        // changed.
        label.SetVerticesDirty();
        _f.Frame();
        Assert.Equal(x, label.CharacterX(20));
    }

    /// <summary>
    /// Runs one frame and returns the bytes allocated by the calling thread only, so work done on
    /// other threads would not show up in the result.
    /// </summary>
    private long FrameAllocation()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        _f.Frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f)]
    [InlineData(TextAlignment.Top, 0.5f)]
    [InlineData(TextAlignment.MiddleRight, 1f)]
    public void Alignment_places_the_line_in_the_rect(TextAlignment alignment, float fraction)
    {
        var label = Label("Hi", 300, 100);
        label.Alignment = alignment;
        _f.Frame();
        // The smallest x over all vertices is the left edge of the line. It should sit at the free
        // space times the fraction: none of it for left, half for centre, all of it for right.
        var xs = label.LocalMesh.Vertices.Select(v => v.Position.X).ToArray();
        var width = Advance("Hi", 20);
        // The rect's pivot is its lower-left, so local x runs 0..300.
        Assert.Equal((300 - width) * fraction, xs.Min(), 1);
    }

    [Fact]
    public void Missing_glyphs_come_from_the_fallback_fonts()
    {
        var (asset, _, _) = _font.Resolve('ש', false);
        Assert.Equal("NotoSansHebrew-Regular.ttf", asset.Name);
        (asset, _, _) = _font.Resolve('日', true);
        Assert.Equal("WenQuanYiMicroHei.ttf", asset.Name);
        (asset, _, var synth) = _font.Resolve('a', true);
        // The body font has a real bold face, so bold is not imitated and Advance adds no extra
        // width for it.
        Assert.Equal("NotoSans-Bold.ttf", asset.Name);
        Assert.False(synth);
    }

    [Fact]
    public void A_late_fallback_is_read_on_the_first_glyph_nothing_else_has_and_only_once()
    {
        var fonts = UiFixture.Font();
        // A separate font with the same two faces but its own fallback list, so that the count of
        // loads below depends only on the calls made here.
        var body = new UiFont("LateBody", fonts.Regular, fonts.Bold);
        body.AddFallback(fonts.Fallbacks[0]);
        var loads = 0;
        // This overload takes a function instead of a font; the counter inside shows when it is
        // run.
        body.AddFallback(() => { loads++; return fonts.Fallbacks[1]; });

        Assert.Equal("NotoSans-Regular.ttf", body.Resolve('a', false).Asset.Name);
        Assert.Equal("NotoSansHebrew-Regular.ttf", body.Resolve('ש', false).Asset.Name);
        // A line feed must resolve to the body font and not send the search on to the late
        // fallback, or any text of several lines would load it.
        Assert.Equal("NotoSans-Regular.ttf", body.Resolve('\n', false).Asset.Name);
        Assert.Equal(0, loads);
        Assert.Equal("WenQuanYiMicroHei.ttf", body.Resolve('日', false).Asset.Name);
        // A second character, this time asked for in bold, comes from the font already loaded, so
        // the count stays at 1.
        Assert.Equal("WenQuanYiMicroHei.ttf", body.Resolve('本', true).Asset.Name);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Prefetched_glyphs_cover_what_drawing_the_text_asks_for_later()
    {
        var glyphs = new RecordingGlyphs();
        var before = FontLibrary.Glyphs;
        FontLibrary.Glyphs = glyphs;
        try
        {
            // No style is passed, so both the regular and the bold glyphs have to be fetched
            // ahead, as later markup may ask for either. The space and the line feed must not be
            // requested.
            _font.PrefetchGlyphs("Ab \u05E9\u4E2D\n");
            // Regular and bold faces of the body font, both Hebrew faces, the one CJK face; no blanks.
            Assert.Equal(
                ["NotoSans-Bold.ttf A", "NotoSans-Bold.ttf b", "NotoSans-Regular.ttf A", "NotoSans-Regular.ttf b",
                 "NotoSansHebrew-Bold.ttf \u05E9", "NotoSansHebrew-Regular.ttf \u05E9", "WenQuanYiMicroHei.ttf \u4E2D"],
                glyphs.Asked.Order());

            // This copy has to be taken before Asked is cleared, because the clearing empties that
            // same set for the drawing that follows.
            var prefetched = glyphs.Asked.ToHashSet();
            glyphs.Asked.Clear();
            var label = Label("<b>Ab</b> b\u05E9", 300, 100);
            label.Font = _font;
            _f.Frame();
            Assert.NotEmpty(label.LocalMesh.Vertices);
            Assert.NotEmpty(glyphs.Asked);
            // Drawing may ask for fewer glyphs than were fetched, but not for one outside them.
            // The check before it makes sure that drawing asked for something at all.
            Assert.All(glyphs.Asked, k => Assert.Contains(k, prefetched));
        }
        finally
        {
            FontLibrary.Glyphs = before;
        }
    }

    [Theory]
    // Without the isolate a right-to-left line shows the count backwards: "50 / 0".
    [InlineData("נבחרו 0 / 50", false, "50 / 0 ורחבנ")]
    [InlineData("נבחרו 0 / 50", true, "0 / 50 ורחבנ")]
    [InlineData("חפיסה 3 / 40 · 12", true, "12 · 3 / 40 הסיפח")]
    public void A_count_isolated_left_to_right_keeps_its_order_in_right_to_left_text_and_its_marks_draw_nothing(string text, bool isolate, string shown)
    {
        var glyphs = new RecordingGlyphs();
        var before = FontLibrary.Glyphs;
        FontLibrary.Glyphs = glyphs;
        try
        {
            // Only the first "number / number" is isolated. In "3 / 40 · 12" the 12 stays outside,
            // so it moves to the left of the count in the right-to-left line.
            var count = System.Text.RegularExpressions.Regex.Match(text, @"\d+ / \d+").Value;
            var label = Label(isolate ? text.Replace(count, FormatCharacters.LeftToRight(count), StringComparison.Ordinal) : text, 900, 100);
            label.IsRightToLeft = true;
            _f.Frame();
            // The isolating marks may still be in the rendered text, so they are stripped before
            // the visible order is compared.
            Assert.Equal(shown, FormatCharacters.Strip(label.RenderedText));
            // A recorded key ends with the character asked for, so its ending tells whether either
            // mark (U+2066 or U+2069) was ever requested as a glyph.
            Assert.DoesNotContain(glyphs.Asked, k => k.EndsWith('\u2066') || k.EndsWith('\u2069'));
        }
        finally
        {
            FontLibrary.Glyphs = before;
        }
    }

    /// <summary>
    /// Passes each request on to the metric provider and notes it on the way, so layout works as
    /// usual while the test sees what was asked for.
    /// </summary>
    private sealed class RecordingGlyphs : IGlyphProvider
    {
        private readonly MetricGlyphProvider _inner = new();

        public HashSet<string> Asked { get; } = new();

        public GlyphBox GetGlyph(Ostrel.Platform.Assets.FontAsset font, FontFace face, int codepoint)
        {
            // The key holds the font's name and the character, and the set keeps repeated requests
            // as one entry.
            var key = font.Name + " " + char.ConvertFromUtf32(codepoint);
            Asked.Add(key);
            return _inner.GetGlyph(font, face, codepoint);
        }
    }

    /// <summary>The lower-left corner of each drawn glyph, in order (spaces draw nothing).</summary>
    private static List<Vector2> Glyphs(TextLabel label)
    {
        var v = label.LocalMesh.Vertices;
        var list = new List<Vector2>();
        // Each glyph takes four vertices in a row, the first being its lower-left corner, so "Hx"
        // gives two entries. A space adds no vertices and so no entry.
        for (var i = 0; i + 3 < v.Count; i += 4) list.Add(new Vector2(v[i].Position.X, v[i].Position.Y));
        return list;
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft)]
    [InlineData(TextAlignment.MiddleLeft)]
    [InlineData(TextAlignment.BottomLeft)]
    [InlineData(TextAlignment.BaselineLeft)]
    public void Each_vertical_alignment_puts_the_first_baseline_where_it_says(TextAlignment alignment)
    {
        const float size = 40, height = 300;
        var face = _font.RegularFace;
        // Height of the first baseline measured from the middle of the box, upwards. For the top
        // it is 150 minus the ascender, for the bottom -150 plus the line height minus the
        // ascender, and for baseline alignment 0. The origin does not matter, as only differences
        // are compared.
        float Baseline(TextAlignment a) => a switch
        {
            TextAlignment.TopLeft => height / 2 - face.AscenderEm * size,
            TextAlignment.MiddleLeft => face.LineHeightEm * size / 2 - face.AscenderEm * size,
            TextAlignment.BottomLeft => -height / 2 + face.LineHeightEm * size - face.AscenderEm * size,
            _ => 0,
        };

        // Rectangles pivot at their lower-left: the middle of the 300-high box is at 150.
        var top = Label("Hx", 400, height);
        top.FontSize = size;
        top.Alignment = TextAlignment.TopLeft;
        var other = Label("Hx", 400, height);
        other.FontSize = size;
        other.Alignment = alignment;
        _f.Frame();
        // Both labels show the same text at the same size and place, so the glyph's own offset
        // from its baseline cancels out and only the alignment's shift remains.
        var shift = Glyphs(other)[0].Y - Glyphs(top)[0].Y;
        Assert.Equal(Baseline(alignment) - Baseline(TextAlignment.TopLeft), shift, 2);
    }

    [Fact]
    public void Justified_lines_reach_both_edges_except_a_paragraphs_last_and_flush_stretches_that_too()
    {
        // The first paragraph wraps in a box 200 wide, while "mm nn" is a short paragraph of its
        // own. That gives all three kinds of line: wrapped, last of a paragraph and last of the
        // text.
        const string text = "aa bb cc dd ee ff gg hh ii jj kk ll\nmm nn";
        TextLabel Make(TextAlignment a)
        {
            var l = Label(text, 200, 400);
            l.Alignment = a;
            return l;
        }

        var left = Make(TextAlignment.TopLeft);
        var right = Make(TextAlignment.TopRight);
        var justified = Make(TextAlignment.TopJustified);
        var flush = Make(TextAlignment.TopFlush);
        _f.Frame();
        Assert.True(justified.LineCount >= 3);
        var l = Glyphs(left);
        var r = Glyphs(right);
        var j = Glyphs(justified);
        var f = Glyphs(flush);
        // Line starts and ends by glyph: same row, first and last glyph of each row.
        List<(int First, int Last)> Rows(List<Vector2> g)
        {
            var rows = new List<(int, int)>();
            var start = 0;
            for (var i = 1; i <= g.Count; i++)
            {
                // A glyph stays in the row while its height is within 0.5 of the row's first
                // glyph. The loop runs one step past the end so that the last row is closed as
                // well.
                if (i < g.Count && MathF.Abs(g[i].Y - g[start].Y) < 0.5f) continue;
                rows.Add((start, i - 1));
                start = i;
            }

            return rows;
        }

        var rows = Rows(l);
        // Justifying may only move glyphs sideways; the lines must break at the same places as in
        // the left-aligned label.
        Assert.Equal(rows, Rows(j));
        var wrapped = rows[0];
        Assert.Equal(l[wrapped.First].X, j[wrapped.First].X, 2);
        // The left- and right-aligned labels serve as rulers: the row's first glyph must match the
        // former and its last glyph the latter.
        Assert.Equal(r[wrapped.Last].X, j[wrapped.Last].X, 2);
        // Spaces draw nothing, so the third glyph of the row is the first letter of its second
        // word.
        Assert.True(j[wrapped.First + 2].X > l[wrapped.First + 2].X + 1, "the word gaps widen");
        // The paragraph's last line and the text's last line stay left; flush stretches both.
        var paragraphEnd = rows[^2];
        var last = rows[^1];
        Assert.Equal(l[paragraphEnd.Last].X, j[paragraphEnd.Last].X, 2);
        Assert.Equal(l[last.Last].X, j[last.Last].X, 2);
        // Flush pulls even the text's last line out to the right edge, where plain justification
        // left it as in the left-aligned label.
        Assert.Equal(r[last.Last].X, f[last.Last].X, 2);
        Assert.Equal(l[last.First].X, f[last.First].X, 2);
    }
}
