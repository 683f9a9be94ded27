using System.Runtime.InteropServices;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Effects;
using Ostrel.Engine.Util;

namespace Ostrel.Engine.Game;

// Attacks, combat, defenders, abilities and the destruction of units.
public sealed partial class DuelEngine
{
    internal const string AttackingFilter = "ATTACKING_FILTER";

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
            if (s is null || !s.Alive || s.IsFaceDown || s.Card is null) continue;
            bonus += CardRuleFacts.Of(s.Card).AttackingAura;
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
        if (HasActed(s)) return ActionResult.Fail("Unit already acted this turn", "duel_reason_already_acted");
        if (SummonSick(s)) return ActionResult.Fail("Unit has summon sickness", "duel_reason_summon_sickness");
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
        if (HasActed(s)) return ActionResult.Fail("Unit already acted this turn", "duel_reason_already_acted");
        return ActionResult.Pass();
    }

    public ActionResult CanActivateAbility(int slotIdx)
    {
        if (State.Phase != DuelPhase.Play) return ActionResult.Fail("Not in PLAY phase", "duel_reason_not_play_phase");
        if ((uint)slotIdx >= DuelConstants.FieldSize) return ActionResult.Fail("Invalid slot");
        FieldSlot? s = State.ActivePlayerState.Field[slotIdx];
        if (s is null || !s.Alive) return ActionResult.Fail("No alive unit in slot");
        if (s.IsFaceDown) return ActionResult.Fail("Face-down units cannot use abilities");
        if (UsedAbility(s)) return ActionResult.Fail("Ability already used this turn");
        if (HasActed(s)) return ActionResult.Fail("Unit already acted this turn", "duel_reason_already_acted");
        if (SummonSick(s)) return ActionResult.Fail("Unit has summon sickness", "duel_reason_summon_sickness");
        if (!HasTrigger(s.Card, TriggerType.Ability)) return ActionResult.Fail("Unit has no ABILITY");
        return ActionResult.Pass();
    }

    // A unit that has acted may act again only on an extra activation.
    private static bool HasActed(FieldSlot s) => s.Activated && s.ExtraActivations <= 0;

    private static bool UsedAbility(FieldSlot s) => s.UsedAbilityThisTurn && s.ExtraActivations <= 0;

    private bool SummonSick(FieldSlot s) => s.EnteredThisTurn && !HasEffectiveKeyword(s, Keyword.Dash);

    /// <summary>Attacks an enemy unit, or the opposing player when no target is given. Outcome in <see cref="LastAttackResult"/>.</summary>
    public IEnumerable<ChoicePrompt> AttackYielding(int attackerSlot, int? targetSlot = null)
    {
        if (!OpenAttack(attackerSlot, targetSlot, out SelectedTarget? chosen)) yield break;
        int a = State.ActivePlayer;
        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, a, attackerSlot, TriggerType.Attack, chosen, null))
            yield return prompt;
        if (targetSlot is int t)
        {
            if (CombatFollows(a, attackerSlot, t, out int? aura))
            {
                foreach (ChoicePrompt prompt in ResolveCombatYielding(a, attackerSlot, 1 - a, t, aura)) yield return prompt;
            }
        }
        else if (HitDirectly(a, attackerSlot))
        {
            foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, a, attackerSlot, TriggerType.Breach, null, null))
                yield return prompt;
            CheckGameOver();
        }

        LastAttackResult = ActionResult.Pass();
    }

    /// <summary>The attack with every prompt answered by the default picks.</summary>
    public ActionResult Attack(int attackerSlot, int? targetSlot = null)
    {
        // The sequence's steps without building it: a search's play-outs attack all the time.
        if (!OpenAttack(attackerSlot, targetSlot, out SelectedTarget? chosen)) return LastAttackResult;
        int a = State.ActivePlayer;
        EffectResolver.Resolve(this, a, attackerSlot, TriggerType.Attack, chosen, null);
        if (targetSlot is int t)
        {
            if (CombatFollows(a, attackerSlot, t, out int? aura)) ResolveCombat(a, attackerSlot, 1 - a, t, aura);
        }
        else if (HitDirectly(a, attackerSlot))
        {
            EffectResolver.Resolve(this, a, attackerSlot, TriggerType.Breach, null, null);
            CheckGameOver();
        }

        ActionResult done = ActionResult.Pass();
        LastAttackResult = done;
        return done;
    }

    // Whether the attack may be made; a refusal is left in LastAttackResult. The target of the
    // attacker's ATTACK step is the unit attacked.
    private bool OpenAttack(int attackerSlot, int? targetSlot, out SelectedTarget? chosen)
    {
        chosen = null;
        ActionResult check = CanAttack(attackerSlot);
        if (!check.Ok)
        {
            LastAttackResult = check;
            return false;
        }

        int a = State.ActivePlayer;
        FieldSlot?[] defField = State.Players[1 - a].Field;
        bool defenders = HasDefenders(1 - a);
        if (targetSlot is not int t)
        {
            if (!defenders) return true;
            LastAttackResult = ActionResult.Fail("Opponent has defenders");
            return false;
        }

        if ((uint)t >= DuelConstants.FieldSize)
        {
            LastAttackResult = ActionResult.Fail("Invalid target slot");
            return false;
        }

        FieldSlot? target = defField[t];
        if (target is null || !target.Alive)
        {
            LastAttackResult = ActionResult.Fail("No alive unit in target slot");
            return false;
        }

        if (target.IsFaceDown)
        {
            LastAttackResult = ActionResult.Fail("Cannot attack face-down cards directly");
            return false;
        }

        if (defenders && !target.Defending)
        {
            LastAttackResult = ActionResult.Fail("Must target a defending unit");
            return false;
        }

        // Only an ATTACK step reads the target: most attacks make none.
        if (HasTrigger(State.Players[a].Field[attackerSlot]?.Card, TriggerType.Attack)) chosen = new SelectedTarget { EnemySlot = t };
        return true;
    }

    // After the ATTACK step of an attack on a unit: whether both still stand to fight, with the
    // attacking aura when already known. An attacker whose target is gone has attacked all the same.
    private bool CombatFollows(int a, int attackerSlot, int t, out int? aura)
    {
        aura = null;
        if (IsOver) return false;
        aura = AnnounceAttackAndAura(a, attackerSlot);
        if (IsOver) return false;
        FieldSlot? attacker = State.Players[a].Field[attackerSlot];
        if (attacker is not { Alive: true }) return false;
        if (State.Players[1 - a].Field[t] is { Alive: true }) return true;
        MarkAttackerAfterAttack(attacker);
        return false;
    }

    // After the ATTACK step of an attack on the player: the damage; whether its BREACH step follows.
    private bool HitDirectly(int a, int attackerSlot)
    {
        FieldSlot?[] atkField = State.Players[a].Field;
        if (IsOver || atkField[attackerSlot] is not { Alive: true }) return false;
        int? aura = AnnounceAttackAndAura(a, attackerSlot);
        FieldSlot? unit = atkField[attackerSlot];
        if (unit is not { Alive: true }) return false;

        int d = 1 - a;
        PlayerState defender = State.Players[d];
        int damage = Sat.Add(EffectivePower(unit), aura ?? AttackingAuraBonus(a, attackerSlot));
        int before = defender.Lp;
        defender.Lp = Math.Max(0, Sat.Sub(defender.Lp, damage));
        MarkAttackerAfterAttack(unit);
        if (TelemetryEnabled)
        {
            AddLog(string.Format(Inv, "P{0} \"{1}\" attacks directly for {2} (P{3} LP: {4})",
                a + 1, unit.Card?.Name, damage, d + 1, defender.Lp));
        }

        if (defender.Lp < before) RecheckInjuredAfterLoss(d, lost: true);

        CheckGameOver();
        return damage >= 1 && !IsOver && ReferenceEquals(atkField[attackerSlot], unit) && unit.Alive;
    }

    // Announces the attack to the attacker's other units and finds their attacking aura in the same
    // walk: both read the same living face-up allies, and when none of them reacts nothing changes
    // the field before the aura counts. Null when reactions ran: the aura is then counted afresh.
    private int? AnnounceAttackAndAura(int a, int attackerSlot)
    {
        FieldSlot?[] field = State.Players[a].Field;
        bool reacts = false;
        int aura = 0;
        for (int i = 0; i < DuelConstants.FieldSize; i++)
        {
            if (i == attackerSlot) continue;
            FieldSlot? s = field[i];
            if (s is null || !s.Alive || s.IsFaceDown || s.Card is null) continue;
            CardRuleFacts facts = CardRuleFacts.Of(s.Card);
            reacts |= facts.HasSection(TriggerType.WheneverAllyAttacks);
            aura += facts.AttackingAura;
        }

        if (!reacts) return aura;
        ReactToAllyAttack(a, attackerSlot);
        return null;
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
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.BecameDefender, a, slotIdx, -1, -1, s.CardId, 0, null));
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
        if (!StartDestroy(playerIdx, slotIdx, cause, out FieldSlot unit, out Card? dying, out bool mayMove, out int before)) yield break;
        foreach (ChoicePrompt prompt in EffectResolver.ResolveYielding(this, playerIdx, slotIdx, TriggerType.Death, null, dying))
            yield return prompt;
        FinishDestroy(playerIdx, slotIdx, unit, dying, mayMove, before);
        foreach (ChoicePrompt prompt in NotifyAllyDiedYielding(playerIdx, dying, slotIdx)) yield return prompt;
        AfterDestroyed(playerIdx);
    }

    /// <summary>The destruction with every prompt answered by the default picks.</summary>
    // Kept out of its callers: a combat destroys up to two units, and two inlined copies give the
    // attack a frame that is cleared on every attack.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public void DestroyUnit(int playerIdx, int slotIdx, string cause)
    {
        // The sequence's steps without building it: combat and effects destroy units all the time.
        if (!StartDestroy(playerIdx, slotIdx, cause, out FieldSlot unit, out Card? dying, out bool mayMove, out int before)) return;
        // A card without DEATH steps has nothing for the resolution to run.
        if (mayMove) EffectResolver.Resolve(this, playerIdx, slotIdx, TriggerType.Death, null, dying);
        FinishDestroy(playerIdx, slotIdx, unit, dying, mayMove, before);
        NotifyAllyDied(playerIdx, dying, slotIdx);
        AfterDestroyed(playerIdx);
    }

    // Marks the living unit dead; false when there is none. Copies share one card object, so a copy
    // drawn, recovered or deployed by a DEATH effect only moves between zones; the count over every
    // zone grows only when the dying card itself was put somewhere. Without a DEATH step nothing can
    // move the card (mayMove false), and the zones need no counting.
    private bool StartDestroy(int playerIdx, int slotIdx, string cause, out FieldSlot unit, out Card? dying, out bool mayMove, out int before)
    {
        unit = null!;
        dying = null;
        mayMove = false;
        before = 0;
        if ((uint)playerIdx > 1 || (uint)slotIdx >= DuelConstants.FieldSize) return false;
        if (State.Players[playerIdx].Field[slotIdx] is not { Alive: true } living) return false;
        unit = living;
        unit.Alive = false;
        if (TelemetryEnabled) AddLog(string.Format(Inv, "P{0} \"{1}\" is destroyed", playerIdx + 1, unit.Card?.Name));
        if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.UnitDestroyed, playerIdx, slotIdx, -1, -1, unit.Card?.Id, 0, cause));
        dying = unit.Card;
        mayMove = dying is not null && HasTrigger(dying, TriggerType.Death);
        before = mayMove ? CountEverywhere(dying!) : 0;
        return true;
    }

    // After the DEATH effects: the card to the graveyard unless they put it somewhere, and the slot cleared.
    private void FinishDestroy(int playerIdx, int slotIdx, FieldSlot unit, Card? dying, bool mayMove, int before)
    {
        PlayerState ps = State.Players[playerIdx];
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
    }

    private void AfterDestroyed(int playerIdx)
    {
        NotifyEnemyDestroyed(1 - playerIdx);
        RecheckInjured(playerIdx);
    }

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

    private IEnumerable<ChoicePrompt> ResolveCombatYielding(int atkPlayerIdx, int atkSlotIdx, int defPlayerIdx, int defSlotIdx, int? aura)
    {
        CombatOutcome outcome = OpenCombat(atkPlayerIdx, atkSlotIdx, defPlayerIdx, defSlotIdx, aura);
        if (outcome == CombatOutcome.None) yield break;
        if ((outcome & CombatOutcome.DefenderDies) != 0)
        {
            foreach (ChoicePrompt prompt in DestroyUnitYielding(defPlayerIdx, defSlotIdx, "COMBAT")) yield return prompt;
        }

        if ((outcome & CombatOutcome.AttackerDies) != 0)
        {
            foreach (ChoicePrompt prompt in DestroyUnitYielding(atkPlayerIdx, atkSlotIdx, "COMBAT")) yield return prompt;
        }

        CloseCombat(atkPlayerIdx, atkSlotIdx, outcome);
    }

    // The combat's steps without a sequence, for the synchronous attack.
    private void ResolveCombat(int atkPlayerIdx, int atkSlotIdx, int defPlayerIdx, int defSlotIdx, int? aura)
    {
        CombatOutcome outcome = OpenCombat(atkPlayerIdx, atkSlotIdx, defPlayerIdx, defSlotIdx, aura);
        if (outcome == CombatOutcome.None) return;
        if ((outcome & CombatOutcome.DefenderDies) != 0) DestroyUnit(defPlayerIdx, defSlotIdx, "COMBAT");
        if ((outcome & CombatOutcome.AttackerDies) != 0) DestroyUnit(atkPlayerIdx, atkSlotIdx, "COMBAT");
        CloseCombat(atkPlayerIdx, atkSlotIdx, outcome);
    }

    [Flags]
    private enum CombatOutcome
    {
        /// <summary>No combat: one side is gone.</summary>
        None = 0,
        Fought = 1,
        DefenderDies = 2,
        AttackerDies = 4,

        /// <summary>The attacker loses but is combat-indestructible.</summary>
        AttackerHolds = 8,
    }

    // Compares the powers, deals the damage that does not destroy and tells which units are destroyed,
    // the defender first. The attacking aura is counted here unless already known.
    private CombatOutcome OpenCombat(int atkPlayerIdx, int atkSlotIdx, int defPlayerIdx, int defSlotIdx, int? aura)
    {
        FieldSlot? attacker = State.Players[atkPlayerIdx].Field[atkSlotIdx];
        FieldSlot? defender = State.Players[defPlayerIdx].Field[defSlotIdx];
        if (attacker is not { Alive: true } || defender is not { Alive: true }) return CombatOutcome.None;

        int atk = Sat.Add(EffectivePower(attacker), aura ?? AttackingAuraBonus(atkPlayerIdx, atkSlotIdx));
        int def = EffectivePower(defender);
        if (TelemetryEnabled)
        {
            AddLog(string.Format(Inv, "Combat: P{0} \"{1}\" (ATK {2}) → P{3} \"{4}\" (DEF {5})",
                atkPlayerIdx + 1, attacker.Card?.Name, atk, defPlayerIdx + 1, defender.Card?.Name, def));
        }

        CombatOutcome outcome = CombatOutcome.Fought;
        bool attackerLoses;
        if (atk > def)
        {
            attackerLoses = false;
            if (defender.CombatIndestructibleThisTurn)
            {
                defender.TempDamage = Sat.Add(defender.TempDamage, atk);
                if (TelemetryEnabled)
                    AddLog(string.Format(Inv, "  Defender is combat-indestructible — takes {0} temp damage, survives", atk));
            }
            else
            {
                outcome |= CombatOutcome.DefenderDies;
            }
        }
        else if (atk == def)
        {
            attackerLoses = true;
            if (TelemetryEnabled) AddLog("  ATK = DEF → both destroyed");
            if (defender.CombatIndestructibleThisTurn)
            {
                defender.TempDamage = Sat.Add(defender.TempDamage, atk);
                if (TelemetryEnabled) AddLog("  Defender is combat-indestructible — survives");
            }
            else
            {
                outcome |= CombatOutcome.DefenderDies;
            }
        }
        else
        {
            attackerLoses = true;
            defender.TempDamage = Sat.Add(defender.TempDamage, atk);
            if (TelemetryEnabled) EmitEvent(EngineEvent.Make(EngineEventKind.UnitDamaged, defPlayerIdx, -1, defSlotIdx, -1, defender.CardId, atk, null));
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
                    outcome |= CombatOutcome.DefenderDies;
                }
            }
        }

        // Read before the defender's destruction, whose effects may change it.
        if (attackerLoses) outcome |= attacker.CombatIndestructibleThisTurn ? CombatOutcome.AttackerHolds : CombatOutcome.AttackerDies;
        return outcome;
    }

    // After the units are destroyed: the attacker left standing has attacked.
    private void CloseCombat(int atkPlayerIdx, int atkSlotIdx, CombatOutcome outcome)
    {
        if ((outcome & CombatOutcome.AttackerHolds) != 0 && TelemetryEnabled) AddLog("  Attacker is combat-indestructible — survives");
        if (State.Players[atkPlayerIdx].Field[atkSlotIdx] is { Alive: true } standing) MarkAttackerAfterAttack(standing);
        CheckGameOver();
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
        foreach (Card c in CollectionsMarshal.AsSpan(cards))
        {
            if (ReferenceEquals(c, card)) n++;
        }

        return n;
    }
}
