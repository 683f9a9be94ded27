/*
 * Holds the weights of a small value/policy network and improves them by gradient descent. A
 * caller fits the input normalisation first and then runs epochs; ToBytes takes a snapshot between
 * them. TrainEpoch cuts a batch into chunks, and Backward does the forward pass, loss and
 * back-propagation of one sample at a time into that chunk's own Grads. While chunks run in
 * parallel the weights are just read; AdamStep changes them afterwards on the calling thread.
 * Training, evaluation and single forward passes share ForwardInto, so they compute the network
 * alike.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Ostrel.Engine.AI.Neural;
using Ostrel.Engine.Util;

namespace Ostrel.Tools.Training;

/// <summary>
/// Trains the game's value/policy network on the CPU: three ReLU layers, a tanh value head on a
/// half-width ReLU layer and a linear policy head, as the weights file lays them out. Loss per
/// sample: squared value error plus the cross-entropy of the policy target against the softmax of
/// the legal logits. Adam on minibatches. Deterministic for a seed: gradients are summed over
/// fixed chunks of a batch in chunk order, whatever the number of threads.
/// </summary>
public sealed class NetTrainer
{
    // Samples per gradient chunk; the unit of parallel work and of the fixed summation order.
    private const int ChunkSize = 32;

    // Trainable arrays, in file order after the input means and scales.
    private const int Fc1W = 0, Fc1B = 1, Fc2W = 2, Fc2B = 3, Fc3W = 4, Fc3B = 5, Vh1W = 6, Vh1B = 7, Vh2W = 8, Vh2B = 9, PhW = 10, PhB = 11;

    /// <summary>
    /// Indexed by the constants above. A weight matrix is stored row by row, one row of input
    /// length per output unit; Dense and DenseBack rely on this when they slice at i * n.
    /// </summary>
    private readonly float[][] _p;
    /// <summary>
    /// Adam's running mean of the gradient, kept across batches and epochs.
    /// </summary>
    private readonly float[][] _m;
    /// <summary>
    /// Adam's running mean of the squared gradient, in the same shape as _p.
    /// </summary>
    private readonly float[][] _v;
    private readonly float[] _mu;
    /// <summary>
    /// Divisor of the centred inputs. It starts at 1 and FitNormalisation keeps it above zero, so
    /// ForwardInto divides without a check.
    /// </summary>
    private readonly float[] _sigma;
    /// <summary>
    /// Adam steps taken so far; it must count on across epochs because the bias correction depends
    /// on it.
    /// </summary>
    private int _step;

    public NetTrainer(int encodingDim, int hidden, int actions, int seed)
    {
        // Two hidden units are the minimum because the value head has hidden / 2 units, which
        // would be 0 for a width of 1.
        if (encodingDim < 1 || hidden < 2 || actions < 1) throw new ArgumentOutOfRangeException(nameof(hidden), "sizes out of range");
        E = encodingDim;
        H = hidden;
        A = actions;
        Half = hidden / 2;
        // Both tables follow the order of the index constants. A fan-in of 0 marks a bias array,
        // which stays at zero and draws nothing from the generator.
        int[] lengths = [H * E, H, H * H, H, H * H, H, Half * H, Half, Half, 1, A * H, A];
        int[] fanIn = [E, 0, H, 0, H, 0, H, 0, Half, 0, H, 0];
        _p = new float[lengths.Length][];
        _m = new float[lengths.Length][];
        _v = new float[lengths.Length][];
        var rng = new Xorshift(seed);
        for (int k = 0; k < lengths.Length; k++)
        {
            _p[k] = new float[lengths[k]];
            _m[k] = new float[lengths[k]];
            _v[k] = new float[lengths[k]];
            if (fanIn[k] == 0) continue;
            // He-uniform for the ReLU layers; the heads start small so early targets dominate.
            float scale = MathF.Sqrt(6f / fanIn[k]) * (k is Vh2W or PhW ? 0.1f : 1f);
            // Turns an integer draw into a fraction, stretches it to the range around zero and
            // scales it. A fan-in of 6 gives a scale of 1, a fan-in of 600 gives 0.1, before the
            // factor for the heads.
            for (int j = 0; j < lengths[k]; j++) _p[k][j] = ((rng.NextInt(1 << 24) / (float)(1 << 24)) * 2f - 1f) * scale;
        }

        _mu = new float[E];
        _sigma = new float[E];
        Array.Fill(_sigma, 1f);
    }

    public int E { get; }

    public int H { get; }

    public int A { get; }

    private int Half { get; }

    public float LearningRate { get; set; } = 1e-3f;

    /// <summary>
    /// Times the weight itself, this is added to the gradient before Adam's running means; biases
    /// are exempt.
    /// </summary>
    public float WeightDecay { get; set; } = 1e-4f;

    /// <summary>Weight of the policy term against the value term.</summary>
    public float PolicyWeight { get; set; } = 1f;

    /// <summary>
    /// Values below 1 act as 1. Evaluate runs on the calling thread whatever is set here.
    /// </summary>
    public int Threads { get; set; } = 1;

    /// <summary>The input means and scales from the given samples (a constant input gets scale 1).</summary>
    public void FitNormalisation(TrainingSet data, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(indices);
        // Summed in double because the variance below is a difference of two sums that can be
        // large and nearly equal.
        var sum = new double[E];
        var sq = new double[E];
        foreach (int i in indices)
        {
            ReadOnlySpan<float> x = data.State(i);
            for (int j = 0; j < E; j++)
            {
                sum[j] += x[j];
                sq[j] += (double)x[j] * x[j];
            }
        }

        // With no samples this divides by 1, which leaves mean 0 and scale 1, so inputs pass
        // through unchanged.
        int n = Math.Max(1, indices.Count);
        for (int j = 0; j < E; j++)
        {
            double mean = sum[j] / n;
            // Mean of the squares minus square of the mean; rounding can push it just below zero,
            // hence the clamp. Inputs 2 and 6 give mean 4 and variance 40 / 2 - 16 = 4, so a scale
            // of 2.
            double var = Math.Max(0, (sq[j] / n) - (mean * mean));
            _mu[j] = (float)mean;
            _sigma[j] = var > 1e-6 ? (float)Math.Sqrt(var) : 1f;
        }
    }

    /// <summary>One epoch over <paramref name="indices"/> in a seeded order; the mean training loss.</summary>
    public Loss TrainEpoch(TrainingSet data, IReadOnlyList<int> indices, int batchSize, Xorshift rng)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentNullException.ThrowIfNull(rng);
        // A copy, so the shuffle leaves the caller's list alone.
        int[] order = [.. indices];
        rng.Shuffle(order);
        var total = default(Loss);
        // The batch size is rounded down to whole chunks, with one chunk as the minimum: 100
        // trains in batches of 96, and 10 in batches of 32.
        int chunksPerBatch = Math.Max(1, batchSize / ChunkSize);
        var grads = new Grads[chunksPerBatch];
        // One buffer per chunk, reused for all batches. Chunk c writes to grads[c] alone, so the
        // parallel loop needs no lock.
        for (int c = 0; c < chunksPerBatch; c++) grads[c] = new Grads(this);

        for (int start = 0; start < order.Length; start += chunksPerBatch * ChunkSize)
        {
            int end = Math.Min(order.Length, start + (chunksPerBatch * ChunkSize));
            // Rounds up so that a short last batch is covered: 70 samples left give 3 chunks, the
            // last with 6. Buffers beyond this count hold old sums and are not added.
            int chunks = (end - start + ChunkSize - 1) / ChunkSize;
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Threads) };
            Parallel.For(0, chunks, options, c =>
            {
                Grads g = grads[c];
                g.Clear();
                int from = start + (c * ChunkSize);
                int to = Math.Min(end, from + ChunkSize);
                for (int k = from; k < to; k++) g.Loss += Backward(data, order[k], g);
            });

            // Chunk order, not completion order: the sum is the same on every run.
            for (int c = 1; c < chunks; c++) grads[0].Add(grads[c]);
            total += grads[0].Loss;
            // grads[0] now holds the sum for the batch. The real sample count goes along, as the
            // last batch may be short.
            AdamStep(grads[0], end - start);
        }

        return total.Mean();
    }

    /// <summary>The mean loss over the samples without training.</summary>
    public Loss Evaluate(TrainingSet data, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(indices);
        var s = new Scratch(this);
        var total = default(Loss);
        foreach (int i in indices) total += SampleLoss(data, i, s, out _);
        return total.Mean();
    }

    /// <summary>The network's value and logits for one state vector, as the game's loader computes them.</summary>
    public float Forward(ReadOnlySpan<float> state, Span<float> logits)
    {
        // A fresh scratch per call keeps this independent of any training buffers. The logits are
        // raw, with no legal mask applied, and CopyTo throws when the span is shorter than A.
        var s = new Scratch(this);
        float v = ForwardInto(state, s);
        s.Logits.AsSpan().CopyTo(logits);
        return v;
    }

    /// <summary>The weights as an "ONNW" version 2 blob.</summary>
    public byte[] ToBytes()
    {
        float[][] arrays = [_mu, _sigma, .. _p];
        long floats = 0;
        foreach (float[] a in arrays) floats += a.Length;
        // The header takes 22 bytes: magic 4, version 2, three sizes of 4 each, and four bytes
        // from offset 18 that stay zero.
        var blob = new byte[22 + (4 * floats)];
        BinaryPrimitives.WriteUInt32LittleEndian(blob, OstrelNet.MagicLE);
        BinaryPrimitives.WriteUInt16LittleEndian(blob.AsSpan(4), OstrelNet.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(6), E);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(10), H);
        BinaryPrimitives.WriteInt32LittleEndian(blob.AsSpan(14), A);
        int at = 22;
        foreach (float[] a in arrays)
        {
            MemoryMarshal.AsBytes(a.AsSpan()).CopyTo(blob.AsSpan(at));
            // The raw copy above has the machine's byte order, so a big-endian machine overwrites
            // it value by value.
            if (!BitConverter.IsLittleEndian)
            {
                for (int j = 0; j < a.Length; j++) BinaryPrimitives.WriteSingleLittleEndian(blob.AsSpan(at + (4 * j)), a[j]);
            }

            at += 4 * a.Length;
        }

        return blob;
    }

    /// <summary>The trainable arrays, for gradient checks: fc1W … phB.</summary>
    public float[][] Parameters => _p;

    /// <summary>The summed gradient of one sample's loss, for gradient checks.</summary>
    public float[][] GradientOf(TrainingSet data, int index)
    {
        var g = new Grads(this);
        Backward(data, index, g);
        return g.G;
    }

    /// <summary>
    /// Weight decay is not part of this loss, nor of GradientOf; AdamStep adds it separately.
    /// </summary>
    public double LossOf(TrainingSet data, int index) => SampleLoss(data, index, new Scratch(this), out _).Total;

    /// <summary>
    /// Leaves the activations of each layer in the scratch, where SampleLoss and Backward read
    /// them; the next sample overwrites them.
    /// </summary>
    private float ForwardInto(ReadOnlySpan<float> state, Scratch s)
    {
        for (int j = 0; j < E; j++) s.X[j] = (state[j] - _mu[j]) / _sigma[j];
        Dense(_p[Fc1W], _p[Fc1B], s.X, s.H1, relu: true);
        Dense(_p[Fc2W], _p[Fc2B], s.H1, s.H2, relu: true);
        Dense(_p[Fc3W], _p[Fc3B], s.H2, s.H3, relu: true);
        Dense(_p[Vh1W], _p[Vh1B], s.H3, s.V1, relu: true);
        // Vh2W is a single row, so the value is one dot product plus one bias, squashed to -1..1
        // like the targets.
        s.ValueOut = MathF.Tanh(Dot(_p[Vh2W], s.V1) + _p[Vh2B][0]);
        Dense(_p[PhW], _p[PhB], s.H3, s.Logits, relu: false);
        return s.ValueOut;
    }

    private Loss SampleLoss(TrainingSet data, int i, Scratch s, out float policyLoss)
    {
        float v = ForwardInto(data.State(i), s);
        float dv = v - data.Value(i);
        policyLoss = 0;
        if (data.HasPolicy(i))
        {
            // Softmax over the legal logits only; s.Logits becomes the probabilities.
            ReadOnlySpan<bool> legal = data.Legal(i);
            ReadOnlySpan<float> target = data.Policy(i);
            // Subtracting the largest legal logit makes the biggest exponential exp(0) = 1, so
            // nothing overflows and the sum is at least 1. This needs a legal id, which
            // TrainingSet ensures when HasPolicy is true.
            float max = float.NegativeInfinity;
            for (int k = 0; k < A; k++)
            {
                if (legal[k] && s.Logits[k] > max) max = s.Logits[k];
            }

            float sum = 0;
            for (int k = 0; k < A; k++)
            {
                // The softmax is built in s.Probs; s.Logits keeps the raw logits, which the loss
                // below still needs.
                float e = legal[k] ? MathF.Exp(s.Logits[k] - max) : 0f;
                s.Probs[k] = e;
                sum += e;
            }

            float logSum = MathF.Log(sum);
            for (int k = 0; k < A; k++)
            {
                s.Probs[k] /= sum;
                // The log-probability comes from the logits, not from Probs, so a probability that
                // underflows to 0 does not give log(0). Two equal legal logits with the target on
                // one give a loss of ln 2, about 0.693.
                if (target[k] > 0) policyLoss -= target[k] * (s.Logits[k] - max - logSum);
            }
        }

        return new Loss(dv * dv, policyLoss, 1);
    }

    /// <summary>
    /// Adds one sample's gradient to g, walking the layers from the heads back to the input.
    /// SampleLoss has to run first because it fills the activations and probabilities used here.
    /// The policy part of the returned loss carries PolicyWeight, as the gradient does.
    /// </summary>
    private Loss Backward(TrainingSet data, int i, Grads g)
    {
        Scratch s = g.S;
        Loss loss = SampleLoss(data, i, s, out _);
        float[][] d = g.G;

        // Value head.
        float v = s.ValueOut;
        // Derivative of the squared error through tanh, whose slope is 1 - v². With v = 0.5 and
        // target 1 it is 2 * -0.5 * 0.75 = -0.75.
        float dOut = 2f * (v - data.Value(i)) * (1f - (v * v));
        // DenseBack adds to its dx, and both heads add to DH3, so it must start at zero for the
        // sample.
        Array.Clear(s.DH3);
        Axpy(dOut, s.V1, d[Vh2W]);
        d[Vh2B][0] += dOut;
        for (int u = 0; u < Half; u++) s.DV1[u] = s.V1[u] > 0 ? dOut * _p[Vh2W][u] : 0f;
        DenseBack(_p[Vh1W], d[Vh1W], d[Vh1B], s.H3, s.DV1, s.DH3);

        // Policy head: probabilities minus target over the legal ids.
        if (data.HasPolicy(i))
        {
            ReadOnlySpan<bool> legal = data.Legal(i);
            ReadOnlySpan<float> target = data.Policy(i);
            // Illegal ids get 0, which makes DenseBack skip their rows. A legal id with
            // probability 0.7 and target 1 gets -0.3 at weight 1, so the step raises its logit.
            for (int k = 0; k < A; k++) s.DLogits[k] = legal[k] ? PolicyWeight * (s.Probs[k] - target[k]) : 0f;
            DenseBack(_p[PhW], d[PhW], d[PhB], s.H3, s.DLogits, s.DH3);
        }

        // The gate comes after both heads have added their share and before the gradient enters
        // the layer below.
        ReluBack(s.H3, s.DH3);
        Array.Clear(s.DH2);
        DenseBack(_p[Fc3W], d[Fc3W], d[Fc3B], s.H2, s.DH3, s.DH2);
        ReluBack(s.H2, s.DH2);
        Array.Clear(s.DH1);
        DenseBack(_p[Fc2W], d[Fc2W], d[Fc2B], s.H1, s.DH2, s.DH1);
        ReluBack(s.H1, s.DH1);
        DenseBack(_p[Fc1W], d[Fc1W], d[Fc1B], s.X, s.DH1, null);
        return new Loss(loss.Value, loss.Policy * PolicyWeight, 1);
    }

    /// <summary>
    /// Applies one Adam update from the summed gradient of n samples.
    /// </summary>
    private void AdamStep(Grads g, int n)
    {
        const float b1 = 0.9f, b2 = 0.999f, eps = 1e-8f;
        // Counted before the powers are taken; at step 0 both corrections would be 0 and the
        // update would divide by zero.
        _step++;
        float c1 = 1f - MathF.Pow(b1, _step);
        float c2 = 1f - MathF.Pow(b2, _step);
        float inv = 1f / Math.Max(1, n);
        for (int k = 0; k < _p.Length; k++)
        {
            float[] p = _p[k], m = _m[k], v = _v[k], grad = g.G[k];
            bool decay = k is Fc1W or Fc2W or Fc3W or Vh1W or Vh2W or PhW;
            for (int j = 0; j < p.Length; j++)
            {
                float gj = (grad[j] * inv) + (decay ? WeightDecay * p[j] : 0f);
                m[j] = (b1 * m[j]) + ((1 - b1) * gj);
                v[j] = (b2 * v[j]) + ((1 - b2) * gj * gj);
                // The corrections undo the zero start of the running means. At step 1, m / c1 is
                // the gradient itself and the root is its size, so a weight moves by about
                // LearningRate whatever the gradient's scale.
                p[j] -= LearningRate * (m[j] / c1) / (MathF.Sqrt(v[j] / c2) + eps);
            }
        }
    }

    private static void Dense(float[] w, float[] b, float[] x, float[] y, bool relu)
    {
        int n = x.Length;
        for (int i = 0; i < y.Length; i++)
        {
            float s = Dot(w.AsSpan(i * n, n), x) + b[i];
            y[i] = relu && s < 0 ? 0f : s;
        }
    }

    // dW += dy ⊗ x, db += dy, dx += Wᵀ dy (dx skipped for the input layer).
    private static void DenseBack(float[] w, float[] dw, float[] db, float[] x, float[] dy, float[]? dx)
    {
        int n = x.Length;
        for (int i = 0; i < dy.Length; i++)
        {
            float gi = dy[i];
            // Inactive units and illegal actions arrive as 0 and would add nothing, so their rows
            // are skipped.
            if (gi == 0f) continue;
            db[i] += gi;
            Axpy(gi, x, dw.AsSpan(i * n, n));
            if (dx is not null) Axpy(gi, w.AsSpan(i * n, n), dx);
        }
    }

    /// <summary>
    /// h holds outputs after ReLU, so 0 marks an inactive unit, and no gradient passes through it.
    /// </summary>
    private static void ReluBack(float[] h, float[] dh)
    {
        for (int i = 0; i < h.Length; i++)
        {
            if (h[i] <= 0) dh[i] = 0f;
        }
    }

    /// <summary>
    /// The length comes from a; b must be at least as long. Whole vectors are summed first and the
    /// rest one by one: with 8 lanes and n = 20, two vector steps cover 16 and the tail 4.
    /// </summary>
    private static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length;
        int i = 0;
        float sum = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var acc = Vector<float>.Zero;
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
                acc += new Vector<float>(a.Slice(i)) * new Vector<float>(b.Slice(i));
            sum = Vector.Sum(acc);
        }

        for (; i < n; i++) sum += a[i] * b[i];
        return sum;
    }

    /// <summary>
    /// Adds alpha * x to y in place, over the length of x.
    /// </summary>
    private static void Axpy(float alpha, ReadOnlySpan<float> x, Span<float> y)
    {
        int n = x.Length;
        int i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var va = new Vector<float>(alpha);
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(y.Slice(i)) + (va * new Vector<float>(x.Slice(i)))).CopyTo(y.Slice(i));
        }

        for (; i < n; i++) y[i] += alpha * x[i];
    }

    /// <summary>Summed losses and the sample count they came from.</summary>
    public readonly record struct Loss(double Value, double Policy, int Count)
    {
        public double Total => Value + Policy;

        public static Loss operator +(Loss a, Loss b) => new(a.Value + b.Value, a.Policy + b.Policy, a.Count + b.Count);

        /// <summary>
        /// An empty sum is returned as it is, which avoids 0 / 0. The result counts as one sample.
        /// </summary>
        public Loss Mean() => Count == 0 ? this : new Loss(Value / Count, Policy / Count, 1);
    }

    /// <summary>
    /// Work arrays for one sample at a time: activations, and with a leading D the loss gradients
    /// for them. Parallel chunks must not share one.
    /// </summary>
    private sealed class Scratch
    {
        public Scratch(NetTrainer t)
        {
            X = new float[t.E];
            H1 = new float[t.H];
            H2 = new float[t.H];
            H3 = new float[t.H];
            V1 = new float[t.Half];
            Logits = new float[t.A];
            Probs = new float[t.A];
            DH1 = new float[t.H];
            DH2 = new float[t.H];
            DH3 = new float[t.H];
            DV1 = new float[t.Half];
            DLogits = new float[t.A];
        }

        public float[] X, H1, H2, H3, V1, Logits, Probs, DH1, DH2, DH3, DV1, DLogits;
        public float ValueOut;
    }

    /// <summary>
    /// Gradient sums shaped like _p, with a scratch of their own, so that a chunk can run without
    /// touching another's data.
    /// </summary>
    private sealed class Grads
    {
        public Grads(NetTrainer t)
        {
            G = new float[t._p.Length][];
            for (int k = 0; k < G.Length; k++) G[k] = new float[t._p[k].Length];
            S = new Scratch(t);
        }

        public float[][] G { get; }

        public Scratch S { get; }

        public Loss Loss { get; set; }

        public void Clear()
        {
            foreach (float[] a in G) Array.Clear(a);
            Loss = default;
        }

        public void Add(Grads other)
        {
            for (int k = 0; k < G.Length; k++) Axpy(1f, other.G[k], G[k]);
            Loss += other.Loss;
        }
    }
}
