using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

public sealed class CardCount
{
    public string cardId = string.Empty;
    public int count;
    public int foilCount;
    public bool seen = true;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
