namespace Ostrel.Engine.Util;

/// <summary>
/// Marsaglia's 32-bit xorshift (13, 17, 5): the only source of randomness of a duel.
/// Online peers replay the same shuffles from the same seed, so the sequence must not change.
/// </summary>
public sealed class Xorshift
{
    private uint _state;

    public Xorshift(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public Xorshift(int seed) : this(unchecked((uint)seed)) { }

    /// <summary>Starts the sequence again as a generator made with <paramref name="seed"/> would.</summary>
    public void Reseed(int seed)
    {
        uint s = unchecked((uint)seed);
        _state = s == 0 ? 0x9E3779B9u : s;
    }

    public uint NextUint()
    {
        uint s = _state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _state = s;
        return s;
    }

    /// <summary>A value below <paramref name="exclusiveMax"/> taken as unsigned; 0 gives the raw value.</summary>
    public int NextInt(int exclusiveMax)
    {
        uint v = NextUint();
        return exclusiveMax == 0 ? unchecked((int)v) : unchecked((int)(v % (uint)exclusiveMax));
    }

    /// <summary>A value in [0, 1) with 24 random bits.</summary>
    public double NextDouble() => (NextUint() >> 8) * (1.0 / (1 << 24));

    /// <summary>Fisher-Yates from the end; a list of n ≥ 2 items consumes exactly n - 1 values.</summary>
    public void Shuffle<T>(IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        // Decks are lists: their items are swapped in place rather than through the interface.
        if (list is List<T> concrete)
        {
            Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(concrete));
            return;
        }

        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = NextInt(i + 1);
            if (j != i) (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The same shuffle over a span: the same values consumed, the same swaps.</summary>
    public void Shuffle<T>(Span<T> items)
    {
        for (int i = items.Length - 1; i >= 1; i--)
        {
            int j = NextInt(i + 1);
            if (j != i) (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
