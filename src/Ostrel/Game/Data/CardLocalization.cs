/*
 * Supplies translated card texts from resource files, read with two regular expressions into one
 * table keyed by card id. Reload fills the table from the active language and then adds English
 * for ids still missing. Get loads the table on first use, and the text methods fall back to the
 * caller's value when an entry or field is absent. Changing ActiveCode alone does not touch the
 * table; SetLanguage does both steps.
 */
using System.Text.RegularExpressions;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;

namespace Ostrel.Game.Data;

/// <summary>Card names, effects, flavour and subtypes per language, English filling missing cards.</summary>
public static class CardLocalization
{
    public sealed class Entry
    {
        public string? Name;
        public string? Effect;
        public string? Flavor;
        public string? Subtype;
    }

    /// <summary>
    /// Finds each "id": { ... } pair. The body may hold braces one level deep, so the file should
    /// stay a flat object of card entries.
    /// </summary>
    private static readonly Regex EntryRegex = new("\"(?<id>[^\"\\\\]+)\"\\s*:\\s*\\{(?<body>(?:[^{}]|\\{[^{}]*\\})*)\\}", RegexOptions.Compiled);
    /// <summary>
    /// Matches string values only; the \\. branch steps over escaped characters, so an escaped
    /// quote does not end the value.
    /// </summary>
    private static readonly Regex KvRegex = new("\"(?<k>[^\"\\\\]+)\"\\s*:\\s*\"(?<v>(?:\\\\.|[^\"\\\\])*)\"", RegexOptions.Compiled);
    private static readonly Dictionary<string, Entry> _table = new(StringComparer.Ordinal);
    private static bool _loaded;
    private static string _activeCode = "en";

    /// <summary>The language of the card texts; only a known language code is taken, anything else gives "en".</summary>
    public static string ActiveCode
    {
        get => _activeCode;
        set => _activeCode = Known(value);
    }

    public static void SetLanguage(string? code)
    {
        ActiveCode = string.IsNullOrEmpty(code) ? "en" : code;
        Reload();
    }

    public static void Reload()
    {
        _table.Clear();
        _loaded = false;
        // The active language goes first and English second without overwriting. The fallback
        // works per card, not per field: a translated card without a flavour text does not get the
        // English one.
        LoadFile("Localization/cards_" + ActiveCode, overwrite: true);
        if (ActiveCode != "en") LoadFile("Localization/cards_en", overwrite: false);
        _loaded = true;
        if (_table.Count == 0)
        {
            Log.Warning("[CardLocalization] No cards_" + ActiveCode + " asset found and English fallback empty. Card text will render from CardSO defaults.");
        }
    }

    public static Entry? Get(string? cardId)
    {
        if (!_loaded) Reload();
        if (string.IsNullOrEmpty(cardId)) return null;
        return _table.TryGetValue(cardId, out var e) ? e : null;
    }

    public static string Name(string? cardId, string? fallback = null) =>
        Get(cardId)?.Name ?? fallback ?? cardId ?? string.Empty;

    public static string Effect(string? cardId, string? fallback = null) => Get(cardId)?.Effect ?? fallback ?? string.Empty;

    public static string Flavor(string? cardId, string? fallback = null) => Get(cardId)?.Flavor ?? fallback ?? string.Empty;

    public static string Subtype(string? cardId, string? fallback = null) => Get(cardId)?.Subtype ?? fallback ?? string.Empty;

    private static string Known(string? code) =>
        !string.IsNullOrEmpty(code) && Array.IndexOf(Localization.AvailableCodes, code) >= 0 ? code : "en";

    private static void LoadFile(string resourcePath, bool overwrite)
    {
        var text = Resources.LoadText(resourcePath);
        // A missing file adds nothing and keeps what is already loaded.
        if (text is null) return;
        foreach (Match m in EntryRegex.Matches(text))
        {
            var id = m.Groups["id"].Value;
            // In the English pass this also skips an id repeated within that file, so its first
            // entry stays; in the overwriting pass the last one wins.
            if (!overwrite && _table.ContainsKey(id)) continue;
            var entry = new Entry();
            foreach (Match kv in KvRegex.Matches(m.Groups["body"].Value))
            {
                // The card files are JSON like the UI tables, so their values unescape the same way.
                var raw = kv.Groups["v"].Value;
                var value = raw.Contains('\\') ? Localization.Unescape(raw) : raw;
                // Other keys are ignored, and a field that does not appear stays null, which lets
                // the caller's fallback apply.
                switch (kv.Groups["k"].Value)
                {
                    case "name": entry.Name = value; break;
                    case "effect": entry.Effect = value; break;
                    case "flavor": entry.Flavor = value; break;
                    case "subtype": entry.Subtype = value; break;
                }
            }

            _table[id] = entry;
        }
    }

    internal static void ResetStatics()
    {
        _table.Clear();
        // Clearing the flag makes the next Get load again, in English unless a language is set
        // first.
        _loaded = false;
        _activeCode = "en";
    }
}
