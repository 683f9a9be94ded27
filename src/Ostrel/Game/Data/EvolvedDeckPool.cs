/*
 * Keeps rated decks together with figures about the run that produced them, and draws one at
 * random from the top of the list, favouring higher ratings.
 */
using Ostrel.Engine.Util;

namespace Ostrel.Game.Data;

/// <summary>Decks found by the AI's deck evolution, best first.</summary>
public sealed class EvolvedDeckPool
{
    public sealed class Entry
    {
        public int rank;
        public float elo;
        public List<string> cardIds = new();
    }

    public int sourceGenerations;
    public long sourceTotalGames;
    public double sourceElapsedSec;
    public List<Entry> decks = new();
    public int sampleTopN = 32;

    /// <summary>One deck of the best <c>sampleTopN</c>, weighted by exp((elo - weakest kept elo) / 100).</summary>
    public List<string>? SampleDeck(Xorshift rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        if (decks is null || decks.Count == 0) return null;
        var n = decks.Count;
        // Zero or less keeps the whole pool in the draw.
        if (sampleTopN > 0) n = Math.Min(sampleTopN, decks.Count);
        double baseElo = decks[n - 1].elo;
        var weights = new double[n];
        double sum = 0;
        for (var i = 0; i < n; i++)
        {
            weights[i] = Math.Exp((decks[i].elo - baseElo) / 100.0);
            sum += weights[i];
        }

        var r = rng.NextDouble();
        double acc = 0;
        for (var i = 0; i < n; i++)
        {
            acc += weights[i];
            // Decks rated 1200 and 1100 weigh about 2.72 and 1, so r = 0.5 gives 1.86 and picks
            // the first, while r = 0.8 gives 2.97 and picks the second.
            if (sum * r <= acc) return decks[i].cardIds;
        }

        return decks[0].cardIds;
    }
}
