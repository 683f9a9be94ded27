using Ostrel.Engine.AI.Neural;

namespace Ostrel.Tools.Training;

/// <summary>
/// Replay samples as flat arrays for training: the state vectors, the legal masks, a policy target
/// over the legal ids (the visit targets of version 2 samples, else the chosen id) and the value
/// target, the game's result for the side to move (+1 won, -1 lost, 0 no winner).
/// </summary>
public sealed class TrainingSet
{
    public const int E = StateEncoder.EncodingDimension;
    public const int A = ActionEncoder.ActionSpaceSize;

    private readonly List<float> _states = new();
    private readonly List<bool> _legal = new();
    private readonly List<float> _policy = new();
    private readonly List<float> _value = new();
    private readonly List<int> _game = new();
    private readonly List<bool> _hasPolicy = new();

    public int Count => _value.Count;

    public int Games { get; private set; }

    public ReadOnlySpan<float> State(int i) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_states).Slice(i * E, E);

    public ReadOnlySpan<bool> Legal(int i) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_legal).Slice(i * A, A);

    /// <summary>Sums to 1 over legal ids when <see cref="HasPolicy"/>; all zero otherwise.</summary>
    public ReadOnlySpan<float> Policy(int i) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_policy).Slice(i * A, A);

    public bool HasPolicy(int i) => _hasPolicy[i];

    public float Value(int i) => _value[i];

    /// <summary>Index of the game the sample came from, counted over every file added.</summary>
    public int GameOf(int i) => _game[i];

    /// <summary>Adds every usable sample of the replays (a state of the wrong length is skipped).</summary>
    public void Add(IEnumerable<Replay> replays)
    {
        ArgumentNullException.ThrowIfNull(replays);
        Span<float> target = stackalloc float[A];
        Span<bool> legal = stackalloc bool[A];
        foreach (Replay r in replays)
        {
            int game = Games++;
            if (r.Samples is null) continue;
            foreach (ReplaySample s in r.Samples)
            {
                if (s.StateTensor is not { Length: E } state) continue;
                ReadLegal(s.LegalActionMask, legal);
                bool hasPolicy = BuildTarget(s, legal, target);
                _states.AddRange(state);
                foreach (bool b in legal) _legal.Add(b);
                foreach (float t in target) _policy.Add(t);
                _hasPolicy.Add(hasPolicy);
                _value.Add(r.WinnerPlayer < 0 ? 0f : r.WinnerPlayer == s.ActivePlayer ? 1f : -1f);
                _game.Add(game);
            }
        }
    }

    private static void ReadLegal(byte[]? mask, Span<bool> legal)
    {
        for (int id = 0; id < A; id++)
        {
            int b = id >> 3;
            legal[id] = mask is not null && b < mask.Length && (mask[b] & (1 << (id & 7))) != 0;
        }
    }

    // The visit targets restricted to legal ids, else the chosen id when it is legal.
    private static bool BuildTarget(ReplaySample s, ReadOnlySpan<bool> legal, Span<float> target)
    {
        target.Clear();
        float sum = 0;
        if (s.PolicyTarget is { Length: A } visits)
        {
            for (int id = 0; id < A; id++)
            {
                if (!legal[id] || !(visits[id] > 0)) continue;
                target[id] = visits[id];
                sum += visits[id];
            }
        }

        if (sum > 0)
        {
            for (int id = 0; id < A; id++) target[id] /= sum;
            return true;
        }

        int chosen = s.ChosenActionId;
        if ((uint)chosen >= A || !legal[chosen]) return false;
        target[chosen] = 1f;
        return true;
    }
}
