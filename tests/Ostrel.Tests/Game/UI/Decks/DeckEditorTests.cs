/*
 * Follows a deck through the editor: opening, naming, validating, saving, leaving and deleting.
 * Tests seed owned cards and stored decks in the bed, open the editor with a deck id (an empty one
 * starts a new deck), change the draft, then save or go back by a tap or a direct call. Outcomes
 * are read from the deck library, the labels, the toast, the analytics queue and the panel on top
 * of the router. The draft is separate from the library, so a refused save or a discard must leave
 * the stored deck untouched.
 */
using Ostrel.Game.State;
using System.Text.RegularExpressions;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.Input;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Decks;

public sealed class DeckEditorTests : IDisposable
{
    private readonly DeckScreensBed _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Reads the current instance on each use. It is valid only once a dialog has been created, so
    /// open one first.
    /// </summary>
    private static ConfirmDialog Dialog => ConfirmDialog.Instance!;

    /// <summary>
    /// Adds in the given order, which matters where a colour tie is decided by the first card met.
    /// </summary>
    private void AddAll(DeckEditorPanel e, IEnumerable<string> ids)
    {
        foreach (var id in ids) e.AddCard(id);
    }

    [Fact]
    public void A_new_deck_opens_untitled_empty_too_small_with_five_empty_bars_and_no_delete()
    {
        var e = _d.OpenEditor("");
        Assert.Equal("Untitled Deck", e.NameField!.Text);
        Assert.Equal("0 / 20-40", e.CountLabel!.Text);
        // The count and the reason use different colours for a deck that is too small: warning for
        // the number, danger for the line that explains it.
        Assert.Equal(ThemeTokens.Warning, e.CountLabel.Color);
        Assert.Equal("Deck too small: 0 cards (minimum 20)", e.ValidityLabel!.Text);
        Assert.Equal(ThemeTokens.Danger, e.ValidityLabel.Color);
        Assert.Equal(5, e.ColorIdentityRow!.Transform.ChildCount);
        // Each of the five bars has exactly one child while the draft is empty.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(1, e.ColorIdentityRow.Transform.GetChild(i).ChildCount));
        Assert.False(e.DeleteButton!.GameObject.ActiveSelf);
        Assert.Equal(0.85f, e.SaveCtaLabel!.Color.A, 3);
    }

    [Fact]
    public void Saving_a_new_twenty_card_deck_appends_it_activates_it_tracks_create_then_save_and_goes_back()
    {
        _d.OwnAll();
        _d.AddDeck("old", "Old", DeckScreensBed.Cards(20, 'b'), "blue");
        var e = _d.OpenEditor("");
        AddAll(e, DeckScreensBed.Cards(20));
        Assert.Equal("VALID DECK", e.ValidityLabel!.Text);
        Assert.Equal(ThemeTokens.ToxicGreen, e.CountLabel!.Color);
        // The queue may already hold events from opening the editor, so only those added after
        // this point are compared.
        var before = AnalyticsService.Pending.Count;
        _d.B.Tap(e.SaveButton!.GameObject);
        _d.B.Seconds(0.5f);

        var lib = _d.Hub.DeckLibrary;
        Assert.Equal(2, lib.decks.Count);
        // The older deck keeps index 0; the new one is appended and also becomes the active deck.
        var saved = lib.decks[1];
        Assert.Matches(new Regex("^[0-9a-f]{12}$"), saved.id);
        Assert.Equal(("Untitled Deck", "red", 20), (saved.name, saved.colorIdentity, saved.cardIds.Count));
        Assert.Equal(saved.id, lib.activeDeckId);
        var events = AnalyticsService.Pending.Skip(before).ToList();
        Assert.Equal(["deck_create", "deck_save"], events.Select(ev => ev.Name));
        Assert.Equal(["card_count", "color", "is_new"], events[1].Properties!.Select(p => p.Key));
        // Index 2 is is_new, as the key list just above confirms; changing the order of the
        // properties would break this lookup.
        Assert.Equal(true, events[1].Properties![2].Value);
        Assert.Equal("DECK SAVED", _d.Toast);
        Assert.IsType<DecksPanel>(_d.Router.Top);
        Assert.False(e.IsDirty);
    }

    [Fact]
    public void Saving_an_existing_deck_keeps_its_id_and_place_and_tracks_only_the_save()
    {
        _d.OwnAll();
        _d.AddDeck("a", "A", DeckScreensBed.Cards(20));
        _d.AddDeck("b", "B", DeckScreensBed.Cards(20));
        // The edited deck is first in the library, so a save that removed and re-added it would
        // show up as the order b, a.
        _d.Hub.DeckLibrary.activeDeckId = "a";
        var e = _d.OpenEditor("a");
        e.AddCard("b01");
        var before = AnalyticsService.Pending.Count;
        e.OnSave();
        Assert.Equal(["a", "b"], _d.Hub.DeckLibrary.decks.Select(d => d.id));
        Assert.Equal(21, _d.Hub.DeckLibrary.decks[0].cardIds.Count);
        var events = AnalyticsService.Pending.Skip(before).ToList();
        Assert.Equal("deck_save", Assert.Single(events).Name);
        Assert.Equal(false, events[0].Properties![2].Value);
    }

    [Fact]
    public void A_typed_name_marks_the_draft_dirty_shows_as_typed_and_is_saved_trimmed()
    {
        _d.OwnAll();
        var e = _d.OpenEditor("");
        AddAll(e, DeckScreensBed.Cards(20));
        // The first save creates a stored deck that still has the default name; reopening it gives
        // a clean draft, so the dirty flag below can only come from typing.
        e.OnSave();
        _d.B.Seconds(0.5f);
        e = _d.OpenEditor(_d.Hub.DeckLibrary.decks[0].id);
        Assert.False(e.IsDirty);
        // The deck still has its stand-in name: the first tap selects it, so typing replaces it.
        _d.B.Tap(e.NameField!.GameObject);
        Assert.True(e.NameField.IsFocused);
        Assert.Equal("Untitled Deck", e.NameField.SelectedText);
        // The input carries markup, a tab and outer spaces. DeckName drops the tab and the outer
        // spaces, while the field keeps the leading spaces and shows the tags as plain characters
        // instead of applying them.
        GameInput.InjectText("  <b>Tide</b>\t  ");
        _d.B.Step(2);
        Assert.True(e.IsDirty);
        Assert.Equal("<b>Tide</b>", e.DeckName);
        Assert.Equal("  <b>Tide</b>", e.NameField.TextComponent!.RenderedText.TrimEnd());
        e.OnSave();
        Assert.Equal("<b>Tide</b>", _d.Hub.DeckLibrary.decks[0].name);
    }

    /// <summary>
    /// Inner spaces survive, and a name with nothing left becomes the default. The 36-character
    /// input keeps its 26 letters and six digits, which makes 32. U+E0041 takes two UTF-16 units,
    /// so stripping has to work on whole code points: testing single chars would see only
    /// surrogates.
    /// </summary>
    [Theory]
    [InlineData("  My  Deck  ", "My  Deck")]
    [InlineData("    ", "Untitled Deck")]
    [InlineData("", "Untitled Deck")]
    [InlineData("a\tb", "ab")]
    [InlineData("\u007f\u0001", "Untitled Deck")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456789", "abcdefghijklmnopqrstuvwxyz012345")]
    [InlineData("\u202Ekced\u202C My", "kced My")]
    [InlineData("a\u200Bb\u200Dc\uFEFFd\u2066e\u2069", "abcde")]
    [InlineData("\u200B\u200B", "Untitled Deck")]
    [InlineData("x\U000E0041y", "xy")]
    public void Deck_names_are_trimmed_stripped_of_control_and_format_characters_and_cut_at_32(string raw, string saved) =>
        Assert.Equal(saved, DeckEditorPanel.SanitizeDeckName(raw));

    /// <summary>
    /// With 10 red and 10 blue cards the counts tie, so only the order of adding changes the
    /// answer. The third case is all gray.
    /// </summary>
    [Theory]
    [InlineData("r", "red")]
    [InlineData("b", "blue")]
    [InlineData("g", "gray")]
    public void The_identity_is_the_largest_colour_and_a_tie_goes_to_the_colour_met_first(string first, string identity)
    {
        // No cards are owned in this test, so it relies on AddCard accepting cards without
        // checking ownership. Ownership is enforced when saving and in the modal action.
        var e = _d.OpenEditor("");
        if (first == "g")
        {
            AddAll(e, Enumerable.Repeat("g01", 5).Concat(Enumerable.Repeat("g02", 5)).Concat(Enumerable.Repeat("g03", 5)).Concat(Enumerable.Repeat("g04", 5)));
        }
        else
        {
            var red = DeckScreensBed.Cards(10, 'r');
            var blue = DeckScreensBed.Cards(10, 'b');
            AddAll(e, first == "r" ? red.Concat(blue) : blue.Concat(red));
        }

        Assert.Equal(identity, e.ComputeColorIdentity());
    }

    [Fact]
    public void Forty_one_cards_are_too_large_dim_the_save_label_and_a_tap_refuses_with_the_reason()
    {
        _d.OwnAll();
        var e = _d.OpenEditor("");
        // 36 red cards plus three g01 and two g02 make 41. AddCard lets the draft pass the
        // maximum; the refusal comes only on saving.
        AddAll(e, DeckScreensBed.Cards(36).Concat(["g01", "g01", "g01", "g02", "g02"]));
        Assert.Equal("41 / 20-40", e.CountLabel!.Text);
        Assert.Equal(ThemeTokens.Danger, e.CountLabel.Color);
        Assert.Equal("Deck too large: 41 cards (maximum 40)", e.ValidityLabel!.Text);
        Assert.Equal(0.85f, e.SaveCtaLabel!.Color.A, 3);
        e.OnSave();
        // The refusal must happen before anything is written, so the library stays empty.
        Assert.Empty(_d.Hub.DeckLibrary.decks);
        Assert.Equal("Deck too large: 41 cards (maximum 40)", _d.Toast);
        Assert.Contains("[DeckEditor] Refusing to save invalid deck: Deck too large: 41 cards (maximum 40)", _d.B.Warnings);
    }

    /// <summary>
    /// The first deck fails on size. The second has 21 cards, a legal size, but the appended r01 is
    /// a fourth copy where three are allowed, so its reason starts with the card's name.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { DeckScreensBed.Cards(5).ToArray(), "Deck too small: 5 cards (minimum 20)" },
        { DeckScreensBed.Cards(20).Append("r01").ToArray(), "\"Red 01\"" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_save_toasts_the_whole_reason_the_validity_line_shows(string[] cards, string reasonStart)
    {
        _d.OwnAll();
        _d.AddDeck("d1", "Tide", cards);
        var e = _d.OpenEditor("d1");
        e.OnSave();
        Assert.StartsWith(reasonStart, e.ValidityLabel!.Text);
        // The case data gives only the start of the reason; this comparison checks that the toast
        // repeats the full text without shortening it.
        Assert.Equal(e.ValidityLabel.Text, _d.Toast);
    }

    [Fact]
    public void Copies_no_longer_owned_are_stripped_on_save_and_a_deck_left_under_twenty_is_refused()
    {
        _d.OwnAll();
        // The deck holds three copies of r01 and one is owned, so two are surplus. The stale list
        // names the card once, not once per surplus copy.
        _d.Own("r01", 1);
        _d.AddDeck("d1", "Tide", DeckScreensBed.Cards(20));
        var e = _d.OpenEditor("d1");
        Assert.Equal(["r01"], e.StaleOwnership);
        var stale = DeckScreensBed.Child(e.DeckContent!.GameObject, "Cell_r01");
        Assert.Equal(0.45f, stale.GetComponent<CanvasGroup>()!.Alpha, 3);
        // The cell is faded through its canvas group; the badge ignores parent groups so that it
        // is not faded along with it.
        Assert.True(DeckScreensBed.Child(stale, "NotOwnedBadge").GetComponent<CanvasGroup>()!.IgnoreParentGroups);

        e.OnSave();
        // 20 cards less the two surplus copies leave 18, below the minimum. The draft keeps the
        // stripped state, but the save stops there and the stored deck still has all 20.
        Assert.Equal(18, e.Draft.Count);
        Assert.Equal(1, e.Draft.Count(id => id == "r01"));
        Assert.Equal("2 CARDS REMOVED: NO LONGER OWNED", _d.Toast);
        Assert.Equal(20, _d.Hub.DeckLibrary.decks[0].cardIds.Count);
        Assert.Equal("Deck too small: 18 cards (minimum 20)", e.ValidityLabel!.Text);
        Assert.IsType<DeckEditorPanel>(_d.Router.Top);
    }

    [Fact]
    public void A_card_the_database_does_not_know_makes_the_deck_invalid_here_as_it_is_online()
    {
        _d.OwnAll();
        // The unknown card is owned, so the ownership strip does not remove it and the deck fails
        // for the missing card alone.
        _d.Own("gone", 3);
        _d.AddDeck("d1", "Tide", DeckScreensBed.Cards(20).Append("gone"));
        var e = _d.OpenEditor("d1");
        var (ok, reason) = e.ValidateDraft();
        Assert.False(ok);
        Assert.Equal("INCOMPLETE · 1 MISSING", reason);
        Assert.Equal("INCOMPLETE · 1 MISSING", e.ValidityLabel!.Text);
        // The online check returns null for a good deck and a reason otherwise. The two wordings
        // differ; what must agree is the verdict.
        Assert.Equal("unknown card 'gone'", OnlineMatchLauncher.ValidateDeckIds(e.Draft));
        Assert.Equal(ThemeTokens.Danger, e.CountLabel!.Color);
        e.OnSave();
        Assert.Equal(21, _d.Hub.DeckLibrary.decks[0].cardIds.Count);
        Assert.IsType<DeckEditorPanel>(_d.Router.Top);

        // Every draft the editor calls valid passes the online check too.
        e.RemoveCard("gone");
        Assert.True(e.ValidateDraft().Ok);
        Assert.Null(OnlineMatchLauncher.ValidateDeckIds(e.Draft));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_after_a_change_asks_to_discard_and_keep_editing_keeps_the_draft(bool escape)
    {
        _d.OwnAll();
        var e = _d.OpenEditor("");
        // With no changes, going back must leave at once without a dialog.
        e.RequestBack();
        _d.B.Seconds(0.5f);
        Assert.IsType<DecksPanel>(_d.Router.Top);

        e = _d.OpenEditor("");
        e.AddCard("r01");
        // The Escape key and the back arrow must both reach the same question.
        if (escape) _d.B.Key(Key.Escape);
        else _d.B.Tap(DeckScreensBed.Child(e.GameObject, "Btn_BackArrow"));
        _d.B.Seconds(0.4f);
        Assert.True(Dialog.IsOpen);
        Assert.Equal(("DISCARD CHANGES?", "DISCARD", "KEEP EDITING"), (Dialog.TitleLabel!.Text, Dialog.ConfirmLabel!.Text, Dialog.CancelLabel!.Text));
        _d.B.Tap(Dialog.CancelButton!.GameObject);
        _d.B.Seconds(0.4f);
        // Cancelling has to return to the same panel instance, since the unsaved draft lives
        // there.
        Assert.Same(e, _d.Router.Top);
        Assert.Equal(["r01"], e.Draft);

        e.RequestBack();
        _d.B.Seconds(0.4f);
        _d.B.Tap(Dialog.ConfirmButton!.GameObject);
        _d.B.Seconds(0.5f);
        Assert.IsType<DecksPanel>(_d.Router.Top);
        Assert.Empty(_d.Hub.DeckLibrary.decks);
    }

    /// <summary>
    /// Deleting the last of three makes the first one active, not its neighbour, and deleting the
    /// only deck leaves the active id empty. The id with a tag also serves as the deck name and
    /// must appear in the dialog as typed characters.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, "a", "b")]
    [InlineData(new[] { "a", "b", "c" }, "c", "a")]
    [InlineData(new[] { "a" }, "a", "")]
    [InlineData(new[] { "<i>a" }, "<i>a", "")]
    public void Deleting_the_active_deck_makes_the_first_remaining_one_active(string[] ids, string victim, string activeAfter)
    {
        foreach (var id in ids) _d.AddDeck(id, id.ToUpperInvariant(), DeckScreensBed.Cards(20));
        _d.Hub.DeckLibrary.activeDeckId = victim;
        var e = _d.OpenEditor(victim);
        Assert.True(e.DeleteButton!.GameObject.ActiveSelf);
        _d.B.Tap(e.DeleteButton.GameObject);
        _d.B.Seconds(0.4f);
        Assert.StartsWith($"“{victim.ToUpperInvariant()}” will be removed", Dialog.BodyLabel!.RenderedText);
        _d.B.Tap(Dialog.ConfirmButton!.GameObject);
        _d.B.Seconds(0.5f);
        Assert.Equal(ids.Where(i => i != victim), _d.Hub.DeckLibrary.decks.Select(d => d.id));
        Assert.Equal(activeAfter, _d.Hub.DeckLibrary.activeDeckId);
        Assert.Equal("deck_delete", _d.Events[^1]);
        Assert.IsType<DecksPanel>(_d.Router.Top);
    }

    [Fact]
    public void Decks_that_shared_an_id_in_the_file_are_each_edited_and_deleted_alone()
    {
        // The folder must exist first, because WriteAllText does not create it. The file is
        // written by hand to get three decks with the same id into the library through the normal
        // load.
        Directory.CreateDirectory(Path.GetDirectoryName(StoreSerializer.PathFor("DeckLibrary"))!);
        File.WriteAllText(StoreSerializer.PathFor("DeckLibrary"), "{ \"decks\": [ " +
            string.Join(", ", new[] { "First", "Second", "Third" }.Select(n => "{ \"id\": \"x\", \"name\": \"" + n + "\", \"cardIds\": " + System.Text.Json.JsonSerializer.Serialize(DeckScreensBed.Cards(20)) + " }")) +
            " ], \"activeDeckId\": \"x\" }");
        StoreSerializer.Load(_d.Hub.DeckLibrary, "DeckLibrary");
        var p = _d.OpenDecks();
        // Boxes follow the new-deck box in library order; EDIT on the second opens the second.
        var second = p.Content!.Transform.GetChild(2).GameObject;
        _d.B.Tap(second.Transform.Find("Btn_EDIT")!.GameObject);
        var e = Assert.IsType<DeckEditorPanel>(_d.Router.Top);
        Assert.Equal("Second", e.DeckName);
        _d.B.Tap(e.DeleteButton!.GameObject);
        _d.B.Seconds(0.4f);
        _d.B.Tap(Dialog.ConfirmButton!.GameObject);
        _d.B.Seconds(0.5f);
        // Removing by the stored id alone would take all three decks, or the first match instead
        // of the second. Only the opened deck may go, and the active id must still be x.
        Assert.Equal(["First", "Third"], _d.Hub.DeckLibrary.decks.Select(d => d.name));
        Assert.Equal("x", _d.Hub.DeckLibrary.activeDeckId);
    }
}
