/*
 * Compares plural categories for a fixed row of counts, language by language. Each case lists its
 * categories in the order of Counts, and both the ICU path and the built-in rules must produce the
 * same joined string.
 */
using Ostrel.Platform.Text;

namespace Ostrel.Platform.Tests.Text;

/// <summary>The plural category of counts per language, by CLDR: ICU's rules and the built-in ones agree.</summary>
public sealed class PluralRuleTests
{
    public static TheoryData<string, string> Cases() => new()
    {
        // counts 0, 1, 2, 3, 5, 11, 21, 22, 25, 101, 111, 1000000 → their categories
        { "en", "other one other other other other other other other other other other" },
        { "de", "other one other other other other other other other other other other" },
        { "fr", "one one other other other other other other other other other many" },
        { "pt", "one one other other other other other other other other other many" },
        { "es", "other one other other other other other other other other other many" },
        { "it", "other one other other other other other other other other other many" },
        { "ru", "many one few few many many one few many one many many" },
        { "he", "other one two other other other other other other other other other" },
        { "ja", "other other other other other other other other other other other other" },
        { "ko", "other other other other other other other other other other other other" },
        { "zh", "other other other other other other other other other other other other" },
    };

    /// <summary>
    /// The position in this array ties a count to its word in every case, so adding or moving a
    /// count means editing all the rows. In "ru", for example, the sixth word belongs to 11 (many)
    /// and the seventh to 21 (one).
    /// </summary>
    private static readonly long[] Counts = [0, 1, 2, 3, 5, 11, 21, 22, 25, 101, 111, 1_000_000];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Counts_fall_in_their_language_s_categories(string language, string expected)
    {
        Assert.True(PluralRules.UsesIcu, "the system's ICU plural rules did not load");
        // Joining all categories into one string lets a failure show the whole row for the
        // language at once.
        Assert.Equal(expected, string.Join(' ', Counts.Select(n => PluralRules.Select(language, n))));
        Assert.Equal(expected, string.Join(' ', Counts.Select(n => PluralRules.Builtin(language, n))));
    }
}
