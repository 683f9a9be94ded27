using System.Diagnostics;

namespace Ostrel.Platform.App;

/// <summary>Receives every log line: message, stack trace (empty for info lines) and kind.</summary>
public delegate void LogHandler(string message, string stackTrace, LogKind kind);

/// <summary>
/// The one log facade. Safe to call from any thread; hooks run on the calling thread and a
/// throwing hook never breaks the caller.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static LogHandler? _handlers;

    /// <summary>Echo lines to the console (off in tests that only want the hook).</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static event LogHandler MessageLogged
    {
        add { lock (Gate) { _handlers += value; } }
        remove { lock (Gate) { _handlers -= value; } }
    }

    public static void Info(string message) => Emit(message, string.Empty, LogKind.Info);

    public static void Warning(string message) => Emit(message, new StackTrace(1, false).ToString(), LogKind.Warning);

    public static void Error(string message) => Emit(message, new StackTrace(1, false).ToString(), LogKind.Error);

    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var message = context is null ? exception.ToString() : context + " " + exception;
        Emit(message, exception.StackTrace ?? string.Empty, LogKind.Exception);
    }

    private static void Emit(string message, string stackTrace, LogKind kind)
    {
        message ??= string.Empty;
        if (EchoToConsole)
        {
            var line = kind == LogKind.Info ? message : kind.ToString().ToUpperInvariant() + ": " + message;
            lock (Gate)
            {
                if (kind == LogKind.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
        }

        LogHandler? handlers;
        lock (Gate) { handlers = _handlers; }
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((LogHandler)d)(message, stackTrace, kind); }
            catch (Exception ex) { Console.Error.WriteLine("log hook threw: " + ex.Message); }
        }
    }
}
