namespace Ostrel.Engine.Effects;

public static partial class EffectParser
{
    /// <summary>
    /// Reads which ASCII characters can open a text that a start-anchored, case-insensitive pattern
    /// accepts. Only the plain constructs the grammar uses are understood; anything else answers
    /// "any character", so a row is never ruled out by a pattern this reader does not follow.
    /// </summary>
    internal static class PatternStart
    {
        private static readonly UInt128 Digits = Range('0', '9');
        private static readonly UInt128 Spaces = Range('\t', '\r') | Range('\x1C', ' ');
        private static readonly UInt128 AnyAscii = UInt128.MaxValue;
        private static readonly UInt128 WordChars = Range('a', 'z') | Range('A', 'Z') | Digits | Bit('_');

        /// <summary>The set of possible first characters (bit c for character c), or null for any.</summary>
        public static UInt128? FirstChars(string pattern)
        {
            if (pattern.Length == 0 || pattern[0] != '^') return null;
            int i = 1;
            if (!Sequence(pattern, ref i, out UInt128 set, out bool empty)) return null;
            // A top-level '|' would leave the later alternatives unanchored; a pattern that can
            // match nothing at its start can be followed by anything.
            if (i != pattern.Length || empty) return null;
            return set;
        }

        /// <summary>
        /// The ASCII letters every text the pattern accepts opens with, read from the literal run after
        /// the anchor; null when there is none. Only for a pattern <see cref="FirstChars"/> reads. A text
        /// that does not open with them, compared ordinally ignoring case, cannot match: the run stops
        /// before a "k", the one letter the patterns also match outside ASCII (the Kelvin sign).
        /// </summary>
        public static string? LiteralPrefix(string pattern)
        {
            if (FirstChars(pattern) is null) return null;
            int end = 1;
            while (end < pattern.Length && char.IsAsciiLetter(pattern[end]) && pattern[end] is not ('k' or 'K'))
                end++;
            // A letter under "?", "*" or "{" may be absent.
            if (end > 1 && end < pattern.Length && pattern[end] is ('?' or '*' or '{'))
                end--;
            return end > 1 ? pattern.Substring(1, end - 1) : null;
        }

        private static bool Sequence(string p, ref int i, out UInt128 set, out bool empty)
        {
            set = UInt128.Zero;
            empty = true;
            while (i < p.Length && p[i] != ')' && p[i] != '|')
            {
                if (!Atom(p, ref i, out UInt128 atomSet, out bool atomEmpty)) return false;
                if (!Quantifier(p, ref i, out bool optional)) return false;
                if (empty)
                {
                    set |= atomSet;
                    empty = atomEmpty || optional;
                }
            }
            return true;
        }

        private static bool Atom(string p, ref int i, out UInt128 set, out bool empty)
        {
            set = UInt128.Zero;
            empty = false;
            char c = p[i];
            switch (c)
            {
                case '(':
                    i++;
                    if (i < p.Length && p[i] == '?')
                    {
                        if (i + 1 < p.Length && p[i + 1] == ':') i += 2;
                        else if (i + 2 < p.Length && p[i + 1] == '<' && char.IsAsciiLetter(p[i + 2]))
                        {
                            int close = p.IndexOf('>', i);
                            if (close < 0) return false;
                            i = close + 1;
                        }
                        else return false; // look-arounds and inline options
                    }
                    while (true)
                    {
                        if (!Sequence(p, ref i, out UInt128 alt, out bool altEmpty)) return false;
                        set |= alt;
                        empty |= altEmpty;
                        if (i >= p.Length) return false;
                        if (p[i] == ')') { i++; return true; }
                        i++; // '|'
                    }
                case '[':
                    return Class(p, ref i, out set);
                case '\\':
                    if (i + 1 >= p.Length) return false;
                    char e = p[i + 1];
                    i += 2;
                    switch (e)
                    {
                        case 's': set = Spaces; return true;
                        case 'd': set = Digits; return true;
                        case 'w': set = WordChars; return true;
                        case 'b': empty = true; return true;
                    }
                    if (!IsEscapedLiteral(e)) return false;
                    set = Bit(e);
                    return true;
                case '.':
                    i++;
                    set = AnyAscii;
                    return true;
                case '$':
                    // Zero-width: what follows it decides, and a pattern that may end here answers "any".
                    i++;
                    empty = true;
                    return true;
                case '^' or '?' or '*' or '+' or '{' or '}' or ']':
                    return false;
                default:
                    if (c >= 128) return false;
                    i++;
                    set = Letter(c);
                    return true;
            }
        }

        private static bool Class(string p, ref int i, out UInt128 set)
        {
            set = UInt128.Zero;
            i++;
            bool negated = i < p.Length && p[i] == '^';
            if (negated) i++;
            bool first = true;
            while (i < p.Length && (p[i] != ']' || first))
            {
                first = false;
                char c = p[i];
                if (c == '\\')
                {
                    if (i + 1 >= p.Length) return false;
                    char e = p[i + 1];
                    i += 2;
                    if (e == 's') set |= Spaces;
                    else if (e == 'd') set |= Digits;
                    else if (e == 'w') set |= WordChars;
                    else if (IsEscapedLiteral(e)) set |= Bit(e);
                    else return false;
                    continue;
                }
                if (c >= 128 || c == '[') return false;
                if (i + 2 < p.Length && p[i + 1] == '-' && p[i + 2] != ']')
                {
                    char hi = p[i + 2];
                    if (hi >= 128 || hi < c || hi == '\\' || hi == '[') return false;
                    for (char x = c; x <= hi; x++) set |= Letter(x);
                    i += 3;
                    continue;
                }
                set |= Letter(c);
                i++;
            }
            if (i >= p.Length) return false;
            i++; // ']'
            // A negated class can open with almost anything.
            if (negated) set = AnyAscii;
            return true;
        }

        private static bool Quantifier(string p, ref int i, out bool optional)
        {
            optional = false;
            if (i >= p.Length) return true;
            switch (p[i])
            {
                case '?' or '*':
                    optional = true;
                    i++;
                    break;
                case '+':
                    i++;
                    break;
                case '{':
                    int close = p.IndexOf('}', i);
                    if (close < 0) return false;
                    string body = p.Substring(i + 1, close - i - 1);
                    int comma = body.IndexOf(',');
                    string min = comma < 0 ? body : body.Substring(0, comma);
                    if (min.Length == 0 || !min.All(char.IsAsciiDigit)) return false;
                    optional = min.All(ch => ch == '0');
                    i = close + 1;
                    break;
                default:
                    return true;
            }
            if (i < p.Length && p[i] == '?') i++; // lazy
            return true;
        }

        // Escapes of punctuation stand for the character itself; escapes of letters and digits are classes or codes.
        private static bool IsEscapedLiteral(char e) => e < 128 && !char.IsAsciiLetterOrDigit(e);

        private static UInt128 Bit(char c) => UInt128.One << c;

        private static UInt128 Range(char lo, char hi)
        {
            UInt128 set = UInt128.Zero;
            for (char c = lo; c <= hi; c++) set |= Bit(c);
            return set;
        }

        // Case-insensitive matching folds ASCII letters only (plus the Kelvin sign, which is not ASCII).
        private static UInt128 Letter(char c) =>
            char.IsAsciiLetter(c) ? Bit(char.ToLowerInvariant(c)) | Bit(char.ToUpperInvariant(c)) : Bit(c);
    }
}
