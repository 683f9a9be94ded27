using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;

namespace Ostrel.Engine.Game;

// Attacks, combat, defenders, abilities and the destruction of units.
public sealed partial class DuelEngine
{
    private const string AttackingFilter = "ATTACKING_FILTER";

    /// <summary>The unit's power now, read against its owner's current life points.</summary>
    public int EffectivePower(FieldSlot slot) => slot.EffectivePower(OwnerLp(slot, State.ActivePlayer));

    /// <summary>Extra ATK of an attacker from the attacking-aura clauses of its living face-up allies.</summary>
    public int AttackingAuraBonus(int ownerIdx, int attackerSlotIdx)
    {
        if ((uint)ownerIdx > 1) return 0;
        FieldSlot?[] field = State.Players[ownerIdx].Field;
        int bonus = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i == attackerSlotIdx) continue;
            FieldSlot? s = field[i];
            if (s is null || !s.Alive || s.IsFaceDown || s.Card is null || string.IsNullOrEmpty(s.Card.Effect)) continue;
            IReadOnlyList<ParsedEffect> sections = EffectParser.SectionsOf(s.Card);
            for (int si = 0; si < sections.Count; si++)
            {
                ParsedEffect section = sections[si];
                foreach (EffectAction action in section.Actions)
                {
                    if (action.Action == ActionType.GrantStats && action.Keyword == AttackingFilter) bonus += action.Value;
                }
            }
        }

        return bonus;
    }

    /// <summary>Whether the player has a declared defender (face-down ones included).</summary>
    public bool HasDefenders(int playerIdx)
    {
        if ((uint)playerIdx > 1) return false;
        FieldSlot?[] field = State.Players[playerIdx].Field;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (field[i] is { Alive: true, Defending: true }) return true;
        }

        return false;
    }

    public ActionResult CanAttack(int slotIdx)
    {
        if (State.Phase != DuelPhase.Play) return ActionResult.Fail("Not in PLAY phase", "duel_reason_not_play_phase");
        if (State.TurnNumber == 1) return ActionResult.Fail("Cannot attack on the first turn", "duel_reason_first_turn");
        if ((uint)slotIdx >= DuelConstants.FieldSize) return ActionResult.Fail("Invalid slot");
        FieldSlot? s = State.ActivePlayerState.Field[slotIdx];
        if (s is null || !s.Alive) return ActionResult.Fail("No alive unit in slot");
        if (s.IsFaceDown) return ActionResult.Fail("Face-down units cannot attack");
        if (s.Activated && s.ExtraActivations <= 0) return ActionResult.Fail("Unit already acted this turn", "duel_reason_already_acted");
        if (s.EnteredThisTurn && !HasEffectiveKeyword(s, Keyword.Dash))
            return ActionResult.Fail("Unit has summon sickness", "duel_reason_summon_sickness");
        return ActionResult.Pass();
    }

    public ActionResult CanDefend(int slotIdx)
    {
        if (State.Phase != DuelPhase.Play) return ActionResult.Fail("Not in PLAY phase", "duel_reason_not_play_phase");
        if ((uint)slotIdx >= DuelConstants.FieldSize) return ActionResult.Fail("Invalid slot");
        FieldSlot? s = State.ActivePlayerState.Field[slotIdx];
        if (s is null || !s.Alive) return ActionResult.Fail("No alive unit in slot");
        if (s.IsFaceDown) return ActionResult.Fail("Face-down units cannot defend");
        if (s.StopsDefending) return ActionResult.Fail("This unit cannot defend this turn", "duel_reason_cannot_defend");
        if (s.Activated && s.ExtraActivations <= 0) return ActionResult.Fail("Unit already acted this turn", "duel_reason_already_acted");
        return ActionResult.Pass();
    }

    public ActionResult CanActivateAbility(int slotIdx)
    {
        if (State.Phase != DuelPhase.Play) return ActionResult.Fail("Not in PLAY phase", "duel_reason_not_play_phase");
        if ((uint)slotIdx >= DuelConstants.FieldSize) return ActionResult.Fail("Invalid slot");
        FieldSlot? s = State.ActivePlayerState.Field[slotIdx];
        if (s is null || !s.Alive) return ActionResult.Fail("No alive unit in slot");
        if (s.IsFaceDown) return ActionResult.Fail("Face-down units cannot use abilities");
        if (s.UsedAbilityThisTurn && s.ExtraActivations <= 0) return ActionResult.Fail("Ability already used this turn");
        if (s.Activated && s.ExtraActivations <= 0) return ActionResult.Fail("Unit already acted this turn", "duel_reason_already_acted");
        if (s.EnteredThisTurn && !HasEffectiveKeyword(s, Keyword.Dash))
            return ActionResult.Fail("Unit has summon sickness", "duel_reason_summon_sickness");
        if (!HasTrigger(s.Card, TriggerType.Ability)) return ActionResult.Fail("Unit has no ABILITY");
        return ActionResult.Pass();
    }

    /// <summary>Attacks an enemy unit, or the opposing player when no target is given. Outcome in <see cref="LastAttackResult"/>.</summary>
    public IEnumerable<ChoicePrompt> AttackYielding(int attackerSlot, int? targetSlot = null)
    {
        ActionResult check = CanAttack(attackerSlot);
        if (!check.Ok)
        {
            LastAttackResult = check;
            yield break;
        }

        int a = State.ActivePlayer;
        int d = 1 - a;
        FieldSlot?[] atkField = State.Players[a].Field;
        FieldSlot?[] defField = State.Players[d].Field;
        bool defenders = HasDefenders(d);

        if (targetSlot is int t)
        {
            if ((uint)t >= DuelConstants.FieldSize)
            {
                LastAttackResult = ActionResult.Fail("Invalid target slot");
                yield break;
            }

            FieldSlot? target = defField[t];
            if (target is null || !target.Alive)
            {
                LastAttackResult = ActionResult.Fail("No alive unit in target slot");
                yield break;
            }

            if (target.IsFaceDown)
            {
                LastAttackResult = ActionResult.Fail("Cannot attack face-down cards directly");
                yield break;
            }

            if (defenders && !target.Defending)
            {
                LastAttackResult = ActionResult.Fail("Must target a defending unit");
                yield break;
            }

            // Only an ATTACK step reads the target: most attacks make none.
            SelectedTarget? chosen = HasTrigger(atkField[attackerSlot]?.Card, TriggerType.Attack) ? new SelectedTarget { EnemySlot = t } : null;
            foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, a, attackerSlot, TriggerType.Attack, chosen, null))
                yield return prompt;
            if (IsOver) { LastAttackResult = ActionResult.Pass(); yield break; }
            NotifyAllyAttacked(a, attackerSlot);
            if (IsOver) { LastAttackResult = ActionResult.Pass(); yield break; }
            FieldSlot? attacker = atkField[attackerSlot];
            if (attacker is not { Alive: true }) { LastAttackResult = ActionResult.Pass(); yield break; }
            if (defField[t] is not { Alive: true })
            {
                MarkAttackerAfterAttack(attacker);
                LastAttackResult = ActionResult.Pass();
                yield break;
            }

            foreach (ChoicePrompt prompt in ResolveCombatYielding(a, attackerSlot, d, t)) yield return prompt;
            LastAttackResult = ActionResult.Pass();
            yield break;
        }

        if (defenders)
        {
            LastAttackResult = ActionResult.Fail("Opponent has defenders");
            yield break;
        }

        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, a, attackerSlot, TriggerType.Attack, null, null))
            yield return prompt;
        if (IsOver || atkField[attackerSlot] is not { Alive: true }) { LastAttackResult = ActionResult.Pass(); yield break; }
        NotifyAllyAttacked(a, attackerSlot);
        FieldSlot? unit = atkField[attackerSlot];
        if (unit is not { Alive: true }) { LastAttackResult = ActionResult.Pass(); yield break; }

        PlayerState defender = State.Players[d];
        int damage = EffectivePower(unit) + AttackingAuraBonus(a, attackerSlot);
        int before = defender.Lp;
        defender.Lp = Math.Max(0, defender.Lp - damage);
        MarkAttackerAfterAttack(unit);
        if (TelemetryEnabled)
        {
            AddLog(string.Format(Inv, "P{0} \"{1}\" attacks directly for {2} (P{3} LP: {4})",
                a + 1, unit.Card?.Name, damage, d + 1, defender.Lp));
        }

        if (defender.Lp < before)
        {
            RecheckInjured(d);
            NotifyLifeLost(d);
        }

        CheckGameOver();
        if (damage >= 1 && !IsOver && ReferenceEquals(atkField[attackerSlot], unit) && unit.Alive)
        {
            foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, a, attackerSlot, TriggerType.Breach, null, null))
                yield return prompt;
        }

        CheckGameOver();
        LastAttackResult = ActionResult.Pass();
    }

    /// <summary>The attack with every prompt answered by the default picks.</summary>
    public ActionResult Attack(int attackerSlot, int? targetSlot = null)
    {
        RunWithDefaultPicks(AttackYielding(attackerSlot, targetSlot));
        return LastAttackResult;
    }

    /// <summary>Declares the unit a defender until its controller's next turn; spends no extra activation.</summary>
    public ActionResult Defend(int slotIdx)
    {
        ActionResult check = CanDefend(slotIdx);
        if (!check.Ok) return check;
        int a = State.ActivePlayer;
        FieldSlot s = State.Players[a].Field[slotIdx]!;
        s.Defending = true;
        s.Activated = true;
        if (TelemetryEnabled) AddLog(string.Format(Inv, "P{0} \"{1}\" declares DEFEND", a + 1, s.Card?.Name));
        EmitEvent(EngineEvent.Make(EngineEventKind.BecameDefender, a, slotIdx, -1, -1, s.CardId, 0, null));
        RebuildContinuousPassives(a);
        EffectResolver.Resolve(this, a, slotIdx, TriggerType.Defend, PendingEffectTarget, null);
        PendingEffectTarget = null;
        return ActionResult.Pass();
    }

    /// <summary>Uses the unit's ABILITY. Outcome in <see cref="LastAbilityResult"/>.</summary>
    public IEnumerable<ChoicePrompt> ActivateAbilityYielding(int slotIdx)
    {
        ActionResult check = CanActivateAbility(slotIdx);
        if (!check.Ok)
        {
            LastAbilityResult = check;
            yield break;
        }

        int a = BookAbility(slotIdx);
        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, a, slotIdx, TriggerType.Ability, PendingEffectTarget, null))
            yield return prompt;
        PendingEffectTarget = null;
        RecheckInjured(a);
        LastAbilityResult = ActionResult.Pass();
    }

    /// <summary>Uses the unit's ABILITY with the synchronous resolver; leaves <see cref="LastAbilityResult"/> alone.</summary>
    public ActionResult ActivateAbility(int slotIdx)
    {
        ActionResult check = CanActivateAbility(slotIdx);
        if (!check.Ok) return check;
        int a = BookAbility(slotIdx);
        EffectResolver.Resolve(this, a, slotIdx, TriggerType.Ability, PendingEffectTarget, null);
        PendingEffectTarget = null;
        RecheckInjured(a);
        return ActionResult.Pass();
    }

    private int BookAbility(int slotIdx)
    {
        int a = State.ActivePlayer;
        FieldSlot s = State.Players[a].Field[slotIdx]!;
        if (s.Activated && s.ExtraActivations > 0)
        {
            s.ExtraActivations--;
        }
        else
        {
            s.UsedAbilityThisTurn = true;
            s.Activated = true;
        }

        if (TelemetryEnabled) AddLog(string.Format(Inv, "P{0} \"{1}\" activates ABILITY", a + 1, s.Card?.Name));
        return a;
    }

    /// <summary>
    /// Destroys the unit: DEATH effects, then the card to its owner's graveyard unless the unit itself
    /// was put somewhere by them, then the other units' reactions.
    /// </summary>
    public IEnumerable<ChoicePrompt> DestroyUnitYielding(int playerIdx, int slotIdx, string cause)
    {
        if ((uint)playerIdx > 1 || (uint)slotIdx >= DuelConstants.FieldSize) yield break;
        PlayerState ps = State.Players[playerIdx];
        FieldSlot? unit = ps.Field[slotIdx];
        if (unit is null || !unit.Alive) yield break;

        unit.Alive = false;
        if (TelemetryEnabled) AddLog(string.Format(Inv, "P{0} \"{1}\" is destroyed", playerIdx + 1, unit.Card?.Name));
        EmitEvent(EngineEvent.Make(EngineEventKind.UnitDestroyed, playerIdx, slotIdx, -1, -1, unit.Card?.Id, 0, cause));

        // Copies share one card object, so a copy drawn, recovered or deployed by a DEATH effect
        // only moves between zones; the count over every zone grows only when the dying card
        // itself was put somewhere.
        Card? dying = unit.Card;
        // Without a DEATH step nothing can move the card, so the zones need no counting.
        bool mayMove = dying is not null && HasTrigger(dying, TriggerType.Death);
        int before = mayMove ? CountEverywhere(dying!) : 0;
        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, playerIdx, slotIdx, TriggerType.Death, null, dying))
            yield return prompt;
        int after = mayMove ? CountEverywhere(dying!) : 0;

        if (unit.IsToken)
        {
            if (TelemetryEnabled) AddLog("  (token \"" + dying?.Name + "\" vanishes)");
        }
        else if (dying is not null && after <= before)
        {
            ps.Graveyard.Add(dying);
        }

        if (ps.Field[slotIdx] is { Alive: false }) ps.Field[slotIdx] = null;

        foreach (ChoicePrompt prompt in NotifyAllyDiedYielding(playerIdx, dying, slotIdx)) yield return prompt;
        NotifyEnemyDestroyed(1 - playerIdx);
        RecheckInjured(playerIdx);
    }

    /// <summary>The destruction with every prompt answered by the default picks.</summary>
    public void DestroyUnit(int playerIdx, int slotIdx, string cause) =>
        RunWithDefaultPicks(DestroyUnitYielding(playerIdx, slotIdx, cause));

    private static void MarkAttackerAfterAttack(FieldSlot? slot)
    {
        if (slot is null || !slot.Alive) return;
        int n = slot.AttacksThisTurn;
        slot.AttacksThisTurn = n + 1;
        if (slot.DoubleAttackGranted && n == 0)
        {
            slot.DoubleAttackGranted = false;
            return;
        }

        if (slot.Activated && slot.ExtraActivations > 0) slot.ExtraActivations--;
        else slot.Activated = true;
    }

    private IEnumerable<ChoicePrompt> ResolveCombatYielding(int atkPlayerIdx, int atkSlotIdx, int defPlayerIdx, int defSlotIdx)
    {
        FieldSlot?[] atkField = State.Players[atkPlayerIdx].Field;
        FieldSlot?[] defField = State.Players[defPlayerIdx].Field;
        FieldSlot? attacker = atkField[atkSlotIdx];
        FieldSlot? defender = defField[defSlotIdx];
        if (attacker is not { Alive: true } || defender is not { Alive: true }) yield break;

        int atk = EffectivePower(attacker) + AttackingAuraBonus(atkPlayerIdx, atkSlotIdx);
        int def = EffectivePower(defender);
        if (TelemetryEnabled)
        {
            AddLog(string.Format(Inv, "Combat: P{0} \"{1}\" (ATK {2}) → P{3} \"{4}\" (DEF {5})",
                atkPlayerIdx + 1, attacker.Card?.Name, atk, defPlayerIdx + 1, defender.Card?.Name, def));
        }

        bool attackerIndestructible = attacker.CombatIndestructibleThisTurn;
        if (atk > def)
        {
            if (defender.CombatIndestructibleThisTurn)
            {
                defender.TempDamage += atk;
                if (TelemetryEnabled)
                    AddLog(string.Format(Inv, "  Defender is combat-indestructible — takes {0} temp damage, survives", atk));
            }
            else
            {
                foreach (ChoicePrompt prompt in DestroyUnitYielding(defPlayerIdx, defSlotIdx, "COMBAT")) yield return prompt;
            }
        }
        else if (atk == def)
        {
            if (TelemetryEnabled) AddLog("  ATK = DEF → both destroyed");
            if (defender.CombatIndestructibleThisTurn)
            {
                defender.TempDamage += atk;
                if (TelemetryEnabled) AddLog("  Defender is combat-indestructible — survives");
            }
            else
            {
                foreach (ChoicePrompt prompt in DestroyUnitYielding(defPlayerIdx, defSlotIdx, "COMBAT")) yield return prompt;
            }

            foreach (ChoicePrompt prompt in AttackerLosesCombat(attackerIndestructible, atkPlayerIdx, atkSlotIdx)) yield return prompt;
        }
        else
        {
            defender.TempDamage += atk;
            EmitEvent(EngineEvent.Make(EngineEventKind.UnitDamaged, defPlayerIdx, -1, defSlotIdx, -1, defender.CardId, atk, null));
            int now = EffectivePower(defender);
            if (TelemetryEnabled)
            {
                AddLog(string.Format(Inv, "  ATK < DEF → attacker destroyed, defender takes {0} damage (DEF now {1})", atk, now));
            }

            if (now <= 0)
            {
                if (defender.CombatIndestructibleThisTurn)
                {
                    if (TelemetryEnabled) AddLog("  Defender combat-indestructible — survives at 0 DEF");
                }
                else
                {
                    foreach (ChoicePrompt prompt in DestroyUnitYielding(defPlayerIdx, defSlotIdx, "COMBAT")) yield return prompt;
                }
            }

            foreach (ChoicePrompt prompt in AttackerLosesCombat(attackerIndestructible, atkPlayerIdx, atkSlotIdx)) yield return prompt;
        }

        if (atkField[atkSlotIdx] is { Alive: true } standing) MarkAttackerAfterAttack(standing);
        CheckGameOver();
    }

    private IEnumerable<ChoicePrompt> AttackerLosesCombat(bool indestructible, int atkPlayerIdx, int atkSlotIdx)
    {
        if (indestructible)
        {
            if (TelemetryEnabled) AddLog("  Attacker is combat-indestructible — survives");
            return [];
        }

        return DestroyUnitYielding(atkPlayerIdx, atkSlotIdx, "COMBAT");
    }

    // Every place a card object can be, for both players: deck, hand, graveyard, Oblivion and living units.
    private int CountEverywhere(Card card)
    {
        int n = 0;
        for (int p = 0; p < 2; p++)
        {
            PlayerState ps = State.Players[p];
            n += CountSame(ps.Deck, card) + CountSame(ps.Hand, card) + CountSame(ps.Graveyard, card) + CountSame(ps.Oblivion, card);
            for (int i = 0; i < DuelConstants.FieldSize; i++)
            {
                if (ps.Field[i] is { Alive: true } s && ReferenceEquals(s.Card, card)) n++;
            }
        }

        return n;
    }

    private static int CountSame(List<Card> cards, Card card)
    {
        int n = 0;
        for (int i = 0; i < cards.Count; i++)
        {
            if (ReferenceEquals(cards[i], card)) n++;
        }

        return n;
    }
}
