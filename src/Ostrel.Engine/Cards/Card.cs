namespace Ostrel.Engine.Cards;

/// <summary>
/// A card definition. One object per card id is shared by every zone, slot, state copy
/// and engine clone; only the lazy keyword caches change after it is built.
/// </summary>
public sealed class Card
{
    public string? Id;
    public string? Name;
    public CardColor Color;
    public CardType Type;
    public CardRarity Rarity;
    public string? Subtype;
    public int CostBlue;
    public int CostYellow;
    public int CostGreen;
    public int CostRed;
    public int CostBlack;
    public int CostWhite;
    public int CostPurple;
    public int Power;
    public Keyword Keywords;
    public string? Effect;
    public bool Unique;
    public string? FlavorText;
    public string? ArtPrompt;
    public string? ArtUrl;
    public bool Banned;
    public string? Version;
    public bool PlayableFromOblivion;

    // Tri-state answer caches of KeywordPredicate: 0 unknown, 1 yes, 2 no.
    // Written without a lock: racing writers store the same value.
    public int CachedScrap;
    public int CachedRot;
    public int CachedHarvest;
    public int CachedGrowth;
    public int CachedInjured;

    // The rules engine's standing answers about the text, with the parse they were read from; replaced
    // whole, so a racing reader sees either the old pair or the new one.
    internal Game.CardRuleFacts? RuleFacts;

    // The parsed sections of the text, kept the same way.
    internal Effects.ParsedText? Parsed;

    public bool IsFree =>
        CostBlue == 0 && CostYellow == 0 && CostGreen == 0 && CostRed == 0
        && CostBlack == 0 && CostWhite == 0 && CostPurple == 0;

    public int CostFor(CardColor color) => color switch
    {
        CardColor.Blue => CostBlue,
        CardColor.Yellow => CostYellow,
        CardColor.Green => CostGreen,
        CardColor.Red => CostRed,
        CardColor.Black => CostBlack,
        CardColor.White => CostWhite,
        CardColor.Purple => CostPurple,
        _ => 0,
    };
}
