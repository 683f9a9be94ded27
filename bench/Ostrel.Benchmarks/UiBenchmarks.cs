using BenchmarkDotNet.Attributes;
using Ostrel.DevScreens;
using Ostrel.Game;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Headless;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Benchmarks;

/// <summary>
/// The widget gallery on a headless host (540 × 960): the UI update alone (placement, layout,
/// draw list and mesh checks) and a whole frame at rest, with animations off so nothing moves
/// and with them on (pulses and the shimmer redraw a few meshes a frame); and a whole frame
/// that follows a window resize, so every rect is placed and laid out again.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessBackend _backend = null!;
    private GameHost _host = null!;
    private bool _wide;

    [Params(false, true)]
    public bool Animations { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_backend, _host) = StartHost(new SettingsState { animationsEnabled = Animations });
        GameScenes.Register();
        DevScenes.Register();
        SceneManager.LoadScene(DevScenes.Gallery);
        for (var i = 0; i < 10; i++) _host.Step(1f / 60f);
    }

    /// <summary>A headless host with the shipped resources and fonts and the given settings.</summary>
    internal static (HeadlessBackend Backend, GameHost Host) StartHost(SettingsState settings)
    {
        Log.EchoToConsole = false;
        var backend = new HeadlessBackend();
        var host = new GameHost(backend);
        // The headless renderer's record of draw calls is for tests; a real renderer keeps none.
        backend.Renderer.RecordMeshes = false;
        Resources.Root = FindResources();
        GameServices.Use(new GameServices { Settings = () => settings });
        MotionPrefs.Refresh();
        GameFonts.Load();
        return (backend, host);
    }

    internal static string FindResources()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Ostrel", "Resources");
            if (Directory.Exists(p)) return p;
        }

        throw new DirectoryNotFoundException("game resources not found");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameServices.Use(new GameServices());
        _host.Dispose();
    }

    [Benchmark]
    public int UiUpdateAtRest()
    {
        UiSystem.Update();
        return UiSystem.MeshesRebuiltLastFrame;
    }

    [Benchmark]
    public int FrameAtRest()
    {
        _host.Step(1f / 60f);
        return UiSystem.Graphics.Count;
    }

    [Benchmark]
    public int FrameAfterResize()
    {
        _wide = !_wide;
        _backend.Width = _wide ? 600 : 540;
        _host.Step(1f / 60f);
        return UiSystem.LayoutPasses;
    }
}
