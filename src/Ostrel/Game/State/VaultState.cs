using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The vault slice.</summary>
public sealed class VaultState : ISaveSlice
{
    public int schemaVersion = 1;
    public int progress;
    public List<VaultTier> tiers = new();

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
