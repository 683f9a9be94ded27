using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Ostrel.Engine.AI.Neural;

namespace Ostrel.Benchmarks;

/// <summary>One forward pass of the evaluator at the game's sizes (208 inputs, 89 actions).</summary>
[MemoryDiagnoser]
public class NeuralBenchmarks
{
    private const int E = 208, A = 89;

    private OstrelNet _net = null!;
    private float[] _state = null!;
    private float[] _logits = null!;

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
    }

    [Benchmark(Baseline = true)]
    public float EvaluateIntoBuffer() => _net.Evaluate(_state, _logits);

    [Benchmark]
    public float EvaluateReturningLogits() => _net.Evaluate(_state).Value;
}
