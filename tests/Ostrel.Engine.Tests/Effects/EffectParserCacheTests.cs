/*
 * Checks when EffectParser.Parse hands back a list it has already built and when it builds
 * another. Assert.Same stands for a cache hit, while lists built separately are compared through
 * EffectRender. Tests that need a first parse call ClearCache beforehand, because an earlier test
 * may have parsed the same text. Tests that switch AuditMode on reset it in a finally block, so a
 * failed assertion can't leave it on for later tests.
 */
using Ostrel.Engine.Effects;
using Ostrel.TestKit;

namespace Ostrel.Engine.Tests.Effects;

// The parse cache and audit flag are process-wide, so these tests never run alongside each other.
[Collection(nameof(ParserStateCollection))]
public class EffectParserCacheTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   \t\n ")]
    public void Blank_text_gives_a_new_empty_list_each_time(string? text)
    {
        var first = EffectParser.Parse(text);
        var second = EffectParser.Parse(text);
        Assert.Empty(first);
        Assert.Empty(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Same_raw_text_returns_the_same_list_and_whitespace_variants_are_separate_entries()
    {
        // The key is the text as given, before trimming: the padded copy below gets its own entry
        // even though it renders the same.
        const string text = "ENTER: Draw 1 card. Gain 1 life.";
        var first = EffectParser.Parse(text);
        Assert.Same(first, EffectParser.Parse(text));

        var padded = EffectParser.Parse("  " + text + " ");
        Assert.NotSame(first, padded);
        Assert.Equal(EffectRender.Render(first), EffectRender.Render(padded));
    }

    [Fact]
    public void ClearCache_makes_the_next_parse_build_a_new_equal_list()
    {
        const string text = "DEATH: Deal 1 damage to each enemy.";
        var first = EffectParser.Parse(text);
        EffectParser.ClearCache();
        var second = EffectParser.Parse(text);
        Assert.NotSame(first, second);
        Assert.Equal(EffectRender.Render(first), EffectRender.Render(second));
        Assert.Same(second, EffectParser.Parse(text));
    }

    [Fact]
    public void Eight_threads_parsing_at_once_get_equal_results()
    {
        var texts = GoldenCorpus.Texts.Select(row => row.Text).ToArray();
        var expected = texts.Select(t => EffectRender.Render(EffectParser.Parse(t))).ToArray();
        // Computing the expected strings filled the cache, so without this clear the threads would
        // only read finished entries and never race to add one.
        EffectParser.ClearCache();

        var results = new string[8][];
        // The count must equal the number of threads, or SignalAndWait would block or release them
        // in separate groups.
        using var start = new Barrier(8);
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            var mine = new string[texts.Length];
            // Each thread walks the texts from a different point so first parses collide.
            for (int k = 0; k < texts.Length; k++)
            {
                // The offset shifts the start but still visits each index once, so no slot of mine
                // stays null. With 20 texts, thread 3 starts at 21 % 20 = 1.
                int j = (k + i * 7) % texts.Length;
                mine[j] = EffectRender.Render(EffectParser.Parse(texts[j]));
            }
            results[i] = mine;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        foreach (var r in results)
            Assert.Equal(expected, r);
        // Whoever added first, the cache now hands everyone one list per text.
        foreach (var t in texts)
            Assert.Same(EffectParser.Parse(t), EffectParser.Parse(t));
    }

    [Fact]
    public void Audit_mode_keeps_unknown_clauses_and_bypasses_the_cache()
    {
        const string text = "ENTER: Draw 1 card. If you control no units, dance wildly.";
        EffectParser.ClearCache();
        EffectParser.AuditMode = true;
        IReadOnlyList<ParsedEffect> audited, auditedAgain;
        try
        {
            audited = EffectParser.Parse(text);
            auditedAgain = EffectParser.Parse(text);
        }
        finally
        {
            EffectParser.AuditMode = false;
        }

        Assert.Equal("Enter: DrawCards v1; Unknown n=dance wildly ?IfNoUnits", EffectRender.Render(audited));
        Assert.NotSame(audited, auditedAgain);

        // An ordinary parse of the same text drops the unknown clause, which shows that the
        // audited list was not stored under it.
        var normal = EffectParser.Parse(text);
        Assert.Equal("Enter: DrawCards v1", EffectRender.Render(normal));
        Assert.Same(normal, EffectParser.Parse(text));
    }

    [Fact]
    public void Audit_mode_belongs_to_the_thread_that_set_it()
    {
        EffectParser.AuditMode = true;
        try
        {
            // Starts as true so that the assertion fails unless the other thread really read
            // false.
            bool seenElsewhere = true;
            var other = new Thread(() => seenElsewhere = EffectParser.AuditMode);
            other.Start();
            other.Join();
            Assert.False(seenElsewhere);
            Assert.True(EffectParser.AuditMode);
        }
        finally
        {
            EffectParser.AuditMode = false;
        }
    }
}
