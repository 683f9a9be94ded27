/*
 * Turns the notices gathered in StorageNotices into messages for the player. Pump runs when the
 * Waiting event is raised, or when called directly, and empties the queue in one go: a save that
 * works again becomes a toast, while the texts of all the other notices are joined into a single
 * dialog. The most serious kind found picks the dialog's title. Text words each notice, with
 * Reason and Format as its helpers.
 */
using System.Globalization;
using Ostrel.Game.Settings;
using Ostrel.Game.State;

namespace Ostrel.Game.UI.Overlays;

/// <summary>
/// Shows the save folder's problems: failing saves and damaged slices in one dialog (which waits
/// while another question is open), a save that works again as a toast.
/// </summary>
public static class StorageAlert
{
    /// <summary>Shows the notices whenever the state hub offers them; calling it again adds nothing.</summary>
    public static void ListenForNotices()
    {
        // Removing a handler that is not attached does nothing, so this pair leaves Pump attached
        // once however often the method is called.
        StorageNotices.Waiting -= Pump;
        StorageNotices.Waiting += Pump;
    }

    /// <summary>Shows what has gathered since the last time.</summary>
    public static void Pump()
    {
        if (StorageNotices.PendingCount == 0) return;
        // Leaves before anything is taken, so the notices stay queued for a later Pump. A dialog
        // that is still closing counts as busy too.
        if (ConfirmDialog.Instance is { } open && (open.IsOpen || open.Dismissing)) return;
        var bodies = new List<string>();
        var failing = false;
        var damaged = false;
        while (StorageNotices.TryTake(out var notice))
        {
            if (notice.Kind == StorageNoticeKind.SaveWorksAgain)
            {
                ToastQueue.Show(Text(notice), ToastQueue.Kind.Success);
                continue;
            }

            // Both flags add up over the whole batch, so the order in which the notices arrive
            // does not affect the title.
            failing |= notice.Kind == StorageNoticeKind.SaveFailing;
            // True for a failing save as well, which does no harm because the title choice tests
            // failing first.
            damaged |= notice.Kind != StorageNoticeKind.DecksIncomplete;
            bodies.Add(Text(notice));
        }

        // A batch with nothing but SaveWorksAgain has been dealt with by toasts and needs no
        // dialog.
        if (bodies.Count == 0) return;
        // Failing outranks damaged, and damaged outranks missing cards: a Quarantined notice
        // together with a DecksIncomplete one gives "SAVE DATA DAMAGED", and DecksIncomplete alone
        // gives "CARDS MISSING".
        var title = failing ? Localization.T("save_failed_title", "PROGRESS NOT SAVED")
            : damaged ? Localization.T("save_damaged_title", "SAVE DATA DAMAGED")
            : Localization.T("save_decks_incomplete_title", "CARDS MISSING");
        ConfirmDialog.Tell(title, string.Join("\n\n", bodies), Localization.T("save_notice_ok", "OK"));
    }

    /// <summary>The player's words for one notice, in the current language.</summary>
    public static string Text(StorageNotice n) => n.Kind switch
    {
        StorageNoticeKind.SaveFailing => Format(Localization.T("save_failed_body", "Progress cannot be saved to {0}: {1}. What you do now is lost when the game closes, unless saving works again."), n.Folder, Reason(n)),
        StorageNoticeKind.SaveWorksAgain => Localization.T("save_works_again", "Saving works again"),
        StorageNoticeKind.Quarantined => Format(Localization.T("save_quarantined_body", "{0} could not be read; a copy was kept ({1}) and it starts over from the defaults."), n.Slice, n.Copy),
        StorageNoticeKind.Repaired when n.Copy.Length > 0 => Format(Localization.T("save_repaired_body", "{0}: some values could not be read and were reset; a copy of the file as it was was kept ({1})."), n.Slice, n.Copy),
        StorageNoticeKind.Repaired => Format(Localization.T("save_repaired_nocopy_body", "{0}: some values could not be read and were reset; no copy could be kept."), n.Slice, string.Empty),
        StorageNoticeKind.NewerVersion => Format(Localization.T("save_newer_body", "{0} was saved by a newer version of the game. What this version does not know is kept, and an untouched copy was kept too ({1})."), n.Slice, n.Copy),
        StorageNoticeKind.NewerVersionLocked => Format(Localization.T("save_newer_locked_body", "{0} was saved by a newer version of the game and holds values this version cannot read. It is kept as it was ({1}) and not saved this session."), n.Slice, n.Copy),
        StorageNoticeKind.DecksIncomplete => Format(Localization.T("save_decks_incomplete_body", "Some decks hold cards the installed card data does not have: {0}. They are kept as they are and can be played again once the card data has those cards."), n.Detail, string.Empty),
        _ => Format(Localization.T("save_locked_body", "{0} could not be read or moved aside, so it is not saved this session. Folder: {1}"), n.Slice, n.Folder),
    };

    /// <summary>
    /// Known causes get a translated phrase; any other falls back to the notice's own Detail, which
    /// is shown untranslated.
    /// </summary>
    private static string Reason(StorageNotice n) => n.Reason switch
    {
        SaveFailureReason.NotWritable => Localization.T("save_reason_not_writable", "the folder cannot be written to (read-only or no permission)"),
        SaveFailureReason.DiskFull => Localization.T("save_reason_disk_full", "the disk is full"),
        SaveFailureReason.FileTooLarge => Localization.T("save_reason_too_large", "a file-size limit was reached"),
        _ => n.Detail,
    };

    private static string Format(string template, string a, string b)
    {
        // A translated template may hold a broken or unknown placeholder such as {2}. The player
        // then sees the raw template rather than losing the notice to an exception.
        try { return string.Format(CultureInfo.InvariantCulture, template, a, b); }
        catch (FormatException) { return template; }
    }
}
