using Ostrel.Game;

namespace Ostrel.Net;

/// <summary>
/// Where the duel scene gets its online link from: the lockstep link unless a test puts another
/// in its place. Unset, an online hand-off falls back to a duel against the AI.
/// </summary>
public static class OnlineDuelLinks
{
    public static Func<OnlineDuelManager, IOnlineDuelLink?>? Create
    {
        get => GameServices.Current.OnlineLink;
        set => GameServices.Current.OnlineLink = value;
    }
}
