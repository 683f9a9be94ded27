using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

public sealed class TournamentEntry
{
    public string id = string.Empty;
    public string name = string.Empty;
    public string state = string.Empty;
    public long startedAt;
    public long endsAt;
    public int wins;
    public int losses;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
