/*
 * Checks the two card grids of the deck editor: the collection above and the draft deck below.
 * Tests give the player cards through the bed, open the editor with an empty id for a new deck,
 * then add cards directly, through the modal action or by tapping. They read the result from the
 * named objects in the grids (Cell_ plus the card id) and from the panel's Draft. Copy limits,
 * sorting, the stored column choice and the late binding of card faces are covered too.
 */
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Platform.Storage;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Game.UI.Decks;

public sealed class DeckEditorGridTests : IDisposable
{
    private readonly DeckScreensBed _d = new();

    public void Dispose() => _d.Dispose();

    /// <summary>
    /// Reads what the player sees on a collection cell: the pill's text, fill and ink, and the
    /// opacity of the whole cell. It looks the cell up by name on each call, so call it after the
    /// draft has changed.
    /// </summary>
    private static (string Text, Color Fill, Color Ink, float Alpha) Pill(DeckEditorPanel e, string id)
    {
        var cell = DeckScreensBed.Child(e.LibraryContent!.GameObject, "Cell_" + id);
        var pill = DeckScreensBed.Child(cell, "CountPill");
        var text = pill.GetComponentInChildren<TextLabel>()!;
        return (text.Text, pill.GetComponent<Image>()!.Color, text.Color, cell.GetComponent<CanvasGroup>()!.Alpha);
    }

    public enum Fill { Warning, Deep, Accent }

    /// <summary>
    /// Two separate causes block an add. With 5 r01 owned, the limit of 3 stops it; with 2 owned,
    /// the supply runs out first, yet the pill still counts against the limit and reads 2/3. For
    /// g01 the pill counts against the owned 5, and for epic the limit is 1.
    /// </summary>
    [Theory]
    [InlineData("r01", 5, 3, "3/3", Fill.Warning, 0.5f, "MAX COPIES (3) IN DECK", false)]
    [InlineData("r01", 2, 2, "2/3", Fill.Warning, 0.5f, "NO MORE COPIES OWNED", false)]
    [InlineData("g01", 5, 0, "0/5", Fill.Deep, 1f, "ADD TO DECK  ·  0/5", true)]
    [InlineData("g01", 5, 1, "1/5", Fill.Accent, 1f, "ADD TO DECK  ·  1/5", true)]
    [InlineData("epic", 3, 1, "1/1", Fill.Warning, 0.5f, "MAX COPIES (1) IN DECK", false)]
    public void Collection_pills_and_the_modal_action_follow_the_copy_limit_and_the_owned_count(
        string id, int owned, int inDeck, string pill, Fill fill, float alpha, string action, bool enabled)
    {
        _d.Own(id, owned);
        var e = _d.OpenEditor("");
        for (var i = 0; i < inDeck; i++) e.AddCard(id);
        var (text, bg, ink, a) = Pill(e, id);
        Assert.Equal(pill, text);
        Assert.Equal(fill switch { Fill.Warning => ThemeTokens.Warning, Fill.Deep => ThemeTokens.SurfaceDeep, _ => ThemeTokens.ToxicGreen }, bg);
        // Only the accent fill gets plain white ink; the other two fills use the primary text
        // colour.
        Assert.Equal(fill == Fill.Accent ? new Color(1, 1, 1, 1) : ThemeTokens.TextPrimary, ink);
        Assert.Equal(alpha, a, 3);
        Assert.Equal((action, enabled), e.ModalActionState(CardDatabase.Load()!.GetSO(id)!));
    }

    [Fact]
    public void The_modal_add_is_refused_at_the_limit_and_otherwise_adds_one_copy()
    {
        // Five are owned, so supply is not what stops the third add: the copy limit for this card
        // is 2. The refused call must leave the draft as it was.
        _d.Own("rare", 5);
        var e = _d.OpenEditor("");
        var so = CardDatabase.Load()!.GetSO("rare")!;
        e.ModalAddCard(so);
        e.ModalAddCard(so);
        e.ModalAddCard(so);
        Assert.Equal(["rare", "rare"], e.Draft);
        Assert.True(e.IsDirty);
    }

    [Fact]
    public void Quick_adds_pulse_the_count_label_and_leave_it_at_its_rest_size()
    {
        _d.Own("g01", 5);
        var e = _d.OpenEditor("");
        var so = CardDatabase.Load()!.GetSO("g01")!;
        // Adds come three frames apart, so a new pulse can start while the last one is still
        // running. If a pulse took the current scale as its rest size, the label would grow with
        // each add and not return to 1.
        for (var i = 0; i < 5; i++)
        {
            e.ModalAddCard(so);
            _d.B.Step(3);
        }

        // Read three frames after the last add, while the pulse is still visible; half a second
        // later it must be over.
        Assert.True(e.CountLabel!.Transform.LocalScale.X > 1.01f, "the label pulses");
        _d.B.Seconds(0.5f);
        Assert.Equal(1f, e.CountLabel.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Empty_states_of_both_grids()
    {
        // Nothing is owned and the draft is empty, so both grids show their message instead of
        // cells.
        var e = _d.OpenEditor("");
        Assert.Equal("Your collection is empty.", DeckScreensBed.Label(e.LibraryContent!.GameObject, "Text").Text);
        Assert.Equal("Empty deck. Tap a card above to look at it, then ADD TO DECK.", DeckScreensBed.Label(e.DeckContent!.GameObject, "Text").Text);
    }

    [Fact]
    public void Cards_sort_by_colour_then_rarity_then_largest_cost_then_name_ignoring_case()
    {
        // The cost goes into costPurple alone, so the comparison must also look at costs outside
        // the card's own colour.
        var so = (string id, CardColor c, CardRarity r, int cost, string name) =>
            new CardSO { id = id, color = c, rarity = r, costPurple = cost, cardName = name };
        // The list starts out of order, with blueB ahead of blueA. Name decides between those two
        // only because colour, rarity and cost are equal; a case-sensitive ordinal comparison
        // would put "B" before "a". The green card has a null name, which the sort must survive.
        var cards = new List<CardSO>
        {
            so("gray", CardColor.Gray, CardRarity.Common, 0, "a"),
            so("red", CardColor.Red, CardRarity.Common, 0, "a"),
            so("blueEpic", CardColor.Blue, CardRarity.Epic, 0, "a"),
            so("blueDear", CardColor.Blue, CardRarity.Common, 5, "a"),
            so("blueB", CardColor.Blue, CardRarity.Common, 1, "B"),
            so("blueA", CardColor.Blue, CardRarity.Common, 1, "a"),
            so("yellow", CardColor.Yellow, CardRarity.Common, 0, "a"),
            so("green", CardColor.Green, CardRarity.Common, 0, null!),
        };
        cards.Sort(DeckEditorPanel.CompareCards);
        Assert.Equal(["blueA", "blueB", "blueDear", "blueEpic", "yellow", "green", "red", "gray"], cards.Select(c => c.id));
    }

    [Fact]
    public void The_column_toggle_stores_four_highlights_its_chip_and_narrows_the_cells()
    {
        _d.OwnAll();
        var e = _d.OpenEditor("");
        Assert.Equal(2, e.LibraryGrid!.ConstraintCount);
        var wide = e.LibraryGrid.CellSize.X;
        _d.B.Tap(DeckScreensBed.Child(e.GameObject, "Chip_4"));
        _d.B.Step(2);
        Assert.Equal(4, Preferences.GetInt(DeckEditorPanel.ColumnsPrefKey));
        Assert.Equal(4, e.LibraryGrid.ConstraintCount);
        // Twice as many columns in the same width give cells of about half the width, so 0.6
        // leaves some room for spacing.
        Assert.True(e.LibraryGrid.CellSize.X < wide * 0.6f);
        Assert.Equal(ThemeTokens.ToxicGreen, e.ColumnChips.Single(c => c.Columns == 4).Fill.Color);
        Assert.Equal(ThemeTokens.SurfaceDeep, e.ColumnChips.Single(c => c.Columns == 2).Fill.Color);
        // A stored 3 is not one of the offered choices, so the property must fall back to 2
        // instead of passing it on to the grid.
        Preferences.SetInt(DeckEditorPanel.ColumnsPrefKey, 3);
        Assert.Equal(2, DeckEditorPanel.LibraryColumns);
    }

    [Fact]
    public void Tapping_a_deck_tile_takes_one_copy_out_and_the_last_copy_takes_the_tile()
    {
        _d.OwnAll();
        var e = _d.OpenEditor("");
        e.AddCard("b01");
        e.AddCard("b01");
        e.AddCard("r01");
        _d.B.Step(3);
        _d.B.Tap(DeckScreensBed.Child(DeckScreensBed.Child(e.DeckContent!.GameObject, "Cell_b01"), "Tap"));
        // One tap removes one of the two b01 copies; the tile stays and its badge drops to ×1.
        Assert.Equal(["b01", "r01"], e.Draft);
        Assert.Equal("×1", DeckScreensBed.Child(DeckScreensBed.Child(e.DeckContent.GameObject, "Cell_b01"), "CountBadge").GetComponentInChildren<TextLabel>()!.Text);
        _d.B.Step(3);
        // The cell is looked up again rather than kept from the first tap, so the test does not
        // depend on the tile object surviving the change.
        _d.B.Tap(DeckScreensBed.Child(DeckScreensBed.Child(e.DeckContent.GameObject, "Cell_b01"), "Tap"));
        Assert.Equal(["r01"], e.Draft);
        Assert.DoesNotContain(e.DeckContent.GameObject.GetComponentsInChildren<RectTransform>(), r => r.Name == "Cell_b01");
    }

    [Fact]
    public void Only_cards_near_the_viewport_get_their_faces_and_the_rest_follow_as_the_grid_scrolls()
    {
        _d.OwnAll();
        var e = _d.OpenEditor("");
        _d.B.Step(3);
        var views = e.LibraryContent!.GameObject.GetComponentsInChildren<UICardView>();
        // All 30 cells exist from the start, which keeps the scroll length right; only the binding
        // of card data to them is delayed. A null Source marks a view still waiting.
        Assert.Equal(30, views.Count);
        var bound = views.Count(v => v.Source is not null);
        Assert.InRange(bound, 2, 12);
        // Zero is the bottom of the scroll range. The jump skips the middle of the grid, so the
        // last card must be bound while those passed over stay pending.
        e.LibraryScroll!.VerticalNormalizedPosition = 0;
        _d.B.Step(3);
        Assert.NotNull(views[^1].Source);
        Assert.True(e.LibraryScroll.GetComponent<LazyCardBinder>()!.PendingCount > 0, "the cards scrolled past are still waiting");
    }
}
