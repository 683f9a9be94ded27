/*
 * Checks the step from a stored card record to an engine card: JSON is read into a CardSO, ToCard
 * turns that into a Card, and the assertions compare the result field by field. The remaining
 * tests build a CardSO in code to pin down the uniqueness rule, the handling of missing texts and
 * what serialising writes back out.
 */
using System.Text.Json;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;

namespace Ostrel.Tests.Content;

public sealed class CardSOTests
{
    /// <summary>
    /// The nonzero costs are all different (red 3, black 1, white 2, purple 4), so a mix-up among
    /// those four fails the tuple comparison.
    /// </summary>
    private const string Record = """
        {"id":"tst_001","cardName":"Test Wyrm","color":"Red","type":"Unit","rarity":"Epic","subtype":"Wyrm",
         "costBlue":0,"costYellow":0,"costGreen":0,"costRed":3,"costBlack":1,"costWhite":2,"costPurple":4,
         "power":5,"keywords":"Dash, Fly","effect":"ENTER: Draw 1 card.","unique":false,"flavorText":"Hot.",
         "artPrompt":"A wyrm.","artUrl":"https://example.invalid/w.png","banned":true,"version":"7","playableFromOblivion":true}
        """;

    [Fact]
    public void ReadsTheDatabaseRecordAndConvertsEveryRulesField()
    {
        CardSO so = JsonSerializer.Deserialize<CardSO>(Record)!;
        Card c = so.ToCard();

        Assert.Equal(("tst_001", "Test Wyrm", "Wyrm"), (c.Id, c.Name, c.Subtype));
        Assert.Equal((CardColor.Red, CardType.Unit, CardRarity.Epic), (c.Color, c.Type, c.Rarity));
        Assert.Equal((0, 0, 0, 3, 1, 2, 4), (c.CostBlue, c.CostYellow, c.CostGreen, c.CostRed, c.CostBlack, c.CostWhite, c.CostPurple));
        Assert.Equal(5, c.Power);
        Assert.Equal(Keyword.Dash | Keyword.Fly, c.Keywords);
        Assert.Equal("ENTER: Draw 1 card.", c.Effect);
        Assert.True(c.Unique); // epic, although the record says not unique
        Assert.Equal(("Hot.", "A wyrm.", "https://example.invalid/w.png", "7"), (c.FlavorText, c.ArtPrompt, c.ArtUrl, c.Version));
        Assert.True(c.Banned);
        Assert.True(c.PlayableFromOblivion);
        Assert.Equal(0, c.CachedScrap + c.CachedRot + c.CachedHarvest + c.CachedGrowth + c.CachedInjured);
    }

    /// <summary>
    /// The rows take neither cause, then the flag alone, then the rarity alone, so each cause is
    /// shown to be enough by itself.
    /// </summary>
    [Theory]
    [InlineData(CardRarity.Common, false, false)]
    [InlineData(CardRarity.Rare, true, true)]
    [InlineData(CardRarity.Epic, false, true)]
    public void UniqueIsTheFlagOrEpic(CardRarity rarity, bool flag, bool expected) =>
        Assert.Equal(expected, new CardSO { rarity = rarity, unique = flag }.ToCard().Unique);

    [Fact]
    public void MissingTextsBecomeEmptyAndEachCallGivesANewCard()
    {
        // Only the id is set; every text compared below therefore comes from the conversion's
        // handling of absent values.
        var so = new CardSO { id = "x" };
        Card a = so.ToCard();
        Assert.Equal(("", "", "", "", "", ""), (a.Subtype, a.Effect, a.FlavorText, a.ArtPrompt, a.ArtUrl, a.Version));
        Assert.NotSame(a, so.ToCard());
    }

    [Fact]
    public void RunTimeAssetsStayOutOfTheFile()
    {
        var so = new CardSO { id = "x", art = new object(), artTexture = new object() };
        string json = JsonSerializer.Serialize(so);
        // The closing quote in the pattern makes it match a property name ending in art, while
        // artPrompt and artUrl may still be written.
        Assert.DoesNotContain("art\"", json, StringComparison.Ordinal);
        Assert.DoesNotContain("artTexture", json, StringComparison.Ordinal);
        Assert.Contains("\"keywords\":\"None\"", json, StringComparison.Ordinal);
    }
}
