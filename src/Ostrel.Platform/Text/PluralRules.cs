using System.Runtime.InteropServices;

namespace Ostrel.Platform.Text;

/// <summary>
/// The plural category of a count in a language ("zero", "one", "two", "few", "many", "other"),
/// by the CLDR rules in the system's ICU (libicui18n, beside the libicuuc the bidi uses). Without
/// ICU the same rules for whole numbers are built in for the languages the game ships, and every
/// other language gets English's.
/// </summary>
public static unsafe class PluralRules
{
    private static readonly delegate* unmanaged<byte*, int*, nint> Open;
    private static readonly delegate* unmanaged<nint, double, char*, int, int*, int> SelectNative;
    private static readonly Dictionary<string, nint> Rules = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>Whether ICU's rules are used (false: the built-in ones).</summary>
    public static bool UsesIcu { get; }

    static PluralRules()
    {
        if (!IcuBidi.Available) return;
        foreach (var name in I18nLibraries())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            nint F(string fn) => NativeLibrary.TryGetExport(lib, fn + IcuBidi.Suffix, out var p) ? p : 0;
            var open = F("uplrules_open");
            var select = F("uplrules_select");
            if (open == 0 || select == 0) continue;
            Open = (delegate* unmanaged<byte*, int*, nint>)open;
            SelectNative = (delegate* unmanaged<nint, double, char*, int, int*, int>)select;
            UsesIcu = true;
            return;
        }
    }

    /// <summary>The i18n half of the loaded ICU: same place and version as its libicuuc.</summary>
    private static IEnumerable<string> I18nLibraries()
    {
        var uc = IcuBidi.Library ?? string.Empty;
        if (OperatingSystem.IsWindows())
        {
            yield return uc.Replace("icuuc", "icuin", StringComparison.OrdinalIgnoreCase);
            yield return "icu.dll";
            yield break;
        }

        if (OperatingSystem.IsMacOS())
        {
            yield return uc;
            yield break;
        }

        if (uc.Contains("libicuuc", StringComparison.Ordinal)) yield return uc.Replace("libicuuc", "libicui18n", StringComparison.Ordinal);
    }

    /// <summary>The category of <paramref name="count"/> in the language <paramref name="language"/> ("ru", "pt-BR").</summary>
    public static string Select(string language, long count)
    {
        if (UsesIcu && TryIcu(language, count) is { } category) return category;
        return Builtin(language, count);
    }

    private static string? TryIcu(string language, long count)
    {
        lock (Gate)
        {
            if (!Rules.TryGetValue(language, out var rules))
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(language.Replace('-', '_') + "\0");
                var err = 0;
                fixed (byte* locale = bytes) rules = Open(locale, &err);
                if (err > 0) rules = 0;
                Rules[language] = rules;
            }

            if (rules == 0) return null;
            var buffer = stackalloc char[16];
            var status = 0;
            var n = SelectNative(rules, count, buffer, 16, &status);
            return status > 0 || n <= 0 ? null : new string(buffer, 0, n);
        }
    }

    /// <summary>CLDR's rules for whole numbers, for the languages the game ships.</summary>
    internal static string Builtin(string language, long count)
    {
        var lang = language.Split('-', '_')[0];
        var n = Math.Abs(count);
        switch (lang)
        {
            case "ja" or "ko" or "zh":
                return "other";
            case "ru" or "uk":
                if (n % 10 == 1 && n % 100 != 11) return "one";
                if (n % 10 is >= 2 and <= 4 && n % 100 is < 12 or > 14) return "few";
                return "many";
            case "fr":
                if (n <= 1) return "one";
                return n != 0 && n % 1_000_000 == 0 ? "many" : "other";
            case "pt":
                if (n <= 1) return "one";
                return n != 0 && n % 1_000_000 == 0 ? "many" : "other";
            case "es" or "it":
                if (n == 1) return "one";
                return n != 0 && n % 1_000_000 == 0 ? "many" : "other";
            case "he":
                if (n == 1) return "one";
                return n == 2 ? "two" : "other";
            default:
                return n == 1 ? "one" : "other";
        }
    }
}
