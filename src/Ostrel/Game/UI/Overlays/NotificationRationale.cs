/*
 * Puts the question about reminders in the game's own dialog first and goes on to the permission
 * request only when the player confirms. Notifications are switched on and saved only if that
 * request is granted.
 */
using System.Globalization;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Support;

namespace Ostrel.Game.UI.Overlays;

/// <summary>A one-time explanation shown before the app asks for permission to post notifications.</summary>
public static class NotificationRationale
{
    public static bool PlatformShowsPermissionDialog() => true;

    public static void MaybeShow(GameStateHub? hub)
    {
        var s = hub?.Settings;
        if (hub is null || s is null || s.notificationPermissionAsked) return;
        // Set and flushed before the dialog opens, so a game closed while the question is still up
        // counts as asked and does not ask again.
        s.notificationPermissionAsked = true;
        hub.SaveNow("SettingsState");
        hub.FlushSave();
        var up = CultureInfo.InvariantCulture;
        ConfirmDialog.Ask(
            Localization.T("notif_rationale_title", "STAY IN THE LOOP").ToUpper(up),
            Localization.T("notif_rationale_body", "Get reminders for daily rewards, mission resets, and friend challenges. Skip if you'd rather not."),
            () => NotificationService.RequestPermission(granted =>
            {
                if (!granted) return;
                s.notificationsEnabled = true;
                hub.SaveNow("SettingsState");
                hub.FlushSave();
            }),
            Localization.T("notif_rationale_confirm", "ENABLE NOTIFICATIONS").ToUpper(up),
            Localization.T("notif_rationale_cancel", "NOT NOW").ToUpper(up));
    }
}
