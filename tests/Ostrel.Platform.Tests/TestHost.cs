using Ostrel.Platform.App;
using Ostrel.Platform.Backends.Headless;

namespace Ostrel.Platform.Tests;

/// <summary>A headless host per test, with fresh engine services and the log captured.</summary>
public sealed class TestHost : IDisposable
{
    private readonly LogHandler _hook;

    public TestHost(HostOptions? options = null)
    {
        Log.EchoToConsole = false;
        PlatformServices.Use(Services);
        Backend = new HeadlessBackend();
        Host = new GameHost(Backend, options);
        _hook = (m, s, k) => { lock (Logged) Logged.Add((m, s, k)); };
        Log.MessageLogged += _hook;
    }

    public HeadlessBackend Backend { get; }

    public GameHost Host { get; }

    /// <summary>This test's engine services: the machine's identifier, the link handler, the development flag.</summary>
    public PlatformServices Services { get; } = new();

    public List<(string Message, string Stack, LogKind Kind)> Logged { get; } = new();

    public void Step(float dt = 1f / 60f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(dt);
    }

    public void Dispose()
    {
        Log.MessageLogged -= _hook;
        Host.Dispose();
        PlatformServices.Use(new PlatformServices());
    }
}
