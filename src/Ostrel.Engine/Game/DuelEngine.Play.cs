using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

// Playing cards from the hand or from Oblivion, placing units, and deployment by effects.
public sealed partial class DuelEngine
{
    /// <summary>Whether the active player may play that hand card now; the first failing guard decides.</summary>
    public ActionResult CanPlayCard(int handIdx)
    {
        GameState state = State;
        if (state.Phase != DuelPhase.Play) return ActionResult.Fail("Not in PLAY phase", "duel_reason_not_play_phase");
        int p = state.ActivePlayer;
        PlayerState ps = state.Players[p];
        if ((uint)handIdx >= (uint)ps.Hand.Count) return ActionResult.Fail("Invalid hand index");
        Card card = ps.Hand[handIdx];
        if (card is null) return ActionResult.Fail("Invalid hand index");

        CardRuleFacts facts = CardRuleFacts.Of(card);
        bool unit = card.Type == CardType.Unit;
        int units = 0, leaving = 0;
        if (facts.HasExtraCosts)
        {
            units = FieldUnitCount(p);
            if (!ExtraCostsAllowPlay(p, card, facts, units, out leaving, out ActionResult refusal)) return refusal;
        }
        else
        {
            // The refusal is made only when needed and handed straight back.
            if (CostShortfall(ps, card, true, out CardColor color, out int amount, out int have) || !CardSetGate.IsActive(card.Color))
                return CostRefusal(card, color, amount, have);
            if (unit) units = FieldUnitCount(p);
        }

        if (!RoomToPlay(p, card, facts, units - leaving))
        {
            return unit
                ? ActionResult.Fail("Field is full", "duel_reason_field_full")
                : ActionResult.Fail("No valid target", "duel_reason_no_target");
        }

        return ActionResult.Pass();
    }

    // A unit needs a free slot once the allies its costs take have left (unitsAfter stay); a support
    // needs something its targeted steps can act on. Most supports have a step that cannot fizzle,
    // which the card's answers tell without a walk over its steps.
    private bool RoomToPlay(int p, Card card, CardRuleFacts facts, int unitsAfter) =>
        card.Type == CardType.Unit
            ? unitsAfter < DuelConstants.FieldSize
            : !(facts.SupportMayFizzle && EffectFizzlesForLackOfTarget(card, p));

    // The payment of a card with extra-cost clauses (a return discount, returning allies instead,
    // allies to sacrifice or return besides), and for a unit the allies it takes off the field.
    private bool ExtraCostsAllowPlay(int p, Card card, CardRuleFacts facts, int units, out int leaving, out ActionResult refusal)
    {
        PlayerState ps = State.Players[p];
        int alt = facts.AltReturnAllies;
        bool altOpen = alt >= 1 && units >= alt;
        int discount = facts.DiscountPerReturn;
        int plannedReturns = 0;
        leaving = 0;
        refusal = ActionResult.Pass();
        if (DiscountPays(ps, card, discount, units))
        {
            plannedReturns = ResolveReturnDiscount(p, card, discount).Returned;
        }
        else if (!altOpen && !CostPayable(ps, card, true))
        {
            // Returning allies instead pays for the card, whatever the colour cost says.
            refusal = CanPayCost(ps, card, true);
            return false;
        }

        if (card.Type != CardType.Unit) return true;
        leaving = plannedReturns + (altOpen ? alt : 0);
        return EnoughAllies(facts.Sacrifice, units, "Need {0} other allies to sacrifice", "duel_reason_need_sacrifice", ref leaving, ref refusal)
            && EnoughAllies(facts.ReturnAllies, units, "Need {0} other allies to return", "duel_reason_need_return", ref leaving, ref refusal);
    }

    // An extra cost of allies taken off the field: none asked, or at least that many there.
    private static bool EnoughAllies(int needed, int units, string refusalText, string refusalKey, ref int leaving, ref ActionResult refusal)
    {
        if (needed < 1) return true;
        if (units < needed)
        {
            refusal = ActionResult.Fail(string.Format(Inv, refusalText, needed), refusalKey);
            return false;
        }

        leaving += needed;
        return true;
    }

    /// <summary>Plays the active player's hand card; nothing happens until the sequence is stepped. Outcome in <see cref="LastPlayCardResult"/>.</summary>
    public IEnumerable<ChoicePrompt> PlayCardYielding(int handIdx, int preferredFieldSlot)
    {
        if (!OpenHandPlay(handIdx, out int p, out Card card, out PaymentRecord paid)) yield break;
        if (PaymentTriggersPending)
        {
            foreach (ChoicePrompt prompt in DrainPaymentTriggersYielding(p, card, preferredFieldSlot, scrapOnly: false))
                yield return prompt;
        }

        // A card the payment's triggers took from the hand is not played: it stays where they put it.
        bool taken = TakeFromHand(p, card);
        if (taken && card.Type == CardType.Support)
        {
            AnnounceSupport(p, card);
            foreach (ChoicePrompt prompt in ResolveSupportYielding(p, card)) yield return prompt;
        }
        else if (taken)
        {
            int slot = PlacePlayedUnit(p, card, preferredFieldSlot, paid);
            if (slot < 0) yield break;
            foreach (ChoicePrompt prompt in ResolveUnitEnteredYielding(p, slot)) yield return prompt;
        }

        foreach (ChoicePrompt prompt in FinishPlayYielding()) yield return prompt;
    }

    /// <summary>Plays the hand card with every prompt answered by the default picks.</summary>
    public ActionResult PlayCard(int handIdx, int preferredFieldSlot)
    {
        // The sequence's steps without building it: a search's play-outs play cards all the time.
        if (!OpenHandPlay(handIdx, out int p, out Card card, out PaymentRecord paid)) return LastPlayCardResult;
        if (PaymentTriggersPending) RunWithDefaultPicks(DrainPaymentTriggersYielding(p, card, preferredFieldSlot, scrapOnly: false));
        // A card the payment's triggers took from the hand is not played: it stays where they put it.
        bool taken = TakeFromHand(p, card);
        if (taken && card.Type == CardType.Support)
        {
            AnnounceSupport(p, card);
            EffectResolver.Resolve(this, p, -1, TriggerType.Instant, PendingEffectTarget, card);
            EffectResolver.Resolve(this, p, -1, TriggerType.Enter, PendingEffectTarget, card);
            SupportResolved(p, card);
        }
        else if (taken)
        {
            int slot = PlacePlayedUnit(p, card, preferredFieldSlot, paid);
            if (slot < 0) return LastPlayCardResult;
            EffectResolver.Resolve(this, p, slot, TriggerType.Enter, PendingEffectTarget, null);
            UnitEntered(p, slot);
        }

        // The answer is handed back as made, not read back from the field.
        RunWithDefaultPicks(DrainPendingEraseTriggersYielding());
        RunWithDefaultPicks(DrainPendingScrapTriggersYielding());
        ActionResult done = ActionResult.Pass();
        EndPlay(done);
        return done;
    }

    // Whether the hand card may be played; a refusal ends the play. Pays the colour cost.
    private bool OpenHandPlay(int handIdx, out int p, out Card card, out PaymentRecord paid)
    {
        p = State.ActivePlayer;
        card = null!;
        paid = default;
        ActionResult check = CanPlayCard(handIdx);
        if (!check.Ok)
        {
            EndPlay(check);
            return false;
        }

        card = State.Players[p].Hand[handIdx];
        // Only the payment itself can be given back; additional costs and triggered effects cannot.
        paid = PayRecorded(p, card, fromHand: true);
        return true;
    }

    private bool PaymentTriggersPending => PendingScrapTriggers.Count > 0 || PendingEraseTriggers.Count > 0;

    // The card leaves the hand once the payment's triggers are through; then the additional costs.
    // Those triggers may have taken it from the hand already (a discard, say): then the play ends
    // there, its payment spent, and false is answered.
    private bool TakeFromHand(int p, Card card)
    {
        PlayerState ps = State.Players[p];
        int at = IndexOfSame(ps.Hand, card);
        if (at < 0)
        {
            if (TelemetryEnabled) AddLog("  \"" + card.Name + "\" left the hand while it was paid for — nothing is played");
            return false;
        }

        ps.Hand.RemoveAt(at);
        ShiftPickAfterRemoval(ref PendingDiscardSelection, at);

        CardRuleFacts facts = CardRuleFacts.Of(card);
        if (facts.Sacrifice >= 1)
        {
            PaySacrificeCost(p, facts.Sacrifice);
            // The sacrifices' effects have run meanwhile: asked afresh.
            facts = CardRuleFacts.Of(card);
        }

        if (facts.ReturnAllies >= 1) PayAlternativeReturnCost(p, facts.ReturnAllies);
        return true;
    }

    private void AnnounceSupport(int p, Card card)
    {
        if (TelemetryEnabled) AddLog(string.Format(Inv, "P{0} plays support \"{1}\"", p + 1, card.Name));
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.CardPlayed, p, -1, -1, -1, card.Id, 0, null));
    }

    // The played unit's slot; -1 when the field is full, after which the card is back in the hand,
    // the payment given back and the play over.
    private int PlacePlayedUnit(int p, Card card, int preferredFieldSlot, PaymentRecord paid)
    {
        int slot = PlaceUnit(p, card, preferredFieldSlot);
        if (slot < 0)
        {
            State.Players[p].Hand.Add(card);
            if (TelemetryEnabled) AddLog("  Field full — \"" + card.Name + "\" returned to hand");
            RefundPayment(p, paid);
            EndPlay(ActionResult.Fail("Field is full", "duel_reason_field_full"));
            return -1;
        }

        if (TelemetryEnabled)
            AddLog(string.Format(Inv, "P{0} plays \"{1}\" ({2}) in slot {3}", p + 1, card.Name, card.Power, slot));
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.CardPlayed, p, slot, -1, -1, card.Id, 0, null));
        return slot;
    }

    /// <summary>Whether the active player may play that Oblivion card now.</summary>
    public ActionResult CanPlayCardFromOblivion(int oblivionIdx)
    {
        if (State.Phase != DuelPhase.Play) return ActionResult.Fail("Not in PLAY phase", "duel_reason_not_play_phase");
        PlayerState ps = State.ActivePlayerState;
        if (oblivionIdx < 0 || oblivionIdx >= ps.Oblivion.Count) return ActionResult.Fail("Invalid oblivion index");
        Card card = ps.Oblivion[oblivionIdx];
        if (card is null || !card.PlayableFromOblivion) return ActionResult.Fail("Card cannot be played from Oblivion");
        if (!CostPayable(ps, card, false)) return CanPayCost(ps, card, false);
        if (card.Type == CardType.Unit && FieldUnitCount(State.ActivePlayer) > DuelConstants.FieldSize - 1)
            return ActionResult.Fail("Field is full", "duel_reason_field_full");
        return ActionResult.Pass();
    }

    /// <summary>Plays a card from the active player's Oblivion; colour cost only. Outcome in <see cref="LastPlayCardResult"/>.</summary>
    public IEnumerable<ChoicePrompt> PlayCardFromOblivionYielding(int oblivionIdx, int preferredFieldSlot)
    {
        ActionResult check = CanPlayCardFromOblivion(oblivionIdx);
        if (!check.Ok)
        {
            EndPlay(check);
            yield break;
        }

        int p = State.ActivePlayer;
        PlayerState ps = State.Players[p];
        Card card = ps.Oblivion[oblivionIdx];
        ps.Oblivion.RemoveAt(oblivionIdx);

        PaymentRecord paid = PayRecorded(p, card, fromHand: false);

        if (PendingScrapTriggers.Count > 0)
        {
            foreach (ChoicePrompt prompt in DrainPaymentTriggersYielding(p, card, preferredFieldSlot, scrapOnly: true))
                yield return prompt;
        }

        if (card.Type == CardType.Support)
        {
            if (TelemetryEnabled) AddLog(string.Format(Inv, "P{0} casts support \"{1}\" from Oblivion", p + 1, card.Name));
            foreach (ChoicePrompt prompt in ResolveSupportYielding(p, card)) yield return prompt;
        }
        else
        {
            int slot = PlaceUnit(p, card, preferredFieldSlot);
            if (slot < 0)
            {
                ps.Oblivion.Add(card);
                EmitEvent(EngineEvent.Make(EngineEventKind.CardSentToOblivion, p, -1, -1, -1, card.Id, 0, null));
                if (TelemetryEnabled) AddLog("  Field full — \"" + card.Name + "\" returned to Oblivion");
                RefundPayment(p, paid);
                EndPlay(ActionResult.Fail("Field is full", "duel_reason_field_full"));
                yield break;
            }

            if (TelemetryEnabled)
                AddLog(string.Format(Inv, "P{0} casts \"{1}\" from Oblivion ({2}) in slot {3}", p + 1, card.Name, card.Power, slot));
            foreach (ChoicePrompt prompt in ResolveUnitEnteredYielding(p, slot)) yield return prompt;
        }

        foreach (ChoicePrompt prompt in FinishPlayYielding()) yield return prompt;
    }

    /// <summary>Plays the Oblivion card with every prompt answered by the default picks.</summary>
    public ActionResult PlayCardFromOblivion(int oblivionIdx, int preferredFieldSlot)
    {
        RunWithDefaultPicks(PlayCardFromOblivionYielding(oblivionIdx, preferredFieldSlot));
        return LastPlayCardResult;
    }

    // Pays the colour cost (the hand play also takes its return discount) and records what it took.
    private PaymentRecord PayRecorded(int p, Card card, bool fromHand)
    {
        _payment = default;
        _recordingPayment = true;
        try
        {
            if (fromHand) PayHandPlayCost(p, card);
            else PayCost(State.Players[p], card, null);
        }
        finally
        {
            _recordingPayment = false;
        }

        return _payment;
    }

    // The yielding plays' shared steps; the synchronous play takes the same steps without sequences.
    // A support's INSTANT then ENTER effects, after which it goes to the graveyard.
    private IEnumerable<ChoicePrompt> ResolveSupportYielding(int p, Card card)
    {
        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, p, -1, TriggerType.Instant, PendingEffectTarget, card))
            yield return prompt;
        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, p, -1, TriggerType.Enter, PendingEffectTarget, card))
            yield return prompt;
        SupportResolved(p, card);
    }

    // A unit just placed by a play: its ENTER effects, then what watches allies entering.
    private IEnumerable<ChoicePrompt> ResolveUnitEnteredYielding(int p, int slot)
    {
        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, p, slot, TriggerType.Enter, PendingEffectTarget, null))
            yield return prompt;
        UnitEntered(p, slot);
    }

    // The triggers the play queued, then its outcome.
    private IEnumerable<ChoicePrompt> FinishPlayYielding()
    {
        foreach (ChoicePrompt prompt in DrainPendingEraseTriggersYielding()) yield return prompt;
        foreach (ChoicePrompt prompt in DrainPendingScrapTriggersYielding()) yield return prompt;
        EndPlay(ActionResult.Pass());
    }

    private void SupportResolved(int p, Card card)
    {
        State.Players[p].Graveyard.Add(card);
        if (TelemetryEnabled) AddLog("  \"" + card.Name + "\" → GY");
    }

    // After a played unit's ENTER effects: what watches allies entering.
    private void UnitEntered(int p, int slot)
    {
        NotifyAllyEntered(p, slot);
        RecheckInjured(p);
    }

    private void EndPlay(ActionResult result)
    {
        ClearPendingCostSelections();
        LastPlayCardResult = result;
    }

    // The triggers queued by paying: the unit's slot is held back meanwhile and the targets
    // chosen for the card itself are kept out of their reach.
    private IEnumerable<ChoicePrompt> DrainPaymentTriggersYielding(int p, Card card, int preferredFieldSlot, bool scrapOnly)
    {
        List<SelectedTarget>? savedTargets = null;
        if (PendingEffectTargetQueue.Count > 0)
        {
            savedTargets = new List<SelectedTarget>(PendingEffectTargetQueue);
            PendingEffectTargetQueue.Clear();
        }

        if (card.Type == CardType.Unit)
        {
            _reservedSlotPlayer = p;
            _reservedSlotIdx = (uint)preferredFieldSlot < DuelConstants.FieldSize && State.Players[p].Field[preferredFieldSlot] is null
                ? preferredFieldSlot
                : -1;
        }

        try
        {
            if (!scrapOnly)
            {
                foreach (ChoicePrompt prompt in DrainPendingEraseTriggersYielding()) yield return prompt;
            }

            foreach (ChoicePrompt prompt in DrainPendingScrapTriggersYielding()) yield return prompt;
        }
        finally
        {
            _reservedSlotPlayer = -1;
            _reservedSlotIdx = -1;
            if (savedTargets is not null) PendingEffectTargetQueue.AddRange(savedTargets);
        }
    }

    // A play that could not place its unit gives back what its colour cost took, where it still can:
    // crystals, life points, discarded cards still in the graveyard, erased cards still in Oblivion.
    private void RefundPayment(int p, PaymentRecord paid)
    {
        PlayerState ps = State.Players[p];
        int cards = 0;
        if (paid.Crystals > 0) ps.Crystals = Sat.Add(ps.Crystals, paid.Crystals);
        if (paid.Lp > 0)
        {
            ps.Lp = Sat.Add(ps.Lp, paid.Lp);
            EmitEvent(EngineEvent.Make(EngineEventKind.LpChanged, p, -1, -1, -1, null, ps.Lp, null));
        }

        for (int i = 0; i < (paid.Discarded?.Count ?? 0); i++)
        {
            Card c = paid.Discarded![i];
            int at = LastIndexOfSame(ps.Graveyard, c);
            if (at < 0) continue;
            ps.Graveyard.RemoveAt(at);
            ps.Hand.Add(c);
            cards++;
            EmitEvent(EngineEvent.Make(EngineEventKind.CardRecovered, p, -1, -1, -1, c?.Id, 0, null));
        }

        for (int i = (paid.Erased?.Count ?? 0) - 1; i >= 0; i--)
        {
            Card c = paid.Erased![i];
            int at = LastIndexOfSame(ps.Oblivion, c);
            if (at < 0) continue;
            ps.Oblivion.RemoveAt(at);
            ps.Graveyard.Add(c);
            cards++;
        }

        if (paid.Crystals > 0 || paid.Lp > 0 || cards > 0)
        {
            if (TelemetryEnabled)
                AddLog(string.Format(Inv, "  Cost refunded: {0} crystals, {1} LP, {2} card(s)", paid.Crystals, paid.Lp, cards));
            RecheckInjured(p);
        }
    }

    /// <summary>Puts a unit card onto a player's field at no cost and runs its ENTER effects; the slot used, or -1.</summary>
    public int DeployUnitFromEffect(int playerIdx, Card? card, int preferredSlot)
    {
        if (card is null || card.Type == CardType.Support || (uint)playerIdx > 1) return -1;
        int slot = PlaceUnit(playerIdx, card, preferredSlot);
        if (slot < 0)
        {
            if (TelemetryEnabled) AddLog(string.Format(Inv, "  Deploy failed: P{0} field is full", playerIdx + 1));
            return -1;
        }

        PlayerState ps = State.Players[playerIdx];
        string zone = ps.Graveyard.Contains(card) ? "GY" : ps.Oblivion.Contains(card) ? "OBLIVION" : "HAND";
        // Copies share one Card object: take the card out of the one zone it is deployed from,
        // so copies held in the other zones stay there.
        List<Card> from = zone == "GY" ? ps.Graveyard : zone == "OBLIVION" ? ps.Oblivion : ps.Hand;
        from.Remove(card);

        if (TelemetryEnabled) AddLog(string.Format(Inv, "  P{0} deploys \"{1}\" from a zone", playerIdx + 1, card.Name));
        EmitEvent(EngineEvent.Make(EngineEventKind.UnitDeployed, playerIdx, -1, slot, -1, card.Id, 0, zone));
        EffectResolver.Resolve(this, playerIdx, slot, TriggerType.Enter, null, null);
        NotifyAllyEntered(playerIdx, slot);
        RecheckInjured(playerIdx);
        return slot;
    }

    /// <summary>Whether the player has an empty field slot (one fewer while a slot is held for a unit being played).</summary>
    public bool HasFreeFieldSlot(int playerIdx)
    {
        if ((uint)playerIdx > 1) return false;
        FieldSlot?[] field = State.Players[playerIdx].Field;
        int free = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (field[i] is null) free++;
        }

        if (playerIdx == _reservedSlotPlayer) free--;
        return free > 0;
    }

    /// <summary>The number of living units on the player's field.</summary>
    public int FieldUnitCount(int playerIdx)
    {
        if ((uint)playerIdx > 1) return 0;
        FieldSlot?[] field = State.Players[playerIdx].Field;
        int n = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (field[i] is { Alive: true }) n++;
        }

        return n;
    }

    private int PlaceUnit(int playerIdx, Card card, int preferredSlot)
    {
        FieldSlot?[] field = State.Players[playerIdx].Field;
        int slot = -1;
        if ((uint)preferredSlot < DuelConstants.FieldSize && field[preferredSlot] is null)
        {
            slot = preferredSlot;
        }
        else
        {
            for (int i = 0; i < DuelConstants.FieldSize; i++)
            {
                if (field[i] is not null) continue;
                if (playerIdx == _reservedSlotPlayer && i == _reservedSlotIdx) continue;
                slot = i;
                break;
            }
        }

        if (slot < 0) return -1;
        bool lpScale = HasContinuousLpScalePassive(card);
        FieldSlot unit = State.NewUnitSlot();
        unit.Card = card;
        unit.CardId = card.Id;
        unit.OwnerIdx = playerIdx;
        unit.BasePower = card.Power;
        unit.EnteredThisTurn = true;
        unit.Alive = true;
        unit.PassiveFlags = card.Keywords;
        unit.HasDash = (card.Keywords & Keyword.Dash) != 0;
        unit.HasFly = (card.Keywords & Keyword.Fly) != 0;
        unit.HasOverrun = (card.Keywords & Keyword.Overrun) != 0;
        unit.HasPassiveLpScale = lpScale;
        field[slot] = unit;
        return slot;
    }

    private bool EffectFizzlesForLackOfTarget(Card? card, int pIdx)
    {
        if (card is null || card.Type == CardType.Unit || !CardRuleFacts.Of(card).SupportMayFizzle) return false;
        bool any = false;
        IReadOnlyList<ParsedEffect> sections = EffectParser.SectionsOf(card);
        for (int si = 0; si < sections.Count; si++)
        {
            ParsedEffect section = sections[si];
            foreach (EffectAction action in section.Actions)
            {
                any = true;
                if (!ActionFizzlesForLackOfTarget(action, pIdx)) return false;
            }
        }

        return any;
    }

    // A targeted step fizzles when its target prompt would offer nothing.
    private bool ActionFizzlesForLackOfTarget(EffectAction a, int pIdx) => a.Action switch
    {
        ActionType.SacrificeForCrystals => FieldUnitCount(pIdx) == 0,
        // These two take a face-down ally when nothing is chosen.
        ActionType.DoubleFieldCounters or ActionType.ReturnAllyForLife => a.Target == TargetType.TargetAlly && FieldUnitCount(pIdx) == 0,
        ActionType.GySearch_GyRecover => State.Players[pIdx].Graveyard.Count == 0,
        _ => EffectResolver.TargetsUnits(a) && !EffectResolver.AnyUnitToActOn(this, a, pIdx, -1),
    };

    // Runs a yielding rule action to its end, answering each prompt that has items with the default picks.
    private void RunWithDefaultPicks(IEnumerable<ChoicePrompt> sequence)
    {
        // Most rule actions with nothing to do hand back the empty array: no enumerator for those.
        if (ReferenceEquals(sequence, Array.Empty<ChoicePrompt>())) return;
        foreach (ChoicePrompt prompt in sequence)
        {
            if (prompt is { Items.Count: > 0 }) AutoApplyChoicePicks(prompt);
        }
    }

    private static int LastIndexOfSame(List<Card> cards, Card card)
    {
        for (int i = cards.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(cards[i], card)) return i;
        }

        return -1;
    }
}
