using System.Text.Json;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Util;
using Ostrel.Game.Data;

namespace Ostrel.Tools;

/// <summary>
/// The shipped card database and the training bots' decks, read from the game's resource files,
/// for headless AI duels. One card object per id, as the game's card database holds them.
/// </summary>
public static class AiDecks
{
    private static readonly Lazy<Dictionary<string, Card>> CardsById = new(LoadCards);
    private static readonly Lazy<List<(string Name, List<Card> Deck)>> Bots = new(LoadBots);

    public static IReadOnlyDictionary<string, Card> Cards => CardsById.Value;

    /// <summary>The training bots' decks, in file order.</summary>
    public static IReadOnlyList<(string Name, List<Card> Deck)> BotDecks => Bots.Value;

    /// <summary>One of the bot decks, picked by the seed.</summary>
    public static (string Name, List<Card> Deck) SeededDeck(int seed)
    {
        var rng = new Xorshift(seed);
        IReadOnlyList<(string Name, List<Card> Deck)> bots = BotDecks;
        return bots[rng.NextInt(bots.Count)];
    }

    /// <summary>The path of a resource file: next to the program, else in the source tree above it.</summary>
    public static string ResourcePath(string fileName)
    {
        string local = Path.Combine(AppContext.BaseDirectory, "Resources", fileName);
        if (File.Exists(local)) return local;
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Ostrel", "Resources", fileName);
            if (File.Exists(candidate)) return candidate;
        }

        throw new FileNotFoundException("Resource file not found: " + fileName, fileName);
    }

    private static Dictionary<string, Card> LoadCards()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(ResourcePath("CardDatabase.json")));
        var cards = new Dictionary<string, Card>(StringComparer.Ordinal);
        foreach (JsonElement e in doc.RootElement.GetProperty("cards").EnumerateArray())
        {
            CardSO? so = e.Deserialize<CardSO>();
            if (so?.id is null || !CardSetGate.IsActive(so.color) || so.banned) continue;
            cards.TryAdd(so.id, so.ToCard());
        }

        if (cards.Count == 0) throw new InvalidDataException("CardDatabase.json holds no active cards");
        return cards;
    }

    private static List<(string Name, List<Card> Deck)> LoadBots()
    {
        Dictionary<string, Card> cards = CardsById.Value;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(ResourcePath("training_bots.json")));
        var bots = new List<(string Name, List<Card> Deck)>();
        foreach (JsonElement b in doc.RootElement.GetProperty("bots").EnumerateArray())
        {
            var deck = new List<Card>();
            foreach (JsonElement id in b.GetProperty("deck").EnumerateArray())
            {
                string? s = id.GetString();
                if (s is not null && cards.TryGetValue(s, out Card? c)) deck.Add(c);
            }

            bots.Add((b.GetProperty("id").GetString() ?? "bot", deck));
        }

        if (bots.Count == 0) throw new InvalidDataException("training_bots.json holds no bots");
        return bots;
    }
}
