/*
 * Checks the deck list screen: its boxes and captions, the meta line under a deck's name, choosing
 * the active deck, and the way into the editor and back. Tests write decks straight into the hub's
 * library through DeckScreensBed, open the screen and read the resulting objects by name or by
 * position. Decks are added before OpenDecks, or OnRefresh is called afterwards, so that the list
 * is built from them.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Decks;

public sealed class DecksPanelTests : IDisposable
{
    private readonly DeckScreensBed _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Returns the names in child order, which is the order of the boxes. The new deck box is child
    /// 0, so the first deck is child 1.
    /// </summary>
    private static List<string> BoxNames(DecksPanel p) =>
        Enumerable.Range(0, p.Content!.Transform.ChildCount).Select(i => p.Content.Transform.GetChild(i).GameObject.Name).ToList();

    [Fact]
    public void An_empty_library_shows_the_new_deck_box_and_the_caption_and_a_saved_deck_hides_the_caption()
    {
        var p = _d.OpenDecks();
        Assert.Equal(["NewDeckBox"], BoxNames(p));
        Assert.True(p.EmptyState!.GameObject.ActiveSelf);
        Assert.Equal("Build your first deck to start dueling", p.EmptyState.Text);
        Assert.Equal("NEW DECK", DeckScreensBed.Label(p.Content!.Transform.GetChild(0).GameObject, "Label").Text);

        _d.AddDeck("d1", "Tide", DeckScreensBed.Cards(20));
        p.OnRefresh();
        Assert.Equal(["NewDeckBox", "DeckBox_d1"], BoxNames(p));
        Assert.False(p.EmptyState.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Both bounds are inclusive: 20 and 40 pass, 19 and 41 warn. The case of 41 is made of 36 red
    /// and 5 blue cards, so the warning comes from the size and not from unknown ids.
    /// </summary>
    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    [InlineData(40, false)]
    [InlineData(41, true)]
    public void The_meta_line_warns_outside_twenty_to_forty_cards(int cards, bool warns)
    {
        // The bed's database holds 36 red copies; the rest are blue, so every card is known.
        _d.AddDeck("d1", "Tide", [.. DeckScreensBed.Cards(Math.Min(cards, 36)), .. DeckScreensBed.Cards(Math.Max(0, cards - 36), 'b')], "red");
        var p = _d.OpenDecks();
        var meta = DeckScreensBed.Label(p.Content!.Transform.GetChild(1).GameObject, "Meta");
        Assert.Equal($"{cards} cards  ·  RED", meta.Text);
        Assert.Equal(warns ? ThemeTokens.Warning : ThemeTokens.TextSecondary, meta.Color);
    }

    /// <summary>
    /// The deck has 30 entries, which is within the size limits, so only the two unknown ones can
    /// cause the warning. Copies are counted, not distinct ids: "gone" listed twice gives 2
    /// missing.
    /// </summary>
    [Fact]
    public void A_deck_holding_cards_the_database_lacks_is_shown_incomplete_with_how_many()
    {
        _d.AddDeck("d1", "Tide", [.. DeckScreensBed.Cards(28), "gone", "gone"], "red");
        var p = _d.OpenDecks();
        var meta = DeckScreensBed.Label(p.Content!.Transform.GetChild(1).GameObject, "Meta");
        Assert.Equal("INCOMPLETE · 2 MISSING", meta.Text);
        Assert.Equal(ThemeTokens.Warning, meta.Color);
    }

    /// <summary>
    /// Three wins and one loss belong to d1 and give "3W 1L"; the loss recorded for another deck
    /// must not be counted. The second deck has no matches and so no suffix, and its null identity
    /// falls back to gray.
    /// </summary>
    [Fact]
    public void The_record_suffix_the_untitled_label_the_gray_fallback_and_plain_names()
    {
        _d.Hub.Progression.matchHistory.AddRange([
            new MatchHistoryEntry { deckId = "d1", won = true }, new MatchHistoryEntry { deckId = "d1", won = true },
            new MatchHistoryEntry { deckId = "d1", won = true }, new MatchHistoryEntry { deckId = "d1", won = false },
            new MatchHistoryEntry { deckId = "other", won = false },
        ]);
        _d.AddDeck("d1", "", DeckScreensBed.Cards(20), "red");
        _d.AddDeck("d2", "<b>Bold</b>", DeckScreensBed.Cards(20), null!);
        var p = _d.OpenDecks();
        var first = p.Content!.Transform.GetChild(1).GameObject;
        var second = p.Content.Transform.GetChild(2).GameObject;
        Assert.Equal("20 cards  ·  RED  ·  3W 1L", DeckScreensBed.Label(first, "Meta").Text);
        Assert.Equal("Untitled", DeckScreensBed.Label(first, "Name").Text);
        Assert.Equal("20 cards  ·  GRAY", DeckScreensBed.Label(second, "Meta").Text);
        Assert.Equal("◆", DeckScreensBed.Label(second, "Emblem").Text);
        var name = DeckScreensBed.Label(second, "Name");
        // With rich text off, the tags in a player's deck name are shown as typed and do not style
        // the label.
        Assert.False(name.RichText);
        Assert.Equal("<b>Bold</b>", name.Text);
    }

    [Fact]
    public void Tapping_another_deck_makes_it_active_and_tapping_the_active_deck_does_nothing()
    {
        _d.AddDeck("d1", "Tide", DeckScreensBed.Cards(20));
        _d.AddDeck("d2", "", DeckScreensBed.Cards(20));
        _d.AddDeck("d3", "<b>Bold</b>", DeckScreensBed.Cards(20));
        _d.Hub.DeckLibrary.activeDeckId = "d1";
        var p = _d.OpenDecks();
        Assert.Equal("✓ ACTIVE", DeckScreensBed.Child(DeckScreensBed.Child(p.Content!.GameObject, "DeckBox_d1"), "StatusPill").GetComponentInChildren<TextLabel>()!.Text);

        // This deck has an empty name, so the toast has to use the same "Untitled" fallback as the
        // list.
        _d.B.Tap(DeckScreensBed.Child(p.Content.GameObject, "DeckBox_d2"));
        Assert.Equal("d2", _d.Hub.DeckLibrary.activeDeckId);
        _d.B.Step();
        Assert.EndsWith("  Untitled set as active", ToastQueue.Instance!.Label!.RenderedText);
        var pill = DeckScreensBed.Child(DeckScreensBed.Child(p.Content.GameObject, "DeckBox_d2"), "StatusPill").GetComponentInChildren<TextLabel>()!;
        Assert.Equal("✓ ACTIVE", pill.Text);

        // Three seconds let the toast of the first tap run out. Without the wait, Running would
        // still be true and could not show that the second tap raised nothing.
        _d.B.Seconds(3);
        _d.B.Tap(DeckScreensBed.Child(p.Content.GameObject, "DeckBox_d2"));
        Assert.False(ToastQueue.Instance.Running);

        // A name with tags shows them as typed, on the toast and in the preview.
        _d.B.Tap(DeckScreensBed.Child(p.Content.GameObject, "DeckBox_d3"));
        _d.B.Step();
        Assert.EndsWith("  <b>Bold</b> set as active", ToastQueue.Instance.Label!.RenderedText);
        // The chip sits inside the deck box but opens the preview, so the box has to be found
        // first and the chip within it.
        _d.B.Tap(DeckScreensBed.Child(DeckScreensBed.Child(p.Content.GameObject, "DeckBox_d3"), "InfoChip"));
        _d.B.Step();
        Assert.Equal("<b>Bold</b>", DeckDetailModal.Instance!.NameLabel!.RenderedText);
    }

    [Fact]
    public void New_deck_and_edit_open_the_editor_and_back_shows_the_list_rebuilt()
    {
        _d.AddDeck("d1", "Tide", DeckScreensBed.Cards(20));
        var p = _d.OpenDecks();
        _d.B.Tap(DeckScreensBed.Child(DeckScreensBed.Child(p.Content!.GameObject, "DeckBox_d1"), "Btn_EDIT"));
        _d.B.Seconds(0.5f);
        var editor = Assert.IsType<DeckEditorPanel>(_d.Router.Top);
        Assert.Equal(("d1", 20), (editor.EditingId, editor.Draft.Count));
        // The deck is added while the editor covers the list, so its box can only appear if the
        // list is rebuilt on return. The Assert.Same below shows that it is the same panel
        // instance, not a new one.
        _d.Hub.DeckLibrary.decks.Add(new DeckEntry { id = "d9", name = "Fresh" });
        editor.RequestBack();
        _d.B.Seconds(0.5f);
        Assert.Same(p, _d.Router.Top);
        Assert.Contains(p.Content.GameObject.GetComponentsInChildren<RectTransform>(), r => r.Name == "DeckBox_d9");

        // Child 0 is the new deck box. The assertion reads the editor instance from the first
        // visit, so its old id and its draft of 20 cards must have been cleared when it opened
        // again.
        _d.B.Tap(p.Content.Transform.GetChild(0).GameObject);
        _d.B.Seconds(0.5f);
        Assert.Equal(("", 0), (editor.EditingId, editor.Draft.Count));
    }

    /// <summary>
    /// Matching is case-sensitive: "red" has its own glyph, while "Red" falls back to the gray one,
    /// as null does.
    /// </summary>
    [Theory]
    [InlineData(null, "◆")]
    [InlineData("gray", "◆")]
    [InlineData("blue", "✦")]
    [InlineData("yellow", "★")]
    [InlineData("green", "❀")]
    [InlineData("red", "✹")]
    [InlineData("purple", "✜")]
    [InlineData("Red", "◆")]
    public void Faction_glyphs_match_exact_colour_words(string? identity, string glyph) => Assert.Equal(glyph, DecksPanel.FactionGlyph(identity));
}
