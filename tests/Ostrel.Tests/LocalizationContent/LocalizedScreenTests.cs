using System.Globalization;
using System.Text;
using Ostrel.DevScreens.Harness;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.End;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Tests.Content;
using Ostrel.Tests.Duel;
using Ostrel.Tests.Game.UI.Panels;
using Ostrel.Tests.Game.UI.Shell;
using Loc = Ostrel.Game.Settings.Localization;

namespace Ostrel.Tests.LocalizationContent;

/// <summary>
/// Every menu screen (each rules tab too) and the confirmation dialog built headless in every
/// language with the shipped fonts, the real card list and a state hub, at the reference size: a
/// label whose English text fits must fit its translation too, cut neither by the label nor
/// spilling past a one-line label's edge; every shown glyph is in a font; and a translation shows
/// no text equal to its English one except the reviewed names and words below. The duel's surfaces
/// are raised on one duel scene per language and held to the same checks.
/// </summary>
public sealed class LocalizedScreenTests
{
    /// <summary>Texts that read the same in every language: the game's name, the trigger words the card faces keep, abbreviations.</summary>
    private static readonly HashSet<string> SameEverywhere = new(StringComparer.Ordinal)
    {
        "OSTREL", "BREACH", "DEATH", "ENTER", "PASSIVE", "DASH", "vs", "VS", "LP",
    };

    /// <summary>Words a language writes as English does (cognates and loanwords), reviewed per language.</summary>
    private static readonly Dictionary<string, string[]> SameIn = new(StringComparer.Ordinal)
    {
        ["de"] = ["DECK", "DECKS", "START", "SHOP", "LOBBY", "TRAINING", "SUPPORT", "OPTION", "Bronze", "Gold", "GOLD", "VETERAN", "MONO", "PROTAN.", "TRITAN.", "DEUTER.", "online", "offline"],
        ["fr"] = ["DECK", "DECKS", "COLLECTION", "STATS", "NOTIFICATIONS", "AVATARS", "PHASES", "COMBAT", "CONTACT", "DIAGNOSTICS", "EXPERT", "CENTURION", "OPTION", "Bronze", "Rare", "MONO", "PROTAN.", "TRITAN."],
        ["es"] = ["NO", "DEF", "MONO", "PROTAN.", "TRITAN.", "DEUTER."],
        ["pt"] = ["DEF", "Bronze", "MONO", "PROTAN.", "TRITAN.", "DEUTER.", "online", "offline"],
        ["ja"] = ["AI"],
        ["ko"] = ["AI"],
        ["zh"] = ["AI"],
        ["he"] = ["AI"],
        ["it"] = ["NO", "HOME", "LOBBY", "ACCOUNT", "AUDIO", "MONO", "PROTAN.", "TRITAN.", "DEUTER.", "online", "offline"],
    };

    public static TheoryData<string> OtherCodes() => new(Loc.AvailableCodes.Where(c => c != "en"));

    /// <summary>One built screen: its faults ("place|how|path" and the text) and its shown texts by place.</summary>
    private sealed record Screen(HashSet<string> Faults, Dictionary<string, string> Texts);

    internal static List<string> Screens() =>
        typeof(HomePanel).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.IsSubclassOf(typeof(PanelBase)) && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => t.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();

    [Theory]
    [MemberData(nameof(OtherCodes))]
    public void A_label_that_holds_its_English_text_holds_the_translation_in_a_font_that_draws_it(string code)
    {
        var faults = NewFaults(Build("en"), Build(code));
        Assert.True(faults.Count == 0, code + ":\n" + string.Join('\n', faults));
    }

    [Theory]
    [MemberData(nameof(OtherCodes))]
    public void No_shown_text_stays_English(string code)
    {
        var (englishScreens, translated) = BuildWithHub(code);
        var same = SameAsEnglish(code, englishScreens, translated);
        Assert.True(same.Count == 0, code + " shows " + same.Count + " English text(s):\n" + string.Join('\n', same));
    }

    /// <summary>English duel surfaces, built once for every language to compare with.</summary>
    private static readonly Lazy<Dictionary<string, Screen>> EnglishDuel = new(() => BuildDuel("en"));

    [Theory]
    [MemberData(nameof(OtherCodes))]
    public void Duel_surfaces_hold_their_translations_and_show_no_English(string code)
    {
        var english = EnglishDuel.Value;
        var translated = BuildDuel(code);
        string[] surfaces = ["Defeat", "Duel", "Forfeit", "NumberSlider", "PhaseBanner", "PilePickStrip", "TargetBanner", "TurnBanner", "Victory"];
        Assert.Equal(surfaces, english.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(surfaces, translated.Keys.Order(StringComparer.Ordinal));
        Assert.All(translated.Values, s => Assert.NotEmpty(s.Texts));
        var faults = NewFaults(english, translated);
        var same = SameAsEnglish(code, english, translated);
        Assert.True(faults.Count + same.Count == 0, code + ":\n" + string.Join('\n', faults) + "\nEnglish text(s):\n" + string.Join('\n', same));
    }

    /// <summary>The faults of the translated screens that their English builds do not have at the same place.</summary>
    private static List<string> NewFaults(Dictionary<string, Screen> englishScreens, Dictionary<string, Screen> translated)
    {
        var faults = new List<string>();
        foreach (var (screen, built) in translated)
        {
            var english = englishScreens.TryGetValue(screen, out var e) ? e.Faults.Select(Key).ToHashSet(StringComparer.Ordinal) : null;
            if (english is null) continue; // a screen that cannot be built here in English either
            faults.AddRange(built.Faults.Where(l => !english.Contains(Key(l))).Select(l => screen + ": " + l));
        }

        return faults;
    }

    /// <summary>The shown texts of the translated screens equal to the English ones at the same place, less the reviewed words.</summary>
    private static SortedSet<string> SameAsEnglish(string code, Dictionary<string, Screen> englishScreens, Dictionary<string, Screen> translated)
    {
        var allowed = new HashSet<string>(SameEverywhere, StringComparer.Ordinal);
        if (SameIn.TryGetValue(code, out var words)) allowed.UnionWith(words);
        var same = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (screen, built) in translated)
        {
            if (!englishScreens.TryGetValue(screen, out var english)) continue;
            foreach (var (place, text) in built.Texts)
            {
                if (!english.Texts.TryGetValue(place, out var en) || en != text || !Words(text) || allowed.Contains(text.Trim())) continue;
                // The title screen's wordmark glitches through stray characters as it settles.
                if (text.StartsWith("OSTRE", StringComparison.Ordinal)) continue;
                same.Add(screen + ": \"" + text + "\"");
            }
        }

        return same;
    }

    /// <summary>
    /// One duel scene in the language, past its coin toss, with its surfaces raised in turn: the HUD
    /// and piles, the turn and phase banners, a target banner, a pick strip and a number slider for a
    /// discard cost, the forfeit question and both end overlays.
    /// </summary>
    private static Dictionary<string, Screen> BuildDuel(string code) => BuildDuel(code, Collect);

    /// <summary>The duel surfaces in the language, each taken by <paramref name="collect"/>; <paramref name="more"/> raises further ones.</summary>
    internal static Dictionary<string, T> BuildDuel<T>(string code, Func<GameObject, T> collect, Action<DuelSceneBed, Action<string, Action, Func<GameObject?>, Action?>>? more = null)
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = 7);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        GameFonts.Load();
        Loc.SetLanguage(code);
        var c = bed.Start();
        bed.PastCoinFlip();
        bed.Step(0.05f, 40);
        result["Duel"] = collect(c.GameObject);

        void Raise(string name, Action show, Func<GameObject?> root, Action? hide = null)
        {
            show();
            bed.Step(0.05f, 8);
            if (root() is { } go) result[name] = collect(go);
            hide?.Invoke();
            bed.Step(0.05f, 10);
        }

        Raise("TurnBanner", () => c.TurnBanner!.ShowTurn(true), () => c.TurnBanner!.GameObject);
        Raise("PhaseBanner", () => c.PhaseBanner!.Flash(HudOverlay.FormatPhaseLabel(DuelPhase.End, DuelResult.None)), () => c.PhaseBanner!.GameObject);
        var prompt = PromptSamples.CostPrompt(bed.Engine, c.Database!, ChoicePromptKind.DiscardFromHandForCost);
        Assert.NotNull(prompt);
        Raise("TargetBanner", () => c.ShowTargetBanner(prompt), () => c.TargetBannerCanvas!.GameObject, c.HideTargetBanner);
        var strip = PilePickStrip.Get(c.Transform);
        Raise("PilePickStrip", () => strip.Prompt(c.PromptTitleWithSource(prompt!, "DISCARD"), c.BuildPilePickItems(prompt!), prompt!.Count, prompt.MinCount, _ => { }, () => { }), () => strip.GameObject, strip.ForceHide);
        var slider = NumberSliderPrompt.Get(c.Transform);
        Raise("NumberSlider", () => c.OpenNumberSliderForPrompt(prompt!, _ => { }, () => { }), () => slider.GameObject, slider.ForceHide);
        Raise("Forfeit", () => c.Hud!.ForfeitButton!.Press(), () => ConfirmDialog.Instance?.GameObject, () => ConfirmDialog.Instance!.GameObject.SetActive(false));
        var end = VictoryDefeatOverlay.Get(c.Transform);
        Raise("Victory", () =>
        {
            end.SetStats(12, 40, 3);
            end.ShowVictory(null);
        }, () => end.GameObject, end.Hide);
        Raise("Defeat", () =>
        {
            end.SetDefeatStats(12, 17, 70.2f);
            end.ShowDefeat(null);
        }, () => end.GameObject, end.Hide);
        more?.Invoke(bed, Raise);
        return result;
    }

    /// <summary>The screens built in English and then in the language, in one bed with a state hub and the real card list.</summary>
    private static (Dictionary<string, Screen> English, Dictionary<string, Screen> Translated) BuildWithHub(string code)
    {
        using var bed = new PrefsBed(ContentFiles.ReadText("CardDatabase.json"));
        bed.B.LoadFonts();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            return (BuildIn(bed.B, "en"), BuildIn(bed.B, code));
        }
        finally
        {
            CosmeticShop.UseDatabase(null);
        }
    }

    /// <summary>The screens built in one language in a plain shell, where every label is measured as in the first frame.</summary>
    private static Dictionary<string, Screen> Build(string code)
    {
        using var bed = new ShellTestBed();
        bed.LoadFonts();
        var fontBefore = FontLibrary.Default;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            return BuildIn(bed, code);
        }
        finally
        {
            FontLibrary.Default = fontBefore;
        }
    }

    /// <summary>Per screen (and per rules tab) and the confirmation dialog, the faults of its shown labels and their texts by place.</summary>
    private static Dictionary<string, Screen> BuildIn(ShellTestBed bed, string code) => BuildIn(bed, code, Collect);

    /// <summary>Per screen (and per rules tab) and the confirmation dialog, what <paramref name="collect"/> takes from it.</summary>
    internal static Dictionary<string, T> BuildIn<T>(ShellTestBed bed, string code, Func<GameObject, T> collect)
    {
        var result = new Dictionary<string, T>(StringComparer.Ordinal);
        Loc.SetLanguage(code);
        bed.Step(2);
        foreach (var screen in Screens())
        {
            try
            {
                bed.Router!.Reset(screen);
                bed.Step(40);
            }
            catch (Exception)
            {
                continue;
            }

            if (bed.Router!.Top is RulesPanel rules)
            {
                foreach (var section in Enum.GetValues<RulesPanel.Section>())
                {
                    rules.Show(section);
                    bed.Step(4);
                    result[screen + "/" + section] = collect(bed.Router!.Canvas!.GameObject);
                }

                continue;
            }

            result[screen] = collect(bed.Router!.Canvas!.GameObject);
        }

        bed.Router!.Reset("HomePanel");
        bed.Step(10);
        ConfirmDialog.Ask(Loc.T("settings_reset_confirm_title", "RESET SETTINGS?"), Loc.T("settings_reset_confirm_body", "Every setting returns to its default."), () => { },
            Loc.T("settings_reset_confirm", "RESET"), Loc.T("common_cancel", "CANCEL"), destructive: true);
        bed.Seconds(0.5f);
        if (ConfirmDialog.Instance is { } dialog)
        {
            result["ConfirmDialog"] = collect(dialog.GameObject);
            dialog.GameObject.SetActive(false);
        }

        return result;
    }

    private static Screen Collect(GameObject root)
    {
        var faults = new HashSet<string>(StringComparer.Ordinal);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var label in root.GetComponentsInChildren<TextLabel>())
        {
            if (!label.IsActiveAndEnabled || label.Text.Length == 0) continue;
            // Object names may carry the text itself; the place in the tree is the same in every language.
            var place = PlaceOf(label.Transform);
            var path = PathOf(label.Transform);
            texts[place] = label.Text;
            if (label.IsTruncated) faults.Add(place + "|cut|" + path + " \"" + label.Text + "\" shows \"" + label.RenderedText + "\"");
            if (MissingGlyphs(label) is { Length: > 0 } missing) faults.Add(place + "|no glyph " + missing + "|" + path + " \"" + label.Text + "\"");
            var rect = label.RectTransform.Rect;
            if (label is not { AutoSize: false, Overflow: TextOverflowMode.Overflow } || rect.Width <= 0) continue;
            if (!label.WordWrap && label.GetPreferredValues().X > rect.Width + 1) faults.Add(place + "|spills sideways|" + path + " \"" + label.Text + "\"");
            if (label.WordWrap && rect.Height > 0 && label.GetPreferredValues(rect.Width).Y > rect.Height + 1) faults.Add(place + "|spills below|" + path + " \"" + label.Text + "\"");
        }

        return new Screen(faults, texts);
    }

    /// <summary>The characters of the shown text that neither the label's font nor its fallbacks draw.</summary>
    private static string MissingGlyphs(TextLabel label)
    {
        if (label.Font is not { } font) return string.Empty;
        var sb = new StringBuilder();
        foreach (var rune in label.RenderedText.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format) continue;
            var (_, face, _) = font.Resolve(rune.Value, (label.FontStyle & FontStyles.Bold) != 0);
            if (!face.HasGlyph(rune.Value)) sb.Append(CultureInfo.InvariantCulture, $"U+{rune.Value:X4}");
        }

        return sb.ToString();
    }

    /// <summary>Whether the text, its markup left out, has words at all (a coloured number has none).</summary>
    private static bool Words(string text) => Markup.Replace(text, string.Empty).Count(char.IsLetter) >= 2;

    internal static readonly System.Text.RegularExpressions.Regex Markup = new("<[^<>]*>");

    /// <summary>Where and how: the first two fields of a fault.</summary>
    private static string Key(string fault) => string.Join('|', fault.Split('|', 3).Take(2));

    private static string PlaceOf(Transform t)
    {
        var parts = new List<int>();
        for (var x = t; x.Parent is { } p; x = p) parts.Add(x.GetSiblingIndex());
        parts.Reverse();
        return string.Join('.', parts);
    }

    internal static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.Parent) parts.Add(x.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
