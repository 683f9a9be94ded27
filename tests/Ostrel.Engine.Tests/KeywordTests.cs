/*
 * Pins how card keywords are recognised: from a printed word, from flag bits, and from headings
 * inside effect text. KeywordExtensions works on bare Keyword values and words, while
 * KeywordPredicate works on a card, joining its printed flags with what its text says and keeping
 * answers in fields on the card such as CachedRot. Cards come from the Vanilla.Unit helper, and
 * each test builds its own, so a cached answer cannot leak from one test to another.
 */
using Ostrel.Engine.Cards;

namespace Ostrel.Engine.Tests;

public class KeywordTests
{
    /// <summary>
    /// Outer spaces and letter case are ignored, but an inner space is not: " dash " gives Dash and
    /// "da sh" gives None. Words with no flag of their own, such as TRADE, give None instead of
    /// throwing, just as empty and null do.
    /// </summary>
    [Theory]
    [InlineData(" dash ", Keyword.Dash)]
    [InlineData("Fly", Keyword.Fly)]
    [InlineData("OVERRUN", Keyword.Overrun)]
    [InlineData("defender", Keyword.Defender)]
    [InlineData("harvest", Keyword.Harvest)]
    [InlineData("rot", Keyword.Rot)]
    [InlineData("overload", Keyword.Overload)]
    [InlineData("growth", Keyword.Growth)]
    [InlineData("encore", Keyword.Encore)]
    [InlineData("scrap", Keyword.Scrap)]
    [InlineData("TRADE", Keyword.None)]
    [InlineData("INJURED", Keyword.None)]
    [InlineData("UNLEASHED", Keyword.None)]
    [InlineData("", Keyword.None)]
    [InlineData(null, Keyword.None)]
    [InlineData("da sh", Keyword.None)]
    public void Parse_maps_printed_words_only(string? token, Keyword expected)
    {
        Assert.Equal(expected, KeywordExtensions.Parse(token));
    }

    /// <summary>
    /// Asking for None is true here because no asked bit is missing. The card version of Has,
    /// tested below, answers false for None.
    /// </summary>
    [Fact]
    public void Has_needs_every_bit()
    {
        Assert.True(KeywordExtensions.Has(Keyword.Dash | Keyword.Fly, Keyword.Dash));
        Assert.True(KeywordExtensions.Has(Keyword.Dash, Keyword.None));
        Assert.False(KeywordExtensions.Has(Keyword.Dash, Keyword.Dash | Keyword.Fly));
    }

    /// <summary>
    /// A heading must be a whole word followed at once by a colon or slash. So "Harvest/Rot:"
    /// answers for both words, while "HARVESTER:", "HARVEST :" and "XROT:" match nothing. Scrap has
    /// a second form, the phrase "when this card is discarded" in any case and at any place in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData(Keyword.Dash, "", Keyword.Dash, true)]
    [InlineData(Keyword.Dash, "", Keyword.Dash | Keyword.Fly, false)]
    [InlineData(Keyword.Dash | Keyword.Fly, "", Keyword.Dash | Keyword.Fly, true)]
    [InlineData(Keyword.Dash, "", Keyword.None, false)]
    [InlineData(Keyword.None, "HARVEST: draw a card.", Keyword.None, false)]
    [InlineData(Keyword.None, "harvest: gain 1 crystal.", Keyword.Harvest, true)]
    [InlineData(Keyword.None, "Harvest/Rot: gain 1 crystal.", Keyword.Harvest, true)]
    [InlineData(Keyword.None, "Harvest/Rot: gain 1 crystal.", Keyword.Rot, true)]
    [InlineData(Keyword.None, "ENTER: x. HARVEST: y.", Keyword.Harvest, true)]
    [InlineData(Keyword.None, "HARVESTER: draw.", Keyword.Harvest, false)]
    [InlineData(Keyword.None, "HARVEST : draw.", Keyword.Harvest, false)]
    [InlineData(Keyword.None, "XROT: draw.", Keyword.Rot, false)]
    [InlineData(Keyword.None, "GROWTH: +1.", Keyword.Growth, true)]
    [InlineData(Keyword.None, "SCRAP: deal 1 damage.", Keyword.Scrap, true)]
    [InlineData(Keyword.None, "When this card is discarded, draw a card.", Keyword.Scrap, true)]
    [InlineData(Keyword.None, "If you have... WHEN THIS CARD IS DISCARDED gain 1.", Keyword.Scrap, true)]
    [InlineData(Keyword.None, "When this card is discarded, draw a card.", Keyword.Harvest, false)]
    // Only the four trigger-prefix keywords are read from the text.
    [InlineData(Keyword.None, "DASH: something", Keyword.Dash, false)]
    [InlineData(Keyword.None, "", Keyword.Harvest, false)]
    public void Has_reads_printed_flags_and_section_heads(Keyword printed, string effect, Keyword asked, bool expected)
    {
        var card = Vanilla.Unit("k", keywords: printed, effect: effect);
        Assert.Equal(expected, KeywordPredicate.Has(card, asked));
        // The cached answer must agree with the scan.
        Assert.Equal(expected, KeywordPredicate.Has(card, asked));
    }

    [Fact]
    public void Cache_answers_once_known()
    {
        var card = Vanilla.Unit("k", effect: "ROT: draw.");
        Assert.True(KeywordPredicate.Has(card, Keyword.Rot));
        // In these fields 1 means found and 2 means looked for and not found, so a negative answer
        // is remembered as well.
        Assert.Equal(1, card.CachedRot);
        Assert.False(KeywordPredicate.Has(card, Keyword.Growth));
        Assert.Equal(2, card.CachedGrowth);

        // Cards never change after creation, so the cache wins over the text.
        card.Effect = "nothing";
        // The text no longer holds "ROT:", so this answer can only come from the stored 1. Set a
        // card's text before the first question about it.
        Assert.True(KeywordPredicate.Has(card, Keyword.Rot));
    }

    [Fact]
    public void Token_overload_and_null_card()
    {
        var card = Vanilla.Unit("k", keywords: Keyword.Fly, effect: "scrap: x");
        // The word goes through the same trimming and case folding as Parse, and a word without a
        // flag answers false.
        Assert.True(KeywordPredicate.Has(card, " fly"));
        Assert.True(KeywordPredicate.Has(card, "SCRAP"));
        Assert.False(KeywordPredicate.Has(card, "TRADE"));
        Assert.False(KeywordPredicate.Has(card, ""));
        Assert.False(KeywordPredicate.Has(null, Keyword.Fly));
        Assert.False(KeywordPredicate.Has(null, "FLY"));
    }

    /// <summary>
    /// Parse has no flag for INJURED, so it gets a scan of its own with the same heading rule:
    /// "UNINJURED:" fails on the letters before it and "injured," on the comma after it.
    /// </summary>
    [Theory]
    [InlineData("Injured: +2 power.", true)]
    [InlineData("INJURED/ENTER: x", true)]
    [InlineData("UNINJURED: x", false)]
    [InlineData("when injured, x", false)]
    [InlineData("", false)]
    public void HasInjuredTrigger_looks_for_the_section_head(string effect, bool expected)
    {
        Assert.Equal(expected, KeywordPredicate.HasInjuredTrigger(Vanilla.Unit("i", effect: effect)));
        Assert.False(KeywordPredicate.HasInjuredTrigger(null));
    }

    /// <summary>
    /// Both sides are sorted, so the order of the collection is free, but an extra, missing or
    /// repeated keyword fails.
    /// </summary>
    [Fact]
    public void TriggerPrefixKeywords_are_the_four_section_keywords()
    {
        Assert.Equal(
            new[] { Keyword.Harvest, Keyword.Rot, Keyword.Growth, Keyword.Scrap }.Order(),
            KeywordPredicate.TriggerPrefixKeywords.Order());
    }

    [Fact]
    public void Token_of_single_flags_only()
    {
        Assert.Equal("SCRAP", Keyword.Scrap.ToToken());
        Assert.Null(Keyword.None.ToToken());
        Assert.Null((Keyword.Dash | Keyword.Fly).ToToken());
        // Guards new enum members: one without a token would give null, Parse would turn that into
        // None, and the comparison would fail.
        foreach (Keyword k in Enum.GetValues<Keyword>())
        {
            if (k != Keyword.None) Assert.Equal(k, KeywordExtensions.Parse(k.ToToken()));
        }
    }
}
