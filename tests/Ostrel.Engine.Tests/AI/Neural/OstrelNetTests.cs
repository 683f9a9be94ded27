/*
 * Checks that OstrelNet loads a weight blob, refuses a malformed one by returning null, and
 * computes the right value and logits. NetBlob supplies the arrays and their bytes, TryLoad turns
 * the bytes into a net, and Evaluate is compared with a network worked out by hand and with
 * Reference, a plain scalar pass. The refusal cases start from valid blobs or bare headers and
 * damage one thing at a time, while a property test feeds in random and mutated bytes. A blob that
 * loads must also evaluate.
 */
using System.Buffers.Binary;
using CsCheck;
using Ostrel.Engine.AI.Neural;

namespace Ostrel.Engine.Tests.AI.Neural;

public class OstrelNetTests
{
    // E=2, H=2, A=1 with every weight chosen by hand; see HandNetwork_ForwardPass for the arithmetic.
    private static NetBlob HandNet() => new(2, 2, 1,
    [
        [1f, 0f],             // mu
        [2f, 1f],             // sigma
        [1f, 0f, 0f, 1f],     // fc1W rows (1,0) (0,1)
        [0f, 0.5f],           // fc1B
        [2f, 1f, -1f, 1f],    // fc2W rows (2,1) (-1,1)
        [0f, 0f],
        [1f, 1f, 0.5f, 0f],   // fc3W rows (1,1) (0.5,0)
        [0f, 1f],
        [0.25f, 0.25f],       // vh1W: one row of H inputs
        [-0.5f],
        [2f],                 // vh2W
        [-0.25f],
        [1f, -3f],            // phW
        [0.5f],
    ]);

    [Fact]
    public void HandNetwork_ForwardPass()
    {
        OstrelNet net = OstrelNet.TryLoad(HandNet().ToBytes())!;
        Assert.NotNull(net);
        Assert.Equal((2, 2, 1), (net.EncodingDim, net.Hidden, net.ActionSpace));

        // x = ((3-1)/2, (-1-0)/1) = (1, -1)
        // h1 = ReLU((1, -1) + (0, 0.5)) = (1, 0)       -- negative unit clipped
        // h2 = ReLU((2, -1)) = (2, 0)                  -- clipped again
        // h3 = ReLU((2, 1) + (0, 1)) = (2, 2)
        // v  = tanh(2 * ReLU(0.25*2 + 0.25*2 - 0.5) - 0.25) = tanh(0.75)
        // logit = 1*2 - 3*2 + 0.5 = -3.5
        (float value, float[] logits) = net.Evaluate([3f, -1f]);
        Assert.Equal(MathF.Tanh(0.75f), value, 6);
        // Every term of the logit is exact in binary floating point, so this compares exactly,
        // while the tanh above gets six decimals.
        Assert.Equal([-3.5f], logits);
    }

    public static TheoryData<int, int, int> Sizes => new()
    {
        { 208, 128, 89 },   // the game's own sizes
        { 13, 7, 5 },       // odd H: value head is H/2 rounded down; lengths off the vector width
        { 1, 2, 1 },        // smallest the format allows
        { 1, 2050, 3 },     // scratch too big for the stack
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Evaluate_MatchesScalarReference(int e, int h, int a)
    {
        // The seed follows from the sizes, for example 208 * 31 + 128 = 6576, so each row has its
        // own weights and repeats them on every run.
        NetBlob blob = NetBlob.Random(e, h, a, seed: (uint)((e * 31) + h));
        byte[] bytes = blob.ToBytes();
        // Pins ExpectedLength to the real blob size; Refused relies on that formula to find where
        // the policy head starts.
        Assert.Equal(NetBlob.ExpectedLength(e, h, a), bytes.Length);
        OstrelNet net = OstrelNet.TryLoad(bytes)!;
        Assert.NotNull(net);

        var rng = new NetBlob.Lcg(7);
        // A longer state than E is allowed; only the first E floats count.
        float[] state = new float[e + 3];
        for (int i = 0; i < state.Length; i++)
        {
            state[i] = (rng.NextFloat() * 4f) - 2f;
        }

        (double wantValue, double[] wantLogits) = Reference(blob, state);
        (float value, float[] logits) = net.Evaluate(state);
        Assert.InRange(value, -1f, 1f);
        // Reference sums in double and the net returns floats, so three decimals are compared.
        Assert.Equal(wantValue, value, 3);
        Assert.Equal(a, logits.Length);
        for (int i = 0; i < a; i++)
        {
            Assert.Equal(wantLogits[i], logits[i], 3);
        }

        // The span form writes the same numbers without allocating a result.
        var into = new float[a + 2];
        // Exact equality, because both forms are expected to run the same arithmetic.
        Assert.Equal(value, net.Evaluate(state, into));
        Assert.Equal(logits, into[..a]);
    }

    [Fact]
    public void Evaluate_FromManyThreads_GivesTheSameAnswers()
    {
        // One net serves all threads, so scratch space kept in the instance would show up as mixed
        // answers.
        OstrelNet net = OstrelNet.TryLoad(NetBlob.Random(208, 64, 89, 3).ToBytes())!;
        var states = new float[64][];
        var rng = new NetBlob.Lcg(11);
        for (int s = 0; s < states.Length; s++)
        {
            states[s] = new float[208];
            for (int i = 0; i < 208; i++)
            {
                states[s][i] = rng.NextFloat();
            }
        }

        float[] serial = states.Select(st => net.Evaluate(st).Value).ToArray();
        var parallel = new float[states.Length];
        // Each of the 64 states is evaluated 20 times, 1280 calls in all; the last write to a slot
        // is the one compared.
        Parallel.For(0, states.Length * 20, k => parallel[k % states.Length] = net.Evaluate(states[k % states.Length]).Value);
        Assert.Equal(serial, parallel);
    }

    [Fact]
    public void Evaluate_RefusesShortState()
    {
        OstrelNet net = OstrelNet.TryLoad(HandNet().ToBytes())!;
        // One float is short of E = 2. In the next call the state is long enough, but the logits
        // span has no room for A = 1.
        Assert.Throws<ArgumentException>(() => net.Evaluate([1f]));
        Assert.Throws<ArgumentException>(() => net.Evaluate([1f, 2f], Span<float>.Empty));
    }

    [Fact]
    public void Load_IgnoresTheSpareHeaderFloatAndTrailingBytes()
    {
        NetBlob blob = HandNet();
        // NaN spreads through arithmetic, so if the loader or the pass used this float the logit
        // below could not be -3.5.
        blob.Ignored = float.NaN;
        byte[] bytes = [.. blob.ToBytes(), 1, 2, 3, 4, 5];
        OstrelNet net = OstrelNet.TryLoad(bytes)!;
        Assert.NotNull(net);
        Assert.Equal(-3.5f, net.Evaluate([3f, -1f]).Logits[0]);
    }

    public static TheoryData<string, byte[]?> Refused()
    {
        byte[] good = HandNet().ToBytes();
        byte[] gameSized = NetBlob.Random(208, 16, 89, 1).ToBytes();
        // The policy head is the end of the blob: 89 * 16 weights and 89 biases of 4 bytes, which
        // is 6052 bytes.
        int policyHeadStart = (int)NetBlob.ExpectedLength(208, 16, 89) - (4 * ((89 * 16) + 89));
        // Follows each crafted header, so those blobs do not simply stop at byte 22 as the "header
        // only" case does.
        byte[] tail = new byte[4096];

        // The offsets follow the layout: 22 header bytes, then mu and sigma of two floats each (16
        // bytes), then fc1W. So 25 lands inside the first mu, and 22 + 16 + 5 inside the second
        // weight of fc1W. For the wrapping case, 65536 * 65536 is 2^32, which is 0 in 32-bit
        // arithmetic, so a size computed in int would ask for far too few bytes.
        var data = new TheoryData<string, byte[]?>
        {
            { "no blob", null },
            { "empty", [] },
            { "21 bytes", good[..21] },
            { "bad magic", With(good, b => b[0] ^= 1) },
            { "version 1", With(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 1)) },
            { "version 3", With(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 3)) },
            { "E = 0", [.. NetBlob.Header(OstrelNet.MagicLE, 2, 0, 2, 1), .. tail] },
            { "E < 0", [.. NetBlob.Header(OstrelNet.MagicLE, 2, -5, 2, 1), .. tail] },
            { "H = 1", [.. NetBlob.Header(OstrelNet.MagicLE, 2, 2, 1, 1), .. tail] },
            { "H < 0", [.. NetBlob.Header(OstrelNet.MagicLE, 2, 2, int.MinValue, 1), .. tail] },
            { "A = 0", [.. NetBlob.Header(OstrelNet.MagicLE, 2, 2, 2, 0), .. tail] },
            { "huge E", [.. NetBlob.Header(OstrelNet.MagicLE, 2, int.MaxValue, 2, 1), .. tail] },
            { "huge H", [.. NetBlob.Header(OstrelNet.MagicLE, 2, 1, int.MaxValue, 1), .. tail] },
            { "huge A", [.. NetBlob.Header(OstrelNet.MagicLE, 2, 1, 2, int.MaxValue), .. tail] },
            { "all huge", [.. NetBlob.Header(OstrelNet.MagicLE, 2, int.MaxValue, int.MaxValue, int.MaxValue), .. tail] },
            { "H*H wraps 32 bits", [.. NetBlob.Header(OstrelNet.MagicLE, 2, 1, 65536, 1), .. tail] },
            { "zero sigma", WithSigma(0f) },
            { "negative zero sigma", WithSigma(-0f) },
            { "header only", good[..22] },
            { "cut inside mu", good[..25] },
            { "cut inside fc1W", good[..(22 + 16 + 5)] },
            { "one byte short", good[..^1] },
            { "cut inside policy head", gameSized[..(policyHeadStart + 100)] },
            { "cut in last policy bias", gameSized[..^3] },
        };
        return data;

        // Inputs are divided by sigma, so a zero would give infinity or NaN. -0f equals 0f in a
        // comparison but has different bits, so a test on the raw bits would miss it.
        static byte[] WithSigma(float s)
        {
            NetBlob b = HandNet();
            // The second entry is changed, so looking at the first sigma alone is not enough.
            // HandNet builds new arrays on each call, which keeps the edit local.
            b.Arrays[NetBlob.Sigma][1] = s;
            return b.ToBytes();
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void TryLoad_Refuses(string because, byte[]? blob)
    {
        Assert.True(OstrelNet.TryLoad(blob) is null, because);
    }

    [Fact]
    public void TryLoad_NeverThrows_OnRandomOrMutatedBytes()
    {
        byte[] good = NetBlob.Random(5, 4, 3, 9).ToBytes();
        // Takes a valid blob, cuts or extends it to a random length, then overwrites one to six
        // bytes. Added bytes are zero, and edits that fall past the new end are skipped.
        Gen<byte[]> mutated = Gen.Select(
            Gen.Select(Gen.Int[0, good.Length - 1], Gen.Byte).Array[1, 6],
            Gen.Int[0, good.Length + 8],
            (edits, length) =>
            {
                byte[] b = new byte[length];
                Array.Copy(good, b, Math.Min(length, good.Length));
                foreach ((int at, byte v) in edits)
                {
                    if (at < length)
                    {
                        b[at] = v;
                    }
                }

                return b;
            });
        // Purely random bytes seldom get past the magic number; the mutated ones reach the checks
        // behind it.
        Gen<byte[]> anyBytes = Gen.OneOf(Gen.Byte.Array[0, 300], mutated);

        anyBytes.Sample(bytes =>
        {
            OstrelNet? net = OstrelNet.TryLoad(bytes);
            if (net is not null)
            {
                // What loads must also run.
                (float value, float[] logits) = net.Evaluate(new float[net.EncodingDim]);
                Assert.Equal(net.ActionSpace, logits.Length);
                // A mutated weight may be NaN or infinite, so a NaN value is accepted; any other
                // must lie in the range of tanh.
                Assert.True(float.IsNaN(value) || value is >= -1f and <= 1f);
            }
        }, iter: 5000);
    }

    private static byte[] With(byte[] source, Action<byte[]> edit)
    {
        // Many refusal rows share one source array, so the edit has to work on a copy.
        byte[] copy = (byte[])source.Clone();
        edit(copy);
        return copy;
    }

    // Plain double-precision loops over the blob's own arrays: an independent check of the vectorised pass.
    private static (double Value, double[] Logits) Reference(NetBlob blob, float[] state)
    {
        float[][] w = blob.Arrays;
        // Integer division gives the value head's width: H = 7 makes it 3.
        int e = blob.E, h = blob.H, half = h / 2;
        double[] x = new double[e];
        for (int i = 0; i < e; i++)
        {
            x[i] = (state[i] - w[NetBlob.Mu][i]) / (double)w[NetBlob.Sigma][i];
        }

        // Three ReLU layers in a row; the value head and the policy head then both read h3.
        double[] h1 = Layer(w[NetBlob.Fc1W], w[NetBlob.Fc1B], x, h, relu: true);
        double[] h2 = Layer(w[NetBlob.Fc2W], w[NetBlob.Fc2B], h1, h, relu: true);
        double[] h3 = Layer(w[NetBlob.Fc3W], w[NetBlob.Fc3B], h2, h, relu: true);
        double[] v = Layer(w[NetBlob.Vh1W], w[NetBlob.Vh1B], h3, half, relu: true);
        // The last value layer has no ReLU, since clipping would make negative values impossible;
        // tanh then bounds its single output.
        double value = Math.Tanh(Layer(w[NetBlob.Vh2W], w[NetBlob.Vh2B], v, 1, relu: false)[0]);
        return (value, Layer(w[NetBlob.PhW], w[NetBlob.PhB], h3, blob.A, relu: false));

        static double[] Layer(float[] weights, float[] bias, double[] input, int outputs, bool relu)
        {
            var o = new double[outputs];
            for (int r = 0; r < outputs; r++)
            {
                double s = bias[r];
                for (int c = 0; c < input.Length; c++)
                {
                    // Weights lie row by row, one row per output. With two inputs, output 1 and
                    // input 0 use index 1 * 2 + 0 = 2, which is -1 in the hand network's fc2W.
                    s += weights[(r * input.Length) + c] * input[c];
                }

                o[r] = relu ? Math.Max(0, s) : s;
            }

            return o;
        }
    }
}
