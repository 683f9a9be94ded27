/*
 * Saves the game and quiets audio, frame rate and network as the app is paused, loses focus, quits
 * or is destroyed, and restores them on return. The cleanShutdown flag is set before the save on
 * the way out and cleared on return from a pause. A hub marked _duplicate ignores these callbacks,
 * so it can't touch the shared state.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Audio;

namespace Ostrel.Game.State;

public sealed partial class GameStateHub
{
    public const string DailyReminderTitle = "OSTREL";
    public const string DailyReminderBody = "Your rank is waiting. Climb the ladder.";

    /// <summary>
    /// Decides whether the connection is left running in the background and which resume path is
    /// taken afterwards.
    /// </summary>
    private static bool OnlineDuelInProgress =>
        OnlineDuelManager.Instance is { } m && m.State == OnlineDuelManager.MatchState.InGame;

    protected override void OnApplicationPause(bool paused)
    {
        if (_duplicate) return;
        if (paused) GoToBackground();
        else ReturnFromBackground();
    }

    /// <summary>
    /// The flag is set before FlushAllSave so that it is part of what gets written, and saving
    /// comes before the network is suspended.
    /// </summary>
    private void GoToBackground()
    {
        try { AnalyticsService.Flush(); }
        catch (Exception) { }

        if (Settings is not null) Settings.cleanShutdown = true;
        FlushAllSave();
        var fps = Time.TargetFrameRate;
        _preBackgroundTargetFps = fps <= 1 ? 1 : fps;
        AudioSystem.Paused = true;
        Time.TargetFrameRate = 1;
        if (!OnlineDuelInProgress && Net is not null)
        {
            try { _ = Net.SuspendForBackgroundAsync(); }
            catch (Exception) { }
        }

        if (Settings is not null && Settings.notificationsEnabled)
        {
            NotificationService.ScheduleLocal(NotificationKind.DailyLoginReminder, WallClock.LocalNow.AddHours(24), DailyReminderTitle, DailyReminderBody);
        }
    }

    private void ReturnFromBackground()
    {
        AudioSystem.Paused = false;
        if (Settings is not null)
        {
            // Saved at once, so a crash in the foreground leaves false on disk.
            Settings.cleanShutdown = false;
            SaveNow("SettingsState");
        }

        Time.TargetFrameRate = _preBackgroundTargetFps;
        MotionPrefs.Refresh();
        ApplyDailyLogin();
        if (OnlineDuelInProgress)
        {
            try { _ = OnlineDuelManager.Instance!.ResumeAfterBackground(); }
            catch (Exception) { }
        }
        else if (Net is not null)
        {
            _ = ResumeOnlineAsync();
        }
    }

    /// <summary>
    /// Losing focus only mutes and saves; frame rate, connection and cleanShutdown are left as they
    /// are.
    /// </summary>
    protected override void OnApplicationFocus(bool focused)
    {
        if (_duplicate) return;
        if (focused)
        {
            AudioSystem.Paused = false;
            return;
        }

        AudioSystem.Paused = true;
        FlushAllSave();
    }

    // The host runs this first on its quit path: the slices are on disk before the network is touched.
    private void SaveForQuit()
    {
        if (Settings is not null) Settings.cleanShutdown = true;
        FlushAllSave();
    }

    protected override void OnApplicationQuit()
    {
        if (_duplicate) return;
        // Halves round to the even second, so 2.5 is tracked as 2, and a negative span becomes 0.
        var seconds = Math.Max(0, (int)Math.Round(UnscaledNow - _bootTimeUnscaled, MidpointRounding.ToEven));
        AnalyticsService.Track(AnalyticsService.EVT_SESSION_LENGTH, ("seconds", seconds));
        try { AnalyticsService.Flush(); }
        catch (Exception) { }

        // With a quit host, SaveForQuit has its turn through SavingForQuit; without one it must
        // run here.
        if (_quitSaveHost is null) SaveForQuit();
        else
        {
            if (Settings is not null) Settings.cleanShutdown = true;
            // Written at the start of the quit; only what changed since goes out again.
            FlushSave();
        }
        DisposeNet();
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        if (_quitSaveHost is not null) _quitSaveHost.SavingForQuit -= SaveForQuit;
        _quitSaveHost = null;
        DisposeNet();
        Slot.Release(this);
    }

    /// <summary>
    /// Quit and destroy both call this, and the null Net makes the second call return at once. It
    /// also makes IdentityAndFirstSync drop work still queued for the old client. A failing Dispose
    /// is swallowed so that Net is cleared regardless.
    /// </summary>
    private void DisposeNet()
    {
        if (Net is null) return;
        Net.OnConnected -= OnNakamaConnected;
        Net.OnNotification -= OnNakamaNotification;
        try { Net.Dispose(); }
        catch (Exception) { }

        Net = null;
    }
}
