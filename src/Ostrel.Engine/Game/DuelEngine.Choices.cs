/*
 * Turns the decisions that rules and card steps ask for into ChoicePrompt objects, and files the
 * answers where other engine code reads them. The builders list candidates whose item indices are
 * hand, pile or slot positions. Picks go through ApplyChoicePicks into a Pending field or the
 * target queue, which ConsumeNextTarget empties in order. AutoApplyChoicePicks answers by default
 * along the same path, and TryDefaultActionTarget finds the same default target without a prompt,
 * so item order matters. Choices in PendingOpponentChoices bypass those fields: the
 * ApplyPendingOpponent methods carry them out on the state at once.
 */
using System.Globalization;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

// Prompts and their answers: the picks protocol, the default picks, the play preview,
// the shared prompt builders and the opponent choices queued for the human.
public sealed partial class DuelEngine
{
    /// <summary>A preset single target; nothing in the game sets it, but the rules still honour it.</summary>
    public SelectedTarget? PendingEffectTarget;

    /// <summary>Targets chosen through target prompts, consumed first in, first out.</summary>
    public List<SelectedTarget> PendingEffectTargetQueue = new();

    /// <summary>
    /// Added to a slot number to mark the side opposite the step's player; the low 16 bits keep the
    /// slot. Enemy slot 2 becomes 65538, and masking with 0xFFFF gives 2 again.
    /// </summary>
    internal const int EnemySlotFlag = 0x10000;
    /// <summary>
    /// Scratch list that AutoApplyChoicePicks clears and refills on each call. It must not be
    /// handed to code that keeps the reference, because the next default answer would change its
    /// contents.
    /// </summary>
    private readonly List<int> _defaultPicks = new();
    /// <summary>
    /// Bounds the loop in ForceResolvePendingOpponentChoices, since carrying out one choice
    /// destroys a unit and may lead to further choices.
    /// </summary>
    private const int MaxForcedOpponentChoices = 64;

    /// <summary>Files the picks of a prompt in its pending field. Nothing is validated here: the reader judges.</summary>
    public void ApplyChoicePicks(ChoicePrompt? prompt, List<int>? picks)
    {
        // A null list is no answer at all: it is neither recorded nor filed. An empty list is an
        // answer and is recorded.
        if (prompt is null || picks is null) return;
        // The recorder gets its own copy, taken before the picks are interpreted, so it holds the
        // raw indices (side flag included) and is unaffected when the caller reuses its list.
        PickRecorder?.Add(new List<int>(picks));

        switch (prompt.Kind)
        {
            // The list kinds replace whatever answer the field held and keep an empty list as it
            // is. The copy is needed because AutoApplyChoicePicks passes its reused scratch list.
            case ChoicePromptKind.DiscardFromHandForCost: PendingYellowDiscards = new List<int>(picks); break;
            case ChoicePromptKind.EraseFromGraveyardForCost: PendingGreenErases = new List<int>(picks); break;
            case ChoicePromptKind.SacrificeAlliesForCost: PendingSacrificeSlots = new List<int>(picks); break;
            case ChoicePromptKind.DiscardFromHandForEffect: PendingDiscardSelection = new List<int>(picks); break;
            case ChoicePromptKind.RecoverFromGraveyard: PendingGyRecoverSelection = new List<int>(picks); break;
            case ChoicePromptKind.RecoverFromOblivion: PendingOblivionSelection = new List<int>(picks); break;
            case ChoicePromptKind.PredictTopOfDeck: PendingTopSelection = new List<int>(picks); break;
            case ChoicePromptKind.DistributeDamageAmongEnemies: PendingDamageDistribution = new List<int>(picks); break;
            case ChoicePromptKind.ChooseModes: PendingModeChoices = new List<int>(picks); break;
            case ChoicePromptKind.TargetMultipleEnemies: PendingMultiEnemyTargets = new List<int>(picks); break;
            case ChoicePromptKind.TargetMultipleAllies: PendingMultiAllyTargets = new List<int>(picks); break;
            case ChoicePromptKind.DeployDugUpTo: PendingDugDeploySelection = new List<int>(picks); break;
            case ChoicePromptKind.DiscardToHandLimit: PendingHandLimitDiscards = new List<int>(picks); break;
            default:
                // The remaining kinds read one pick, so an empty list leaves the earlier value in
                // place and queues no target. Picks after the first are ignored. A kind without a
                // case below, such as OpponentPayLifeConsent, files nothing.
                if (picks.Count == 0) return;
                int first = picks[0];
                switch (prompt.Kind)
                {
                    case ChoicePromptKind.AttachFromHand: PendingAttachFromHandIdx = first; break;
                    case ChoicePromptKind.DeckSearch: PendingDeckSearchIdx = first; break;
                    case ChoicePromptKind.LookKeepOne: PendingLookKeepIndex = first; break;
                    // For the two confirm prompts the item with index 0 means yes: pick 0 is
                    // stored as 1, and any other pick as 0.
                    case ChoicePromptKind.ConfirmDeploySelfFromDiscard: PendingDeployFromDiscardConsent = first == 0 ? 1 : 0; break;
                    case ChoicePromptKind.ConfirmReturnDyingAlly: PendingReturnDyingConsent = first == 0 ? 1 : 0; break;
                    case ChoicePromptKind.TargetEnemyUnit:
                        // Enemy items carry EnemySlotFlag even when the prompt lists enemies
                        // alone, so the mask is needed to get back to a field slot. Targets are
                        // appended, not replaced, so several target prompts can be answered before
                        // the first is consumed.
                        PendingEffectTargetQueue.Add(new SelectedTarget { EnemySlot = first & 0xFFFF });
                        break;
                    case ChoicePromptKind.TargetAllyUnit:
                        PendingEffectTargetQueue.Add(new SelectedTarget { AllySlot = first & 0xFFFF });
                        break;
                    case ChoicePromptKind.TargetAnyUnit:
                        // Here the flag decides the side: 65537 becomes EnemySlot 1, while 1
                        // becomes AllySlot 1. UnitSlot is not set by a prompt answer.
                        PendingEffectTargetQueue.Add((first & EnemySlotFlag) != 0
                            ? new SelectedTarget { EnemySlot = first & 0xFFFF }
                            : new SelectedTarget { AllySlot = first & 0xFFFF });
                        break;
                }

                break;
        }
    }

    /// <summary>Delivers the default picks of a prompt (through <see cref="ApplyChoicePicks"/>, so they are recorded too).</summary>
    public void AutoApplyChoicePicks(ChoicePrompt? prompt)
    {
        // With nothing to pick, no answer is delivered or recorded, and the pending fields keep
        // what they held.
        if (prompt is null || prompt.Items.Count == 0) return;
        List<ChoicePrompt.Item> items = prompt.Items;
        // Every reader copies the picks, so one list serves every default answer.
        List<int> picks = _defaultPicks;
        picks.Clear();

        switch (prompt.Kind)
        {
            case ChoicePromptKind.RecoverFromOblivion:
            case ChoicePromptKind.TargetMultipleEnemies:
            case ChoicePromptKind.TargetMultipleAllies:
            case ChoicePromptKind.DeployDugUpTo:
                // Takes the first items in list order, up to Count. With Count 3 and two items,
                // both are picked; MinCount is not consulted.
                for (int i = 0; i < prompt.Count && i < items.Count; i++) picks.Add(items[i].Index);
                break;
            case ChoicePromptKind.DeckSearch:
            {
                // Takes the highest index whatever the order of the items: indices 4, 9 and 7 give
                // 9.
                int best = items[0].Index;
                for (int i = 1; i < items.Count; i++)
                {
                    if (items[i].Index > best) best = items[i].Index;
                }

                picks.Add(best);
                break;
            }
            case ChoicePromptKind.DistributeDamageAmongEnemies:
                if (prompt.Count >= 2)
                {
                    // Repeats the first item once per count instead of spreading the picks: Count
                    // 3 with a first item of index 1 gives 1, 1, 1.
                    for (int i = 0; i < prompt.Count; i++) picks.Add(items[0].Index);
                }
                else
                {
                    picks.Add(items[0].Index);
                }

                break;
            case ChoicePromptKind.ChooseModes:
                // A Count of zero or less still chooses the first mode, so the answer is not left
                // empty.
                if (prompt.Count <= 0) picks.Add(items[0].Index);
                else for (int i = 0; i < prompt.Count && i < items.Count; i++) picks.Add(items[i].Index);
                break;
            case ChoicePromptKind.ConfirmDeploySelfFromDiscard:
                // Index 0 is yes and 1 is no, matching how ApplyChoicePicks reads a confirm
                // prompt. The default agrees when the active player has a free slot to deploy
                // into.
                picks.Add(HasFreeFieldSlot(State.ActivePlayer) ? 0 : 1);
                break;
            default:
                // The first item is the default, so the order in which a builder lists its items
                // is part of the rules: reordering them changes what an automatic answer does.
                picks.Add(items[0].Index);
                break;
        }

        ApplyChoicePicks(prompt, picks);
    }

    /// <summary>
    /// The prompts that playing the active player's hand card will need, in answering order:
    /// costs first, then the prompts of its INSTANT (and, when asked, ENTER) steps. Changes nothing.
    /// </summary>
    public List<ChoicePrompt> PreviewPlayCardChoices(int handIdx, bool includeEnterEffectPrompts)
    {
        var list = new List<ChoicePrompt>();
        int p = State.ActivePlayer;
        PlayerState ps = State.Players[p];
        // An index outside the hand, or an empty entry, yields an empty list, which looks the same
        // as a card that needs no prompts.
        if (handIdx < 0 || handIdx >= ps.Hand.Count) return list;
        Card? card = ps.Hand[handIdx];
        if (card is null) return list;

        // Cost prompts are listed even when fewer cards are available than the cost asks for, so a
        // caller can meet one with fewer items than MinCount.
        if (card.CostYellow >= 1)
        {
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.DiscardFromHandForCost,
                Title = string.Create(Inv, $"DISCARD {card.CostYellow} CARD{Plural(card.CostYellow)} FROM HAND"),
                Count = card.CostYellow,
                MinCount = card.CostYellow,
            };
            for (int i = 0; i < ps.Hand.Count; i++)
            {
                // The played card cannot pay for itself. Indices stay positions in the full hand:
                // playing card 2 of a five-card hand offers 0, 1, 3 and 4.
                if (i == handIdx) continue;
                prompt.Items.Add(CardItem(i, ps.Hand[i]));
            }

            list.Add(prompt);
        }

        if (card.CostGreen >= 1)
        {
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.EraseFromGraveyardForCost,
                Title = string.Create(Inv, $"ERASE {card.CostGreen} CARD{Plural(card.CostGreen)} FROM GRAVEYARD"),
                Count = card.CostGreen,
                MinCount = card.CostGreen,
            };
            for (int i = 0; i < ps.Graveyard.Count; i++) prompt.Items.Add(CardItem(i, ps.Graveyard[i]));
            list.Add(prompt);
        }

        int sac = AdditionalSacrificeCost(card);
        if (sac >= 1)
        {
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.SacrificeAlliesForCost,
                Title = string.Create(Inv, $"SACRIFICE {sac} OTHER ALL{(sac == 1 ? "Y" : "IES")}"),
                Count = sac,
                MinCount = sac,
            };
            AddOwnUnitCostItems(prompt, ps);
            list.Add(prompt);
        }

        int discount = ReturnAllyCostDiscount(card);
        int units = FieldUnitCount(p);
        // Every unit may be returned, so Count is the number of units, while the minimum is the
        // number of returns ResolveReturnDiscount reports for this card. The answer is filed in
        // PendingMultiAllyTargets, as for any TargetMultipleAllies prompt.
        if (discount >= 1 && units >= 1)
        {
            var prompt = new ChoicePrompt
            {
                Kind = ChoicePromptKind.TargetMultipleAllies,
                Title = "RETURN ALLIES TO REDUCE COST",
                Count = units,
                MinCount = Math.Max(0, ResolveReturnDiscount(p, card, discount).Returned),
            };
            AddOwnUnitCostItems(prompt, ps);
            if (prompt.Items.Count > 0) list.Add(prompt);
        }

        // Effect prompts must follow the cost prompts and keep text order, because queued targets
        // are consumed first in, first out: swapping two target prompts would hand each step the
        // other's target.
        AddEffectPreviewPrompts(list, card, p, handIdx, includeEnterEffectPrompts);

        // Fills in the played card as the source for prompts whose builder left it empty.
        foreach (ChoicePrompt prompt in list)
        {
            if (string.IsNullOrEmpty(prompt.SourceCardId)) prompt.SourceCardId = card.Id;
        }

        return list;
    }

    /// <summary>
    /// Walks the sections and steps in text order and adds the prompts their steps call for.
    /// Single-target prompts may appear several times, since their answers queue up. Discard,
    /// graveyard, Oblivion and attach prompts are added at most once for the whole card, because a
    /// second answer would overwrite the first in its pending field.
    /// </summary>
    private void AddEffectPreviewPrompts(List<ChoicePrompt> list, Card card, int p, int handIdx, bool includeEnter)
    {
        IReadOnlyList<ParsedEffect> sections = EffectParser.SectionsOf(card);
        bool discardAdded = false, gyAdded = false, oblivionAdded = false, attachAdded = false;

        foreach (ParsedEffect section in sections)
        {
            // ENTER steps are previewed only on request; sections with other triggers are passed
            // over, since playing the card does not run them at once.
            if (section.Trigger != TriggerType.Instant && !(includeEnter && section.Trigger == TriggerType.Enter)) continue;
            // A unit's ENTER steps run once the unit has taken a slot.
            int ownSlotsTaken = section.Trigger == TriggerType.Enter && card.Type == CardType.Unit ? 1 : 0;
            // Tracks whether an earlier step of this section draws. A DiscardCards step after a
            // draw picks from a hand that does not exist yet, so it gets no preview: "draw 2, then
            // discard 1" is skipped, "discard 1, then draw 2" is not. The flag starts afresh with
            // each section.
            bool drawSeen = false;
            foreach (EffectAction action in section.Actions)
            {
                if (action.Action is ActionType.DrawCards or ActionType.DrawUntil) drawSeen = true;

                ChoicePromptKind? kind = StaticTargetKindOf(action);
                if (kind is not null)
                {
                    // The source slot is -1 because the card is still in hand and occupies no
                    // field slot; ownSlotsTaken tells the target check about the slot a unit will
                    // fill.
                    ChoicePrompt target = BuildUnitTargetPrompt(kind.Value, action, p, -1, ownSlotsTaken);
                    // A step with no possible target adds no prompt, so a caller does not wait for
                    // an answer nobody can give.
                    if (target.Items.Count > 0) list.Add(target);
                }

                if (action.Action == ActionType.DestroyMultipleByDef && BuildDestroySeveralPrompt(action, p, -1, ownSlotsTaken) is { } several)
                    list.Add(several);

                if (!discardAdded && IsPreviewDiscard(action.Action) && !(action.Action == ActionType.DiscardCards && drawSeen))
                {
                    ChoicePrompt? discard = BuildDiscardFromHandPrompt(action, p, handIdx);
                    // The flag is set only when a prompt is really added. If this step asks for
                    // more cards than the hand offers, a later discard step can still supply the
                    // card's discard prompt.
                    if (discard is not null && discard.Items.Count >= discard.MinCount)
                    {
                        list.Add(discard);
                        discardAdded = true;
                    }
                }

                if (!gyAdded && IsPreviewGraveyard(action.Action))
                {
                    ChoicePrompt? gy = BuildGyRecoverPrompt(action, p);
                    if (gy is not null && gy.Items.Count >= gy.MinCount)
                    {
                        list.Add(gy);
                        gyAdded = true;
                    }
                }

                if (!oblivionAdded && IsPreviewOblivion(action.Action))
                {
                    ChoicePrompt? ob = BuildOblivionPrompt(action, p);
                    if (ob is not null && ob.Items.Count >= ob.MinCount)
                    {
                        list.Add(ob);
                        oblivionAdded = true;
                    }
                }

                if (!attachAdded && action.Action == ActionType.AttachFromHand)
                {
                    // This builder returns a prompt even when the played card is the only one in
                    // hand; the count check then drops it, as it has no items for a minimum of
                    // one.
                    ChoicePrompt attach = BuildAttachFromHandPrompt(p, handIdx);
                    if (attach.Items.Count >= attach.MinCount)
                    {
                        list.Add(attach);
                        attachAdded = true;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The discard steps previewed while the card is still in hand. BuildDiscardFromHandPrompt
    /// gives DiscardForCrystal, DiscardToDamage and DiscardForCrystalsAndCounters an "up to" prompt
    /// and the others an exact count, so a new kind here also needs the right branch there.
    /// </summary>
    private static bool IsPreviewDiscard(ActionType t) => t is ActionType.DiscardCards or ActionType.HandToDeckDraw
        or ActionType.DiscardForCrystal or ActionType.DiscardToDamage or ActionType.DiscardForCrystalsAndCounters
        or ActionType.DiscardTriggerDraw;

    /// <summary>
    /// These steps share one prompt builder. Which cards it offers depends on the step's TokenName,
    /// not on which of these actions it is.
    /// </summary>
    private static bool IsPreviewGraveyard(ActionType t) => t is ActionType.ReturnGyToHand or ActionType.ReturnGyToField
        or ActionType.GySearch_GyRecover or ActionType.GyToDeck or ActionType.GyToHandMultiple or ActionType.DeployFromGy
        or ActionType.DeployMultipleFromGy or ActionType.GySupportToHand or ActionType.GyToHandThenDiscard;

    private static bool IsPreviewOblivion(ActionType t) => t is ActionType.OblivionToHand or ActionType.OblivionToDeck
        or ActionType.OblivionToDeckTop or ActionType.OblivionToDeckBottom or ActionType.OblivionToHandThenDiscard;

    /// <summary>The next chosen target: the queue first, then the preset target (which is cleared).</summary>
    public SelectedTarget? ConsumeNextTarget()
    {
        // While the queue has entries the preset stays untouched; it then serves the first call
        // that finds the queue empty. Without either, the result is null and the step has no
        // chosen target. Each call uses up one target, so it should be made once per targeting
        // step.
        if (PendingEffectTargetQueue.Count > 0)
        {
            SelectedTarget next = PendingEffectTargetQueue[0];
            PendingEffectTargetQueue.RemoveAt(0);
            return next;
        }

        SelectedTarget? preset = PendingEffectTarget;
        PendingEffectTarget = null;
        return preset;
    }

    /// <summary>Drops every pending answer and the queued SCRAP and erase triggers; used when a sequence is abandoned.</summary>
    public void ClearAllPendingChoices()
    {
        // A pending field added to the engine must be reset in this call or below it; otherwise an
        // answer from an abandoned sequence would be read by the next one.
        ClearPendingCostSelections();
        PendingLookKeepIndex = null;
        PendingHandLimitDiscards = null;
        PendingReturnDyingConsent = null;
        PendingScrapTriggers.Clear();
        PendingEraseTriggers.Clear();
    }

    /// <summary>Answers a queued sacrifice choice; an unusable slot falls back to the decider's weakest unit.</summary>
    public bool ApplyPendingOpponentSacrifice(ChoicePrompt? prompt, int slotIdx)
    {
        if (prompt is null) return false;
        // The prompt leaves the queue before any check, so an answer that comes to nothing is
        // still spent and is not asked again.
        PendingOpponentChoices.Remove(prompt);
        int d = prompt.DeciderPlayerIdx;
        // The cast turns negative numbers into huge ones, so this also rejects -1. The "active
        // player" meaning of -1 is not resolved here: a queued choice must name its decider.
        if ((uint)d > 1) return false;

        FieldSlot?[] field = State.Players[d].Field;
        // Covers a slot outside the field, an empty slot and a dead unit.
        // ForceResolvePendingOpponentChoices passes -1 on purpose to reach this fallback. Without
        // a living unit the method returns false and destroys nothing.
        if ((uint)slotIdx >= DuelConstants.FieldSize || field[slotIdx] is not { Alive: true })
        {
            slotIdx = WeakestAliveSlot(d);
            if (slotIdx < 0) return false;
        }

        // Logged before DestroyUnit, while the slot still holds the unit whose name is printed.
        AddLog(string.Create(Inv, $"  P{d + 1} sacrifices \"{field[slotIdx]!.Card?.Name}\" (chosen)"));
        DestroyUnit(d, slotIdx, "EFFECT");
        RecheckInjured(d);
        return true;
    }

    /// <summary>Answers a queued pay-life choice: paying destroys the source unit, declining does nothing.</summary>
    public bool ApplyPendingOpponentPayLife(ChoicePrompt? prompt, bool pay)
    {
        if (prompt is null) return false;
        PendingOpponentChoices.Remove(prompt);
        int d = prompt.DeciderPlayerIdx;
        if ((uint)d > 1) return false;

        int other = 1 - d;
        // A pay-life prompt carries its data in the general fields: the first item's index is the
        // slot of the unit at stake, on the field of the decider's opponent, and Count is the life
        // to pay. The index must be a plain slot; a flagged one would fail the range check and
        // count as no unit.
        int target = prompt.Items.Count > 0 ? prompt.Items[0].Index : -1;
        int cost = prompt.Count;
        PlayerState payer = State.Players[d];
        FieldSlot? unit = (uint)target < DuelConstants.FieldSize ? State.Players[other].Field[target] : null;

        // Payment must leave at least 1 life: with 3 life a cost of 2 is accepted and a cost of 3
        // is not. The unit is looked up again at answer time, so one that has died since the
        // prompt was queued costs nothing.
        if (pay && unit is { Alive: true } && cost < payer.Lp)
        {
            int before = payer.Lp;
            payer.Lp = Math.Max(0, Sat.Sub(payer.Lp, cost));
            AddLog(string.Create(Inv, $"  P{d + 1} pays {cost} life to destroy \"{unit.Card?.Name}\" (now {payer.Lp})"));
            // The payment is settled in full before the unit is destroyed, and the game-over check
            // comes last, so it sees the effects of both. The comparison passes false when a cost
            // of 0 left life unchanged.
            RecheckInjuredAfterLoss(d, payer.Lp < before);
            DestroyUnit(other, target, "EFFECT");
            CheckGameOver();
            return true;
        }

        // Reached by a refusal, by too little life and by a missing unit alike; the caller gets
        // false in each case and no state but the queue has changed.
        AddLog(string.Create(Inv, $"  P{d + 1} declines / cannot pay {cost} life"));
        return false;
    }

    /// <summary>Answers up to 64 queued opponent choices by default: pay-life declined, sacrifices the weakest unit.</summary>
    public void ForceResolvePendingOpponentChoices()
    {
        // Takes the head anew on each pass, so choices added while an earlier one is carried out
        // are answered too, until the queue is empty or the limit is reached.
        for (int pass = 0; pass < MaxForcedOpponentChoices && PendingOpponentChoices.Count > 0; pass++)
        {
            ChoicePrompt first = PendingOpponentChoices[0];
            if (first.Kind == ChoicePromptKind.OpponentPayLifeConsent) ApplyPendingOpponentPayLife(first, false);
            else ApplyPendingOpponentSacrifice(first, -1);
            // Both methods above have already removed the prompt once. This drops a second entry
            // of the same object at the head, so that it is not answered twice.
            if (PendingOpponentChoices.Count > 0 && ReferenceEquals(PendingOpponentChoices[0], first))
                PendingOpponentChoices.RemoveAt(0);
        }
    }

    /// <summary>
    /// The target prompt of a targeting action, built from the resolving player's side. When that
    /// player is not the active one, the prompt names them as decider: it is their effect.
    /// </summary>
    public ChoicePrompt? BuildPromptForActionTarget(EffectAction action, int sourceSlot, int pIdx)
    {
        // Null means the step needs no chosen target. A step that does need one but has no legal
        // unit gets a prompt without items instead, so callers should look at Items as well.
        ChoicePromptKind? kind = StaticTargetKindOf(action);
        if (kind is null) return null;
        ChoicePrompt prompt = BuildUnitTargetPrompt(kind.Value, action, pIdx, sourceSlot, 0);
        DecidedBy(prompt, pIdx);
        return prompt;
    }

    /// <summary>
    /// The target the default pick of <see cref="BuildPromptForActionTarget"/> queues, found without
    /// building the prompt; false when there is no prompt to answer (no target kind, or nothing to pick).
    /// </summary>
    internal bool TryDefaultActionTarget(EffectAction action, int sourceSlot, int pIdx, out SelectedTarget target)
    {
        // The target is null whenever the result is false. This method must mirror the item order
        // of BuildUnitTargetPrompt and the first-item default of AutoApplyChoicePicks. For "any
        // unit", an enemy in slot 1 wins over an ally in slot 0. Unlike the prompt path it queues
        // and records nothing; the caller does what is needed with the target.
        target = null!;
        ChoicePromptKind? kind = StaticTargetKindOf(action);
        if (kind is null) return false;
        int other = 1 - pIdx;
        // The prompt lists enemies before allies; the default pick is its first item.
        if (kind != ChoicePromptKind.TargetAllyUnit && FirstActedOn(action, pIdx, sourceSlot, other) is int enemy and >= 0)
        {
            target = DefaultEnemyTargets[enemy];
            return true;
        }

        if (kind != ChoicePromptKind.TargetEnemyUnit && FirstActedOn(action, pIdx, sourceSlot, pIdx) is int ally and >= 0)
        {
            target = DefaultAllyTargets[ally];
            return true;
        }

        return false;
    }

    // One target per slot, shared: nothing changes a target once it is chosen.
    private static readonly SelectedTarget[] DefaultEnemyTargets = SlotTargets(enemy: true);
    /// <summary>
    /// Indexed by slot and handed out by reference, so a caller that wrote to one would change the
    /// default for each later use of that slot.
    /// </summary>
    private static readonly SelectedTarget[] DefaultAllyTargets = SlotTargets(enemy: false);

    private static SelectedTarget[] SlotTargets(bool enemy)
    {
        var targets = new SelectedTarget[DuelConstants.FieldSize];
        for (int i = 0; i < targets.Length; i++) targets[i] = enemy ? new SelectedTarget { EnemySlot = i } : new SelectedTarget { AllySlot = i };
        return targets;
    }

    /// <summary>
    /// Returns the lowest slot on that side the step can act on, or -1. It asks the same CanActOn
    /// question as AddFieldItems, with no own slots taken, which keeps it in line with
    /// BuildPromptForActionTarget.
    /// </summary>
    private int FirstActedOn(EffectAction action, int pIdx, int sourceSlot, int side)
    {
        if ((uint)side > 1) return -1;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (EffectResolver.CanActOn(this, action, pIdx, sourceSlot, side, i, 0)) return i;
        }

        return -1;
    }

    /// <summary>
    /// The prompt of a step that destroys several enemies, when more qualify than it destroys:
    /// exactly that many to pick among the ones it can act on. None when it destroys all of them.
    /// </summary>
    internal ChoicePrompt? BuildDestroySeveralPrompt(EffectAction action, int pIdx, int sourceSlot, int ownSlotsTaken = 0)
    {
        int n = action.Value;
        int other = 1 - pIdx;
        List<int> slots = EffectResolver.SlotsToActOn(this, action, pIdx, sourceSlot, other, ownSlotsTaken);
        // With Value 2, three qualifying enemies need a choice, while two or fewer do not. A Value
        // of zero or less gives no prompt either.
        if (n <= 0 || slots.Count <= n) return null;
        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.TargetMultipleEnemies,
            Title = string.Create(Inv, $"CHOOSE {n} TO DESTROY"),
            Count = n,
            MinCount = n,
        };
        // The indices are plain slots without EnemySlotFlag, unlike those from AddFieldItems,
        // because ApplyChoicePicks files a multi-target list without masking it.
        foreach (int slot in slots) prompt.Items.Add(FieldItem(State.Players[other].Field[slot]!, slot, false, slot));
        DecidedBy(prompt, pIdx);
        return prompt;
    }

    // It is their effect: a player other than the active one decides it.
    private void DecidedBy(ChoicePrompt prompt, int pIdx)
    {
        if (pIdx != State.ActivePlayer && (uint)pIdx <= 1) prompt.DeciderPlayerIdx = pIdx;
    }

    /// <summary>
    /// Offers the whole Oblivion pile, or returns null when it is empty. The count is at least 1
    /// and at most the pile: Value 0 asks for 1, and Value 5 with three cards asks for 3. Moves to
    /// the deck and plain OblivionToHand accept no picks at all; OblivionToHandThenDiscard demands
    /// the full count.
    /// </summary>
    internal ChoicePrompt? BuildOblivionPrompt(EffectAction op, int pIdx)
    {
        List<Card> ob = State.Players[pIdx].Oblivion;
        if (ob.Count == 0) return null;
        int k = Math.Min(Math.Max(1, op.Value), ob.Count);
        bool toDeck = op.Action is ActionType.OblivionToDeck or ActionType.OblivionToDeckTop or ActionType.OblivionToDeckBottom;
        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.RecoverFromOblivion,
            Title = toDeck
                ? string.Create(Inv, $"CHOOSE UP TO {k} FROM OBLIVION")
                : string.Create(Inv, $"RECOVER {k} FROM OBLIVION"),
            Count = k,
            MinCount = toDeck || op.Action == ActionType.OblivionToHand ? 0 : k,
        };
        for (int i = 0; i < ob.Count; i++) prompt.Items.Add(CardItem(i, ob[i]));
        return prompt;
    }

    /// <summary>
    /// Offers the entire hand, with no played card to leave out, and caps the count at the hand
    /// size: a discard of 3 with two cards in hand asks for 2. An empty hand gives null.
    /// </summary>
    internal ChoicePrompt? BuildDiscardForEffectPrompt(int pIdx, int n)
    {
        List<Card> hand = State.Players[pIdx].Hand;
        if (hand.Count == 0) return null;
        int k = Math.Min(Math.Max(1, n), hand.Count);
        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.DiscardFromHandForEffect,
            Title = string.Create(Inv, $"DISCARD {k} CARD{Plural(k)} FROM HAND"),
            Count = k,
            MinCount = k,
        };
        // Listed from the last card backwards, so the default answer, which takes the first item,
        // discards the card at the end of the hand. The indices remain true hand positions.
        for (int i = hand.Count - 1; i >= 0; i--) prompt.Items.Add(CardItem(i, hand[i]));
        return prompt;
    }

    // Prompts are built by the thousand in a search, which answers them without reading a word:
    // the few distinct subtitles with small numbers are kept once made (racing writers store equal strings).
    private const int SubtitleCosts = 16;
    private const int SubtitlePowers = 32;
    /// <summary>
    /// One entry per colour, cost and power column, 8 × 16 × 33 = 4224 in all. Entries start null
    /// and are filled on first use, then shared by every card with the same key.
    /// </summary>
    private static readonly string?[] CardSubtitlesMade = new string?[8 * SubtitleCosts * (SubtitlePowers + 1)];
    private static readonly string?[] FieldSubtitlesMade = new string?[2 * DuelConstants.FieldSize * SubtitlePowers];

    /// <summary>The list subtitle of a card: colour and own-colour cost, then SUPPORT or its power.</summary>
    internal static string? CardListSubtitle(Card? card)
    {
        if (card is null) return null;
        int colour = (int)card.Color;
        // Gray cards show no cost in their subtitle, so they are keyed under cost 0 and share
        // entries whatever they cost. The key has to cover everything the text shows; a new part
        // in the subtitle needs a new part here.
        int cost = card.Color == CardColor.Gray ? 0 : card.CostFor(card.Color);
        int power = card.Type == CardType.Support ? SubtitlePowers : card.Power;
        // Values that do not fit the table get a freshly built string. The casts make negative
        // numbers huge, so they take this way too instead of giving a negative index.
        if ((uint)colour >= 8 || (uint)cost >= SubtitleCosts || (uint)power > SubtitlePowers) return MakeCardListSubtitle(card);
        return CardSubtitlesMade[((colour * SubtitleCosts) + cost) * (SubtitlePowers + 1) + power] ??= MakeCardListSubtitle(card);
    }

    /// <summary>
    /// A gray unit of power 4 reads "GRAY · 4" and a gray support "GRAY · SUPPORT"; other colours
    /// put their own-colour cost after the name.
    /// </summary>
    private static string MakeCardListSubtitle(Card card)
    {
        string colour = card.Color == CardColor.Gray
            ? "GRAY"
            : string.Create(Inv, $"{card.Color.ToString().ToUpperInvariant()} {card.CostFor(card.Color)}");
        return card.Type == CardType.Support
            ? colour + " · SUPPORT"
            : string.Create(Inv, $"{colour} · {card.Power}");
    }

    // The units the step can act on, enemies before allies, in slot order.
    private ChoicePrompt BuildUnitTargetPrompt(ChoicePromptKind kind, EffectAction action, int pIdx, int sourceSlot, int ownSlotsTaken)
    {
        var prompt = new ChoicePrompt { Kind = kind, Count = 1, MinCount = 1 };
        int other = 1 - pIdx;
        // Covers the three kinds StaticTargetKindOf can return; another kind would come back
        // without a title or items.
        switch (kind)
        {
            case ChoicePromptKind.TargetAnyUnit:
                prompt.Title = "TARGET ANY UNIT";
                // Enemies go in first, so the default pick for "any unit" is an enemy whenever one
                // can be targeted. TryDefaultActionTarget relies on this order.
                AddFieldItems(prompt, action, pIdx, sourceSlot, other, ownSlotsTaken);
                AddFieldItems(prompt, action, pIdx, sourceSlot, pIdx, ownSlotsTaken);
                break;
            case ChoicePromptKind.TargetAllyUnit:
                // A negative source slot means the source is not on the field, as in the play
                // preview, so there is no unit for "another" to refer to.
                prompt.Title = sourceSlot < 0 ? "TARGET A FRIENDLY UNIT" : "TARGET ANOTHER FRIENDLY UNIT";
                AddFieldItems(prompt, action, pIdx, sourceSlot, pIdx, ownSlotsTaken);
                break;
            case ChoicePromptKind.TargetEnemyUnit:
                prompt.Title = "TARGET AN ENEMY UNIT";
                AddFieldItems(prompt, action, pIdx, sourceSlot, other, ownSlotsTaken);
                break;
        }

        return prompt;
    }

    // Slot codes are seen from the step's player: its own slots plain, the other's flagged.
    private void AddFieldItems(ChoicePrompt prompt, EffectAction action, int pIdx, int sourceSlot, int side, int ownSlotsTaken)
    {
        // The opposing side is worked out as 1 - pIdx, so an invalid player number also gives an
        // invalid side; it then adds no items.
        if ((uint)side > 1) return;
        bool ally = side == pIdx;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            // The line below reads the slot without a null check, so CanActOn has to refuse empty
            // slots.
            if (!EffectResolver.CanActOn(this, action, pIdx, sourceSlot, side, i, ownSlotsTaken)) continue;
            prompt.Items.Add(FieldItem(State.Players[side].Field[i]!, i, ally, ally ? i : i + EnemySlotFlag));
        }
    }

    // The number is the unit's current power, the one its card shows and every "def" condition reads.
    private ChoicePrompt.Item FieldItem(FieldSlot s, int slot, bool ally, int index) => new()
    {
        Index = index,
        CardId = s.CardId,
        Subtitle = FieldSubtitle(slot, ally, EffectivePower(s)),
    };

    private static string FieldSubtitle(int slot, bool ally, int power)
    {
        // Powers below 0 or from 32 up are built each time, so an unusual value costs a string but
        // cannot index outside the table.
        if ((uint)slot >= DuelConstants.FieldSize || (uint)power >= SubtitlePowers) return MakeFieldSubtitle(slot, ally, power);
        // Orders the table by side, slot and power: an ally in slot 2 with power 5 lands at (1 × 3
        // + 2) × 32 + 5 = 165.
        int i = ((ally ? 1 : 0) * DuelConstants.FieldSize + slot) * SubtitlePowers + power;
        return FieldSubtitlesMade[i] ??= MakeFieldSubtitle(slot, ally, power);
    }

    /// <summary>
    /// Slots are counted from 1 for the player: an enemy in slot 0 with power 4 reads "ENEMY · SLOT
    /// 1 · 4".
    /// </summary>
    private static string MakeFieldSubtitle(int slot, bool ally, int power) =>
        string.Create(Inv, $"{(ally ? "ALLY" : "ENEMY")} · SLOT {slot + 1} · {power}");

    /// <summary>
    /// Gives the prompt kind for steps where a player picks one unit. Targets such as Self,
    /// EachEnemy or RandomEnemy need no pick and give null. DestroyMultipleByDef is excluded
    /// whatever its target, since BuildDestroySeveralPrompt asks for it, and it would otherwise be
    /// asked twice.
    /// </summary>
    private static ChoicePromptKind? StaticTargetKindOf(EffectAction action) =>
        action.Action == ActionType.DestroyMultipleByDef ? null : action.Target switch
        {
            TargetType.TargetEnemy => ChoicePromptKind.TargetEnemyUnit,
            TargetType.TargetAlly or TargetType.AnotherAlly => ChoicePromptKind.TargetAllyUnit,
            TargetType.TargetUnit => ChoicePromptKind.TargetAnyUnit,
            _ => null,
        };

    /// <summary>
    /// Used by the play preview, where the played card is still in hand and so is not counted or
    /// offered; with no other card there is null.
    /// </summary>
    private ChoicePrompt? BuildDiscardFromHandPrompt(EffectAction op, int pIdx, int playedHandIdx)
    {
        List<Card> hand = State.Players[pIdx].Hand;
        int others = hand.Count - 1;
        if (others <= 0) return null;

        var prompt = new ChoicePrompt { Kind = ChoicePromptKind.DiscardFromHandForEffect };
        if (op.Action is ActionType.DiscardForCrystal or ActionType.DiscardToDamage or ActionType.DiscardForCrystalsAndCounters)
        {
            // A Value of zero or less means any number. With three other cards, Value 0 and Value
            // 5 both allow up to 3, and Value 2 allows up to 2; one card is the least that
            // answers.
            int v = op.Value <= 0 ? others : op.Value;
            prompt.Count = Math.Min(others, Math.Max(1, v));
            prompt.MinCount = 1;
            prompt.Title = string.Create(Inv, $"DISCARD UP TO {prompt.Count} CARD{Plural(prompt.Count)} FROM HAND");
        }
        else
        {
            // The exact count is not capped at the hand. Value 3 with two other cards wants 3 from
            // two items, and AddEffectPreviewPrompts leaves such a prompt out.
            prompt.Count = Math.Max(1, op.Value);
            prompt.MinCount = prompt.Count;
            prompt.Title = string.Create(Inv, $"DISCARD {prompt.Count} CARD{Plural(prompt.Count)} FROM HAND");
        }

        for (int i = 0; i < hand.Count; i++)
        {
            if (i != playedHandIdx) prompt.Items.Add(CardItem(i, hand[i]));
        }

        return prompt;
    }

    private ChoicePrompt? BuildGyRecoverPrompt(EffectAction op, int pIdx)
    {
        List<Card> gy = State.Players[pIdx].Graveyard;
        if (gy.Count == 0) return null;
        CardType? filter = op.TokenName switch
        {
            "support" => CardType.Support,
            "unit" => CardType.Unit,
            _ => null,
        };

        var prompt = new ChoicePrompt { Kind = ChoicePromptKind.RecoverFromGraveyard };
        // Filtering does not renumber: a graveyard of unit, support, unit filtered to units offers
        // indices 0 and 2, which are positions in the whole pile.
        for (int i = 0; i < gy.Count; i++)
        {
            Card c = gy[i];
            if (filter is null || (c is not null && c.Type == filter.Value)) prompt.Items.Add(CardItem(i, c!));
        }

        if (prompt.Items.Count == 0) return null;
        // Capped by the cards that pass the filter, not by the pile, so Value 3 with two matching
        // cards asks for 2 and the prompt can always be answered in full.
        int k = Math.Min(Math.Max(1, op.Value), prompt.Items.Count);
        string what = filter switch { CardType.Unit => "UNIT", CardType.Support => "SUPPORT", _ => "CARD" };
        prompt.Title = string.Create(Inv, $"RECOVER {k} {what}{Plural(k)} FROM GRAVEYARD");
        prompt.Count = k;
        prompt.MinCount = k;
        return prompt;
    }

    private ChoicePrompt BuildAttachFromHandPrompt(int pIdx, int playedHandIdx)
    {
        List<Card> hand = State.Players[pIdx].Hand;
        var prompt = new ChoicePrompt
        {
            Kind = ChoicePromptKind.AttachFromHand,
            Title = "ATTACH 1 CARD FROM HAND",
            Count = 1,
            MinCount = 1,
        };
        for (int i = 0; i < hand.Count; i++)
        {
            if (i != playedHandIdx) prompt.Items.Add(CardItem(i, hand[i]));
        }

        return prompt;
    }

    /// <summary>
    /// Lists own living units as payment, with plain slot numbers as indices. The subtitle shows
    /// BasePower, whereas target prompts show the effective power.
    /// </summary>
    private static void AddOwnUnitCostItems(ChoicePrompt prompt, PlayerState ps)
    {
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = ps.Field[i];
            if (s is null || !s.Alive || s.Card is null) continue;
            prompt.Items.Add(new ChoicePrompt.Item
            {
                Index = i,
                CardId = s.CardId,
                Subtitle = string.Create(Inv, $"SLOT {i + 1} · {s.BasePower}"),
            });
        }
    }

    /// <summary>
    /// Tolerates a null card: the item keeps its index but has no id or subtitle, so the positions
    /// of the other items still hold.
    /// </summary>
    private static ChoicePrompt.Item CardItem(int index, Card card) =>
        new() { Index = index, CardId = card?.Id, Subtitle = CardListSubtitle(card) };

    private static string Plural(int n) => n == 1 ? "" : "S";

    // The living unit with the lowest effective power, the lowest slot on ties; -1 when none.
    private int WeakestAliveSlot(int playerIdx)
    {
        // Compares effective power, so bonuses and losses count. The strict comparison keeps the
        // earlier slot: powers 4, 2 and 2 give slot 1.
        FieldSlot?[] field = State.Players[playerIdx].Field;
        int best = -1, bestPower = int.MaxValue;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = field[i];
            if (s is null || !s.Alive) continue;
            int power = EffectivePower(s);
            if (power < bestPower)
            {
                best = i;
                bestPower = power;
            }
        }

        return best;
    }
}
