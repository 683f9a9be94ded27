/*
 * Checks how card records become Card objects. Colour, type and rarity are parsed from text by
 * their own Parse methods, and CardJsonMapper.ToCard turns a whole record into a card. Record
 * supplies a complete record in which the fields hold different values, and a test then changes
 * the few it is about. The cost lookup and the set of active colours are tested directly, without
 * the mapper.
 */
using Ostrel.Engine.Cards;

namespace Ostrel.Engine.Tests;

public class CardParsingTests
{
    [Theory]
    [InlineData(" Blue ", CardColor.Blue)]
    [InlineData("YELLOW", CardColor.Yellow)]
    [InlineData("green", CardColor.Green)]
    [InlineData("red", CardColor.Red)]
    [InlineData("black", CardColor.Black)]
    [InlineData("white", CardColor.White)]
    [InlineData("purple", CardColor.Purple)]
    [InlineData("gray", CardColor.Gray)]
    public void Colour_parses_trimmed_any_case(string text, CardColor expected)
    {
        Assert.Equal(expected, CardColorExtensions.Parse(text));
    }

    /// <summary>
    /// Parsing trims its input, but the message quotes the text as it was given, with its spaces,
    /// so the faulty record can be found. Null is shown as an empty pair of quotes.
    /// </summary>
    [Theory]
    [InlineData("Grey", "Unknown card color: 'Grey'")]
    [InlineData(" Grey ", "Unknown card color: ' Grey '")]
    [InlineData(null, "Unknown card color: ''")]
    public void Colour_error_names_the_untrimmed_input(string? text, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => CardColorExtensions.Parse(text));
        // The whole message is compared, so the exception must not carry a parameter name, which
        // .NET would append to the text.
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Type_and_rarity_parse_and_fail_with_their_messages()
    {
        Assert.Equal(CardType.Unit, CardTypeExtensions.Parse(" UNIT"));
        Assert.Equal(CardType.Support, CardTypeExtensions.Parse("support"));
        Assert.Equal("Unknown card type: 'spell'", Assert.Throws<ArgumentException>(() => CardTypeExtensions.Parse("spell")).Message);
        Assert.Equal(CardRarity.Common, CardRarityExtensions.Parse("Common"));
        Assert.Equal(CardRarity.Rare, CardRarityExtensions.Parse("rare "));
        Assert.Equal(CardRarity.Epic, CardRarityExtensions.Parse("EPIC"));
        Assert.Equal("Unknown card rarity: 'legend'", Assert.Throws<ArgumentException>(() => CardRarityExtensions.Parse("legend")).Message);
    }

    /// <summary>
    /// Rarity is parsed from trimmed text, but uniqueness looks at the raw text: " epic" becomes an
    /// Epic card that is not unique. For the other rarities the record's own flag is kept.
    /// </summary>
    [Theory]
    [InlineData("EPIC", false, CardRarity.Epic, true)]
    [InlineData(" epic", false, CardRarity.Epic, false)]
    [InlineData("rare", true, CardRarity.Rare, true)]
    [InlineData("common", false, CardRarity.Common, false)]
    public void Mapper_makes_every_epic_unique_by_the_raw_text(string rarity, bool unique, CardRarity expectedRarity, bool expectedUnique)
    {
        Card c = CardJsonMapper.ToCard(Record(rarity, unique));
        Assert.Equal(expectedRarity, c.Rarity);
        Assert.Equal(expectedUnique, c.Unique);
    }

    [Fact]
    public void Mapper_copies_fields_and_fills_missing_texts()
    {
        var j = Record("rare", false);
        // Keywords match in any case and with spaces around them. "TRADE" adds no flag and raises
        // no error, so the result holds three keywords out of four.
        j.keywords = ["Dash", " fly", "TRADE", "scrap"];
        j.subtype = null;
        j.effect = null;
        j.flavor_text = null;
        j.boost_costs = [1, 2];
        Card c = CardJsonMapper.ToCard(j);

        Assert.Equal("id1", c.Id);
        Assert.Equal("Name", c.Name);
        Assert.Equal(CardColor.Red, c.Color);
        Assert.Equal(CardType.Support, c.Type);
        // The numbers 1 to 8 are all different, so two costs swapped in the mapper would show up
        // here.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 },
            new[] { c.CostBlue, c.CostYellow, c.CostGreen, c.CostRed, c.CostBlack, c.CostWhite, c.CostPurple, c.Power });
        Assert.Equal(Keyword.Dash | Keyword.Fly | Keyword.Scrap, c.Keywords);
        Assert.Equal("", c.Subtype);
        Assert.Equal("", c.Effect);
        Assert.Equal("", c.FlavorText);
        Assert.Equal("prompt", c.ArtPrompt);
        // The record sets neither an art URL nor a version; both must come out as empty text, not
        // null.
        Assert.Equal("", c.ArtUrl);
        Assert.Equal("", c.Version);
        Assert.True(c.Banned);
        Assert.True(c.PlayableFromOblivion);
        // The mapper leaves these cached numbers at 0.
        Assert.Equal(0, c.CachedScrap + c.CachedRot + c.CachedHarvest + c.CachedGrowth + c.CachedInjured);

        // The same record is mapped again with one field changed at a time. Missing keywords are
        // allowed, but an unknown colour fails the whole card.
        j.keywords = null;
        Assert.Equal(Keyword.None, CardJsonMapper.ToCard(j).Keywords);
        j.color = "Grey";
        Assert.Throws<ArgumentException>(() => CardJsonMapper.ToCard(j));
    }

    [Fact]
    public void Cost_lookup_by_colour()
    {
        var c = new Card { CostBlue = 1, CostYellow = 2, CostGreen = 3, CostRed = 4, CostBlack = 5, CostWhite = 6, CostPurple = 7 };
        // Gray has no cost field, so its lookup gives 0.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 0 },
            new[] { CardColor.Blue, CardColor.Yellow, CardColor.Green, CardColor.Red, CardColor.Black, CardColor.White, CardColor.Purple, CardColor.Gray }
                .Select(c.CostFor));
        Assert.False(c.IsFree);
        Assert.True(new Card().IsFree);
        // Purple is the last of the seven costs; a check that stopped short of it would call this
        // card free.
        Assert.False(new Card { CostPurple = 1 }.IsFree);
    }

    /// <summary>
    /// Black, white and purple are valid colours for the parser but are not part of the active set,
    /// so parsing a card does not mean it is in play.
    /// </summary>
    [Theory]
    [InlineData(CardColor.Blue, true)]
    [InlineData(CardColor.Yellow, true)]
    [InlineData(CardColor.Green, true)]
    [InlineData(CardColor.Red, true)]
    [InlineData(CardColor.Gray, true)]
    [InlineData(CardColor.Black, false)]
    [InlineData(CardColor.White, false)]
    [InlineData(CardColor.Purple, false)]
    public void Active_card_set(CardColor color, bool active) => Assert.Equal(active, CardSetGate.IsActive(color));

    /// <summary>
    /// Returns a new record on each call, so a test can change its copy freely. The two flags are
    /// true because false, the default, would also pass if the mapper skipped them.
    /// </summary>
    private static CardJson Record(string rarity, bool unique) => new()
    {
        id = "id1", name = "Name", color = "red", type = "support", rarity = rarity, subtype = "Beast",
        cost_blue = 1, cost_yellow = 2, cost_green = 3, cost_red = 4, cost_black = 5, cost_white = 6, cost_purple = 7,
        power = 8, unique = unique, art_prompt = "prompt", banned = true, playable_from_oblivion = true,
    };
}
