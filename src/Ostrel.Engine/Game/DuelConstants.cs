namespace Ostrel.Engine.Game;

public static class DuelConstants
{
    public const int FieldSize = 3;
    public const int HandLimit = 6;
    public const int StartingLp = 10;
    public const int CrystalsPerTurn = 1;
    public const int StartingHand = 5;

    /// <summary>
    /// Raised with every rule change that makes the same moves play out differently. Online peers
    /// fold it into the rules hash they compare, so clients on different rules refuse each other.
    /// </summary>
    public const int RulesRevision = 1;
}
