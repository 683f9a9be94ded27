/*
 * Pins the pure rules behind the board's pointer input as tables of inputs and expected results,
 * with no scene or engine. They cover tap tolerance, the cost and combat preview texts, which half
 * of the board is lit, what a dropped unit does, slot choice and gallery browsing. Several rows
 * sit exactly on a boundary, so changing a comparison from inclusive to exclusive fails here.
 */
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Input;

namespace Ostrel.Tests.Duel.Input;

public sealed class BoardInputRulesTests
{
    /// <summary>
    /// 160 dpi is where five percent meets the floor, at exactly 8; 96 dpi would give 4.8 and is
    /// raised to it.
    /// </summary>
    [Theory]
    [InlineData(480f, 24f)]
    [InlineData(160f, 8f)]
    [InlineData(96f, 8f)]
    [InlineData(0f, 8f)]
    [InlineData(-5f, 8f)]
    [InlineData(320f, 16f)]
    public void TapToleranceIsFivePercentOfTheDpiButNeverUnderEight(float dpi, float expected) =>
        Assert.Equal(expected, BoardInputRules.TapTolerancePx(dpi), 3);

    [Theory]
    [InlineData(2, 0, 0, 1, "<color=#5EEBFF>◆ 2</color>  <color=#FF7777>♥ 1</color>")]
    [InlineData(0, 3, 1, 0, "<color=#FFE066>☀ 3</color>  <color=#7FFF7F>⚘ 1</color>")]
    [InlineData(0, 0, 0, 0, "FREE")]
    public void CostPreviewShowsTheFourColoursWithoutTrailingBlanks(int blue, int yellow, int green, int red, string expected)
    {
        // costBlack is set in each case but must never appear, so a card with only a black cost
        // still reads FREE. Colours at zero are skipped along with their separator.
        var so = new CardSO { costBlue = blue, costYellow = yellow, costGreen = green, costRed = red, costBlack = 4 };
        Assert.Equal(expected, BoardInputRules.CostPreviewText(so));
    }

    /// <summary>
    /// Equal numbers trade. The loss row shows the attacker's own power as the defence removed,
    /// here 2. With no unit hovered, def is -1 and the direct flag decides; with one hovered, that
    /// flag changes nothing, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(4, 4, true, true, "<color=#FF7777>4 vs 4</color>  <b>TRADE</b>", 1f, 0.62f, 0.2f)]
    [InlineData(5, 2, true, true, "<color=#FF7777>5 vs 2</color>  <b>KILL</b>", 1f, 0.85f, 0.3f)]
    [InlineData(2, 5, true, true, "<color=#FF7777>2 vs 5</color>  <b>LOSE</b> (-2 DEF)", 0.95f, 0.3f, 0.3f)]
    [InlineData(4, -1, false, true, "<color=#FF7777>-4 LP direct</color>", 1f, 0.5f, 0.5f)]
    [InlineData(4, -1, false, false, "NO DIRECT ATTACK: TARGET A DEFENDER", 0.95f, 0.3f, 0.3f)]
    [InlineData(5, 2, true, false, "<color=#FF7777>5 vs 2</color>  <b>KILL</b>", 1f, 0.85f, 0.3f)]
    public void CombatPreviewNamesTheOutcome(int atk, int def, bool hovered, bool direct, string text, float r, float g, float b)
    {
        var (t, tint) = BoardInputRules.CombatPreview(atk, def, hovered, direct);
        Assert.Equal(text, t);
        Assert.Equal((r, g, b), (tint.R, tint.G, tint.B));
    }

    /// <summary>
    /// z = 0.7 already belongs to the attack half; the lit half gets 0.42 and the other 0.13.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 0.42f, 0.13f)]
    [InlineData(2.5f, 0.42f, 0.13f)]
    [InlineData(0.69f, 0.13f, 0.42f)]
    [InlineData(-1f, 0.13f, 0.42f)]
    public void ZonePlatesLightTheHalfUnderTheCursor(float z, float attack, float defend) =>
        Assert.Equal((attack, defend), BoardInputRules.ZoneAlphas(z));

    /// <summary>
    /// A living enemy wins over position: the first point lies in the defending half, yet the drop
    /// attacks the unit. A null point means the drop hit no board position and cancels.
    /// </summary>
    public static TheoryData<bool, Vector3?, FieldDropKind> Drops => new()
    {
        { true, new Vector3(0, 0.4f, -1), FieldDropKind.AttackUnit },
        { false, new Vector3(0, 0.4f, 0.7f), FieldDropKind.AttackDirect },
        { false, new Vector3(0, 0.4f, 0.69f), FieldDropKind.Defend },
        { false, null, FieldDropKind.Cancel },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void UnitDropGoesByEnemyThenHalf(bool livingEnemy, Vector3? point, FieldDropKind expected) =>
        Assert.Equal(expected, BoardInputRules.ClassifyFieldDrop(livingEnemy, point));

    /// <summary>
    /// The flags mark occupied slots. At x = 0 with the middle taken, slots 0 and 2 are equally far
    /// and 0 wins; at 0.96 slot 2 is nearer. With all three taken the result is -1.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, -1.9f, 0)]
    [InlineData(true, true, false, -1.9f, 2)]
    [InlineData(false, true, false, 0f, 0)]
    [InlineData(false, true, false, 0.96f, 2)]
    [InlineData(true, false, true, 5f, 1)]
    [InlineData(true, true, true, 0f, -1)]
    public void NearestEmptySlotTakesTheLowerOnATie(bool s0, bool s1, bool s2, float x, int expected) =>
        Assert.Equal(expected, BoardInputRules.NearestEmptySlot([s0, s1, s2], x));

    /// <summary>
    /// Index 5 of 5 is one past the end and becomes 0; -1 becomes the last index, 4.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 0)]
    [InlineData(-1, 5, 4)]
    [InlineData(2, 5, 2)]
    public void BrowsingWrapsAtBothEnds(int index, int count, int expected) => Assert.Equal(expected, BoardInputRules.Wrap(index, count));
}
