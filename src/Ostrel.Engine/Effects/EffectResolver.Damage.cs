/*
 * Resolves damage and destruction caused by card text. Damage to a unit is added to its TempDamage
 * and its effective power is then read again; at zero or below, the unit is destroyed through
 * DestroyForEffect, which hands over to the engine. Because a destruction can raise prompts of its
 * own, the resolvers are iterators that pass nested prompts on to their caller, and the board may
 * change at each of those points. The steps that damage each enemy and count the destroyed leave
 * that number in engine.CurrentResolverX, which a later step marked UsesX takes as its amount.
 */
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Effects;

// Damage to units and players, and destruction as the effect of a card text.
public static partial class EffectResolver
{
    /// <summary>
    /// These steps are registered as Yielding even where they ask nothing themselves, because each
    /// can end in a destruction that does.
    /// </summary>
    private static void RegisterDamageSteps(StepTable t)
    {
        t.Yielding(ActionType.DealDamage, ResolveDealDamageYielding);
        t.Yielding(ActionType.DestroyTarget, ResolveDestroyTargetYielding);
        t.Yielding(ActionType.DealDamageGainPerDestroyed, ResolveDealDamageGainPerDestroyedYielding);
        t.Yielding(ActionType.DestroyDefending, ResolveDestroyDefendingYielding);
        t.Yielding(ActionType.DestroyMultipleByDef, ResolveDestroyMultipleByDefYielding);
        t.Yielding(ActionType.DestroyByDef, ResolveDestroyByDefYielding);
        t.Yielding(ActionType.DiscardToDamage, ResolveDiscardToDamageYielding);
        t.Yielding(ActionType.DealDamageDistributed, ResolveDealDamageDistributedYielding);
    }

    private const string EffectCause = "EFFECT";

    /// <summary>
    /// Gives the destructions started here the same cause. Callers have to walk the returned
    /// sequence to its end and yield its prompts onward, or the destruction may be left half done.
    /// </summary>
    private static IEnumerable<ChoicePrompt> DestroyForEffect(DuelEngine e, int player, int slot) =>
        e.DestroyUnitYielding(player, slot, EffectCause);

    /// <summary>
    /// Damages one face-up unit and destroys it if its power runs out; an empty or face-down slot
    /// is ignored. Being an iterator, it does nothing until its result is enumerated, so a bare
    /// call would deal no damage.
    /// </summary>
    private static IEnumerable<ChoicePrompt> DamageSlotYielding(DuelEngine engine, int playerIdx, int slotIdx, int dmg)
    {
        FieldSlot? u = FaceUpUnitAt(engine, playerIdx, slotIdx);
        if (u is null) yield break;
        u.TempDamage = Sat.Add(u.TempDamage, dmg);
        int power = engine.EffectivePower(u);
        Log(engine, "  Deal {0} to P{1} \"{2}\" (effective DEF now {3})", dmg, playerIdx + 1, NameOf(u), power);
        // Raised before the destruction, while the slot still holds the unit that the event
        // describes.
        FEmit(engine, EngineEventKind.UnitDamaged, playerIdx, -1, slotIdx, -1, u.CardId, dmg);
        // A unit left with power 1 survives; at exactly 0 it is destroyed.
        if (power > 0) yield break;
        foreach (ChoicePrompt p in DestroyForEffect(engine, playerIdx, slotIdx)) yield return p;
    }

    private static IEnumerable<ChoicePrompt> ResolveDealDamageYielding(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, target, _, _) = ctx;
        // With UsesX the amount is the count an earlier step left behind, so two enemies destroyed
        // there mean 2 damage here. A negative count is taken as 0.
        int n = action.UsesX ? Math.Max(0, engine.CurrentResolverX) : action.Value;
        int opp = 1 - pIdx;
        switch (action.Target)
        {
            case TargetType.TargetEnemy:
            {
                FoundSlot? f = ResolveEnemySlot(engine, opp, target, false, action.DefendingOnly);
                if (f is null)
                {
                    if (action.DefendingOnly) Log(engine, "  No defending enemy to damage");
                    yield break;
                }

                foreach (ChoicePrompt p in DamageSlotYielding(engine, opp, f.idx, n)) yield return p;
                yield break;
            }
            case TargetType.TargetAlly:
            {
                FoundSlot? f = ResolveAllySlot(engine, pIdx, target, sIdx, false);
                if (f is null) yield break;
                foreach (ChoicePrompt p in DamageSlotYielding(engine, pIdx, f.idx, n)) yield return p;
                yield break;
            }
            case TargetType.TargetUnit:
            {
                FoundSlot? f = ResolveAnyUnit(engine, pIdx, target, false);
                if (f is null) yield break;
                foreach (ChoicePrompt p in DamageSlotYielding(engine, f.player, f.idx, n)) yield return p;
                yield break;
            }
            case TargetType.EachEnemy:
                for (int i = 0; i < DuelConstants.FieldSize; i++)
                {
                    // Slots are tested when they are reached, not gathered beforehand, because
                    // destroying one unit can trigger effects that change the slots still to come.
                    if (FaceUpUnitAt(engine, opp, i) is null) continue;
                    foreach (ChoicePrompt p in DamageSlotYielding(engine, opp, i, n)) yield return p;
                }

                yield break;
            case TargetType.EachOtherAlly:
                for (int i = 0; i < DuelConstants.FieldSize; i++)
                {
                    // Leaves out the slot the effect comes from, so the source does not damage
                    // itself.
                    if (i == sIdx || FaceUpUnitAt(engine, pIdx, i) is null) continue;
                    foreach (ChoicePrompt p in DamageSlotYielding(engine, pIdx, i, n)) yield return p;
                }

                yield break;
            case TargetType.AllUnits:
                // Goes by player index, not by who is acting, so the order is the same whoever
                // plays the effect. The source's own slot is not left out here.
                for (int side = 0; side < 2; side++)
                {
                    for (int i = 0; i < DuelConstants.FieldSize; i++)
                    {
                        if (FaceUpUnitAt(engine, side, i) is null) continue;
                        foreach (ChoicePrompt p in DamageSlotYielding(engine, side, i, n)) yield return p;
                    }
                }

                yield break;
            case TargetType.Opponent:
            {
                PlayerState ps = engine.State.Players[opp];
                int before = ps.Lp;
                // Life stops at 0: 5 damage to a player with 2 life leaves 0, not -3.
                ps.Lp = Math.Max(0, Sat.Sub(ps.Lp, n));
                Log(engine, "  Deal {0} to P{1} LP (now {2})", n, opp + 1, ps.Lp);
                // Compares real life totals, so zero damage, or damage to a player already at 0,
                // does not count as a loss.
                if (ps.Lp < before)
                {
                    engine.RecheckInjuredAfterLoss(opp, lost: true);
                }

                // Comes after the injured recheck, and runs even if no life was lost.
                engine.CheckGameOver();
                yield break;
            }
            default:
                Log(engine, "  [DealDamage: unhandled target {0}]", action.Target);
                yield break;
        }
    }

    /// <summary>
    /// Lets the player place Value points among the face-up enemies one at a time. The answer is a
    /// list of slots with one entry per point, so 3 damage answered with 2, 2, 4 puts two points on
    /// slot 2 and one on slot 4.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveDealDamageDistributedYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        int total = action.Value;
        if (total <= 0) yield break;
        int opp = 1 - pIdx;
        // Only a total above the limit is cut down to what the enemies can take; a smaller one is
        // asked for in full, even if it exceeds their power.
        if (total > MaxDistributedDamage) total = CappedDistribution(engine, opp, total);
        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.DistributeDamageAmongEnemies,
            Title = string.Create(Inv, $"DISTRIBUTE {total} DAMAGE"),
            Count = total,
            MinCount = total,
        };
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = FaceUpUnitAt(engine, opp, i);
            if (s is null) continue;
            prompt.Items.Add(new ChoicePrompt.Item
            {
                Index = i,
                CardId = s.CardId,
                Subtitle = string.Create(Inv, $"DEF {engine.EffectivePower(s)}"),
            });
        }

        // Also covers a capped total: without enemies the cap gives 0 and the list of choices is
        // empty.
        if (prompt.Items.Count == 0)
        {
            Log(engine, "  [DealDamageDistributed: no enemies on field]");
            yield break;
        }

        engine.PendingDamageDistribution = null;
        yield return prompt;

        List<int>? picks = engine.PendingDamageDistribution;
        engine.PendingDamageDistribution = null;
        if (picks is null || picks.Count == 0) yield break;
        // Works on a copy, so prompts raised by a destruction in the loop cannot change the picks
        // still to be applied.
        var copy = picks.ToArray();
        int applied = 0;
        for (int k = 0; k < copy.Length && applied < total; k++)
        {
            int slot = copy[k];
            // Points aimed at a unit that has already gone are passed over, not moved elsewhere.
            // If slot 2 was picked three times and the first point empties it for good, the other
            // two do nothing.
            if (LiveUnitAt(engine, opp, slot) is null) continue;
            foreach (ChoicePrompt p in DamageSlotYielding(engine, opp, slot, 1)) yield return p;
            applied++;
        }
    }

    /// <summary>The most damage points one distribution asks to place: its answer holds a pick per point.</summary>
    public const int MaxDistributedDamage = 1000;

    // A text may give any number: past what the enemies can take (their combined power) the rest is
    // lost anyway, and no distribution places more than MaxDistributedDamage points.
    private static int CappedDistribution(DuelEngine engine, int opp, int total)
    {
        // Summed as a long, because several very large powers could overflow an int.
        long canTake = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (FaceUpUnitAt(engine, opp, i) is { } s) canTake += Math.Max(1, engine.EffectivePower(s));
        }

        // With 5000 to distribute, enemies of power 4 and 3 give 7, while a combined power of 3000
        // gives 1000. The result fits an int because it never exceeds MaxDistributedDamage.
        int capped = (int)Math.Min(Math.Min(total, canTake), MaxDistributedDamage);
        Log(engine, "  {0} damage to distribute, {1} placed", total, capped);
        return capped;
    }

    /// <summary>
    /// Covers two clauses that work as a pair. Without UsesX it sacrifices ValueDef allies, damages
    /// each enemy and stores the number destroyed in X; with UsesX it deals no damage and draws
    /// Value cards for each one counted in X.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveDealDamageGainPerDestroyedYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        if (action.UsesX)
        {
            int x = Math.Max(0, engine.CurrentResolverX);
            // Value 2 after three destroyed enemies draws 6 cards. A product of zero or less ends
            // the step without a log line.
            int count = Sat.Mul(action.Value, x);
            if (count <= 0) yield break;
            DrawN(engine, pIdx, count);
            Log(engine, "  Drew {0} cards ({1} × {2} from prior clause)", count, action.Value, engine.CurrentResolverX);
            yield break;
        }

        int sacrifices = action.ValueDef ?? 0;
        for (int k = 0; k < sacrifices; k++)
        {
            foreach (ChoicePrompt p in SacrificeChosenAllyYielding(engine, pIdx)) yield return p;
            // Past the last ally the rest would only fail: a text may ask for any number.
            if (engine.FieldUnitCount(pIdx) == 0) break;
        }

        int dmg = action.Value;
        int destroyed = 0;
        // The count comes back through a callback because an iterator method cannot have ref or
        // out parameters. It is complete only once this loop has finished.
        foreach (ChoicePrompt p in DamageEachEnemySilently(engine, 1 - pIdx, dmg, d => destroyed += d)) yield return p;
        engine.CurrentResolverX = destroyed;
        Log(engine, "  Dealt {0} to each enemy — {1} destroyed", dmg, destroyed);
    }

    // Adds the damage to each living face-up enemy in slot order; reports each destruction.
    private static IEnumerable<ChoicePrompt> DamageEachEnemySilently(DuelEngine engine, int opp, int dmg, Action<int> onDestroyed)
    {
        // Unlike DamageSlotYielding, this writes no log line and raises no UnitDamaged event per
        // unit; the callers log one summary instead. A slot is looked at only when its turn comes,
        // after the destructions before it have run.
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = FaceUpUnitAt(engine, opp, i);
            if (s is null) continue;
            s.TempDamage = Sat.Add(s.TempDamage, dmg);
            if (engine.EffectivePower(s) > 0) continue;
            foreach (ChoicePrompt p in DestroyForEffect(engine, opp, i)) yield return p;
            onDestroyed(1);
        }
    }

    /// <summary>
    /// Discards cards and deals that many points of damage to each face-up enemy, then leaves the
    /// number destroyed in X.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveDiscardToDamageYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        PlayerState ps = engine.State.Players[pIdx];
        int n;
        List<int>? picked = engine.PendingDiscardSelection;
        // The player's own selection counts only for an "X" text, on that player's turn and with
        // at least one card picked. Otherwise the whole hand is discarded: with five cards in
        // hand, two picked cards mean 2 damage, and no selection means 5.
        if (action.UsesX && pIdx == engine.State.ActivePlayer && picked is { Count: > 0 })
        {
            // "Any number": the cards the player picked are the whole payment, with no top-up.
            engine.PendingDiscardSelection = null;
            n = DiscardExactly(engine, pIdx, picked);
        }
        else
        {
            // The hand size must be read before the discard changes it, because it becomes the
            // damage.
            n = ps.Hand.Count;
            DiscardFromHand(engine, pIdx, n, false);
        }

        int destroyed = 0;
        if (n > 0)
        {
            foreach (ChoicePrompt p in DamageEachEnemySilently(engine, 1 - pIdx, n, d => destroyed += d)) yield return p;
            Log(engine, "  Discard-damage: {0} to each enemy — {1} destroyed", n, destroyed);
        }

        // Set even when nothing was discarded, so a later step reads 0 and not an older count.
        engine.CurrentResolverX = destroyed;
    }

    /// <summary>
    /// Destroys outright, without looking at power or adding damage. A single target that cannot be
    /// resolved, or a target type without a case, ends the step silently.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveDestroyTargetYielding(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, target, _, _) = ctx;
        int opp = 1 - pIdx;
        bool faceDown = action.CanAffectFaceDown;
        switch (action.Target)
        {
            case TargetType.TargetEnemy:
            {
                FoundSlot? f = ResolveEnemySlot(engine, opp, target, faceDown, false);
                if (f is null) yield break;
                foreach (ChoicePrompt p in DestroyForEffect(engine, opp, f.idx)) yield return p;
                yield break;
            }
            case TargetType.TargetAlly:
            {
                FoundSlot? f = ResolveAllySlot(engine, pIdx, target, sIdx, false);
                if (f is null) yield break;
                foreach (ChoicePrompt p in DestroyForEffect(engine, pIdx, f.idx)) yield return p;
                yield break;
            }
            case TargetType.TargetUnit:
            {
                FoundSlot? f = ResolveAnyUnit(engine, pIdx, target, faceDown);
                if (f is null) yield break;
                foreach (ChoicePrompt p in DestroyForEffect(engine, f.player, f.idx)) yield return p;
                yield break;
            }
            case TargetType.EachEnemy:
                foreach (ChoicePrompt p in DestroyBackToFront(engine, opp, faceDown)) yield return p;
                yield break;
            case TargetType.AllUnits:
                // Player 0's side is cleared completely before player 1's, whoever is acting.
                foreach (ChoicePrompt p in DestroyBackToFront(engine, 0, faceDown)) yield return p;
                foreach (ChoicePrompt p in DestroyBackToFront(engine, 1, faceDown)) yield return p;
                yield break;
            default:
                yield break;
        }
    }

    /// <summary>
    /// Runs from the highest slot down and reads each slot on arrival. A unit that an earlier
    /// destruction's trigger removed is skipped, while one that entered a slot not yet reached is
    /// destroyed too. Face-down units are spared unless the flag allows them.
    /// </summary>
    private static IEnumerable<ChoicePrompt> DestroyBackToFront(DuelEngine engine, int player, bool faceDown)
    {
        for (int i = DuelConstants.FieldSize - 1; i >= 0; i--)
        {
            FieldSlot? s = LiveUnitAt(engine, player, i);
            if (s is null || (s.IsFaceDown && !faceDown)) continue;
            foreach (ChoicePrompt p in DestroyForEffect(engine, player, i)) yield return p;
        }
    }

    private static IEnumerable<ChoicePrompt> ResolveDestroyByDefYielding(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, target, _, _) = ctx;
        int slot = ChosenOrFirstEnemy(engine, action, pIdx, sIdx, target);
        // A negative slot means no enemy qualified.
        if (slot < 0) yield break;
        foreach (ChoicePrompt p in DestroyForEffect(engine, 1 - pIdx, slot)) yield return p;
    }

    /// <summary>
    /// Picks its victim just as ResolveDestroyByDefYielding does, but logs a line when there is
    /// none.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveDestroyDefendingYielding(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, target, _, _) = ctx;
        int slot = ChosenOrFirstEnemy(engine, action, pIdx, sIdx, target);
        if (slot < 0)
        {
            Log(engine, "  No defending enemy to destroy");
            yield break;
        }

        foreach (ChoicePrompt p in DestroyForEffect(engine, 1 - pIdx, slot)) yield return p;
    }

    // Destroys up to Value enemies that qualify. When more qualify than it destroys, the player
    // picks which (an answer already waiting is used); when it destroys all of them, nobody is asked.
    private static IEnumerable<ChoicePrompt> ResolveDestroyMultipleByDefYielding(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, _, _, _) = ctx;
        int n = action.Value;
        if (n <= 0) yield break;
        int opp = 1 - pIdx;
        List<int> victims = SlotsToActOn(engine, action, pIdx, sIdx, opp);
        if (victims.Count > n)
        {
            // Tests for null, not for emptiness: an empty list is an answer too, and it does not
            // bring up the prompt again.
            if (engine.PendingMultiEnemyTargets is null)
            {
                ChoicePrompt? prompt = engine.BuildDestroySeveralPrompt(action, pIdx, sIdx);
                // Without a prompt there are no picks, and PickedFirst then falls back to slot
                // order.
                if (prompt is not null) yield return prompt;
            }

            List<int>? picks = engine.PendingMultiEnemyTargets;
            engine.PendingMultiEnemyTargets = null;
            victims = PickedFirst(victims, picks, n);
        }

        foreach (int slot in victims)
        {
            // A destruction's own triggers may have changed the others.
            if (!CanActOn(engine, action, pIdx, sIdx, opp, slot)) continue;
            foreach (ChoicePrompt p in DestroyForEffect(engine, opp, slot)) yield return p;
        }
    }

    // n of the candidates: the picked ones in pick order, then the remaining ones in slot order
    // when the picks name fewer (or there is no answer).
    private static List<int> PickedFirst(List<int> candidates, List<int>? picks, int n)
    {
        // Sized by the smaller number, so a huge n from a card text does not reserve a huge list.
        var chosen = new List<int>(Math.Min(n, candidates.Count));
        if (picks is not null)
        {
            // Picks outside the candidates are ignored, so an answer cannot reach a unit that does
            // not qualify.
            foreach (int slot in DistinctFieldSlots(picks))
            {
                if (chosen.Count < n && candidates.Contains(slot)) chosen.Add(slot);
            }
        }

        // Fills up what the picks left open. With candidates 0, 2 and 4, a single pick of 4 and n
        // of 2, the result is 4, then 0.
        foreach (int slot in candidates)
        {
            if (chosen.Count < n && !chosen.Contains(slot)) chosen.Add(slot);
        }

        return chosen;
    }
}
