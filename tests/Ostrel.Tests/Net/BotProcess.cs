/*
 * Starts the bot through the dotnet command and collects its standard output on a background
 * callback. ResultsAsync waits for the exit and then parses the collected text, while Output can
 * be read at any time for diagnostics. The buffer is shared between the callback and the test, so
 * both sides lock it. The owner must dispose the object, which kills a bot that is still running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ostrel.Tests.Net;

/// <summary>The headless bot's console host as a child process on the test server.</summary>
internal sealed class BotProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();

    private BotProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and carries no text.
            if (e.Data is null) return;
            lock (_out) _out.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
    }

    /// <summary>
    /// Gives -1 while the process runs, because Process.ExitCode throws before the exit.
    /// </summary>
    public int ExitCode => _process.HasExited ? _process.ExitCode : -1;

    public static BotProcess Start(int port, string device, int duels)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[]
                 {
                     HostPath(), "--port", port.ToString(CultureInfo.InvariantCulture), "--device", device, "--duels", duels.ToString(CultureInfo.InvariantCulture),
                     "--delay", "0", "--deadline", "15", "--queue-timeout", "60000", "--max-seconds", "150",
                 })
        {
            psi.ArgumentList.Add(arg);
        }

        return new BotProcess(Process.Start(psi)!);
    }

    public string Output()
    {
        lock (_out) return _out.ToString();
    }

    /// <summary>The "RESULT" lines once the process has exited, each without its duel number.</summary>
    public async Task<List<string>> ResultsAsync(int ms)
    {
        using var cts = new CancellationTokenSource(ms);
        try { await _process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { throw new TimeoutException("bot still running: " + Output()); }

        // Returns once the asynchronous output handlers have finished, so the last lines are in
        // the buffer before it is parsed.
        _process.WaitForExit();
        // The text after the second space is kept: "RESULT 3 abc" becomes "abc". With no second
        // space, IndexOf gives -1 and the whole line stays.
        return Output().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("RESULT ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(' ', "RESULT ".Length) + 1)..]).ToList();
    }

    private static string HostPath()
    {
        // .../tests/Ostrel.Tests/bin/<config>/<tfm>/ → .../tools/Ostrel.OnlineBot/bin/<config>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // Climbs from the framework folder through configuration, bin, project and tests to the
        // root. The bot must be built with the same configuration and framework, as both names are
        // reused below.
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "tools", "Ostrel.OnlineBot", "bin", here.Parent.Name, here.Name, "Ostrel.OnlineBot.dll");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
