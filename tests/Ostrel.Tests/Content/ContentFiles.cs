/*
 * Gives the content tests their data: raw text, typed JSON, database records and engine cards.
 * Everything goes through ReadText, which fails the running test with the full path when a
 * resource is absent.
 */
using System.Text.Json;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;

namespace Ostrel.Tests.Content;

/// <summary>The shipped content files, read the way the game reads them: from the Resources folder beside the binaries.</summary>
internal static class ContentFiles
{
    /// <summary>
    /// The database is parsed on first use and the same list then serves every test, so a test must
    /// not alter the records it gets.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<CardSO>> LazyCards = new(LoadCards);

    public static IReadOnlyList<CardSO> Cards => LazyCards.Value;

    /// <summary>
    /// An unknown id throws with its name, and an id held by two records makes SingleOrDefault
    /// throw.
    /// </summary>
    public static CardSO Card(string id) =>
        Cards.SingleOrDefault(c => c.id == id) ?? throw new KeyNotFoundException("no card " + id + " in the database");

    /// <summary>
    /// Each call converts the records again, so callers get their own dictionary and cards; a
    /// repeated id throws here.
    /// </summary>
    public static Dictionary<string, Card> EngineCards() =>
        Cards.ToDictionary(c => c.id!, c => c.ToCard(), StringComparer.Ordinal);

    public static string ReadText(string fileName)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", fileName);
        Assert.True(File.Exists(path), "missing resource " + path);
        return File.ReadAllText(path);
    }

    public static T Read<T>(string fileName) =>
        JsonSerializer.Deserialize<T>(ReadText(fileName)) ?? throw new InvalidDataException(fileName + " holds null");

    private static IReadOnlyList<CardSO> LoadCards()
    {
        using JsonDocument doc = JsonDocument.Parse(ReadText("CardDatabase.json"));
        return doc.RootElement.GetProperty("cards").Deserialize<List<CardSO>>()
            ?? throw new InvalidDataException("CardDatabase.json has no card list");
    }
}
