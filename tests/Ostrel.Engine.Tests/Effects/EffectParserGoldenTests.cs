/*
 * Pins the parser's output to the golden corpus: a clause must match its expected grammar row and
 * render to its expected steps, and a card text must render to its expected sections. Comparing
 * rendered strings makes a difference readable as one line. The other tests cover what surrounds
 * the rows, namely section labels, small numbers, normalisation and overflow. A grammar change can
 * therefore call for edits to GoldenCorpus and to the row count at the end.
 */
using Ostrel.Engine.Effects;
using Ostrel.TestKit;

namespace Ostrel.Engine.Tests.Effects;

public class EffectParserGoldenTests
{
    public static TheoryData<int, string, string> Clauses()
    {
        var data = new TheoryData<int, string, string>();
        foreach (var (row, clause, steps) in GoldenCorpus.Clauses) data.Add(row, clause, steps);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clauses))]
    public void Clause_reaches_its_row_and_gives_its_steps(int row, string clause, string steps)
    {
        // The row is checked apart from the steps, because a clause caught by a different row
        // could still render the same steps.
        Assert.Equal(row, EffectParser.MatchingRow(clause));
        // Render adds the space after the colon only when the section has steps, so a clause
        // without steps must be expected as "Instant:" exactly.
        string expected = steps.Length == 0 ? "Instant:" : "Instant: " + steps;
        Assert.Equal(expected, EffectRender.Render(EffectParser.Parse(clause)));
    }

    public static TheoryData<string, string> Texts()
    {
        var data = new TheoryData<string, string>();
        foreach (var (text, expected) in GoldenCorpus.Texts) data.Add(text, expected);
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Card_text_gives_its_sections(string text, string expected) =>
        Assert.Equal(expected, EffectRender.Render(EffectParser.Parse(text)));

    /// <summary>
    /// A new label needs its own entry here, since the list is written by hand and not read from
    /// TriggerType.
    /// </summary>
    public static readonly TheoryData<string, TriggerType> Labels = new()
    {
        { "ENTER", TriggerType.Enter }, { "DEATH", TriggerType.Death }, { "HARVEST", TriggerType.Harvest },
        { "ATTACK", TriggerType.Attack }, { "DEFEND", TriggerType.Defend }, { "CLOSURE", TriggerType.Closure },
        { "ABILITY", TriggerType.Ability }, { "PASSIVE", TriggerType.Passive }, { "INJURED", TriggerType.Injured },
        { "ROT", TriggerType.Rot }, { "WHENEVER_LIFE_LOST", TriggerType.WheneverLifeLost },
        { "WHENEVER_DISCARD", TriggerType.WheneverDiscard }, { "SCRAP", TriggerType.Scrap },
        { "WHENEVER_ENEMY_DESTROYED", TriggerType.WheneverEnemyDestroyed }, { "WHENEVER_ALLY_ATTACKS", TriggerType.WheneverAllyAttacks },
        { "WHENEVER_ALLY_ENTERS", TriggerType.WheneverAllyEnters }, { "WHENEVER_ALLY_DIES", TriggerType.WheneverAllyDies },
        { "WHENEVER_SELF_MILLED", TriggerType.WheneverSelfMilled }, { "WHENEVER_SELF_ERASED", TriggerType.WheneverSelfErased },
        { "WHENEVER_YOU_DEPLOY_ALLY", TriggerType.WheneverYouDeployAlly }, { "WHENEVER_DRAW", TriggerType.WheneverDraw },
        { "BREACH", TriggerType.Breach },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Every_label_opens_its_section(string label, TriggerType trigger)
    {
        // The unlabelled opening sentence lands in an Instant section, which puts the label's
        // section at index 1. The space before the colon checks that the label is still
        // recognised. ROT gives "Instant: GainLife v1 || Rot: DrawCards v1".
        var sections = EffectParser.Parse("Gain 1 life. " + label + " : Draw 1 card.");
        Assert.Equal("Instant: GainLife v1 || " + trigger + ": DrawCards v1", EffectRender.Render(sections));
        Assert.Null(sections[1].ThresholdN);
    }

    /// <summary>
    /// Words match in either case and digits may carry a sign or outer spaces. Whatever can't be
    /// read, such as "six" or a number too large for an int, becomes 1.
    /// </summary>
    [Theory]
    [InlineData("three", 3)]
    [InlineData("An", 1)]
    [InlineData("ONE", 1)]
    [InlineData("two", 2)]
    [InlineData("four", 4)]
    [InlineData("five", 5)]
    [InlineData("7", 7)]
    [InlineData(" 12 ", 12)]
    [InlineData("-3", -3)]
    [InlineData("six", 1)]
    [InlineData("99999999999", 1)]
    public void Small_numbers_read_words_and_digits(string token, int expected) =>
        Assert.Equal(expected, EffectParser.ParseSmallNumber(token));

    /// <summary>
    /// An ability word ended by a full stop is removed here, whereas one ended by a colon opens a
    /// section, as the OVERLOAD case in the next test shows.
    /// </summary>
    [Theory]
    [InlineData("An enemy gets -2 power.", "An enemy gets -2 atk.")]
    [InlineData("It loses 1 power.", "It loses 1 atk.")]
    [InlineData("  Draw   1  card.  ", "Draw 1 card.")]
    [InlineData("OVERLOAD 2. Draw 1 card.", "Draw 1 card.")]
    [InlineData("GROWTH. CONDUIT. Draw 1 card.", "Draw 1 card.")]
    public void Normalisation_rewrites_phrasings(string raw, string expected) =>
        Assert.Equal(expected, EffectParser.Normalise(raw));

    [Fact]
    public void Oversized_numbers_saturate_instead_of_failing()
    {
        // Damage and the overload threshold stop at int.MaxValue, 2147483647, but a draw count
        // that overflows becomes 1, the same result ParseSmallNumber gives.
        Assert.Equal("Instant: DealDamage @TargetEnemy v2147483647", EffectRender.Render(EffectParser.Parse("Deal 99999999999 damage to an enemy.")));
        Assert.Equal("Overload#2147483647:", EffectRender.Render(EffectParser.Parse("OVERLOAD 99999999999: Draw 1 card.")));
        Assert.Equal("Instant: DrawCards v1", EffectRender.Render(EffectParser.Parse("Draw 99999999999 cards.")));
    }

    [Fact]
    public void Grammar_has_every_row() => Assert.Equal(136, EffectParser.RowCount);
}
