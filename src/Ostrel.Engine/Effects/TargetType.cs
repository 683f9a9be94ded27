namespace Ostrel.Engine.Effects;

/// <summary>Which unit(s) or player(s) an effect step affects.</summary>
public enum TargetType
{
    /// <summary>The source unit, or the effect's player for player effects.</summary>
    Self = 0,
    TargetEnemy = 1,
    TargetAlly = 2,
    TargetUnit = 3,
    AnotherAlly = 4,
    EachEnemy = 5,
    EachAlly = 6,
    /// <summary>Every own unit but the source.</summary>
    EachOtherAlly = 7,
    AllUnits = 8,
    AllOtherUnits = 9,
    /// <summary>The opposing player.</summary>
    Opponent = 10,
    Player = 11,
    RandomEnemy = 12,
    BothPlayers = 13,
}
