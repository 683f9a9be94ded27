namespace Ostrel.Game.Tutorial;

/// <summary>What the current step lets the player do.</summary>
public enum TutorialGate
{
    None = 0,
    PlayCard = 1,
    Attack = 2,
    Defend = 3,
    EndTurn = 4,
}
