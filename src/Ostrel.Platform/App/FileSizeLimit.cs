using System.Runtime.InteropServices;

namespace Ostrel.Platform.App;

/// <summary>
/// Under a file-size limit (ulimit -f) the kernel kills a process that writes past it with
/// SIGXFSZ. Ignoring the signal turns such a write into an ordinary I/O error (EFBIG), which the
/// save code reports and survives.
/// </summary>
public static partial class FileSizeLimit
{
    private const int SIGXFSZ = 25; // the same number on Linux and macOS
    private static readonly nint SIG_IGN = 1;
    private static readonly nint SIG_ERR = -1;

    /// <summary>True when the signal is now ignored; false where there is no such signal or the call failed.</summary>
    public static bool IgnoreSignal()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try { return Signal(SIGXFSZ, SIG_IGN) != SIG_ERR; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint Signal(int signum, nint handler);
}
