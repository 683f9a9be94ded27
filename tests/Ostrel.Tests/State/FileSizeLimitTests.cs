using System.Diagnostics;

namespace Ostrel.Tests.State;

/// <summary>
/// A save bigger than the shell's file-size limit (ulimit -f): with the signal ignored, as the
/// game does at start-up, the write fails as an error the save reports; left alone, the kernel
/// kills the process at that write.
/// </summary>
public sealed class FileSizeLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-fsize-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false, 0, "SAVE FAILED FileTooLarge")]
    [InlineData(true, 128 + 25, "")]
    public async Task A_write_past_the_file_size_limit_fails_as_an_error_instead_of_killing_the_game(bool keepSignal, int exitCode, string output)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var harness = SaveCrashTests.HarnessPath();
        Assert.True(File.Exists(harness), "crash harness not built at " + harness);
        // The runtime's write-xor-execute code heap is backed by a file as large as itself, which a
        // 256 KB limit refuses before any game code runs; it is switched off for this child only.
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("ulimit -f 256 && exec dotnet \"$0\" \"$1\" past-limit " + (keepSignal ? "keep-signal" : string.Empty));
        psi.ArgumentList.Add(harness);
        psi.ArgumentList.Add(_dir);
        psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var child = Process.Start(psi)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(timeout.Token);
        var (said, complained) = (await stdout, await stderr);
        Assert.True(exitCode == child.ExitCode, "exit " + child.ExitCode + ": " + said + complained);
        Assert.Equal(output, said.Trim());
        Assert.False(File.Exists(Path.Combine(_dir, "ostrel", "EconomyState.json")));
    }
}
