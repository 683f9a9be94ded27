using BenchmarkDotNet.Attributes;
using Ostrel.Game.Duel;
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
    private readonly DuelSceneBenchmarks _scene = new();
    private DuelController _controller = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene.Setup();
        _controller = GameObject.FindObjectOfType<DuelController>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Cleanup();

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
