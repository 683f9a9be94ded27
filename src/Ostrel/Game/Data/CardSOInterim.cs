using System.Text.Json.Serialization;
using Ostrel.Engine.Cards;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Audio;

namespace Ostrel.Game.Data;

// Interim card asset with the shipped field names, kept until the card content lands with its
// own CardSO; the two are reconciled at that merge.

/// <summary>One card asset of the card database.</summary>
public sealed class CardSO
{
    public string id = string.Empty;
    public string cardName = string.Empty;
    public CardColor color;
    public CardType type;
    public CardRarity rarity;
    public string? subtype;
    public int costBlue;
    public int costYellow;
    public int costGreen;
    public int costRed;
    public int costBlack;
    public int costWhite;
    public int costPurple;
    public int power;
    public Keyword keywords;
    public string? effect;
    public bool unique;
    public string? flavorText;
    public string? artPrompt;
    public string? artUrl;
    public bool banned;
    public string? version;
    public bool playableFromOblivion;

    [JsonIgnore]
    public Texture? art;

    [JsonIgnore]
    public Texture? artTexture;

    [JsonIgnore]
    public Texture? frameOverride;

    [JsonIgnore]
    public AudioClip? playSfxOverride;

    /// <summary>A new engine card with this asset's values; every Epic card is unique.</summary>
    public Card ToCard() => new()
    {
        Id = id,
        Name = cardName,
        Color = color,
        Type = type,
        Rarity = rarity,
        Subtype = subtype ?? string.Empty,
        CostBlue = costBlue,
        CostYellow = costYellow,
        CostGreen = costGreen,
        CostRed = costRed,
        CostBlack = costBlack,
        CostWhite = costWhite,
        CostPurple = costPurple,
        Power = power,
        Keywords = keywords,
        Effect = effect ?? string.Empty,
        Unique = unique || rarity == CardRarity.Epic,
        FlavorText = flavorText ?? string.Empty,
        ArtPrompt = artPrompt ?? string.Empty,
        ArtUrl = artUrl ?? string.Empty,
        Banned = banned,
        Version = version ?? string.Empty,
        PlayableFromOblivion = playableFromOblivion,
    };
}
