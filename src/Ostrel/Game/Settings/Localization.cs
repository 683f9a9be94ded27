using System.Globalization;
using Ostrel.Game.Data;
using System.Text;
using System.Text.RegularExpressions;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Text;

namespace Ostrel.Game.Settings;

/// <summary>
/// The UI string table: "Localization/lang_" and "Localization/ui_" + language code, the ui_
/// table winning, with English filling every key the language lacks.
/// </summary>
public static class Localization
{
    public static readonly string[] AvailableCodes = ["en", "es", "pt", "fr", "de", "it", "ru", "ja", "ko", "zh", "he"];

    public static readonly IReadOnlyDictionary<string, string> Labels = new Dictionary<string, string>
    {
        ["en"] = "ENGLISH", ["es"] = "ESPAÑOL", ["pt"] = "PORTUGUÊS", ["fr"] = "FRANÇAIS", ["de"] = "DEUTSCH", ["it"] = "ITALIANO",
        ["ru"] = "РУССКИЙ", ["ja"] = "日本語", ["ko"] = "한국어", ["zh"] = "中文", ["he"] = "עברית",
    };

    public static readonly HashSet<string> RtlCodes = ["he", "ar"];

    private static readonly Regex KvRegex = new("\"(?<k>[^\"\\\\]+)\"\\s*:\\s*\"(?<v>(?:\\\\.|[^\"\\\\])*)\"", RegexOptions.Compiled);
    private static readonly Dictionary<string, string> Table = new(StringComparer.Ordinal);

    // Keys the language lacks and English filled: a language's own plural forms win over English's.
    private static readonly HashSet<string> FromEnglish = new(StringComparer.Ordinal);
    private static readonly List<Action> LanguageChangedHandlers = new();
    private static bool _loaded;

    public static string ActiveCode { get; private set; } = "en";

    /// <summary>Counts the table's loads: texts built once from it are built again when it changes.</summary>
    public static int Revision { get; private set; }

    public static bool IsRtl => RtlCodes.Contains(ActiveCode);

    public static event Action OnLanguageChanged
    {
        add => LanguageChangedHandlers.Add(value);
        remove => LanguageChangedHandlers.Remove(value);
    }

    public static string T(string? key, string? fallback)
    {
        EnsureLoaded();
        if (key is null) return fallback ?? string.Empty;
        return Table.TryGetValue(key, out var v) ? v : fallback ?? key;
    }

    public static bool Has(string? key)
    {
        EnsureLoaded();
        return key is not null && Table.ContainsKey(key);
    }

    /// <summary>The culture of the game's language (not the system's), for numbers and dates.</summary>
    public static CultureInfo Culture
    {
        get
        {
            if (_culture is not null && _cultureCode == ActiveCode) return _culture;
            _cultureCode = ActiveCode;
            try { _culture = CultureInfo.GetCultureInfo(ActiveCode); }
            catch (CultureNotFoundException) { _culture = CultureInfo.InvariantCulture; }
            return _culture;
        }
    }

    private static CultureInfo? _culture;
    private static string? _cultureCode;

    /// <summary>
    /// A count with its separators ("0 / 50", "3/40") as a left-to-right isolate while the language
    /// reads right to left, so it is not shown backwards ("50 / 0"); as it is otherwise.
    /// </summary>
    public static string Ltr(string text) => IsRtl ? FormatCharacters.LeftToRight(text) : text;

    /// <summary>A whole number with the language's digit grouping ("1,234" in English, "1.234" in German).</summary>
    public static string Number(long n) => n.ToString("N0", Culture);

    /// <summary>
    /// The table text formatted in the game's language; a translation whose placeholders do not
    /// match the arguments falls back to the English text.
    /// </summary>
    public static string Format(string key, string fallback, params object?[] args) => FormatWith(T(key, fallback), fallback, args);

    private static string FormatWith(string format, string fallback, object?[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is int or long) args[i] = Number(Convert.ToInt64(args[i], CultureInfo.InvariantCulture));
        }

        try { return string.Format(Culture, format, args); }
        catch (FormatException)
        {
            try { return string.Format(Culture, fallback, args); }
            catch (FormatException) { return fallback; }
        }
    }

    /// <summary>
    /// The text for a count, by the language's plural rules: the table holds "key.one", "key.few",
    /// "key.many", "key.other" (whichever the language has; a plain "key" still serves as every
    /// form), with {0} the count and {1}… the further arguments.
    /// </summary>
    public static string Plural(string key, long count, string englishOne, string englishOther, params object?[] more)
    {
        EnsureLoaded();
        var category = PluralRules.Select(ActiveCode, count);
        var text = Own(key + "." + category) ?? Own(key + ".other") ?? Own(key);
        if (text is null)
        {
            var english = count == 1 ? "one" : "other";
            text = Any(key + "." + english) ?? Any(key + ".other") ?? Any(key) ?? (count == 1 ? englishOne : englishOther);
        }

        var args = new object?[more.Length + 1];
        args[0] = count;
        more.CopyTo(args, 1);
        return FormatWith(text, count == 1 ? englishOne : englishOther, args);
    }

    private static string? Own(string key) => Table.TryGetValue(key, out var v) && !FromEnglish.Contains(key) ? v : null;

    private static string? Any(string key) => Table.GetValueOrDefault(key);

    public static string TierName(int tier)
    {
        var (key, fallback) = tier switch
        {
            1 => ("ranked_tier_bronze", "BRONZE"),
            2 => ("ranked_tier_silver", "SILVER"),
            3 => ("ranked_tier_gold", "GOLD"),
            4 => ("ranked_tier_diamond", "DIAMOND"),
            5 => ("ranked_tier_master", "MASTER"),
            _ => ("ranked_tier_unranked", "UNRANKED"),
        };
        return T(key, fallback).ToUpperInvariant();
    }

    public static string ColorName(Ostrel.Engine.Cards.CardColor color) => color switch
    {
        Ostrel.Engine.Cards.CardColor.Gray => T("card_color_gray", "Gray"),
        Ostrel.Engine.Cards.CardColor.Blue => T("card_color_blue", "Blue"),
        Ostrel.Engine.Cards.CardColor.Yellow => T("card_color_yellow", "Yellow"),
        Ostrel.Engine.Cards.CardColor.Green => T("card_color_green", "Green"),
        Ostrel.Engine.Cards.CardColor.Red => T("card_color_red", "Red"),
        Ostrel.Engine.Cards.CardColor.Purple => T("card_color_purple", "Purple"),
        Ostrel.Engine.Cards.CardColor.White => T("card_color_white", "White"),
        Ostrel.Engine.Cards.CardColor.Black => T("card_color_black", "Black"),
        _ => color.ToString(),
    };

    public static string TypeName(Ostrel.Engine.Cards.CardType type) =>
        type == Ostrel.Engine.Cards.CardType.Support ? T("card_type_support", "Support") : T("card_type_unit", "Unit");

    public static string RarityName(Ostrel.Engine.Cards.CardRarity rarity) => rarity switch
    {
        Ostrel.Engine.Cards.CardRarity.Rare => T("card_rarity_rare", "Rare"),
        Ostrel.Engine.Cards.CardRarity.Epic => T("card_rarity_epic", "Epic"),
        _ => T("card_rarity_common", "Common"),
    };

    public static void SetLanguage(string? code)
    {
        if (string.IsNullOrEmpty(code)) code = "en";
        var changed = code != ActiveCode;
        ActiveCode = code;
        Reload();
        CardLocalization.SetLanguage(code);
        if (!changed || LanguageChangedHandlers.Count == 0) return;
        // One throwing listener must not keep the others (the screen router among them) stale.
        foreach (var h in LanguageChangedHandlers.ToArray())
        {
            try { h(); }
            catch (Exception ex)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "[Localization] OnLanguageChanged listener threw: {0}", ex));
            }
        }
    }

    public static void Reload()
    {
        Table.Clear();
        FromEnglish.Clear();
        _loaded = false;
        LoadFile("Localization/lang_" + ActiveCode, overwrite: true);
        LoadFile("Localization/ui_" + ActiveCode, overwrite: true);
        if (ActiveCode != "en")
        {
            LoadFile("Localization/lang_en", overwrite: false);
            LoadFile("Localization/ui_en", overwrite: false);
        }

        if (Pseudo)
        {
            foreach (var key in Table.Keys.ToArray()) Table[key] = PseudoOpen + Table[key] + PseudoClose;
        }

        _loaded = true;
        Revision++;
        if (Table.Count == 0)
        {
            Log.Warning("[Localization] No lang asset found for '" + ActiveCode + "' or 'en'. Falling back to inline strings.");
        }
    }

    private static void EnsureLoaded()
    {
        if (!_loaded) Reload();
    }

    private static void LoadFile(string resourcePath, bool overwrite)
    {
        var text = Resources.LoadText(resourcePath);
        if (text is null) return;
        foreach (Match m in KvRegex.Matches(text))
        {
            var key = m.Groups["k"].Value;
            if (!overwrite && Table.ContainsKey(key)) continue;
            if (!overwrite) FromEnglish.Add(key);
            var raw = m.Groups["v"].Value;
            Table[key] = raw.Contains('\\') ? Unescape(raw) : raw;
        }
    }

    internal static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c != '\\' || i + 1 >= s.Length)
            {
                sb.Append(c);
                continue;
            }

            var n = s[i + 1];
            switch (n)
            {
                case '"': sb.Append('"'); i++; break;
                case '/': sb.Append('/'); i++; break;
                case '\\': sb.Append('\\'); i++; break;
                case 'b': sb.Append('\b'); i++; break;
                case 'f': sb.Append('\f'); i++; break;
                case 'n': sb.Append('\n'); i++; break;
                case 'r': sb.Append('\r'); i++; break;
                case 't': sb.Append('\t'); i++; break;
                case 'u' when i + 6 <= s.Length &&
                              int.TryParse(s.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                    sb.Append((char)code);
                    i += 5;
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Tests: every table text comes wrapped in these marks, so a shown text with letters outside
    /// them came from a literal in code rather than from the table.
    /// </summary>
    internal static bool Pseudo { get; set; }

    internal const char PseudoOpen = '\u27E6', PseudoClose = '\u27E7';

    /// <summary>Forgets the table and the language (tests, engine start).</summary>
    internal static void ResetStatics()
    {
        Table.Clear();
        FromEnglish.Clear();
        _loaded = false;
        ActiveCode = "en";
        LanguageChangedHandlers.Clear();
    }
}
