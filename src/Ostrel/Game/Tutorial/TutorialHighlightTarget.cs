namespace Ostrel.Game.Tutorial;

/// <summary>A HUD button that a step rings.</summary>
public enum TutorialHighlightTarget
{
    None = 0,
    EndPhaseButton = 1,
    DefendButton = 2,
    AbilityButton = 3,
}
