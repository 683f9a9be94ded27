using Ostrel.Game;
using BenchmarkDotNet.Attributes;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Headless;
using Ostrel.Platform.UI;

namespace Ostrel.Benchmarks;

/// <summary>
/// The menu shell on a headless host (540 × 960), per frame: a screen push with its 0.24 s slide
/// and the pop back (thirty frames, so the result is one frame's cost), and a theme rebuild of a
/// stack of three screens with the frame that follows it.
/// </summary>
[MemoryDiagnoser]
public class ShellBenchmarks
{
    private const int MotionFrames = 15;
    private HeadlessBackend _backend = null!;
    private GameHost _host = null!;
    private SceneRouter _router = null!;
    private bool _light;

    [GlobalSetup]
    public void Setup()
    {
        (_backend, _host) = UiBenchmarks.StartHost(new SettingsState());
        _router = MenuCanvas.Build();
        Step(2);
        _router.Reset("HomePanel");
        // Every screen is built once before timing: a push reuses the instance, as in play.
        _router.Push("PlaceholderPanel");
        Step(MotionFrames);
        _router.Pop();
        Step(MotionFrames);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameServices.Use(new GameServices());
        _host.Dispose();
    }

    [Benchmark(OperationsPerInvoke = 2 * MotionFrames)]
    public int PushAndPopFrame()
    {
        _router.Push("PlaceholderPanel");
        Step(MotionFrames);
        _router.Pop();
        Step(MotionFrames);
        return _router.Stack.Count;
    }

    [IterationSetup(Target = nameof(ThemeRebuildOfThreeScreens))]
    public void StackOfThree()
    {
        _router.Reset("HomePanel");
        _router.Push("PlaceholderPanel");
        _router.Push("TitlePanel");
        Step(MotionFrames);
    }

    [Benchmark]
    public int ThemeRebuildOfThreeScreens()
    {
        _light = !_light;
        ThemeTokens.SetMode(_light ? ThemeMode.Light : ThemeMode.Dark);
        _router.RebuildForTheme();
        _host.Step(1f / 60f);
        return UiSystem.Graphics.Count;
    }
}
