using System.Text;
using System.Text.Json;
using Ostrel.DevScreens.Harness;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Content;
using Ostrel.Tests.Game.UI.Panels;
using Loc = Ostrel.Game.Settings.Localization;

namespace Ostrel.Tests.LocalizationContent;

/// <summary>
/// Every screen and duel surface built in a pseudo-language whose every table text is wrapped in
/// marks: a label with letters outside the marks shows text that no table translates. Names of
/// cards, bots and the player, the game's name and the trigger words that card faces keep in
/// English are the only letters allowed outside. A card face's hidden badges are read too, so a
/// literal waiting to be shown is found before it reaches a player.
/// </summary>
public sealed class LiteralTextTests
{
    /// <summary>Words that stay as they are in every language: the game's name and the trigger words.</summary>
    private static readonly string[] Kept = ["OSTREL", "BREACH", "DEATH", "ENTER", "PASSIVE", "DASH"];

    /// <summary>
    /// Labels that hold codes and glyphs, not words: the achievements' badge codes ("[W10]"), the
    /// colour-blind identity letter, the sleeping-unit "zZ" and the info "i"; and the title's
    /// wordmark, the game's name glitching through stray characters as it settles.
    /// </summary>
    private static readonly string[] CodeLabels = ["/Icon/Glyph", "/IdentityBadge/Text", "/SummonSickBadge/Glyph", "/Info/Glyph", "/Wordmark"];

    private static readonly System.Text.RegularExpressions.Regex EffectPieces = new(@"\b(?:BREACH|DEATH|ENTER|PASSIVE|DASH|ABILITY)\b:?|\.\s+|\n");

    private static readonly System.Text.RegularExpressions.Regex VersionToken = new(@"\bv\d+(?:\.\d+)+");

    [Fact]
    public void No_text_on_any_screen_comes_from_a_literal_in_code()
    {
        var names = Names();
        var found = new SortedSet<string>(StringComparer.Ordinal);
        Loc.Pseudo = true;
        Loc.Reload();
        try
        {
            using (var bed = new PrefsBed(ContentFiles.ReadText("CardDatabase.json")))
            {
                bed.B.LoadFonts();
                Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
                SeedMatch(bed.Hub);
                // The shell came up before the table was found: a change of language builds it again from the table.
                Loc.SetLanguage("de");
                foreach (var (screen, texts) in LocalizedScreenTests.BuildIn(bed.B, "en", Shown))
                {
                    // The stand-in for a screen not built yet is titled with the missing screen's class name.
                    if (screen != "PlaceholderPanel") Check(screen, texts, names, found);
                }
            }

            var duel = LocalizedScreenTests.BuildDuel("en", Shown, (bed, raise) =>
            {
                var c = bed.Controller;
                var prompt = PromptSamples.CostPrompt(bed.Engine, c.Database!, ChoicePromptKind.DiscardFromHandForCost);
                raise("DiscardPrompt", () => c.TryBeginHandSelection(prompt, _ => { }, () => { }), () => c.HandSelectionBannerCanvas?.GameObject, c.EndHandSelection);
                var card = c.Database!.GetSO("blu_008");
                raise("OpponentPlays", () => c.PlayReveal!.Show(card, true), () => c.PlayReveal?.GameObject, null);
                raise("Zoom", () => c.Zoom!.Show(card, System.Numerics.Vector3.Zero, 1f, null), () => c.Zoom?.GameObject, c.Zoom!.Hide);
                // Every card face in the scene, its hidden badges too.
                raise("Cards", () => { }, () => c.GameObject, null);
                var faces = GameObject.FindObjectsOfType<CardView>(includeInactive: true).SelectMany(v => Texts(v.GameObject)).ToList();
                Assert.Contains(faces, t => t.Path.EndsWith("/DefenderBadge/Glyph", StringComparison.Ordinal));
                Check("CardFace", faces, names, found);
            });
            foreach (var (surface, texts) in duel) Check("Duel/" + surface, texts, names, found);
        }
        finally
        {
            Loc.Pseudo = false;
            Loc.SetLanguage("en");
            Loc.Reload();
        }

        Assert.True(found.Count == 0, found.Count + " text(s) from literals:\n" + string.Join('\n', found));
    }

    [Fact]
    public void The_check_finds_a_literal_beside_marked_text_and_passes_names_and_numbers()
    {
        var names = new[] { "Tidal Monarch", "AI" };
        Assert.Equal(string.Empty, Unmarked("\u27E6DISCARD \u27E63\u27E7 CARDS\u27E7", names));
        Assert.Equal(string.Empty, Unmarked("<b>TIDAL MONARCH</b> 3 / 50 · \u27E6vs\u27E7 BREACH:", names));
        Assert.Equal("SELECTED", Unmarked("0 / 1 SELECTED", names));
        Assert.Equal("DEF", Unmarked("\u27E6ATK\u27E7 2 DEF", names));
        // A name is taken out only as a whole word: "AGAIN" keeps its letters.
        Assert.Equal("AGAIN", Unmarked("AI: AGAIN", names));
    }

    /// <summary>The letters of <paramref name="text"/> outside the marks, names and kept words left out.</summary>
    private static string Unmarked(string text, IReadOnlyCollection<string> names)
    {
        var plain = LocalizedScreenTests.Markup.Replace(text, string.Empty);
        var outside = new StringBuilder();
        var depth = 0;
        foreach (var ch in plain)
        {
            if (ch == Loc.PseudoOpen) depth++;
            else if (ch == Loc.PseudoClose) depth = Math.Max(0, depth - 1);
            else if (depth == 0) outside.Append(ch);
        }

        var rest = VersionToken.Replace(outside.ToString(), " ");
        foreach (var name in names.Concat(Kept))
        {
            if (name.Length <= 1 || !rest.Contains(name, StringComparison.OrdinalIgnoreCase)) continue;
            rest = System.Text.RegularExpressions.Regex.Replace(rest, @"(?<!\p{L})" + System.Text.RegularExpressions.Regex.Escape(name) + @"(?!\p{L})", " ",
                System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant);
        }

        return new string(rest.Where(char.IsLetter).ToArray());
    }

    private static void Check(string screen, List<(string Path, string Text)> texts, IReadOnlyCollection<string> names, SortedSet<string> found)
    {
        foreach (var (path, text) in texts)
        {
            if (CodeLabels.Any(c => path.EndsWith(c, StringComparison.Ordinal))) continue;
            if (Unmarked(text, names).Length > 0) found.Add(screen + ": " + path + " \"" + text + "\"");
        }
    }

    /// <summary>Every shown label's text under the root, with its path.</summary>
    private static List<(string Path, string Text)> Shown(GameObject root) =>
        root.GetComponentsInChildren<TextLabel>()
            .Where(l => l.IsActiveAndEnabled && l.Text.Length > 0)
            .Select(l => (LocalizedScreenTests.PathOf(l.Transform), l.Text)).ToList();

    /// <summary>Every label's text under the root, shown or not, with its path.</summary>
    private static List<(string Path, string Text)> Texts(GameObject root) =>
        root.GetComponentsInChildren<TextLabel>(includeInactive: true)
            .Where(l => l.Text.Length > 0)
            .Select(l => (LocalizedScreenTests.PathOf(l.Transform), l.Text)).ToList();

    /// <summary>The starter deck as a first start stores it, and a played match in the profile's list, as a duel's end records it.</summary>
    private static void SeedMatch(GameStateHub hub)
    {
        var starter = Ostrel.Platform.Storage.Json.Deserialize<StateBootstrap.StarterDeckJson>(ContentFiles.ReadText("starter_deck.json"))!;
        var lib = hub.DeckLibrary!;
        lib.decks ??= new List<DeckEntry>();
        lib.decks.RemoveAll(d => d.name == starter.name);
        lib.decks.Insert(0, new DeckEntry { id = "starter", name = starter.name!, cardIds = new List<string>(starter.cardIds!), colorIdentity = starter.colorIdentity ?? "gray" });
        lib.activeDeckId = "starter";
        var p = hub.Progression!;
        p.matchHistory ??= new List<MatchHistoryEntry>();
        p.matchHistory.Add(new MatchHistoryEntry { opponentName = "Ada", won = false, mode = "VS AI", timestamp = 1, deckId = string.Empty });
        p.matchHistory.Add(new MatchHistoryEntry { opponentName = "Ada", won = true, mode = "RANKED", timestamp = 1, deckId = string.Empty });
    }

    /// <summary>Cards' texts, bot names and the names a save starts with: people's and cards' names are not translated.</summary>
    private static List<string> Names()
    {
        // A card's own texts come from the card tables, not from code; a face sets its rules text
        // out in pieces around the trigger words.
        var names = ContentFiles.Cards.SelectMany(c => new[] { c.cardName, c.flavorText, c.subtype }).Select(t => t ?? string.Empty).ToList();
        names.AddRange(ContentFiles.Cards.SelectMany(c => EffectPieces.Split(c.effect ?? string.Empty)).Select(p => p.Trim(' ', '.', ',', ';', ':')));
        using var bots = JsonDocument.Parse(ContentFiles.ReadText("training_bots.json"));
        Collect(bots.RootElement, "name", names);
        Collect(bots.RootElement, "displayName", names);
        // The player's and opponents' names a fresh save and the seeded matches use, the languages'
        // own names and codes on the picker, the system's name beside the version.
        names.AddRange(["Ada", "AI", "Player", "Anonymous", Ostrel.Platform.App.DeviceInfo.Platform]);
        names.AddRange(Loc.Labels.Values);
        names.AddRange(Loc.AvailableCodes.Select(c => "(" + c + ")"));
        return names.Where(n => n.Length > 1).Distinct(StringComparer.Ordinal).OrderByDescending(n => n.Length).ToList();
    }

    private static void Collect(JsonElement e, string property, List<string> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == property && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
                else Collect(p.Value, property, into);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) Collect(x, property, into);
        }
    }
}
