using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ostrel.Game.State;

/// <summary>The cosmetics slice.</summary>
public sealed class CosmeticsState : ISaveSlice
{
    public int schemaVersion = 1;
    public List<CosmeticItem> sleeves = new();
    public List<CosmeticItem> avatars = new();
    public List<CosmeticItem> borders = new();
    public List<CosmeticItem> cardBacks = new();
    public List<string> ownedCoinCardIds = new();
    public List<string> ownedSleeveCardIds = new();
    public string equippedSleeveCardId = string.Empty;
    public string equippedAvatarCardId = string.Empty;

    /// <summary>Keys this version does not know (a newer version wrote them): read and written back as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? unknownFields;

    int ISaveSlice.SchemaVersion { get => schemaVersion; set => schemaVersion = value; }
}
