using System.Globalization;
using System.Text;

namespace Ostrel.Platform.Text;

/// <summary>
/// Invisible formatting characters (Unicode category Cf): direction overrides and isolates,
/// zero-width spaces and joiners, the byte-order mark, tag characters. Typed into a name they
/// reorder or hide what other screens show, so names never take them.
/// </summary>
public static class FormatCharacters
{
    /// <summary>True when the text at <paramref name="i"/> starts a format character; <paramref name="length"/> is its UTF-16 length.</summary>
    public static bool IsAt(string s, int i, out int length)
    {
        if (char.IsSurrogatePair(s, i))
        {
            length = 2;
            return CharUnicodeInfo.GetUnicodeCategory(char.ConvertToUtf32(s[i], s[i + 1])) == UnicodeCategory.Format;
        }

        length = 1;
        return CharUnicodeInfo.GetUnicodeCategory(s[i]) == UnicodeCategory.Format;
    }

    /// <summary>Whether the character is one of them: it steers the layout and draws nothing.</summary>
    public static bool IsFormat(int codepoint) =>
        codepoint is >= 0x200B and <= 0x200F or >= 0x202A and <= 0x202E or >= 0x2060 and <= 0x2069 or 0xFEFF or 0xAD
        || (codepoint > 0x7F && CharUnicodeInfo.GetUnicodeCategory(codepoint) == UnicodeCategory.Format);

    /// <summary>
    /// The text as a left-to-right isolate (LRI … PDI): a count with its separators ("0 / 50")
    /// keeps its order inside right-to-left text, whatever the neighbours.
    /// </summary>
    public static string LeftToRight(string text) => "\u2066" + text + "\u2069";

    /// <summary>The text without its format characters.</summary>
    public static string Strip(string? s)
    {
        if (string.IsNullOrEmpty(s)) return s ?? string.Empty;
        StringBuilder? sb = null;
        for (var i = 0; i < s.Length;)
        {
            var format = IsAt(s, i, out var length);
            if (format) sb ??= new StringBuilder(s, 0, i, s.Length);
            else sb?.Append(s, i, length);
            i += length;
        }

        return sb?.ToString() ?? s;
    }
}
