using System.Text.Json.Serialization;
using Ostrel.Engine.Cards;

namespace Ostrel.Game.Data;

/// <summary>
/// One card asset of the shipped card database. Field names are the JSON keys of
/// "CardDatabase.json"; enumerations are written by name ("Blue", "Unit", "Dash, Fly").
/// </summary>
public sealed class CardSO
{
    [JsonInclude] public string? id;
    [JsonInclude] public string? cardName;
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<CardColor>))] public CardColor color;
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<CardType>))] public CardType type;
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<CardRarity>))] public CardRarity rarity;
    [JsonInclude] public string? subtype;
    [JsonInclude] public int costBlue;
    [JsonInclude] public int costYellow;
    [JsonInclude] public int costGreen;
    [JsonInclude] public int costRed;
    [JsonInclude] public int costBlack;
    [JsonInclude] public int costWhite;
    [JsonInclude] public int costPurple;
    [JsonInclude] public int power;
    [JsonInclude, JsonConverter(typeof(JsonStringEnumConverter<Keyword>))] public Keyword keywords;
    [JsonInclude] public string? effect;
    [JsonInclude] public bool unique;
    [JsonInclude] public string? flavorText;
    [JsonInclude] public string? artPrompt;
    [JsonInclude] public string? artUrl;
    [JsonInclude] public bool banned;
    [JsonInclude] public string? version;
    [JsonInclude] public bool playableFromOblivion;

    // Run-time assets: set by the art loader or in code, never read from or written to the database file.
    // Held as plain objects so the asset does not tie the data layer to one texture or audio type.
    [JsonIgnore] public object? art;
    [JsonIgnore] public object? artTexture;
    [JsonIgnore] public object? frameOverride;
    [JsonIgnore] public object? playSfxOverride;

    /// <summary>A new engine card with this asset's rules data; every epic card is unique.</summary>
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
        Version = version ?? string.Empty,
        Banned = banned,
        PlayableFromOblivion = playableFromOblivion,
    };
}
