using Ostrel.Game.State;

namespace Ostrel.Game.Data;

/// <summary>A canned AI opponent of the training screen.</summary>
public sealed class TrainingBot
{
    public string Id { get; init; } = string.Empty;
    public string Name { get; init; } = string.Empty;
    public string Blurb { get; init; } = string.Empty;
    public AiDifficulty Difficulty { get; init; } = AiDifficulty.Medium;
    public IReadOnlyList<string> DeckIds { get; init; } = Array.Empty<string>();
    public string Signature { get; init; } = string.Empty;
}
