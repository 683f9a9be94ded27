using Ostrel.Game;
using BenchmarkDotNet.Attributes;
using Ostrel.Game.Data;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Headless;
using Ostrel.Platform.Scene;

namespace Ostrel.Benchmarks;

/// <summary>
/// Card visuals without a window: building and binding a constructed card, and one snapshot
/// render (through the headless device's CPU rasteriser, at a quarter of the game's size so a
/// run stays short; the window figures come from the smoke run's log).
/// </summary>
[MemoryDiagnoser]
public class CardBenchmarks
{
    private GameHost? _host;
    private CardSO[] _cards = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = new GameHost(new HeadlessBackend());
        StaticState.ResetAll();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        _cards = CardDatabase.Load()?.All.ToArray() ?? throw new InvalidOperationException("no card database beside the benchmarks");
        // Warm shared textures, materials and art once.
        GameObject.DestroyImmediate(CardFactory.Spawn(null, _cards[0]).GameObject);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void SpawnAndBindConstructed()
    {
        var so = _cards[_next++ % _cards.Length];
        GameObject.DestroyImmediate(CardFactory.Spawn(null, so).GameObject);
    }

    [Benchmark]
    public void SnapshotRender104x146()
    {
        var so = _cards[_next++ % _cards.Length];
        CardSnapshotRenderer.Invalidate(so.id);
        CardSnapshotRenderer.Get(so, 104, 146);
    }
}
