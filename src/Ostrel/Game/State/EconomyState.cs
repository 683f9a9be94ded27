using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The currencies slice.</summary>
public sealed class EconomyState : ISaveSlice
{
    public int schemaVersion = 1;
    public int gold = 500;
    public int gems = 50;
    public int dust;
    public int unopenedPacks;
    public bool welcomePacksGranted;
    public List<string> packHistoryCardIds = new();

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
