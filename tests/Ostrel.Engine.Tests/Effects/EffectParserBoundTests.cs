using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Ostrel.Engine.Effects;
using Ostrel.TestKit;
using Xunit.Abstractions;

namespace Ostrel.Engine.Tests.Effects;

/// <summary>
/// A parse is a function of the text alone: no pattern has a time limit, the work is bounded by the
/// text's length, and how fast the machine runs cannot change what a text means.
/// </summary>
public class EffectParserBoundTests(ITestOutputHelper output)
{
    private static readonly string[] Corpus =
        GoldenCorpus.Clauses.Select(row => row.Clause)
            .Concat(GoldenCorpus.Texts.Select(row => row.Text))
            .Distinct(StringComparer.Ordinal)
            .ToArray();

    // What the parser makes of a text, read past the cache; audit mode keeps the clauses no row accepts.
    private static string Fresh(string text)
    {
        bool was = EffectParser.AuditMode;
        EffectParser.AuditMode = true;
        try { return EffectRender.Render(EffectParser.Parse(text)); }
        finally { EffectParser.AuditMode = was; }
    }

    [Fact]
    public void No_pattern_has_a_time_limit_and_the_sentence_wide_scans_run_on_the_automaton_engine()
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
        var patterns = typeof(EffectParser).GetProperties(statics)
            .Where(p => p.PropertyType == typeof(Regex))
            .ToDictionary(p => p.Name, p => (Regex)p.GetValue(null)!);

        Assert.True(patterns.Count > 150, "found only " + patterns.Count + " patterns");
        Assert.All(patterns.Values, re => Assert.Equal(Regex.InfiniteMatchTimeout, re.MatchTimeout));
        // "X, or N if ..." may start at any word of a sentence.
        Assert.All(new[] { "Rw16", "Rw20" }, name => Assert.True(patterns[name].Options.HasFlag(RegexOptions.NonBacktracking), name));
    }

    public static readonly TheoryData<int, bool> Lengths = new()
    {
        { EffectParser.MaxTextLength, true },
        { EffectParser.MaxTextLength + 1, false },
        { 1_000_000, false },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_text_over_the_limit_reads_as_one_section_that_does_nothing(int length, bool read)
    {
        // Whole sentences of one draw each, cut to the length.
        string text = string.Concat(Enumerable.Repeat("Draw 1 card. ", length / 13 + 1))[..length];

        IReadOnlyList<ParsedEffect> sections = EffectParser.Parse(text);

        ParsedEffect only = Assert.Single(sections);
        Assert.Equal(TriggerType.Instant, only.Trigger);
        if (read)
        {
            Assert.NotEmpty(only.Actions);
            Assert.All(only.Actions, a => Assert.Equal(ActionType.DrawCards, a.Action));
        }
        else
        {
            Assert.Empty(only.Actions);
            EffectAction unknown = Assert.Single(Assert.Single(AuditParse(text)).Actions);
            Assert.Equal(ActionType.Unknown, unknown.Action);
            Assert.Equal(text, unknown.TokenName);
        }
    }

    private static IReadOnlyList<ParsedEffect> AuditParse(string text)
    {
        EffectParser.AuditMode = true;
        try { return EffectParser.Parse(text); }
        finally { EffectParser.AuditMode = false; }
    }

    // Pieces that make patterns work hardest: long runs with no period, comma or digit to stop a
    // scan, half-written connectives and labels, and conditions that never reach their clause.
    private static readonly string[] Hostile =
    {
        " ", "  ", "\t", ",", ", ", ".", ". ", ":", "a", "aaaa", "9", "99999999999", "+1", "+1/+1", "-",
        " and", " and ", " then", ", then ", ", or ", ", or 4", " if you are injured", " unless you are injured",
        " if overloaded", "If you have 2 or more cards in hand, ", "If your LP is 3 or less", "ENTER:", "OVERLOAD 3 ",
        "OVERLOAD 3. ", "power ", "+2 power ", "gains 1 additional power ", "Whenever ", "Whenever you lose life, ",
        "Deal 2 damage to ", "Destroy the the the ", "an an an ", "for each ", "Look at the top 3 cards of your deck ",
        "Put 1 power counter on ", "Return any number of allies from the field to your hand ", "Otherwise, ",
    };

    // Texts up to the limit: hostile pieces repeated, real texts pasted together, and real texts mutated.
    private static readonly Gen<string> UpToTheLimit =
        Gen.Frequency(
                (3, Gen.Select(Gen.OneOf(Hostile).Array[1, 4], Gen.Int[1, EffectParser.MaxTextLength])
                    .Select(t => Fill(string.Concat(t.Item1), t.Item2))),
                (2, Gen.Frequency((3, Gen.OneOf(Corpus)), (2, Gen.OneOf(Hostile))).Array[1, 40].Select(string.Concat)),
                (2, Gen.Select(Gen.OneOf(Corpus), Gen.Select(Gen.Int[0, 2], Gen.Int[0, 999], Gen.Char[" ,.:;+-aZ9\t"]).Array[1, 12])
                    .Select(t => Mutate(t.Item1, t.Item2))),
                (1, Gen.String[0, EffectParser.MaxTextLength]))
            .Select(t => t.Length > EffectParser.MaxTextLength ? t[..EffectParser.MaxTextLength] : t);

    private static string Fill(string piece, int length)
    {
        var sb = new StringBuilder(length + piece.Length);
        while (sb.Length < length) sb.Append(piece);
        return sb.ToString(0, length);
    }

    private static string Mutate(string text, (int Kind, int At, char Ch)[] edits)
    {
        var s = new StringBuilder(text);
        foreach (var (kind, at, ch) in edits)
        {
            int pos = at % (s.Length + 1);
            if (kind == 0) s.Insert(pos, ch);
            else if (pos < s.Length && kind == 1) s.Remove(pos, 1);
            else if (pos < s.Length) s[pos] = ch;
        }
        return s.ToString();
    }

    [Fact]
    public void Hostile_texts_up_to_the_limit_parse_the_same_every_time()
    {
        // First use builds the parser's tables; the figure below is for texts after that.
        foreach (string t in Corpus) Fresh(t);
        double slowestMs = 0;
        int longest = 0;
        string slowest = "";
        UpToTheLimit.Sample(text =>
        {
            long start = Stopwatch.GetTimestamp();
            string first = Fresh(text);
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Assert.Equal(first, Fresh(text));
            lock (Corpus)
            {
                longest = Math.Max(longest, text.Length);
                if (ms > slowestMs) (slowestMs, slowest) = (ms, text);
            }
        }, iter: 2000);

        output.WriteLine($"slowest parse {slowestMs:F2} ms ({slowest.Length} chars); longest text {longest} chars");
    }

    [Fact]
    public void A_starved_and_paused_parsing_thread_reads_every_text_as_a_quiet_one_does()
    {
        var quiet = Corpus.Select(Fresh).ToArray();

        using var stop = new CancellationTokenSource();
        var hogs = new List<Thread>();
        // Two spinning threads per core, so the parser, ranked below them, waits for one, and a thread forcing full
        // collections, which stop the parser wherever it is, in the middle of a match too.
        for (int i = 0; i < 2 * Environment.ProcessorCount; i++)
            hogs.Add(Start(() => { while (!stop.IsCancellationRequested) Thread.SpinWait(1000); }, ThreadPriority.Normal));
        hogs.Add(Start(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                GC.Collect(2, GCCollectionMode.Forced, blocking: true);
                // Room between pauses, or the parser would hardly run at all.
                Thread.SpinWait(200_000);
            }
        }, ThreadPriority.Normal));

        var stressed = new string[Corpus.Length];
        double slowestMs = 0;
        try
        {
            Thread parser = Start(() =>
            {
                for (int round = 0; round < 2; round++)
                {
                    for (int i = 0; i < Corpus.Length; i++)
                    {
                        long start = Stopwatch.GetTimestamp();
                        string got = Fresh(Corpus[i]);
                        slowestMs = Math.Max(slowestMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        if (round == 0) stressed[i] = got;
                        else if (stressed[i] != got) stressed[i] = "changed between rounds: " + got;
                    }
                }
            }, ThreadPriority.Lowest);
            parser.Join();
        }
        finally
        {
            stop.Cancel();
            foreach (Thread t in hogs) t.Join();
        }

        output.WriteLine($"{Corpus.Length} texts x 2 under {hogs.Count} busy threads; slowest parse {slowestMs:F1} ms");
        Assert.Equal(quiet, stressed);
    }

    private static Thread Start(Action body, ThreadPriority priority)
    {
        var t = new Thread(() => body()) { IsBackground = true, Priority = priority };
        t.Start();
        return t;
    }
}
