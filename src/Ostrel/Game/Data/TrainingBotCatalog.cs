/*
 * Reads the training bots from a JSON resource on first use and turns the nullable JSON shapes
 * into TrainingBot objects. All fills and returns one shared list, Featured picks from that same
 * list, and InvalidateCache makes the next call read the resource again. A missing or unparsable
 * resource is logged and gives an empty list.
 */
using System.Text.Json;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Storage;

namespace Ostrel.Game.Data;

/// <summary>The training bots of the resource "training_bots", read once and cached.</summary>
public static class TrainingBotCatalog
{
    public static readonly string[] FeaturedIds = ["forge_47", "forge_36", "forge_23", "forge_08"];

    private static List<TrainingBot>? _cache;

    private sealed class BotFile
    {
        public List<BotJson?>? bots = null;
    }

    private sealed class BotJson
    {
        public string? id = null;
        public string? name = null;
        public string? blurb = null;
        public string? difficulty = null;
        public List<string>? deck = null;
        public string? signature = null;
    }

    public static IReadOnlyList<TrainingBot> All()
    {
        if (_cache is not null) return _cache;
        // Cached before the read, so a failed load also leaves its empty list in place: later
        // calls return it without reading or logging again until InvalidateCache.
        _cache = new List<TrainingBot>();
        var text = Resources.LoadText("training_bots");
        if (text is null)
        {
            Log.Error("[TrainingBotCatalog] Resources/training_bots.json not found.");
            return _cache;
        }

        BotFile? file;
        try { file = JsonSerializer.Deserialize<BotFile>(text, Json.Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Error("[TrainingBotCatalog] Failed to parse training_bots.json: " + ex.Message);
            return _cache;
        }

        if (file?.bots is null) return _cache;
        foreach (var b in file.bots)
        {
            // A bot without cards is left out; its other fields may be missing and fall back to
            // empty text or Medium.
            if (b?.deck is null || b.deck.Count == 0) continue;
            var level = AiDifficulty.Medium;
            // Enum.TryParse also takes numeric text such as "1", so a leading digit or minus is
            // refused and the level stays Medium; IsDefined drops values that match no member.
            if (!string.IsNullOrEmpty(b.difficulty) && Enum.TryParse<AiDifficulty>(b.difficulty, ignoreCase: true, out var parsed) &&
                Enum.IsDefined(parsed) && !char.IsDigit(b.difficulty[0]) && b.difficulty[0] != '-')
            {
                level = parsed;
            }

            _cache.Add(new TrainingBot
            {
                Id = b.id ?? string.Empty,
                Name = b.name ?? string.Empty,
                Blurb = b.blurb ?? string.Empty,
                Difficulty = level,
                DeckIds = b.deck.ToArray(),
                Signature = b.signature ?? string.Empty,
            });
        }

        return _cache;
    }

    public static IReadOnlyList<TrainingBot> Featured()
    {
        var all = All();
        var list = new List<TrainingBot>(FeaturedIds.Length);
        foreach (var id in FeaturedIds)
        {
            foreach (var b in all)
            {
                if (b.Id != id) continue;
                list.Add(b);
                break;
            }
        }

        // When none of the featured ids is in the catalogue, the whole list is offered instead.
        return list.Count > 0 ? list : all;
    }

    public static void InvalidateCache() => _cache = null;
}
