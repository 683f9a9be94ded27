using Ostrel.Engine.Game;
using Ostrel.Net;

namespace Ostrel.Tests.Duel;

/// <summary>An online peer that stays connected and never moves; a test may queue connection toasts or end the match.</summary>
internal sealed class IdleLink : IOnlineDuelLink
{
    public string OpponentName => "Peer";

    public bool ConnectionImpaired => false;

    public bool MatchEnded => EndReason is not null;

    public string? EndReason { get; set; }

    public Action<string>? Toast { get; set; }

    /// <summary>Toast texts the next pump hands to <see cref="Toast"/>, as the lockstep link does.</summary>
    public Queue<string> PendingToasts { get; } = new();

    public void PumpConnectionToasts()
    {
        while (PendingToasts.TryDequeue(out var text)) Toast?.Invoke(text);
    }

    public bool TryDequeue(out OnlineIntent intent)
    {
        intent = null!;
        return false;
    }

    public void ApplyRemote(DuelEngine engine, OnlineIntent intent) { }

    public bool CommitLocal(DuelEngine engine, Ostrel.Engine.AI.Mcts.MctsAction action) => true;

    public void CommitInteractiveCompleted(DuelEngine engine, Ostrel.Engine.AI.Mcts.MctsAction action, IReadOnlyList<IReadOnlyList<int>?>? recorded) { }

    public void Dispose() { }
}
