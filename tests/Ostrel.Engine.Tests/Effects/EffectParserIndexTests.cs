using Ostrel.Engine.Effects;
using Ostrel.TestKit;

namespace Ostrel.Engine.Tests.Effects;

/// <summary>The short cuts the parser takes before trying a pattern must never change which row wins.</summary>
public class EffectParserIndexTests
{
    // Every piece of every golden clause and text, as written and in both cases: a first-letter set
    // or opening word that misses a letter or its other case would send one of them to a later row.
    public static TheoryData<string> Pieces() => InEveryCase(
        Golden()
            .SelectMany(text => text.Split([". ", ": ", ", then ", ", ", " and ", ";"], StringSplitOptions.RemoveEmptyEntries))
            .Select(cut => cut.Trim().TrimEnd('.'))
            .Where(piece => piece.Length > 0));

    [Theory]
    [MemberData(nameof(Pieces))]
    public void First_letter_index_gives_the_row_a_full_scan_gives(string clause) =>
        Assert.Equal(EffectParser.MatchingRow(clause, indexed: false), EffectParser.MatchingRow(clause));

    [Theory]
    [InlineData(@"^Gain\s+(\d+)", "Gg")]
    [InlineData(@"^(?:You\s+may\s+)?[Dd]eploy\s+it$", "YyDd")]
    [InlineData(@"^(?:Send|Return)\s+x", "SsRr")]
    [InlineData(@"^(DASH|FLY)(?:\s+until)?$", "DdFf")]
    [InlineData(@"^(?:then\s+)?[Yy]our", "TtYy")]
    [InlineData(@"^(?<lead>a|\.\s*)b", "Aa.")]
    [InlineData(@"^\s*x", "Xx\t\n\v\f\r\x1C\x1D\x1E\x1F ")]
    [InlineData(@"^\+(\d+)\/\+(\d+)", "+")]
    [InlineData(@"^x{0,2}y", "XxYy")]
    [InlineData(@"^[a-c\-]z", "AaBbCc-")]
    [InlineData(@"^\bIt", "Ii")]
    public void Pattern_start_reads_the_opening_characters(string pattern, string expected)
    {
        UInt128 want = UInt128.Zero;
        foreach (char c in expected) want |= UInt128.One << c;
        UInt128? got = EffectParser.PatternStart.FirstChars(pattern);
        Assert.NotNull(got);
        Assert.Equal(Letters(want), Letters(got.Value));
    }

    [Theory]
    [InlineData(@"Gain")] // not anchored at the start
    [InlineData(@"^Gain|Lose")] // the second alternative is not anchored
    [InlineData(@"^(?:You\s+)?")] // may match nothing at the start
    [InlineData(@"^(?=Gain)G")] // look-ahead
    [InlineData(@"^\p{L}")] // a class it does not follow
    [InlineData(@"^$")]
    [InlineData(@"^(?:a")] // unclosed
    public void Pattern_start_keeps_every_character_where_it_cannot_tell(string pattern) =>
        Assert.Null(EffectParser.PatternStart.FirstChars(pattern));

    [Fact]
    public void A_negated_class_may_open_with_any_character() =>
        Assert.Equal(UInt128.MaxValue, EffectParser.PatternStart.FirstChars(@"^[^a]b"));

    [Theory]
    [InlineData(@"^Gain\s+(\d+)", "Gain")]
    [InlineData(@"^Gains?\s+", "Gain")] // a letter that may be absent is not required
    [InlineData(@"^Draws*x", "Draw")]
    [InlineData(@"^Eachs{0,1}x", "Each")]
    [InlineData(@"^Opponent+\s", "Opponent")]
    [InlineData(@"^Take\s+", "Ta")] // a k also matches the Kelvin sign
    [InlineData(@"^(?:You\s+)?Gain", null)]
    [InlineData(@"^[Dd]eploy", null)]
    [InlineData(@"^Gain|Lose", null)] // not anchored throughout
    [InlineData(@"Gain", null)]
    [InlineData(@"^G?ain", null)]
    public void Literal_prefix_reads_the_letters_every_match_opens_with(string pattern, string? expected) =>
        Assert.Equal(expected, EffectParser.PatternStart.LiteralPrefix(pattern));

    // Every golden text and clause, as written and in both cases: a rewrite skipped for lack of a
    // key word it can match without would change the normalised text.
    public static TheoryData<string> Texts() => InEveryCase(Golden());

    [Theory]
    [MemberData(nameof(Texts))]
    public void Key_words_skip_only_rewrites_that_cannot_apply(string text) =>
        Assert.Equal(EffectParser.Normalise(text, keyed: false), EffectParser.Normalise(text));

    [Theory]
    [InlineData("Gain 2 life, or 3 IF YOU ARE INJURED.", "Gain 2 life. If you are injured, Gain 1 life.")]
    [InlineData("Draw 1 card UNLESS YOU ARE INJURED.", "If your LP is 6 or more, Draw 1 card.")]
    [InlineData("ENTER: Draw 1 card, or 2 if Overloaded.", "ENTER: Draw 1 card. OVERLOAD 1: Draw 1 card.")]
    public void Key_word_checks_take_every_case(string raw, string expected) =>
        Assert.Equal(expected, EffectParser.Normalise(raw));

    private static IEnumerable<string> Golden() =>
        GoldenCorpus.Clauses.Select(c => c.Clause).Concat(GoldenCorpus.Texts.Select(t => t.Text));

    private static TheoryData<string> InEveryCase(IEnumerable<string> texts)
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string text in texts)
        {
            all.Add(text);
            all.Add(text.ToLowerInvariant());
            all.Add(text.ToUpperInvariant());
        }
        var data = new TheoryData<string>();
        foreach (string text in all) data.Add(text);
        return data;
    }

    private static string Letters(UInt128 set)
    {
        var chars = new List<char>();
        for (int c = 0; c < 128; c++)
            if ((set & (UInt128.One << c)) != UInt128.Zero) chars.Add((char)c);
        return string.Concat(chars.Select(c => c < ' ' ? $"\\x{(int)c:X2}" : c.ToString()));
    }
}
