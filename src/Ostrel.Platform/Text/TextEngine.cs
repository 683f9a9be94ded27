/*
 * Turns a label's rich text into styled characters and measured lines, ready to be put in display
 * order. The calls build on one another: Parse fills Chars up to Count, Resolve gives each
 * character its face, and Layout reads those faces to set advances and fill Lines. Lines holds
 * index ranges into Chars, so it goes stale when Chars changes, until Layout runs again. Parse
 * also records tag spans as marks, from which the bidi code makes its isolates. The parse, the
 * line breaks and the display order are cached, and CharsEdited drops them after an edit.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Text;

/// <summary>One character after tag parsing, with its own style.</summary>
internal struct StyledChar
{
    public int Codepoint;
    public bool Bold;
    public bool Italic;
    public float Scale;
    public bool HasColor;
    public Color Color;
    public float Alpha;
    /// <summary>
    /// In the units of the layout size, spacing included; Layout sets it again on each run, so it
    /// holds only for the last size laid out.
    /// </summary>
    public float Advance;
    public FontAsset? Asset;
    /// <summary>
    /// Null until Resolve runs, and Layout reads it for every character but a line feed.
    /// </summary>
    public FontFace? Face;
    public bool SyntheticBold;
}

internal struct TextLine
{
    /// <summary>
    /// First index into Chars; End is exclusive. The line feed that ends a line and the spaces
    /// dropped at a wrap belong to no line.
    /// </summary>
    public int Start;
    public int End;
    /// <summary>
    /// Leaves out trailing spaces even where the range still holds them, as before a line feed or
    /// at the end of the text.
    /// </summary>
    public float Width;
    public float Height;
    public float Ascent;
}

/// <summary>Parses rich text, breaks lines, fits sizes, orders lines for display and emits glyph quads.</summary>
internal sealed partial class TextEngine
{
    internal StyledChar[] Chars = new StyledChar[64];
    /// <summary>
    /// Entries of Chars from this index on are spare room or left from a longer text, so loops stop
    /// here and not at Chars.Length.
    /// </summary>
    internal int Count;
    internal readonly List<TextLine> Lines = new();
    private readonly Stack<Color> _colors = new();
    private readonly Stack<float> _sizes = new();
    private string? _parsedText;
    private bool _parsedRich, _parsedUpper;
    private FontStyles _parsedStyle;

    internal void Parse(string text, bool rich, bool upper, FontStyles style)
    {
        // The same text parsed the same way gives the same characters: keep them and their bidi order.
        if (ReferenceEquals(text, _parsedText) && rich == _parsedRich && upper == _parsedUpper && style == _parsedStyle) return;
        // Compared by reference, so an equal string in another instance is parsed again.
        _parsedText = text;
        _parsedRich = rich;
        _parsedUpper = upper;
        _parsedStyle = style;
        _breaksFound = false;
        InvalidateOrder();
        Count = 0;
        _colors.Clear();
        _sizes.Clear();
        ClearSpans();
        var bold = 0;
        var italic = 0;
        var hasColor = false;
        var color = Color.White;
        var alpha = 1f;
        var scale = 1f;
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<')
            {
                // <noparse>…</noparse>: everything up to the closing tag is shown as written.
                if (string.CompareOrdinal(text, i, NoParseOpen, 0, NoParseOpen.Length) == 0)
                {
                    // Outside text (a player's name) keeps together as an isolate.
                    OpenSpan(SpanKind.Plain);
                    var from = i + NoParseOpen.Length;
                    // The search is ordinal and takes the first closing tag; without one, the rest
                    // of the text is literal.
                    var end = text.IndexOf(NoParseClose, from, StringComparison.Ordinal);
                    if (end < 0) end = text.Length;
                    for (var k = from; k < end; k++)
                    {
                        if (text[k] == '\r') continue;
                        int lit = text[k];
                        if (char.IsHighSurrogate(text[k]) && k + 1 < end && char.IsLowSurrogate(text[k + 1])) lit = char.ConvertToUtf32(text[k], text[++k]);
                        if (upper && lit < 0x10000) lit = char.ToUpperInvariant((char)lit);
                        Emit(lit, bold, italic, style, scale, hasColor, color, alpha);
                    }

                    CloseSpan(SpanKind.Plain);
                    // With no closing tag, end is already text.Length, and adding the tag's length
                    // would run past it.
                    i = Math.Min(text.Length, end + NoParseClose.Length);
                    continue;
                }

                var close = text.IndexOf('>', i + 1);
                // A '<' with no '>' after it, or with a tag TryTag refuses, falls through and is
                // emitted as an ordinary character.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), ref bold, ref italic, ref hasColor, ref color, ref alpha, ref scale, out var kind, out var opens))
                {
                    if (opens) OpenSpan(kind);
                    else CloseSpan(kind);
                    i = close + 1;
                    continue;
                }
            }

            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A surrogate pair becomes one character, so indices count codepoints and not
                // UTF-16 units; a lone surrogate goes through as its own value.
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else
            {
                cp = text[i];
                i++;
            }

            if (cp == '\r') continue;
            if (upper && cp < 0x10000) cp = char.ToUpperInvariant((char)cp);
            Emit(cp, bold, italic, style, scale, hasColor, color, alpha);
        }

        // Spans still open get their closing marks at Count, so the bidi pairing finds an end for
        // each.
        EndSpans();
    }

    internal const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    private void Emit(int cp, int bold, int italic, FontStyles style, float scale, bool hasColor, Color color, float alpha)
    {
        // The closing marks must be set before the feed is stored and the reopening ones after it:
        // for a feed at index 5 they fall at 5 and 6, which leaves the feed outside the spans.
        if (cp == '\n') BreakSpans();
        if (Count == Chars.Length) Array.Resize(ref Chars, Chars.Length * 2);
        Chars[Count++] = new StyledChar
        {
            Codepoint = cp,
            Bold = bold > 0 || (style & FontStyles.Bold) != 0,
            Italic = italic > 0 || (style & FontStyles.Italic) != 0,
            Scale = scale,
            HasColor = hasColor,
            Color = color,
            Alpha = alpha,
        };
        if (cp == '\n') ResumeSpans();
    }

    /// <summary>The characters were edited after parsing (an ellipsis put in): parse again next time and reorder.</summary>
    internal void CharsEdited()
    {
        // A null here can't match the next text by reference, so Parse can't return early and keep
        // the edited characters.
        _parsedText = null;
        _breaksFound = false;
        InvalidateOrder();
    }

    /// <summary>
    /// Applies one tag, given without its angle brackets, to the running style. False leaves that
    /// style untouched, and the caller then shows the tag as text. A stray closing tag such as "/b"
    /// still returns true, so it is swallowed without effect on the count.
    /// </summary>
    private bool TryTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref bool hasColor, ref Color color, ref float alpha, ref float scale, out SpanKind kind, out bool opens)
    {
        kind = TagKind(tag, out opens);
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { if (bold > 0) bold--; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { if (italic > 0) italic--; return true; }
        if (tag.StartsWith("color=#", StringComparison.OrdinalIgnoreCase))
        {
            var hex = tag[7..];
            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                // The stack keeps what was in force before the tag; a NaN red stands for "no
                // colour", so the closing tag can bring that state back too.
                _colors.Push(hasColor ? color : new Color(float.NaN, 0, 0, 0));
                // Six digits get full opacity: FF8000 becomes FF8000FF, the same layout as eight
                // digits.
                if (hex.Length == 6) v = (v << 8) | 0xFF;
                color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                hasColor = true;
                return true;
            }

            return false;
        }

        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colors.Count > 0)
            {
                var prev = _colors.Pop();
                hasColor = !float.IsNaN(prev.R);
                if (hasColor) color = prev;
            }
            else hasColor = false;

            return true;
        }

        if (tag.StartsWith("alpha=#", StringComparison.OrdinalIgnoreCase))
        {
            var hex = tag[7..];
            // Two hex digits scaled to 0..1: "80" is 128 / 255, about 0.5. Nothing is stacked, so
            // the closing tag goes back to 1 and not to an earlier alpha.
            if (hex.Length == 2 && byte.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var a)) { alpha = a / 255f; return true; }
            return false;
        }

        if (tag.Equals("/alpha", StringComparison.OrdinalIgnoreCase)) { alpha = 1f; return true; }

        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && tag.EndsWith("%"))
        {
            if (float.TryParse(tag[5..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) && pct > 0)
            {
                _sizes.Push(scale);
                // Relative to the label's size, not to the enclosing tag: 50% inside 200% gives
                // 0.5. The stack only restores the outer scale on closing.
                scale = pct / 100f;
                return true;
            }

            return false;
        }

        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            scale = _sizes.Count > 0 ? _sizes.Pop() : 1f;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Picks the font for each character by codepoint and boldness. It must follow Parse, which
    /// creates the characters without a face, and come before Layout.
    /// </summary>
    internal void Resolve(UiFont font)
    {
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref Chars[i];
            var (asset, face, synth) = font.Resolve(c.Codepoint, c.Bold);
            c.Asset = asset;
            c.Face = face;
            c.SyntheticBold = synth;
        }
    }

    private bool[] _breakBefore = new bool[64];
    private int[] _codepoints = new int[64];
    /// <summary>
    /// Breaks depend on codepoints alone, so they outlive changes of size or width; Parse and
    /// CharsEdited reset this.
    /// </summary>
    private bool _breaksFound;

    /// <summary>Where a line may start, found once per parsed text (Unicode line breaking).</summary>
    private void FindBreaks()
    {
        if (_breaksFound) return;
        _breaksFound = true;
        if (_breakBefore.Length < Count) _breakBefore = new bool[Count * 2];
        if (_codepoints.Length < Count) _codepoints = new int[Count * 2];
        for (var i = 0; i < Count; i++) _codepoints[i] = Chars[i].Codepoint;
        // Find clears the span it is given, so flags from an earlier text don't linger in the
        // reused array.
        LineBreaks.Find(_codepoints.AsSpan(0, Count), _breakBefore.AsSpan(0, Count));
    }

    /// <summary>Breaks the text into lines at a size; widths use the font's own advances.</summary>
    internal void Layout(UiFont font, float size, float charSpacing, float lineSpacing, float width, bool wrap)
    {
        Lines.Clear();
        // Character spacing is in hundredths of the size: 5 at size 40 adds 2 to each advance,
        // whatever the character's own scale.
        var spacing = charSpacing * size / 100f;
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref Chars[i];
            var s = size * c.Scale;
            // Synthetic bold widens the advance by 0.02 em; a line feed takes no room and gets no
            // spacing.
            c.Advance = c.Codepoint == '\n' ? 0 : (c.Face!.AdvanceEm(c.Codepoint) + (c.SyntheticBold ? 0.02f : 0)) * s + spacing;
        }

        if (wrap) FindBreaks();
        var face = font.RegularFace;
        var start = 0;
        var lineWidth = 0f;
        // Latest index where the current line may be broken, or -1 if there is none yet.
        var lastBreak = -1;
        var maxScale = 0f;
        for (var i = 0; i < Count; i++)
        {
            ref var c = ref Chars[i];
            if (c.Codepoint == '\n')
            {
                AddLine(start, i, lineWidth, maxScale, size, lineSpacing, face);
                start = i + 1;
                lineWidth = 0;
                lastBreak = -1;
                maxScale = 0;
                continue;
            }

            // Noted before the overflow test, so a break right before the overflowing character
            // counts. One at the line's start is ignored, as it would leave an empty line.
            if (wrap && _breakBefore[i] && i > start) lastBreak = i;
            // The 0.01 slack keeps rounding from wrapping text that just fits. A space never
            // wraps, it hangs past the edge; and i > start puts at least one character on a line,
            // however narrow the width.
            if (wrap && lineWidth + c.Advance > width + 0.01f && i > start && c.Codepoint != ' ')
            {
                int breakAt;
                // With no allowed break on the line, a word too long for the width is cut right
                // before the overflowing character.
                if (lastBreak >= start) breakAt = lastBreak;
                else breakAt = i;
                var end = breakAt;
                while (end > start && Chars[end - 1].Codepoint == ' ') end--;
                var w = Measure(start, end);
                AddLine(start, end, w, MaxScale(start, end), size, lineSpacing, face);
                // Spaces at the break are skipped so the next line doesn't start with them. This
                // can't pass i, which is not a space here.
                start = breakAt;
                while (start < Count && Chars[start].Codepoint == ' ') start++;
                // Covers what moved down to the new line, up to but not including i, whose advance
                // is added below.
                lineWidth = Measure(start, i);
                lastBreak = -1;
                for (var k = i; k > start; k--)
                {
                    if (!_breakBefore[k]) continue;
                    lastBreak = k;
                    break;
                }

                maxScale = MaxScale(start, i);
            }

            lineWidth += c.Advance;
            maxScale = MathF.Max(maxScale, c.Scale);
        }

        // Runs even when nothing is left, so an empty text, or one that ends in a line feed, still
        // gets a last line with a height.
        AddLine(start, Count, lineWidth, maxScale, size, lineSpacing, face);
    }

    /// <summary>
    /// Gives 0 for an empty range, which AddLine takes as scale 1.
    /// </summary>
    private float MaxScale(int s, int e)
    {
        var m = 0f;
        for (var i = s; i < e; i++) m = MathF.Max(m, Chars[i].Scale);
        return m;
    }

    /// <summary>
    /// Sums the advances over [s, e) and takes trailing spaces off again; leading spaces count. It
    /// relies on advances set by Layout.
    /// </summary>
    internal float Measure(int s, int e)
    {
        var w = 0f;
        for (var i = s; i < e; i++) w += Chars[i].Advance;
        while (e > s && Chars[e - 1].Codepoint == ' ') { w -= Chars[e - 1].Advance; e--; }
        return w;
    }

    /// <summary>
    /// The tallest scale on the line sets its height and ascent, but line spacing follows the base
    /// size alone: at size 20, line height 1.2 em, scale 2 and spacing 10, the height is 48 + 2 =
    /// 50.
    /// </summary>
    private void AddLine(int start, int end, float width, float maxScale, float size, float lineSpacing, FontFace face)
    {
        var scale = maxScale <= 0 ? 1 : maxScale;
        var trimmed = width;
        // Takes off spaces the caller's width may include; at a wrap, end already excludes them
        // and this does nothing.
        for (var e = end; e > start && Chars[e - 1].Codepoint == ' '; e--) trimmed -= Chars[e - 1].Advance;
        Lines.Add(new TextLine
        {
            Start = start,
            End = end,
            Width = MathF.Max(0, trimmed),
            Height = face.LineHeightEm * size * scale + lineSpacing * size / 100f,
            Ascent = face.AscenderEm * size * scale,
        });
    }

    internal float TotalHeight()
    {
        var h = 0f;
        foreach (var l in Lines) h += l.Height;
        return h;
    }

    /// <summary>
    /// Widest line by trimmed width, so hanging spaces don't count; 0 before the first Layout.
    /// </summary>
    internal float MaxWidth()
    {
        var w = 0f;
        foreach (var l in Lines) w = MathF.Max(w, l.Width);
        return w;
    }
}
