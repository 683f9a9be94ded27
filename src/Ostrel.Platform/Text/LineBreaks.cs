using System.Runtime.InteropServices;

namespace Ostrel.Platform.Text;

/// <summary>
/// Where a line may break, by the Unicode line breaking rules of the system's ICU (its line
/// iterator): never before closing punctuation ("。", "」", "!") nor after opening ("「", "(").
/// Korean keeps its words whole and breaks at spaces, as its readers expect. Without ICU a small
/// rule set of the same kind is used: after spaces and between CJK characters, the same
/// punctuation rules kept.
/// </summary>
public static unsafe class LineBreaks
{
    private const int LineIterator = 2; // UBRK_LINE
    private const int Done = -1; // UBRK_DONE

    private static readonly delegate* unmanaged<int, byte*, char*, int, int*, nint> Open;
    private static readonly delegate* unmanaged<nint, char*, int, int*, void> SetText;
    private static readonly delegate* unmanaged<nint, int> First;
    private static readonly delegate* unmanaged<nint, int> Next;
    private static readonly Lock Gate = new();
    private static nint _iterator;
    private static char[] _utf16 = new char[128];
    private static int[] _charAt = new int[129];

    /// <summary>Whether the ICU line iterator is used (false: the built-in rules).</summary>
    public static bool UsesIcu { get; }

    static LineBreaks()
    {
        if (!IcuBidi.Available) return;
        nint F(string fn) => NativeLibrary.TryGetExport(IcuBidi.Handle, fn + IcuBidi.Suffix, out var p) ? p : 0;
        var open = F("ubrk_open");
        var set = F("ubrk_setText");
        var first = F("ubrk_first");
        var next = F("ubrk_next");
        if (open == 0 || set == 0 || first == 0 || next == 0) return;
        Open = (delegate* unmanaged<int, byte*, char*, int, int*, nint>)open;
        SetText = (delegate* unmanaged<nint, char*, int, int*, void>)set;
        First = (delegate* unmanaged<nint, int>)first;
        Next = (delegate* unmanaged<nint, int>)next;
        UsesIcu = true;
    }

    /// <summary>
    /// For each index k of <paramref name="codepoints"/>, whether a line may start at k (the break
    /// falls between k-1 and k). Index 0 is never a break; hard breaks ('\n') are the caller's.
    /// </summary>
    public static void Find(ReadOnlySpan<int> codepoints, Span<bool> allowed)
    {
        allowed.Clear();
        if (codepoints.Length < 2) return;
        if (!UsesIcu || !TryIcu(codepoints, allowed)) Rules(codepoints, allowed);
        KeepKoreanWords(codepoints, allowed);
    }

    private static bool TryIcu(ReadOnlySpan<int> cps, Span<bool> allowed)
    {
        lock (Gate)
        {
            var n = 0;
            foreach (var cp in cps) n += cp > 0xFFFF ? 2 : 1;
            if (_utf16.Length < n) _utf16 = new char[n * 2];
            if (_charAt.Length < n + 1) _charAt = new int[n * 2 + 1];
            var u = 0;
            for (var i = 0; i < cps.Length; i++)
            {
                var cp = cps[i];
                _charAt[u] = i;
                if (cp > 0xFFFF)
                {
                    var s = char.ConvertFromUtf32(cp);
                    _utf16[u++] = s[0];
                    _charAt[u] = -1;
                    _utf16[u++] = s[1];
                }
                else _utf16[u++] = (char)cp;
            }

            _charAt[u] = cps.Length;
            var err = 0;
            fixed (char* text = _utf16)
            {
                if (_iterator == 0)
                {
                    byte* root = stackalloc byte[1];
                    root[0] = 0;
                    _iterator = Open(LineIterator, root, text, n, &err);
                    if (err > 0 || _iterator == 0)
                    {
                        _iterator = 0;
                        return false;
                    }
                }
                else
                {
                    SetText(_iterator, text, n, &err);
                    if (err > 0) return false;
                }

                for (var b = First(_iterator); b != Done; b = Next(_iterator))
                {
                    if (b <= 0 || b >= n) continue;
                    var at = _charAt[b];
                    if (at > 0) allowed[at] = true;
                }
            }

            return true;
        }
    }

    /// <summary>The built-in rules: after a space, and between CJK characters unless punctuation forbids it.</summary>
    private static void Rules(ReadOnlySpan<int> cps, Span<bool> allowed)
    {
        for (var k = 1; k < cps.Length; k++)
        {
            int before = cps[k - 1], after = cps[k];
            if (after == ' ' || IsClosing(after) || IsOpening(before) || before == '\n' || after == '\n') continue;
            if (before == ' ') allowed[k] = true;
            else if (IsCjk(before) || IsCjk(after)) allowed[k] = !IsNonStarter(after);
        }
    }

    /// <summary>No break between a Hangul syllable and a neighbour that is not a space.</summary>
    private static void KeepKoreanWords(ReadOnlySpan<int> cps, Span<bool> allowed)
    {
        for (var k = 1; k < cps.Length; k++)
        {
            if (!allowed[k]) continue;
            int before = cps[k - 1], after = cps[k];
            if ((IsHangul(before) && !IsSpace(after)) || (IsHangul(after) && !IsSpace(before))) allowed[k] = false;
        }
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or '\n' or 0x3000 or 0xA0;

    private static bool IsHangul(int cp) => cp is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F;

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool IsClosing(int cp) => cp is ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' or '»' or '\u201D' or '\u2019'
        or 0x3001 or 0x3002 or 0xFF0C or 0xFF0E or 0xFF01 or 0xFF1F or 0xFF1A or 0xFF1B or 0xFF09 or 0xFF3D or 0xFF5D
        or 0x300D or 0x300F or 0x3011 or 0x3009 or 0x300B or 0x3015 or 0x3017 or 0x3019 or 0x301B or 0x2026 or 0x2025;

    private static bool IsOpening(int cp) => cp is '(' or '[' or '{' or '«' or '\u201C' or '\u2018'
        or 0xFF08 or 0xFF3B or 0xFF5B or 0x300C or 0x300E or 0x3010 or 0x3008 or 0x300A or 0x3014 or 0x3016 or 0x3018 or 0x301A;

    /// <summary>Small kana, the prolonged sound mark and iteration marks, which do not start a line.</summary>
    private static bool IsNonStarter(int cp) => cp is 0x30FC or 0x3005 or 0x309D or 0x309E or 0x30FD or 0x30FE
        or 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E
        or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6;

    /// <summary>The built-in rules alone, for tests that compare them with ICU's.</summary>
    internal static void FindWithoutIcu(ReadOnlySpan<int> codepoints, Span<bool> allowed)
    {
        allowed.Clear();
        if (codepoints.Length < 2) return;
        Rules(codepoints, allowed);
        KeepKoreanWords(codepoints, allowed);
    }
}
