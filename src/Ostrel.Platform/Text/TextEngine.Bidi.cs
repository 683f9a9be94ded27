
namespace Ostrel.Platform.Text;

/// <summary>
/// Display order of the parsed characters by the Unicode Bidirectional Algorithm: levels are
/// resolved over each paragraph of the logical text, lines (already wrapped) are reordered one by
/// one, and characters at right-to-left levels show their mirrored glyph. A span styled by a tag
/// (or shown as written) that holds a letter is laid out as a first-strong isolate, so a tagged name keeps together
/// whatever its neighbours; spans of digits and signs stay in line, so "&lt;b&gt;55&lt;/b&gt;%" still
/// reads as one number.
/// </summary>
internal sealed partial class TextEngine
{
    internal enum SpanKind : byte { None, Bold, Italic, Color, Alpha, Size, Plain }

    private struct SpanMark
    {
        public int At;
        public bool Open;
        public bool Keep;
    }

    private SpanMark[] _marks = new SpanMark[16];
    private int _markCount;
    private readonly List<SpanKind> _openSpans = new();
    private readonly Stack<int> _pairing = new();

    private BidiParagraph? _bidi;
    private char[] _units = new char[64];
    private int[] _unitChar = new int[64];
    private int[] _charUnit = new int[65];
    private int _unitCount, _orderedChars;
    private byte[] _levels = new byte[64];
    private int[] _glyphs = new int[64];
    private int[] _order = new int[64];
    private int[] _orderedTo = new int[65];
    private int[] _owner = new int[64];
    private int[] _map = new int[64];
    private int _orderFor = -1;
    private int _baseFor = -1;
    private bool _flat = true;

    private static SpanKind TagKind(ReadOnlySpan<char> tag, out bool opens)
    {
        opens = tag.Length == 0 || tag[0] != '/';
        var name = opens ? tag : tag[1..];
        var eq = name.IndexOf('=');
        if (eq >= 0) name = name[..eq];
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) return SpanKind.Bold;
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) return SpanKind.Italic;
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) return SpanKind.Color;
        if (name.Equals("alpha", StringComparison.OrdinalIgnoreCase)) return SpanKind.Alpha;
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) return SpanKind.Size;
        return SpanKind.None;
    }

    private void ClearSpans()
    {
        _markCount = 0;
        _openSpans.Clear();
    }

    private void Mark(bool open)
    {
        if (_markCount == _marks.Length) Array.Resize(ref _marks, _marks.Length * 2);
        _marks[_markCount++] = new SpanMark { At = Count, Open = open };
    }

    private void OpenSpan(SpanKind kind)
    {
        if (kind == SpanKind.None) return;
        // A new alpha replaces the one in force rather than nesting in it.
        if (kind == SpanKind.Alpha) CloseSpan(kind);
        _openSpans.Add(kind);
        Mark(true);
    }

    /// <summary>Closes the innermost span of a kind; spans opened inside it close with it and open again after.</summary>
    private void CloseSpan(SpanKind kind)
    {
        var at = _openSpans.LastIndexOf(kind);
        if (at < 0) return;
        for (var k = _openSpans.Count - 1; k >= at; k--) Mark(false);
        _openSpans.RemoveAt(at);
        for (var k = at; k < _openSpans.Count; k++) Mark(true);
    }

    // A line feed ends every isolate; the spans go on in the next paragraph.
    private void BreakSpans()
    {
        for (var k = 0; k < _openSpans.Count; k++) Mark(false);
    }

    private void ResumeSpans()
    {
        for (var k = 0; k < _openSpans.Count; k++) Mark(true);
    }

    private void EndSpans()
    {
        BreakSpans();
        _openSpans.Clear();
    }

    private void InvalidateOrder() => _orderFor = _baseFor = -1;

    /// <summary>
    /// Whether a label set right to left lays this text out as a right-to-left paragraph: a text
    /// with a right-to-left letter (or no strong letter at all) does; one whose letters are all
    /// left to right (an untranslated fallback, a name) takes its first strong letter's direction,
    /// so its full stop stays at its end.
    /// </summary>
    internal bool ReadsRightToLeft(bool rtl)
    {
        if (!rtl) return false;
        if (_baseFor >= 0) return _baseFor == 1;
        var reads = AnyReordering();
        for (var i = 0; i < Count && !reads; i++)
        {
            if (BidiParagraph.IsStrong(Chars[i].Codepoint)) break;
            if (i == Count - 1) reads = true;
        }

        _baseFor = reads || Count == 0 ? 1 : 0;
        return _baseFor == 1;
    }

    /// <summary>Resolves levels and mirrored glyphs for the whole text, once per text and direction.</summary>
    private void EnsureLevels(bool rtl)
    {
        var key = rtl ? 1 : 0;
        if (_orderFor == key) return;
        _orderFor = key;
        var n = Count;
        _orderedChars = n;
        if (_orderedTo.Length < n + 1) _orderedTo = new int[Math.Max(n + 1, _orderedTo.Length * 2)];
        Array.Clear(_orderedTo, 0, n + 1);
        if (_order.Length < n)
        {
            _order = new int[Math.Max(n, _order.Length * 2)];
            _owner = new int[_order.Length];
        }
        if (_levels.Length < n)
        {
            _levels = new byte[Math.Max(n, _levels.Length * 2)];
            _glyphs = new int[_levels.Length];
        }

        _flat = !rtl && !AnyReordering();
        if (_flat) return;

        PairSpans();
        BuildUnits();
        _bidi ??= new BidiParagraph();
        _bidi.SetText(_units.AsSpan(0, _unitCount), rtl ? BidiDirection.RightToLeft : BidiDirection.LeftToRight);
        for (var i = 0; i < n; i++)
        {
            var level = (byte)_bidi.LevelAt(_charUnit[i]);
            _levels[i] = level;
            var cp = Chars[i].Codepoint;
            _glyphs[i] = (level & 1) != 0 ? BidiParagraph.Mirror(cp) : cp;
        }

        _flat = _bidi.IsFlat;
    }

    private bool AnyReordering()
    {
        Span<char> pair = stackalloc char[2];
        for (var i = 0; i < Count; i++)
        {
            var cp = Chars[i].Codepoint;
            if (cp < 0x0590) continue;
            var len = new System.Text.Rune(cp).EncodeToUtf16(pair);
            if (BidiParagraph.AnyReordering(pair[..len])) return true;
        }

        return false;
    }

    /// <summary>Keeps the isolate of each span pair that is not empty and holds a strong letter.</summary>
    private void PairSpans()
    {
        _pairing.Clear();
        for (var m = 0; m < _markCount; m++)
        {
            if (_marks[m].Open)
            {
                _pairing.Push(m);
                continue;
            }

            if (_pairing.Count == 0) continue;
            var o = _pairing.Pop();
            var keep = false;
            for (var i = _marks[o].At; i < _marks[m].At && !keep; i++) keep = BidiParagraph.IsStrong(Chars[i].Codepoint);
            _marks[o].Keep = _marks[m].Keep = keep;
        }
    }

    /// <summary>The UTF-16 text the algorithm reads: the characters with isolate marks where kept spans open and close.</summary>
    private void BuildUnits()
    {
        var n = Count;
        var need = n * 2 + _markCount;
        if (_units.Length < need)
        {
            _units = new char[Math.Max(need, _units.Length * 2)];
            _unitChar = new int[_units.Length];
        }

        if (_charUnit.Length < n + 1) _charUnit = new int[Math.Max(n + 1, _charUnit.Length * 2)];
        var u = 0;
        var m = 0;
        for (var i = 0; i <= n; i++)
        {
            for (; m < _markCount && _marks[m].At <= i; m++)
            {
                if (!_marks[m].Keep) continue;
                _units[u] = _marks[m].Open ? '\u2068' : '\u2069';
                _unitChar[u++] = -1;
            }

            if (i == n) break;
            _charUnit[i] = u;
            var cp = Chars[i].Codepoint;
            if (cp > 0xFFFF)
            {
                var s = new System.Text.Rune(cp);
                s.EncodeToUtf16(_units.AsSpan(u, 2));
                _unitChar[u++] = i;
                _unitChar[u++] = -1;
            }
            else
            {
                _units[u] = (char)cp;
                _unitChar[u++] = i;
            }
        }

        _charUnit[n] = u;
        _unitCount = u;
    }

    /// <summary>
    /// The indices of a line's characters from left to right. Right to left, the line's trailing
    /// spaces come first (they take the paragraph's level): <see cref="HangingAdvance"/> gives their width.
    /// </summary>
    internal ReadOnlySpan<int> Visual(in TextLine line, bool rtl)
    {
        EnsureLevels(rtl);
        var n = line.End - line.Start;
        if (line.End > _orderedChars)
        {
            // Characters were added after ordering (an ellipsis): order again.
            InvalidateOrder();
            EnsureLevels(rtl);
        }

        if (Ordered(line.Start, line.End)) return _order.AsSpan(line.Start, n);
        if (_flat || n == 0)
        {
            for (var i = 0; i < n; i++) _order[line.Start + i] = line.Start + i;
        }
        else
        {
            var us = _charUnit[line.Start];
            var ue = _charUnit[line.End];
            if (_map.Length < ue - us) _map = new int[Math.Max(ue - us, _map.Length * 2)];
            _bidi!.ReorderLine(us, ue, _map);
            var k = line.Start;
            for (var v = 0; v < ue - us; v++)
            {
                var c = _unitChar[_map[v]];
                if (c >= 0) _order[k++] = c;
            }
        }

        _orderedTo[line.Start] = line.End + 1;
        _owner.AsSpan(line.Start, n).Fill(line.Start);
        return _order.AsSpan(line.Start, n);
    }

    /// <summary>The order of [start, end) is cached and no other line (laid out another way) wrote over it since.</summary>
    private bool Ordered(int start, int end)
    {
        if (_orderedTo[start] != end + 1) return false;
        for (var i = start; i < end; i++)
        {
            if (_owner[i] != start) return false;
        }

        return true;
    }

    /// <summary>The glyph drawn for a character: its mirror at a right-to-left level ("(" for ")").</summary>
    internal int GlyphCodepoint(int index) => _flat ? Chars[index].Codepoint : _glyphs[index];

    /// <summary>The character runs right to left (its level is odd).</summary>
    internal bool IsRightToLeftAt(int index) => !_flat && (_levels[index] & 1) != 0;

    /// <summary>Width of the trailing spaces a right-to-left line shows before its first glyph.</summary>
    internal float HangingAdvance(in TextLine line, bool rtl)
    {
        if (!rtl) return 0;
        var w = 0f;
        for (var e = line.End; e > line.Start && Chars[e - 1].Codepoint == ' '; e--) w += Chars[e - 1].Advance;
        return w;
    }
}
