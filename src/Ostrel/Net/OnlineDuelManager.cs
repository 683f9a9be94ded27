namespace Ostrel.Net;

/// <summary>The online duel's match state, as far as the state hub reads it on pause and resume.</summary>
public sealed class OnlineDuelManager
{
    public enum MatchState
    {
        Idle = 0,
        Searching = 1,
        Joining = 2,
        Handshaking = 3,
        Ready = 4,
        InGame = 5,
        Ended = 6,
    }

    public static OnlineDuelManager? Instance { get; internal set; }

    public MatchState State { get; internal set; } = MatchState.Idle;

    /// <summary>Leaves the current match; callers do not wait for it.</summary>
    public Task LeaveMatch()
    {
        State = MatchState.Ended;
        if (Instance == this) Instance = null;
        return Task.CompletedTask;
    }

    /// <summary>Reconnects and rejoins after the app comes back; false (and the match ends) when that fails.</summary>
    public Task<bool> ResumeAfterBackground()
    {
        if (State == MatchState.InGame) State = MatchState.Ended;
        return Task.FromResult(false);
    }

    /// <summary>
    /// The duel seed of a match id: 32-bit FNV-1a over its UTF-16 code units with the top bit
    /// cleared, so both sides of a match derive the same seed.
    /// </summary>
    public static int StableSeed(string? text)
    {
        var h = 0x811C9DC5u;
        foreach (var c in text ?? string.Empty)
        {
            h ^= c;
            h = unchecked(h * 16777619u);
        }

        return (int)(h & 0x7FFFFFFFu);
    }
}
