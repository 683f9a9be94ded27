namespace Ostrel.Engine.Game;

/// <summary>What one of the active player's units may do now.</summary>
[Flags]
public enum UnitActions : byte
{
    None = 0,
    Attack = 1,
    Defend = 2,
    Ability = 4,
}
