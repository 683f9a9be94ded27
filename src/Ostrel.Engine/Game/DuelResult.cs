namespace Ostrel.Engine.Game;

/// <summary>Player1Win is player index 0, Player2Win index 1. No rule produces Draw.</summary>
public enum DuelResult
{
    None = 0,
    Player1Win = 1,
    Player2Win = 2,
    Draw = 3,
}
