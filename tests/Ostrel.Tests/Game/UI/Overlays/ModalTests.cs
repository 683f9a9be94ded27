/*
 * Drives the confirm dialog, bottom sheet handle, long-press trigger and menu, deck preview, modal
 * animations and notification question against a stepped clock. The dialog tests mostly share one
 * path: Ask, 0.4 s for the entrance, a press, then 0.3 s for the exit, after which the callbacks
 * are counted. Answers arrive only when the exit ends, so the waits between steps are part of what
 * is tested. Sheet builds the draggable panel that the handle and animation tests use.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Overlays;

public sealed class ModalTests : IDisposable
{
    private readonly ShellTestBed _b = new(withRouter: false);

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Reads the shared instance afresh on each use; a test has to raise a question before touching
    /// it.
    /// </summary>
    private ConfirmDialog Dialog => ConfirmDialog.Instance!;

    [Fact]
    public void Two_confirm_taps_in_one_frame_give_one_callback_after_the_exit_and_cancel_meanwhile_does_nothing()
    {
        var answers = new List<string>();
        ConfirmDialog.Ask("Delete?", "Gone for good.", () => answers.Add("yes"), onCancel: () => answers.Add("no"));
        _b.Seconds(0.4f);
        Dialog.OnConfirmClicked();
        Dialog.OnConfirmClicked();
        Dialog.OnCancelClicked();
        // After 0.1 s the exit is still playing, so no answer has arrived and the dialog counts as
        // open. By 0.3 s the first tap's answer has run, the later taps have added nothing, and
        // the card rests 480 below its place.
        _b.Seconds(0.1f);
        Assert.Empty(answers);
        Assert.True(Dialog.IsOpen);
        _b.Seconds(0.2f);
        Assert.Equal(["yes"], answers);
        Assert.False(Dialog.IsOpen);
        Assert.Equal(new Vector2(0, -480), Dialog.Card!.AnchoredPosition);
    }

    [Fact]
    public void A_tap_through_the_input_path_answers_and_upper_cases_the_labels()
    {
        var yes = 0;
        ConfirmDialog.Ask("leave now?", null, () => yes++, "go", "wait");
        _b.Seconds(0.4f);
        // The null body ends up as an empty string on its label.
        Assert.Equal(("LEAVE NOW?", "", "GO", "WAIT"), (Dialog.TitleLabel!.Text, Dialog.BodyLabel!.Text, Dialog.ConfirmLabel!.Text, Dialog.CancelLabel!.Text));
        _b.Tap(Dialog.ConfirmButton!.GameObject);
        _b.Seconds(0.3f);
        Assert.Equal(1, yes);
    }

    /// <summary>
    /// With no explicit value, an outside tap cancels just when the question is not destructive. An
    /// explicit value wins: (true, true) cancels although destructive, and (false, false) stays
    /// open although harmless.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(true, null, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void The_dim_cancels_unless_the_question_is_destructive_or_says_otherwise(bool destructive, bool? outside, bool cancels)
    {
        var cancelled = 0;
        ConfirmDialog.Ask("T", "B", () => { }, destructive: destructive, onCancel: () => cancelled++, dismissOnOutsideTap: outside);
        _b.Seconds(0.4f);
        // The parent check picks the dialog's own dim, since other overlays may hold an image of
        // the same name.
        GameObject.FindObjectsOfType<Image>().First(i => i.Name == "Dim" && i.Transform.Parent == Dialog.Transform).GetComponent<Button>()!.Press();
        _b.Seconds(0.3f);
        Assert.Equal(cancels ? 1 : 0, cancelled);
        Assert.Equal(!cancels, Dialog.IsOpen);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Dragging_the_card_down_cancels_or_for_a_destructive_question_springs_back(bool destructive, bool cancels)
    {
        var cancelled = 0;
        ConfirmDialog.Ask("T", "B", () => { }, destructive: destructive, onCancel: () => cancelled++);
        _b.Seconds(0.4f);
        var handle = Dialog.Card!.GameObject.GetComponentInChildren<BottomSheetHandle>()!;
        // 150 down in 30 steps of 0.1 is about 50 per second, far below flick speed, so the
        // distance alone decides.
        _b.Pull(ShellTestBed.CentreOf(handle.GameObject), new Vector2(0, -150), 30, 0.1f);
        _b.Seconds(0.4f);
        Assert.Equal(cancels ? 1 : 0, cancelled);
        if (!cancels) Assert.Equal(Vector2.Zero, Dialog.Card.AnchoredPosition);
    }

    [Theory]
    [InlineData(null, 320f)]
    [InlineData("", 320f)]
    [InlineData("x", 320f)]
    [InlineData("LONG", 760f)]
    public void The_card_grows_with_its_body_between_320_and_760(string? body, float height)
    {
        _b.LoadFonts();
        // "LONG" is a marker, because attribute arguments must be constants. It becomes 60 copies
        // of a 40-character sentence, 2400 characters, enough to reach the upper limit of 760.
        if (body == "LONG") body = string.Concat(Enumerable.Repeat("A body line that wraps across the card. ", 60));
        ConfirmDialog.Ask("T", body, () => { });
        // No frame runs between Ask and this check, so the height has to be worked out inside the
        // call.
        Assert.Equal(new Vector2(600, height), Dialog.Card!.SizeDelta);
    }

    [Fact]
    public void Asking_over_an_open_question_cancels_one_with_a_cancel_callback_and_replaces_one_without_silently()
    {
        var log = new List<string>();
        ConfirmDialog.Ask("A", "a", () => log.Add("a yes"), onCancel: () => log.Add("a no"));
        _b.Step();
        // A has a cancel callback, so replacing it runs "a no" inside this call and logs the
        // warning. B has none, so when C replaces it both the log and the warning count stay as
        // they were.
        ConfirmDialog.Ask("B", "b", () => log.Add("b yes"));
        Assert.Equal(["a no"], log);
        Assert.Contains(ConfirmDialog.RepresentWarning, _b.Warnings);
        var warnings = _b.Warnings.Count;
        ConfirmDialog.Ask("C", "c", () => log.Add("c yes"));
        Assert.Equal(["a no"], log);
        Assert.Equal(warnings, _b.Warnings.Count);
        Assert.Equal("C", Dialog.TitleLabel!.Text);
    }

    [Fact]
    public void A_new_question_during_the_exit_of_an_answered_one_runs_that_answer_first()
    {
        var log = new List<string>();
        ConfirmDialog.Ask("First", "", () => log.Add("first confirmed"));
        _b.Seconds(0.4f);
        Dialog.OnConfirmClicked();
        _b.Seconds(0.05f);
        // The first question is 0.05 s into its exit with its answer still pending. Asking now has
        // to deliver that answer inside the call, or it would be lost when the dialog is reused.
        ConfirmDialog.Ask("Second", "", () => log.Add("second confirmed"));
        Assert.Equal(["first confirmed"], log);
        Assert.True(Dialog.IsOpen && !Dialog.Dismissing);
        Assert.Equal("SECOND", Dialog.TitleLabel!.Text);
        _b.Seconds(0.4f);
        Dialog.OnConfirmClicked();
        _b.Seconds(0.3f);
        Assert.Equal(["first confirmed", "second confirmed"], log);
    }

    [Fact]
    public void An_answer_that_asks_again_gets_a_working_dialog_and_a_throwing_answer_is_swallowed()
    {
        var second = 0;
        ConfirmDialog.Ask("One", "", () => ConfirmDialog.Ask("Two", "", () => second++));
        _b.Seconds(0.4f);
        Dialog.OnConfirmClicked();
        _b.Seconds(0.3f);
        // The callback asked "Two" while "One" was finishing its exit. If the dialog closed itself
        // after running the callback, the new question would vanish here.
        Assert.True(Dialog.IsOpen);
        _b.Seconds(0.4f);
        Dialog.OnConfirmClicked();
        _b.Seconds(0.3f);
        Assert.Equal(1, second);
        // The exception is thrown while Seconds is running, so the test passes only if the dialog
        // catches it and still closes.
        ConfirmDialog.Ask("Three", "", () => throw new InvalidOperationException("boom"));
        _b.Seconds(0.4f);
        Dialog.OnConfirmClicked();
        _b.Seconds(0.3f);
        Assert.False(Dialog.IsOpen);
        ConfirmDialog.Ask("Four", "", () => { });
        // ForceHide skips the exit: closed state and zero alpha are checked without letting time
        // pass.
        Dialog.ForceHide();
        Assert.False(Dialog.IsOpen);
        Assert.Equal(0, Dialog.Group!.Alpha);
    }

    /// <summary>A sheet at the bottom of its own canvas with a drag handle; the window is half the reference size.</summary>
    private (RectTransform Sheet, BottomSheetHandle Handle, List<int> Dismissed) Sheet()
    {
        var canvas = Canvas.Create("SheetCanvas", 100);
        canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var sheet = OverlayCanvas.Place(OverlayCanvas.Node(canvas.Transform, "Sheet"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1000, 800));
        OverlayCanvas.Image(sheet, ThemeTokens.OffBlack, true);
        // Holds one entry per dismissal, so a repeated callback would show up as a count above 1.
        var dismissed = new List<int>();
        var handle = BottomSheetHandle.AttachTo(sheet, () => dismissed.Add(1))!;
        _b.Step();
        return (sheet, handle, dismissed);
    }

    [Theory]
    [InlineData(119f, 40, false)]
    [InlineData(120f, 40, true)]
    [InlineData(80f, 2, true)]
    public void A_sheet_drag_of_120_or_a_flick_of_800_per_second_dismisses_otherwise_it_springs_back(float pixels, int steps, bool dismisses)
    {
        var (sheet, handle, dismissed) = Sheet();
        // The long pulls are slow: 119 over 40 steps of 0.1 is about 30 per second, so only the
        // distance of 120 matters. The 80 pull falls short of that distance and takes two steps of
        // Dt, so it can dismiss only by speed.
        _b.Pull(ShellTestBed.CentreOf(handle.GameObject), new Vector2(0, -pixels), steps, pixels > 100 ? 0.1f : ShellTestBed.Dt);
        Assert.Equal(dismisses ? 1 : 0, dismissed.Count);
        if (dismisses) return;
        // Right after the release the sheet is still displaced; the way back to zero takes time.
        Assert.True(sheet.AnchoredPosition.Y < 0);
        _b.Seconds(0.3f);
        Assert.Equal(Vector2.Zero, sheet.AnchoredPosition);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(13f, false)]
    public void A_long_press_that_drifts_12_pixels_fires_and_13_cancels(float drift, bool fires)
    {
        var canvas = Canvas.Create("PressCanvas", 100);
        canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var target = OverlayCanvas.Place(OverlayCanvas.Node(canvas.Transform, "Target"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        OverlayCanvas.Image(target, ThemeTokens.OffBlack, true);
        var fired = 0;
        var trigger = LongPressTrigger.Attach(target.GameObject, () => fired++);
        _b.Step();
        var at = ShellTestBed.CentreOf(target.GameObject);
        Platform.Input.GameInput.InjectPointerMove(at);
        _b.Step();
        Platform.Input.GameInput.InjectPointerDown(at);
        _b.Step();
        // The drift happens while the pointer is held, one frame after the press, so it tests
        // movement during the hold rather than where the press began.
        Platform.Input.GameInput.InjectPointerMove(at + new Vector2(drift, 0));
        _b.Seconds(0.5f);
        Assert.Equal(fires ? 1 : 0, fired);
        Assert.Equal(fires, trigger.LastWasLongPress);
        // Keeping the pointer down for another 0.5 s shows that one press fires at most once.
        _b.Seconds(0.5f);
        Assert.Equal(fires ? 1 : 0, fired);
    }

    [Theory]
    [InlineData(0f, 0f, 196f, 92f)]
    [InlineData(540f, 960f, 884f, 1828f)]
    [InlineData(270f, 300f, 540f, 688f)]
    public void The_long_press_menu_sits_above_the_finger_and_16_inside_the_screen(float x, float y, float expectX, float expectY)
    {
        var ran = new List<string>();
        LongPressMenu.Show(new Vector2(x, y), [("ONE", () => ran.Add("one")), ("TWO", () => throw new InvalidOperationException("menu item broke"))]);
        var menu = LongPressMenu.Instance!;
        // Two 56-high buttons 8 apart with 16 padding, on a canvas at half scale (540 × 960 window).
        Assert.Equal(new Vector2(360, 152), menu.Panel!.SizeDelta);
        // The position is the panel's centre in canvas units, twice the window's pixels. A finger
        // at (270, 300) becomes (540, 600), and 600 + 76 half height + 12 gap gives 688. At (0, 0)
        // the margin decides: 16 + 180 = 196 and 16 + 76 = 92. The far corner mirrors that: 1080 -
        // 196 = 884 and 1920 - 92 = 1828.
        Assert.Equal(new Vector2(expectX, expectY), menu.Panel.AnchoredPosition);
        Assert.Equal(new Vector2(372, 164), menu.Halo!.SizeDelta);
        _b.Seconds(0.4f);
        var buttons = menu.Panel.GameObject.GetComponentsInChildren<Button>();
        // The second item throws. The press must not pass the exception on, and the menu must be
        // hidden all the same.
        buttons[1].Press();
        Assert.False(menu.GameObject.ActiveSelf);
        LongPressMenu.Show(new Vector2(x, y), [("ONE", () => ran.Add("one"))]);
        _b.Step();
        // The same menu object is reused, so index 0 has to be a button of the new list, not one
        // left from the first showing.
        menu.Panel.GameObject.GetComponentsInChildren<Button>()[0].Press();
        Assert.Equal(["one"], ran);
        // An empty item list leaves the menu hidden instead of showing an empty panel.
        LongPressMenu.Show(new Vector2(x, y), []);
        Assert.False(menu.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(19, "blue", false)]
    [InlineData(20, "blue", true)]
    [InlineData(40, null, true)]
    [InlineData(41, null, false)]
    public void The_deck_preview_warns_outside_20_to_40_cards_and_names_a_missing_colour_gray(int count, string? colour, bool primary)
    {
        DeckDetailModal.Show(null, count, colour);
        var m = DeckDetailModal.Instance!;
        // A null name falls back to "Untitled" and a null colour to gray. Both ends of the range
        // count as valid, so 20 and 40 keep the primary text colour while 19 and 41 get the
        // warning one.
        Assert.Equal(("Untitled", count + " cards", (colour ?? "gray").ToUpperInvariant()), (m.NameLabel!.Text, m.CountLabel!.Text, m.ColorLabel!.Text));
        Assert.Equal(primary ? ThemeTokens.TextPrimary : ThemeTokens.Warning, m.CountLabel.Color);
        _b.Seconds(0.3f);
        Assert.Equal(1, m.Group!.Alpha);
        Assert.Equal(Vector3.One, m.Card!.LocalScale);
        m.RequestCancel();
        _b.Seconds(0.25f);
        Assert.False(m.IsOpen);
        // The exit leaves the card at 0.96 scale, not at the full size reached by the entrance.
        Assert.Equal(new Vector3(0.96f, 0.96f, 1), m.Card.LocalScale);
    }

    [Fact]
    public void Modal_entrances_snap_with_animations_off_and_exits_complete_inside_the_call()
    {
        _b.T.Settings = new SettingsState { animationsEnabled = false };
        MotionPrefs.Refresh();
        var (sheet, _, _) = Sheet();
        var dim = OverlayCanvas.Image(OverlayCanvas.Stretched(sheet.Transform, "Dim"), ThemeTokens.Scrim with { A = 0.1f }, false);
        // A null return means there is no animation to wait for. The dim starts at 0.1 alpha, so
        // reaching 0.78 here proves the end state was applied at once.
        Assert.Null(ModalEntry.PlayIn(sheet.GetComponent<Image>(), sheet, dim));
        Assert.Equal(0.78f, dim.Color.A);
        var done = 0;
        ModalEntry.PlayOut(sheet.GetComponent<Image>(), sheet, dim, () => done++);
        Assert.Equal((1, 0f), (done, dim.Color.A));
        // The sheet exit also has to accept a null first argument and still call back before
        // returning.
        ModalEntry.PlayOutBottomSheet(null, sheet, dim, () => done++);
        Assert.Equal(2, done);
    }

    [Fact]
    public void The_notification_question_is_asked_once_per_install_and_marks_itself_before_showing()
    {
        // Asking writes SettingsState.json, so the data folder points at a temporary directory for
        // this test. The finally block lifts the override before deleting the directory.
        var data = Directory.CreateTempSubdirectory("ostrel-notif-").FullName;
        Platform.Storage.DataFolder.Override(data);
        try
        {
            var hub = new GameObject("Hub").AddComponent<GameStateHub>();
            hub.Settings = new SettingsState();
            NotificationRationale.MaybeShow(hub);
            Assert.True(hub.Settings.notificationPermissionAsked);
            // The file is read before the question is answered, so the flag is on disk even if the
            // player never answers.
            Assert.Contains("\"notificationPermissionAsked\": true", File.ReadAllText(Path.Combine(data, "ostrel", "SettingsState.json")));
            Assert.Equal(("STAY IN THE LOOP", "ENABLE NOTIFICATIONS", "NOT NOW"), (Dialog.TitleLabel!.Text, Dialog.ConfirmLabel!.Text, Dialog.CancelLabel!.Text));
            _b.Seconds(0.4f);
            Dialog.OnCancelClicked();
            _b.Seconds(0.3f);
            NotificationRationale.MaybeShow(hub);
            Assert.False(Dialog.IsOpen);
        }
        finally
        {
            Platform.Storage.DataFolder.Override(null);
            Directory.Delete(data, true);
        }
    }
}
