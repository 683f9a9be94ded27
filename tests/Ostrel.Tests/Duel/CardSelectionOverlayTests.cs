/*
 * Checks the sheet on which a player picks a set number of rows and then confirms or cancels. Open
 * shows a prompt whose two callbacks append to _answers, so a test can check both which one ran
 * and how often. Answers arrive only after the close motion, so tests call Confirm or Cancel, then
 * Settle, then read the list. Refused taps are counted through the error sounds recorded by the
 * silent audio backend.
 */
using Ostrel.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Duel;

public sealed class CardSelectionOverlayTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly ShellTestBed.CountingVibrator _vibrator = new();
    private readonly CardSelectionOverlay _sheet;
    private readonly List<string> _answers = new();

    public CardSelectionOverlayTests()
    {
        // The vibrator and the audio manager are set up before the sheet is requested, so both are
        // in place for its first tap.
        GameServices.Current.Vibrator = () => _vibrator;
        new GameObject("AudioManager").AddComponent<AudioManager>();
        _sheet = CardSelectionOverlay.Get(null);
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    /// <summary>
    /// Counts the buzzes played since the host was created, not since the last tap, so a test
    /// compares it with its total of refused taps.
    /// </summary>
    private int Buzzes => _t.Backend.SilentAudio.Played.Count(p => p.ClipName == "errorBuzz");

    /// <summary>
    /// Without explicit items the sheet gets three enabled rows with ids 10 to 12. A confirm is
    /// recorded with its ids joined in the order received, so an empty pick list reads "confirm:".
    /// The closing step gives the sheet one frame before the test acts on it.
    /// </summary>
    private void Open(int count, params CardSelectionOverlay.Item[] items)
    {
        if (items.Length == 0) items = [new(10, "A"), new(11, "B"), new(12, "C")];
        _sheet.Prompt("PICK", items, count, picks => _answers.Add("confirm:" + string.Join(",", picks)), () => _answers.Add("cancel"));
        _t.Step();
    }

    /// <summary>
    /// Runs 0.6 s in six frames, long enough for the close motion to end and deliver its answer.
    /// </summary>
    private void Settle() => _t.Step(0.1f, 6);

    public static TheoryData<int, int[], int[], bool, int> Toggles => new()
    {
        // N = 1: a second pick replaces the first; tapping it again clears it.
        { 1, [10, 11], [11], true, 0 },
        { 1, [10, 11, 11], [], false, 0 },
        // N = 2 with two picked: the third tap buzzes and changes nothing.
        { 2, [10, 11, 12], [10, 11], true, 1 },
        { 2, [10, 11, 10, 12], [11, 12], true, 0 },
        // N = 0: every tap buzzes; confirm stays open.
        { 0, [10, 12], [], true, 2 },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Taps_pick_rows_up_to_the_count_and_confirm_opens_only_at_the_count(int count, int[] taps, int[] picked, bool confirmable, int buzzes)
    {
        Open(count);
        foreach (var index in taps)
        {
            // Apart by more than the buzz's repeat guard.
            _t.Step(0.1f);
            _sheet.Toggle(index);
        }

        // The order matters in this comparison. In the row 10, 11, 10, 12 the second tap on 10
        // frees a place, so 12 is accepted and the list reads 11, 12.
        Assert.Equal(picked, _sheet.Selected);
        Assert.Equal(confirmable, _sheet.ConfirmButton!.Interactable);
        Assert.Equal(confirmable ? ThemeTokens.ToxicGreenBright : CardSelectionOverlay.ConfirmOffColor, _sheet.ConfirmLabel!.Color);
        Assert.Equal(picked.Length + " / " + count + " SELECTED", _sheet.CounterLabel!.Text);
        Assert.Equal(buzzes, Buzzes);
    }

    [Fact]
    public void A_zero_count_confirms_at_once_with_no_picks_after_the_close_motion()
    {
        Open(0);
        _sheet.Confirm();
        // Confirm only starts the close motion: the sheet still counts as open and the answer is
        // held back until the motion ends.
        Assert.True(_sheet.IsOpen);
        Assert.Empty(_answers);
        Settle();
        Assert.False(_sheet.IsOpen);
        Assert.Equal(["confirm:"], _answers);
    }

    [Fact]
    public void Picks_come_back_in_the_order_picked()
    {
        Open(2);
        _sheet.Toggle(12);
        _sheet.Toggle(10);
        _sheet.Confirm();
        Settle();
        Assert.Equal(["confirm:12,10"], _answers);
    }

    [Fact]
    public void Confirm_or_cancel_during_the_close_motion_calls_nothing_again()
    {
        Open(1);
        _sheet.Toggle(11);
        _sheet.Confirm();
        // Stops part-way through the close motion, so the next two calls arrive while the first
        // answer is still pending.
        _t.Step(0.05f);
        _sheet.Cancel();
        _sheet.Confirm();
        Settle();
        Assert.Equal(["confirm:11"], _answers);
        // This cancel arrives after the sheet has closed and must not reach the callback of the
        // finished prompt.
        _sheet.Cancel();
        Settle();
        Assert.Equal(["confirm:11"], _answers);
    }

    [Fact]
    public void Escape_the_dim_layer_and_the_cancel_button_each_cancel_once()
    {
        Open(1);
        GameInput.InjectKey(Key.Escape);
        // The injected key is only seen when a frame runs, so this step comes before the wait for
        // the close motion.
        _t.Step();
        Settle();
        Open(1);
        _sheet.Dim!.GameObject.GetComponent<Button>()!.Press();
        Settle();
        Open(1);
        _sheet.CancelButton!.Press();
        Settle();
        Assert.Equal(["cancel", "cancel", "cancel"], _answers);
    }

    [Fact]
    public void ForceHide_drops_both_callbacks_unanswered()
    {
        Open(1);
        _sheet.Toggle(10);
        _sheet.ForceHide();
        // Time still runs after the forced hide, so a callback that was merely delayed would show
        // up in the list.
        Settle();
        Assert.False(_sheet.IsOpen);
        Assert.Empty(_answers);
    }

    [Fact]
    public void A_disabled_row_shows_dim_text_takes_no_taps_and_has_no_info_chip()
    {
        // Both rows carry a card id, so the missing info chip on the second can only come from its
        // being disabled.
        Open(1, new CardSelectionOverlay.Item(1, "Live", CardId: "u1"), new CardSelectionOverlay.Item(2, "Off", Disabled: true, CardId: "u2"));
        var live = _sheet.RowObjects[0];
        var off = _sheet.RowObjects[1];
        Assert.Equal("Row_2", off.Name);
        Assert.False(off.GetComponent<Button>()!.Interactable);
        Assert.Null(off.Transform.Find("Info"));
        Assert.NotNull(live.Transform.Find("Info"));
        Assert.Equal(ThemeTokens.TextDim, off.Transform.Find("Col")!.Find("Title")!.GameObject.GetComponent<TextLabel>()!.Color);
        Assert.Equal(ThemeTokens.SurfaceDeep, off.GetComponent<Image>()!.Color);
    }

    /// <summary>
    /// Only enabled rows count as pickable: the sheet has three rows in each case, yet asking for 3
    /// with 2 enabled is already too many. A count equal to the enabled rows is still fine.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, true)]
    [InlineData(1, 0, true)]
    public void A_count_beyond_the_pickable_rows_is_reported_and_can_only_be_cancelled(int count, int pickable, bool exceeds)
    {
        var items = Enumerable.Range(0, 3).Select(i => new CardSelectionOverlay.Item(i, "R" + i, Disabled: i >= pickable)).ToArray();
        Open(count, items);
        // Picks every enabled row, the most a player could do. When the count is too high, confirm
        // must stay shut even then.
        for (var i = 0; i < pickable; i++) _sheet.Toggle(i);
        Assert.Equal(exceeds, _sheet.CountExceedsPickable);
        Assert.Equal(exceeds, _t.Logged.Any(l => l.Message == string.Format(CardSelectionOverlay.CountExceedsWarning, count, pickable)));
        Assert.Equal(!exceeds, _sheet.ConfirmButton!.Interactable);
        Assert.All(_sheet.RowObjects.Skip(pickable), r => Assert.False(r.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void The_sheet_builds_under_a_host_canvas_or_as_its_own_root_at_9500()
    {
        Assert.Equal(9500, _sheet.OwnCanvas!.SortOrder);
        Assert.Same(_sheet, CardSelectionOverlay.Get(null));
        // The sheet is a shared instance that Get hands out again, so it has to be destroyed at
        // once before a hosted one can be built.
        GameObject.DestroyImmediate(_sheet.GameObject);
        Assert.Null(CardSelectionOverlay.InstanceOrNull);
        var host = Canvas.Create("Host");
        var hosted = CardSelectionOverlay.Get(new GameObject("Child", host.Transform).Transform);
        Assert.Null(hosted.OwnCanvas);
        // Get was given a child of the canvas, but the sheet must attach to the canvas itself and
        // not to that child.
        Assert.Same(host.Transform, hosted.Transform.Parent);
    }
}
