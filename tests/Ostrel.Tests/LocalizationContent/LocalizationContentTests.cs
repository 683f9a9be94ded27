using System.Text;
using System.Text.Json;
using Ostrel.Game.Data;
using Ostrel.Game.UI;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Text;
using Ostrel.Tests.Content;
using Loc = Ostrel.Game.Settings.Localization;

namespace Ostrel.Tests.LocalizationContent;

/// <summary>
/// The shipped string and card tables against the code: every key the code looks up has a text
/// in every language, keeps the English text's placeholders, draws with the shipped fonts and
/// stays within the room the English text has.
/// </summary>
public sealed class LocalizationContentTests
{
    private static readonly Lazy<SortedDictionary<string, LocalizationKeyCollector.Lookup>> LazyKeys = new(() => LocalizationKeyCollector.Collect());

    /// <summary>
    /// Placeholders the code fills with the English plural ending ("S" or nothing): a language
    /// whose plural is not a suffix words its text without it.
    /// </summary>
    private static readonly Dictionary<string, int> EnglishPluralEndings = new(StringComparer.Ordinal) { ["duel_discard_to_limit"] = 1 };

    public static TheoryData<string> Codes() => new(Loc.AvailableCodes);

    public static TheoryData<string> OtherCodes() => new(Loc.AvailableCodes.Where(c => c != "en"));

    private static SortedDictionary<string, LocalizationKeyCollector.Lookup> Keys => LazyKeys.Value;

    /// <summary>The language's own texts: its lang_ table overlaid by its ui_ table (no English fill).</summary>
    internal static Dictionary<string, string> Table(string code)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in new[] { "lang_", "ui_" })
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Resources", "Localization", file + code + ".json");
            if (!File.Exists(path)) continue;
            foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!) table[k] = v;
        }

        return table;
    }

    [Fact]
    public void The_collector_finds_the_lookup_forms_the_code_uses()
    {
        var keys = Keys;
        // A direct call, a key picked in a switch, a forwarding helper, an engine refusal and a generated key.
        Assert.Equal("END TURN", keys["duel_end_turn"].Fallback);
        Assert.Equal("BRONZE", keys["ranked_tier_bronze"].Fallback);
        Assert.Equal("HOME", keys["nav_home"].Fallback);
        Assert.Equal("Field is full", keys["duel_reason_field_full"].Fallback);
        Assert.Equal("Win your first duel", keys["ach_first_win_desc"].Fallback);
        Assert.Equal("TAP A TARGET — or the enemy area for a direct attack", keys["attack_pick_target"].Fallback);
        // A key of one word, and a key with its text first in a longer tuple.
        Assert.Equal("CANCEL", keys["cancel"].Fallback);
        Assert.Equal("{0}d ago", keys["time_days_ago"].Fallback);
        // Card ids handed around in pairs and the smoke driver's fixture texts are not lookups.
        Assert.DoesNotContain(keys.Keys, k => k.StartsWith("gry_", StringComparison.Ordinal) || k.StartsWith("smoke_", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_key_the_code_looks_up_has_a_text_in_the_language(string code)
    {
        var table = Table(code);
        var missing = Keys.Values.Where(l => !table.ContainsKey(l.Key))
            .Select(l => JsonSerializer.Serialize(l.Key) + ": " + JsonSerializer.Serialize(l.Fallback ?? "?", Json) + "  // " + l.File).ToList();
        Assert.True(missing.Count == 0, code + " lacks " + missing.Count + " key(s):\n" + string.Join('\n', missing));
    }

    [Fact]
    public void The_English_tables_keep_the_placeholders_written_at_the_calls()
    {
        var en = Table("en");
        var wrong = Keys.Values.Where(l => l.Fallback is not null && en.TryGetValue(l.Key, out var t)
                                           && !LocalizationKeyCollector.Placeholders(t).SetEquals(LocalizationKeyCollector.Placeholders(l.Fallback)))
            .Select(l => l.Key + ": code \"" + l.Fallback + "\", table \"" + en[l.Key] + "\"").ToList();
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Theory]
    [MemberData(nameof(OtherCodes))]
    public void Translations_keep_every_placeholder_and_add_none(string code)
    {
        var en = Table("en");
        var faults = new List<string>();
        foreach (var (key, text) in Table(code))
        {
            if (!en.TryGetValue(key, out var english))
            {
                faults.Add(key + ": no English text");
                continue;
            }

            var need = LocalizationKeyCollector.Placeholders(english);
            var have = LocalizationKeyCollector.Placeholders(text);
            if (EnglishPluralEndings.TryGetValue(key, out var ending)) have.Add(ending);
            // A placeholder the code does not fill makes string.Format throw.
            if (!need.SetEquals(have)) faults.Add(key + ": \"" + text + "\" has {" + string.Join(",", have) + "}, English {" + string.Join(",", need) + "}");
            if (text.Count(c => c == '{') != text.Count(c => c == '}')) faults.Add(key + ": unbalanced braces in \"" + text + "\"");
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_card_has_its_name_effect_flavour_and_subtype_with_the_English_trigger_words(string code)
    {
        using var host = new GameTestHost();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        CardLocalization.SetLanguage(code);
        var faults = new List<string>();
        foreach (var so in ContentFiles.Cards)
        {
            // The table of the language itself, not the English fill.
            var own = CardLocalization.Get(so.id);
            if (own is null || !OwnTableHas(code, so.id!))
            {
                faults.Add(so.id + ": not in cards_" + code);
                continue;
            }

            if (string.IsNullOrWhiteSpace(own.Name)) faults.Add(so.id + ": no name");
            if (string.IsNullOrEmpty(so.effect) != string.IsNullOrEmpty(own.Effect)) faults.Add(so.id + ": effect \"" + own.Effect + "\" against \"" + so.effect + "\"");
            if (string.IsNullOrEmpty(so.flavorText) != string.IsNullOrEmpty(own.Flavor)) faults.Add(so.id + ": flavour missing");
            if (string.IsNullOrEmpty(so.subtype) != string.IsNullOrEmpty(own.Subtype)) faults.Add(so.id + ": subtype missing");
            // The face styles these words, and the rules screen explains them under the same names.
            foreach (var word in Ostrel.Game.UI.Cards.CardView.SplitByTriggers(so.effect ?? string.Empty).Select(s => s.Trigger).OfType<string>())
            {
                var split = Ostrel.Game.UI.Cards.CardView.SplitByTriggers(own.Effect ?? string.Empty).Select(s => s.Trigger);
                if (!split.Contains(word)) faults.Add(so.id + ": trigger " + word + " lost in \"" + own.Effect + "\"");
            }

            if (code == "en" && (own.Name != so.cardName || own.Effect != (so.effect ?? string.Empty))) faults.Add(so.id + ": English table differs from the card database");
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_glyph_is_in_the_shipped_fonts(string code)
    {
        var before = FontLibrary.Default;
        var root = Resources.Root;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            var body = GameFonts.Load();
            Assert.NotNull(body);
            // The card font as just registered (the card view keeps the first one it found for the whole run).
            var face = Ostrel.Game.UI.Cards.CardView.UsesCardFont(code) ? FontLibrary.Get(GameFonts.Card) : body;
            Assert.NotNull(face);
            var missing = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var (key, text) in Table(code)) Check(body, text, key, missing);
            foreach (var (id, entry) in CardTexts(code))
            {
                // Card faces draw with the language's face font and its fallbacks, the detail modal with the body font.
                foreach (var t in new[] { entry.Name, entry.Effect, entry.Flavor, entry.Subtype })
                {
                    Check(face!, t?.ToUpperInvariant(), id, missing);
                    Check(body, t, id, missing);
                }
            }

            Assert.True(missing.Count == 0, code + ": no glyph for\n" + string.Join('\n', missing));
        }
        finally
        {
            FontLibrary.Default = before;
            Resources.Root = root;
        }
    }

    private static void Check(UiFont font, string? text, string where, SortedSet<string> missing)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format) continue;
            var (_, face, _) = font.Resolve(rune.Value, false);
            if (!face.HasGlyph(rune.Value)) missing.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "U+{0:X4} '{1}' in {2}", rune.Value, rune, where));
        }
    }

    /// <summary>The language's card table, read by the game's own loader.</summary>
    internal static List<(string Id, CardLocalization.Entry Entry)> CardTexts(string code)
    {
        var root = Resources.Root;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            CardLocalization.SetLanguage(code);
            return ContentFiles.Cards.Select(c => (c.id!, CardLocalization.Get(c.id))).Where(e => e.Item2 is not null).Select(e => (e.Item1, e.Item2!)).ToList();
        }
        finally
        {
            Resources.Root = root;
            CardLocalization.ResetStatics();
        }
    }

    private static bool OwnTableHas(string code, string id) =>
        ContentFiles.ReadText("Localization/cards_" + code + ".json").Contains("\"" + id + "\"", StringComparison.Ordinal);

    private static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
