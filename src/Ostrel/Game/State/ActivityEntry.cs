using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

public sealed class ActivityEntry
{
    public string playerId = string.Empty;
    public string playerName = string.Empty;
    public string action = string.Empty;
    public long timestamp;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
