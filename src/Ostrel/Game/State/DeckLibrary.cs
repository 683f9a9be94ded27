using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The saved decks slice.</summary>
public sealed class DeckLibrary : ISaveSlice
{
    public int schemaVersion = 1;
    public List<DeckEntry> decks = new();
    public string activeDeckId = string.Empty;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
