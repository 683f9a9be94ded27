namespace Ostrel.Engine.Cards;

/// <summary>Which colours make up the active card set.</summary>
public static class CardSetGate
{
    public static bool IsActive(CardColor color) => color switch
    {
        CardColor.Blue or CardColor.Yellow or CardColor.Green or CardColor.Red or CardColor.Gray => true,
        _ => false,
    };
}
