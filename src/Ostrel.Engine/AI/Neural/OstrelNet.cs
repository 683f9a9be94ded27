using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Ostrel.Engine.AI.Neural;

/// <summary>
/// Small value/policy network: three ReLU layers of width <see cref="Hidden"/>, a tanh value head
/// and a linear policy head of <see cref="ActionSpace"/> logits.
/// Immutable after loading, so one instance may be evaluated from several threads at once;
/// every call keeps its scratch on its own stack (or a pooled buffer for very wide nets).
/// </summary>
public sealed class OstrelNet
{
    /// <summary>The bytes "ONNW" read as a little-endian 32-bit integer.</summary>
    public const uint MagicLE = 0x574E4E4F;

    public const ushort FormatVersion = 2;

    private const int HeaderSize = 22;

    // Scratch beyond this many floats comes from the shared pool instead of the stack.
    private const int StackScratchLimit = 4096;

    private readonly float[] _mu;
    private readonly float[] _sigma;
    private readonly float[] _fc1W;
    private readonly float[] _fc1B;
    private readonly float[] _fc2W;
    private readonly float[] _fc2B;
    private readonly float[] _fc3W;
    private readonly float[] _fc3B;
    private readonly float[] _vh1W;
    private readonly float[] _vh1B;
    private readonly float[] _vh2W;
    private readonly float[] _vh2B;
    private readonly float[] _phW;
    private readonly float[] _phB;
    private readonly int _hHalf;

    public int EncodingDim { get; }

    public int Hidden { get; }

    public int ActionSpace { get; }

    private OstrelNet(int e, int h, int a, float[][] arrays)
    {
        EncodingDim = e;
        Hidden = h;
        ActionSpace = a;
        _hHalf = h / 2;
        _mu = arrays[0];
        _sigma = arrays[1];
        _fc1W = arrays[2];
        _fc1B = arrays[3];
        _fc2W = arrays[4];
        _fc2B = arrays[5];
        _fc3W = arrays[6];
        _fc3B = arrays[7];
        _vh1W = arrays[8];
        _vh1B = arrays[9];
        _vh2W = arrays[10];
        _vh2B = arrays[11];
        _phW = arrays[12];
        _phB = arrays[13];
    }

    /// <summary>Parses a weights blob; none when it is missing, malformed or cut short.</summary>
    public static OstrelNet? TryLoad(byte[]? blob) => blob is null ? null : TryLoad(blob.AsSpan());

    /// <summary>Parses a weights blob; none when it is malformed or cut short.</summary>
    public static OstrelNet? TryLoad(ReadOnlySpan<byte> blob)
    {
        if (blob.Length < HeaderSize)
        {
            return null;
        }

        if (BinaryPrimitives.ReadUInt32LittleEndian(blob) != MagicLE
            || BinaryPrimitives.ReadUInt16LittleEndian(blob[4..]) != FormatVersion)
        {
            return null;
        }

        int e = BinaryPrimitives.ReadInt32LittleEndian(blob[6..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(blob[10..]);
        int a = BinaryPrimitives.ReadInt32LittleEndian(blob[14..]);
        if (e < 1 || h < 2 || a < 1)
        {
            return null;
        }

        // The header is outside input: size everything in 128-bit before trusting it with an allocation.
        Int128 le = e, lh = h, la = a, half = h / 2;
        Int128[] counts =
        [
            le, le,
            lh * le, lh,
            lh * lh, lh,
            lh * lh, lh,
            half * lh, half,
            half, 1,
            la * lh, la,
        ];
        Int128 total = 0;
        foreach (Int128 c in counts)
        {
            total += c;
        }

        if (total * 4 > blob.Length - HeaderSize)
        {
            return null;
        }

        var arrays = new float[counts.Length][];
        int offset = HeaderSize;
        for (int i = 0; i < counts.Length; i++)
        {
            int n = (int)counts[i];
            var arr = new float[n];
            ReadFloats(blob.Slice(offset, n * 4), arr);
            offset += n * 4;
            arrays[i] = arr;
        }

        // A zero scale would turn every later input into infinities or NaN.
        foreach (float s in arrays[1])
        {
            if (s == 0f)
            {
                return null;
            }
        }

        return new OstrelNet(e, h, a, arrays);
    }

    /// <summary>
    /// Value (-1 to 1) and <see cref="ActionSpace"/> logits for an encoded state, both from the
    /// point of view of the encoding's perspective player. Allocates only the returned logits.
    /// </summary>
    public (float Value, float[] Logits) Evaluate(ReadOnlySpan<float> state)
    {
        var logits = new float[ActionSpace];
        float value = Evaluate(state, logits);
        return (value, logits);
    }

    /// <summary>Allocation-free form: writes the logits into <paramref name="logits"/> and returns the value.</summary>
    public float Evaluate(ReadOnlySpan<float> state, Span<float> logits)
    {
        if (state.Length < EncodingDim)
        {
            throw new ArgumentException($"state has {state.Length} floats, the net needs {EncodingDim}", nameof(state));
        }

        if (logits.Length < ActionSpace)
        {
            throw new ArgumentException($"logits has room for {logits.Length} floats, the net gives {ActionSpace}", nameof(logits));
        }

        int need = EncodingDim + 2 * Hidden;
        float[]? rented = null;
        Span<float> scratch = need <= StackScratchLimit
            ? stackalloc float[need]
            : (rented = ArrayPool<float>.Shared.Rent(need)).AsSpan(0, need);
        try
        {
            return Forward(state, logits, scratch);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<float>.Shared.Return(rented);
            }
        }
    }

    private float Forward(ReadOnlySpan<float> state, Span<float> logits, Span<float> scratch)
    {
        int e = EncodingDim, h = Hidden;
        Span<float> x = scratch[..e];
        Span<float> a = scratch.Slice(e, h);
        Span<float> b = scratch.Slice(e + h, h);

        for (int i = 0; i < e; i++)
        {
            x[i] = (state[i] - _mu[i]) / _sigma[i];
        }

        Dense(_fc1W, _fc1B, x, a, relu: true);
        Dense(_fc2W, _fc2B, a, b, relu: true);
        Dense(_fc3W, _fc3B, b, a, relu: true);

        Span<float> v = b[.._hHalf];
        Dense(_vh1W, _vh1B, a, v, relu: true);
        float value = MathF.Tanh(Dot(_vh2W, v) + _vh2B[0]);

        Dense(_phW, _phB, a, logits[..ActionSpace], relu: false);
        return value;
    }

    // Row-major weights: output unit i reads inputs from w[i*n .. i*n+n-1].
    private static void Dense(float[] w, float[] bias, ReadOnlySpan<float> input, Span<float> output, bool relu)
    {
        int n = input.Length;
        ReadOnlySpan<float> weights = w;
        for (int i = 0; i < output.Length; i++)
        {
            float s = Dot(weights.Slice(i * n, n), input) + bias[i];
            output[i] = relu && !(s > 0f) ? 0f : s;
        }
    }

    private static float Dot(ReadOnlySpan<float> p, ReadOnlySpan<float> q)
    {
        int n = p.Length;
        int i = 0;
        float sum = 0f;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count * 2)
        {
            ReadOnlySpan<Vector<float>> vp = MemoryMarshal.Cast<float, Vector<float>>(p);
            ReadOnlySpan<Vector<float>> vq = MemoryMarshal.Cast<float, Vector<float>>(q[..n]);
            var acc0 = Vector<float>.Zero;
            var acc1 = Vector<float>.Zero;
            int k = 0;
            for (; k + 1 < vp.Length; k += 2)
            {
                acc0 += vp[k] * vq[k];
                acc1 += vp[k + 1] * vq[k + 1];
            }

            if (k < vp.Length)
            {
                acc0 += vp[k] * vq[k];
            }

            sum = Vector.Sum(acc0 + acc1);
            i = vp.Length * Vector<float>.Count;
        }

        for (; i < n; i++)
        {
            sum += p[i] * q[i];
        }

        return sum;
    }

    private static void ReadFloats(ReadOnlySpan<byte> bytes, float[] dest)
    {
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.Cast<byte, float>(bytes).CopyTo(dest);
            return;
        }

        for (int i = 0; i < dest.Length; i++)
        {
            dest[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]);
        }
    }
}
