/*
 * Checks the training-bots screen from what it draws to what it leaves for the duel: colour dots,
 * difficulty label and colour, the ribbon naming the player's deck, and the static DuelHandoff
 * fields that a tap on a bot fills in. Each test works on a MenuBed, and a test that needs other
 * bots or no cards disposes the current bed before it builds the next. The usual path is to show
 * the panel, find a node by its object name, tap it and read the hand-off. Some tests put a marker
 * value into DuelHandoff before the tap, to tell whether the tap wrote over it.
 */
using Ostrel.Engine.AI;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Game.UI.Panels;

public sealed class TrainingBotsScreenTests : IDisposable
{
    private MenuBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// The values go into the JSON unescaped, so an id, name or card holding a quote or backslash
    /// would break it.
    /// </summary>
    private static string Bots(params (string Id, string Name, string Difficulty, string[] Deck)[] bots) =>
        "{ \"bots\": [" + string.Join(",", bots.Select(b => "{ \"id\": \"" + b.Id + "\", \"name\": \"" + b.Name + "\", \"difficulty\": \"" + b.Difficulty + "\", \"deck\": ["
            + string.Join(",", b.Deck.Select(d => "\"" + d + "\"")) + "] }")) + "] }";

    /// <summary>
    /// In the first case g1 gives no dot, the second r1 adds none, and blue comes before red
    /// although the deck lists red first. The unknown id "nope" is skipped without an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "r1", "g1", "b1", "r1" }, new[] { "Dot_Blue", "Dot_Red" })]
    [InlineData(new[] { "y1", "b1", "nope", "r1" }, new[] { "Dot_Blue", "Dot_Yellow", "Dot_Red" })]
    [InlineData(new[] { "g1", "g2", "nope" }, new string[0])]
    public void Colour_dots_show_each_non_gray_colour_once_in_colour_order_24_wide_30_apart(string[] deck, string[] dots)
    {
        _b.Dispose();
        _b = new MenuBed(Bots(("forge_47", "Wren", "Easy", deck)));
        var panel = _b.Show<TrainingBotsPanel>();
        var row = MenuBed.Named(panel.GameObject, "ColorDots");
        if (dots.Length == 0)
        {
            // With no colour to show, the row object is not built at all, rather than left empty.
            Assert.Null(row);
            return;
        }

        var rt = RectTransform.Of(row!);
        // Three dots take 3 * 24 + 2 * 6 = 84, and stand at 0, 30 and 60.
        Assert.Equal(dots.Length * 24 + (dots.Length - 1) * 6, rt.SizeDelta.X);
        for (var i = 0; i < dots.Length; i++)
        {
            var dot = RectTransform.Of(rt.Transform.GetChild(i).GameObject);
            Assert.Equal(dots[i], dot.GameObject.Name);
            Assert.Equal(new System.Numerics.Vector2(24, 24), dot.SizeDelta);
            Assert.Equal(i * 30, dot.AnchoredPosition.X);
        }
    }

    /// <summary>
    /// The casts 9 and -1 go through the same checks as the named levels, so the mapping needs a
    /// fallback that answers as Expert does instead of throwing.
    /// </summary>
    public static TheoryData<DuelAI.Difficulty, string, string> Difficulties => new()
    {
        { DuelAI.Difficulty.Easy, "EASY", nameof(ThemeTokens.ToxicGreen) },
        { DuelAI.Difficulty.Medium, "MEDIUM", nameof(ThemeTokens.Cyan) },
        { DuelAI.Difficulty.Hard, "HARD", nameof(ThemeTokens.Warning) },
        { DuelAI.Difficulty.Expert, "EXPERT", nameof(ThemeTokens.Danger) },
        { (DuelAI.Difficulty)9, "EXPERT", nameof(ThemeTokens.Danger) },
        { (DuelAI.Difficulty)(-1), "EXPERT", nameof(ThemeTokens.Danger) },
    };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void Difficulties_outside_easy_to_hard_read_expert_in_danger(DuelAI.Difficulty d, string label, string token)
    {
        // The token is looked up by name while the test runs, so the colour compared is the
        // current one and not a copy taken when the data was built.
        var expected = (Color)typeof(ThemeTokens).GetProperty(token)!.GetValue(null)!;
        Assert.Equal(label, TrainingBotsPanel.DifficultyLabel(d));
        Assert.Equal(expected, TrainingBotsPanel.DifficultyColor(d));
    }

    /// <summary>
    /// An active id that matches no deck ("zz") falls back to the first deck. A null or empty name
    /// reads "Untitled", which is not upper-cased as real names are. An empty library gives no
    /// deck, yet the duel still starts.
    /// </summary>
    public static TheoryData<string, string?[], string, string?> Libraries => new()
    {
        // active id, (id, name) per deck, ribbon, deck the duel takes
        { "d2", new[] { "d1", "Alpha", "d2", "Beta" }, "YOUR DECK · BETA", "d2" },
        { "zz", new[] { "d1", "Alpha", "d2", "Beta" }, "YOUR DECK · ALPHA", "d1" },
        { "d2", new[] { "d1", "Alpha", "d2", null }, "YOUR DECK · Untitled", "d2" },
        { "d2", new[] { "d1", "Alpha", "d2", "" }, "YOUR DECK · Untitled", "d2" },
        { "d1", new[] { "d1", "<b>mine</b>" }, "YOUR DECK · <B>MINE</B>", "d1" },
        { "", new string?[0], "YOUR DECK · Untitled", null },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void The_ribbon_names_the_deck_the_duel_takes_and_the_tap_hands_that_deck_and_the_bot_to_the_duel(string active, string?[] decks, string ribbon, string? played)
    {
        var entries = new List<DeckEntry>();
        // The array holds id and name in turn, hence the step of two. The last card differs
        // between d1 and the other deck, so the card list in the hand-off shows which one was
        // taken.
        for (var i = 0; i < decks.Length; i += 2) entries.Add(MenuBed.Deck(decks[i]!, decks[i + 1], "b1", decks[i] == "d1" ? "r1" : "y1"));
        _b.Library(active, [.. entries]);
        // Unix 2^31 seconds (January 2038): the seed keeps the low 32 bits.
        _b.S.Now = DateTimeOffset.FromUnixTimeSeconds(2147483648).UtcDateTime;
        var panel = _b.Show<TrainingBotsPanel>();
        Assert.Equal(ribbon, panel.DeckRibbonLabel!.Text);
        // Rich text must be off, or the name "<b>mine</b>" would be read as markup instead of
        // shown as typed.
        Assert.False(panel.DeckRibbonLabel.RichText);

        // Set before the tap so the last assertion can show that starting a bot duel leaves the
        // return screen alone.
        DuelHandoff.ReturnToPanel = "RankedPanel";
        _b.Tap(MenuBed.Named(panel.GameObject, "Bot_Wren")!);
        Assert.True(_b.DuelLoaded());
        var deck = entries.Find(e => e.id == played);
        Assert.Equal(deck?.cardIds, DuelHandoff.P0DeckIds);
        // The hand-off must hold its own list, so that changing it cannot alter the player's saved
        // deck.
        if (deck is not null) Assert.NotSame(deck.cardIds, DuelHandoff.P0DeckIds);
        Assert.Equal(played, DuelHandoff.PlayerDeckId);
        Assert.Equal(["r1", "g1", "b1", "r1"], DuelHandoff.P1DeckIds);
        // 2^31 is 0x80000000, and those 32 bits read as a signed int are int.MinValue.
        Assert.Equal(("Wren", DuelAI.Difficulty.Easy, int.MinValue), (DuelHandoff.OpponentName, DuelHandoff.AiLevel, DuelHandoff.Seed));
        Assert.Equal((false, false, false, 0), (DuelHandoff.IsRanked, DuelHandoff.Online, DuelHandoff.IsTutorial, DuelHandoff.LocalPlayerIndex));
        Assert.Equal("RankedPanel", DuelHandoff.ReturnToPanel);
    }

    [Fact]
    public void A_deck_holding_cards_the_data_lacks_is_refused_with_the_reason_and_no_duel_starts()
    {
        _b.Library("d1", MenuBed.Deck("d1", "Tide", "b1", "gone", "gone"));
        TapWrenAndSeeNoDuel();
        var toasts = ToastQueue.Instance!;
        // Both copies of "gone" are counted, hence 2 for a single missing id. The message may be
        // on show or still queued, so both places are searched.
        Assert.Contains("INCOMPLETE: 2 cards missing from the installed card data — pick or build another deck", toasts.WaitingToasts.Select(w => w.Message).Append(toasts.CurrentMessage));
        Assert.Equal("d1", _b.S.Hub!.DeckLibrary.activeDeckId);
    }

    [Fact]
    public void Without_cards_a_tap_logs_the_error_and_leaves_the_hand_off_alone_and_without_bots_the_empty_state_shows()
    {
        _b.Dispose();
        _b = new MenuBed(withCards: false);
        TapWrenAndSeeNoDuel();
        Assert.Contains(_b.S.Game.Logged, l => l.Kind == LogKind.Error && l.Message.StartsWith("[TrainingBotsPanel] Card database is empty or missing.", StringComparison.Ordinal));

        _b.Dispose();
        _b = new MenuBed("{ \"bots\": [] }");
        var panel = _b.Show<TrainingBotsPanel>();
        Assert.Null(MenuBed.Named(panel.GameObject, "ActiveDeckRibbon"));
        var headline = MenuBed.Named(panel.GameObject, "Headline")!.GetComponent<TextLabel>()!;
        Assert.Equal("NO TRAINING BOTS FOUND", headline.Text);
    }

    /// <summary>Taps the bot and checks that no duel starts and the hand-off is left alone.</summary>
    private void TapWrenAndSeeNoDuel()
    {
        var panel = _b.Show<TrainingBotsPanel>();
        // A marker: if the tap filled the hand-off, the bot's name would replace it.
        DuelHandoff.OpponentName = "untouched";
        _b.Tap(MenuBed.Named(panel.GameObject, "Bot_Wren")!);
        // Half a second lets a delayed scene change happen, so the next check would catch it.
        _b.Seconds(0.5f);
        Assert.NotEqual("Duel", SceneManager.ActiveSceneName);
        Assert.Equal("untouched", DuelHandoff.OpponentName);
    }
}
