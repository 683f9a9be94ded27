/*
 * Offers what the rules allow on an inspected card and carries out the choice. The zoom methods
 * ask the engine or host which actions stand, pass them to the card zoom as callbacks, and add
 * current power or a browse step. ATTACK against a board with living enemies only arms a slot;
 * HandleLocalPress then sends the next tap to ResolveClickAttackTarget, which disarms it and
 * attacks or backs out. A pressed pile opens the gallery, whose zoom requests come back to
 * ZoomPileCardAt.
 */
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;

namespace Ostrel.Game.Duel.Input;

/// <summary>
/// What an inspected card offers: ATTACK and DEFEND on a local unit, PLAY and browsing on a hand card,
/// the click attack that ATTACK arms, and the graveyard and Oblivion piles browsed in the gallery.
/// </summary>
public sealed partial class DuelBoardInput
{
    /// <summary>
    /// Attacker waiting for its target tap, or -1. While it is 0 or more, a tap on the board picks
    /// a target instead of opening a zoom.
    /// </summary>
    private int _pendingClickAttackSlot = -1;

    public int PendingClickAttackSlot => _pendingClickAttackSlot;

    /// <summary>An armed click attack is dropped (the turn ends).</summary>
    public void ClearPendingClickAttack() => _pendingClickAttackSlot = -1;

    public void ZoomFieldUnitAt(int slot, CardSO? so, Vector3 worldPos, float scale)
    {
        if (Zoom is not { IsAlive: true } || so is null) return;
        // Both stay null outside the local play phase, so the card can still be read but offers no
        // action.
        Action? attack = null, defend = null;
        if (LocalPlayPhase)
        {
            if (Engine!.CanAttack(slot).Ok) attack = () => BeginClickAttack(slot);
            if (Engine.CanDefend(slot).Ok) defend = () => _host.TryDeclareDefender(slot);
        }

        Zoom.Show(so, worldPos, scale, null, null, null, attack, defend);
        // Current power needs the live unit, not just its card data, so an empty slot leaves the
        // zoom without that figure.
        if (PlayerOrNull(_ctx.LocalIdx)?.Field is { } field && slot < field.Length && field[slot] is { } unit) Zoom.ShowCurrentPower(Engine!.EffectivePower(unit));
    }

    /// <summary>An enemy unit read in the zoom shows its current power too.</summary>
    public void ZoomEnemyUnitAt(int slot, CardSO so, Vector3 worldPos, float scale)
    {
        if (Zoom is not { IsAlive: true }) return;
        Zoom.Show(so, worldPos, scale, null);
        // The unsigned comparison rejects both ends at once: -1 becomes 4294967295, which is never
        // below the field length.
        if (PlayerOrNull(_ctx.OppIdx)?.Field is { } field && (uint)slot < (uint)field.Length && field[slot] is { } unit) Zoom.ShowCurrentPower(Engine!.EffectivePower(unit));
    }

    public void ZoomHandCardAt(int handIdx, CardSO? so)
    {
        if (Zoom is not { IsAlive: true } || so is null || BoardCamera is null) return;
        // A negative index means the card has no place in the hand: no play action, no reason and,
        // below, no browsing.
        var (play, reason) = handIdx >= 0 ? _host.BuildOnPlayFromZoom(handIdx) : (null, null);
        Zoom.Show(so, _host.CameraFront(), 1, null, play, reason, null, null);
        var hand = PlayerOrNull(_ctx.LocalIdx)?.Hand;
        if (handIdx < 0 || Database is null || hand is null || hand.Count <= 1) return;
        Zoom.SetBrowse(delta =>
        {
            // The hand is read again on each step because it can change while the zoom is open.
            // The recursive call then installs a new browse callback built on the new index.
            var cards = PlayerOrNull(_ctx.LocalIdx)?.Hand;
            if (cards is null || cards.Count == 0) return;
            var i = BoardInputRules.Wrap(handIdx + delta, cards.Count);
            if (Database?.GetSO(cards[i].Id) is { } next) ZoomHandCardAt(i, next);
        });
    }

    /// <summary>A click on a card of the screen-space hand opens its zoom, unless a prompt is in flight.</summary>
    public void OnUIHandCardClicked(UICardView view)
    {
        if (Zoom is not { IsAlive: true } || view is null || view.Source is null || _host.BlockIfPromptInFlight()) return;
        ZoomHandCardAt(view.HandIndex, view.Source);
    }

    /// <summary>
    /// Needs a target tap only when an enemy unit is alive; otherwise the attack starts at once
    /// with a null defender, which means a direct attack.
    /// </summary>
    public void BeginClickAttack(int attacker)
    {
        if (attacker < 0 || Engine is null || _host.BlockIfPromptInFlight()) return;
        if (PlayerOrNull(_ctx.OppIdx)?.Field.Any(f => f is { Alive: true }) == true)
        {
            _pendingClickAttackSlot = attacker;
            _host.EnsureAttackerView().TrySelectFriendly(attacker);
            // With a defender up there is no direct attack to offer.
            var pick = Engine.HasDefenders(_ctx.OppIdx)
                ? Localization.T("attack_pick_defender", "TAP A DEFENDING UNIT TO ATTACK IT")
                : Localization.T("attack_pick_target", "TAP A TARGET — or the enemy area for a direct attack");
            ToastQueue.Show(pick, ToastQueue.Kind.Info);
            return;
        }

        _host.BeginPlayerAttack(attacker, null);
    }

    private void ResolveClickAttackTarget(PointerSample pointer)
    {
        var attacker = _pendingClickAttackSlot;
        // Disarmed before any check, so every way out leaves nothing armed and a tap that misses
        // cancels the attack.
        _pendingClickAttackSlot = -1;
        _host.EnsureAttackerView().ForceClear();
        // The phase, engine or camera may have changed between arming and this tap, so they are
        // checked again.
        if (attacker < 0 || Engine is null || BoardCamera is null || !LocalPlayPhase)
        {
            _host.FullRefresh();
            return;
        }

        var enemy = EnemySlotAt(pointer.Position);
        if (EnemyAliveAt(enemy))
        {
            _host.BeginPlayerAttack(attacker, enemy);
            return;
        }

        // A tap on an empty or dead enemy slot also ends up here: from the split Z onwards it
        // counts as the enemy's side and attacks directly.
        if (BoardPointAt(pointer.Position) is { } p && p.Z >= DuelController.CombatZoneSplitZ)
        {
            _host.BeginPlayerAttack(attacker, null);
            return;
        }

        // A tap on the near side, or off the cursor plane, only cancels; the refresh redraws the
        // board without the selection.
        HapticsService.Fire(HapticsService.Style.Light);
        _host.FullRefresh();
    }

    /// <summary>
    /// Looks at a single hit within 100 units, so a pile behind another collider is not found.
    /// Other pile kinds are refused.
    /// </summary>
    public bool TryGetPileAtPointer(PointerSample pointer, out PileRenderer? pile)
    {
        pile = null;
        if (BoardCamera is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(pointer.Position), out var hit, 100)) return false;
        if (hit.GameObject.GetComponentInParent<PileRenderer>() is not { Kind: PileRenderer.PileKind.Graveyard or PileRenderer.PileKind.Oblivion } found) return false;
        pile = found;
        return true;
    }

    /// <summary>"YOUR GRAVEYARD", "OPPONENT'S OBLIVION" and the like.</summary>
    public static string PileTitle(bool local, PileRenderer.PileKind kind) =>
        (local ? Localization.T("pile_owner_you", "YOUR") : Localization.T("pile_owner_opponent", "OPPONENT'S")) + " "
        + (kind == PileRenderer.PileKind.Graveyard ? Localization.T("pile_graveyard", "GRAVEYARD") : Localization.T("pile_oblivion", "OBLIVION"));

    public void OpenPileGallery(PileRenderer pile)
    {
        if (Engine is null || Database is null || pile is null) return;
        var gallery = _host.EnsurePileGallery();
        // Attached only when no handler is set, so reopening does not stack handlers. It reads
        // Zoom and the camera when called, not when attached.
        gallery.OnCardZoomRequested ??= (list, idx) =>
        {
            if (Zoom is not { IsAlive: true } || list is null || idx < 0 || idx >= list.Count) return;
            if (BoardCamera is { } cam) ZoomPileCardAt(list, idx, cam);
        };
        var owner = PlayerOrNull(pile.PlayerIdx);
        if (owner is null) return;
        var cards = pile.Kind == PileRenderer.PileKind.Graveyard ? owner.Graveyard : owner.Oblivion;
        pile.Pulse(0.7f);
        AudioManager.Instance?.PlayClick();
        HapticsService.Toggle();
        // ToList hands the gallery a copy, so cards entering or leaving the pile later do not
        // change the list being browsed.
        gallery.Show(PileTitle(pile.PlayerIdx == _ctx.LocalIdx, pile.Kind), cards.ToList<Ostrel.Engine.Cards.Card?>(), Database);
    }

    public void ZoomPileCardAt(IReadOnlyList<CardSO> list, int idx, Camera cam)
    {
        if (Zoom is not { IsAlive: true } || list is null || idx < 0 || idx >= list.Count || list[idx] is null) return;
        Zoom.Show(list[idx], cam.Transform.Position + cam.Transform.Forward * 1.5f, 1, null);
        // A lone card gets no browse step. Otherwise each step reopens this method on the same
        // list with the wrapped index.
        if (list.Count > 1) Zoom.SetBrowse(delta => ZoomPileCardAt(list, BoardInputRules.Wrap(idx + delta, list.Count), cam));
    }
}
