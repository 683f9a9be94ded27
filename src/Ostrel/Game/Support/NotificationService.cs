/*
 * Keeps an in-memory table of pending notifications, at most one per kind, and logs what is done
 * to it. ScheduleLocal adds an entry only while the settings enable notifications and the time is
 * still ahead; Cancel and CancelAll take entries out. An entry stays until it is replaced or
 * removed, even after its time has passed.
 */
using System.Globalization;
using Ostrel.Game.State;
using Ostrel.Platform.App;

namespace Ostrel.Game.Support;

/// <summary>
/// Local notifications behind the notifications setting. The desktop has no notification
/// centre to hand them to, so the service keeps its table and logs what it would post.
/// </summary>
public static class NotificationService
{
    public readonly record struct ScheduledEntry(DateTime When, string Title, string Body);

    private static readonly Dictionary<NotificationKind, ScheduledEntry> _scheduled = new();

    public static IReadOnlyDictionary<NotificationKind, ScheduledEntry> Scheduled => _scheduled;

    /// <summary>
    /// False when the hub or its settings are missing, since the pattern doesn't match null.
    /// </summary>
    public static bool IsAuthorized => GameStateHub.Instance?.Settings is { notificationsEnabled: true };

    public static void RequestPermission(Action<bool>? onResult)
    {
        var hub = GameStateHub.Instance;
        if (hub?.Settings is not null)
        {
            // Records only that the question was put. notificationsEnabled is left alone, so the
            // true passed to onResult does not by itself let ScheduleLocal through.
            hub.Settings.notificationPermissionAsked = true;
            hub.SaveNow("SettingsState");
            hub.FlushSave();
        }

        Log.Info("[Notifications] REQUEST PERMISSION (Android stub) — granting true.");
        onResult?.Invoke(true);
    }

    public static void ScheduleLocal(NotificationKind kind, DateTime when, string title, string body)
    {
        if (!IsAuthorized)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notifications] ScheduleLocal({0}) skipped — not authorized.", kind));
            return;
        }

        var now = WallClock.LocalNow;
        // A time equal to now is refused too. DateTime comparison ignores Kind, so the caller must
        // pass local time.
        if (when <= now)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Notifications] ScheduleLocal({0}): fire time {1:O} is in the past (now={2:O}); ignored.", kind, when, now));
            return;
        }

        // The indexer overwrites, so scheduling a kind again replaces its pending entry.
        _scheduled[kind] = new ScheduledEntry(when, title, body);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notifications] SCHEDULE id={0} kind={1} at={2:O} title=\"{3}\" body=\"{4}\"", (int)kind, kind, when, title, body));
    }

    public static void Cancel(NotificationKind kind)
    {
        if (_scheduled.Remove(kind)) Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notifications] CANCEL id={0} kind={1}", (int)kind, kind));
        else Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notifications] Cancel({0}) — not scheduled.", kind));
    }

    public static void CancelAll()
    {
        if (_scheduled.Count == 0)
        {
            Log.Info("[Notifications] CANCEL ALL — nothing scheduled.");
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Notifications] CANCEL ALL — clearing {0} pending.", _scheduled.Count));
        _scheduled.Clear();
    }

    internal static void ResetStatics() => _scheduled.Clear();
}
