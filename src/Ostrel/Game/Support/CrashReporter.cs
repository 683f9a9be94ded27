/*
 * Turns logged exceptions into entries in a file that survives the process. Initialize sets the
 * paths and subscribes to the log and to the runtime's two last-chance exception events; those two
 * handlers only pass their exception to Log. OnLogMessage counts by kind and sends exceptions on
 * to WriteException, which appends and rolls the file. Until Initialize succeeds the paths are
 * empty, and writing and reading do nothing. Handlers can run on different threads, so counters
 * change through Interlocked and file access goes through _writeLock.
 */
using System.Globalization;
using System.Text;
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.Game.Support;

/// <summary>
/// Hooks the log before the first scene, counts warnings, errors and exceptions, and appends
/// every exception with device details to "crashlog.txt", rolled to ".1" above 102400 bytes.
/// </summary>
public static class CrashReporter
{
    public const int MaxBytes = 102400;
    public const string FileName = "crashlog.txt";

    /// <summary>
    /// Held for append plus roll and for reads, so a reader cannot see the moment between deleting
    /// the old rolled file and moving the current one.
    /// </summary>
    private static readonly object _writeLock = new();
    private static bool _hooked;
    private static string _logPath = string.Empty;
    private static string _rolledPath = string.Empty;
    private static int _warningCount;
    private static int _errorCount;
    private static int _exceptionCount;

    public static int WarningCount => Volatile.Read(ref _warningCount);

    public static int ErrorCount => Volatile.Read(ref _errorCount);

    public static int ExceptionCount => Volatile.Read(ref _exceptionCount);

    public static string LogPath => _logPath;

    public static string RolledLogPath => _rolledPath;

    /// <summary>
    /// Safe to repeat: once hooked it returns at once, so no handler is subscribed twice. If the
    /// data folder cannot be found it returns with nothing hooked, and a later call can try again.
    /// </summary>
    public static void Initialize()
    {
        if (_hooked) return;
        string folder;
        try { folder = DataFolder.Path; }
        catch (Exception) { return; }

        if (string.IsNullOrEmpty(folder)) return;
        _logPath = Path.Combine(folder, FileName);
        _rolledPath = _logPath + ".1";
        // Subscribed after the paths are set, so the first exception to arrive already has a file
        // to go to.
        Log.MessageLogged += OnLogMessage;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
        _hooked = true;
    }

    /// <summary>
    /// An exception no frame caught, on any thread: it goes to the crash log, and when the runtime
    /// is about to end the process the pending saves are written first, so the session is kept.
    /// </summary>
    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        var context = e.IsTerminating ? "[Crash] Unhandled exception; the game must close:" : "[Crash] Unhandled exception:";
        // The runtime types this as object, so anything that is not an Exception is wrapped, with
        // its text as the message.
        if (e.ExceptionObject is Exception ex) Log.Exception(ex, context);
        else Log.Exception(new InvalidOperationException(Convert.ToString(e.ExceptionObject, CultureInfo.InvariantCulture)), context);
        // The exception is logged before the saves are flushed, so the report does not depend on
        // the flush. A failing flush is logged as a warning, which is counted but adds no second
        // crash entry.
        if (!e.IsTerminating) return;
        try { GameStateHub.Instance?.FlushAllSave(); }
        catch (Exception flush) { Log.Warning("[Crash] Pending saves could not be written: " + flush.Message); }
    }

    /// <summary>A faulted task nobody awaited: logged instead of lost.</summary>
    internal static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        Log.Exception(e.Exception, "[Crash] Unobserved task exception:");
        // Marks the exception as handled, so the runtime's escalation policy does not end the
        // process over it.
        e.SetObserved();
    }

    private static void OnLogMessage(string condition, string stackTrace, LogKind kind)
    {
        switch (kind)
        {
            case LogKind.Error: Interlocked.Increment(ref _errorCount); break;
            case LogKind.Warning: Interlocked.Increment(ref _warningCount); break;
            case LogKind.Exception:
                Interlocked.Increment(ref _exceptionCount);
                WriteException(condition, stackTrace, kind);
                break;
        }
    }

    /// <summary>
    /// Failures here end quietly instead of being logged: logging an exception from this method
    /// would lead back into it through OnLogMessage.
    /// </summary>
    private static void WriteException(string? condition, string? stackTrace, LogKind kind)
    {
        if (string.IsNullOrEmpty(_logPath)) return;
        string entry;
        try { entry = FormatEntry(condition, stackTrace, kind); }
        catch (Exception) { return; }

        lock (_writeLock)
        {
            // Creates the file if needed; UTF8Encoding(false) writes no byte order mark.
            try { File.AppendAllText(_logPath, entry, new UTF8Encoding(false)); }
            catch (Exception) { return; }

            try
            {
                // Checked after the append, so an entry is not split and the rolled file can
                // exceed the limit by part of its last entry: 102000 bytes plus an entry of 600
                // makes 102600, and the file is moved. A file of exactly 102400 stays. The next
                // exception starts a new file.
                if (new FileInfo(_logPath).Length > MaxBytes)
                {
                    // File.Move fails when the target exists, so the older rolled file is deleted
                    // first; at most one is kept.
                    if (File.Exists(_rolledPath)) File.Delete(_rolledPath);
                    File.Move(_logPath, _rolledPath);
                }
            }
            catch (Exception) { }
        }
    }

    /// <summary>
    /// Each device and player value is read through Safe, so one failing source costs a "?" and not
    /// the entry. The time comes from the real clock, not from WallClock, so a pinned clock does
    /// not alter it.
    /// </summary>
    private static string FormatEntry(string? condition, string? stackTrace, LogKind kind)
    {
        var nl = Environment.NewLine;
        var sb = new StringBuilder(256);
        sb.Append("--- ").Append(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)).Append(" ---").Append(nl);
        sb.Append("App version: ").Append(Safe(() => DeviceInfo.AppVersion)).Append(nl);
        sb.Append("Platform: ").Append(Safe(() => DeviceInfo.Platform)).Append(nl);
        sb.Append("Device: ").Append(Safe(() => DeviceInfo.DeviceModel)).Append(nl);
        sb.Append("OS: ").Append(Safe(() => DeviceInfo.OperatingSystemName)).Append(nl);
        sb.Append("Player ID: ").Append(Safe(() => GameStateHub.Instance?.Auth?.playerId)).Append(nl);
        sb.Append("Session: ").Append(Safe(() => AnalyticsService.SessionId)).Append(nl);
        sb.Append("Type: ").Append(kind.ToString()).Append(nl);
        sb.Append("Condition: ").Append(condition ?? string.Empty).Append(nl);
        sb.Append("Stack: ").Append(stackTrace ?? string.Empty).Append(nl);
        sb.Append(nl);
        return sb.ToString();
    }

    private static string Safe(Func<string?> read)
    {
        try
        {
            var v = read();
            return string.IsNullOrEmpty(v) ? "?" : v;
        }
        catch (Exception) { return "?"; }
    }

    public static string ReadAll()
    {
        if (string.IsNullOrEmpty(_logPath)) return string.Empty;
        lock (_writeLock)
        {
            // The rolled file holds the older entries, so it goes first and the text reads in time
            // order. Each file is read on its own, and a failure in one still returns the other.
            return ReadOrEmpty(_rolledPath) + ReadOrEmpty(_logPath);
        }
    }

    /// <summary>
    /// Both files count, because right after a roll the current one does not exist until the next
    /// exception. Any failure gives false.
    /// </summary>
    public static bool HasLog()
    {
        try
        {
            if (string.IsNullOrEmpty(_logPath)) return false;
            lock (_writeLock)
            {
                if (File.Exists(_logPath) && new FileInfo(_logPath).Length > 0) return true;
                return File.Exists(_rolledPath) && new FileInfo(_rolledPath).Length > 0;
            }
        }
        catch (Exception) { return false; }
    }

    private static string ReadOrEmpty(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : string.Empty; }
        catch (Exception) { return string.Empty; }
    }

    /// <summary>
    /// Unsubscribes only what Initialize subscribed, so a later Initialize can hook again without
    /// double counting. The log files on disk are left in place.
    /// </summary>
    internal static void ResetStatics()
    {
        if (_hooked)
        {
            Log.MessageLogged -= OnLogMessage;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
            TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
        }

        _hooked = false;
        _logPath = _rolledPath = string.Empty;
        _warningCount = _errorCount = _exceptionCount = 0;
    }
}
