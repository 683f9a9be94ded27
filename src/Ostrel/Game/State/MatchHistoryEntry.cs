using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

public sealed class MatchHistoryEntry
{
    public string opponentName = string.Empty;
    public bool won;
    public string mode = string.Empty;
    public long timestamp;
    public string deckId = string.Empty;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
