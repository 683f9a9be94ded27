/*
 * Scores a position from 0 to 1 for one side: 1, 0.5 or 0 once the duel is decided, otherwise an
 * estimate from the Lp difference.
 */
using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI.Mcts;

/// <summary>Scores a finished or cut-off position.</summary>
public static class MctsEval
{
    public static RolloutResult EvaluateTerminal(DuelEngine engine, int side)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameState st = engine.State;
        int turns = st.TurnNumber;
        switch (st.Result)
        {
            case DuelResult.Draw:
                return new RolloutResult(0.5, true, turns);
            case DuelResult.Player1Win:
                return new RolloutResult(side == 0 ? 1.0 : 0.0, true, turns);
            case DuelResult.Player2Win:
                return new RolloutResult(side == 1 ? 1.0 : 0.0, true, turns);
        }

        int own = st.Players[side].Lp;
        int opp = st.Players[1 - side].Lp;
        // Equal Lp gives 0.5 and a lead of 10 saturates at 1: 14 against 8 gives 6 / 20 + 0.5 =
        // 0.8.
        double v = Math.Clamp((own - opp) / 20.0 + 0.5, 0.0, 1.0);
        return new RolloutResult(v, false, turns);
    }
}
