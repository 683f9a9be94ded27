using BenchmarkDotNet.Attributes;
using Ostrel.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Headless;
using Ostrel.Platform.Scene;

namespace Ostrel.Benchmarks;

/// <summary>
/// The local hand and the HUD of a settled duel (six cards in hand, full board, the local player to
/// act, nothing moving): one frame's fan layout and glide, and one frame's HUD refresh with its
/// thinking line and End Turn lock. At rest neither should allocate.
/// </summary>
[MemoryDiagnoser]
public class HandHudBenchmarks
{
    private HeadlessBackend _backend = null!;
    private GameHost _host = null!;
    private DuelController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _backend = new HeadlessBackend();
        _host = new GameHost(_backend);
        _backend.Renderer.RecordMeshes = false;
        Resources.Root = UiBenchmarks.FindResources();
        CardDatabase.ResetStaticState();
        GameFonts.Load();
        DuelHandoff.Clear();
        GameScenes.Register();
        SceneManager.LoadScene(GameScenes.Duel);
        _host.Step(1f / 60f);
        _controller = GameObject.FindObjectOfType<DuelController>()!;
        _host.Step(1f / 60f);
        DuelSceneBenchmarks.FillBoard(_controller);
        for (var i = 0; i < 600; i++) _host.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int HandLayoutAndGlideAtRest()
    {
        var hand = _controller.HandUI!;
        hand.LayoutFan();
        hand.Glide(1f / 60f);
        return hand.ActiveViews.Count;
    }

    [Benchmark]
    public bool HudRefreshAtRest()
    {
        var hud = _controller.Hud!;
        hud.Refresh();
        hud.UpdateAiThinking();
        hud.SetEndPhaseLocked(false);
        return hud.EndPhaseLocked;
    }
}
