namespace Ostrel.Game.State;

/// <summary>What the player must hear about the save folder, waiting for the screens to show it.</summary>
public enum StorageNoticeKind
{
    /// <summary>Saves have started to fail; told once until saving works again.</summary>
    SaveFailing,

    /// <summary>A save works again after a failure the player was told of.</summary>
    SaveWorksAgain,

    /// <summary>An unreadable slice was moved aside whole; the slice starts from its defaults.</summary>
    Quarantined,

    /// <summary>Some values of a slice were unreadable and reset; a copy of the file as it was is kept.</summary>
    Repaired,

    /// <summary>An unreadable slice could not be moved aside, so it is not written this session.</summary>
    Locked,

    /// <summary>A newer version wrote the slice; what this one does not know is kept, and an untouched copy beside it.</summary>
    NewerVersion,

    /// <summary>A newer version wrote values this one cannot read: the slice is kept as it was and not written this session.</summary>
    NewerVersionLocked,

    /// <summary>Decks hold cards the installed card data lacks; they cannot be played until it has them again.</summary>
    DecksIncomplete,
}

/// <summary>Why a save failed, as the player is told.</summary>
public enum SaveFailureReason
{
    Other,
    NotWritable,
    DiskFull,
    FileTooLarge,
}

/// <param name="Slice">The slice's file name ("EconomyState.json"); empty for the failing and working-again notices.</param>
/// <param name="Copy">The kept copy's file name, when there is one.</param>
/// <param name="Detail">The system's own message, for a reason it has no name for; the deck names for incomplete decks.</param>
public readonly record struct StorageNotice(StorageNoticeKind Kind, string Folder, string Slice = "", string Copy = "", SaveFailureReason Reason = SaveFailureReason.Other, string Detail = "");

/// <summary>
/// Collects the save folder's problems for the player: the first failing save of a session, the
/// save that works again after it, and every slice moved aside, repaired or locked at load.
/// </summary>
public static class StorageNotices
{
    private static readonly object Gate = new();
    private static readonly Queue<StorageNotice> Pending = new();
    private static readonly HashSet<string> Failing = new(StringComparer.OrdinalIgnoreCase);
    private static bool _toldFailing;

    /// <summary>Raised on the main thread each frame of the state hub while notices wait; the screens take them when they can show them.</summary>
    public static event Action? Waiting;

    public static int PendingCount
    {
        get { lock (Gate) return Pending.Count; }
    }

    public static bool TryTake(out StorageNotice notice)
    {
        lock (Gate) return Pending.TryDequeue(out notice);
    }

    /// <summary>The waiting notices, oldest first, without taking them.</summary>
    public static StorageNotice[] Peek()
    {
        lock (Gate) return Pending.ToArray();
    }

    /// <summary>The hub's frame: tells the screens when notices wait.</summary>
    internal static void OfferWaiting()
    {
        if (PendingCount > 0) Waiting?.Invoke();
    }

    public static void Post(StorageNotice notice)
    {
        lock (Gate) Pending.Enqueue(notice);
    }

    public static void SaveFailed(string slice, Exception error)
    {
        lock (Gate)
        {
            Failing.Add(slice);
            if (_toldFailing) return;
            _toldFailing = true;
            var reason = ReasonOf(error);
            Pending.Enqueue(new StorageNotice(StorageNoticeKind.SaveFailing, StoreSerializer.SaveDir, Reason: reason, Detail: reason == SaveFailureReason.Other ? error.Message : string.Empty));
        }
    }

    /// <summary>
    /// Saving works again once every slice that failed has been written since: the state hub
    /// writes the failed ones again with every flush, so one working flush is enough. A later
    /// failure is told again.
    /// </summary>
    public static void SaveSucceeded(string slice)
    {
        lock (Gate)
        {
            if (!Failing.Remove(slice) || Failing.Count > 0 || !_toldFailing) return;
            _toldFailing = false;
            Pending.Enqueue(new StorageNotice(StorageNoticeKind.SaveWorksAgain, StoreSerializer.SaveDir));
        }
    }

    /// <summary>The slices whose last save failed: what is on disk for them is older than the game's.</summary>
    public static string[] FailingSlices()
    {
        lock (Gate) return [.. Failing];
    }

    public static SaveFailureReason ReasonOf(Exception error)
    {
        const int EFBIG = 27, ENOSPC = 28, EROFS = 30, EDQUOT = 122;
        const int WinDiskFull = unchecked((int)0x80070070), WinHandleDiskFull = unchecked((int)0x80070027);
        return error switch
        {
            UnauthorizedAccessException => SaveFailureReason.NotWritable,
            IOException { HResult: EROFS } => SaveFailureReason.NotWritable,
            IOException { HResult: ENOSPC or EDQUOT or WinDiskFull or WinHandleDiskFull } => SaveFailureReason.DiskFull,
            IOException { HResult: EFBIG } => SaveFailureReason.FileTooLarge,
            // How .NET reports EFBIG from a write on Unix.
            ArgumentOutOfRangeException { ParamName: "value" } => SaveFailureReason.FileTooLarge,
            _ => SaveFailureReason.Other,
        };
    }

    internal static void ResetStatics()
    {
        lock (Gate)
        {
            Pending.Clear();
            Failing.Clear();
            _toldFailing = false;
        }
    }
}
