using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;

namespace Ostrel.Net;

/// <summary>How a lockstep link takes the local player's moves: interactive ones after they ran here, others in one step.</summary>
public interface IOnlineCommitHooks
{
    /// <summary>Advances past the phases that need no player and sends the move with the picks made for it.</summary>
    void CommitInteractiveCompleted(DuelEngine engine, MctsAction action, List<List<int>>? recordedPicks);

    /// <summary>Applies the move here (answering its prompts automatically), advances and sends it; false when it failed.</summary>
    bool CommitLocal(DuelEngine engine, MctsAction action);
}
