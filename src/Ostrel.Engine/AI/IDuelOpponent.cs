using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI;

/// <summary>An automatic player the duel scene polls once a frame on its turn.</summary>
public interface IDuelOpponent
{
    /// <summary>A background search is running and has not completed.</summary>
    bool IsThinking { get; }

    /// <summary>Applies at most one action to the live engine, on the calling thread.</summary>
    DuelAI.PollState PollTakeAction(DuelEngine engine);

    /// <summary>Abandons a running search; its result will be ignored.</summary>
    void CancelPendingThink();
}
