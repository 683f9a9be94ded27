using System.Buffers.Binary;
using Ostrel.Engine.AI.Neural;

namespace Ostrel.Engine.Tests.AI.Neural;

/// <summary>
/// Builds "ONNW" weights blobs for tests: any header the format can express, and the fourteen
/// arrays either given or filled from a small local LCG (so the tests do not lean on the engine's RNG).
/// </summary>
internal sealed class NetBlob
{
    public uint Magic { get; set; } = OstrelNet.MagicLE;
    public ushort Version { get; set; } = OstrelNet.FormatVersion;
    public int E { get; set; }
    public int H { get; set; }
    public int A { get; set; }
    public float Ignored { get; set; }

    /// <summary>mu, sigma, fc1W, fc1B, fc2W, fc2B, fc3W, fc3B, vh1W, vh1B, vh2W, vh2B, phW, phB.</summary>
    public float[][] Arrays { get; }

    public const int Mu = 0, Sigma = 1, Fc1W = 2, Fc1B = 3, Fc2W = 4, Fc2B = 5, Fc3W = 6, Fc3B = 7,
        Vh1W = 8, Vh1B = 9, Vh2W = 10, Vh2B = 11, PhW = 12, PhB = 13;

    public NetBlob(int e, int h, int a, float[][] arrays)
    {
        E = e;
        H = h;
        A = a;
        Arrays = arrays;
    }

    public static int[] ArrayLengths(int e, int h, int a)
    {
        int half = h / 2;
        return [e, e, h * e, h, h * h, h, h * h, h, half * h, half, half, 1, a * h, a];
    }

    /// <summary>22 + 4 × (2E + HE + 2H² + 3H + (H/2)·H + 2·(H/2) + 1 + AH + A).</summary>
    public static long ExpectedLength(int e, int h, int a)
    {
        long half = h / 2;
        return 22 + 4 * ((2L * e) + ((long)h * e) + (2L * h * h) + (3L * h) + (half * h) + (2 * half) + 1 + ((long)a * h) + a);
    }

    /// <summary>Weights in ±1/√fan-in, biases in ±0.1, means in [-1, 1), scales in [0.5, 2).</summary>
    public static NetBlob Random(int e, int h, int a, uint seed)
    {
        var rng = new Lcg(seed);
        int[] lengths = ArrayLengths(e, h, a);
        // Weights scaled by fan-in so the outputs stay in a range where errors show (tanh not saturated).
        int[] fanIn = [0, 0, e, 0, h, 0, h, 0, h, 0, h / 2, 0, h, 0];
        var arrays = new float[lengths.Length][];
        for (int i = 0; i < lengths.Length; i++)
        {
            var arr = new float[lengths[i]];
            for (int j = 0; j < arr.Length; j++)
            {
                float u = rng.NextFloat();
                arr[j] = i switch
                {
                    Mu => (u * 2f) - 1f,
                    Sigma => 0.5f + (u * 1.5f),
                    _ when fanIn[i] > 0 => ((u * 2f) - 1f) / MathF.Sqrt(fanIn[i]),
                    _ => (u - 0.5f) * 0.2f,
                };
            }

            arrays[i] = arr;
        }

        return new NetBlob(e, h, a, arrays);
    }

    public static byte[] Header(uint magic, ushort version, int e, int h, int a)
    {
        var b = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(b, magic);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), version);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), e);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), h);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), a);
        return b;
    }

    public byte[] ToBytes()
    {
        var bytes = new List<byte>(Header(Magic, Version, E, H, A));
        BinaryPrimitives.WriteSingleLittleEndian(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes).Slice(18, 4), Ignored);
        Span<byte> f = stackalloc byte[4];
        foreach (float[] arr in Arrays)
        {
            foreach (float v in arr)
            {
                BinaryPrimitives.WriteSingleLittleEndian(f, v);
                bytes.AddRange(f);
            }
        }

        return [.. bytes];
    }

    /// <summary>Numerical Recipes LCG; the top 24 bits make the float.</summary>
    internal struct Lcg(uint seed)
    {
        private uint _state = seed;

        public uint NextUInt()
        {
            _state = (_state * 1664525u) + 1013904223u;
            return _state;
        }

        public float NextFloat() => (NextUInt() >> 8) / 16777216f;
    }
}
