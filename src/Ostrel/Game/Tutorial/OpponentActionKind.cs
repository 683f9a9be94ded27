namespace Ostrel.Game.Tutorial;

/// <summary>A scripted opponent move.</summary>
public enum OpponentActionKind
{
    EndPhase = 0,
    Attack = 1,
    EndTurn = 2,
}
