using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

public sealed class CosmeticItem
{
    public string id = string.Empty;
    public string name = string.Empty;
    public string kind = string.Empty;
    public bool owned;
    public bool equipped;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
