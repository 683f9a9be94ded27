namespace Ostrel.Engine.Game;

/// <summary>The whole duel. Every field is public so the controller and the tutorial can rig it between operations.</summary>
public sealed class GameState
{
    public PlayerState[] Players;
    public int ActivePlayer;
    public int TurnNumber = 1;
    public DuelPhase Phase;
    public DuelResult Result;
    public List<string> Log;
    public bool FirstTurnSkipDraw = true;

    public GameState()
    {
        Players = new[] { new PlayerState(), new PlayerState() };
        Log = new List<string>();
    }

    private GameState(GameState source, bool includeLog)
    {
        Players = new PlayerState[source.Players.Length];
        for (int i = 0; i < Players.Length; i++) Players[i] = source.Players[i].Clone();
        ActivePlayer = source.ActivePlayer;
        TurnNumber = source.TurnNumber;
        Phase = source.Phase;
        Result = source.Result;
        Log = includeLog ? new List<string>(source.Log) : new List<string>();
        FirstTurnSkipDraw = source.FirstTurnSkipDraw;
    }

    public PlayerState ActivePlayerState => Players[ActivePlayer];

    public PlayerState OpponentState => Players[1 - ActivePlayer];

    /// <summary>Makes this state a copy of <paramref name="source"/> without its log, keeping this state's lists.</summary>
    public void CopyFrom(GameState source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Players.Length != source.Players.Length) Players = new PlayerState[source.Players.Length];
        for (int i = 0; i < Players.Length; i++)
        {
            if (Players[i] is null) Players[i] = source.Players[i].Clone();
            else Players[i].CopyFrom(source.Players[i]);
        }

        ActivePlayer = source.ActivePlayer;
        TurnNumber = source.TurnNumber;
        Phase = source.Phase;
        Result = source.Result;
        Log.Clear();
        FirstTurnSkipDraw = source.FirstTurnSkipDraw;
    }

    /// <summary>A copy that shares only card objects; the AI skips the log.</summary>
    public GameState Clone(bool includeLog) => new(this, includeLog);
}
