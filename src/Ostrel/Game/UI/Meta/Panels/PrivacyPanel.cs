/*
 * Supplies the privacy policy text to the LegalPanel base and adds a button that deletes the
 * player's account. A tap leads through two confirmation dialogs to RunDeletion, which starts the
 * server call and hands the finished task to Finish. Finish runs at once if the task is already
 * complete, otherwise through the GameStateHub queue, and reports the outcome as a toast.
 */
using System.Globalization;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The privacy policy, with the deletion of the player's account.</summary>
public sealed class PrivacyPanel : LegalPanel
{
    /// <summary>The headings and paragraphs in the active language.</summary>
    public static (string Heading, string Body)[] Sections =>
    [
        (T("privacy_data_we_heading", "DATA WE COLLECT"), T("privacy_data_we_body", "OSTREL stores your display name, your statistics and match history, and your deck library, collection and settings. To recognise your account without a password, the game sends the game's server an anonymous device identifier: a one-way hash of this device's id, or a random id when the device has none. It is used only to sign you back in.")),
        (T("privacy_google_signin_heading", "GOOGLE SIGN-IN (OPTIONAL)"), T("privacy_google_signin_body", "You can link a Google account so you can recover your account on another device. Linking shares only your Google account identifier and e-mail address with the game's servers; the server keeps the identifier, and the address is kept in the save on your device.")),
        (T("privacy_local_storage_heading", "LOCAL STORAGE"), T("privacy_local_storage_body", "Your decks, progress and settings live in files on this device. While you are signed in, cloud sync backs them up to the game's server as one bundle, together with your friends list, and restores them on a new device.")),
        (T("privacy_no_thirdparty_heading", "NO THIRD-PARTY TRACKING"), T("privacy_no_thirdparty_body", "The game contains no advertising or tracking libraries. Network calls go only to the game's own server: sign-in, cloud save, friends and challenges, online matches, and short gameplay events (such as a duel started or won) kept with your account to improve the game.")),
        (T("privacy_diagnostics_heading", "DIAGNOSTICS"), T("privacy_diagnostics_body", "Crash logs are written to this device and stay there; the game never uploads them. A crash log leaves the device only if you export it yourself from the settings and send it to us.")),
        (T("privacy_account_deletion_heading", "ACCOUNT DELETION"), string.Format(CultureInfo.InvariantCulture, T("privacy_account_deletion_body", "The button below deletes your account and all of its data on the game's server at once: cloud save, rank, match results, friends and any linked Google sign-in. Your local progress stays on this device until you clear the app's storage. You can also ask for deletion by writing to {0}; such requests are handled within 30 days."), BugReport.SupportEmail)),
        (T("privacy_children_heading", "CHILDREN"), T("privacy_children_body", "OSTREL is not directed at children under 13. If a child under 13 has given us data, write to us and it will be deleted.")),
        (T("privacy_contact_heading", "CONTACT"), string.Format(CultureInfo.InvariantCulture, T("privacy_contact_body", "Questions about privacy go to {0}. The version on this screen is the current policy."), BugReport.SupportEmail)),
    ];

    protected override string TitleKey => "privacy_title";

    protected override string TitleFallback => "PRIVACY POLICY";

    /// <summary>
    /// Sections builds a new array on each read, so the text follows the language active at that
    /// moment and nothing has to be refreshed after a language change.
    /// </summary>
    protected override IReadOnlyList<(string Heading, string Body)> Content => Sections;

    protected override void AddButtons(Transform list) =>
        Button(list, Localization.T("privacy_delete_account", "DELETE MY ACCOUNT"), OnDeleteAccountTapped, ThemeTokens.Danger);

    private static string Cancel => Localization.T("menu_cancel", "Cancel");

    public void OnDeleteAccountTapped()
    {
        // A tap while another account operation is running is dropped without a message, before
        // any dialog opens.
        if (AccountService.Busy) return;
        // The second dialog is opened from the confirm callback of the first, and RunDeletion is
        // passed to the second one alone. The player therefore has to confirm twice in a row, and
        // cancelling either dialog leaves the account untouched.
        ConfirmDialog.Ask(
            Localization.T("privacy_delete_title", "DELETE YOUR ACCOUNT?"),
            Localization.T("privacy_delete_body", "This permanently erases your account and ALL server-side data: cloud saves, rank, match history, and any linked Google sign-in.\n\nThere is no undo and no recovery."),
            () => ConfirmDialog.Ask(
                Localization.T("privacy_delete_final_title", "FINAL CONFIRMATION"),
                Localization.T("privacy_delete_final_body", "Delete the account forever? This cannot be undone."),
                RunDeletion,
                Localization.T("privacy_delete_final_confirm", "DELETE FOREVER"),
                Cancel,
                destructive: true),
            Localization.T("privacy_delete_confirm", "DELETE"),
            Cancel,
            destructive: true);
    }

    /// <summary>
    /// Shows a progress toast, starts the deletion and arranges for Finish to run once, with the
    /// completed task. It returns without waiting for the server.
    /// </summary>
    private void RunDeletion()
    {
        ToastQueue.Show(Localization.T("privacy_delete_running", "Deleting account…"), ToastQueue.Kind.Info);
        // The hub is read here, before the call starts, so the continuation on the pool thread
        // uses this captured reference and does not look up the singleton itself.
        var hub = GameStateHub.Instance;
        var task = AccountService.DeleteAccountAsync();
        // A task that is already complete is reported directly, still on the calling thread,
        // without a trip through the hub's queue.
        if (task.IsCompleted)
        {
            Finish(task);
            return;
        }

        // The server call ends on a pool thread; the toast belongs on the main thread.
        task.ContinueWith(t =>
        {
            if (hub is not null) hub.Enqueue(() => Finish(t));
            else Log.Warning("[AccountService] Deletion finished with no state hub to report it.");
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Expects a completed task. Success needs both a task that ran to its end and an Ok outcome; a
    /// faulted or cancelled task and any other outcome end in the failure toast.
    /// </summary>
    private void Finish(Task<AccountService.Result> task)
    {
        // The player may have left the screen while the server worked. In that case the result is
        // dropped and no toast appears.
        if (!IsAlive) return;
        if (task.IsCompletedSuccessfully && task.Result.Outcome == AccountService.Outcome.Ok)
        {
            ToastQueue.Show(Localization.T("privacy_delete_done", "Account deleted. You're now playing as a fresh guest."), ToastQueue.Kind.Info);
            return;
        }

        // Result is read only after a successful completion, because reading it on a faulted or
        // cancelled task throws. Such a task gives null here, and a null or empty message is
        // replaced by a localized text below.
        var message = task.IsCompletedSuccessfully ? task.Result.Message : null;
        ToastQueue.Show(string.IsNullOrEmpty(message) ? Localization.T("account_failed_toast", "Sign-in failed.") : message, ToastQueue.Kind.Danger);
    }
}
