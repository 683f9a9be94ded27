using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

public sealed class Friend
{
    public string id = string.Empty;
    public string name = string.Empty;
    public bool online;
    public string status = string.Empty;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
