/*
 * Checks the static helpers that work out a prompt's numbers and texts. They take plain values or
 * a prompt and need no scene.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;

namespace Ostrel.Tests.Duel.Drivers;

/// <summary>The numbers and texts the prompt surfaces are opened with.</summary>
public sealed class PromptTextTests
{
    /// <summary>
    /// A minimum of -1 is read as 0. With minimum 4 and count 2 the end is lifted to 4, so the
    /// range never runs backwards.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, 0, 3)]
    [InlineData(4, 2, 4, 4)]
    [InlineData(0, 0, 0, 0)]
    public void SliderRangeNeverStartsBelowZeroNorEndsBelowItsStart(int minCount, int count, int min, int max)
    {
        Assert.Equal((min, max), DuelController.SliderRange(new ChoicePrompt { Kind = ChoicePromptKind.DiscardAnyNumber, MinCount = minCount, Count = count }));
    }

    /// <summary>
    /// The rows fit a quarter of the dpi: 480 gives 120, while 96 would give 24 and is lifted to
    /// 90, as is an unknown dpi of 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(96f, 90f)]
    [InlineData(480f, 120f)]
    public void TapRadiusGrowsWithDpiButNeverBelowNinety(float dpi, float radius) => Assert.Equal(radius, DuelController.TargetTapRadius(dpi));

    [Fact]
    public void PickLineCountsUnderTheBannerText()
    {
        // The first character of the hex text is cut off because the literal already ends in a
        // hash sign.
        Assert.Equal("TITLE\n<size=55%><color=#" + ThemeTokens.Hex(ThemeTokens.Info)[1..] + ">0 / 3 PICKED</color></size>", DuelController.TargetPickLine("TITLE", 0, 3));
    }

    /// <summary>
    /// Three targets out of two units become two. Damage keeps its 3 with one unit, which may be
    /// picked repeatedly, and a minimum of 0 is not lowered.
    /// </summary>
    [Theory]
    [InlineData(ChoicePromptKind.TargetEnemyUnit, 3, 3, 2, 2, 2)]
    [InlineData(ChoicePromptKind.DiscardFromHandForEffect, 3, 1, 2, 2, 1)]
    [InlineData(ChoicePromptKind.DistributeDamageAmongEnemies, 3, 3, 1, 3, 3)]
    [InlineData(ChoicePromptKind.DiscardAnyNumber, 3, 0, 1, 3, 0)]
    public void MandatoryPromptAsksForNoMoreItemsThanItOffers(ChoicePromptKind kind, int count, int min, int items, int clampedCount, int clampedMin)
    {
        var p = new ChoicePrompt { Kind = kind, Count = count, MinCount = min };
        for (var i = 0; i < items; i++) p.Items.Add(new ChoicePrompt.Item { Index = i });
        DuelController.ClampToEligible(p);
        Assert.Equal((clampedCount, clampedMin), (p.Count, p.MinCount));
    }
}
