using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.AI;

// Fixed heuristics of Easy and Medium, and the rollout play choice that Hard and Expert fall back to.
public sealed partial class DuelAI
{
    private const int RolloutsPerChoice = 5;
    private const int RolloutStepBudget = 200;

    /// <summary>Plays a card by the level's heuristic, else takes a combat step. Always true.</summary>
    internal bool TakePlayAction(DuelEngine engine)
    {
        if (_mcts is not null)
        {
            int h = PickBestPlayWithRollouts(engine, engine.State.ActivePlayer, _rng);
            if (h >= 0 && engine.PlayCard(h, -1).Ok) return true;
            TakeBrawlAction(engine);
            return true;
        }

        if (Level == Difficulty.Easy && _rng.NextInt(100) <= 29)
        {
            TakeBrawlAction(engine);
            return true;
        }

        List<(int Index, int Score)> ranked = RankPlayableCards(engine);
        for (int i = 0; i < ranked.Count; i++)
        {
            if (engine.PlayCard(ranked[i].Index, -1).Ok) return true;
        }

        TakeBrawlAction(engine);
        return true;
    }

    // Reused by every heuristic play choice; a rollout makes one at nearly every step.
    private readonly List<(int Index, int Score)> _ranked = new(8);

    // Playable hand cards, best first; equal scores keep hand order. The list is reused by the next call.
    private List<(int Index, int Score)> RankPlayableCards(DuelEngine engine)
    {
        List<Card> hand = engine.State.ActivePlayerState.Hand;
        List<(int Index, int Score)> ranked = _ranked;
        ranked.Clear();
        for (int i = 0; i < hand.Count; i++)
        {
            if (!engine.MayPlayCard(i)) continue;
            int score = Level == Difficulty.Easy ? _rng.NextInt(100) : hand[i].Power + 10 * MaxCost(hand[i]);
            ranked.Add((i, score));
        }

        for (int i = 1; i < ranked.Count; i++)
        {
            (int Index, int Score) v = ranked[i];
            int j = i - 1;
            while (j >= 0 && ranked[j].Score < v.Score)
            {
                ranked[j + 1] = ranked[j];
                j--;
            }

            ranked[j + 1] = v;
        }

        return ranked;
    }

    /// <summary>The largest of the card's seven colour costs, never below 0.</summary>
    internal static int MaxCost(Card card)
    {
        int m = 0;
        m = Math.Max(m, card.CostBlue);
        m = Math.Max(m, card.CostYellow);
        m = Math.Max(m, card.CostGreen);
        m = Math.Max(m, card.CostRed);
        m = Math.Max(m, card.CostPurple);
        m = Math.Max(m, card.CostBlack);
        m = Math.Max(m, card.CostWhite);
        return m;
    }

    /// <summary>
    /// The hand index whose random playouts win most often, or a negative value when ending the
    /// phase is at least as good as every play (ties favour ending and the earlier index).
    /// </summary>
    internal static int PickBestPlayWithRollouts(DuelEngine engine, int p, Xorshift rng)
    {
        double best = EvaluateEndPhaseRollouts(engine, p, RolloutsPerChoice, rng);
        int choice = -2;
        int count = engine.State.ActivePlayerState.Hand.Count;
        for (int i = 0; i < count; i++)
        {
            if (!engine.CanPlayCard(i).Ok) continue;
            double v = EvaluatePlayRollouts(engine, p, i, RolloutsPerChoice, rng);
            if (v > best)
            {
                best = v;
                choice = i;
            }
        }

        return choice;
    }

    private static double EvaluateEndPhaseRollouts(DuelEngine engine, int p, int rollouts, Xorshift rng)
    {
        int wins = 0;
        for (int r = 0; r < rollouts; r++)
        {
            DuelEngine sim = engine.CloneForSimulation(rng.NextInt(2147483647));
            sim.EndPhase();
            if (RolloutWins(sim, p, rng)) wins++;
        }

        return wins / (double)Math.Max(1, rollouts);
    }

    private static double EvaluatePlayRollouts(DuelEngine engine, int p, int handIdx, int rollouts, Xorshift rng)
    {
        int wins = 0;
        for (int r = 0; r < rollouts; r++)
        {
            DuelEngine sim = engine.CloneForSimulation(rng.NextInt(2147483647));
            if (!sim.PlayCard(handIdx, -1).Ok) continue;
            if (RolloutWins(sim, p, rng)) wins++;
        }

        return wins / (double)Math.Max(1, rollouts);
    }

    // Both sides play at random until the duel ends or the step budget runs out (a loss).
    private static bool RolloutWins(DuelEngine sim, int p, Xorshift rng)
    {
        GameState st = sim.State;
        for (int budget = RolloutStepBudget; ; budget--)
        {
            if (st.Phase == DuelPhase.GameOver) break;
            if (budget <= 0) return false;
            switch (st.Phase)
            {
                case DuelPhase.NotStarted:
                    sim.Start();
                    break;
                case DuelPhase.Play:
                    RandomPlayStep(sim, rng);
                    break;
                default:
                    sim.EndPhase();
                    break;
            }
        }

        return (st.Result == DuelResult.Player1Win && p == 0) || (st.Result == DuelResult.Player2Win && p == 1);
    }

    private static void RandomPlayStep(DuelEngine sim, Xorshift rng)
    {
        List<Card> hand = sim.State.ActivePlayerState.Hand;
        for (int t = 0; t < 5 && hand.Count > 0; t++)
        {
            if (sim.PlayCard(rng.NextInt(hand.Count), -1).Ok) return;
        }

        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            if (!sim.CanAttack(s).Ok) continue;
            int? target = rng.NextInt(2) != 0 ? rng.NextInt(3) : null;
            if (sim.Attack(s, target).Ok) return;
        }

        sim.EndPhase();
    }

    /// <summary>One combat step: an ability, an attack, a defender, or the end of the phase. Always true.</summary>
    internal bool TakeBrawlAction(DuelEngine engine)
    {
        // One yes/no check per slot answers the ability, the attack and the defence alike: an allowed
        // move ends the step, and a refused one changes nothing the checks read.
        SlotFacts slots = default;
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            UnitActions can = engine.UnitActionsAt(s);
            if ((can & UnitActions.Ability) != 0 && engine.ActivateAbility(s).Ok) return true;
            slots.Can[s] = can;
        }

        GameState st = engine.State;
        FieldSlot?[] own = st.ActivePlayerState.Field;
        int readyMask = 0;
        int readyCount = 0;
        int attacker = -1;
        int power = int.MinValue;
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            if ((slots.Can[s] & (UnitActions.Attack | UnitActions.Defend)) == 0) continue;
            int pw = engine.EffectivePower(own[s]!);
            slots.Power[s] = pw;
            if ((slots.Can[s] & UnitActions.Attack) == 0) continue;
            readyMask |= 1 << s;
            readyCount++;
            if (pw > power)
            {
                power = pw;
                attacker = s;
            }
        }

        if (readyCount > 0 && TryHeuristicAttack(engine, readyMask, readyCount, attacker, power, 1 - st.ActivePlayer, in slots)) return true;
        TryDefendOrEnd(engine, in slots);
        return true;
    }

    // What each of the active player's slots may do and, for a unit that may attack or defend, its power.
    private struct SlotFacts
    {
        public SlotActions Can;
        public SlotPowers Power;
    }

    [System.Runtime.CompilerServices.InlineArray(DuelConstants.FieldSize)]
    private struct SlotActions
    {
        private UnitActions _first;
    }

    [System.Runtime.CompilerServices.InlineArray(DuelConstants.FieldSize)]
    private struct SlotPowers
    {
        private int _first;
    }

    // readyMask: the slots that may attack, readyCount of them; attacker the strongest, of that power.
    private bool TryHeuristicAttack(DuelEngine engine, int readyMask, int readyCount, int attacker, int power, int opp, in SlotFacts slots)
    {
        GameState st = engine.State;
        if (Level == Difficulty.Easy)
        {
            if (_rng.NextInt(100) <= 34) return false;
            if (readyCount >= 2 && _rng.NextInt(100) <= 59)
            {
                attacker = NthSetBit(readyMask, _rng.NextInt(readyCount));
                power = slots.Power[attacker];
            }
        }

        bool oppDefends = engine.HasDefenders(opp);
        if (power >= st.Players[opp].Lp && !oppDefends && engine.Attack(attacker, null).Ok) return true;

        FieldSlot?[] theirs = st.Players[opp].Field;
        int target = -1;
        int bestScore = int.MinValue;
        for (int t = 0; t < DuelConstants.FieldSize; t++)
        {
            FieldSlot? u = theirs[t];
            if (u is null || !u.Alive || u.IsFaceDown || !u.Defending) continue;
            int e = engine.EffectivePower(u);
            int score = power > e ? 2 * (u.BasePower + e) : power == e ? e : -10;
            if (score > bestScore)
            {
                bestScore = score;
                target = t;
            }
        }

        if (target >= 0 && engine.Attack(attacker, target).Ok) return true;
        return !oppDefends && engine.Attack(attacker, null).Ok;
    }

    // The index of the n-th (from 0) set bit of mask, counting from the lowest.
    private static int NthSetBit(int mask, int n)
    {
        for (; n > 0; n--) mask &= mask - 1;
        return System.Numerics.BitOperations.TrailingZeroCount(mask);
    }

    private static void TryDefendOrEnd(DuelEngine engine, in SlotFacts slots)
    {
        int slot = -1;
        int best = int.MinValue;
        for (int s = 0; s < DuelConstants.FieldSize; s++)
        {
            if ((slots.Can[s] & UnitActions.Defend) == 0) continue;
            int pw = slots.Power[s];
            if (pw > best)
            {
                best = pw;
                slot = s;
            }
        }

        if (slot >= 0 && engine.Defend(slot).Ok) return;
        engine.EndPhase();
    }

    // Taken only after two failed searches in a row. Its rollouts play on the true position, hidden
    // cards included, as this fallback is asked to; the search itself never does.
    private void StartFallback(DuelEngine engine)
    {
        DuelEngine snapshot = engine.CloneForSimulation(_rng.NextInt(2147483647));
        var rng = new Xorshift(_rng.NextInt(2147483647));
        int p = engine.State.ActivePlayer;
        Task<MctsActionResult> task = Task.Run(() =>
        {
            int h = PickBestPlayWithRollouts(snapshot, p, rng);
            return h >= 0 ? new MctsActionResult(true, MctsAction.PlayMove(h)) : MctsActionResult.None;
        });
        RecordPending(engine, task, fallback: true);
    }

    private void ApplyFallbackChoice(DuelEngine engine, MctsActionResult result)
    {
        if (result.HasAction && engine.PlayCard(result.Action.HandIdx, -1).Ok) return;
        TakeBrawlAction(engine);
    }
}
