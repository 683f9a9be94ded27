using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;

namespace Ostrel.Net;

/// <summary>The lockstep link of an online duel as the duel scene drives it: remote moves in, connection state and the match's end.</summary>
public interface IOnlineDuelLink : IDisposable
{
    string OpponentName { get; }

    /// <summary>The opponent is marked disconnected or the local server connection is down.</summary>
    bool ConnectionImpaired { get; }

    bool MatchEnded { get; }

    /// <summary>The local socket is down or a local rejoin is running (the opponent's side not counted).</summary>
    bool LocalConnectionDown => false;

    /// <summary>True once after a reconnect of either side: the local shot-clock bank should be announced.</summary>
    bool TakeClockAnnounceDue() => false;

    /// <summary>Announces the local player's bank to the opponent.</summary>
    void AnnounceClock(int turn, float bankSeconds)
    {
    }

    /// <summary>The opponent's last announced bank not yet taken, with the turn it was taken on.</summary>
    bool TryTakeOpponentClock(out int turn, out float bankSeconds)
    {
        turn = 0;
        bankSeconds = 0;
        return false;
    }

    string? EndReason { get; }

    /// <summary>Where the connection toasts go; without one they are only logged.</summary>
    Action<string>? Toast { get; set; }

    /// <summary>Shows, on the main thread, the toasts for connection changes noted since the last call.</summary>
    void PumpConnectionToasts();

    bool TryDequeue(out OnlineIntent intent);

    /// <summary>Applies one opponent move in lockstep; a gap, a throw or a fingerprint mismatch ends the match as a desync.</summary>
    void ApplyRemote(DuelEngine engine, OnlineIntent intent);

    /// <summary>Applies a move without prompts, advances past the phases that need no player and sends it.</summary>
    bool CommitLocal(DuelEngine engine, MctsAction action);

    /// <summary>Sends a move that already ran on the engine, with the answers its prompts got in order.</summary>
    void CommitInteractiveCompleted(DuelEngine engine, MctsAction action, IReadOnlyList<IReadOnlyList<int>?>? recorded);
}
