using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Fx;
using Ostrel.Platform.Scene;

namespace Ostrel.Benchmarks;

/// <summary>
/// One frame of the full-board duel scene while the animation director is at work: an opponent's
/// play arc in flight and three damage popups rising. Each call tops them up, so every measured
/// frame has both running.
/// </summary>
[MemoryDiagnoser]
public class AnimDirectorBenchmarks
{
    private readonly DuelSceneBenchmarks _scene = new();
    private DuelController _controller = null!;
    private Sequence? _arc;
    private readonly DamagePopup?[] _popups = new DamagePopup?[3];
    private Vector3 _slot;

    [GlobalSetup]
    public void Setup()
    {
        _scene.Setup();
        _controller = GameObject.FindObjectOfType<DuelController>()!;
        _slot = _controller.P1Field!.GetSlotView(0)!.Transform.Position;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Cleanup();

    [Benchmark]
    public int FrameWithFlightAndThreePopups()
    {
        var c = _controller;
        if (_arc is not { IsRunning: true })
        {
            var view = c.P1Field!.GetSlotView(0)!;
            _arc = c.StartSequence(c.TrackedAiPlayArc(view.Transform, _slot + new Vector3(0, 0.2f, 2.5f), _slot, view.Transform.Rotation, KeywordFx.Gold));
        }

        for (var i = 0; i < _popups.Length; i++)
        {
            if (_popups[i] is { } p && p.GameObject.ActiveInHierarchy) continue;
            _popups[i] = DamagePopup.Spawn(_slot + new Vector3(i - 1, 0.3f, 0), 3 + i, c.Cam);
        }

        _scene.DuelFrameFullBoard();
        return c.CombatAnimsInFlight;
    }
}
