using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Text;

namespace Ostrel.Platform.UI;

/// <summary>
/// Signed-distance text in its rectangle: size, colour, nine-anchor alignment (mirrored for
/// right-to-left), bold, italic and upper-case, wrapping, overflow (ellipsis, truncate,
/// overflow), auto-size, character and line spacing, margins, outline, a four-corner gradient,
/// and the tags b, i, color, alpha and size; other text shows as written. Lines are ordered for
/// display by the Unicode Bidirectional Algorithm, with right to left as the paragraph direction
/// while <see cref="IsRightToLeft"/> is set, unless every letter of the text runs left to right.
/// </summary>
public sealed class TextLabel : Graphic, ITextLabel, ILayoutElement
{
    private readonly TextEngine _engine = new();
    private string _text = string.Empty;
    private bool _noParse;
    private UiFont? _font;
    private float _fontSize = 36;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private FontStyles _style;
    private bool _wrap = true;
    private TextOverflowMode _overflow;
    private bool _autoSize;
    private float _minSize = 10, _maxSize = 72;
    private float _charSpacing, _lineSpacing;
    private Vector4 _margins;
    private bool _rich = true;
    private bool _rtl;
    private float _outlineWidth;
    private Color _outlineColor = Color.Black;
    private bool _gradient;
    private Color _gTL = Color.White, _gTR = Color.White, _gBL = Color.White, _gBR = Color.White;
    private float _prefW = -1, _prefH = -1;
    private float[] _charX = new float[64];
    private float[] _caretX = new float[64];

    public string Text { get => _text; set { value ??= string.Empty; if (_text == value && !_noParse) return; _text = value; _noParse = false; Changed(); } }

    /// <summary>Shows text from outside (another player's name) exactly as written: no tags are read.</summary>
    public void SetTextNoParse(string text)
    {
        _text = text ?? string.Empty;
        _noParse = true;
        Changed();
    }

    public UiFont? Font { get => _font; set { _font = value; Changed(); } }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; Changed(); } } }

    public TextAlignment Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }

    public FontStyles FontStyle { get => _style; set { _style = value; Changed(); } }

    public bool WordWrap { get => _wrap; set { _wrap = value; Changed(); } }

    public TextOverflowMode Overflow { get => _overflow; set { _overflow = value; SetVerticesDirty(); } }

    public bool AutoSize { get => _autoSize; set { _autoSize = value; Changed(); } }

    public float AutoSizeMin { get => _minSize; set { _minSize = value; Changed(); } }

    public float AutoSizeMax { get => _maxSize; set { _maxSize = value; Changed(); } }

    /// <summary>Extra space after each character, in hundredths of the font size.</summary>
    public float CharacterSpacing { get => _charSpacing; set { _charSpacing = value; Changed(); } }

    /// <summary>Extra space between lines, in hundredths of the font size.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }

    /// <summary>Insets from the rectangle: left, top, right, bottom.</summary>
    public Vector4 Margins { get => _margins; set { _margins = value; Changed(); } }

    public bool RichText { get => _rich; set { _rich = value; Changed(); } }

    public bool IsRightToLeft { get => _rtl; set { if (_rtl != value) { _rtl = value; SetVerticesDirty(); } } }

    /// <summary>The paragraph direction the current text gets: right to left only for a text of a right-to-left language.</summary>
    private bool ReadsRtl => _engine.ReadsRightToLeft(_rtl);

    /// <summary>Outline thickness as a share of the glyph's distance range (0..1).</summary>
    public float OutlineWidth { get => _outlineWidth; set { _outlineWidth = Math.Clamp(value, 0f, 1f); SetVerticesDirty(); } }

    public Color OutlineColor { get => _outlineColor; set { _outlineColor = value; SetVerticesDirty(); } }

    public bool GradientEnabled { get => _gradient; set { _gradient = value; SetVerticesDirty(); } }

    public void SetGradient(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        _gTL = topLeft; _gTR = topRight; _gBL = bottomLeft; _gBR = bottomRight;
        _gradient = true;
        SetVerticesDirty();
    }

    /// <summary>The size used in the last build (auto-size picks it between its bounds).</summary>
    public float ComputedFontSize { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>The characters drawn in the last build (after tags, truncation and ellipsis).</summary>
    public string RenderedText { get; private set; } = string.Empty;

    public bool IsTruncated { get; private set; }

    private UiFont? ActiveFont => _font ?? FontLibrary.Default;

    private void Changed()
    {
        _prefW = _prefH = -1;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    private bool Prepare()
    {
        var font = ActiveFont;
        if (font is null) return false;
        _engine.Parse(_text, _rich && !_noParse, (_style & FontStyles.UpperCase) != 0, _style);
        _engine.Resolve(font);
        return true;
    }

    /// <summary>Width and height the text wants at a given width (infinite: one line per paragraph).</summary>
    public Vector2 GetPreferredValues(float width = float.PositiveInfinity)
    {
        if (!Prepare()) return Vector2.Zero;
        var size = _autoSize ? _maxSize : _fontSize;
        var inner = width - _margins.X - _margins.Z;
        _engine.Layout(ActiveFont!, size, _charSpacing, _lineSpacing, inner, _wrap && !float.IsInfinity(width));
        return new Vector2(_engine.MaxWidth() + _margins.X + _margins.Z, _engine.TotalHeight() + _margins.Y + _margins.W);
    }

    /// <summary>Height of the text wrapped at <paramref name="width"/>.</summary>
    public float GetPreferredHeight(float width) => GetPreferredValues(width).Y;

    public float MinWidth => 0;

    public float MinHeight => 0;

    public float PreferredWidth => _prefW >= 0 ? _prefW : (_prefW = GetPreferredValues().X);

    public float PreferredHeight => _prefH >= 0 ? _prefH : (_prefH = GetPreferredValues(RectTransform.Size.X).Y);

    public float FlexibleWidth => -1;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() => _prefW = -1;

    public void CalculateLayoutInputVertical() => _prefH = -1;

    protected override void OnPopulateMesh(UiMesh mesh, UiRect rect)
    {
        RenderedText = string.Empty;
        IsTruncated = false;
        LineCount = 0;
        if (!Prepare()) return;
        var font = ActiveFont!;
        var inner = new UiRect(rect.X + _margins.X, rect.Y + _margins.W, rect.Width - _margins.X - _margins.Z, rect.Height - _margins.Y - _margins.W);

        var size = _fontSize;
        if (_autoSize)
        {
            float lo = MathF.Min(_minSize, _maxSize), hi = MathF.Max(_minSize, _maxSize);
            if (Fits(font, hi, inner)) size = hi;
            else
            {
                for (var k = 0; k < 10; k++)
                {
                    var mid = (lo + hi) / 2;
                    if (Fits(font, mid, inner)) lo = mid;
                    else hi = mid;
                }

                size = lo;
            }
        }

        ComputedFontSize = size;
        _engine.Layout(font, size, _charSpacing, _lineSpacing, inner.Width, _wrap);
        ApplyOverflow(font, size, inner);
        LineCount = _engine.Lines.Count;
        Emit(mesh, font, size, inner);
    }

    private bool Fits(UiFont font, float size, UiRect inner)
    {
        _engine.Layout(font, size, _charSpacing, _lineSpacing, inner.Width, _wrap);
        return _engine.TotalHeight() <= inner.Height + 0.01f && _engine.MaxWidth() <= inner.Width + 0.01f;
    }

    private void ApplyOverflow(UiFont font, float size, UiRect inner)
    {
        if (_overflow == TextOverflowMode.Overflow) return;
        var lines = _engine.Lines;
        var h = 0f;
        var keep = 0;
        for (; keep < lines.Count; keep++)
        {
            if (h + lines[keep].Height > inner.Height + 0.01f) break;
            h += lines[keep].Height;
        }

        if (keep == 0 && lines.Count > 0) keep = 1;
        var cut = keep < lines.Count;
        if (cut) lines.RemoveRange(keep, lines.Count - keep);
        var last = lines.Count - 1;
        if (last < 0) return;
        var line = lines[last];
        var tooWide = line.Width > inner.Width + 0.01f;
        if (!cut && !tooWide) return;
        IsTruncated = true;
        if (_overflow == TextOverflowMode.Truncate)
        {
            while (line.End > line.Start && _engine.Measure(line.Start, line.End) > inner.Width + 0.01f) line.End--;
            line.Width = _engine.Measure(line.Start, line.End);
            lines[last] = line;
            return;
        }

        // Ellipsis: drop characters until the line plus "…" fits, then put "…" after them.
        var (asset, face, synth) = font.Resolve('…', false);
        var ellW = face.AdvanceEm('…') * size + _charSpacing * size / 100f;
        while (line.End > line.Start && _engine.Measure(line.Start, line.End) + ellW > inner.Width + 0.01f) line.End--;
        while (line.End > line.Start && _engine.Chars[line.End - 1].Codepoint == ' ') line.End--;
        var insertAt = line.End;
        if (insertAt >= _engine.Chars.Length) Array.Resize(ref _engine.Chars, _engine.Chars.Length * 2);
        var template = insertAt > 0 ? _engine.Chars[insertAt - 1] : default;
        _engine.Chars[insertAt] = template with { Codepoint = '…', Asset = asset, Face = face, SyntheticBold = synth && template.Bold, Advance = ellW, Scale = template.Scale <= 0 ? 1 : template.Scale };
        line.End = insertAt + 1;
        line.Width = _engine.Measure(line.Start, line.End);
        lines[last] = line;
        _engine.Count = Math.Max(_engine.Count, line.End);
        _engine.CharsEdited();
    }

    /// <summary>
    /// Lays the text out as one line for the caret (input fields) and places each character of it:
    /// <see cref="_caretX"/> holds where each starts. Returns the line's character count, bottom and top.
    /// </summary>
    private (int Chars, float Bottom, float Top, float StartX) CaretLine()
    {
        var rect = RectTransform.Rect;
        var inner = new UiRect(rect.X + _margins.X, rect.Y + _margins.W, rect.Width - _margins.X - _margins.Z, rect.Height - _margins.Y - _margins.W);
        if (!Prepare()) return (0, inner.Y, inner.YMax, inner.X);
        var size = ComputedFontSize > 0 ? ComputedFontSize : _fontSize;
        _engine.Layout(ActiveFont!, size, _charSpacing, _lineSpacing, inner.Width, false);
        var hasLine = _engine.Lines.Count > 0;
        var line = hasLine ? _engine.Lines[0] : default;
        var lineH = hasLine ? line.Height : ActiveFont!.RegularFace.LineHeightEm * size;
        var x = Column(_alignment) switch
        {
            1 => inner.X + (inner.Width - line.Width) / 2,
            2 => inner.XMax - line.Width,
            _ => inner.X,
        };
        var startX = x;
        if (hasLine)
        {
            if (_caretX.Length < line.End) _caretX = new float[Math.Max(line.End, _caretX.Length * 2)];
            x -= _engine.HangingAdvance(line, ReadsRtl);
            foreach (var i in _engine.Visual(line, ReadsRtl))
            {
                _caretX[i] = x;
                x += _engine.Chars[i].Advance;
            }
        }

        var ascent = hasLine ? line.Ascent : ActiveFont!.RegularFace.AscenderEm * size;
        var top = Row(_alignment) switch
        {
            0 => inner.YMax,
            1 => inner.Y + inner.Height / 2 + lineH / 2,
            3 => inner.Y + inner.Height / 2 + ascent,
            _ => inner.Y + lineH,
        };
        return (hasLine ? line.End - line.Start : 0, top - lineH, top, startX);
    }

    /// <summary>
    /// Where the caret before UTF-16 index <paramref name="index"/> of the text sits on a
    /// single-line label (local x), with the line's bottom and top; input fields use it. The caret
    /// follows logical order: it sits at the far edge of the character before it (the left edge of
    /// a right-to-left character), or at the near edge of the first character.
    /// </summary>
    internal (float X, float Bottom, float Top) CaretGeometry(int index)
    {
        var (n, bottom, top, startX) = CaretLine();
        if (n == 0) return (startX, bottom, top);
        var k = Math.Min(CharIndex(index), n);
        var at = k == 0 ? 0 : k - 1;
        var left = _caretX[at];
        var right = left + _engine.Chars[at].Advance;
        var rtl = _engine.IsRightToLeftAt(at);
        var x = k == 0 ? (rtl ? right : left) : (rtl ? left : right);
        return (x, bottom, top);
    }

    /// <summary>
    /// The stretches of x covered by the characters between two UTF-16 indices on a single-line
    /// label, left to right; a selection across a change of direction covers several.
    /// </summary>
    internal (float Bottom, float Top) SelectionSpans(int from, int to, List<(float X0, float X1)> spans)
    {
        spans.Clear();
        var (n, bottom, top, _) = CaretLine();
        if (n == 0) return (bottom, top);
        var s = Math.Min(CharIndex(from), n);
        var e = Math.Min(CharIndex(to), n);
        var previous = false;
        foreach (var i in _engine.Visual(_engine.Lines[0], ReadsRtl))
        {
            var inside = i >= s && i < e;
            if (inside)
            {
                var x0 = _caretX[i];
                var x1 = x0 + _engine.Chars[i].Advance;
                if (previous) spans[^1] = (spans[^1].X0, x1);
                else spans.Add((x0, x1));
            }

            previous = inside;
        }

        return (bottom, top);
    }

    /// <summary>The UTF-16 index of the caret slot nearest to local x on a single-line label.</summary>
    internal int IndexAtX(float localX)
    {
        var (n, _, _, _) = CaretLine();
        if (n == 0) return 0;
        var last = -1;
        foreach (var i in _engine.Visual(_engine.Lines[0], ReadsRtl))
        {
            var adv = _engine.Chars[i].Advance;
            var rtl = _engine.IsRightToLeftAt(i);
            // The slot on a glyph's left side is before it in logical order when it runs left to right.
            if (localX < _caretX[i] + adv / 2) return Utf16Index(rtl ? i + 1 : i);
            last = i;
        }

        return Utf16Index(_engine.IsRightToLeftAt(last) ? last : last + 1);
    }

    /// <summary>The UTF-16 index of the raw text before character <paramref name="chars"/>.</summary>
    private int Utf16Index(int chars)
    {
        var n = 0;
        for (var i = 0; i < _text.Length; i++)
        {
            if (char.IsLowSurrogate(_text[i]) || _text[i] == '\r') continue;
            if (n == chars) return i;
            n++;
        }

        return _text.Length;
    }

    /// <summary>Characters (codepoints, carriage returns dropped) before a UTF-16 index of the raw text.</summary>
    private int CharIndex(int utf16)
    {
        var n = 0;
        for (var i = 0; i < utf16 && i < _text.Length; i++)
        {
            if (char.IsLowSurrogate(_text[i]) || _text[i] == '\r') continue;
            n++;
        }

        return n;
    }

    private static int Row(TextAlignment a) => (int)a / 10;

    /// <summary>0 left, 1 centre, 2 right, 3 justified, 4 flush.</summary>
    private static int Column(TextAlignment a) => (int)a % 10;

    /// <summary>
    /// Extra width for each interior space of a justified line, or for each gap between characters
    /// when it has no spaces. Justified text leaves the last line of each paragraph alone; flush
    /// text stretches it too.
    /// </summary>
    private (float PerSpace, float PerChar) Justification(in TextLine line, int col, float width)
    {
        if (col < 3) return (0, 0);
        var broken = line.End < _engine.Count && _engine.Chars[line.End].Codepoint != '\n';
        if (col == 3 && !broken) return (0, 0);
        var gap = width - line.Width;
        if (gap <= 0.01f) return (0, 0);
        var spaces = CountInteriorSpaces(line);
        if (spaces > 0) return (gap / spaces, 0);
        var n = line.End - line.Start;
        return n > 1 ? (0, gap / (n - 1)) : (0, 0);
    }

    private void Emit(UiMesh mesh, UiFont font, float size, UiRect inner)
    {
        var lines = _engine.Lines;
        var total = _engine.TotalHeight();
        var row = Row(_alignment);
        var col = Column(_alignment);
        var top = row switch
        {
            0 => inner.YMax,
            1 => inner.Y + inner.Height / 2 + total / 2,
            // The first line's baseline on the middle of the rectangle.
            3 => inner.Y + inner.Height / 2 + (lines.Count > 0 ? lines[0].Ascent : 0),
            _ => inner.Y + total,
        };

        var glyphs = FontLibrary.Glyphs;
        var sb = new System.Text.StringBuilder();
        if (_charX.Length < _engine.Count) _charX = new float[Math.Max(_engine.Count, _charX.Length * 2)];
        _charX.AsSpan(0, _engine.Count).Fill(float.NaN);
        CharacterCount = _engine.Count;
        // One pass per (font asset, synthetic bold) so each segment shares an atlas and a weight.
        var groupList = new List<(FontAsset Asset, bool Synth)>();
        for (var i = 0; i < _engine.Count; i++)
        {
            var c = _engine.Chars[i];
            if (c.Asset is null) continue;
            var key = (c.Asset, c.SyntheticBold);
            if (!groupList.Contains(key)) groupList.Add(key);
        }

        var italicShear = 0.2f;
        var lineTexts = true;
        foreach (var (asset, synth) in groupList)
        {
            Texture? atlas = null;
            var segmentOpen = false;
            var y = top;
            foreach (var line in lines)
            {
                var baseline = y - line.Ascent;
                var x = col switch
                {
                    1 => inner.X + (inner.Width - line.Width) / 2,
                    2 => inner.XMax - line.Width,
                    _ => inner.X,
                };
                var visual = _engine.Visual(line, ReadsRtl);
                x -= _engine.HangingAdvance(line, ReadsRtl);
                var (perSpace, perChar) = Justification(line, col, inner.Width);
                // Trailing spaces get no share; right to left they come first in visual order.
                var skipSpaces = 0;
                if (perSpace > 0 && ReadsRtl)
                {
                    for (var e = line.End; e > line.Start && _engine.Chars[e - 1].Codepoint == ' '; e--) skipSpaces++;
                }

                var spacesLeft = perSpace > 0 ? CountInteriorSpaces(line) : 0;
                var charsLeft = perChar > 0 ? visual.Length - 1 : 0;
                foreach (var index in visual)
                {
                    ref readonly var c = ref _engine.Chars[index];
                    var glyph = _engine.GlyphCodepoint(index);
                    if (lineTexts)
                    {
                        _charX[index] = x;
                        if (c.Codepoint != '\n') AppendCodepoint(sb, glyph);
                    }

                    if (c.Asset == asset && c.SyntheticBold == synth && c.Codepoint != ' ' && c.Codepoint != '\n' && c.Face is not null && !FormatCharacters.IsFormat(c.Codepoint))
                    {
                        var box = glyphs.GetGlyph(c.Asset, c.Face, glyph);
                        if (!segmentOpen || box.Atlas != atlas)
                        {
                            atlas = box.Atlas;
                            mesh.BeginSegment(atlas, new MeshStyle(true, synth ? 0.5f : 0, _outlineWidth, _outlineColor));
                            segmentOpen = true;
                        }

                        var s = size * c.Scale;
                        var x0 = x + box.Left * s;
                        var y1 = baseline + box.Top * s;
                        var x1 = x0 + box.Width * s;
                        var y0 = y1 - box.Height * s;
                        var shear = c.Italic ? italicShear : 0;
                        var baseColor = c.HasColor ? c.Color : Color;
                        baseColor = baseColor with { A = baseColor.A * c.Alpha };
                        var cBL = Mul(baseColor, _gradient ? _gBL : Color.White);
                        var cTL = Mul(baseColor, _gradient ? _gTL : Color.White);
                        var cTR = Mul(baseColor, _gradient ? _gTR : Color.White);
                        var cBR = Mul(baseColor, _gradient ? _gBR : Color.White);
                        var i0 = mesh.AddVertex(new Vector2(x0 + (y0 - baseline) * shear, y0), new Vector2(box.U0, box.V1), cBL);
                        mesh.AddVertex(new Vector2(x0 + (y1 - baseline) * shear, y1), new Vector2(box.U0, box.V0), cTL);
                        mesh.AddVertex(new Vector2(x1 + (y1 - baseline) * shear, y1), new Vector2(box.U1, box.V0), cTR);
                        mesh.AddVertex(new Vector2(x1 + (y0 - baseline) * shear, y0), new Vector2(box.U1, box.V1), cBR);
                        mesh.AddTriangle(i0, i0 + 1, i0 + 2);
                        mesh.AddTriangle(i0 + 2, i0 + 3, i0);
                    }

                    x += c.Advance;
                    if (c.Codepoint == ' ' && spacesLeft > 0)
                    {
                        if (skipSpaces > 0) skipSpaces--;
                        else { x += perSpace; spacesLeft--; }
                    }
                    else if (charsLeft > 0)
                    {
                        x += perChar;
                        charsLeft--;
                    }
                }

                if (lineTexts) sb.Append('\n');
                y -= line.Height;
            }

            lineTexts = false;
        }

        RenderedText = sb.Length > 0 ? sb.ToString(0, sb.Length - 1) : string.Empty;
    }

    private static void AppendCodepoint(System.Text.StringBuilder sb, int cp)
    {
        if (cp <= 0xFFFF) sb.Append((char)cp);
        else sb.Append(char.ConvertFromUtf32(cp));
    }

    /// <summary>Characters laid out in the last build (the text after tags, with an ellipsis if one was put in).</summary>
    public int CharacterCount { get; private set; }

    /// <summary>
    /// Local x where character <paramref name="index"/> (of the text after tags, in logical order)
    /// starts as last drawn, whichever way its line runs; NaN when it was not drawn.
    /// </summary>
    public float CharacterX(int index) => index >= 0 && index < CharacterCount ? _charX[index] : float.NaN;

    private int CountInteriorSpaces(in TextLine line)
    {
        var end = line.End;
        while (end > line.Start && _engine.Chars[end - 1].Codepoint == ' ') end--;
        var n = 0;
        for (var i = line.Start; i < end; i++) if (_engine.Chars[i].Codepoint == ' ') n++;
        return n;
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
