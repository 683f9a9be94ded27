using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.AI.Neural;

public static partial class SelfPlayWorker
{
    /// <summary>A uniformly random legal id (72 when there is none), for the worker to apply.</summary>
    public static Policy RandomPolicy(int seed)
    {
        var rng = new Xorshift(seed);
        return engine =>
        {
            List<int> legal = ActionEncoder.EnumerateLegalActions(engine);
            return PolicyDecision.Pick(legal.Count == 0 ? ActionEncoder.EndPhaseId : legal[rng.NextInt(legal.Count)]);
        };
    }

    /// <summary>
    /// The AI of that level (without a net) takes one step itself; the label is guessed from what
    /// changed, since the AI does not say which move it made. <paramref name="searchConfig"/>, when
    /// given, replaces the searching levels' settings (a search without a deadline replays exactly).
    /// </summary>
    public static Policy HeuristicPolicy(DuelAI.Difficulty difficulty, int seed, MctsConfig? searchConfig = null)
    {
        var ai = new DuelAI(difficulty, seed, null, searchConfig);
        return engine =>
        {
            GameState st = engine.State;
            DuelPhase phase = st.Phase;
            int mover = st.ActivePlayer;
            int turn = st.TurnNumber;
            int hand = st.Players[mover].Hand.Count;
            int oppLp = st.Players[1 - mover].Lp;
            int oppUnits = LivingUnits(st.Players[1 - mover]);

            ai.TakeAction(engine);

            st = engine.State;
            int label;
            if (phase != DuelPhase.Play || st.Phase != phase || st.ActivePlayer != mover || st.TurnNumber != turn) label = ActionEncoder.EndPhaseId;
            else if (st.Players[mover].Hand.Count < hand) label = ActionEncoder.EncodePlayCard(0, 0);
            else if (st.Players[1 - mover].Lp < oppLp) label = ActionEncoder.EncodeAttackDirect(0);
            else if (LivingUnits(st.Players[1 - mover]) < oppUnits) label = ActionEncoder.EncodeAttackTargeted(0, 0);
            else label = ActionEncoder.EndPhaseId;
            return PolicyDecision.Self(label);
        };
    }

    /// <summary>A tree searcher chooses and performs the move; its id (72 when it has none) is the label.</summary>
    public static Policy MctsPolicy(MctsConfig? config, int seed)
    {
        var mcts = new IsMcts(config, seed);
        return engine =>
        {
            MctsAction move = mcts.ChooseAction(engine);
            LegalActions.Apply(engine, move);
            int id = ActionEncoder.EncodeMctsAction(move);
            return PolicyDecision.Self(id < 0 ? ActionEncoder.EndPhaseId : id);
        };
    }

    private static int LivingUnits(PlayerState ps)
    {
        int n = 0;
        foreach (FieldSlot? s in ps.Field)
        {
            if (s is { Alive: true }) n++;
        }

        return n;
    }
}
