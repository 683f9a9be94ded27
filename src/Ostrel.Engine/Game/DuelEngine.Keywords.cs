using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

// Keyword triggers (ROT, SCRAP, erase, INJURED), the whenever hooks of the other units,
// and the passive buffs and keyword flags derived from the field and life points.
public sealed partial class DuelEngine
{
    private const int InjuredBelowLp = 6;
    private const int DefaultLifeThreshold = 5;
    private const string DefendingFilter = "DEFENDING_FILTER";

    /// <summary>Announces a loss of life points: the LpChanged event, then the player's WheneverLifeLost sections.</summary>
    public void NotifyLifeLost(int playerIdx)
    {
        if ((uint)playerIdx > 1) return;
        AnnounceLifeLost(playerIdx, watched: true);
    }

    // The INJURED recheck after the player's life points changed, then, when they fell (lost), the
    // announcement of the loss. The recheck changes nothing a look for WheneverLifeLost sections reads,
    // so its walk also tells whether the announcement has any section to run.
    internal void RecheckInjuredAfterLoss(int playerIdx, bool lost)
    {
        if ((uint)playerIdx > 1) return;
        bool watched = RecheckInjured(playerIdx, TriggerType.WheneverLifeLost);
        if (lost) AnnounceLifeLost(playerIdx, watched);
    }

    private void AnnounceLifeLost(int playerIdx, bool watched)
    {
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.LpChanged, playerIdx, -1, -1, -1, null, State.Players[playerIdx].Lp, null));
        if (watched) ReactAll(playerIdx, -1, TriggerType.WheneverLifeLost);
    }

    /// <summary>Announces n discarded cards to the player's WheneverDiscard sections (X = n there).</summary>
    public void NotifyDiscard(int playerIdx, int count)
    {
        if (count <= 0 || (uint)playerIdx > 1 || !AnyAllyReacts(playerIdx, -1, TriggerType.WheneverDiscard)) return;
        int saved = LastDiscardCount;
        LastDiscardCount = count;
        try
        {
            ReactAll(playerIdx, -1, TriggerType.WheneverDiscard);
        }
        finally
        {
            LastDiscardCount = saved;
        }
    }

    public void NotifyEnemyDestroyed(int controllerIdx)
    {
        if ((uint)controllerIdx > 1) return;
        ReactAll(controllerIdx, -1, TriggerType.WheneverEnemyDestroyed);
    }

    public void NotifyAllyAttacked(int controllerIdx, int attackerSlot)
    {
        if ((uint)controllerIdx > 1 || !AnyAllyReacts(controllerIdx, attackerSlot, TriggerType.WheneverAllyAttacks)) return;
        ReactToAllyAttack(controllerIdx, attackerSlot);
    }

    // The WheneverAllyAttacks sections of the controller's other units, once one is known to react.
    private void ReactToAllyAttack(int controllerIdx, int attackerSlot)
    {
        int saved = LastAttackingAllySlot;
        LastAttackingAllySlot = attackerSlot;
        try
        {
            ReactAll(controllerIdx, attackerSlot, TriggerType.WheneverAllyAttacks);
        }
        finally
        {
            LastAttackingAllySlot = saved;
        }
    }

    public void NotifyAllyEntered(int controllerIdx, int enteringSlot)
    {
        if ((uint)controllerIdx > 1
            || !AnyAllyReacts(controllerIdx, enteringSlot, TriggerType.WheneverAllyEnters, TriggerType.WheneverYouDeployAlly)) return;
        int saved = LastEnteringAllySlot;
        LastEnteringAllySlot = enteringSlot;
        try
        {
            FieldSlot?[] field = State.Players[controllerIdx].Field;
            for (int i = 0; i < DuelConstants.FieldSize; i++)
            {
                if (i == enteringSlot) continue;
                if (IsReactingUnit(field[i], TriggerType.WheneverAllyEnters))
                    EffectResolver.Resolve(this, controllerIdx, i, TriggerType.WheneverAllyEnters, null, null);
                if (IsReactingUnit(field[i], TriggerType.WheneverYouDeployAlly))
                    EffectResolver.Resolve(this, controllerIdx, i, TriggerType.WheneverYouDeployAlly, null, null);
            }
        }
        finally
        {
            LastEnteringAllySlot = saved;
        }
    }

    public void NotifyDrew(int controllerIdx, int count)
    {
        if (count <= 0 || (uint)controllerIdx > 1 || !AnyAllyReacts(controllerIdx, -1, TriggerType.WheneverDraw)) return;
        int saved = LastDrawCount;
        LastDrawCount = count;
        try
        {
            ReactAll(controllerIdx, -1, TriggerType.WheneverDraw);
        }
        finally
        {
            LastDrawCount = saved;
        }
    }

    /// <summary>The WheneverAllyDies sections of the controller's other units, each unit's prompts in turn.</summary>
    public IEnumerable<ChoicePrompt> NotifyAllyDiedYielding(int controllerIdx, Card? dyingCard, int dyingSlot)
    {
        if ((uint)controllerIdx > 1 || AnyAllyReacts(controllerIdx, dyingSlot, TriggerType.WheneverAllyDies))
            return NotifyAllyDiedReactionsYielding(controllerIdx, dyingCard, dyingSlot);

        // No ally reacts: only the remembered dying ally is left as the reactions would leave it.
        LastDyingAllyCard = null;
        LastDyingAllyOwner = -1;
        return Array.Empty<ChoicePrompt>();
    }

    private bool AnyAllyReacts(int controllerIdx, int exceptSlot, TriggerType trigger) =>
        AnyAllyReacts(controllerIdx, exceptSlot, trigger, trigger);

    // Whether another unit reacts to either trigger, in one walk over the field.
    private bool AnyAllyReacts(int controllerIdx, int exceptSlot, TriggerType trigger, TriggerType orTrigger)
    {
        FieldSlot?[] field = State.Players[controllerIdx].Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i != exceptSlot && IsReactingUnit(field[i], trigger, orTrigger)) return true;
        }

        return false;
    }

    private IEnumerable<ChoicePrompt> NotifyAllyDiedReactionsYielding(int controllerIdx, Card? dyingCard, int dyingSlot)
    {
        if ((uint)controllerIdx > 1) yield break;
        LastDyingAllyCard = dyingCard;
        LastDyingAllyOwner = controllerIdx;
        FieldSlot?[] field = State.Players[controllerIdx].Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i == dyingSlot || field[i] is not { Alive: true, IsFaceDown: false }) continue;
            foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, controllerIdx, i, TriggerType.WheneverAllyDies, null, null))
                yield return prompt;
        }

        LastDyingAllyCard = null;
        LastDyingAllyOwner = -1;
    }

    public void NotifyAllyDied(int controllerIdx, Card? dyingCard, int dyingSlot) =>
        RunWithDefaultPicks(NotifyAllyDiedYielding(controllerIdx, dyingCard, dyingSlot));

    // Slots 0 to 2 read afresh each step: earlier reactions may have changed the field. A unit
    // without a section for the trigger is passed by here; the resolver would find nothing to run.
    private void ReactAll(int playerIdx, int exceptSlot, TriggerType trigger)
    {
        FieldSlot?[] field = State.Players[playerIdx].Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i != exceptSlot && IsReactingUnit(field[i], trigger)) EffectResolver.Resolve(this, playerIdx, i, trigger, null, null);
        }
    }

    private static bool IsReactingUnit(FieldSlot? s, TriggerType trigger) => IsReactingUnit(s, trigger, trigger);

    private static bool IsReactingUnit(FieldSlot? s, TriggerType trigger, TriggerType orTrigger) =>
        s is { Alive: true, IsFaceDown: false, Card: { } card } && CardRuleFacts.Of(card).HasSection(trigger, orTrigger);

    /// <summary>Switches INJURED blocks by the player's life points, then rebuilds both kinds of passive.</summary>
    public void RecheckInjured(int playerIdx)
    {
        if ((uint)playerIdx > 1) return;
        RecheckInjured(playerIdx, TriggerType.None);
    }

    // The recheck, which also tells whether a living face-up unit there has a section of the watched
    // trigger: the recheck changes only INJURED states, buffs and keyword flags.
    private bool RecheckInjured(int playerIdx, TriggerType watched)
    {
        PlayerState ps = State.Players[playerIdx];
        FieldSlot?[] field = ps.Field;
        bool low = ps.Lp < InjuredBelowLp;
        bool anyGrant = false, watching = false;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = field[i];
            if (s is not null) anyGrant |= RecheckUnit(playerIdx, i, s, low, watched, ref watching);
        }

        if (anyGrant) ApplyGrants(playerIdx, injuredToo: true);
        return watching;
    }

    // One unit's part of the INJURED recheck: its block switched by the life points (low), both kinds
    // of passive output cleared; whether its grants would add anything. watching is set when it has
    // a section of the watched trigger.
    private bool RecheckUnit(int playerIdx, int slot, FieldSlot s, bool low, TriggerType watched, ref bool watching)
    {
        if (s.Alive)
        {
            bool on = low && KeywordPredicate.HasInjuredTrigger(s.Card);
            if (on && !s.InjuredActive)
                EmitEvent(EngineEvent.Make(EngineEventKind.KeywordTriggered, playerIdx, slot, -1, -1, s.CardId, 0, "INJURED"));
            s.InjuredActive = on;
        }

        s.InjuredPowerBuff = 0;
        s.InjuredKeywordFlags = Keyword.None;
        CardRuleFacts? facts = ActiveFacts(s);
        ClearPassive(s, facts, watched, ref watching);
        return GrantsAny(s, facts, injuredToo: true);
    }

    private void ApplyConditionalStats(int playerIdx, int sourceSlot, EffectAction action)
    {
        FieldSlot?[] field = State.Players[playerIdx].Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (Receives(action.Target, sourceSlot, i) && field[i] is { Alive: true } r) r.InjuredPowerBuff = Sat.Add(r.InjuredPowerBuff, action.Value);
        }
    }

    private void ApplyConditionalKeyword(int playerIdx, int sourceSlot, TargetType target, Keyword kw)
    {
        FieldSlot?[] field = State.Players[playerIdx].Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (Receives(target, sourceSlot, i) && field[i] is { Alive: true } r) r.InjuredKeywordFlags |= kw;
        }
    }

    /// <summary>Rebuilds the PASSIVE power buffs and keyword flags of the player's units from nothing.</summary>
    internal void RebuildContinuousPassives(int playerIdx)
    {
        if ((uint)playerIdx > 1) return;
        RebuildContinuousPassives(playerIdx, TriggerType.None);
    }

    // The rebuild, which also tells whether a living face-up unit there reacts to the trigger: the
    // rebuild changes only buffs and keyword flags, so the answer read in its walk stands after it.
    private bool RebuildContinuousPassives(int playerIdx, TriggerType watched)
    {
        FieldSlot?[] field = State.Players[playerIdx].Field;
        bool anyGrant = false, watching = false;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (field[i] is { } s) anyGrant |= ClearPassive(s, ActiveFacts(s), watched, ref watching);
        }

        if (anyGrant) ApplyGrants(playerIdx, injuredToo: false);
        return watching;
    }

    // One unit's part of the rebuild's clearing walk, facts being its ActiveFacts: whether its grants
    // would add anything; watching is set when it reacts to the watched trigger.
    private static bool ClearPassive(FieldSlot s, CardRuleFacts? facts, TriggerType watched, ref bool watching)
    {
        s.PassivePowerBuff = 0;
        s.PassiveKeywordFlags = Keyword.None;
        watching |= facts is not null && watched != TriggerType.None && facts.HasSection(watched);
        return GrantsAny(s, facts, injuredToo: false);
    }

    // Whether a rebuild's second walk would add anything for this unit. Most fields hold no unit
    // with a grant, and a rebuild is then the clearing walk alone.
    private static bool GrantsAny(FieldSlot s, CardRuleFacts? facts, bool injuredToo) =>
        facts is not null && (facts.HasPassiveGrants || (injuredToo && s.InjuredActive && facts.HasInjuredGrants));

    // The answers for a living face-up unit's card, or null: only those units grant or react.
    private static CardRuleFacts? ActiveFacts(FieldSlot s) =>
        s.Alive && !s.IsFaceDown && s.Card is not null ? CardRuleFacts.Of(s.Card) : null;

    // The grants of the living face-up units, slot by slot, onto outputs already cleared: the PASSIVE
    // ones, and with injuredToo the INJURED ones of the units whose INJURED block is on. The two kinds
    // are kept apart on the unit, so one walk adds both.
    private void ApplyGrants(int playerIdx, bool injuredToo)
    {
        PlayerState ps = State.Players[playerIdx];
        FieldSlot?[] field = ps.Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = field[i];
            if (s is null || !s.Alive || s.IsFaceDown || s.Card is null) continue;
            CardRuleFacts facts = CardRuleFacts.Of(s.Card);
            if (injuredToo && s.InjuredActive)
            {
                EffectAction[] injured = facts.InjuredGrants;
                for (int g = 0; g < injured.Length; g++)
                {
                    EffectAction action = injured[g];
                    if (action.Action == ActionType.GrantStats) ApplyConditionalStats(playerIdx, i, action);
                    else ApplyConditionalKeyword(playerIdx, i, action.Target, facts.InjuredGrantKeywords[g]);
                }
            }

            EffectAction[] grants = facts.PassiveGrants;
            for (int g = 0; g < grants.Length; g++)
            {
                EffectAction action = grants[g];
                if (action.Condition == ConditionType.IfLifeLe && ps.Lp > (action.ConditionValue ?? DefaultLifeThreshold)) continue;
                if (action.Action == ActionType.GrantKeyword) ApplyContinuousKeyword(playerIdx, i, action.Target, facts.PassiveGrantKeywords[g]);
                else ApplyContinuousStats(playerIdx, i, action);
            }
        }
    }

    // The attacking aura is not among the grants: it counts only while attacking.
    private void ApplyContinuousStats(int playerIdx, int sourceSlot, EffectAction action)
    {
        PlayerState ps = State.Players[playerIdx];
        int delta = action.UsesX && action.Target == TargetType.Self ? Sat.Mul(action.Value, ps.Hand.Count) : action.Value;
        bool defendingOnly = action.Keyword == DefendingFilter && action.Target != TargetType.Self;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (!Receives(action.Target, sourceSlot, i) || ps.Field[i] is not { Alive: true } r) continue;
            if (defendingOnly && !r.Defending) continue;
            r.PassivePowerBuff = Sat.Add(r.PassivePowerBuff, delta);
        }
    }

    private void ApplyContinuousKeyword(int playerIdx, int sourceSlot, TargetType target, Keyword kw)
    {
        FieldSlot?[] field = State.Players[playerIdx].Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (Receives(target, sourceSlot, i) && field[i] is { Alive: true } r) r.PassiveKeywordFlags |= kw;
        }
    }

    private static bool Receives(TargetType target, int sourceSlot, int slot) => target switch
    {
        TargetType.Self => slot == sourceSlot,
        TargetType.EachAlly => true,
        TargetType.EachOtherAlly => slot != sourceSlot,
        _ => false,
    };

    // Only the clause that makes a unit lose X/X, X being its owner's life total, scales power by life
    // points. It parses as a self stat grant of 0 that uses X; a stat grant "for each" something also
    // uses X but carries its own amount, and is counted by the passive rebuild instead.
    internal static bool HasContinuousLpScalePassive(Card card) => CardRuleFacts.Of(card).LpScale;

    /// <summary>ROT: a card erased from a graveyard resolves its ROT section at once.</summary>
    public void TriggerRot(int playerIdx, Card? card)
    {
        if (card is null || string.IsNullOrEmpty(card.Effect) || !KeywordPredicate.Has(card, Keyword.Rot)) return;
        if (TelemetryEnabled) AddLog("  ROT triggers from \"" + card.Name + "\"");
        EmitEvent(EngineEvent.Make(EngineEventKind.KeywordTriggered, playerIdx, -1, -1, -1, card.Id, 0, "ROT"));
        EffectResolver.Resolve(this, playerIdx, -1, TriggerType.Rot, null, card);
        RecheckInjured(playerIdx);
    }

    /// <summary>Queues the SCRAP trigger of a discarded card that has one; it runs at the next drain.</summary>
    internal void EnqueueScrapIfApplicable(int playerIdx, Card? card)
    {
        if (card is null || !KeywordPredicate.Has(card, Keyword.Scrap)) return;
        EmitEvent(EngineEvent.Make(EngineEventKind.KeywordTriggered, playerIdx, -1, -1, -1, card.Id, 0, "SCRAP"));
        PendingScrapTriggers.Add((playerIdx, card));
    }

    /// <summary>
    /// Resolves the queued SCRAP triggers in order, handing out their prompts. Works on a copy:
    /// triggers queued meanwhile wait for the next drain.
    /// </summary>
    internal IEnumerable<ChoicePrompt> DrainPendingScrapTriggersYielding() =>
        PendingScrapTriggers.Count == 0 ? Array.Empty<ChoicePrompt>() : DrainScrapBatchYielding();

    // The queue is nearly always empty; only a non-empty one is worth an iterator.
    private IEnumerable<ChoicePrompt> DrainScrapBatchYielding()
    {
        if (PendingScrapTriggers.Count == 0) yield break;
        var batch = PendingScrapTriggers.ToArray();
        PendingScrapTriggers.Clear();

        foreach ((int p, Card card) in batch)
        {
            if (card is null) continue;
            foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, p, -1, TriggerType.Scrap, PendingEffectTarget, card))
                yield return prompt;
            // Only the printed keyword carries the rider, not a SCRAP heading in the text.
            if ((card.Keywords & Keyword.Scrap) != 0) ApplyScrapAutoRider(p);
        }
    }

    /// <summary>The synchronous drain: every prompt with items gets the default picks.</summary>
    internal void DrainPendingScrapTriggers() => RunWithDefaultPicks(DrainPendingScrapTriggersYielding());

    /// <summary>Queues the erase trigger of a card whose text speaks of being erased.</summary>
    internal void EnqueueEraseIfApplicable(int playerIdx, Card? card)
    {
        if (card is null || !MentionsErased(card)) return;
        PendingEraseTriggers.Add((playerIdx, card));
    }

    internal IEnumerable<ChoicePrompt> DrainPendingEraseTriggersYielding() =>
        PendingEraseTriggers.Count == 0 ? Array.Empty<ChoicePrompt>() : DrainEraseBatchYielding();

    private IEnumerable<ChoicePrompt> DrainEraseBatchYielding()
    {
        if (PendingEraseTriggers.Count == 0) yield break;
        var batch = PendingEraseTriggers.ToArray();
        PendingEraseTriggers.Clear();

        foreach ((int p, Card card) in batch)
        {
            if (card is null) continue;
            foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, p, -1, TriggerType.WheneverSelfErased, PendingEffectTarget, card))
                yield return prompt;
        }
    }

    /// <summary>The immediate form of the erase trigger.</summary>
    public void FireWheneverSelfErased(int pIdx, Card? erased)
    {
        if (erased is null || !MentionsErased(erased)) return;
        EffectResolver.Resolve(this, pIdx, -1, TriggerType.WheneverSelfErased, null, erased);
    }

    private static bool MentionsErased(Card card) =>
        card.Effect is { Length: > 0 } text && text.Contains("erased", StringComparison.OrdinalIgnoreCase);

    /// <summary>A printed SCRAP card puts one power counter on its player's strongest living unit.</summary>
    internal void ApplyScrapAutoRider(int playerIdx)
    {
        PlayerState ps = State.Players[playerIdx];
        FieldSlot?[] field = ps.Field;
        int best = -1;
        int bestPower = int.MinValue;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            FieldSlot? s = field[i];
            if (s is null || !s.Alive) continue;
            int power = EffectivePower(s);
            if (power > bestPower)
            {
                best = i;
                bestPower = power;
            }
        }

        if (best < 0) return;
        FieldSlot target = field[best]!;
        target.PowerTokens = Sat.Add(target.PowerTokens, 1);
        if (TelemetryEnabled)
            AddLog(string.Format(Inv, "  SCRAP rider: +1 power counter on \"{0}\" (now {1})", target.Card?.Name, target.PowerTokens));
        EmitEvent(EngineEvent.Make(EngineEventKind.UnitBuffed, playerIdx, -1, best, -1, target.CardId, 1, null));
    }

    /// <summary>Whether the unit has the keyword now: printed or granted, from passives, INJURED, or until end of turn.</summary>
    public bool HasEffectiveKeyword(FieldSlot? slot, Keyword keyword)
    {
        if (slot is null || keyword == Keyword.None) return false;
        if (((slot.PassiveFlags | slot.InjuredKeywordFlags | slot.PassiveKeywordFlags) & keyword) != 0) return true;
        return keyword switch
        {
            Keyword.Overrun => slot.HasOverrun || slot.TempOverrun,
            Keyword.Fly => slot.HasFly || slot.TempFly,
            Keyword.Dash => slot.HasDash || slot.TempDash,
            _ => false,
        };
    }

    private static bool HasTrigger(Card? card, TriggerType trigger) => card is not null && CardRuleFacts.Of(card).HasStepsFor(trigger);
}
