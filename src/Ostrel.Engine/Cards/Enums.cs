/*
 * Fixes the numbers behind card colours, types, rarities and keywords. Each Keyword other than
 * None is a single bit of its own, so keywords combine with OR and are tested by mask.
 */
namespace Ostrel.Engine.Cards;

public enum CardColor
{
    Blue = 0,
    Yellow = 1,
    Green = 2,
    Red = 3,
    Black = 4,
    White = 5,
    Purple = 6,
    Gray = 7,
}

public enum CardType
{
    Unit = 0,
    Support = 1,
}

public enum CardRarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
}

/// <summary>Printed keyword flags. Bits 5, 6, 8, 12 and 13 carry no keyword.</summary>
[Flags]
public enum Keyword : uint
{
    None = 0,
    Dash = 1,
    Fly = 2,
    Overrun = 4,
    Defender = 8,
    Harvest = 16,
    Rot = 128,
    Overload = 512,
    Growth = 1024,
    Encore = 2048,
    Scrap = 16384,
}
