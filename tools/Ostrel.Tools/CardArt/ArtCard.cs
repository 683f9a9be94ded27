namespace Ostrel.Tools.CardArt;

/// <summary>What the painter reads of a card.</summary>
public sealed record ArtCard(string Id, string Name, string Color, string Type, string Rarity, string Subtype, string ArtPrompt);
