using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>A saved deck; <c>cardIds</c> holds one entry per copy.</summary>
public sealed class DeckEntry
{
    public string id = string.Empty;
    public string name = string.Empty;
    public List<string> cardIds = new();
    public List<string> sideDeckCardIds = new();
    public string colorIdentity = "gray";

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;
}
