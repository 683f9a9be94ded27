using Ostrel.Engine.AI;
using Ostrel.Game.Settings;

namespace Ostrel.Game.Data;

/// <summary>A canned AI opponent of the training screen.</summary>
public sealed class TrainingBot
{
    public string Id { get; init; } = string.Empty;
    public string Name { get; init; } = string.Empty;
    public string Blurb { get; init; } = string.Empty;
    public DuelAI.Difficulty Difficulty { get; init; } = DuelAI.Difficulty.Medium;
    public IReadOnlyList<string> DeckIds { get; init; } = Array.Empty<string>();
    public string Signature { get; init; } = string.Empty;

    /// <summary>The name in the active language (the content file holds the English one).</summary>
    public string ShownName => Localization.T(NameKey(Id), Name);

    public string ShownBlurb => Localization.T(BlurbKey(Id), Blurb);

    public static string NameKey(string id) => "bot_" + id + "_name";

    public static string BlurbKey(string id) => "bot_" + id + "_blurb";
}
