using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI;

/// <summary>Depth-first search over this turn's attacks for a sequence that wins the duel.</summary>
public static class TacticalSolver
{
    /// <summary>Most positions cloned by one question.</summary>
    public const int MaxNodes = 2048;

    // Clone seeds of the solver: fixed so the answer is the same for the same position.
    private const int CloneSeedBase = 0x1ED40000;

    /// <summary>Whether a winning attack sequence exists for the active <paramref name="side"/>, and its first move.</summary>
    public static bool TryFindLethal(DuelEngine engine, int side, out MctsAction first)
    {
        ArgumentNullException.ThrowIfNull(engine);
        first = default;
        GameState st = engine.State;
        if (st.Phase != DuelPhase.Play || st.ActivePlayer != side || st.Result != DuelResult.None) return false;
        if (MaxFaceDamage(engine, side) < st.Players[1 - side].Lp) return false;
        int nodes = 0;
        return Dfs(engine, side, ref nodes, ref first);
    }

    private static int MaxFaceDamage(DuelEngine engine, int side)
    {
        FieldSlot?[] field = engine.State.Players[side].Field;
        int sum = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = field[i];
            if (s is null || !s.Alive || !engine.CanAttack(i).Ok) continue;
            int p = engine.EffectivePower(s);
            if (p >= 0) sum += p;
        }

        return sum;
    }

    private static bool Dfs(DuelEngine engine, int side, ref int nodes, ref MctsAction first)
    {
        if (nodes >= MaxNodes) return false;
        List<MctsAction> attacks = LegalActions.EnumerateAttacks(engine);
        for (int i = 0; i < attacks.Count && nodes < MaxNodes; i++)
        {
            DuelEngine copy = engine.CloneForSimulation(CloneSeedBase + nodes);
            nodes++;
            LegalActions.Apply(copy, attacks[i]);
            GameState cs = copy.State;
            bool won = IsWin(cs.Result, side);
            if (!won && cs.Phase != DuelPhase.GameOver && cs.ActivePlayer == side && cs.Result == DuelResult.None)
            {
                MctsAction deeper = default;
                won = Dfs(copy, side, ref nodes, ref deeper);
            }

            if (won)
            {
                first = attacks[i];
                return true;
            }
        }

        return false;
    }

    private static bool IsWin(DuelResult r, int side) =>
        (r == DuelResult.Player1Win && side == 0) || (r == DuelResult.Player2Win && side == 1);
}
