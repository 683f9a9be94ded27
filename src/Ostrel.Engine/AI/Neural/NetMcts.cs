using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI.Neural;

/// <summary>Plugs a network into a tree searcher as its leaf evaluator and its source of move priors.</summary>
public static class NetMcts
{
    /// <summary>Logit of a move the action space cannot express.</summary>
    public const float UnmappedLogit = -20f;

    /// <summary>Makes <paramref name="net"/> the searcher's leaf values and priors; nothing when either is none.</summary>
    public static void Attach(IsMcts? mcts, OstrelNet? net)
    {
        if (mcts is null || net is null) return;
        var cache = new Cache(net);
        mcts.LeafEvaluator = cache.LeafValue;
        mcts.PriorProvider = cache.Priors;
    }

    /// <summary>
    /// One-entry memo of the last evaluation. A new tree node asks for its priors and then its leaf
    /// value on the same position, so that pair costs one forward pass. The entry is matched on the
    /// encoded input itself: the net's output depends on nothing else, so an engine changed in place
    /// (a live engine searched once per decision) can never be given a stale answer.
    /// Belongs to one searcher, whose search runs on one thread at a time.
    /// </summary>
    private sealed class Cache
    {
        private readonly OstrelNet _net;
        private readonly float[] _input;
        private readonly float[] _cachedInput;
        private readonly float[] _logits;
        private float _value;
        private bool _filled;

        public Cache(OstrelNet net)
        {
            _net = net;
            // A net trained on a wider input than ours sees zeros in the extra positions.
            int width = Math.Max(net.EncodingDim, StateEncoder.EncodingDimension);
            _input = new float[width];
            _cachedInput = new float[width];
            _logits = new float[net.ActionSpace];
        }

        public double LeafValue(DuelEngine engine, int side)
        {
            float value = Evaluate(engine);
            double v = (value + 1.0) / 2.0;
            return side == engine.State.ActivePlayer ? v : 1.0 - v;
        }

        public double[]? Priors(DuelEngine engine, IReadOnlyList<MctsAction> moves)
        {
            Evaluate(engine);
            int n = moves.Count;
            var p = new double[n];
            if (n == 0) return p;
            double max = double.NegativeInfinity;
            for (int i = 0; i < n; i++)
            {
                int id = ActionEncoder.EncodeMctsAction(moves[i]);
                double z = id >= 0 && id < _logits.Length ? _logits[id] : UnmappedLogit;
                p[i] = z;
                if (z > max) max = z;
            }

            double sum = 0;
            for (int i = 0; i < n; i++)
            {
                p[i] = Math.Exp(p[i] - max);
                sum += p[i];
            }

            for (int i = 0; i < n; i++) p[i] /= sum;
            return p;
        }

        private float Evaluate(DuelEngine engine)
        {
            StateEncoder.Encode(engine.State, engine, engine.State.ActivePlayer, _input);
            if (_filled && _input.AsSpan().SequenceEqual(_cachedInput)) return _value;
            _value = _net.Evaluate(_input, _logits);
            _input.AsSpan().CopyTo(_cachedInput);
            _filled = true;
            return _value;
        }
    }
}
