/*
 * Tests the pile gallery in its two modes: Show for browsing, where a tap asks for a zoom, and
 * ShowForSelection for picking cards, where Confirm or Cancel gives an answer. The tests share one
 * gallery under DuelRoot and a database of six cards, c0 to c5. Select opens the picking mode and
 * records its callbacks in _answers. A closing gallery stays IsOpen until its motion ends and
 * answers only then, while ForceHide or a new opening drops the callbacks unanswered.
 */
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Cards;

namespace Ostrel.Tests.Duel.Prompts;

public sealed class PileGalleryOverlayTests : IDisposable
{
    private readonly PromptTestBed _t = new();
    private readonly GameObject _duel = new("DuelRoot");
    private readonly PileGalleryOverlay _g;
    private readonly CardDatabase _db = new();
    private readonly List<string> _answers = new();

    public PileGalleryOverlayTests()
    {
        // Position gives the id, so c0 is blue and c4 is gray; the halo test relies on these two
        // being different.
        CardColor[] colours = [CardColor.Blue, CardColor.Yellow, CardColor.Green, CardColor.Red, CardColor.Gray, CardColor.Blue];
        for (var i = 0; i < colours.Length; i++) _db.cards.Add(CardTestBed.Card("c" + i, color: colours[i]));
        _g = PileGalleryOverlay.Get(_duel.Transform);
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    /// <summary>
    /// Lists cards from the bottom of the pile up, so the last id given is the top card and is
    /// shown first.
    /// </summary>
    private List<Card?> Pile(params int[] ids) => ids.Select(i => (Card?)_db.GetCard("c" + i)).ToList();

    /// <summary>
    /// Item indexes start at 10 so they cannot be confused with rows: a tap on row 1 must answer
    /// 11. The default four cards give 10 to 13.
    /// </summary>
    private void Select(int count, int min, int cards = 4, string tag = "")
    {
        var items = Enumerable.Range(0, cards).Select(i => (i + 10, _db.GetSO("c" + i))).ToList();
        _g.ShowForSelection("recover", items, count, min, p => _answers.Add("confirm" + tag + ":" + string.Join(",", p)), () => _answers.Add("cancel" + tag));
        _t.Seconds(0.35f);
    }

    /// <summary>
    /// Null means hidden, so a number left in the text of a hidden badge does not count.
    /// </summary>
    private string? Badge(int row) => _g.SelectionRows[row].Badge.ActiveSelf ? _g.SelectionRows[row].BadgeNum.Text : null;

    [Fact]
    public void Browse_shows_the_pile_top_first_and_a_tap_asks_to_zoom_with_the_display_order()
    {
        IReadOnlyList<CardSO>? zoomList = null;
        var zoomAt = -1;
        // Stores both arguments, to check that the position refers to the list handed over with
        // it.
        _g.OnCardZoomRequested = (list, i) => (zoomList, zoomAt) = (list, i);
        _g.Show("your graveyard", Pile(0, 1, 2, 3, 4), _db);
        _t.Seconds(0.35f);

        Assert.Equal(["Thumb_c4", "Thumb_c3", "Thumb_c2", "Thumb_c1", "Thumb_c0"], _g.Thumbnails.Select(g => g.Name));
        Assert.Equal("YOUR GRAVEYARD", _g.TitleLabel!.Text);
        Assert.False(_g.InSelectionMode);
        // Accepts a missing empty state as well as a hidden one.
        Assert.False(_g.EmptyState?.GameObject.ActiveSelf ?? false);
        _t.Mark();
        _t.Tap(_g.Thumbnails[2]);
        Assert.Equal(2, zoomAt);
        // The list has the order on screen and not that of the pile, so position 2 is the third
        // thumbnail, c2. The database's own order would send the zoom to the wrong neighbours.
        Assert.Equal(["c4", "c3", "c2", "c1", "c0"], zoomList!.Select(c => c.id));
        Assert.Contains(HapticsService.Style.Selection, _t.Vibes);
        Assert.Contains("click", _t.Clips);
        // A tap in browse mode leaves the gallery open beneath whatever handles the zoom.
        Assert.True(_g.IsOpen);
    }

    /// <summary>
    /// The title is upper-cased and followed by IS EMPTY on a second line. With a null or empty
    /// title there is nothing to name, so EMPTY stands alone.
    /// </summary>
    public static TheoryData<string?, string> EmptyTitles => new()
    {
        { "YOUR GRAVEYARD", "YOUR GRAVEYARD\nIS EMPTY" },
        { "your oblivion", "YOUR OBLIVION\nIS EMPTY" },
        { null, "EMPTY" },
        { "", "EMPTY" },
    };

    [Theory]
    [MemberData(nameof(EmptyTitles))]
    public void An_empty_pile_shows_the_empty_state_named_after_the_title(string? title, string text)
    {
        _g.Show(title, new List<Card?>(), _db);
        Assert.True(_g.EmptyState!.GameObject.ActiveSelf);
        Assert.Equal(text, _g.EmptyState.Text);

        // Null lists, a missing database, null cards and unknown ids give no thumbnails either.
        _g.Show(title, null, _db);
        Assert.True(_g.EmptyState.GameObject.ActiveSelf);
        _g.Show(title, Pile(1), null);
        Assert.True(_g.EmptyState.GameObject.ActiveSelf);
        _g.Show(title, [null, new Card { Id = "nope" }], _db);
        Assert.Empty(_g.Thumbnails);
        Assert.True(_g.EmptyState.GameObject.ActiveSelf);

        // Shown on the same gallery without closing it: one real card must hide the empty state
        // that the calls above left on.
        _g.Show(title, Pile(1), _db);
        Assert.False(_g.EmptyState.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Columns: count, minimum, rows tapped, item indexes picked, counter text, and whether CONFIRM
    /// is live. The counter reads picked / count when the minimum equals the count, as in 2 / 3;
    /// otherwise it names the range, as in (5–6).
    /// </summary>
    public static TheoryData<int, int, int[], int[], string, bool> Picks => new()
    {
        // count 0 behaves as 1: the pick moves, no badge numbers
        { 0, 0, [0, 2], [12], "1 SELECTED  (0\u20131)", true },
        // count 2, minimum 0: CONFIRM is live at once; a third pick is refused
        { 2, 0, [], [], "0 SELECTED  (0\u20132)", true },
        { 2, 0, [0, 1, 2], [10, 11], "2 SELECTED  (0\u20132)", true },
        { 3, 3, [1, 0], [11, 10], "2 / 3 SELECTED", false },
        // fewer thumbnails than the minimum: CONFIRM never lights
        { 6, 5, [0, 1, 2, 3], [10, 11, 12, 13], "4 SELECTED  (5\u20136)", false },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void Selection_taps_follow_the_count_and_confirm_answers_the_item_indexes(int count, int min, int[] taps, int[] picked, string counter, bool valid)
    {
        Select(count, min);
        foreach (var row in taps) _t.Tap(_g.SelectionRows[row].Go);

        // Order counts here: picks stay in the order of the taps, so rows 1 and 0 give 11, 10.
        Assert.Equal(picked, _g.Selected);
        Assert.Equal(counter, _g.CounterLabel!.Text);
        Assert.Equal(valid, _g.ConfirmButton!.Interactable);
        Assert.Equal(valid ? ThemeTokens.Info : ThemeTokens.TextDim, _g.ConfirmLabel!.Color);
        Assert.Equal(picked.Length, _g.SelectionRows.Count(r => r.Ring.GameObject.ActiveSelf));
        // A single pick has no order to number, so the ring alone marks it.
        if (_g.Required == 1) Assert.All(_g.SelectionRows, r => Assert.False(r.Badge.ActiveSelf));

        // Tapped even when CONFIRM is not live, to prove that too few picks give no answer and not
        // a short one.
        _t.Tap(_g.ConfirmButton.GameObject);
        _t.Seconds(0.35f);
        Assert.Equal(valid ? ["confirm:" + string.Join(",", picked)] : Array.Empty<string>(), _answers);
    }

    [Fact]
    public void Badges_renumber_when_an_earlier_pick_is_removed()
    {
        Select(3, 1);
        foreach (var row in new[] { 0, 1, 2 }) _t.Tap(_g.SelectionRows[row].Go);
        Assert.Equal(["1", "2", "3", null], Enumerable.Range(0, 4).Select(Badge));
        // Badges follow the place in the list of picks. Taking row 0 out of 0, 1, 2 leaves 1, 2,
        // so those rows change from 2 and 3 to 1 and 2.
        _t.Tap(_g.SelectionRows[0].Go);
        Assert.Equal([null, "1", "2", null], Enumerable.Range(0, 4).Select(Badge));
        Assert.False(_g.SelectionRows[0].Ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_mode_chrome_shows_only_in_selection()
    {
        Select(1, 1);
        Assert.True(_g.ButtonRow!.GameObject.ActiveSelf);
        Assert.True(_g.CounterLabel!.GameObject.ActiveSelf);
        // The list ends higher in selection mode, 124 against 16 when browsing, where the button
        // row and counter are hidden.
        Assert.Equal(124, _g.ScrollArea!.OffsetMin.Y);
        Assert.True(_g.InSelectionMode);

        // Switches the open gallery straight from selecting to browsing, without a Cancel in
        // between.
        _g.Show("graveyard", Pile(0), _db);
        Assert.False(_g.ButtonRow.GameObject.ActiveSelf);
        Assert.False(_g.CounterLabel.GameObject.ActiveSelf);
        Assert.Equal(16, _g.ScrollArea.OffsetMin.Y);
        Assert.False(_g.InSelectionMode);
        // Browse mode dropped the selection's callbacks unanswered.
        _t.Seconds(0.5f);
        Assert.Empty(_answers);
    }

    /// <summary>
    /// Crosses both modes with the three ways to dismiss.
    /// </summary>
    public static TheoryData<bool, string> Dismissals => new()
    {
        { true, "dim" }, { true, "escape" }, { true, "handle" },
        { false, "dim" }, { false, "escape" }, { false, "handle" },
    };

    [Theory]
    [MemberData(nameof(Dismissals))]
    public void A_dismissal_cancels_a_selection_with_the_light_vibration_and_buzz_but_only_closes_browse(bool selecting, string how)
    {
        if (selecting) Select(2, 0);
        else
        {
            _g.Show("graveyard", Pile(0, 1), _db);
            _t.Seconds(0.35f);
        }

        _t.Mark();
        switch (how)
        {
            case "dim": _t.TapDimCorner(); break;
            case "escape": _t.Escape(); break;
            default: _t.DragHandleDown(_g.Panel!.GameObject, 300); break;
        }

        // Two states part here: the selection has already ended, while the gallery counts as open
        // until the motion is over.
        Assert.True(_g.IsOpen);
        Assert.False(_g.InSelectionMode);
        // Giving up a selection is felt and heard; closing a browsed pile has no choice to cancel,
        // so it gives neither signal.
        Assert.Equal(selecting, _t.Vibes.Contains(HapticsService.Style.Light));
        Assert.Equal(selecting, _t.Clips.Contains("errorBuzz"));
        _t.Seconds(0.35f);
        Assert.False(_g.IsOpen);
        Assert.Equal(selecting ? ["cancel"] : Array.Empty<string>(), _answers);
    }

    [Theory]
    [InlineData("confirm")]
    [InlineData("dim")]
    [InlineData("escape")]
    [InlineData("cancel")]
    public void During_the_closing_motion_nothing_changes_the_answer(string second)
    {
        Select(2, 1);
        // Row 1 holds item 11, the number expected in the answer.
        _t.Tap(_g.SelectionRows[1].Go);
        _t.Tap(_g.ConfirmButton!.GameObject);
        Assert.True(_g.IsClosing);
        switch (second)
        {
            // Called directly, as Cancel is below, so the gallery's own methods must refuse a
            // second answer even when no tap is involved.
            case "confirm": _g.Confirm(); break;
            case "dim": _t.TapDimCorner(); break;
            case "escape": _t.Escape(); break;
            default: _g.Cancel(); break;
        }

        Assert.Empty(_answers);
        _t.Seconds(0.35f);
        Assert.Equal(["confirm:11"], _answers);
        Assert.False(_g.IsOpen);
    }

    [Fact]
    public void The_panel_pops_in_from_0_9_with_the_dim_and_pops_out_before_closing()
    {
        _g.Show("graveyard", Pile(0), _db);
        // Checked before time advances, so these are the starting values of the motion.
        Assert.Equal(0.9f, _g.Panel!.LocalScale.X, 3);
        Assert.Equal(0, _g.Dim!.Color.A, 3);
        _t.Seconds(0.3f);
        Assert.Equal(1, _g.Panel.LocalScale.X, 3);
        Assert.Equal(0.4f, _g.Dim.Color.A, 3);

        _g.Hide();
        // Lands inside the closing motion, with scale and dim both between their end values; 0.2
        // seconds later the gallery must be closed.
        _t.Seconds(0.14f);
        Assert.True(_g.IsOpen);
        Assert.InRange(_g.Panel.LocalScale.X, 0.9f, 0.99f);
        Assert.InRange(_g.Dim.Color.A, 0.05f, 0.35f);
        _t.Seconds(0.2f);
        Assert.False(_g.IsOpen);
    }

    [Fact]
    public void ForceHide_during_selection_answers_nothing()
    {
        Select(2, 0);
        _g.ForceHide();
        Assert.False(_g.InSelectionMode);
        Assert.False(_g.IsOpen);
        _t.Seconds(0.5f);
        // Direct calls after ForceHide find no callbacks left, so they add nothing to _answers.
        _g.Confirm();
        _g.Cancel();
        Assert.Empty(_answers);
    }

    [Fact]
    public void Reopening_a_selection_drops_the_earlier_callbacks()
    {
        Select(1, 1, tag: "A");
        Select(1, 1, tag: "B");
        // Toggle takes an item index and not a row: 12 is the third card. Only B's callback may
        // report it.
        _g.Toggle(12);
        _g.Confirm();
        _t.Seconds(0.35f);
        Assert.Equal(["confirmB:12"], _answers);
    }

    [Fact]
    public void The_gallery_lives_once_under_its_parent_on_a_pointer_canvas_at_9600()
    {
        // Get builds the gallery closed; nothing shows until Show or ShowForSelection.
        Assert.False(_g.IsOpen);
        Assert.Same(_duel.Transform, _g.Transform.Parent);
        Assert.Equal("PileGalleryCanvas", _g.Name);
        Assert.Equal(9600, _g.OwnCanvas!.SortOrder);
        Assert.NotNull(_g.GetComponent<GraphicRaycaster>());
        Assert.Same(_g, PileGalleryOverlay.Get(_duel.Transform));
    }

    [Fact]
    public void Thumbnails_take_the_card_snapshot_and_the_faction_halo()
    {
        _g.Show("graveyard", Pile(0, 4), _db);
        var top = _g.Thumbnails[0].GetComponent<Image>()!;
        // The top card comes first, so thumbnail 0 is c4, gray, and thumbnail 1 is c0, blue.
        Assert.Equal(ColorBlindPalette.FactionTinted(CardColor.Gray, 1, 0.8f), _g.Thumbnails[0].GetComponent<Ostrel.Game.UI.Meta.SoftShadow>()!.ShadowColor);
        Assert.Equal(ColorBlindPalette.FactionTinted(CardColor.Blue, 1, 0.8f), _g.Thumbnails[1].GetComponent<Ostrel.Game.UI.Meta.SoftShadow>()!.ShadowColor);
        Assert.NotNull(top.Sprite);
        Assert.True(top.PreserveAspect);
    }
}
