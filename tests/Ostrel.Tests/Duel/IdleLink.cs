using Ostrel.Engine.Game;
using Ostrel.Net;

namespace Ostrel.Tests.Duel;

/// <summary>An online peer that stays connected and never moves.</summary>
internal sealed class IdleLink : IOnlineDuelLink
{
    public string OpponentName => "Peer";

    public bool ConnectionImpaired => false;

    public bool MatchEnded => false;

    public string? EndReason => null;

    public void PumpConnectionToasts() { }

    public bool TryDequeue(out OnlineIntent intent)
    {
        intent = null!;
        return false;
    }

    public void ApplyRemote(DuelEngine engine, OnlineIntent intent) { }

    public void Dispose() { }
}
