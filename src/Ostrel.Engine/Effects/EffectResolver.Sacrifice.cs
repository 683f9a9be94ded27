/*
 * Performs the effects in which a player gives up a unit, or may pay life, and hands out what
 * follows: cards, life, crystals, power or another unit's destruction. RegisterSacrificeSteps puts
 * the steps into the table, from which they are run by action type. A yielding step builds a
 * prompt, pauses, and on resuming reads the answer from the engine, so the caller must store the
 * answer there before it steps on. The synchronous steps pick a unit by a fixed rule instead, and
 * two of them can queue a prompt in PendingOpponentChoices when the opponent is the human player.
 * Units are named in the log before they are destroyed, and rewards follow the destruction.
 */
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Effects;

// Sacrifices for a reward, and the opponent giving up a unit or paying life.
public static partial class EffectResolver
{
    /// <summary>
    /// The table counts registrations, and Problems reports a type that is registered twice or also
    /// listed as parse-only, so a type added here must appear nowhere else. Methods that take the
    /// context are passed directly; the others get a lambda that unpacks it.
    /// </summary>
    private static void RegisterSacrificeSteps(StepTable t)
    {
        // The yielding types here are registered without a work step, so their Sync entry is null.
        // They have to be run through their prompt sequence: ApplyDispatch would only write the
        // unhandled line for them.
        t.Yielding(ActionType.SacrificeDraw, ResolveSacrificeDrawYielding);
        t.Yielding(ActionType.SacrificeForCrystals, ResolveSacrificeForCrystalsYielding);
        t.Yielding(ActionType.OpponentChoice, static c => ResolveOpponentChoiceYielding(c.Engine, c.Player));
        t.Yielding(ActionType.SacrificeUpToAlliesDrawEqual, ResolveSacrificeUpToAlliesDrawEqualYielding);
        // The player who loses the unit is c.Opponent, so the step receives the victim's index and
        // not that of the effect's owner.
        t.Sync(ActionType.OpponentSacrificeHighestAtk, static c => ResolveOpponentSacrificeHighestAtk(c.Engine, c.Opponent));
        t.Sync(ActionType.SacrificeAllyOrLoseLife, static c => ResolveSacrificeAllyOrLoseLife(c.Engine, c.Player, c.Slot, c.Action.Value));
        t.Sync(ActionType.OpponentSacrificeUnit, static c => ResolveOpponentSacrificeUnit(c.Engine, c.Opponent));
        t.Sync(ActionType.OpponentMayPayLifeToDestroySelf,
            static c => ResolveOpponentMayPayLifeToDestroySelf(c.Engine, c.Player, c.Slot, c.Action.Value));
        t.Sync(ActionType.SacAllyBuffOthers, static c => ResolveSacAllyBuffOthers(c.Engine, c.Player, c.Slot, c.Action.Value));
        t.Sync(ActionType.SacAllyToDestroyEnemy, ResolveSacAllyToDestroyEnemy);
        t.Sync(ActionType.SacAllyForSelfTempAtk, static c => ResolveSacAllyForSelfTempAtk(c.Engine, c.Player, c.Slot, c.Action.Value));
    }

    /// <summary>
    /// This sacrifice is optional: an answer that names no other live ally counts as a refusal, and
    /// no substitute is picked. The draw and the life gain come only after a unit has been given
    /// up.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveSacrificeDrawYielding(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, _, _, _) = ctx;
        ChoicePrompt prompt = OneAllyPrompt(engine, pIdx, sIdx, "SACRIFICE AN ALLY?", 0);
        // The prompt is built before anything is asked because its item list also shows whether
        // there is an ally to offer.
        if (prompt.Items.Count == 0)
        {
            Log(engine, "  Sacrifice failed — no other allies");
            yield break;
        }

        // When a target is already waiting on the engine, the question is skipped and that target
        // is used as the answer.
        if (!TargetWaiting(engine)) yield return prompt;
        int slot = ConsumeChosenAllySlot(engine);
        // The source cannot be its own sacrifice, so its slot is treated like an empty one.
        FieldSlot? u = slot == sIdx ? null : LiveUnitAt(engine, pIdx, slot);
        if (u is null)
        {
            Log(engine, "  Declined the optional sacrifice");
            yield break;
        }

        Log(engine, "  Sacrificing P{0} \"{1}\"", pIdx + 1, NameOf(u));
        // The destruction may need prompts of its own. They are passed on to the caller, and the
        // draw below waits until all of them have been answered.
        foreach (ChoicePrompt p in DestroyForEffect(engine, pIdx, slot)) yield return p;
        DrawN(engine, pIdx, action.Value);
        // Value is the number of cards and Value2 the life. With 2 and 3 the player draws two
        // cards and gains 3 life; a missing Value2 counts as 0 and skips the gain.
        int life = action.Value2 ?? 0;
        if (life > 0) GainLifeFamily(engine, pIdx, life);
    }

    // Life gain with its log line, event and INJURED re-check.
    private static void GainLifeFamily(DuelEngine engine, int player, int amount)
    {
        PlayerState ps = engine.State.Players[player];
        ps.Lp = Sat.Add(ps.Lp, amount);
        Log(engine, "  P{0} gains {1} life (now {2})", player + 1, amount, ps.Lp);
        // The event carries the new total, not the change: 20 life plus 3 sends 23. CrystalGained,
        // by contrast, carries the amount gained.
        FEmit(engine, EngineEventKind.LpChanged, player, -1, -1, -1, null, ps.Lp);
        engine.RecheckInjured(player);
    }

    /// <summary>
    /// Unlike the sacrifice for cards, this one cannot be refused once an ally is available: an
    /// unusable answer is replaced by a unit of the step's own choosing.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveSacrificeForCrystalsYielding(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, _, _, _) = ctx;
        ChoicePrompt prompt = OneAllyPrompt(engine, pIdx, sIdx, "SACRIFICE AN ALLY", 1);
        if (prompt.Items.Count == 0)
        {
            Log(engine, "  Sacrifice failed — no other allies");
            yield break;
        }

        if (!TargetWaiting(engine)) yield return prompt;
        int slot = ConsumeChosenAllySlot(engine);
        // If the answer is the source itself or a slot without a live unit, BackToFrontSlot picks
        // another ally, again leaving out the source.
        if (slot == sIdx || LiveUnitAt(engine, pIdx, slot) is null) slot = BackToFrontSlot(engine, pIdx, sIdx);
        // The slot is read again because the fallback may have found nobody. Only then does the
        // step fail without paying crystals.
        FieldSlot? u = LiveUnitAt(engine, pIdx, slot);
        if (u is null)
        {
            Log(engine, "  Sacrifice failed — no other allies");
            yield break;
        }

        Log(engine, "  Sacrificing P{0} \"{1}\"", pIdx + 1, NameOf(u));
        foreach (ChoicePrompt p in DestroyForEffect(engine, pIdx, slot)) yield return p;
        PlayerState ps = engine.State.Players[pIdx];
        ps.Crystals = Sat.Add(ps.Crystals, action.Value);
        Log(engine, "  +{0} crystal(s) (P{1} total: {2})", action.Value, pIdx + 1, ps.Crystals);
        // A value of zero leaves the total unchanged, so no gain is announced.
        if (action.Value > 0) FEmit(engine, EngineEventKind.CrystalGained, pIdx, -1, -1, -1, null, action.Value);
    }

    /// <summary>
    /// The sacrifice alone, with no reward. There is no source slot here: -1 matches no field
    /// index, so no unit is left out of the offer or the fallback. The sequence carries only
    /// prompts, so a caller learns from the game state, not from a result, whether a unit was given
    /// up.
    /// </summary>
    private static IEnumerable<ChoicePrompt> SacrificeChosenAllyYielding(DuelEngine engine, int pIdx)
    {
        ChoicePrompt prompt = OneAllyPrompt(engine, pIdx, -1, "SACRIFICE AN ALLY", 1);
        if (prompt.Items.Count == 0)
        {
            Log(engine, "  Sacrifice failed — no allies");
            yield break;
        }

        if (!TargetWaiting(engine)) yield return prompt;
        int slot = ConsumeChosenAllySlot(engine);
        if (LiveUnitAt(engine, pIdx, slot) is null) slot = BackToFrontSlot(engine, pIdx, -1);
        FieldSlot? u = LiveUnitAt(engine, pIdx, slot);
        if (u is null)
        {
            Log(engine, "  Sacrifice failed — no allies");
            yield break;
        }

        Log(engine, "  Sacrificing P{0} \"{1}\"", pIdx + 1, NameOf(u));
        foreach (ChoicePrompt p in DestroyForEffect(engine, pIdx, slot)) yield return p;
    }

    /// <summary>
    /// The player picks any number of allies up to the cap, and the cards drawn match the units
    /// really sacrificed rather than the number picked.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveSacrificeUpToAlliesDrawEqualYielding(EffectContext ctx)
    {
        var (engine, pIdx, sourceSlotIdx, action, _, _, _) = ctx;
        int cap = action.Value;
        // With a cap of zero or less there is nothing to offer, and the step ends before it
        // touches any engine state.
        if (cap <= 0) yield break;
        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.TargetMultipleAllies,
            Title = string.Create(Inv, $"SACRIFICE UP TO {cap} TO DRAW"),
            Count = cap,
            MinCount = 0,
        };
        AddMultiUnitItems(engine, prompt, pIdx, sourceSlotIdx);
        if (prompt.Items.Count == 0) yield break;

        // An answer left from an earlier prompt is cleared first. Otherwise, if this prompt went
        // unanswered, the old slots would be read as the new picks.
        engine.PendingMultiAllyTargets = null;
        yield return prompt;

        // No list and an empty list both mean that the player declined.
        List<int>? picks = engine.PendingMultiAllyTargets;
        if (picks is null || picks.Count == 0)
        {
            engine.PendingMultiAllyTargets = null;
            yield break;
        }

        int count = 0;
        // The cap is enforced again here and does not rely on the prompt. With a cap of 2 and
        // picks 1, 3 and 4, where slot 3 has no live unit, slots 1 and 4 are sacrificed: the dead
        // pick is skipped without using up the cap.
        foreach (int slot in DistinctFieldSlots(picks))
        {
            if (count >= cap) break;
            FieldSlot? u = LiveUnitAt(engine, pIdx, slot);
            if (u is null) continue;
            Log(engine, "  P{0} sacrifices \"{1}\" (Crimson Toll)", pIdx + 1, NameOf(u));
            engine.DestroyUnit(pIdx, slot, EffectCause);
            count++;
        }

        // The cards are drawn in one go after the last sacrifice, so none of them arrives while
        // units are still being destroyed.
        if (count > 0)
        {
            DrawN(engine, pIdx, count);
            Log(engine, "  P{0} drew {1} card(s)", pIdx + 1, count);
        }

        engine.PendingMultiAllyTargets = null;
        // Stores the number of units given up as the resolver's X. It can be 0 here, when none of
        // the picked slots held a live unit.
        engine.CurrentResolverX = count;
    }

    /// <summary>
    /// The ally is chosen without asking, by BackToFrontSlot, which leaves out the source and gives
    /// a negative slot when there is no one else.
    /// </summary>
    private static void ResolveSacAllyBuffOthers(DuelEngine engine, int pIdx, int sIdx, int n)
    {
        int slot = BackToFrontSlot(engine, pIdx, sIdx);
        if (slot < 0)
        {
            Log(engine, "  Sacrifice failed — no ally to sacrifice");
            return;
        }

        Log(engine, "  Sacrificing P{0} \"{1}\"", pIdx + 1, NameOf(LiveUnitAt(engine, pIdx, slot)!));
        engine.DestroyUnit(pIdx, slot, EffectCause);
        // The buff loop runs after the destruction, so the sacrificed unit is no longer among the
        // live ones. With the source in slot 0, allies in 1, 2 and 3, and slot 3 given up, slots 1
        // and 2 gain n and the count is 2.
        int count = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i == sIdx) continue;
            FieldSlot? s = LiveUnitAt(engine, pIdx, i);
            if (s is null) continue;
            s.TempPowerBuff = Sat.Add(s.TempPowerBuff, n);
            count++;
        }

        Log(engine, "  {0} other ally(ies) gain +{1} power (EoT)", count, n);
    }

    /// <summary>
    /// Trades the player's weakest other unit for the enemy's weakest, without a prompt.
    /// </summary>
    private static void ResolveSacAllyToDestroyEnemy(EffectContext ctx)
    {
        var (engine, pIdx, sourceSlotIdx, _, _, _, _) = ctx;
        int ally = WeakestSlot(engine, pIdx, sourceSlotIdx);
        int enemy = WeakestSlot(engine, 1 - pIdx, -1);
        // Both slots are found before either unit is destroyed. If one side has no candidate the
        // trade is off, so an ally is not spent for nothing.
        if (ally < 0 || enemy < 0)
        {
            Log(engine, "  SacAllyToDestroyEnemy: missing sac or enemy target — declined");
            return;
        }

        Log(engine, "  P{0} sacrifices \"{1}\" to destroy enemy", pIdx + 1, NameOf(LiveUnitAt(engine, pIdx, ally)!));
        engine.DestroyUnit(pIdx, ally, EffectCause);
        engine.DestroyUnit(1 - pIdx, enemy, EffectCause);
    }

    /// <summary>
    /// Gives up the weakest other ally so that the source gains n power. Both units must exist
    /// beforehand: without a live source or an ally to give up, nothing is destroyed.
    /// </summary>
    private static void ResolveSacAllyForSelfTempAtk(DuelEngine engine, int pIdx, int sourceSlotIdx, int n)
    {
        FieldSlot? src = LiveUnitAt(engine, pIdx, sourceSlotIdx);
        if (src is null) return;
        int slot = WeakestSlot(engine, pIdx, sourceSlotIdx);
        if (slot < 0)
        {
            Log(engine, "  SacAllyForSelfTempAtk: no sac target — declined");
            return;
        }

        Log(engine, "  P{0} sacrifices \"{1}\" → \"{2}\" gains +{3} atk this turn", pIdx + 1, NameOf(LiveUnitAt(engine, pIdx, slot)!), NameOf(src), n);
        engine.DestroyUnit(pIdx, slot, EffectCause);
        src.TempPowerBuff = Sat.Add(src.TempPowerBuff, n);
        FEmit(engine, EngineEventKind.UnitBuffed, pIdx, -1, sourceSlotIdx, -1, src.CardId, n);
    }

    /// <summary>
    /// The player is not asked: if another unit exists, the weakest is sacrificed, and life is lost
    /// only when there is none.
    /// </summary>
    private static void ResolveSacrificeAllyOrLoseLife(DuelEngine engine, int pIdx, int sourceSlotIdx, int lifeLoss)
    {
        int slot = WeakestSlot(engine, pIdx, sourceSlotIdx);
        if (slot >= 0)
        {
            Log(engine, "  P{0} sacrifices \"{1}\" (cost of attack)", pIdx + 1, NameOf(LiveUnitAt(engine, pIdx, slot)!));
            engine.DestroyUnit(pIdx, slot, EffectCause);
            return;
        }

        PlayerState ps = engine.State.Players[pIdx];
        // Life stops at 0, so a loss of 5 at 3 life leaves 0 and not -2.
        ps.Lp = Math.Max(0, Sat.Sub(ps.Lp, lifeLoss));
        Log(engine, "  No ally to sacrifice → P{0} loses {1} LP (now {2})", pIdx + 1, lifeLoss, ps.Lp);
        engine.RecheckInjuredAfterLoss(pIdx, lost: true);
        // The loss may have brought the player to 0, so the end of the game is checked once the
        // new total is in place.
        engine.CheckGameOver();
    }

    /// <summary>
    /// The outcome follows from the opponent's field and not from a question: with no units the
    /// opponent discards two cards, otherwise one unit is sacrificed. The only prompts that can
    /// come out are those of the destruction itself.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveOpponentChoiceYielding(DuelEngine engine, int pIdx)
    {
        int opp = 1 - pIdx;
        if (engine.FieldUnitCount(opp) == 0)
        {
            DiscardFromHand(engine, opp, 2, false);
            yield break;
        }

        // The first live unit in slot order is taken, whatever its power, and the method ends
        // after it so that only one is lost.
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? u = LiveUnitAt(engine, opp, i);
            if (u is null) continue;
            Log(engine, "  P{0} sacrifices \"{1}\"", opp + 1, NameOf(u));
            foreach (ChoicePrompt p in DestroyForEffect(engine, opp, i)) yield return p;
            yield break;
        }
    }

    /// <summary>
    /// The index is that of the player who loses the unit. A negative result from StrongestSlot
    /// means an empty field; any other result is a slot with a live unit, which is why the lookup
    /// below needs no null check.
    /// </summary>
    private static void ResolveOpponentSacrificeHighestAtk(DuelEngine engine, int oppIdx)
    {
        int slot = StrongestSlot(engine, oppIdx);
        if (slot < 0)
        {
            Log(engine, "  OpponentSacrificeHighestAtk: no units");
            return;
        }

        FieldSlot u = LiveUnitAt(engine, oppIdx, slot)!;
        // Name and power are logged before the destruction, while the unit is still in its slot.
        Log(engine, "  P{0} sacrifices highest-atk \"{1}\" (atk {2})", oppIdx + 1, NameOf(u), engine.EffectivePower(u));
        engine.DestroyUnit(oppIdx, slot, EffectCause);
    }

    /// <summary>
    /// The victim chooses only when that player is human, interactive choices are on and there is a
    /// real choice to make; in every other case the weakest unit goes.
    /// </summary>
    private static void ResolveOpponentSacrificeUnit(DuelEngine engine, int oppIdx)
    {
        int living = engine.FieldUnitCount(oppIdx);
        int slot = WeakestSlot(engine, oppIdx, -1);
        if (slot < 0)
        {
            Log(engine, "  P{0} has no unit to sacrifice", oppIdx + 1);
            return;
        }

        // With a single living unit there is nothing to choose, so it is sacrificed at once
        // without a prompt.
        if (engine.InteractiveOpponentChoices && oppIdx == engine.HumanPlayerIdx && living >= 2)
        {
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.TargetAllyUnit,
                Title = "CHOOSE A UNIT TO SACRIFICE",
                Count = 1,
                MinCount = 1,
                DeciderPlayerIdx = oppIdx,
            };
            for (int i = 0; i < DuelConstants.FieldSize; i++)
            {
                FieldSlot? s = LiveUnitAt(engine, oppIdx, i);
                if (s is null) continue;
                // Index holds the field slot, not the position in the list, because empty slots
                // are skipped. The subtitle shows the effective power, to help the player compare.
                prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = s.CardId, Subtitle = engine.EffectivePower(s).ToString(Inv) });
            }

            // A synchronous step cannot pause for an answer, so the question is queued and the
            // method returns with all units still alive. The sacrifice itself has to be made by
            // whatever handles the answer.
            engine.PendingOpponentChoices.Add(prompt);
            Log(engine, "  P{0} must choose a unit to sacrifice (deferred to player)", oppIdx + 1);
            return;
        }

        Log(engine, "  P{0} sacrifices \"{1}\"", oppIdx + 1, NameOf(LiveUnitAt(engine, oppIdx, slot)!));
        engine.DestroyUnit(oppIdx, slot, EffectCause);
    }

    /// <summary>
    /// Offers the opponent the chance to pay life to destroy the source unit. A human opponent gets
    /// a queued question; otherwise the rule at the end decides on the spot.
    /// </summary>
    private static void ResolveOpponentMayPayLifeToDestroySelf(DuelEngine engine, int pIdx, int sIdx, int lifeCost)
    {
        FieldSlot? src = LiveUnitAt(engine, pIdx, sIdx);
        if (src is null) return;
        int opp = 1 - pIdx;
        PlayerState ops = engine.State.Players[opp];
        // The payment must leave at least 1 life: at 5 life a cost of 5 is refused and a cost of 4
        // is allowed.
        if (lifeCost >= ops.Lp)
        {
            Log(engine, "  P{0} cannot pay {1} life to destroy \"{2}\"", opp + 1, lifeCost, NameOf(src));
            return;
        }

        if (engine.InteractiveOpponentChoices && opp == engine.HumanPlayerIdx)
        {
            // Here Count carries the life to pay, not a number of picks, and the single item
            // points to the source's slot. Nothing is paid or destroyed until the answer is
            // handled.
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.OpponentPayLifeConsent,
                Title = string.Create(Inv, $"PAY {lifeCost} LIFE?"),
                Count = lifeCost,
                MinCount = 0,
                DeciderPlayerIdx = opp,
                SourceCardId = src.CardId,
            };
            prompt.Items.Add(new ChoicePrompt.Item { Index = sIdx, CardId = src.CardId });
            engine.PendingOpponentChoices.Add(prompt);
            Log(engine, "  P{0} may pay {1} life to destroy \"{2}\" (deferred to player)", opp + 1, lifeCost, NameOf(src));
            return;
        }

        // Adds up the effective power of the face-up units on the source's side, as a measure of
        // the threat to the opponent.
        int power = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = FaceUpUnitAt(engine, pIdx, i);
            if (s is not null) power += engine.EffectivePower(s);
        }

        // The opponent pays when that power could take all remaining life, or when more than 7
        // life would be left. At 12 life and a cost of 4, 8 remain and the opponent pays; at 11
        // life 7 remain, so payment needs a total power of 11 or more.
        bool pays = power >= ops.Lp || ops.Lp - lifeCost > 7;
        if (!pays)
        {
            Log(engine, "  P{0} declines to pay {1} life to destroy \"{2}\"", opp + 1, lifeCost, NameOf(src));
            return;
        }

        // The old total is kept so that the loss is announced only if life really fell; a cost of
        // 0 destroys the unit without that notice.
        int before = ops.Lp;
        ops.Lp = Math.Max(0, Sat.Sub(ops.Lp, lifeCost));
        Log(engine, "  P{0} pays {1} life to destroy \"{2}\" (now {3})", opp + 1, lifeCost, NameOf(src), ops.Lp);
        engine.RecheckInjured(opp);
        if (ops.Lp < before) engine.NotifyLifeLost(opp);
        // The payment and its checks come before the destruction, and the check for the end of the
        // game comes last, when both have taken effect.
        engine.DestroyUnit(pIdx, sIdx, EffectCause);
        engine.CheckGameOver();
    }
}
