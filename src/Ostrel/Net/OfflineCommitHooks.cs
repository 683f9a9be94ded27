using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;

namespace Ostrel.Net;

/// <summary>The hooks of a duel without a peer: nothing is sent and nothing is taken over.</summary>
public sealed class OfflineCommitHooks : IOnlineCommitHooks
{
    public static readonly OfflineCommitHooks Instance = new();

    public void CommitInteractiveCompleted(DuelEngine engine, MctsAction action, List<List<int>>? recordedPicks)
    {
    }

    public bool CommitLocal(DuelEngine engine, MctsAction action) => false;
}
