using Ostrel.Platform.App;

namespace Ostrel.Platform.Text;

/// <summary>
/// The Unicode Bidirectional Algorithm over a text of one or more paragraphs (separated by line
/// feeds), through the system's ICU: resolved embedding levels per UTF-16 unit, and the visual
/// order of any line within a paragraph (rules L1 and L2 applied to that line alone), so text is
/// wrapped in logical order first and each line reordered on its own. Text with nothing that could
/// run right to left skips ICU: every level is 0 and the order is the stored one. Reuses its
/// buffers; allocates only when a text outgrows them.
/// </summary>
public sealed unsafe class BidiParagraph : IDisposable
{
    private static bool _warned;
    private nint _para, _line;
    private char[] _text = GC.AllocateArray<char>(64, pinned: true);
    private byte[] _levels = new byte[64];
    private int _length;
    private bool _flat = true;

    /// <summary>The system's ICU was found; without it every text keeps its stored order.</summary>
    public static bool IsSupported => IcuBidi.Available;

    /// <summary>Why ICU is not used, or null.</summary>
    public static string? UnsupportedReason => IcuBidi.Failure;

    public int Length => _length;

    /// <summary>Every level is 0: the visual order is the stored order.</summary>
    public bool IsFlat => _flat;

    public void SetText(ReadOnlySpan<char> text, BidiDirection direction)
    {
        _length = text.Length;
        if (_levels.Length < text.Length) _levels = new byte[Math.Max(text.Length, _levels.Length * 2)];
        _flat = direction != BidiDirection.RightToLeft && !AnyReordering(text);
        if (!_flat && !IcuBidi.Available)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning("[Text] right-to-left text keeps its stored order: " + IcuBidi.Failure);
            }

            _flat = true;
        }

        if (_flat)
        {
            Array.Clear(_levels, 0, text.Length);
            return;
        }

        if (_text.Length < text.Length) _text = GC.AllocateArray<char>(Math.Max(text.Length, _text.Length * 2), pinned: true);
        text.CopyTo(_text);
        var err = 0;
        if (_para == 0) _para = IcuBidi.Open(&err);
        if (_line == 0) _line = IcuBidi.Open(&err);
        if (_para == 0 || _line == 0 || err > 0)
        {
            Fail(err);
            return;
        }

        var level = direction switch
        {
            BidiDirection.LeftToRight => (byte)0,
            BidiDirection.RightToLeft => (byte)1,
            _ => IcuBidi.DefaultLtr,
        };
        // ICU keeps a pointer to the text: the buffer is pinned and lives as long as this object.
        fixed (char* p = _text) IcuBidi.SetPara(_para, p, text.Length, level, null, &err);
        if (err > 0)
        {
            Fail(err);
            return;
        }

        var levels = IcuBidi.GetLevels(_para, &err);
        if (err > 0 || levels is null)
        {
            Fail(err);
            return;
        }

        new ReadOnlySpan<byte>(levels, text.Length).CopyTo(_levels);
    }

    /// <summary>The resolved level of the UTF-16 unit at <paramref name="index"/> (odd: right to left).</summary>
    public int LevelAt(int index) => _levels[index];

    /// <summary>
    /// Writes, for each visual position of the line [start, end) from the left, the index of the
    /// UTF-16 unit shown there. A line must not cross a line feed.
    /// </summary>
    public void ReorderLine(int start, int end, Span<int> visualToLogical)
    {
        var n = end - start;
        if (start < 0 || n < 0 || end > _length || visualToLogical.Length < n) throw new ArgumentOutOfRangeException(nameof(end));
        if (_flat || n == 0)
        {
            for (var i = 0; i < n; i++) visualToLogical[i] = start + i;
            return;
        }

        var err = 0;
        var obj = _para;
        if (start != 0 || end != _length)
        {
            IcuBidi.SetLine(_para, start, end, _line, &err);
            obj = _line;
        }

        fixed (int* map = visualToLogical)
        {
            if (err <= 0) IcuBidi.GetVisualMap(obj, map, &err);
        }

        if (err > 0)
        {
            for (var i = 0; i < n; i++) visualToLogical[i] = start + i;
            return;
        }

        if (start != 0)
        {
            for (var i = 0; i < n; i++) visualToLogical[i] += start;
        }
    }

    /// <summary>The mirrored form of a character shown right to left ("(" for ")"), or the character itself.</summary>
    public static int Mirror(int codepoint) => IcuBidi.Available ? IcuBidi.CharMirror(codepoint) : codepoint;

    /// <summary>A strong letter (bidirectional class L, R or AL).</summary>
    public static bool IsStrong(int codepoint)
    {
        if (codepoint < 0x80) return (uint)((codepoint | 0x20) - 'a') < 26;
        if (!IcuBidi.Available) return char.IsLetter((char)Math.Min(codepoint, 0xFFFF));
        var d = IcuBidi.CharDirection(codepoint);
        return d is 0 or 1 or 13;
    }

    /// <summary>
    /// False when nothing in the text can make a left-to-right paragraph reorder: no letter of a
    /// right-to-left script, Arabic digit, right-to-left mark, or explicit embedding, override or
    /// isolate control.
    /// </summary>
    public static bool AnyReordering(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c < 0x0590) continue;
            if (c <= 0x08FF || c == 0x200F || c is >= (char)0x202A and <= (char)0x202E || c is >= (char)0x2066 and <= (char)0x2069 || c is >= (char)0xFB1D and <= (char)0xFDFF || c is >= (char)0xFE70 and <= (char)0xFEFF) return true;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                var cp = char.ConvertToUtf32(c, text[i + 1]);
                if (cp is >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF) return true;
                i++;
            }
        }

        return false;
    }

    private void Fail(int err)
    {
        if (!_warned)
        {
            _warned = true;
            Log.Warning("[Text] the bidirectional algorithm failed (ICU error " + err + "); the text keeps its stored order");
        }

        _flat = true;
        Array.Clear(_levels, 0, _length);
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    ~BidiParagraph() => Release();

    private void Release()
    {
        // The line object refers to the paragraph object: close it first.
        if (_line != 0) IcuBidi.Close(_line);
        if (_para != 0) IcuBidi.Close(_para);
        _line = _para = 0;
    }
}
