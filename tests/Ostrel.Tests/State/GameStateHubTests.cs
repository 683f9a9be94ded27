/*
 * Tests how the game state hub boots, saves its slices, runs queued actions and reacts to pause,
 * quit and restart. A test boots the hub through the shared host, moves game time on with Step,
 * and then reads the slice files, the hub's memory, the logged warnings or the static services.
 * Saved content has to be written before Boot, because the boot is what loads it. Restart followed
 * by Boot plays the next start of the game on the files left behind.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.State;

public sealed class GameStateHubTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so a host and its files serve
    /// one case only.
    /// </summary>
    private readonly StateTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private DateTime WrittenAt(string slice) => File.GetLastWriteTimeUtc(_t.PathOf(slice));

    [Fact]
    public void SaveNow_writes_at_once_then_batches_a_burst_into_one_delayed_write()
    {
        var hub = _t.Boot();
        _t.Game.Step(1f);
        // Flushing and then stepping 0.6 s leaves no save waiting and no recent write, which the
        // immediate write below depends on.
        hub.FlushAllSave();
        _t.Game.Step(0.6f);

        hub.Economy.gold = 1;
        hub.SaveNow("EconomyState");
        Assert.Contains("\"gold\": 1", File.ReadAllText(_t.PathOf("EconomyState")));

        hub.Economy.gold = 2;
        hub.SaveNow("EconomyState");
        // The lower-case name still reaches the VaultState slice, so the lookup ignores case.
        hub.Vault.progress = 3;
        hub.SaveNow("vaultstate");
        Assert.Contains("\"gold\": 1", File.ReadAllText(_t.PathOf("EconomyState")));
        Assert.DoesNotContain("\"progress\": 3", File.ReadAllText(_t.PathOf("VaultState")));

        // At 0.3 s the burst is still held back; at 0.6 s in all, one wait has written both
        // slices.
        _t.Game.Step(0.3f);
        Assert.Contains("\"gold\": 1", File.ReadAllText(_t.PathOf("EconomyState")));
        _t.Game.Step(0.3f);
        Assert.Contains("\"gold\": 2", File.ReadAllText(_t.PathOf("EconomyState")));
        Assert.Contains("\"progress\": 3", File.ReadAllText(_t.PathOf("VaultState")));
    }

    [Fact]
    public void Deactivating_the_hub_during_the_debounce_writes_it_and_saves_asked_for_while_inactive_are_rearmed()
    {
        var hub = _t.Boot();
        _t.Game.Step(1f);
        hub.SaveNow("EconomyState");
        hub.Economy.gold = 2;
        hub.SaveNow("EconomyState");

        // Deactivation can't leave the pending save waiting for a later frame, so gold 2 is on
        // disk before any Step.
        hub.GameObject.SetActive(false);
        Assert.Contains("\"gold\": 2", File.ReadAllText(_t.PathOf("EconomyState")));
        hub.Economy.gold = 3;
        // While the hub is inactive the request is only remembered: the file keeps 2 until the hub
        // is active again and the delay has run.
        hub.SaveNow("EconomyState");
        Assert.Contains("\"gold\": 2", File.ReadAllText(_t.PathOf("EconomyState")));

        hub.GameObject.SetActive(true);
        _t.Game.Step(0.6f);
        Assert.Contains("\"gold\": 3", File.ReadAllText(_t.PathOf("EconomyState")));

        // A quiet second ends the batching window, so this last save is written at once and shows
        // the hub works normally after the round trip.
        _t.Game.Step(1f);
        hub.Economy.gold = 4;
        hub.SaveNow("EconomyState");
        Assert.Contains("\"gold\": 4", File.ReadAllText(_t.PathOf("EconomyState")));
    }

    [Fact]
    public void A_flush_with_nothing_dirty_asks_for_no_cloud_push_and_an_unknown_name_is_logged_at_the_flush()
    {
        var hub = _t.Boot();
        // The first flush clears what the boot left dirty, and the reset drops the push it may
        // have asked for. Only then does the second flush show what happens with nothing to write.
        hub.FlushSave();
        CloudSave.ResetStatics();
        hub.FlushSave();
        Assert.False(CloudSave.PushPending);

        _t.Game.Step(1f);
        // The name isn't checked against the slices until the flush, which runs at once here after
        // a quiet second. The unknown name still counts as something to save, so a push is
        // requested.
        hub.SaveNow("NoSuchSlice");
        Assert.Contains("[OSTREL] SaveByName: unknown slice 'NoSuchSlice'", _t.Warnings);
        Assert.True(CloudSave.PushPending);
    }

    [Fact]
    public void The_main_thread_queue_runs_32_actions_a_frame_and_survives_a_throwing_one()
    {
        var hub = _t.Boot();
        var ran = 0;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // The threads only enqueue; the actions run inside Step, so the plain increment needs
            // no lock.
            for (var i = 0; i < 10; i++) hub.Enqueue(() => ran++);
        })).ToList();
        threads.ForEach(th => th.Start());
        // Joining first puts all 40 counting actions ahead of the throwing one. The first frame
        // then runs 32 and the second the other 8, followed by the exception, which is logged and
        // doesn't escape Step. The null action is accepted without an error.
        threads.ForEach(th => th.Join());
        hub.Enqueue(() => throw new InvalidOperationException("boom"));
        hub.Enqueue(null);

        _t.Game.Step();
        Assert.Equal(32, ran);
        _t.Game.Step();
        Assert.Equal(40, ran);
        Assert.Contains("[OSTREL] Main-thread action threw: boom", _t.Warnings);
    }

    /// <summary>
    /// A streak grows only when the last login was exactly yesterday: 4 becomes 5 after one day and
    /// 1 after three. A second login today, or a last login in the future, leaves it at 4.
    /// </summary>
    public static TheoryData<long, int, int> Logins => new()
    {
        // last login in days before today (-1 = never; negative: the clock went back), streak before, streak after
        { -1, 1, 1 },
        { 0, 4, 4 },
        { 1, 4, 5 },
        { 3, 4, 1 },
        { -2, 4, 4 },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Daily_login_counts_utc_days(long daysAgo, int before, int after)
    {
        var today = GameStateHub.MidnightUtcUnix(_t.Now);
        // A stored 0 stands for no login yet. For -2 the subtraction adds 172800 seconds, putting
        // the last login two days ahead; the boot still moves it back to today.
        var last = daysAgo == -1 ? 0 : today - (daysAgo * 86400);
        _t.WriteSave("ProgressionState", $"{{ \"loginStreak\": {before}, \"lastLoginUnix\": {last}, \"firstLoginUnix\": 5 }}");
        var hub = _t.Boot();
        Assert.Equal(after, hub.Progression.loginStreak);
        Assert.Equal(today, hub.Progression.lastLoginUnix);
        // A first login that is already set must survive later boots.
        Assert.Equal(5, hub.Progression.firstLoginUnix);
    }

    [Fact]
    public void A_first_boot_tracks_install_and_a_foreground_kill_is_counted_as_a_crash_on_the_next_start()
    {
        var hub = _t.Boot();
        Assert.Equal(["install", "launch", "boot_complete"], AnalyticsService.Pending.Select(e => e.Name));
        Assert.Equal(1, hub.Settings.bootCount);
        Assert.Equal(hub.Auth.playerId, AnalyticsService.Pending[0].PlayerId);
        // The boot's save has to reach the disk first: the false mark in that file is what the
        // next boot reads as a crash.
        _t.Game.Step(0.6f);
        Assert.Contains("\"cleanShutdown\": false", File.ReadAllText(_t.PathOf("SettingsState")));

        // No pause or quit comes before the restart, so nothing has set the mark to true. The
        // install event is also missing the second time, as the saved settings show an earlier
        // boot.
        _t.Restart();
        _t.Boot();
        Assert.Equal(["launch", "crash", "boot_complete"], AnalyticsService.Pending.Select(e => e.Name));
        Assert.Equal(2, _t.Hub!.Settings.bootCount);
    }

    [Fact]
    public void Pause_flushes_with_a_clean_mark_and_a_kill_in_the_background_is_no_crash()
    {
        var hub = _t.Boot();
        hub.Settings.notificationsEnabled = true;
        // Minimizing is noticed on the next Step, which flushes with the clean mark, drops the
        // frame rate to 1 and schedules the reminder.
        _t.Game.Backend.Minimized = true;
        _t.Game.Step();
        Assert.Contains("\"cleanShutdown\": true", File.ReadAllText(_t.PathOf("SettingsState")));
        Assert.Equal(1, _t.Game.Backend.TargetFrameRate);
        Assert.True(NotificationService.Scheduled.ContainsKey(NotificationKind.DailyLoginReminder));
        Assert.Equal(GameStateHub.DailyReminderBody, NotificationService.Scheduled[NotificationKind.DailyLoginReminder].Body);

        _t.Game.Backend.Minimized = false;
        _t.Game.Step();
        // Coming back clears the mark, so a kill in the foreground would count as a crash again.
        Assert.False(hub.Settings.cleanShutdown);
        Assert.Equal(60, _t.Game.Backend.TargetFrameRate);

        // This second pause is needed because the return cleared the mark; it writes true again
        // before the restart.
        _t.Game.Backend.Minimized = true;
        _t.Game.Step();
        _t.Restart();
        _t.Boot();
        Assert.DoesNotContain(AnalyticsService.Pending, e => e.Name == "crash");
    }

    [Fact]
    public void Quit_tracks_the_session_length_and_flushes_every_slice()
    {
        var hub = _t.Boot();
        _t.Game.Step(2.5f);
        _t.Game.Step(1f);
        // No SaveNow follows this change and the step is only 0.01 s, so the flush on quit is what
        // puts 4242 on disk.
        hub.Economy.gold = 4242;
        _t.Game.Backend.CloseRequested = true;
        _t.Game.Step(0.01f);
        Assert.Contains("\"gold\": 4242", File.ReadAllText(_t.PathOf("EconomyState")));
        Assert.Contains("\"cleanShutdown\": true", File.ReadAllText(_t.PathOf("SettingsState")));
    }

    [Fact]
    public void The_quit_writes_every_slice_before_the_rest_of_the_scene_hears_of_it()
    {
        // Made before the hub, so it hears of the quit before the hub does.
        var seen = new QuitReader(_t.PathOf("EconomyState"), _t.PathOf("SettingsState"));
        new GameObject("Reader").AddComponent(seen);
        var hub = _t.Boot();
        _t.Game.Step(1f);
        hub.Economy.gold = 77;
        _t.Game.Backend.CloseRequested = true;
        _t.Game.Step(0.01f);

        // A null here would mean the reader never heard of the quit, a different failure from
        // reading stale files.
        Assert.NotNull(seen.Economy);
        Assert.Contains("\"gold\": 77", seen.Economy);
        Assert.Contains("\"cleanShutdown\": true", seen.Settings);
    }

    /// <summary>
    /// Copies both files at the moment its own quit callback runs, so the test sees what was on
    /// disk then and not after the whole quit has finished.
    /// </summary>
    private sealed class QuitReader(string economy, string settings) : Component
    {
        public string? Economy, Settings;

        protected override void OnApplicationQuit()
        {
            Economy = File.ReadAllText(economy);
            Settings = File.ReadAllText(settings);
        }
    }

    [Fact]
    public void A_second_hub_destroys_itself_and_leaves_the_first_in_charge()
    {
        var hub = _t.Boot();
        var boots = hub.Settings.bootCount;
        // The duplicate is gone after one frame. The unchanged boot count shows it didn't run the
        // boot work on the shared settings.
        var late = new GameObject("Late").AddComponent<GameStateHub>();
        _t.Game.Step();
        Assert.Same(hub, GameStateHub.Instance);
        Assert.True(late.IsDestroyed);
        Assert.Equal(boots, hub.Settings.bootCount);
        Assert.Contains("[OSTREL] Duplicate GameStateHub detected — destroying the late arrival.", _t.Warnings);
    }

    /// <summary>
    /// A stored value that isn't a known code, even one shaped like a path, is replaced by "en"
    /// both in the active language and in the settings themselves.
    /// </summary>
    [Theory]
    [InlineData("he", "he")]
    [InlineData("../../etc/passwd", "en")]
    [InlineData("xx", "en")]
    public void The_settings_language_must_be_a_known_code(string stored, string applied)
    {
        _t.WriteSave("SettingsState", "{ \"language\": \"" + stored + "\" }");
        var hub = _t.Boot();
        Assert.Equal(applied, Localization.ActiveCode);
        Assert.Equal(applied, hub.Settings.language);
    }
}
