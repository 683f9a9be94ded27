/*
 * Tests a sheet with a row of card tiles, from which up to a given count are picked and then
 * confirmed or cancelled. Open calls Prompt with callbacks that write to _answers, and tests then
 * tap tiles or call Toggle, Confirm and Cancel directly. Picks are kept by an item's Index, not by
 * its row. The first answer starts a closing motion during which the strip still counts as open,
 * and the callback runs when it ends. ForceHide and a new Prompt drop the callbacks unanswered.
 */
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Duel.Prompts;

public sealed class PilePickStripTests : IDisposable
{
    private readonly PromptTestBed _t = new();
    private readonly PilePickStrip _strip;
    private readonly List<string> _answers = new();
    /// <summary>
    /// Keeps the very list the callback received, not a copy, so the reopening test can see whether
    /// the strip changes it later.
    /// </summary>
    private List<int>? _picks;

    public PilePickStripTests()
    {
        _strip = PilePickStrip.Get(null);
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    /// <summary>
    /// Index and row agree only for calls such as Items(0, 1, 2); Items(7, 7, 8) pulls them apart
    /// on purpose.
    /// </summary>
    private static List<PilePickStrip.Item> Items(params int[] indexes) =>
        indexes.Select(i => new PilePickStrip.Item { Index = i, Title = "card " + i }).ToList();

    /// <summary>
    /// Without items there are four tiles whose Index equals their row. The wait outlasts the rise,
    /// so taps meet a sheet at rest.
    /// </summary>
    private void Open(int count, int min, List<PilePickStrip.Item>? items = null, string tag = "")
    {
        _strip.Prompt("PICK", items ?? Items(0, 1, 2, 3), count, min, p =>
        {
            _picks = p;
            _answers.Add("confirm" + tag + ":" + string.Join(",", p));
        }, () => _answers.Add("cancel" + tag));
        _t.Seconds(0.4f);
    }

    /// <summary>
    /// Goes by row through real input, while Toggle takes an Index and skips the tap.
    /// </summary>
    private void TapTile(int row) => _t.Tap(_strip.Rows[row].Go);

    /// <summary>
    /// Columns: count, minimum, rows tapped, picks, counter text, and whether CONFIRM is live. The
    /// counter compares the limits after clamping: 2 and 9 become 2 and 2, so one pick reads 1 / 2,
    /// while 3 and 1 stay a range and read (1–3).
    /// </summary>
    public static TheoryData<int, int, int[], int[], string, bool> Taps => new()
    {
        // count 0: every tap refused, the empty answer is valid at once
        { 0, 0, [0, 1], [], "0 / 0 SELECTED", true },
        // count 1: a second tap moves the pick
        { 1, 1, [0, 2], [2], "1 / 1 SELECTED", true },
        { 1, 1, [0, 0], [], "0 / 1 SELECTED", false },
        // a range: the counter names it; CONFIRM lights with the first pick; the fourth tap is refused
        { 3, 1, [], [], "0 SELECTED  (1\u20133)", false },
        { 3, 1, [1], [1], "1 SELECTED  (1\u20133)", true },
        { 3, 1, [3, 1, 0, 2], [3, 1, 0], "3 SELECTED  (1\u20133)", true },
        // a negative count becomes 0 and the minimum follows it
        { -2, 5, [0], [], "0 / 0 SELECTED", true },
        // a minimum above the count is clamped to it
        { 2, 9, [0], [0], "1 / 2 SELECTED", false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Tile_taps_follow_the_count_and_the_counter_and_confirm_follow_the_picks(int count, int min, int[] taps, int[] picked, string counter, bool valid)
    {
        Open(count, min);
        foreach (var row in taps) TapTile(row);

        // Picks keep the order of the taps: rows 3, 1, 0 stay 3, 1, 0 and the refused fourth
        // leaves no trace.
        Assert.Equal(picked, _strip.Selected);
        Assert.Equal(counter, _strip.CounterLabel!.Text);
        Assert.Equal(valid, _strip.ConfirmButton!.Interactable);
        Assert.Equal(valid ? ThemeTokens.ToxicGreenBright : new Ostrel.Platform.Render.Color(0.4f, 0.4f, 0.45f, 1), _strip.ConfirmLabel!.Color);

        // Tapped in the invalid cases too, where it must neither answer nor send a partial list.
        _t.Tap(_strip.ConfirmButton.GameObject);
        _t.Seconds(0.3f);
        Assert.Equal(valid ? ["confirm:" + string.Join(",", picked)] : Array.Empty<string>(), _answers);
    }

    [Fact]
    public void A_tap_on_a_full_selection_gives_the_refused_vibration_and_no_click()
    {
        // Minimum 0 and count 2: the two taps fill the selection, so the next new tile is refused.
        Open(2, 0);
        TapTile(0);
        TapTile(1);
        _t.Mark();
        _strip.Toggle(2);
        // Compares the whole list since Mark, so the refusal gives this one vibration and nothing
        // besides.
        Assert.Equal([HapticsService.Style.Warning], _t.Vibes);
        Assert.Empty(_t.Clips);
        _t.Mark();
        // Index 0 is already picked, and taking a pick back is allowed when the selection is full.
        // It gives the normal click and light vibration.
        _strip.Toggle(0);
        Assert.Equal([HapticsService.Style.Light], _t.Vibes);
        Assert.Equal(["click"], _t.Clips);
    }

    [Fact]
    public void Badges_number_the_picks_in_order_and_renumber_when_an_earlier_one_goes()
    {
        Open(3, 1);
        TapTile(2);
        TapTile(0);
        TapTile(3);
        // Null stands for a hidden badge, so old text in it is ignored.
        string? Badge(int row) => _strip.Rows[row].Badge.ActiveSelf ? _strip.Rows[row].BadgeNum.Text : null;
        Assert.Equal(["2", null, "1", "3"], Enumerable.Range(0, 4).Select(Badge));

        // Removes the first of the picks 2, 0, 3. What is left is 0, 3, so row 0 drops from 2 to 1
        // and row 3 from 3 to 2.
        TapTile(2);
        Assert.Equal(["1", null, null, "2"], Enumerable.Range(0, 4).Select(Badge));
        // The highlight goes with the pick: row 0 keeps its tint and raised shadow, while row 2
        // returns to the plain surface.
        Assert.Equal(ThemeTokens.WithAlpha(ThemeTokens.ToxicGreenBright, 0.32f), _strip.Rows[0].Background.Color);
        Assert.Equal(ThemeTokens.Surface, _strip.Rows[2].Background.Color);
        Assert.Equal(ThemeTokens.E4.Blur, _strip.Rows[0].Shadow!.Elevation.Blur);
    }

    [Fact]
    public void A_single_pick_shows_no_badge()
    {
        Open(1, 1);
        TapTile(1);
        // With a count of 1 there is no order to show, so the background alone marks the pick.
        Assert.False(_strip.Rows[1].Badge.ActiveSelf);
        Assert.Equal(ThemeTokens.WithAlpha(ThemeTokens.ToxicGreenBright, 0.32f), _strip.Rows[1].Background.Color);
    }

    [Fact]
    public void Two_tiles_with_one_index_light_together_and_count_as_one_pick()
    {
        // Rows 0 and 1 share Index 7. A tap on row 1 stores 7 once, and both rows light up and
        // show badge 1 because each looks up its Index among the picks.
        Open(2, 1, Items(7, 7, 8));
        TapTile(1);
        Assert.Equal([7], _strip.Selected);
        Assert.Equal("1 SELECTED  (1\u20132)", _strip.CounterLabel!.Text);
        Assert.Equal(_strip.Rows[0].Background.Color, _strip.Rows[1].Background.Color);
        Assert.NotEqual(_strip.Rows[0].Background.Color, _strip.Rows[2].Background.Color);
        Assert.Equal(["1", "1"], new[] { _strip.Rows[0].BadgeNum.Text, _strip.Rows[1].BadgeNum.Text });
        _strip.Confirm();
        _t.Seconds(0.3f);
        Assert.Equal(["confirm:7"], _answers);
    }

    [Fact]
    public void A_disabled_tile_cannot_be_picked_and_has_no_info_chip_even_with_a_card_id()
    {
        var items = new List<PilePickStrip.Item>
        {
            new() { Index = 0, Title = "off", CardId = "blu_001", Disabled = true },
            new() { Index = 1, Title = "on", CardId = "blu_001" },
            new() { Index = 2, Title = "plain" },
        };
        Open(2, 0, items);
        // The chip needs a card id and an enabled tile: row 0 fails on the second, row 2 on the
        // first.
        Assert.Null(_strip.Rows[0].Info);
        Assert.NotNull(_strip.Rows[1].Info);
        Assert.Null(_strip.Rows[2].Info);
        Assert.Equal(ThemeTokens.SurfaceDeep, _strip.Rows[0].Background.Color);

        TapTile(0);
        Assert.Empty(_strip.Selected);
        // The chip takes the tap: the tile under it is not toggled.
        _t.Tap(_strip.Rows[1].Info!.GameObject);
        Assert.Empty(_strip.Selected);
        TapTile(1);
        Assert.Equal([1], _strip.Selected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_info_chip_opens_the_card_detail_for_a_known_card_and_otherwise_only_clicks(bool known)
    {
        // The chip looks its card up in the card database, so a real one is put in place and a
        // valid id is read from it, not written out here.
        _t.Bed.T.WriteResource("CardDatabase.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "CardDatabase.json")));
        var id = CardDatabase.Load()!.All[0].id!;
        Open(1, 1, [new PilePickStrip.Item { Index = 0, Title = "x", CardId = known ? id : "no_such_card" }]);
        _t.Mark();
        // The chip is there for the unknown id as well, since having an id is enough to show it;
        // whether the card exists matters only on the tap.
        _t.Tap(_strip.Rows[0].Info!.GameObject);
        Assert.Contains("click", _t.Clips);
        // The pattern is also false when no modal has been created, which covers the unknown card.
        Assert.Equal(known, CardDetailModal.Instance is { IsOpen: true });
        if (known) Assert.Equal(id, CardDetailModal.Instance!.Current!.id);
        // Opening the details must not pick the tile under the chip.
        Assert.Empty(_strip.Selected);
    }

    [Fact]
    public void Tiles_show_upper_cased_titles_and_a_subtitle_line_only_when_given()
    {
        var items = new List<PilePickStrip.Item>
        {
            new() { Index = 0, Title = "Grave rat", Subtitle = "from hand" },
            new() { Index = 1, Title = null, Subtitle = "" },
        };
        Open(1, 1, items);
        // Finds a tile's label by child name; a missing child fails here, so the absent Sub is
        // checked separately with Find.
        TextLabel Label(int row, string name) => _strip.Rows[row].Go.Transform.Find(name)!.GameObject.GetComponent<TextLabel>()!;
        Assert.Equal("GRAVE RAT", Label(0, "Name").Text);
        Assert.Equal("from hand", Label(0, "Sub").Text);
        Assert.Equal(string.Empty, Label(1, "Name").Text);
        // An empty subtitle creates no Sub child at all, whereas a null title still leaves a Name
        // label with empty text.
        Assert.Null(_strip.Rows[1].Go.Transform.Find("Sub"));
        Assert.Equal("Card_0", _strip.Rows[0].Go.Name);
    }

    /// <summary>
    /// Crosses both first answers with four second actions, so neither kind of answer can be
    /// overturned by the other.
    /// </summary>
    public static TheoryData<bool, string> SecondActions => new()
    {
        { true, "confirm" }, { true, "cancel" }, { true, "backdrop" }, { true, "escape" },
        { false, "confirm" }, { false, "cancel" }, { false, "backdrop" }, { false, "escape" },
    };

    [Theory]
    [MemberData(nameof(SecondActions))]
    public void During_the_closing_motion_a_second_answer_does_nothing_and_the_first_arrives_once(bool confirmFirst, string second)
    {
        Open(2, 1);
        TapTile(1);
        if (confirmFirst) _t.Tap(_strip.ConfirmButton!.GameObject);
        else _t.Tap(_strip.CancelButton!.GameObject);
        // Unlike the number slider prompt, the strip stays IsOpen while it closes; IsClosing tells
        // the two states apart.
        Assert.True(_strip.IsOpen);
        Assert.True(_strip.IsClosing);
        Assert.Empty(_answers);

        switch (second)
        {
            case "confirm": _strip.Confirm(); break;
            case "cancel": _strip.Cancel(); break;
            // Root is the backdrop around the sheet, and a tap on it normally cancels.
            case "backdrop": _t.Tap(_strip.Root!.GameObject); break;
            default: _t.Escape(); break;
        }

        // The second action must not cut the motion short either.
        Assert.True(_strip.IsOpen);
        _t.Seconds(0.3f);
        Assert.False(_strip.IsOpen);
        Assert.Equal([confirmFirst ? "confirm:1" : "cancel"], _answers);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("backdrop")]
    [InlineData("handle")]
    public void Escape_a_backdrop_tap_and_a_handle_drag_cancel_with_a_light_vibration_and_the_buzz(string how)
    {
        Open(2, 0);
        // Marked after opening, so the vibration and buzz below can come only from the cancel.
        _t.Mark();
        switch (how)
        {
            case "escape": _t.Escape(); break;
            case "backdrop": _t.Tap(_strip.Root!.GameObject); break;
            default: _t.DragHandleDown(_strip.Sheet!.GameObject, 300); break;
        }

        Assert.Contains(HapticsService.Style.Light, _t.Vibes);
        Assert.Contains("errorBuzz", _t.Clips);
        _t.Seconds(0.3f);
        Assert.Equal(["cancel"], _answers);
    }

    [Fact]
    public void A_tap_on_the_sheet_itself_does_not_cancel()
    {
        Open(2, 0);
        // The counter lies on the sheet, inside Root. Its tap must not fall through to the
        // backdrop, which would cancel.
        _t.Tap(_strip.CounterLabel!.GameObject);
        _t.Seconds(0.3f);
        Assert.True(_strip.IsOpen);
        Assert.Empty(_answers);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ForceHide_while_open_or_closing_answers_nothing(bool closing)
    {
        // A minimum of 0 lets Confirm pass with nothing picked, so the second case is already
        // closing with an answer pending.
        Open(1, 0);
        if (closing) _strip.Confirm();
        _strip.ForceHide();
        Assert.False(_strip.IsOpen);
        _t.Seconds(0.5f);
        Assert.Empty(_answers);
        // Escape must no longer reach a hidden strip.
        _t.Escape();
        Assert.Empty(_answers);
    }

    [Fact]
    public void Reopening_drops_the_earlier_callbacks_and_the_returned_list_is_a_copy()
    {
        Open(2, 0, tag: "A");
        // Takes over from A while A is still open; only B may answer.
        Open(2, 0, tag: "B");
        TapTile(0);
        _strip.Confirm();
        _t.Seconds(0.3f);
        Assert.Equal(["confirmB:0"], _answers);
        var first = _picks!;

        Open(2, 0, tag: "C");
        TapTile(2);
        TapTile(3);
        // Picks 2 and 3 were made after this list was handed out. Had the strip passed its own
        // list, it would no longer hold just 0.
        Assert.Equal([0], first);
        // Tiles are replaced on each opening and not added: after three openings with four items
        // there are still four.
        Assert.Equal(4, _strip.Rows.Count);
        Assert.Equal(4, _strip.ItemsHost!.Transform.ChildCount);
    }

    [Fact]
    public void The_sheet_rises_from_760_below_its_rest_and_sinks_back_before_the_answer()
    {
        // Count and minimum of 0 make Confirm valid with no taps. Prompt is called directly
        // because Open would wait past the starting position.
        _strip.Prompt("PICK", Items(0), 0, 0, _ => _answers.Add("confirm"), null);
        var rest = PilePickStrip.RestPosition;
        Assert.Equal(rest.Y - 760, _strip.Sheet!.AnchoredPosition.Y, 1);
        _t.Seconds(0.16f);
        // Partway up: at least 60 above the start and still short of the rest position.
        Assert.InRange(_strip.Sheet.AnchoredPosition.Y, rest.Y - 700, rest.Y - 1);
        _t.Seconds(0.2f);
        Assert.Equal(rest, _strip.Sheet.AnchoredPosition);

        _strip.Confirm();
        _t.Seconds(0.1f);
        // The sheet has begun to sink, but the answer waits until it is gone.
        Assert.True(_strip.Sheet.AnchoredPosition.Y < rest.Y - 100);
        Assert.Empty(_answers);
        _t.Seconds(0.2f);
        Assert.Equal(["confirm"], _answers);
        // Back at rest, ready for the next rise.
        Assert.Equal(rest, _strip.Sheet.AnchoredPosition);
    }

    [Fact]
    public void With_animations_off_the_answer_arrives_at_once()
    {
        // Must come before Prompt, since the opening is the first thing expected to skip its
        // motion: the sheet is at rest with no wait.
        _t.SetAnimations(false);
        var strip = _strip;
        var got = new List<int>();
        strip.Prompt(null, Items(4, 5), 1, 1, p => got.AddRange(p), null);
        Assert.Equal(PilePickStrip.RestPosition, strip.Sheet!.AnchoredPosition);
        Assert.Equal(string.Empty, strip.TitleLabel!.Text);
        // 5 is the Index of the second tile, not a row.
        strip.Toggle(5);
        strip.Confirm();
        Assert.False(strip.IsOpen);
        Assert.Equal([5], got);
    }

    [Fact]
    public void Built_alone_it_has_its_own_pointer_canvas_and_under_a_canvas_it_uses_that_one()
    {
        Assert.Equal(9510, _strip.OwnCanvas!.SortOrder);
        Assert.NotNull(_strip.GameObject.GetComponent<GraphicRaycaster>());
        Assert.Null(_strip.Transform.Parent);
        // The existing strip is returned and stays where it is, whatever parent is passed.
        Assert.Same(_strip, PilePickStrip.Get(new GameObject("Elsewhere").Transform));

        // Needed before the second half: as long as this strip lives, Get would return it and
        // never look at the new parent.
        GameObject.DestroyImmediate(_strip.GameObject);
        Assert.Null(PilePickStrip.InstanceOrNull);
        var host = Canvas.Create("Hud", 10);
        // Puts two levels between the canvas and the parent given to Get. The strip must climb
        // past Leaf and Mid and attach to Hud itself, with no canvas of its own.
        var leaf = new GameObject("Leaf", new GameObject("Mid", host.Transform).Transform);
        var nested = PilePickStrip.Get(leaf.Transform);
        Assert.NotSame(_strip, nested);
        Assert.Same(host.Transform, nested.Transform.Parent);
        Assert.Null(nested.OwnCanvas);
        Assert.Null(nested.GameObject.GetComponent<Canvas>());
        Assert.False(nested.IsOpen);
        Assert.Same(nested, PilePickStrip.InstanceOrNull);
    }

    [Fact]
    public void A_long_row_scrolls_sideways_and_a_short_one_stays_at_the_left()
    {
        // Nine tiles are wider than the view, so there is something to scroll.
        Open(1, 0, Items(Enumerable.Range(0, 9).ToArray()));
        _t.Step(2);
        var start = _strip.ItemsHost!.AnchoredPosition.X;
        var tile = ShellTestBedCentre(_strip.Rows[2].Go);
        // Starts on a tile on purpose: a drag must move the row and not count as a tap, so nothing
        // is picked below.
        _t.Bed.Drag(tile, tile - new Vector2(200, 0), 10);
        _t.Seconds(0.5f);
        Assert.True(_strip.ItemsHost.AnchoredPosition.X < start - 100, "the row did not scroll");
        Assert.Empty(_strip.Selected);

        // Two tiles fit, so the same drag must leave the row at 0. Reusing the strip also shows
        // that the earlier scroll offset does not carry over.
        Open(1, 0, Items(0, 1));
        _t.Step(2);
        var tile0 = ShellTestBedCentre(_strip.Rows[0].Go);
        _t.Bed.Drag(tile0, tile0 - new Vector2(200, 0), 10);
        _t.Seconds(0.5f);
        Assert.Equal(0, _strip.ItemsHost.AnchoredPosition.X, 1);
    }

    private static Vector2 ShellTestBedCentre(GameObject go) => Ostrel.Tests.Game.UI.Shell.ShellTestBed.CentreOf(go);
}
