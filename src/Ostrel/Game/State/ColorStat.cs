using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

public sealed class ColorStat
{
    public string color = string.Empty;
    public int wins;
    public int losses;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
