namespace Ostrel.Net;

/// <summary>How much a challenge note matters to the player.</summary>
public enum ChallengeNoteKind
{
    Info,
    Warning,
    Danger,
}

/// <summary>
/// How a friend challenge reaches the player: a short note, a yes/no question and the duel scene.
/// The screens implement it, so the launcher names none of them.
/// </summary>
public interface IChallengeScreens
{
    void Note(string message, ChallengeNoteKind kind);

    /// <summary>Asks; accepting runs <paramref name="onAccept"/>, declining <paramref name="onDecline"/>.</summary>
    void Ask(string title, string body, string acceptLabel, string declineLabel, Action onAccept, Action onDecline);

    void LoadDuel();
}
