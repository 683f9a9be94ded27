namespace Ostrel.Tools.CardArt;

/// <summary>A small seeded generator (xorshift64*) so every card paints the same picture on every run and machine.</summary>
public sealed class ArtRandom
{
    private ulong _state;

    public ArtRandom(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15ul : seed;

    /// <summary>FNV-1a over the UTF-16 units of the text: a stable seed (string.GetHashCode is not).</summary>
    public static ulong Hash(string text)
    {
        var h = 14695981039346656037ul;
        foreach (var ch in text)
        {
            h ^= ch;
            h *= 1099511628211ul;
        }

        return h;
    }

    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717ul;
    }

    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float lo, float hi) => lo + (hi - lo) * Next();

    public int Int(int lo, int hiExclusive) => lo + (int)(Next() * (hiExclusive - lo));

    public bool Chance(float p) => Next() < p;
}
