using BenchmarkDotNet.Attributes;
using Ostrel.Engine.Effects;
using Ostrel.TestKit;

namespace Ostrel.Benchmarks;

/// <summary>
/// Parsing every golden card text once: cold (cache emptied first, so every text is normalised,
/// cut and matched) and warm (every text already cached, one map look-up each).
/// </summary>
[MemoryDiagnoser]
public class ParserBenchmarks
{
    private string[] _texts = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        _texts = GoldenCorpus.Clauses.Select(c => c.Clause)
            .Concat(GoldenCorpus.Texts.Select(t => t.Text))
            .Distinct(StringComparer.Ordinal)
            .ToArray();
        // Compiles the patterns outside the measured runs.
        foreach (string t in _texts)
            EffectParser.Parse(t);
    }

    [Benchmark]
    public int ParseAllCold()
    {
        EffectParser.ClearCache();
        int sections = 0;
        foreach (string t in _texts)
            sections += EffectParser.Parse(t).Count;
        return sections;
    }

    [Benchmark]
    public int ParseAllWarm()
    {
        int sections = 0;
        foreach (string t in _texts)
            sections += EffectParser.Parse(t).Count;
        return sections;
    }
}
