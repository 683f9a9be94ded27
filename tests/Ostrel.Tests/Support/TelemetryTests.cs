/*
 * Tests the support services around the game: analytics batches, the crash log, the bug report,
 * local notifications and the review prompt. The analytics tests queue events, flush them and read
 * the stored batches back from a test server. The others call static services and then inspect the
 * files, captured log messages or the opened link. Most state here is static, so each test relies
 * on the host that is created with the class and disposed after it.
 */
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.TestKit;
using Ostrel.Tests.Net;
using Ostrel.Tests.State;

namespace Ostrel.Tests.Support;

public sealed class TelemetryTests : IDisposable
{
    private readonly StateTestHost _t = new();

    public void Dispose()
    {
        // The client goes first, while the host it runs under still exists.
        NakamaClient.Instance?.Dispose();
        _t.Dispose();
    }

    [Fact]
    public async Task Batches_keep_the_newest_1024_in_order_and_are_keyed_by_session_and_number()
    {
        await using var server = await NetTestServer.StartAsync(ownDataFolder: false);
        Assert.Equal(string.Empty, AnalyticsService.SessionId);
        // Before SetUser there is no session id, and an event tracked then is dropped instead of
        // queued.
        AnalyticsService.Track("ignored");
        AnalyticsService.SetUser("p1", "Ann");
        Assert.Empty(AnalyticsService.Pending);
        var net = NakamaClient.Create(server.Config());
        Assert.True(await net.AuthenticateDevice("device-telemetry-1", "Ann"));
        // 1030 events exceed the limit of 1024 by 6, so numbers 0 to 5 are dropped and 6 becomes
        // the oldest one kept.
        for (var i = 0; i < 1030; i++) AnalyticsService.Track("e", ("i", i));
        AnalyticsService.Flush();
        AnalyticsService.Track("next");
        AnalyticsService.Flush();

        var sid = AnalyticsService.SessionId;
        string? first = null, second = null;
        // Flush returns before the write has reached the server, so the test polls. The ??= keeps
        // a batch once it has been read and asks again only for the missing one.
        await Wait.UntilAsync(async () =>
        {
            first ??= await net.ReadStorage("analytics", sid + "_0");
            second ??= await net.ReadStorage("analytics", sid + "_1");
            return first is not null && second is not null;
        });
        // Two flushes give the numbers 0 and 1; a third key would mean that a batch was split or
        // sent twice.
        Assert.Null(await net.ReadStorage("analytics", sid + "_2"));
        // Splitting at the start of each event gives one piece more than there are events, hence
        // the minus one.
        Assert.Equal(1024, first!.Split("{\"n\":").Length - 1);
        // The closing braces are part of the search text, so 6 cannot match 60 or 600.
        Assert.Contains("\"p\":{\"i\":6}}", first, StringComparison.Ordinal);
        Assert.DoesNotContain("\"p\":{\"i\":5}}", first, StringComparison.Ordinal);
        Assert.Contains("{\"n\":\"next\"", second!, StringComparison.Ordinal);
    }

    [Fact]
    public void An_event_is_written_byte_exact()
    {
        AnalyticsService.SetUser("p1", "Ann");
        // Covers the writer's special cases. The repeated "flag" keeps its first place but takes
        // the last value, false, and the entry with the empty key is left out. In the string, the
        // quote, backslash and newline are escaped, the tab becomes a space and ü stays as it is.
        AnalyticsService.Track("x", ("flag", true), ("", 3), ("none", null), ("s", "q\"b\\t\tn\nü"), ("flag", false), ("big", 5L), ("u", 7u), ("ul", 8UL), ("f", 0.1f), ("d", -2.5));
        AnalyticsService.Track("bare");
        var events = AnalyticsService.Pending;
        var json = AnalyticsService.BuildBatchJson(events);
        // Time, session, platform and version differ between runs, so the expected text takes them
        // from the queued event.
        var head = "{\"n\":\"x\",\"t\":" + events[0].TimestampUnix + ",\"sid\":\"" + events[0].SessionId + "\",\"plat\":\"" + events[0].Platform + "\",\"app\":\"" + events[0].AppVersion + "\"";
        Assert.StartsWith("{\"v\":1,\"events\":[" + head + ",\"p\":{\"flag\":false,\"none\":null,\"s\":\"q\\\"b\\\\t n\\nü\",\"big\":5,\"u\":7,\"ul\":8,\"f\":0.1,\"d\":-2.5}},{\"n\":\"bare\",", json, StringComparison.Ordinal);
        // An event without properties ends after its header fields, with no "p" object.
        Assert.EndsWith("\"}]}", json, StringComparison.Ordinal);
    }

    [Fact]
    public void Numbers_json_cannot_hold_are_written_as_null_and_the_batch_parses()
    {
        AnalyticsService.SetUser("p1", "Ann");
        // JSON has no NaN or infinity, and writing one as it is would make the whole batch
        // unparseable. The finite 1.5 shows that its neighbours are kept.
        AnalyticsService.Track("x", ("nan", float.NaN), ("inf", double.PositiveInfinity), ("ninf", float.NegativeInfinity), ("ok", 1.5));
        using var doc = System.Text.Json.JsonDocument.Parse(AnalyticsService.BuildBatchJson(AnalyticsService.Pending));
        var p = doc.RootElement.GetProperty("events")[0].GetProperty("p");
        Assert.Equal("{\"nan\":null,\"inf\":null,\"ninf\":null,\"ok\":1.5}", p.GetRawText());
    }

    [Fact]
    public async Task A_flush_while_signed_out_empties_the_queue_and_writes_nothing()
    {
        await using var server = await NetTestServer.StartAsync(ownDataFolder: false);
        // Null still starts a session; its events carry the player id "anonymous".
        AnalyticsService.SetUser(null, null);
        var net = NakamaClient.Create(server.Config());
        AnalyticsService.Track("e");
        Assert.Equal("anonymous", Assert.Single(AnalyticsService.Pending).PlayerId);
        // The client exists but is not authenticated. The events are discarded, not held back,
        // which is why signing in afterwards still finds no batch 0.
        AnalyticsService.Flush();
        Assert.Empty(AnalyticsService.Pending);
        Assert.True(await net.AuthenticateDevice("device-telemetry-2", "Bob"));
        Assert.Null(await net.ReadStorage("analytics", AnalyticsService.SessionId + "_0"));
    }

    [Fact]
    public void Exceptions_go_to_the_crash_log_which_rolls_over_above_100_kb()
    {
        CrashReporter.Initialize();
        Log.Warning("just a warning");
        Log.Error("an error");
        // Warnings and errors are only counted; it takes an exception to create the log file.
        Assert.False(CrashReporter.HasLog());
        Assert.Equal((1, 1), (CrashReporter.WarningCount, CrashReporter.ErrorCount));

        // The file is filled to exactly the limit, so the next entry pushes it over. It is then
        // moved aside, and the second exception starts a new file.
        File.WriteAllText(CrashReporter.LogPath, new string('o', CrashReporter.MaxBytes));
        Log.Exception(new InvalidOperationException("first"));
        Assert.False(File.Exists(CrashReporter.LogPath));
        Log.Exception(new InvalidOperationException("second"));
        var all = CrashReporter.ReadAll();
        // ReadAll joins the rolled-over text and the current file, oldest first.
        Assert.StartsWith(new string('o', 100), all, StringComparison.Ordinal);
        Assert.True(all.IndexOf("first", StringComparison.Ordinal) < all.IndexOf("second", StringComparison.Ordinal));
        Assert.Contains("Type: Exception" + Environment.NewLine, all, StringComparison.Ordinal);
        // No state hub is booted in this test, so the entry has no player to name.
        Assert.Contains("Player ID: ?" + Environment.NewLine, all, StringComparison.Ordinal);
        Assert.Equal(2, CrashReporter.ExceptionCount);
    }

    [Fact]
    public async Task Exceptions_off_the_main_thread_reach_the_crash_log_and_a_fatal_one_writes_the_pending_saves_first()
    {
        var hub = _t.Boot();
        CrashReporter.Initialize();
        FaultAndForget();
        // The runtime reports an unobserved fault only when the faulted task is finalized, so each
        // poll forces a collection. One pass may come before the task has even failed.
        await Wait.Until(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return CrashReporter.ReadAll().Contains("forgotten task fault", StringComparison.Ordinal);
        });
        Assert.Contains("[Crash] Unobserved task exception:", CrashReporter.ReadAll(), StringComparison.Ordinal);

        // Saving here starts the throttle gap, so the change to 4321 stays in memory until
        // something forces the write.
        hub.FlushAllSave();
        hub.Economy.gold = 4321;
        // Within the throttle gap: the write waits for the debounce.
        hub.SaveNow("EconomyState");
        Assert.DoesNotContain("4321", File.ReadAllText(_t.PathOf("EconomyState")), StringComparison.Ordinal);
        // The handler is called directly because a real unhandled exception would end the test
        // process.
        CrashReporter.OnUnhandledException(null, new UnhandledExceptionEventArgs(new InvalidOperationException("worker died"), isTerminating: true));
        var log = CrashReporter.ReadAll();
        Assert.Contains("[Crash] Unhandled exception; the game must close: System.InvalidOperationException: worker died", log, StringComparison.Ordinal);
        Assert.Contains("App version: " + DeviceInfo.AppVersion + Environment.NewLine, log, StringComparison.Ordinal);
        // The gold is on disk without any wait for the debounce, so the fatal path itself flushed
        // the pending save.
        Assert.Contains("\"gold\": 4321", File.ReadAllText(_t.PathOf("EconomyState")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Inlined into the test, the task could stay reachable from its frame and never be finalized
    /// while the test polls.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void FaultAndForget() => _ = Task.Run(() => throw new InvalidOperationException("forgotten task fault"));

    [Fact]
    public void The_bug_report_opens_a_percent_encoded_mailto_and_copies_the_body()
    {
        string? opened = null;
        _t.Game.Services.Platform.LinkHandler = url => { opened = url; return true; };
        BugReport.OpenComposer();
        Assert.NotNull(opened);
        Assert.StartsWith("mailto:" + BugReport.SupportEmail + "?subject=OSTREL%20bug%20report%20%28v", opened, StringComparison.Ordinal);
        Assert.Contains("&body=Describe%20what%20happened%3A%0A%0A%0AWhat", opened, StringComparison.Ordinal);
        Assert.DoesNotContain(" ", opened, StringComparison.Ordinal);
        // The body is also put on the clipboard, so the report is not lost if no mail program
        // takes the link.
        Assert.Equal(BugReport.ComposeBody(), _t.Game.Backend.ClipboardText);
        // The check mark becomes its three UTF-8 bytes, E2 9C 93. The unreserved characters - _ .
        // ~ stay, while & must be encoded or it would start a new mailto field.
        Assert.Equal("%E2%9C%93a-_.~%26", BugReport.PercentEncode("✓a-_.~&"));

        // A handler that returns false reports that the link was not opened, which must leave a
        // warning.
        _t.Game.Services.Platform.LinkHandler = _ => false;
        BugReport.OpenComposer();
        Assert.Contains(_t.Warnings, w => w.StartsWith("[BugReport] OpenURL failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Notifications_are_recorded_only_when_allowed_and_in_the_future()
    {
        var hub = _t.Boot();
        NotificationService.ScheduleLocal(NotificationKind.StreakAtRisk, WallClock.LocalNow.AddHours(1), "t", "b");
        Assert.Empty(NotificationService.Scheduled);
        Assert.Contains("[Notifications] ScheduleLocal(StreakAtRisk) skipped — not authorized.", _t.Messages);

        hub.Settings.notificationsEnabled = true;
        // Permission is now given, so only the past time can be the reason for the empty list.
        NotificationService.ScheduleLocal(NotificationKind.StreakAtRisk, WallClock.LocalNow.AddHours(-1), "t", "b");
        Assert.Empty(NotificationService.Scheduled);
        NotificationService.ScheduleLocal(NotificationKind.StreakAtRisk, WallClock.LocalNow.AddHours(1), "one", "b");
        NotificationService.ScheduleLocal(NotificationKind.StreakAtRisk, WallClock.LocalNow.AddHours(2), "two", "b");
        // Pending notifications are kept per kind: the second one replaces the first, and
        // CancelAll below therefore counts 1.
        Assert.Equal("two", Assert.Single(NotificationService.Scheduled).Value.Title);
        NotificationService.CancelAll();
        Assert.Contains("[Notifications] CANCEL ALL — clearing 1 pending.", _t.Messages);
    }

    [Fact]
    public void The_review_prompt_needs_wins_an_old_first_login_and_respects_cooldown_and_cap()
    {
        var hub = _t.Boot();
        var p = hub.Progression;
        p.totalWins = 2;
        // Two days back, so the age of the first login does not stand in the way and the win count
        // decides.
        p.firstLoginUnix = WallClock.UnixNow - (2 * 86400);
        ReviewPrompt.MaybeRequest(hub, "win_streak_3");
        Assert.Contains("[ReviewPrompt] Skip (win_streak_3): only 2 wins (<3).", _t.Messages);

        p.totalWins = 3;
        ReviewPrompt.MaybeRequest(hub, "win_streak_3");
        Assert.Equal(1, p.reviewPromptsShown);
        // The count is written to disk at once, so closing the game cannot bring the prompt back
        // early.
        Assert.Contains("\"reviewPromptsShown\": 1", File.ReadAllText(_t.PathOf("ProgressionState")));
        ReviewPrompt.MaybeRequest(hub, "ach_gold");
        Assert.Contains(_t.Messages, m => m.StartsWith("[ReviewPrompt] Skip (ach_gold): cooldown until ", StringComparison.Ordinal));

        p.reviewPromptsShown = 3;
        // Clearing the cooldown leaves the lifetime cap as the reason for the skip.
        p.reviewPromptDoNotAskUntil = 0;
        ReviewPrompt.MaybeRequest(hub, "ach_gold");
        Assert.Contains("[ReviewPrompt] Skip (ach_gold): lifetime cap reached (3).", _t.Messages);
    }
}
