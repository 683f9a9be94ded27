namespace Ostrel.Engine.Game;

public enum DuelPhase
{
    NotStarted = 0,
    Loot = 1,
    Play = 2,
    // Kept in the enumeration; no rule enters it and EndPhase treats it like End.
    Brawl = 3,
    End = 4,
    GameOver = 5,
}
