/*
 * Resolves card effects that take a unit off the field without destroying it, and the one that
 * fetches a dying ally back out of the graveyard. RegisterBounceSteps ties the action types to
 * resolvers; a resolver picks a slot, removes the unit through LeaveField, applies whatever the
 * return pays for, and ends with RecheckAfterLeave so injured states match the new board. The
 * prompting resolvers are iterators: they yield a ChoicePrompt, and on resuming read the answer
 * from a Pending field on the engine. The steps that can move several units leave their count in
 * engine.CurrentResolverX, where a later step of the same text can read it.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Effects;

// Units leaving the field without dying: to a hand, under a deck or into Oblivion.
public static partial class EffectResolver
{
    /// <summary>
    /// Yielding entries may suspend for a player's choice, while Sync entries run to their end in
    /// one call. A resolver that starts to prompt therefore has to move from Sync to Yielding and
    /// become an iterator.
    /// </summary>
    private static void RegisterBounceSteps(StepTable t)
    {
        t.Yielding(ActionType.BounceUpToNEnemies, ResolveBounceUpToNEnemiesYielding);
        t.Yielding(ActionType.BounceAlliesForCrystals, ResolveBounceAlliesForCrystalsYielding);
        t.Yielding(ActionType.ReturnDyingAllyToHand, static c => ResolveReturnDyingAllyToHandYielding(c.Engine));
        // Value is the number of power counters and Value2 the number of cards drawn; a missing
        // Value2 becomes 0, which skips the draw.
        t.Yielding(ActionType.MayBounceAllyForCountersOnSelf,
            static c => ResolveMayBounceAllyForCountersOnSelfYielding(c.Engine, c.Player, c.Slot, c.Action.Value, c.Action.Value2 ?? 0));
        t.Sync(ActionType.SendToOblivion, ResolveSendToOblivion);
        t.Sync(ActionType.BounceEnemy, ResolveBounce);
        t.Sync(ActionType.BounceToDeck, ResolveBounceToDeck);
        t.Sync(ActionType.ReturnAllyToDraw, static c => ResolveReturnAllyToDraw(c.Engine, c.Player, c.Slot, c.Action.Value, c.Target));
        t.Sync(ActionType.ReturnSelfForCrystals, static c => ResolveReturnSelfForCrystals(c.Engine, c.Player, c.Slot, c.Action.Value));
        t.Sync(ActionType.ReturnAllyForLife, static c => ResolveReturnAllyForLife(c.Engine, c.Player, c.Slot, c.Action.Value, c.Target));
    }

    /// <summary>
    /// The zone belongs to the player LeaveField names as the unit's home, which for a borrowed
    /// unit is not the side it stood on.
    /// </summary>
    private enum LeaveZone
    {
        Hand,
        DeckBottom,
        Oblivion,
    }

    /// <summary>
    /// Empties the slot and puts the card into the zone. A borrowed unit's card goes to the
    /// player it was borrowed from. Returns that player, or -1 when the slot held no unit.
    /// </summary>
    private static int LeaveField(DuelEngine engine, int side, int slot, LeaveZone zone)
    {
        FieldSlot? u = LiveUnitAt(engine, side, slot);
        if (u is null) return -1;
        int home = HomeOf(u, side);
        // The slot is emptied even when the unit has no card. Such a unit still yields a home
        // index, so callers treat it as having left, though nothing reaches a zone.
        engine.State.Players[side].Field[slot] = null;
        if (u.Card is not null)
        {
            PlayerState ps = engine.State.Players[home];
            switch (zone)
            {
                case LeaveZone.Hand: ps.Hand.Add(u.Card); break;
                // Index 0 is the bottom of the deck, hence Insert and not Add.
                case LeaveZone.DeckBottom: ps.Deck.Insert(0, u.Card); break;
                default: ps.Oblivion.Add(u.Card); break;
            }
        }

        return home;
    }

    /// <summary>
    /// Rechecks the side that lost the unit and, for a borrowed unit, the player whose zone
    /// received the card. The unsigned cast also turns -1 into a huge number, so a "no unit" result
    /// from LeaveField never reaches RecheckInjured as a player index.
    /// </summary>
    private static void RecheckAfterLeave(DuelEngine engine, int side, int home)
    {
        engine.RecheckInjured(side);
        if (home != side && (uint)home <= 1) engine.RecheckInjured(home);
    }

    /// <summary>
    /// Group targets go through BouncePlayer and store the number moved in CurrentResolverX. Single
    /// targets are first resolved to one slot; a target type without a case gives null, and the
    /// step then does nothing.
    /// </summary>
    private static void ResolveBounce(EffectContext ctx)
    {
        var (engine, pIdx, sIdx, action, target, _, _) = ctx;
        int opp = 1 - pIdx;
        switch (action.Target)
        {
            case TargetType.EachEnemy:
                engine.CurrentResolverX = BouncePlayer(engine, opp);
                return;
            case TargetType.AllUnits:
            {
                // The opponent's side leaves first, then the acting player's. With two units
                // opposite and one of one's own, X becomes 3.
                int moved = BouncePlayer(engine, opp);
                moved += BouncePlayer(engine, pIdx);
                engine.CurrentResolverX = moved;
                return;
            }
        }

        FoundSlot? f = action.Target switch
        {
            TargetType.TargetEnemy => ResolveEnemySlot(engine, opp, target, false, false),
            TargetType.TargetAlly or TargetType.AnotherAlly => ResolveAllySlot(engine, pIdx, target, sIdx, false),
            TargetType.TargetUnit => ResolveAnyUnit(engine, pIdx, target, false),
            _ => null,
        };
        if (f is not null) LeaveFieldLogged(engine, f, LeaveZone.Hand, "  P{0} \"{1}\" returns to hand (bounced — no DEATH)");
    }

    // One unit leaves without dying; the log line names the player whose zone it went to.
    private static void LeaveFieldLogged(DuelEngine engine, FoundSlot f, LeaveZone zone, string format)
    {
        // The name has to be read before LeaveField, which empties the slot it is read from.
        string? name = LiveUnitAt(engine, f.player, f.idx)?.Card?.Name;
        int home = LeaveField(engine, f.player, f.idx, zone);
        // A negative home means no unit left, so there is neither a log line nor a recheck.
        if (home < 0) return;
        Log(engine, format, home + 1, name);
        RecheckAfterLeave(engine, f.player, home);
    }

    /// <summary>
    /// Returns one side's units to hand in slot order and gives the number moved. The injured
    /// recheck waits until the loop is over, so it sees the finished board and not a half-emptied
    /// one.
    /// </summary>
    private static int BouncePlayer(DuelEngine engine, int player)
    {
        int moved = 0;
        int otherHome = -1;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            string? name = LiveUnitAt(engine, player, i)?.Card?.Name;
            int home = LeaveField(engine, player, i, LeaveZone.Hand);
            if (home < 0) continue;
            // One variable is enough: with two players, a home other than this side can only be
            // the opponent.
            if (home != player) otherHome = home;
            Log(engine, "  P{0} \"{1}\" returns to hand (bounced)", home + 1, name);
            moved++;
        }

        RecheckAfterLeave(engine, player, otherHome < 0 ? player : otherHome);
        return moved;
    }

    /// <summary>
    /// Shared target choice of the deck and Oblivion steps. Target types other than these two give
    /// null, which leaves the field untouched.
    /// </summary>
    private static FoundSlot? UnitOrEnemy(DuelEngine engine, int pIdx, EffectAction action, SelectedTarget? target) =>
        action.Target switch
        {
            TargetType.TargetUnit => ResolveAnyUnit(engine, pIdx, target, false),
            TargetType.TargetEnemy => ResolveEnemySlot(engine, 1 - pIdx, target, false, false),
            _ => null,
        };

    private static void ResolveBounceToDeck(EffectContext ctx)
    {
        var (engine, pIdx, _, action, target, _, _) = ctx;
        FoundSlot? f = UnitOrEnemy(engine, pIdx, action, target);
        if (f is not null) LeaveFieldLogged(engine, f, LeaveZone.DeckBottom, "  P{0} \"{1}\" → bottom of deck (no DEATH)");
    }

    private static void ResolveSendToOblivion(EffectContext ctx)
    {
        var (engine, pIdx, _, action, target, _, _) = ctx;
        FoundSlot? f = UnitOrEnemy(engine, pIdx, action, target);
        if (f is not null) LeaveFieldLogged(engine, f, LeaveZone.Oblivion, "  P{0} \"{1}\" sent to Oblivion (no DEATH)");
    }

    /// <summary>
    /// Asks for up to Value enemies and returns the picked ones to hand. A cap of zero or an empty
    /// choice list ends the step before anything is asked.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveBounceUpToNEnemiesYielding(EffectContext ctx)
    {
        var (engine, pIdx, _, action, _, _, _) = ctx;
        int cap = action.Value;
        if (cap <= 0) yield break;
        int opp = 1 - pIdx;
        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.TargetMultipleEnemies,
            Title = string.Create(Inv, $"BOUNCE UP TO {cap}"),
            Count = cap,
            MinCount = 0,
        };
        AddMultiUnitItems(engine, prompt, opp, -1);
        if (prompt.Items.Count == 0) yield break;

        // Cleared before the prompt so an answer left from an earlier step is not taken for this
        // one, and again after reading so the next step does not inherit it.
        engine.PendingMultiEnemyTargets = null;
        yield return prompt;

        List<int>? picks = engine.PendingMultiEnemyTargets;
        engine.PendingMultiEnemyTargets = null;
        if (picks is null || picks.Count == 0) yield break;

        int count = 0;
        int otherHome = -1;
        foreach (int slot in DistinctFieldSlots(picks))
        {
            // The cap is enforced here as well as stated in the prompt, and slots without a live
            // unit do not use it up. With a cap of 2 and three picks, one of them empty, both
            // remaining units leave and X is 2.
            if (count >= cap) break;
            string? name = LiveUnitAt(engine, opp, slot)?.Card?.Name;
            int home = LeaveField(engine, opp, slot, LeaveZone.Hand);
            if (home < 0) continue;
            if (home != opp) otherHome = home;
            Log(engine, "  P{0} \"{1}\" returns to hand (bounced)", home + 1, name);
            count++;
        }

        if (count > 0) RecheckAfterLeave(engine, opp, otherHome < 0 ? opp : otherHome);
        engine.CurrentResolverX = count;
    }

    private static void ResolveReturnAllyToDraw(DuelEngine engine, int pIdx, int sourceSlotIdx, int n, SelectedTarget? target)
    {
        // The draw is paid for by the return: without an ally to move, the method stops before
        // DrawN.
        FoundSlot? f = ResolveAllySlot(engine, pIdx, target, sourceSlotIdx, false);
        if (f is null)
        {
            Log(engine, "  ReturnAllyToDraw: no other ally — no draw");
            return;
        }

        string? name = LiveUnitAt(engine, pIdx, f.idx)?.Card?.Name;
        int home = LeaveField(engine, pIdx, f.idx, LeaveZone.Hand);
        Log(engine, "  P{0} returns \"{1}\" to hand", pIdx + 1, name);
        // The cards go to the acting player, even when the returned card went to another player's
        // hand. The injured recheck comes after the draw.
        DrawN(engine, pIdx, n);
        RecheckAfterLeave(engine, pIdx, home);
    }

    private static void ResolveReturnAllyForLife(DuelEngine engine, int pIdx, int sourceSlotIdx, int n, SelectedTarget? target)
    {
        // Reads the chosen slot from AllySlot, then UnitSlot, then falls back to -1. If that is
        // the source's own slot or holds no live unit, WeakestSlot picks instead, so a missing or
        // outdated choice still returns an ally when one is found.
        int slot = target?.AllySlot ?? target?.UnitSlot ?? -1;
        if (slot == sourceSlotIdx || LiveUnitAt(engine, pIdx, slot) is null) slot = WeakestSlot(engine, pIdx, sourceSlotIdx);
        FieldSlot? u = LiveUnitAt(engine, pIdx, slot);
        if (u is null)
        {
            Log(engine, "  ReturnAllyForLife: no other ally — no life");
            return;
        }

        string? name = NameOf(u);
        int home = LeaveField(engine, pIdx, slot, LeaveZone.Hand);
        PlayerState ps = engine.State.Players[pIdx];
        ps.Lp = Sat.Add(ps.Lp, n);
        Log(engine, "  P{0} returns \"{1}\" to hand → +{2} life (now {3})", pIdx + 1, name, n, ps.Lp);
        RecheckAfterLeave(engine, pIdx, home);
    }

    private static void ResolveReturnSelfForCrystals(DuelEngine engine, int pIdx, int sourceSlotIdx, int n)
    {
        // The source may already have left the field; then nothing is returned and no crystals are
        // paid.
        FieldSlot? u = LiveUnitAt(engine, pIdx, sourceSlotIdx);
        if (u is null) return;
        string? name = NameOf(u);
        int home = LeaveField(engine, pIdx, sourceSlotIdx, LeaveZone.Hand);
        PlayerState ps = engine.State.Players[pIdx];
        ps.Crystals = Sat.Add(ps.Crystals, n);
        Log(engine, "  P{0} returns \"{1}\" to hand → +{2} crystal(s)", pIdx + 1, name, n);
        // An amount of zero is still logged but raises no CrystalGained event.
        if (n > 0) FEmit(engine, EngineEventKind.CrystalGained, pIdx, -1, -1, -1, null, n);
        RecheckAfterLeave(engine, pIdx, home);
    }

    /// <summary>
    /// Pays one crystal per unit returned. The units leave first and the payment is made once at
    /// the end, so three returned units give one gain of 3 and a single event carrying 3.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveBounceAlliesForCrystalsYielding(EffectContext ctx)
    {
        var (engine, pIdx, sourceSlotIdx, _, _, _, _) = ctx;
        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.TargetMultipleAllies,
            Title = "RETURN ANY NUMBER FOR CRYSTALS",
            Count = 3,
            MinCount = 0,
        };
        AddMultiUnitItems(engine, prompt, pIdx, sourceSlotIdx);
        if (prompt.Items.Count == 0) yield break;

        engine.PendingMultiAllyTargets = null;
        yield return prompt;

        List<int>? picks = engine.PendingMultiAllyTargets;
        engine.PendingMultiAllyTargets = null;
        if (picks is null || picks.Count == 0) yield break;

        int count = 0;
        int otherHome = -1;
        foreach (int slot in DistinctFieldSlots(picks))
        {
            FieldSlot? u = LiveUnitAt(engine, pIdx, slot);
            if (u is null) continue;
            Log(engine, "  P{0} bounces \"{1}\" → hand (Tideforge Pact)", pIdx + 1, NameOf(u));
            int home = LeaveField(engine, pIdx, slot, LeaveZone.Hand);
            // No test for -1 is needed: the live unit was confirmed just above, and nothing
            // removes it before LeaveField.
            if (home != pIdx) otherHome = home;
            count++;
        }

        if (count > 0)
        {
            engine.State.Players[pIdx].Crystals = Sat.Add(engine.State.Players[pIdx].Crystals, count);
            Log(engine, "  P{0} gains {1} crystal(s)", pIdx + 1, count);
            FEmit(engine, EngineEventKind.CrystalGained, pIdx, -1, -1, -1, null, count);
        }

        engine.CurrentResolverX = count;
        RecheckAfterLeave(engine, pIdx, otherHome < 0 ? pIdx : otherHome);
    }

    private static IEnumerable<ChoicePrompt> ResolveMayBounceAllyForCountersOnSelfYielding(DuelEngine engine, int pIdx,
        int sourceSlotIdx, int n, int drawCount)
    {
        // The source receives the counters, so without it on the field the player is not asked at
        // all.
        if (LiveUnitAt(engine, pIdx, sourceSlotIdx) is null) yield break;
        ChoicePrompt prompt = OneAllyPrompt(engine, pIdx, sourceSlotIdx, "RETURN AN ALLY TO HAND", 1);
        if (prompt.Items.Count == 0)
        {
            Log(engine, "  Tide Sprite: no other ally — no counter, no draw");
            yield break;
        }

        // A target that is already waiting is used as the answer, and the prompt is skipped.
        if (!TargetWaiting(engine)) yield return prompt;
        int slot = ConsumeChosenAllySlot(engine);
        // Choosing the source itself counts as declining. The source is looked up again here
        // because the board may have changed while the iterator was suspended on the prompt.
        FieldSlot? u = slot == sourceSlotIdx ? null : LiveUnitAt(engine, pIdx, slot);
        FieldSlot? src = LiveUnitAt(engine, pIdx, sourceSlotIdx);
        if (u is null || src is null)
        {
            Log(engine, "  Tide Sprite: bounce declined (no counter, no draw)");
            yield break;
        }

        string? name = NameOf(u);
        int home = LeaveField(engine, pIdx, slot, LeaveZone.Hand);
        // The source object is still the one on the field, since the slot just emptied is known to
        // be a different one.
        src.PowerTokens = Sat.Add(src.PowerTokens, n);
        Log(engine, "  P{0} returns \"{1}\" to hand → +{2} power counter(s) on \"{3}\"", pIdx + 1, name, n, NameOf(src));
        if (drawCount > 0)
        {
            DrawN(engine, pIdx, drawCount);
            Log(engine, "  → draw {0} (bounce paid)", drawCount);
        }

        RecheckAfterLeave(engine, pIdx, home);
    }

    /// <summary>
    /// Asks the dying ally's owner for consent, unless an answer is already waiting, and leaves the
    /// move itself to ResolveReturnDyingAllyToHand.
    /// </summary>
    private static IEnumerable<ChoicePrompt> ResolveReturnDyingAllyToHandYielding(DuelEngine engine)
    {
        Card? dying = engine.LastDyingAllyCard;
        int owner = engine.LastDyingAllyOwner;
        if (dying is null || owner < 0) yield break;
        if (!engine.PendingReturnDyingConsent.HasValue)
        {
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.ConfirmReturnDyingAlly,
                Title = "RETURN \"" + dying.Name + "\" TO HAND?",
                Count = 1,
                MinCount = 1,
                DeciderPlayerIdx = owner,
            };
            prompt.Items.Add(new ChoicePrompt.Item { Index = 0, CardId = dying.Id, Subtitle = "RETURN" });
            prompt.Items.Add(new ChoicePrompt.Item { Index = 1, Subtitle = "DECLINE" });
            yield return prompt;
        }

        int? consent = engine.PendingReturnDyingConsent;
        engine.PendingReturnDyingConsent = null;
        // Only an answer other than 1 declines; if the prompt ends without an answer, the return
        // goes ahead.
        if (consent.HasValue && consent.Value != 1)
        {
            Log(engine, "  Declined to return the dying ally");
            yield break;
        }

        ResolveReturnDyingAllyToHand(engine);
    }

    private static void ResolveReturnDyingAllyToHand(DuelEngine engine)
    {
        Card? dying = engine.LastDyingAllyCard;
        int owner = engine.LastDyingAllyOwner;
        if (dying is null || (uint)owner > 1) return;
        PlayerState ps = engine.State.Players[owner];
        // The card must be in its owner's graveyard at this point. If it is not found there,
        // nothing is added to the hand, so the card cannot end up in two zones.
        int at = IndexOfSameFromTop(ps.Graveyard, dying);
        if (at < 0) return;
        ps.Graveyard.RemoveAt(at);
        ps.Hand.Add(dying);
        Log(engine, "  Returned \"{0}\" to P{1}'s hand", dying.Name, owner + 1);
    }
}
