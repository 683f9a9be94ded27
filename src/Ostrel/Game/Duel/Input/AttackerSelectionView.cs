using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Input;

/// <summary>
/// The board state in which a friendly unit is picked for combat: it rings the unit, pulses the
/// enemy units it may attack, draws lines to them and switches the HUD's combat buttons, every
/// decision taken from the rules engine's own checks.
/// </summary>
public sealed class AttackerSelectionView
{
    public const float LineLift = 0.2f;

    public DuelEngine? Engine;
    public int LocalIdx;
    public int OppIdx = 1;
    public FieldRenderer? P0Field;
    public FieldRenderer? P1Field;
    public HudOverlay? Hud;
    public Action<int>? OnAttackSucceeded;

    private int _selectedSlot = -1;
    private readonly List<AttackLine> _attackLines = new();
    private Transform? _attackLineRoot;

    public AttackerSelectionView(DuelEngine? engine, FieldRenderer? p0Field, FieldRenderer? p1Field, HudOverlay? hud)
    {
        Engine = engine;
        P0Field = p0Field;
        P1Field = p1Field;
        Hud = hud;
    }

    public int SelectedSlot => _selectedSlot;

    public bool HasSelection => _selectedSlot >= 0;

    /// <summary>The target lines made so far; the first <see cref="VisibleLineCount"/> show.</summary>
    public IReadOnlyList<AttackLine> Lines => _attackLines;

    public int VisibleLineCount => _attackLines.Count(l => l.IsAlive && l.Visible);

    /// <summary>Selects a local unit that may attack, defend or use its ability; any other slot is ignored.</summary>
    public void TrySelectFriendly(int slotIndex)
    {
        if (Engine is null) return;
        if (!Engine.CanAttack(slotIndex).Ok && !Engine.CanDefend(slotIndex).Ok && !Engine.CanActivateAbility(slotIndex).Ok) return;
        _selectedSlot = slotIndex;
        AudioManager.Instance?.PlayClick();
        Apply();
        if (P0Field?.GetSlotView(slotIndex) is { } view)
        {
            HapticsService.CardPickup();
            view.StartSequence(CardAnimations.TelegraphPulse(view.Transform, 0.2f, 0.09f));
        }
    }

    /// <summary>Whether the enemy slot may be attacked by the selected unit now (as <see cref="Apply"/> pulses it).</summary>
    public bool IsValidTarget(int enemySlot)
    {
        if (Engine is null || !AttackerReady) return false;
        var field = Engine.State.Players[OppIdx].Field;
        if ((uint)enemySlot >= field.Length || field[enemySlot] is not { Alive: true, IsFaceDown: false } s) return false;
        return !DefenderRuleApplies || s.Defending;
    }

    /// <summary>The selected unit may attack, so the board waits for its target.</summary>
    public bool PicksTarget => AttackerReady;

    /// <summary>Called after each <see cref="Apply"/>, so what depends on the pick follows it.</summary>
    public Action? OnApplied;

    private bool AttackerReady => Engine is not null && _selectedSlot >= 0 && Engine.CanAttack(_selectedSlot).Ok;

    private bool DefenderRuleApplies =>
        Engine is not null && Engine.State.Players[OppIdx].Field.Any(s => s is { Alive: true, Defending: true });

    private bool LocalPlayPhase => Engine is not null && Engine.State.ActivePlayer == LocalIdx && Engine.State.Phase == DuelPhase.Play;

    /// <summary>Brings rings, target pulses, lines and the HUD's combat buttons in line with the selection.</summary>
    public void Apply()
    {
        if (Engine is null) return;
        foreach (var l in _attackLines) if (l.IsAlive) l.Hide();
        for (var s = 0; s < 3; s++) P0Field?.GetSlotView(s)?.SetSelected(s == _selectedSlot);

        var ready = AttackerReady;
        var attacker = ready ? P0Field?.GetSlotView(_selectedSlot) : null;
        var k = 0;
        for (var s = 0; s < 3; s++)
        {
            if (P1Field?.GetSlotView(s) is not { } target) continue;
            var valid = IsValidTarget(s);
            target.SetValidTarget(valid);
            if (!valid || attacker is null) continue;
            if (Line(k++) is { } line)
            {
                var up = Vector3.UnitY * LineLift;
                line.Show(attacker.Transform.Position + up, target.Transform.Position + up);
            }
        }

        OnApplied?.Invoke();
        if (Hud is null) return;
        var has = _selectedSlot >= 0;
        Hud.SetBrawlActionButtons(has && Engine.CanActivateAbility(_selectedSlot).Ok, has && Engine.CanDefend(_selectedSlot).Ok);
        Hud.SetCancelAttackerVisible(has && LocalPlayPhase);
        Hud.SetDirectAttackTargetVisible(ready && !DefenderRuleApplies && LocalPlayPhase);
    }

    private AttackLine? Line(int k)
    {
        _attackLineRoot ??= P0Field?.Transform ?? P1Field?.Transform;
        if (_attackLineRoot is null) return null;
        _attackLines.RemoveAll(l => !l.IsAlive);
        while (_attackLines.Count <= k)
        {
            var line = new GameObject("CombatTargetLine", _attackLineRoot).AddComponent<AttackLine>();
            line.BaseColor = KeywordFx.Red;
            _attackLines.Add(line);
        }

        return _attackLines[k];
    }

    /// <summary>Drops the selection with a click; the HUD's combat buttons go off.</summary>
    public void Cancel()
    {
        if (_selectedSlot < 0) return;
        _selectedSlot = -1;
        SwitchOffHud(all: true);
        AudioManager.Instance?.PlayClick();
        Apply();
    }

    /// <summary>Drops the selection and the lines quietly; rings stay until the next <see cref="Apply"/>.</summary>
    public void ForceClear()
    {
        _selectedSlot = -1;
        HideLines();
    }

    public void TryAttackEnemy(int defenderSlot)
    {
        if (Engine is null || _selectedSlot < 0) return;
        var attacker = _selectedSlot;
        var result = Engine.Attack(attacker, defenderSlot);
        if (result.Ok)
        {
            AudioManager.Instance?.PlayAttack();
            HapticsService.AttackDeclare();
            GameEvents.FireAttackDeclared(attacker, defenderSlot, LocalIdx);
            OnAttackSucceeded?.Invoke(defenderSlot);
        }
        else
        {
            Refused(result);
        }

        EndAction();
    }

    /// <summary>Attacks the opponent directly; true when the engine took the attack, a refusal is told as for a unit target.</summary>
    public bool TryAttackDirect()
    {
        if (Engine is null || _selectedSlot < 0) return false;
        var attacker = _selectedSlot;
        var result = Engine.Attack(attacker, null);
        if (result.Ok) GameEvents.FireAttackDeclared(attacker, -1, LocalIdx);
        else Refused(result);
        EndAction();
        return result.Ok;
    }

    public bool TryActivateAbility()
    {
        if (Engine is null || _selectedSlot < 0) return false;
        return Act(Engine.ActivateAbility(_selectedSlot), "[OSTREL] Cannot use ability: ", "duel_cannot_ability", "CAN'T USE ABILITY");
    }

    public bool TryDefend()
    {
        if (Engine is null || _selectedSlot < 0) return false;
        return Act(Engine.Defend(_selectedSlot), "[OSTREL] Cannot defend: ", "duel_cannot_defend", "CAN'T DEFEND");
    }

    private bool Act(ActionResult result, string logPrefix, string fallbackKey, string fallback)
    {
        if (result.Ok)
        {
            AudioManager.Instance?.PlayClick();
            EndAction();
            return true;
        }

        Log.Info(logPrefix + result.Reason);
        ToastQueue.Show(string.IsNullOrEmpty(result.Reason) ? Localization.T(fallbackKey, fallback) : result.Reason, ToastQueue.Kind.Warning);
        return false;
    }

    private static void Refused(ActionResult result)
    {
        HapticsService.CardDropFailed();
        AudioManager.Instance?.PlayErrorBuzz();
        if (!string.IsNullOrEmpty(result.Reason)) ToastQueue.Show(result.Reason, ToastQueue.Kind.Info);
    }

    private void EndAction()
    {
        _selectedSlot = -1;
        HideLines();
        SwitchOffHud(all: false);
    }

    private void SwitchOffHud(bool all)
    {
        if (Hud is null) return;
        Hud.SetBrawlActionButtons(false, false);
        if (!all) return;
        Hud.SetCancelAttackerVisible(false);
        Hud.SetDirectAttackTargetVisible(false);
    }

    private void HideLines()
    {
        foreach (var l in _attackLines) if (l.IsAlive) l.Hide();
    }
}
