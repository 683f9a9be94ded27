namespace Ostrel.Engine.Effects;

/// <summary>The trigger of one section of a card text.</summary>
public enum TriggerType
{
    None = 0,
    Enter = 1,
    Death = 2,
    Harvest = 3,
    Attack = 4,
    Defend = 5,
    Closure = 6,
    Ability = 7,
    Passive = 8,
    Injured = 9,
    Overload = 10,
    Rot = 11,
    Trade = 12,
    /// <summary>Text before the first label, or a text without labels.</summary>
    Instant = 13,
    WheneverLifeLost = 14,
    WheneverDiscard = 15,
    Scrap = 16,
    Recall = 17,
    WheneverEnemyDestroyed = 18,
    WheneverAllyAttacks = 19,
    WheneverAllyEnters = 20,
    WheneverAllyDies = 21,
    WheneverSelfMilled = 22,
    WheneverSelfErased = 23,
    WheneverYouDeployAlly = 24,
    WheneverDraw = 25,
    Breach = 26,
}
