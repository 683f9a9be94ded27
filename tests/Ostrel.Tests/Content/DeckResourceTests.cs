/*
 * Reads the bot roster and the starter deck from their JSON files, turns card ids into engine
 * cards through the shipped database, and hands those lists to DeckValidator. Resolve sits between
 * the two steps and stops a test at ids the database lacks. The other checks cover the roster
 * itself: unique ids, difficulty levels, featured bots and the colours played.
 */
using System.Text.Json;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Decks;
using Ostrel.Game.Data;

namespace Ostrel.Tests.Content;

/// <summary>The training bots' decks and the starter deck against the deck rules and the card database.</summary>
public sealed class DeckResourceTests
{
    /// <summary>
    /// The records below use capitalised property names, and ignoring case lets them bind to JSON
    /// names written in another case.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    private static readonly string[] Difficulties = { "Easy", "Medium", "Hard", "Expert" };
    private static readonly string[] FeaturedIds = { "forge_47", "forge_36", "forge_23", "forge_08" };

    private sealed record BotFile(List<BotEntry>? Bots);

    private sealed record BotEntry(string? Id, string? Name, string? Blurb, string? Difficulty, List<string>? Deck, string? Signature);

    private sealed record StarterDeckFile(string? Name, string? ColorIdentity, List<string>? CardIds);

    /// <summary>
    /// A null document and a missing bots list both end in the same exception, so callers get a
    /// list, though its entries may still hold null fields.
    /// </summary>
    private static List<BotEntry> Bots() =>
        JsonSerializer.Deserialize<BotFile>(ContentFiles.ReadText("training_bots.json"), Options)?.Bots
        ?? throw new InvalidDataException("training_bots.json has no bots");

    private static StarterDeckFile Starter() =>
        JsonSerializer.Deserialize<StarterDeckFile>(ContentFiles.ReadText("starter_deck.json"), Options)
        ?? throw new InvalidDataException("starter_deck.json is empty");

    /// <summary>
    /// Passing ids, not whole entries, gives each bot its own test case named by its id; the test
    /// looks the entry up again.
    /// </summary>
    public static TheoryData<string> BotIds()
    {
        var data = new TheoryData<string>();
        foreach (var bot in Bots()) data.Add(bot.Id!);
        return data;
    }

    /// <summary>
    /// Unknown ids are gathered first, so a failure lists them together and the indexer below
    /// cannot miss. Repeated ids stay repeated in the result, which the copy limits depend on.
    /// </summary>
    private static List<Card> Resolve(IEnumerable<string> ids)
    {
        var db = ContentFiles.EngineCards();
        var unknown = ids.Where(id => !db.ContainsKey(id)).Distinct().ToList();
        Assert.Empty(unknown);
        return ids.Select(id => db[id]).ToList();
    }

    [Fact]
    public void BotRosterCoversEveryLevelAndTheFeaturedBots()
    {
        var bots = Bots();
        Assert.True(bots.Count >= 8, "at least eight bots");
        Assert.Equal(bots.Count, bots.Select(b => b.Id).Distinct().Count());
        Assert.All(bots, b => Assert.Contains(b.Difficulty, Difficulties));
        // Comparing the sorted distinct levels demands that each of the four is used by at least
        // one bot.
        Assert.Equal(Difficulties.Order(), bots.Select(b => b.Difficulty!).Distinct().Order());
        Assert.All(FeaturedIds, id => Assert.Contains(bots, b => b.Id == id));
    }

    [Fact]
    public void BotDecksBetweenThemPlayEveryColour()
    {
        var db = ContentFiles.EngineCards();
        // Ids missing from the database are skipped here, because the legality test reports them
        // through Resolve.
        var played = Bots().SelectMany(b => b.Deck ?? new()).Where(db.ContainsKey).Select(id => db[id].Color).ToHashSet();
        Assert.Equal(new[] { CardColor.Blue, CardColor.Yellow, CardColor.Green, CardColor.Red, CardColor.Gray }.Order(), played.Order());
    }

    [Theory]
    [MemberData(nameof(BotIds))]
    public void BotDeckIsLegalWithItsSignatureInside(string id)
    {
        BotEntry bot = Bots().Single(b => b.Id == id);
        Assert.False(string.IsNullOrWhiteSpace(bot.Name));
        Assert.False(string.IsNullOrWhiteSpace(bot.Blurb));
        Assert.NotNull(bot.Deck);
        // Bot decks are held to exactly 30 cards, on top of whatever size the validator accepts.
        Assert.Equal(30, bot.Deck.Count);

        var result = DeckValidator.Validate(Resolve(bot.Deck));
        Assert.True(result.Ok, id + ": " + result.Reason);
        Assert.Contains(bot.Signature, bot.Deck);
    }

    [Fact]
    public void StarterDeckIsLegalAndOneColourPlusGray()
    {
        StarterDeckFile starter = Starter();
        Assert.False(string.IsNullOrWhiteSpace(starter.Name));
        Assert.NotNull(starter.CardIds);

        List<Card> cards = Resolve(starter.CardIds);
        var result = DeckValidator.Validate(cards);
        Assert.True(result.Ok, result.Reason);

        // A first deck keeps to one way of paying, so the colour identity names every coloured card in it.
        var colours = cards.Where(c => c.Color != CardColor.Gray).Select(c => c.Color.ToString().ToLowerInvariant()).Distinct();
        // Assert.Single fails for a deck with only gray cards as well as for one with two colours.
        // The names were lowered above, so the file must spell its colour identity in lower case.
        Assert.Equal(starter.ColorIdentity, Assert.Single(colours));
    }
}
