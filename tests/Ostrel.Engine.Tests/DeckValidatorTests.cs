/*
 * Checks deck validation from a table of cases and the per-card copy limit from a second, smaller
 * one. Each row of Cases holds a main deck, an optional side deck, an optional minimum size and
 * the expected reason, where a null reason means the deck must pass. The helpers build cards that
 * differ only in what a row is about, so a single rule decides each outcome.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;

namespace Ostrel.Engine.Tests;

public class DeckValidatorTests
{
    /// <summary>
    /// The name comes from the id, which is why a card made with id "r" shows up as "Card r" in the
    /// expected messages.
    /// </summary>
    private static Card Make(string id, CardRarity rarity = CardRarity.Common, CardColor color = CardColor.Blue, bool unique = false) =>
        new() { Id = id, Name = "Card " + id, Rarity = rarity, Color = color, Unique = unique };

    /// <summary>
    /// Ids are the prefix plus an index, so no card in the list repeats and the copy limit stays
    /// out of size cases. A side deck takes another prefix, such as "s", to stay distinct from the
    /// main deck.
    /// </summary>
    private static List<Card> Distinct(int n, string prefix = "c") =>
        Enumerable.Range(0, n).Select(i => Make(prefix + i)).ToList();

    public static TheoryData<List<Card>?, List<Card>?, int?, string?> Cases()
    {
        var rare = Make("r", CardRarity.Rare);
        var epicA = Make("ea", CardRarity.Epic, unique: true);
        var epicB = Make("eb", CardRarity.Epic, unique: true);
        var grayUnique = Make("gu", color: CardColor.Gray, unique: true);
        var grayCommon = Make("gc", color: CardColor.Gray);
        var common = Make("cm");

        // Copy-limit rows are padded to at least 20 cards so the size check passes first: 18
        // distinct plus 2 rares makes 20, and the third rare sits in the side deck, giving 3
        // copies against a limit of 2.
        return new TheoryData<List<Card>?, List<Card>?, int?, string?>
        {
            { Distinct(20), null, null, null },
            { Distinct(19), null, null, "Deck too small: 19 cards (minimum 20)" },
            { null, null, null, "Deck too small: 0 cards (minimum 20)" },
            { new List<Card>(), null, 0, null },
            { Distinct(5), null, 6, "Deck too small: 5 cards (minimum 6)" },
            { Distinct(40), null, null, null },
            { Distinct(41), null, null, "Deck too large: 41 cards (maximum 40)" },
            { Distinct(20), Distinct(10, "s"), null, null },
            { Distinct(20), Distinct(11, "s"), null, "Side deck too large: 11 cards (maximum 10)" },
            // Copies count across main and side deck.
            { [.. Distinct(18), rare, rare], [rare], null, "\"Card r\" (rare): 3 copies exceeds limit of 2" },
            { [.. Distinct(18), rare, rare], null, null, null },
            { [.. Distinct(19), grayUnique, grayUnique], null, null, "\"Card gu\" (common/unique): 2 copies exceeds limit of 1" },
            { [.. Distinct(15), .. Enumerable.Repeat(grayCommon, 5)], null, null, null },
            { [.. Distinct(14), .. Enumerable.Repeat(grayCommon, 6)], null, null, "\"Card gc\" (common): 6 copies exceeds limit of 5" },
            { [.. Distinct(17), common, common, common], null, null, null },
            { [.. Distinct(16), common, common, common, common], null, null, "\"Card cm\" (common): 4 copies exceeds limit of 3" },
            // The first offender in order of first appearance wins.
            { [epicB, epicA, epicA, epicB, .. Distinct(16)], null, null, "\"Card eb\" (epic/unique): 2 copies exceeds limit of 1" },
            // Null cards and empty ids count toward size only.
            { [.. Distinct(16), null!, null!, Make(""), Make("")], null, null, null },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Validate_reports_the_first_failure(List<Card>? deck, List<Card>? side, int? min, string? expected)
    {
        // A null side deck goes through the shorter overload, so the table exercises both.
        var r = side is null ? DeckValidator.Validate(deck, min) : DeckValidator.Validate(deck, side, min);
        Assert.Equal(expected is null, r.Ok);
        Assert.Equal(expected, r.Reason);
        Assert.Null(r.ReasonKey);
    }

    /// <summary>
    /// The mixed rows fix the precedence: a gray epic gets 5 rather than 1, and a unique gray gets
    /// 1 rather than 5.
    /// </summary>
    [Theory]
    [InlineData(CardRarity.Common, CardColor.Blue, false, 3)]
    [InlineData(CardRarity.Rare, CardColor.Red, false, 2)]
    [InlineData(CardRarity.Epic, CardColor.Green, false, 1)]
    [InlineData(CardRarity.Common, CardColor.Gray, false, 5)]
    [InlineData(CardRarity.Epic, CardColor.Gray, false, 5)]
    [InlineData(CardRarity.Common, CardColor.Gray, true, 1)]
    [InlineData(CardRarity.Common, CardColor.Yellow, true, 1)]
    public void MaxCopiesFor_follows_unique_then_gray_then_rarity(CardRarity rarity, CardColor color, bool unique, int limit)
    {
        Assert.Equal(limit, DeckValidator.MaxCopiesFor(Make("x", rarity, color, unique)));
    }
}
