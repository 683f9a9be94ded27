namespace Ostrel.Game.Tutorial;

/// <summary>The tutorial driver of a tutorial duel: it rigs the board, plays the opponent and gates the player's actions.</summary>
public interface ITutorialDriver
{
    /// <summary>A section is running.</summary>
    bool IsActive { get; }

    /// <summary>Raised when a section ends by completion or skip.</summary>
    event Action? OnSectionComplete;

    void Drive(int sectionId);

    /// <summary>Ends the section without raising its completion.</summary>
    void Stop();

    void SkipSection();

    /// <summary>True when no step gates the action or the current step admits exactly this one; else false with the nudge text.</summary>
    bool IsActionAllowed(TutorialActionKind kind, int handIdx, int fieldSlot, int targetSlot, out string nudge);

    void NotifyGatedActionDone(TutorialActionKind kind);
}
