using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Tools;

namespace Ostrel.Benchmarks;

/// <summary>
/// The evaluator at the game's sizes (208 inputs, 89 actions): one forward pass, one state encoding,
/// and the tree search with the net attached on a mid-game position of two training-bot decks.
/// </summary>
[MemoryDiagnoser]
public class NeuralBenchmarks
{
    private const int E = 208, A = 89;

    private const int SimsPerOp = 200;

    private OstrelNet _net = null!;
    private float[] _state = null!;
    private float[] _logits = null!;
    private DuelEngine _mid = null!;

    [Params(64, 128, 256)]
    public int Hidden { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        int h = Hidden, half = h / 2;
        long floats = (2L * E) + ((long)h * E) + (2L * h * h) + (3L * h) + ((long)half * h) + (2L * half) + 1 + ((long)A * h) + A;
        var blob = new byte[22 + (4 * floats)];
        BinaryPrimitives.WriteUInt32LittleEndian(blob, OstrelNet.MagicLE);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(4), OstrelNet.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(6), E);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(10), h);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(14), A);

        uint s = 12345;
        for (long i = 0; i < floats; i++)
        {
            s = (s * 1664525u) + 1013904223u;
            float v = ((s >> 8) / 16777216f) - 0.5f;
            // Keep the scales (second array) away from zero.
            if (i >= E && i < 2 * E)
            {
                v += 1f;
            }

            BinaryPrimitives.WriteSingleLittleEndian(blob.AsSpan((int)(22 + (4 * i))), v);
        }

        _net = OstrelNet.TryLoad(blob) ?? throw new InvalidOperationException("benchmark blob did not load");
        _state = new float[E];
        for (int i = 0; i < E; i++)
        {
            _state[i] = (i % 7) * 0.25f;
        }

        _logits = new float[A];
        _mid = MidGame();
    }

    // Two Medium players bring a seeded duel to turn 7, stopping in the Play phase with moves to choose from.
    private static DuelEngine MidGame()
    {
        for (int seed = 1; ; seed++)
        {
            (string _, List<Card> d0) = AiDecks.SeededDeck(seed * 2 + 1);
            (string _, List<Card> d1) = AiDecks.SeededDeck(seed * 2 + 2);
            var e = new DuelEngine(d0, d1, seed, coinFlipFirstPlayer: true) { TelemetryEnabled = false };
            var ai = new[] { new DuelAI(DuelAI.Difficulty.Medium, 1, null), new DuelAI(DuelAI.Difficulty.Medium, 2, null) };
            for (int i = 0; i < 2000 && e.State.Phase != DuelPhase.GameOver; i++)
            {
                if (e.State.TurnNumber >= 7 && e.State.Phase == DuelPhase.Play && LegalActions.Enumerate(e).Count >= 6) return e;
                ai[e.State.ActivePlayer].TakeAction(e);
            }
        }
    }

    [Benchmark(Baseline = true)]
    public float EvaluateIntoBuffer() => _net.Evaluate(_state, _logits);

    [Benchmark]
    public float EvaluateReturningLogits() => _net.Evaluate(_state).Value;

    [Benchmark]
    public float EncodeState()
    {
        StateEncoder.Encode(_mid.State, _mid, _mid.State.ActivePlayer, _state);
        return _state[0];
    }

    /// <summary>One simulation of the search with the net as leaf evaluator and priors (reported per simulation).</summary>
    [Benchmark(OperationsPerInvoke = SimsPerOp)]
    public MctsAction SearchSimulationWithNet()
    {
        var m = new IsMcts(new MctsConfig { Determinizations = 1, SimsPerDeterminization = SimsPerOp }, 5);
        NetMcts.Attach(m, _net);
        return m.ChooseAction(_mid);
    }

    /// <summary>A whole Expert decision (16 × 100) with the net attached, without the deadline.</summary>
    [Benchmark]
    public MctsAction ExpertDecisionWithNet()
    {
        MctsConfig cfg = DuelAI.DefaultConfig(DuelAI.Difficulty.Expert);
        cfg.DeadlineMs = 0;
        return new DuelAI(DuelAI.Difficulty.Expert, 9, _net, cfg).Searcher!.ChooseAction(_mid);
    }

    /// <summary>A whole Hard decision (4 × 20) with the net attached, without the deadline.</summary>
    [Benchmark]
    public MctsAction HardDecisionWithNet()
    {
        var ai = new DuelAI(DuelAI.Difficulty.Hard, 9, _net, new MctsConfig { DeadlineMs = 0 });
        return ai.Searcher!.ChooseAction(_mid);
    }
}
