namespace Ostrel.Net;

/// <summary>
/// Where the duel scene gets its online link from. Offline builds leave <see cref="Create"/> unset,
/// so an online hand-off without a link falls back to a duel against the AI.
/// </summary>
public static class OnlineDuelLinks
{
    public static Func<OnlineDuelManager, IOnlineDuelLink?>? Create { get; set; }
}
