namespace Ostrel.Engine.Game;

public static class DuelConstants
{
    public const int FieldSize = 3;
    public const int HandLimit = 6;
    public const int StartingLp = 10;
    public const int CrystalsPerTurn = 1;
    public const int StartingHand = 5;
}
