using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The owned cards slice.</summary>
public sealed class Collection : ISaveSlice
{
    public int schemaVersion = 1;
    public List<CardCount> owned = new();
    public List<string> wishlist = new();
    public List<string> favorites = new();

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
