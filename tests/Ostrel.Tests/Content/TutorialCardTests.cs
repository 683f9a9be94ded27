using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Game.Data;

namespace Ostrel.Tests.Content;

/// <summary>What the tutorial duel and lessons expect of the cards they rig onto the board.</summary>
public sealed class TutorialCardTests
{
    private static IReadOnlyList<ParsedEffect> Sections(string id) =>
        EffectTextAuditTests.ParseAudited(ContentFiles.Card(id).effect ?? string.Empty);

    private static bool HasAction(string id, TriggerType trigger, params ActionType[] actions) =>
        Sections(id).Any(s => s.Trigger == trigger && s.Actions.Any(a => actions.Contains(a.Action)));

    private static (CardColor Colour, int Amount)? EffectiveCost(CardSO c)
    {
        // Blue, yellow, green, red, purple, black, white: the first field of at least 1 is the cost.
        var fields = new[]
        {
            (CardColor.Blue, c.costBlue), (CardColor.Yellow, c.costYellow), (CardColor.Green, c.costGreen), (CardColor.Red, c.costRed),
            (CardColor.Purple, c.costPurple), (CardColor.Black, c.costBlack), (CardColor.White, c.costWhite),
        };
        foreach (var f in fields)
            if (f.Item2 >= 1) return f;
        return null;
    }

    [Theory]
    [InlineData("blu_001", CardColor.Blue)]
    [InlineData("ylw_002", CardColor.Yellow)]
    [InlineData("red_001", CardColor.Red)]
    [InlineData("grn_001", CardColor.Green)]
    public void ColourLessonUnitsCostOneOfTheirColour(string id, CardColor colour)
    {
        CardSO c = ContentFiles.Card(id);
        Assert.Equal(CardType.Unit, c.type);
        Assert.Equal((colour, 1), EffectiveCost(c));
    }

    [Fact]
    public void GrayLessonUnitIsAFreeUnit()
    {
        CardSO husk = ContentFiles.Card("gry_001");
        Assert.Equal((CardColor.Gray, CardType.Unit), (husk.color, husk.type));
        Assert.Null(EffectiveCost(husk));
        Assert.True(husk.power >= 1);
    }

    [Fact]
    public void TriggerLessonUnitsCarryTheirTriggers()
    {
        // The blue unit's ENTER draws; the breach unit hits for at least 1 so its BREACH fires.
        Assert.True(HasAction("blu_001", TriggerType.Enter, ActionType.DrawCards));
        Assert.True(ContentFiles.Card("blu_005").power >= 1);
        Assert.Equal(CardType.Unit, ContentFiles.Card("blu_005").type);
        Assert.True(HasAction("blu_005", TriggerType.Breach, Enum.GetValues<ActionType>().Where(a => a != ActionType.Unknown).ToArray()));

        // The lesson names a unit that hands out crystals when it dies.
        Assert.Equal(CardType.Unit, ContentFiles.Card("grn_005").type);
        Assert.True(HasAction("grn_005", TriggerType.Death, ActionType.GainCrystals, ActionType.GainCrystalsAndLife));
    }

    [Fact]
    public void MaelstromWardenCostsOneLessPerAllyReturned()
    {
        CardSO warden = ContentFiles.Card("blu_008");
        var discount = Sections("blu_008").SelectMany(s => s.Actions).Single(a => a.Action == ActionType.CostLessPerAllyReturned);
        Assert.Equal(1, discount.Value);
        Assert.Equal(CardType.Unit, warden.type);
        Assert.True(warden.costBlue >= 2, "a discount needs a cost to fall from");
    }

    [Fact]
    public void FirstDuelCannotSoftLock()
    {
        // The rigged first duel: the enemy's Husk attacks the player's defending Hatchling Pod, then the
        // player's Scrapyard Digger attacks an opponent on 2 life. The attack into the defender must
        // remove the Husk and leave the opponent's life alone, and the last attack must be lethal, so no
        // card in the exchange may carry a section that changes powers, life or the board in between.
        CardSO husk = ContentFiles.Card("gry_001"), pod = ContentFiles.Card("red_001"), digger = ContentFiles.Card("ylw_002");
        const int opponentLife = 2;

        Assert.True(husk.power <= pod.power, "the Husk must not beat the defender");
        Assert.True(digger.power >= opponentLife, "the finishing blow must be lethal");

        Assert.Empty(Sections("gry_001"));
        Assert.Equal(Keyword.None, husk.keywords);
        // The Pod only acts when it enters or dies; the Digger only when it enters. Neither happens in the script
        // unless the Pod trades, and then its DEATH damage has no enemy left to hit.
        Assert.All(Sections("red_001"), s => Assert.Contains(s.Trigger, new[] { TriggerType.Enter, TriggerType.Death }));
        Assert.All(Sections("ylw_002"), s => Assert.Equal(TriggerType.Enter, s.Trigger));
    }
}
