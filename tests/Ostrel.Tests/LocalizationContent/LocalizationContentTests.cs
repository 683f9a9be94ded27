/*
 * Holds the language tables, read from the test output's Resources folder, against the keys the
 * code looks up, the English texts, the plural rules and the shipped fonts. Table parses a
 * language's JSON files directly, so a gap appears as an absent key, while tests that go through
 * Loc or CardLocalization see the result of the game's own lookup. Those tests share process-wide
 * state: Resources.Root has to point at the shipped folder before a language is set, and cleanup
 * afterwards keeps the language from reaching other tests. The table-wide checks collect their
 * faults first and assert once at the end, so one run names them all.
 */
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
    /// <summary>
    /// Collecting runs on first use and its result is shared by the test cases, since xUnit makes a
    /// new instance of the class for each one. Lazy also keeps an exception from the collector, so
    /// a failed collection fails each test that reads Keys.
    /// </summary>
    private static readonly Lazy<SortedDictionary<string, LocalizationKeyCollector.Lookup>> LazyKeys = new(() => LocalizationKeyCollector.Collect());

    public static TheoryData<string> Codes() => new(Loc.AvailableCodes);

    /// <summary>
    /// English is left out because it is the text the translations are measured against.
    /// </summary>
    public static TheoryData<string> OtherCodes() => new(Loc.AvailableCodes.Where(c => c != "en"));

    private static SortedDictionary<string, LocalizationKeyCollector.Lookup> Keys => LazyKeys.Value;

    /// <summary>The language's own texts: its lang_ table overlaid by its ui_ table (no English fill).</summary>
    internal static Dictionary<string, string> Table(string code)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in new[] { "lang_", "ui_" })
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Resources", "Localization", file + code + ".json");
            // Either file may be absent and then adds nothing. With both absent the table is
            // empty, and the lookup test lists every collected key as missing.
            if (!File.Exists(path)) continue;
            // The indexer lets the later file win: a key in both lang_ and ui_ ends with the ui_
            // text, where Add would throw on the duplicate.
            foreach (var (k, v) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!) table[k] = v;
        }

        return table;
    }

    private static readonly string[] PluralCategories = ["zero", "one", "two", "few", "many", "other"];

    /// <summary>
    /// Cuts a plural ending off a key: "cards.few" gives "cards", while "cards.title" and "cards"
    /// come back unchanged because "title" is no category and the other has no dot. Requiring a dot
    /// past position 0 keeps ".few" from giving an empty key.
    /// </summary>
    private static string PluralBase(string key)
    {
        var dot = key.LastIndexOf('.');
        return dot > 0 && PluralCategories.Contains(key[(dot + 1)..]) ? key[..dot] : key;
    }

    /// <summary>The counts whose categories cover every category of the shipped languages.</summary>
    private static readonly long[] SampleCounts = [0, 1, 2, 3, 5, 11, 12, 21, 22, 25, 101, 111, 1_000_000];

    [Theory]
    [MemberData(nameof(Codes))]
    public void Plural_forms_sit_beside_their_key_and_only_in_categories_the_language_has(string code)
    {
        var table = Table(code);
        // The allowed categories are found by running the plural rules over the samples, not
        // listed by hand. In Russian, for example, 1 and 21 fall under "one", 2 and 22 under
        // "few", and 5 and 12 under "many". A new language whose category none of the samples
        // reaches needs another sample count.
        var categories = SampleCounts.Select(n => PluralRules.Select(code, n)).ToHashSet(StringComparer.Ordinal);
        var faults = new List<string>();
        foreach (var key in table.Keys.Where(k => k.Contains('.')))
        {
            var baseKey = PluralBase(key);
            // PluralBase returns a dotted key unchanged when its ending is no category, so a dot
            // in a key is reserved for plural forms. The next checks then need the plain key in
            // the same table and a category this language uses; the slice starts one past the base
            // to skip the dot.
            if (baseKey == key) faults.Add(key + ": not a plural category");
            else if (!table.ContainsKey(baseKey)) faults.Add(key + ": no \"" + baseKey + "\" beside it");
            else if (!categories.Contains(key[(baseKey.Length + 1)..])) faults.Add(key + ": " + code + " has no such plural category");
        }

        Assert.True(faults.Count == 0, code + ":\n" + string.Join('\n', faults));
    }

    [Theory]
    [InlineData("en", 1, "INCOMPLETE · 1 MISSING")]
    [InlineData("de", 1, "UNVOLLSTÄNDIG · 1 FEHLT")]
    [InlineData("de", 3, "UNVOLLSTÄNDIG · 3 FEHLEN")]
    [InlineData("fr", 1, "INCOMPLET · 1 MANQUANTE")]
    [InlineData("fr", 2, "INCOMPLET · 2 MANQUANTES")]
    public void A_deck_s_missing_cards_are_counted_in_the_language_s_plural_form(string code, int missing, string shown)
    {
        // The root comes before SetLanguage so that the language's table can be found when the
        // language changes.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            Loc.SetLanguage(code);
            // Calling the panel's own label method tests its key, its argument and its choice of
            // plural form together, without building the screen.
            Assert.Equal(shown, Ostrel.Game.UI.Meta.Panels.DecksPanel.IncompleteLabel(missing));
        }
        finally
        {
            Loc.SetLanguage("en");
        }
    }

    /// <summary>
    /// The counts sit where languages part ways: French and Portuguese use the singular for 0,
    /// Russian gives 21 the form of 1 but 12 the form of 5, and Japanese, Korean and Chinese show a
    /// single form. The German 1234 also checks digit grouping inside a counted text.
    /// </summary>
    [Theory]
    [InlineData("en", "cost_line_blue", 1, "Cost: pay 1 crystal")]
    [InlineData("en", "cost_line_blue", 3, "Cost: pay 3 crystals")]
    [InlineData("en", "duel_reason_need_crystals", 1, "Need 1 crystal, have 0")]
    [InlineData("de", "cost_line_blue", 1, "Kosten: 1 Kristall zahlen")]
    [InlineData("de", "decks_card_count_format", 1234, "1.234 Karten")]
    [InlineData("fr", "ranked_wins_rp", 0, "0 VICTOIRE · 0 PR")]
    [InlineData("fr", "ranked_wins_rp", 2, "2 VICTOIRES · 0 PR")]
    [InlineData("es", "duel_reason_need_crystals", 1, "Necesitas 1 cristal, tienes 0")]
    [InlineData("it", "cost_line_blue", 1, "Costo: paga 1 cristallo")]
    [InlineData("pt", "decks_card_count_format", 0, "0 carta")]
    [InlineData("pt", "decks_card_count_format", 20, "20 cartas")]
    [InlineData("he", "cost_line_blue", 1, "עלות: 1 קריסטל")]
    [InlineData("he", "cost_line_blue", 2, "עלות: 2 קריסטלים")]
    [InlineData("ru", "decks_card_count_format", 1, "1 карта")]
    [InlineData("ru", "decks_card_count_format", 3, "3 карты")]
    [InlineData("ru", "decks_card_count_format", 5, "5 карт")]
    [InlineData("ru", "decks_card_count_format", 12, "12 карт")]
    [InlineData("ru", "decks_card_count_format", 21, "21 карта")]
    [InlineData("ru", "duel_reason_need_crystals", 2, "Нужно 2 кристалла, у вас 0")]
    [InlineData("ja", "decks_card_count_format", 1, "1枚")]
    [InlineData("ko", "decks_card_count_format", 1, "1장")]
    [InlineData("zh", "decks_card_count_format", 1, "1张")]
    public void A_count_reads_in_its_language_s_plural_form(string code, string key, long count, string shown)
    {
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            Loc.SetLanguage(code);
            // No expected text contains a question mark, so a case cannot pass on the "?"
            // arguments. The last 0 fills the second placeholder where a text has one, as in "Need
            // 1 crystal, have 0".
            Assert.Equal(shown, Loc.Plural(key, count, "?", "?", 0));
        }
        finally
        {
            Loc.SetLanguage("en");
        }
    }

    /// <summary>
    /// Each language is paired with a system culture that groups digits differently, so using the
    /// system's format would fail: English under de-DE would give 1.234.567. The French and Russian
    /// separators are written as escapes because they are two different no-break spaces that look
    /// alike in source.
    /// </summary>
    [Theory]
    [InlineData("en", "de-DE", "1,234,567")]
    [InlineData("de", "en-US", "1.234.567")]
    [InlineData("fr", "en-US", "1\u202F234\u202F567")]
    [InlineData("ru", "en-US", "1\u00A0234\u00A0567")]
    [InlineData("ja", "de-DE", "1,234,567")]
    public void Numbers_follow_the_game_s_language_not_the_system_s(string code, string system, string shown)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(system);
            Loc.SetLanguage(code);
            Assert.Equal(shown, Loc.Number(1_234_567));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
            Loc.SetLanguage("en");
        }
    }

    /// <summary>
    /// The other key tests can judge only what the collector finds, so this pins known keys for the
    /// different lookup forms. A key it no longer finds throws at the indexer.
    /// </summary>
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
        // Each missing key is printed as a JSON entry with the call's English text and the file it
        // came from, ready to translate into the table. A "?" marks a lookup that has no fallback
        // text.
        Assert.True(missing.Count == 0, code + " lacks " + missing.Count + " key(s):\n" + string.Join('\n', missing));
    }

    [Fact]
    public void The_English_tables_keep_the_placeholders_written_at_the_calls()
    {
        var en = Table("en");
        // Placeholders are compared as sets, so their order and repetition are free. Keys without
        // a fallback have nothing to compare, and keys absent from the English table are left to
        // the lookup test.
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
            // A plural form ("key.few") answers to the English text of its key.
            if (!en.TryGetValue(key, out var english) && !en.TryGetValue(PluralBase(key), out english))
            {
                // With no English text under the key or its plural base there is nothing to
                // compare, so the fault is noted and the remaining checks are skipped.
                faults.Add(key + ": no English text");
                continue;
            }

            var need = LocalizationKeyCollector.Placeholders(english);
            var have = LocalizationKeyCollector.Placeholders(text);
            // A placeholder the code does not fill makes string.Format throw.
            if (!need.SetEquals(have)) faults.Add(key + ": \"" + text + "\" has {" + string.Join(",", have) + "}, English {" + string.Join(",", need) + "}");
            // The set comparison looks only at placeholders. A text such as "{0} of {" also needs
            // this count, two opening braces against one closing, because string.Format rejects a
            // lone brace.
            if (text.Count(c => c == '{') != text.Count(c => c == '}')) faults.Add(key + ": unbalanced braces in \"" + text + "\"");
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_card_has_its_name_effect_flavour_and_subtype_with_the_English_trigger_words(string code)
    {
        // The host's constructor points Resources.Root at its own temporary folder, so the shipped
        // root must be set after it. Disposing the host clears the root and resets the game's
        // statics, which is why no finally is needed here.
        using var host = new GameTestHost();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        CardLocalization.SetLanguage(code);
        var faults = new List<string>();
        foreach (var so in ContentFiles.Cards)
        {
            // The table of the language itself, not the English fill.
            var own = CardLocalization.Get(so.id);
            // A non-null entry is not enough, since it may come from the English fill; the raw
            // file must name the card too.
            if (own is null || !OwnTableHas(code, so.id!))
            {
                faults.Add(so.id + ": not in cards_" + code);
                continue;
            }

            if (string.IsNullOrWhiteSpace(own.Name)) faults.Add(so.id + ": no name");
            // Both sides must be empty or both filled, so an effect added to a card that has none
            // is as much a fault as a lost one.
            if (string.IsNullOrEmpty(so.effect) != string.IsNullOrEmpty(own.Effect)) faults.Add(so.id + ": effect \"" + own.Effect + "\" against \"" + so.effect + "\"");
            if (string.IsNullOrEmpty(so.flavorText) != string.IsNullOrEmpty(own.Flavor)) faults.Add(so.id + ": flavour missing");
            if (string.IsNullOrEmpty(so.subtype) != string.IsNullOrEmpty(own.Subtype)) faults.Add(so.id + ": subtype missing");
            // The face styles these words, and the rules screen explains them under the same names.
            foreach (var word in Ostrel.Game.UI.Cards.CardView.SplitByTriggers(so.effect ?? string.Empty).Select(s => s.Trigger).OfType<string>())
            {
                // Each English trigger must turn up somewhere in the translated effect; its
                // position and any extra triggers are not compared. Pieces without a trigger were
                // already dropped by OfType.
                var split = Ostrel.Game.UI.Cards.CardView.SplitByTriggers(own.Effect ?? string.Empty).Select(s => s.Trigger);
                if (!split.Contains(word)) faults.Add(so.id + ": trigger " + word + " lost in \"" + own.Effect + "\"");
            }

            // English names and effects must match the database exactly, with a null database
            // effect counting as empty text. Flavour and subtype are compared only for presence.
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
                    // Capitals are separate characters with their own glyphs: a font can hold "é"
                    // and lack "É", so the face font is checked with the upper-case text.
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
        // Going by runes keeps a surrogate pair together as one code point; going by chars would
        // look up its two halves separately.
        foreach (var rune in text.EnumerateRunes())
        {
            // Spaces, control characters and format characters such as direction marks draw
            // nothing themselves, so a font without them is no fault.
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
            // ToList must run inside the try: a lazy query would call Get only after the finally
            // has restored the root and reset the card tables. Cards without an entry are dropped
            // here and reported by the card test.
            return ContentFiles.Cards.Select(c => (c.id!, CardLocalization.Get(c.id))).Where(e => e.Item2 is not null).Select(e => (e.Item1, e.Item2!)).ToList();
        }
        finally
        {
            Resources.Root = root;
            CardLocalization.ResetStatics();
        }
    }

    /// <summary>
    /// Searches the file's text for the id in quotes, so "blu_00" is not taken as present because
    /// of "blu_008".
    /// </summary>
    private static bool OwnTableHas(string code, string id) =>
        ContentFiles.ReadText("Localization/cards_" + code + ".json").Contains("\"" + id + "\"", StringComparison.Ordinal);

    /// <summary>
    /// The default encoder would print "é" as an escape sequence; this one keeps the letters
    /// readable in the failure message.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
