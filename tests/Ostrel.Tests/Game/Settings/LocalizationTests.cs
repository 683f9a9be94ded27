/*
 * Checks text lookup from the JSON tables on disk to the string a caller gets. The constructor
 * writes small English and Spanish tables into the host's resource folder; SetLanguage or Reload
 * loads tables, and T then tries the table, the caller's fallback and the key in that order. The
 * active language and the change event are static members of Localization, so a test that rewrites
 * a file calls Reload or SetLanguage before it looks anything up.
 */
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;

namespace Ostrel.Tests.Game.Settings;

public sealed class LocalizationTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public LocalizationTests()
    {
        _t.WriteResource("Localization/lang_en.json", "{ \"hello\": \"Hello\", \"shared\": \"lang\", \"only_en\": \"English only\" }");
        // Overlaps lang_en on "shared" to show that the ui table wins, and adds a number and a
        // nested object: "inner" must be found by its bare name, without the "nested" prefix.
        _t.WriteResource("Localization/ui_en.json", "{ \"shared\": \"ui wins\", \"n\": 3, \"nested\": { \"inner\": \"kept\" } }");
        // Spanish lacks "shared" and "only_en" on purpose, so that a lookup there has to come from
        // the English tables.
        _t.WriteResource("Localization/lang_es.json", "{ \"hello\": \"Hola\" }");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// With neither key nor fallback the result is an empty string, not null, so callers can show
    /// it as it is.
    /// </summary>
    [Theory]
    [InlineData("missing", null, "missing")]
    [InlineData(null, null, "")]
    [InlineData(null, "x", "x")]
    [InlineData("missing", "Fallback", "Fallback")]
    [InlineData("hello", "fb", "Hello")]
    [InlineData("shared", "fb", "ui wins")]
    [InlineData("inner", "fb", "kept")]
    public void T_looks_up_the_table_then_the_fallback_then_the_key(string? key, string? fallback, string expected)
    {
        Assert.Equal(expected, Localization.T(key, fallback));
    }

    [Fact]
    public void Another_language_is_filled_in_from_english()
    {
        Localization.SetLanguage("es");
        Assert.Equal("Hola", Localization.T("hello", "fb"));
        Assert.Equal("English only", Localization.T("only_en", "fb"));
        Assert.Equal("fb", Localization.T("nowhere", "fb"));
        Assert.False(Localization.Has("nowhere"));
        Assert.False(Localization.Has(null));
    }

    [Theory]
    [InlineData(@"a\nb", "a\nb")]
    [InlineData(@"caf\u00e9", "café")]
    [InlineData(@"back\\slash", @"back\slash")]
    [InlineData(@"keep \q", @"keep \q")]
    [InlineData(@"\""quoted\"" \/ \t", "\"quoted\" / \t")]
    [InlineData(@"bad \u00zz", @"bad \u00zz")]
    [InlineData(@"short \u0e", @"short \u0e")]
    [InlineData(@"trailing \", @"trailing \")]
    public void Table_values_are_unescaped(string raw, string expected)
    {
        Assert.Equal(expected, Localization.Unescape(raw));
    }

    [Fact]
    public void Escapes_in_a_file_reach_the_table()
    {
        _t.WriteResource("Localization/ui_fr.json", "{\"line\": \"un\\ndeux \\u00e9\", \"q\": \"a\\\"b\"}");
        Localization.SetLanguage("fr");
        Assert.Equal("un\ndeux é", Localization.T("line", null));
        Assert.Equal("a\"b", Localization.T("q", null));
    }

    [Fact]
    public void Set_language_raises_the_event_only_on_a_change()
    {
        var raised = 0;
        Localization.OnLanguageChanged += () => raised++;
        // An empty code means English, which is already active, so this is no change and raises
        // nothing. Of the two "es" calls below only the first counts.
        Localization.SetLanguage("");
        Assert.Equal("en", Localization.ActiveCode);
        Assert.Equal(0, raised);
        Localization.SetLanguage("es");
        Localization.SetLanguage("es");
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Set_language_switches_the_card_texts_too()
    {
        _t.WriteResource("Localization/cards_en.json", "{ \"x1\": { \"name\": \"Husk\" } }");
        _t.WriteResource("Localization/cards_es.json", "{ \"x1\": { \"name\": \"Cascara\" } }");
        Localization.SetLanguage("es");
        Assert.Equal("es", CardLocalization.ActiveCode);
        Assert.Equal("Cascara", CardLocalization.Name("x1"));
        // Going back to English must also replace the card table, or the Spanish name would
        // remain.
        Localization.SetLanguage("");
        Assert.Equal("Husk", CardLocalization.Name("x1"));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_other_listeners_still_run()
    {
        var later = 0;
        // The throwing listener subscribes first, so the second one runs only if each listener's
        // exception is caught separately.
        Localization.OnLanguageChanged += () => throw new InvalidOperationException("listener broke");
        Localization.OnLanguageChanged += () => later++;
        Localization.SetLanguage("es");
        Assert.Equal("es", Localization.ActiveCode);
        Assert.Equal(1, later);
        Assert.Contains(_t.Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("[Localization] OnLanguageChanged listener threw: ") && l.Message.Contains("listener broke"));
    }

    [Fact]
    public void No_tables_at_all_warns_and_uses_inline_texts()
    {
        // Points at a subfolder this test leaves without tables, so neither "de" nor its English
        // fill-in can be found and T is left with the caller's text.
        Resources.Root = Path.Combine(_t.ResourceRoot, "empty");
        Localization.SetLanguage("de");
        Assert.Equal("Inline", Localization.T("hello", "Inline"));
        Assert.Contains(_t.Logged, l => l is { Kind: LogKind.Warning, Message: "[Localization] No lang asset found for 'de' or 'en'. Falling back to inline strings." });
    }

    [Theory]
    [InlineData("he", true)]
    [InlineData("ar", true)]
    [InlineData("en", false)]
    [InlineData("ja", false)]
    public void Right_to_left_languages(string code, bool rtl)
    {
        Localization.SetLanguage(code);
        Assert.Equal(rtl, Localization.IsRtl);
    }

    /// <summary>
    /// Tiers outside the named range, here 0 and 9, give UNRANKED.
    /// </summary>
    [Theory]
    [InlineData(1, "BRONZE")]
    [InlineData(5, "MASTER")]
    [InlineData(0, "UNRANKED")]
    [InlineData(9, "UNRANKED")]
    public void Tier_names_are_upper_cased(int tier, string expected)
    {
        // An empty table removes any translation, so the first assertion sees the built-in names.
        // The second table holds "Bronze" in mixed case, which shows that upper-casing is applied
        // to translated names too.
        _t.WriteResource("Localization/lang_en.json", "{}");
        Localization.Reload();
        Assert.Equal(expected, Localization.TierName(tier));
        _t.WriteResource("Localization/lang_en.json", "{\"ranked_tier_bronze\": \"Bronze\"}");
        Localization.Reload();
        Assert.Equal("BRONZE", Localization.TierName(1));
    }

    [Fact]
    public void The_shipped_english_tables_load()
    {
        // Leaves the host's temporary tables for those copied next to the test binaries; the
        // Reload after it is needed to drop what was loaded before.
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Localization.Reload();
        Assert.Equal("OSTREL", Localization.T("meta_title", "x"));
        Assert.Equal("GOLD", Localization.TierName(3));
        Assert.Equal(11, Localization.AvailableCodes.Length);
        Assert.Equal("עברית", Localization.Labels["he"]);
    }
}
