/*
 * Three switches keyed on the action type decide what performs a family action: FamilyYieldingStep
 * hands back a prompt sequence or null, while FamilyDispatch and FamilyOverridesDispatch run a
 * step at once and return whether the type was theirs. A null or false therefore means that
 * nothing was done and the caller may try another route. The remaining methods are steps that move
 * cards between field, hand, deck, graveyard and oblivion by changing the lists and slots of
 * engine.State in place. Several look for the card zone by zone and stop at the first hit, so the
 * order of those lookups decides which copy moves.
 */
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Engine.Effects;

// Routes the action types of the effect families to their handlers: the yielding steps,
// and the synchronous ones that the dispatch passes on.
public static partial class EffectResolver
{
    /// <summary>The yielding step of a family action type, or null when the type has none.</summary>
    private static IEnumerable<ChoicePrompt>? FamilyYieldingStep(DuelEngine engine, int pIdx, int sIdx, EffectAction a,
        SelectedTarget? target, Card? sourceCard, int depth)
    {
        // The players are indexed 0 and 1, so 1 - pIdx is the other one.
        int opp = 1 - pIdx;
        // The switch only picks the sequence. An iterator method runs none of its body until the
        // caller enumerates it, so a result that is asked for and then dropped performs nothing.
        return a.Action switch
        {
            ActionType.DealDamage => ResolveDealDamageYielding(engine, pIdx, sIdx, a, target),
            ActionType.DiscardCards => ResolveDiscardCardsYielding(engine, pIdx, a),
            ActionType.PutPowerCounters or ActionType.PutWeakCounters => ResolvePutCountersYielding(engine, pIdx, sIdx, a, target),
            ActionType.DestroyTarget => ResolveDestroyTargetYielding(engine, pIdx, sIdx, a, target),
            ActionType.LookTop => ResolveLookTopYielding(engine, pIdx, a.Value),
            ActionType.Predict => ResolvePredictYielding(engine, pIdx, a.Value),
            ActionType.DeckSearch => ResolveDeckSearchYielding(engine, pIdx, a.Value),
            ActionType.OblivionToDeck or ActionType.OblivionToDeckTop or ActionType.OblivionToDeckBottom =>
                ResolveOblivionToDeckYielding(engine, pIdx, sIdx, a, target, sourceCard, depth),
            ActionType.SacrificeDraw => ResolveSacrificeDrawYielding(engine, pIdx, sIdx, a),
            ActionType.SacrificeDeployFromGy => ResolveSacrificeDeployYielding(engine, pIdx, sIdx),
            ActionType.SacrificeForCrystals => ResolveSacrificeForCrystalsYielding(engine, pIdx, sIdx, a),
            ActionType.DealDamageGainPerDestroyed => ResolveDealDamageGainPerDestroyedYielding(engine, pIdx, a),
            ActionType.DestroyDefending => ResolveDestroyDefendingYielding(engine, pIdx, sIdx, a, target),
            ActionType.DestroyMultipleByDef => ResolveDestroyMultipleByDefYielding(engine, pIdx, sIdx, a),
            ActionType.DestroyByDef => ResolveDestroyByDefYielding(engine, pIdx, sIdx, a, target),
            ActionType.DiscardToDamage => ResolveDiscardToDamageYielding(engine, pIdx, a),
            ActionType.OpponentChoice => ResolveOpponentChoiceYielding(engine, pIdx),
            ActionType.RevealTopAddUnits => ResolveRevealTopAddUnitsYielding(engine, pIdx, a.Value, false),
            ActionType.RevealTopAddSmallUnits => ResolveRevealTopAddUnitsYielding(engine, pIdx, a.Value, true),
            ActionType.RevealTopUnitDrawCounter => ResolveRevealTopUnitDrawCounterYielding(engine, pIdx, sIdx, a.Value),
            ActionType.DeployFromOblivion => ResolveDeployFromOblivionYielding(engine, pIdx, sIdx, a, target, sourceCard, depth),
            ActionType.DealDamageDistributed => ResolveDealDamageDistributedYielding(engine, pIdx, a),
            ActionType.BounceUpToNEnemies => ResolveBounceUpToNEnemiesYielding(engine, pIdx, a),
            ActionType.BounceAlliesForCrystals => ResolveBounceAlliesForCrystalsYielding(engine, pIdx, sIdx),
            ActionType.DeploySelfFromDiscard => ResolveDeploySelfFromDiscardYielding(engine, pIdx, sourceCard),
            ActionType.DeployDugFiltered => ResolveDeployDugFilteredYielding(engine, pIdx, a),
            ActionType.ReturnDyingAllyToHand => ResolveReturnDyingAllyToHandYielding(engine),
            ActionType.MayBounceAllyForCountersOnSelf =>
                ResolveMayBounceAllyForCountersOnSelfYielding(engine, pIdx, sIdx, a.Value, a.Value2 ?? 0),
            ActionType.SacrificeUpToAlliesDrawEqual => ResolveSacrificeUpToAlliesDrawEqualYielding(engine, pIdx, sIdx, a),
            ActionType.DeployUnitFromGyByPower => ResolveDeployUnitFromGyByPowerYielding(engine, pIdx, sIdx, a, target, sourceCard, depth),
            ActionType.LookChooseAddDiscard => ResolveLookChooseAddDiscardYielding(engine, pIdx, sIdx, a, target, sourceCard, depth),
            _ => null,
        };
    }

    /// <summary>Performs a synchronous family action; false when the type is not a family's.</summary>
    private static bool FamilyDispatch(DuelEngine engine, int pIdx, int sIdx, EffectAction a, SelectedTarget? target, Card? sourceCard)
    {
        // The steps that act on the other player alone are handed this index in place of pIdx, for
        // example ResolveEraseOppGy and ResolveStopAllDefending.
        int opp = 1 - pIdx;
        // True means that the type was recognised, not that the game state changed: a step that
        // finds no target still ends in true. A new case must return true as well, or the caller
        // will take the action for one that no family handles.
        switch (a.Action)
        {
            case ActionType.SendToOblivion: ResolveSendToOblivion(engine, pIdx, a, target); return true;
            case ActionType.GrantKeyword: ResolveGrantKeyword(engine, pIdx, sIdx, a, target); return true;
            case ActionType.GrantStats:
                // An X-sized grant is continuous; the passive rebuild applies it.
                if (!a.UsesX) ResolveGrantStats(engine, pIdx, sIdx, a, target);
                // The skipped X-sized grant also counts as performed, since false would say that
                // the type belongs to no family.
                return true;
            case ActionType.DigCards: ResolveDig(engine, pIdx, a.Value); return true;
            case ActionType.GySearch_GyRecover:
            case ActionType.GyToHandMultiple: ResolveGyRecover(engine, pIdx, a.Value, a.TokenName); return true;
            case ActionType.GyToDeck: ResolveGyToDeck(engine, pIdx, a.Value); return true;
            case ActionType.OblivionToHand: ResolveOblivionToHand(engine, pIdx, a.Value); return true;
            case ActionType.EraseOppGy: ResolveEraseOppGy(engine, opp, a.Value); return true;
            case ActionType.EraseOppGyGainLife: ResolveEraseOppGyGainLife(engine, pIdx, opp, a.Value); return true;
            case ActionType.DoubleFieldCounters:
                // The target type picks the scope. With TargetAlly the selected target is passed
                // on and one ally is affected; with any other target type the field-wide step runs
                // and the selection is ignored.
                if (a.Target == TargetType.TargetAlly) ResolveDoublePowerCountersOnAlly(engine, pIdx, target);
                else ResolveDoubleFieldCounters(engine, pIdx);
                return true;
            case ActionType.DeployFromGy: ResolveDeployFromGy(engine, pIdx); return true;
            case ActionType.BounceEnemy: ResolveBounce(engine, pIdx, sIdx, a, target); return true;
            case ActionType.BounceToDeck: ResolveBounceToDeck(engine, pIdx, a, target); return true;
            case ActionType.GainControl: ResolveGainControl(engine, pIdx, target, a.UntilEndOfTurn); return true;
            case ActionType.StopDefending: ResolveStopDefending(engine, pIdx, a, target); return true;
            case ActionType.StopAllDefending: ResolveStopAllDefending(engine, opp); return true;
            case ActionType.ActivateAllyEnter: ResolveActivateAllyEnter(engine, pIdx, sIdx, a, target); return true;
            case ActionType.OpponentSacrificeHighestAtk: ResolveOpponentSacrificeHighestAtk(engine, opp); return true;
            case ActionType.ReturnAllyToDraw: ResolveReturnAllyToDraw(engine, pIdx, sIdx, a.Value, target); return true;
            case ActionType.DeployFromHandFree: ResolveDeployFromHandFree(engine, pIdx); return true;
            case ActionType.ReturnSelfForCrystals: ResolveReturnSelfForCrystals(engine, pIdx, sIdx, a.Value); return true;
            case ActionType.SacrificeAllyOrLoseLife: ResolveSacrificeAllyOrLoseLife(engine, pIdx, sIdx, a.Value); return true;
            case ActionType.OpponentSacrificeUnit: ResolveOpponentSacrificeUnit(engine, opp); return true;
            case ActionType.OpponentMayPayLifeToDestroySelf: ResolveOpponentMayPayLifeToDestroySelf(engine, pIdx, sIdx, a.Value); return true;
            case ActionType.EachPlayerHandToBottomThenDraw: ResolveEachPlayerHandToBottomThenDraw(engine, a.Value); return true;
            case ActionType.PutCountersOnTriggeringAlly: ResolvePutCountersOnTriggeringAlly(engine, pIdx, a.Value); return true;
            case ActionType.BuffEnteringAlly: ResolveBuffEnteringAlly(engine, pIdx, a.Value, a.Keyword); return true;
            case ActionType.ReturnAllyForLife: ResolveReturnAllyForLife(engine, pIdx, sIdx, a.Value, target); return true;
            case ActionType.AddDugToHandFiltered: ResolveAddDugToHandFiltered(engine, pIdx, a); return true;
            case ActionType.MoveAllCountersToSelf: ResolveMoveAllCountersToSelf(engine, pIdx, sIdx); return true;
            case ActionType.SacAllyBuffOthers: ResolveSacAllyBuffOthers(engine, pIdx, sIdx, a.Value); return true;
            case ActionType.SacAllyToDestroyEnemy: ResolveSacAllyToDestroyEnemy(engine, pIdx, sIdx); return true;
            case ActionType.SacAllyForSelfTempAtk: ResolveSacAllyForSelfTempAtk(engine, pIdx, sIdx, a.Value); return true;
            case ActionType.DeathConditionalRedeployWithCounter:
                ResolveDeathConditionalRedeployWithCounter(engine, pIdx, sIdx, a.Value, sourceCard);
                return true;
            case ActionType.PayLifeDraw: ResolvePayLifeDraw(engine, pIdx, a); return true;
            // This type, the three OblivionToDeck types, DeployFromOblivion and
            // LookChooseAddDiscard also have an arm in FamilyYieldingStep. The switch that the
            // caller asks first decides whether the player is prompted or the step runs straight
            // through, so a change to one route usually needs a look at the other.
            case ActionType.DeployUnitFromGyByPower: ResolveDeployUnitFromGyByPower(engine, pIdx, a.Value); return true;
            case ActionType.OblivionToDeck:
            case ActionType.OblivionToDeckTop:
            case ActionType.OblivionToDeckBottom: OblivionToDeck(engine, pIdx, a); return true;
            case ActionType.DeployFromOblivion: DeployFromOblivionStep(engine, pIdx, a); return true;
            case ActionType.LookChooseAddDiscard: LookKeepOne(engine, pIdx, a); return true;
            // This case and the next make the same calls as their cases in
            // FamilyOverridesDispatch, so both routes give the same result.
            case ActionType.ReturnGyToHand: ResolveReturnGyToHand(engine, pIdx, sIdx, sourceCard); return true;
            case ActionType.DiscardForCrystalsAndCounters: ResolveDiscardForCrystalsAndCounters(engine, pIdx, sIdx, a); return true;
            default: return false;
        }
    }

    // "Add this card to your hand": the card moves from the zone it lies in. A dying unit joins
    // the hand; a card that is in no zone (a support still resolving) stays where it is.
    private static void ResolveReturnGyToHand(DuelEngine engine, int pIdx, int sIdx, Card? sourceCard)
    {
        // Without a source card there is nothing to look for in any zone.
        if (sourceCard is null) return;
        PlayerState ps = engine.State.Players[pIdx];
        // The cast folds both range checks into one: an sIdx of -1 becomes 4294967295, which is
        // not below FieldSize, so a source without a slot gives null instead of an index error.
        FieldSlot? here = (uint)sIdx < DuelConstants.FieldSize ? ps.Field[sIdx] : null;
        // The slot may be empty or hold a different card from the one whose effect is resolving,
        // so the index alone does not prove that the source is on the field.
        bool onField = here is not null && SameCard(here.Card, sourceCard);

        // A living unit is dealt with first and the method ends here, so a second copy in the
        // graveyard is not moved as well.
        if (onField && here!.Alive)
        {
            // LeaveField is told the destination, and this branch adds nothing to the hand itself;
            // a further Hand.Add here would risk a duplicate.
            LeaveField(engine, pIdx, sIdx, LeaveZone.Hand);
            Log(engine, "  P{0} returns \"{1}\" field → hand", pIdx + 1, sourceCard.Name);
            engine.RecheckInjured(pIdx);
            return;
        }

        // The graveyard comes before the dying slot. If the card already lies there it has to be
        // taken out of that list; going straight to the branch below would put it in the hand and
        // leave it in the graveyard too.
        if (ReturnNewestToHand(engine, pIdx, ps.Graveyard, sourceCard, "  P{0} returns \"{1}\" GY → hand")) return;

        if (onField)
        {
            // Dying: the destroy step sees the card in the hand and keeps it out of the graveyard.
            if (ps.Hand.Contains(sourceCard)) return;
            // Only the hand changes here. The slot keeps its unit, because the destroy step in
            // progress still works on it.
            ps.Hand.Add(sourceCard);
            Log(engine, "  P{0} adds dying \"{1}\" to hand", pIdx + 1, sourceCard.Name);
            return;
        }

        // Oblivion is the last zone tried and the result is ignored: if no copy is there either,
        // nothing moves and nothing is logged.
        ReturnNewestToHand(engine, pIdx, ps.Oblivion, sourceCard, "  P{0} returns \"{1}\" Oblivion → hand");
    }

    // The newest copy of the card in the zone moves to the hand; false when the zone holds none.
    private static bool ReturnNewestToHand(DuelEngine engine, int pIdx, List<Card> zone, Card card, string format)
    {
        // Cards are appended to a zone, so walking back from the end meets the newest copy first.
        // In a zone of A, B, A the copy at index 2 moves and the one at index 0 stays.
        for (int i = zone.Count - 1; i >= 0; i--)
        {
            if (!SameCard(zone[i], card)) continue;
            // The zone's own object is kept before the removal, because SameCard may have matched
            // it by Id and it need not be the instance passed in. The hand must receive the object
            // that left the zone.
            Card c = zone[i];
            zone.RemoveAt(i);
            engine.State.Players[pIdx].Hand.Add(c);
            // The format string has to use {0} for the player number, counted from 1, and {1} for
            // the card name.
            Log(engine, format, pIdx + 1, c.Name);
            return true;
        }

        return false;
    }

    /// <summary>
    /// Two cards match when they are the same object or share an Id that is not null. Two different
    /// objects that both lack an Id do not match, so cards without an Id are told apart by
    /// reference alone.
    /// </summary>
    private static bool SameCard(Card? a, Card b) => a is not null && (ReferenceEquals(a, b) || (a.Id is not null && a.Id == b.Id));

    // "Discard any number of cards to gain that many crystals": the picked cards when the player
    // picked, else the whole hand.
    private static void ResolveDiscardForCrystalsAndCounters(DuelEngine engine, int pIdx, int sIdx, EffectAction a)
    {
        PlayerState ps = engine.State.Players[pIdx];
        int n;
        List<int>? picked = engine.PendingDiscardSelection;
        // The selection counts only for the active player and only when it holds at least one
        // card. A null or empty list, or an effect of the other player, leads to the whole hand
        // being discarded.
        if (pIdx == engine.State.ActivePlayer && picked is { Count: > 0 })
        {
            // The selection is taken off the engine before the discard, so that the same picks
            // cannot be used again by a later discard.
            engine.PendingDiscardSelection = null;
            // The reward follows the number DiscardExactly reports, not the number of picks.
            n = DiscardExactly(engine, pIdx, picked);
        }
        else
        {
            // The count is read first because the discard empties the hand; read afterwards it
            // would no longer give the number of cards paid.
            n = ps.Hand.Count;
            DiscardFromHand(engine, pIdx, n, false);
        }

        // Each discarded card is worth one crystal and one power counter: three cards give 3
        // crystals and 3 counters. With an empty hand n is 0, so the totals stay as they are and
        // neither event is sent.
        ps.Crystals += n;
        if (n > 0) FEmit(engine, EngineEventKind.CrystalGained, pIdx, -1, -1, -1, null, n);
        // The unit is looked up only after the discard. If no live unit is in the slot by then,
        // the counters are dropped but the crystals are kept.
        FieldSlot? self = LiveUnitAt(engine, pIdx, sIdx);
        if (self is not null)
        {
            self.PowerTokens += n;
            if (n > 0) FEmit(engine, EngineEventKind.UnitBuffed, pIdx, -1, sIdx, -1, self.CardId, n);
        }

        Log(engine, "  Discarded {0} → +{1} crystals + {2} power counters on self", n, n, n);
    }

    /// <summary>
    /// Dispatch steps the families perform in place of the plain table: the ones whose card
    /// must leave exactly the zone it is in (or go to the owner of a borrowed unit), and the
    /// discards that must take exactly the picked cards.
    /// </summary>
    private static bool FamilyOverridesDispatch(DuelEngine engine, int pIdx, int sIdx, EffectAction a, SelectedTarget? target, Card? sourceCard)
    {
        // True tells the caller that the action is finished. Running its plain step as well would
        // perform the effect twice, for example a second discard paying out again.
        switch (a.Action)
        {
            case ActionType.ReturnGyToHand: ResolveReturnGyToHand(engine, pIdx, sIdx, sourceCard); return true;
            case ActionType.DiscardForCrystalsAndCounters: ResolveDiscardForCrystalsAndCounters(engine, pIdx, sIdx, a); return true;
            case ActionType.AttackSendToDeck: ResolveAttackSendToDeck(engine, pIdx, target); return true;
            case ActionType.DeploySelfIfNoUnits: ResolveDeploySelf(engine, pIdx, sIdx, sourceCard); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Takes an enemy unit off the field and puts its card into the deck of the player it belongs
    /// to. The method edits the slot and the deck directly, so it must also start the follow-up
    /// checks itself.
    /// </summary>
    private static void ResolveAttackSendToDeck(DuelEngine engine, int pIdx, SelectedTarget? target)
    {
        int opp = 1 - pIdx;
        // No matching enemy slot means that the attack has nothing to send away, and the step ends
        // without a log line.
        FoundSlot? f = ResolveEnemySlot(engine, opp, target, false, false);
        if (f is null) return;
        FieldSlot unit = engine.State.Players[opp].Field[f.idx]!;
        // A borrowed unit goes home rather than to the player who controls it. If player 0 hits a
        // unit on player 1's field whose home is 0, the card joins player 0's deck and the log
        // says P1.
        int home = HomeOf(unit, opp);
        engine.State.Players[opp].Field[f.idx] = null;
        // Add places the card at the end of the list, which the log line below calls the top of
        // the deck. A slot without a card is emptied all the same, but no deck grows.
        if (unit.Card is not null) engine.State.Players[home].Deck.Add(unit.Card);
        Log(engine, "  P{0} \"{1}\" → top of deck", home + 1, NameOf(unit));
        // Both sides are passed, since the field that lost the unit and the deck that gained the
        // card may belong to different players.
        RecheckAfterLeave(engine, opp, home);
    }

    // "Deploy this unit": the card comes from the zone it lies in, and only that copy moves. A
    // unit already on the field, or a card in no zone that is not dying, stays where it is.
    private static void ResolveDeploySelf(DuelEngine engine, int pIdx, int sIdx, Card? sourceCard)
    {
        // A missing card or one that is not a unit cannot take a field slot, so the step stops
        // before any zone is searched.
        if (sourceCard is null || sourceCard.Type != CardType.Unit) return;
        PlayerState ps = engine.State.Players[pIdx];
        FieldSlot? here = (uint)sIdx < DuelConstants.FieldSize ? ps.Field[sIdx] : null;
        // A live unit in the source slot ends the step, whichever card it is.
        if (here is { Alive: true }) return;
        // The zones are tried in the order graveyard, oblivion, hand, and the first hit wins. The
        // list and the index go along, so that the engine removes exactly that copy. If no list
        // holds the card but the slot still has this same object, the unit is dying: it is
        // deployed with a null list and index -1, as there is no zone to take it from.
        int at;
        if ((at = ps.Graveyard.LastIndexOf(sourceCard)) >= 0) engine.DeployUnitFromZone(pIdx, sourceCard, ps.Graveyard, at, "GY", -1);
        else if ((at = ps.Oblivion.LastIndexOf(sourceCard)) >= 0) engine.DeployUnitFromZone(pIdx, sourceCard, ps.Oblivion, at, "OBLIVION", -1);
        else if ((at = ps.Hand.LastIndexOf(sourceCard)) >= 0) engine.DeployUnitFromZone(pIdx, sourceCard, ps.Hand, at, "HAND", -1);
        else if (here is not null && ReferenceEquals(here.Card, sourceCard)) engine.DeployUnitFromZone(pIdx, sourceCard, null, -1, "GY", -1);
    }
}
