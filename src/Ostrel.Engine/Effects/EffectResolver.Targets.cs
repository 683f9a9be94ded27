using Ostrel.Engine.Game;

namespace Ostrel.Engine.Effects;

// Which units a targeted step can act on. Its target prompt offers exactly these, the steps that
// choose by a condition act only on them, and a support with nothing to act on is not played, so
// a player is never offered a unit the step would then pass over.
public static partial class EffectResolver
{
    /// <summary>Whether the step's target kind names one unit (or, for a multiple destroy, several).</summary>
    internal static bool TargetsUnits(EffectAction? action) =>
        action is not null && action.Target is TargetType.TargetEnemy or TargetType.TargetAlly or TargetType.TargetUnit or TargetType.AnotherAlly;

    /// <summary>
    /// Whether the step of player pIdx (source in sourceSlot, -1 off the field) can act on the unit
    /// in that side's slot. ownSlotsTaken counts own slots that fill before the step runs: the unit
    /// being played, when its ENTER step is looked at from the hand.
    /// </summary>
    internal static bool CanActOn(DuelEngine engine, EffectAction action, int pIdx, int sourceSlot, int side, int slot, int ownSlotsTaken = 0)
    {
        FieldSlot? s = LiveUnitAt(engine, side, slot);
        if (s?.Card is null || (s.IsFaceDown && !action.CanAffectFaceDown)) return false;
        bool own = side == pIdx;
        bool kindFits = action.Target switch
        {
            TargetType.TargetEnemy => !own,
            TargetType.TargetAlly or TargetType.AnotherAlly => own && slot != sourceSlot,
            TargetType.TargetUnit => true,
            _ => false,
        };
        if (!kindFits) return false;
        return action.Action switch
        {
            // "def" is the unit's current power.
            ActionType.DestroyByDef => engine.EffectivePower(s) <= action.Value,
            ActionType.DestroyMultipleByDef => action.ValueDef is not int cap || engine.EffectivePower(s) <= cap,
            ActionType.DestroyDefending => s.Defending,
            ActionType.DealDamage => !action.DefendingOnly || s.Defending,
            // A taken unit needs a free slot on the taker's side.
            ActionType.GainControl => FreeFieldSlots(engine, pIdx) > ownSlotsTaken,
            _ => true,
        };
    }

    /// <summary>The slots of one side the step can act on, in slot order.</summary>
    internal static List<int> SlotsToActOn(DuelEngine engine, EffectAction action, int pIdx, int sourceSlot, int side, int ownSlotsTaken = 0)
    {
        var slots = new List<int>(DuelConstants.FieldSize);
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (CanActOn(engine, action, pIdx, sourceSlot, side, i, ownSlotsTaken)) slots.Add(i);
        }

        return slots;
    }

    /// <summary>Whether the step can act on any unit on either side.</summary>
    internal static bool AnyUnitToActOn(DuelEngine engine, EffectAction action, int pIdx, int sourceSlot)
    {
        for (int side = 0; side < 2; side++)
        {
            for (int i = 0; i < DuelConstants.FieldSize; i++)
            {
                if (CanActOn(engine, action, pIdx, sourceSlot, side, i)) return true;
            }
        }

        return false;
    }

    // The enemy the player chose when the step can act on it, else the first it can act on
    // (a choice may have gone stale since it was made); -1 when there is none.
    private static int ChosenOrFirstEnemy(DuelEngine engine, EffectAction action, int pIdx, int sIdx, SelectedTarget? target)
    {
        int opp = 1 - pIdx;
        int chosen = target?.EnemySlot ?? target?.UnitSlot ?? -1;
        if (CanActOn(engine, action, pIdx, sIdx, opp, chosen)) return chosen;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (CanActOn(engine, action, pIdx, sIdx, opp, i)) return i;
        }

        return -1;
    }

    private static int FreeFieldSlots(DuelEngine engine, int player)
    {
        int free = 0;
        foreach (FieldSlot? s in engine.State.Players[player].Field)
        {
            if (s is null) free++;
        }

        return free;
    }
}
