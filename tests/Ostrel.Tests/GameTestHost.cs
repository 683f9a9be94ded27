using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.State;
using Ostrel.Game.UI;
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
        SettingsAccess.Source = () => Settings;
        ResourceRoot = Directory.CreateTempSubdirectory("ostrel-game-res-").FullName;
        Resources.Root = ResourceRoot;
        ThemeTokens.ResetThemeOnLoad();
        MotionPrefs.ResetStaticsOnLoad();
        Localization.ResetForTests();
        CardLocalization.ResetForTests();
        HapticsService.ResetForTests();
        Ostrel.Game.State.StoreSerializer.ResetForTests();
        Ostrel.Game.State.StorageNotices.ResetForTests();
        _hook = (m, s, k) => { lock (Logged) Logged.Add((m, k)); };
        Log.MessageLogged += _hook;
    }

    public HeadlessBackend Backend { get; }

    public GameHost Host { get; }

    public SettingsState? Settings { get; set; }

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

    public void Step(float dt = 1f / 60f, int frames = 1)
    {
        for (var i = 0; i < frames; i++) Host.Step(dt);
    }

    public void Dispose()
    {
        Log.MessageLogged -= _hook;
        SettingsAccess.Source = null;
        Resources.Root = null!;
        Host.Dispose();
        HapticsService.ResetForTests();
        Localization.ResetForTests();
        Ostrel.Game.State.StoreSerializer.ResetForTests();
        Ostrel.Game.State.StorageNotices.ResetForTests();
        Directory.Delete(ResourceRoot, recursive: true);
    }
}
