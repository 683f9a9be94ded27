/*
 * Turns a duel position into a winning estimate for one side. Value sends a finished duel to
 * MctsEval; otherwise ScanField sums up each field once, the weighted differences of side minus
 * opponent are added, and the logistic function maps the sum into 0 to 1. Each term flips its sign
 * when the sides are swapped, so the two players' values for one running position add up to 1.
 */
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.AI;

/// <summary>Hand-weighted evaluation of a position: the search's leaf value when no network is attached.</summary>
public static class OstrelEval
{
    /// <summary>
    /// Each weight scales a difference, so one extra card in hand adds 0.22, which alone moves an
    /// even 0.5 to about 0.555.
    /// </summary>
    public const double WLp = 0.45;
    public const double WPower = 0.13;
    public const double WUnit = 0.38;
    public const double WReadyAtk = 0.18;
    public const double WHand = 0.22;
    public const double WCrystal = 0.05;
    public const double WInitiative = 0.1;
    public const double WLethalThreat = 1.3;

    /// <summary>The value of the position for <paramref name="side"/>, in 0 to 1.</summary>
    public static double Value(DuelEngine engine, int side)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameState st = engine.State;
        if (st.Phase == DuelPhase.GameOver || st.Result != DuelResult.None)
            return MctsEval.EvaluateTerminal(engine, side).Value;

        PlayerState me = st.Players[side];
        PlayerState op = st.Players[1 - side];
        FieldScan a = ScanField(engine, me);
        FieldScan b = ScanField(engine, op);

        double x = WLp * (me.Lp - op.Lp)
            + WPower * (a.Power - b.Power)
            + WUnit * (a.Units - b.Units)
            + WReadyAtk * (a.Ready - b.Ready)
            + WHand * (me.Hand.Count - op.Hand.Count)
            + WCrystal * (me.Crystals - op.Crystals)
            + (st.ActivePlayer == side ? WInitiative : -WInitiative)
            + WLethalThreat * (Threat(a.ReadyPower, a.Ready, op.Lp, b.Blockers)
                               - Threat(b.ReadyPower, b.Ready, me.Lp, a.Blockers));

        // Both branches compute the logistic function of x. Choosing by sign keeps the exponent at
        // or below zero, so Math.Exp can't overflow; with a large positive x the second form would
        // divide infinity by infinity.
        if (x >= 0) return 1.0 / (1.0 + Math.Exp(-x));
        double e = Math.Exp(x);
        return e / (e + 1.0);
    }

    private static double Threat(int readyPower, int ready, int targetLp, int blockers)
    {
        // Zero unless the ready power covers the target's LP and an attacker is left over once
        // each blocker has stopped one. Then one left over gives 0.6, two give 0.84 and three
        // 0.936.
        if (ready <= 0 || readyPower < targetLp || ready - blockers <= 0) return 0.0;
        return 1.0 - Math.Pow(0.4, ready - blockers);
    }

    private static FieldScan ScanField(DuelEngine engine, PlayerState ps)
    {
        var scan = default(FieldScan);
        FieldSlot?[] field = ps.Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = field[i];
            if (s is null || !s.Alive) continue;
            scan.Units++;
            // A face-down unit counts in Units only: it gives no power, blocker or ready attacker.
            if (s.IsFaceDown) continue;
            scan.Blockers++;
            int power = engine.EffectivePower(s);
            scan.Power += power;
            if (!s.EnteredThisTurn)
            {
                scan.Ready++;
                // Negative power lowers Power but not ReadyPower, so a weakened unit can't cancel
                // another attacker's damage in Threat.
                if (power > 0) scan.ReadyPower += power;
            }
        }

        return scan;
    }

    private struct FieldScan
    {
        public int Units;
        public int Blockers;
        public int Power;
        public int Ready;
        public int ReadyPower;
    }
}
