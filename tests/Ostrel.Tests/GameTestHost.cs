using Ostrel.Game;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Headless;

namespace Ostrel.Tests;

/// <summary>
/// A headless host with clean game statics, an optional settings slice, a private Resources
/// folder the test can fill, and the log captured.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    private readonly LogHandler _hook;

    public GameTestHost(SettingsState? settings = null, HostOptions? options = null)
    {
        Log.EchoToConsole = false;
        Backend = new HeadlessBackend();
        Host = new GameHost(Backend, options);
        Settings = settings;
        Services = new GameServices { Settings = () => Settings };
        ResourceRoot = Directory.CreateTempSubdirectory("ostrel-game-res-").FullName;
        Resources.Root = ResourceRoot;
        ResetStatics();
        // As the game wires it at start-up: unlocks show their banner, save problems their dialog.
        Ostrel.Game.UI.Overlays.AchievementToast.ListenForUnlocks();
        Ostrel.Game.UI.Overlays.StorageAlert.ListenForNotices();
        _hook = (m, s, k) => { lock (Logged) Logged.Add((m, k)); };
        Log.MessageLogged += _hook;
    }

    public HeadlessBackend Backend { get; }

    public GameHost Host { get; }

    public SettingsState? Settings { get; set; }

    /// <summary>This host's services: the defaults, with <see cref="Settings"/> as the settings slice.</summary>
    public GameServices Services { get; }

    public string ResourceRoot { get; }

    public List<(string Message, LogKind Kind)> Logged { get; } = new();

    public void WriteResource(string relativePath, string text)
    {
        var full = Path.Combine(ResourceRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void WriteResource(string relativePath, byte[] bytes)
    {
        var full = Path.Combine(ResourceRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>Every game static back to a new run's; this host's services (the world outside the game) stay.</summary>
    public void ResetStatics()
    {
        StaticState.ResetAll();
        GameServices.Use(Services);
    }

    public void Step(float dt = 1f / 60f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(dt);
    }

    public void Dispose()
    {
        Log.MessageLogged -= _hook;
        Resources.Root = null!;
        Host.Dispose();
        StaticState.ResetAll();
        Directory.Delete(ResourceRoot, recursive: true);
    }
}
