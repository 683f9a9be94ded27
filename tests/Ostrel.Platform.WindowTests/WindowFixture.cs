using System.Diagnostics;
using System.Runtime.InteropServices;
using Ostrel.Platform.App;
using Ostrel.Platform.Backends.Raylib;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.WindowTests;

/// <summary>
/// One real window for the whole run (raylib holds a single window per process). Without a
/// display of its own the run starts a private Xvfb server and points the window at it.
/// </summary>
public sealed partial class WindowFixture : IDisposable
{
    public const int Size = 1024;
    private Process? _xvfb;

    public WindowFixture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) StartXvfb();
        Backend = new RaylibBackend();
        Backend.Open(new HostOptions { Width = Size, Height = Size, Resizable = false, Title = "window tests" });
        Screen.SetWindow(Size, Size, false);
    }

    public RaylibBackend Backend { get; }

    private void StartXvfb()
    {
        var n = Enumerable.Range(170, 60).First(d => !File.Exists($"/tmp/.X{d}-lock") && !File.Exists($"/tmp/.X11-unix/X{d}"));
        _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1100x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists($"/tmp/.X11-unix/X{n}"))
        {
            if (_xvfb.HasExited || DateTime.UtcNow > until) throw new InvalidOperationException("Xvfb did not come up on :" + n);
            Thread.Sleep(50);
        }

        // The window library reads the C environment, which Environment.SetEnvironmentVariable leaves alone.
        if (SetEnv("DISPLAY", ":" + n, 1) != 0) throw new InvalidOperationException("setenv failed");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        Backend.Dispose();
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }

        _xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
