namespace Ostrel.Game.State;

/// <summary>
/// The AI opponent's level (Easy 0, Medium 1, Hard 2, Expert 3), with the numbers of the AI's
/// own difficulty so a stored or handed-off level converts one to one.
/// </summary>
public enum AiDifficulty
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
    Expert = 3,
}
