/*
 * Checks the short notices laid over the game: toasts, tooltips, achievement banners and the
 * rank-up ceremony. Toasts go through the static ToastQueue.Show into one shared queue, where a
 * toast is shown, waits or is dropped, and the tests step time and read the queue through Q.
 * Tooltip tests build a trigger with TooltipTarget and read the bubble from the shared host.
 * Achievement tests fill a hub, run CheckAll on it and compare the unlocked ids and the banner's
 * queue.
 */
using Ostrel.Game;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Overlays;

public sealed class NoticeTests : IDisposable
{
    private readonly ShellTestBed _b = new(withRouter: false);

    /// <summary>
    /// The analytics state is static and outlives a test instance, so it is cleared before and
    /// after each test.
    /// </summary>
    public NoticeTests() => AnalyticsService.ResetStatics();

    public void Dispose()
    {
        AnalyticsService.ResetStatics();
        _b.Dispose();
    }

    /// <summary>
    /// Reads the shared queue on each use; the tests call Show before they touch it.
    /// </summary>
    private ToastQueue Q => ToastQueue.Instance!;

    [Fact]
    public void The_same_toast_three_times_shows_once_with_one_chime_and_one_vibration()
    {
        for (var i = 0; i < 3; i++)
        {
            ToastQueue.Show("Saved", ToastQueue.Kind.Success);
            _b.Seconds(0.1f);
        }

        // The repeats arrive while the first toast is still up. They match it and are dropped
        // before they can wait, chime or vibrate.
        Assert.Equal(0, Q.Waiting);
        Assert.Equal("Saved", Q.CurrentMessage);
        Assert.Equal(["successChime"], _b.Clips);
        Assert.Single(_b.Vibrator.Calls);
    }

    [Theory]
    [InlineData(" saved ", ToastQueue.Kind.Success, 1)]
    [InlineData("SAVED", ToastQueue.Kind.Info, 2)]
    [InlineData("Saved!", ToastQueue.Kind.Success, 2)]
    public void Duplicates_compare_the_trimmed_text_ignoring_case_and_the_kind(string second, ToastQueue.Kind kind, int waiting)
    {
        // "first" takes the screen, so the later toasts have to wait and can be counted. " saved "
        // matches the waiting "SAVED" and leaves 1; another kind or an added "!" makes it a new
        // toast and gives 2.
        ToastQueue.Show("first", ToastQueue.Kind.Info);
        ToastQueue.Show("SAVED", ToastQueue.Kind.Success);
        ToastQueue.Show(second, kind);
        Assert.Equal(waiting, Q.Waiting);
    }

    [Fact]
    public void An_info_toast_between_two_equal_ones_lets_the_third_show_again()
    {
        ToastQueue.Show("Saved", ToastQueue.Kind.Success);
        ToastQueue.Show("Saved", ToastQueue.Kind.Info);
        ToastQueue.Show("Saved", ToastQueue.Kind.Success);
        // One toast is on screen and two wait. The last "Saved" equals the one on screen but is
        // kept, because the Info toast was queued in between.
        Assert.Equal(2, Q.Waiting);
    }

    [Fact]
    public void Twenty_five_toasts_at_once_keep_the_newest_twenty_waiting_and_busy_ones_hold_shorter()
    {
        for (var i = 0; i < 25; i++) ToastQueue.Show("toast " + i, ToastQueue.Kind.Info);
        Assert.Equal("toast 0", Q.CurrentMessage);
        // Toast 0 goes straight to the screen and the other 24 queue up. The limit of 20 pushes
        // out the oldest waiting ones, 1 to 4, leaving 5 to 24.
        Assert.Equal(Enumerable.Range(5, 20).Select(i => "toast " + i), Q.WaitingToasts.Select(t => t.Message));
        // 0.18 in, 0.77 held (more than three wait), 0.22 out: the next toast is on by 1.25 s.
        _b.Seconds(1.25f);
        Assert.Equal("toast 5", Q.CurrentMessage);
        Assert.Contains("ℹ</color>  toast 5", Q.Label!.Text);
        Assert.StartsWith("<color=#", Q.Label.Text);
    }

    [Theory]
    [InlineData(ToastQueue.Kind.Warning, "errorBuzz", 1.5f)]
    [InlineData(ToastQueue.Kind.Danger, "errorBuzz", 1.5f)]
    [InlineData(ToastQueue.Kind.Info, null, 0.9f)]
    public void Each_kind_sounds_when_queued_and_warnings_keep_their_full_hold(ToastQueue.Kind kind, string? clip, float shownFor)
    {
        for (var i = 0; i < 4; i++) ToastQueue.Show("busy " + i, ToastQueue.Kind.Info);
        _b.Seconds(1.3f);
        _b.MarkAudio();
        ToastQueue.Show("the one", kind);
        // The clip is checked while the toast is still waiting, so the sound belongs to queueing
        // and not to showing.
        Assert.Equal(clip is null ? [] : [clip], _b.Clips);
        while (Q.CurrentMessage != "the one") _b.Step();
        // These times are lower bounds: the toast must still be up after them, and nothing is said
        // about when it leaves.
        _b.Seconds(shownFor);
        Assert.Equal("the one", Q.CurrentMessage);
    }

    [Fact]
    public void The_toast_slides_up_from_244_to_304_and_the_queue_empties_to_an_invisible_slot()
    {
        ToastQueue.Show("hi", ToastQueue.Kind.Info);
        // No time has passed yet, so this is the start pose, 60 below the resting height. The 0.2
        // s that follow cover the 0.18 s entrance.
        Assert.Equal(244, Q.Slot!.AnchoredPosition.Y);
        _b.Seconds(0.2f);
        Assert.Equal((304f, 1f), (Q.Slot.AnchoredPosition.Y, Q.SlotGroup!.Alpha));
        _b.Seconds(2f);
        Assert.False(Q.Running);
        Assert.Null(Q.CurrentMessage);
        Assert.Equal(0, Q.SlotGroup.Alpha);
        // The empty reason must be ignored. Had it been queued, it would hold the screen and the
        // next message would be waiting behind it.
        ToastQueue.ShowReason("", ToastQueue.Kind.Warning);
        ToastQueue.ShowReason("not enough crystals", ToastQueue.Kind.Warning);
        Assert.Equal("NOT ENOUGH CRYSTALS", Q.CurrentMessage);
    }

    [Theory]
    [InlineData("SAVED")]
    [InlineData("TAP A TARGET — or the enemy area for a direct attack")]
    [InlineData("TIPPE EIN ZIEL AN — oder die gegnerische Seite für einen Direktangriff")]
    [InlineData("DECK NEEDS AT LEAST 30 CARDS TO BE SAVED — ADD 12 MORE CARDS FIRST")]
    public void A_toast_shows_its_whole_message_on_at_most_two_lines(string message)
    {
        // The default font is shared by the whole process, so it is remembered before LoadFonts
        // and put back in the finally block.
        var font = FontLibrary.Default;
        _b.LoadFonts();
        try
        {
            ToastQueue.Show(message, ToastQueue.Kind.Info);
            _b.Seconds(0.3f);
            var label = Q.Label!;
            Assert.False(label.IsTruncated, "shown as \"" + label.RenderedText + "\"");
            Assert.InRange(label.LineCount, 1, 2);
            // A long message may shrink the text, but not below MinFontSize; fitting by cutting
            // text off is ruled out by the truncation check.
            Assert.InRange(label.ComputedFontSize, ToastQueue.MinFontSize, ToastQueue.FontSize);
        }
        finally
        {
            FontLibrary.Default = font;
        }
    }

    [Fact]
    public void Touches_pass_through_a_toast_and_a_press_once_it_was_read_sends_it_away()
    {
        ToastQueue.Show("DECK SAVED", ToastQueue.Kind.Info);
        _b.Seconds(0.3f);
        var centre = RectTransformUtility.LocalPointToScreenPoint(Q.Slot!, Q.Slot!.Rect.Center);
        // Hitting nothing, or something behind the toast, is fine; the check fails only when the
        // hit object belongs to the queue.
        Assert.False(EventSystem.Raycast(centre) is { } hit && hit.Transform.IsChildOf(Q.Transform), "the toast catches touches");
        // A press too soon (the one that caused the toast, say) does not cut it short.
        GameInput.InjectPointerDown(centre);
        _b.Step();
        GameInput.InjectPointerUp(centre);
        _b.Seconds(0.5f);
        Assert.Equal("DECK SAVED", Q.CurrentMessage);
        // By now the toast has been up for over 0.8 s, so the same press that was ignored before
        // sends it away. Only the fade-out, plus 0.1 s of slack, is waited for.
        GameInput.InjectPointerDown(centre);
        _b.Step();
        GameInput.InjectPointerUp(centre);
        _b.Seconds(ToastQueue.FadeOut + 0.1f);
        Assert.Null(Q.CurrentMessage);
        Assert.Equal(0, Q.SlotGroup!.Alpha);
    }

    /// <summary>
    /// Puts a 100 by 100 target on its own canvas, with position measured from the canvas centre,
    /// and gives it the tooltip copy for blue.
    /// </summary>
    private (TooltipTrigger Trigger, GameObject Target) TooltipTarget(Vector2 position)
    {
        var canvas = Canvas.Create("TipCanvas", 100);
        canvas.GameObject.AddComponent<CanvasScaler>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var target = OverlayCanvas.Place(OverlayCanvas.Node(canvas.Transform, "Gem"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(100, 100));
        OverlayCanvas.Image(target, ThemeTokens.OffBlack, true);
        var (title, body) = TooltipCopy.ForColor("Blue");
        var trigger = TooltipTrigger.Attach(target.GameObject, title, body);
        _b.Step();
        return (trigger, target.GameObject);
    }

    [Fact]
    public void A_tooltip_shows_after_a_hold_of_035_seconds_and_fades_out_on_release()
    {
        var (trigger, target) = TooltipTarget(Vector2.Zero);
        var at = ShellTestBed.CentreOf(target);
        GameInput.InjectPointerMove(at + new Vector2(0, 300));
        _b.Step();
        GameInput.InjectPointerDown(at);
        _b.Step();
        // The checks bracket the threshold: nothing is shown after about 0.28 s of holding, and
        // the bubble is up once a further 0.07 s brings the hold to 0.35.
        _b.Seconds(0.28f);
        Assert.False(trigger.Shown);
        _b.Seconds(0.07f);
        Assert.True(trigger.Shown);
        var host = TooltipHost.Instance!;
        Assert.Equal(("BLUE — CRYSTALS", "Blue cards spend Crystals (you gain +1 each turn, no cap)."), (host.TitleLabel!.Text, host.BodyLabel!.Text));
        // Above the trigger: its bottom edge 24 above the trigger's top (y 550 + 50 on the canvas).
        Assert.Equal(new Vector2(0.5f, 0), host.Bubble!.Pivot);
        Assert.Equal(new Vector2(540, 1010 + 24), host.Bubble.AnchoredPosition);
        GameInput.InjectPointerUp(at);
        _b.Seconds(0.1f);
        Assert.False(host.Bubble.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_trigger_near_the_top_gets_its_bubble_below_it()
    {
        var (trigger, _) = TooltipTarget(new Vector2(0, 880));
        // Calls the host directly, so no hold is needed and only the placement is tested.
        TooltipHost.EnsureInstance().ShowFor(trigger);
        var host = TooltipHost.Instance!;
        Assert.Equal(new Vector2(0.5f, 1), host.Bubble!.Pivot);
        // The pivot is the bubble's top edge here. The trigger's centre is at 960 + 880 = 1840;
        // less its half height of 50 and the gap of 24, that gives 1766. Above the trigger the
        // bubble would start at 1914 on a canvas 1920 high, which leaves it no room.
        Assert.Equal(1840 - 50 - 24, host.Bubble.AnchoredPosition.Y);
    }

    /// <summary>
    /// An unknown key comes back as its own title, unchanged, and null gives an empty title instead
    /// of failing.
    /// </summary>
    [Theory]
    [InlineData("Blue", "BLUE — CRYSTALS")]
    [InlineData("blue", "BLUE — CRYSTALS")]
    [InlineData("purple", "purple")]
    [InlineData(null, "")]
    public void Colour_copy_is_looked_up_in_lower_case(string? key, string title)
    {
        Assert.Equal(title, TooltipCopy.ForColor(key).Title);
        Assert.Equal(("DIG N", "Send the top N cards of your deck to the graveyard."), TooltipCopy.ForKeyword("dig"));
    }

    private static GameStateHub Hub(Action<GameStateHub> set)
    {
        var hub = new GameObject("Hub").AddComponent<GameStateHub>();
        set(hub);
        return hub;
    }

    [Fact]
    public void One_win_unlocks_exactly_first_blood_with_its_banner_and_event_and_nothing_twice()
    {
        var data = Directory.CreateTempSubdirectory("ostrel-ach-").FullName;
        Ostrel.Platform.Storage.DataFolder.Override(data);
        try
        {
            var hub = Hub(h =>
            {
                h.Progression = new ProgressionState { totalWins = 1 };
                // The library holds one default deck, which must not unlock anything by itself.
                h.DeckLibrary = new DeckLibrary { decks = [new DeckEntry()] };
            });
            AnalyticsService.ResetStatics();
            AnalyticsService.SetUser("player", "name");
            AchievementService.CheckAll(hub);
            Assert.Equal(["first_win"], hub.Progression.unlockedAchievementIds);
            var banner = AchievementToast.Existing!;
            _b.Seconds(0.35f);
            Assert.Equal(("FIRST BLOOD", "Win your first duel"), (banner.TitleText!.Text, banner.DescText!.Text));
            Assert.True(banner.Banner!.GameObject.ActiveSelf);
            // Exactly one event of this name may be pending; events with other names do not
            // matter.
            var e = Assert.Single(AnalyticsService.Pending, p => p.Name == "achievement_unlock");
            Assert.Contains(e.Properties!, p => p.Key == "achievement_id" && (string)p.Value! == "first_win");
            // The id is already in the unlocked list, so a second check must add neither an id nor
            // a banner.
            AchievementService.CheckAll(hub);
            Assert.Single(hub.Progression.unlockedAchievementIds);
            Assert.Equal(0, banner.Waiting);
        }
        finally
        {
            Ostrel.Platform.Storage.DataFolder.Override(null);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The ladder achievements depend on tier and points together: tier 3 with 40 points still
    /// misses ladder_300, while tier 4 reaches it with none. The expected arrays are compared in
    /// order, so reordering the table breaks this test.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { "rank_silver", "rank_gold", "ladder_150" })]
    [InlineData(3, 40, new[] { "rank_silver", "rank_gold", "ladder_150" })]
    [InlineData(4, 0, new[] { "rank_silver", "rank_gold", "rank_diamond", "ladder_150", "ladder_300" })]
    public void Rank_and_ladder_achievements_unlock_in_table_order(int tier, int points, string[] expected)
    {
        var hub = Hub(h => h.Progression = new ProgressionState { rankTier = tier, rankPoints = points });
        var data = Directory.CreateTempSubdirectory("ostrel-ach-").FullName;
        Ostrel.Platform.Storage.DataFolder.Override(data);
        try
        {
            AchievementService.CheckAll(hub);
            Assert.Equal(expected, hub.Progression.unlockedAchievementIds);
            // The first banner is already on show, so one fewer than the unlocked count is
            // waiting: 2 of 3, or 4 of 5.
            Assert.Equal(expected.Length - 1, AchievementToast.Existing!.Waiting);
        }
        finally
        {
            Ostrel.Platform.Storage.DataFolder.Override(null);
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The newest match is the last entry. In { true, true, false, true } the count starts at the
    /// end and stops at the loss, giving 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, false, true }, 1f)]
    [InlineData(new[] { true, true, true, true, true, true, true, true, true, true }, 10f)]
    [InlineData(new bool[0], 0f)]
    public void The_streak_counts_wins_back_from_the_newest_match(bool[] history, float streak)
    {
        var hub = Hub(h => h.Progression = new ProgressionState { matchHistory = history.Select(w => new MatchHistoryEntry { won = w }).ToList() });
        Assert.Equal(streak, AchievementCatalog.Streak(hub));
        // These two checks do not depend on the history. They pin the table's size and its last
        // entry, so adding an achievement means updating them.
        Assert.Equal(20, AchievementCatalog.All.Length);
        Assert.Equal("ach_deck_master_desc", AchievementCatalog.All[^1].DescKey);
    }

    [Fact]
    public void The_rank_up_ceremony_dismisses_itself_after_036_plus_26_seconds_and_fades_over_02()
    {
        var c = RankUpCeremony.Show(new RankLadder.Result(1, 2, 90, 15, 25, true, true, false));
        Assert.Same(c, RankUpCeremony.Active);
        Assert.Contains("achievement", _b.Clips);
        // ToDictionary throws on a repeated key, so each text label on the card needs a name of
        // its own.
        var texts = c.Card!.GameObject.GetComponentsInChildren<TextLabel>().ToDictionary(t => t.Name, t => t.Text);
        Assert.Equal(("RANK UP!", "SILVER", "BRONZE   →   SILVER", "TAP TO CONTINUE"), (texts["Eyebrow"], texts["Tier"], texts["Sub"], texts["Hint"]));
        // Intro and hold add up to 2.96 s, so the ceremony still stands at 2.9 and is fading at
        // 3.0. Another 0.25 s outlasts the 0.2 s fade, after which the object is gone and Active
        // is cleared.
        _b.Seconds(2.9f);
        Assert.False(c.Dismissing);
        _b.Seconds(0.1f);
        Assert.True(c.Dismissing);
        Assert.True(c.Group!.Alpha < 1);
        _b.Seconds(0.25f);
        Assert.False(c.IsAlive);
        Assert.Null(RankUpCeremony.Active);
    }

    [Fact]
    public void Tapping_the_ceremony_during_its_intro_fades_it_out_at_once()
    {
        var c = RankUpCeremony.Show(new RankLadder.Result(2, 3, 190, 215, 25, true, true, false));
        _b.Seconds(0.1f);
        // The tap lands near a screen corner, away from the centre, and at 0.1 s the 0.36 s intro
        // is still running.
        GameInput.InjectTap(new Vector2(20, 20));
        _b.Step();
        Assert.True(c.Dismissing);
        _b.Seconds(0.25f);
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void A_stat_row_with_a_tooltip_body_carries_a_trigger_through_the_kit()
    {
        // MakeStatRow gets its triggers through this shared service, so it is set before the row
        // is built and cleared in the finally block.
        GameServices.Current.Tooltips = new TooltipTrigger.Attacher();
        try
        {
            var canvas = Canvas.Create("Rows");
            var row = Ostrel.Game.UI.Meta.UiBuilder.MakeStatRow(canvas.Transform, "WINS", "12", null, "Duels you won.");
            var trigger = row.GetComponent<TooltipTrigger>()!;
            Assert.Equal(("WINS", "Duels you won."), (trigger.Title, trigger.Body));
            // Without a tooltip body the row gets no trigger, even with the attacher installed.
            Assert.Null(Ostrel.Game.UI.Meta.UiBuilder.MakeStatRow(canvas.Transform, "LOSSES", "3").GetComponent<TooltipTrigger>());
        }
        finally
        {
            GameServices.Current.Tooltips = null;
        }
    }
}
