/*
 * Tracks a hand card from drag to release, lighting the local player's slots on the way. Each move
 * shows the cost and paints the slot markers from answers cached per hand index, so the engine is
 * asked again only when the index changes. The end of the drag clears that cache. The drop does
 * not read it: it works from the live hand and field, then either hands the card to
 * TryPlayWithCostPrompts or gives failure feedback and redraws.
 */
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Render;

namespace Ostrel.Game.Duel;

/// <summary>
/// A hand card dragged out of the screen-space hand: its cost beside the finger, the legal slots lit,
/// and on release the play into the nearest empty slot, or the refusal.
/// </summary>
public sealed partial class DuelController
{
    private int _dragHandIdx = -1;
    private readonly bool[] _dragLegalSlot = new bool[3];
    private bool _dragCardIsSupport;
    private bool _dragCanPlay;
    private string? _dragCostText;

    public bool DragCanPlay => _dragCanPlay;

    public IReadOnlyList<bool> DragLegalSlots => _dragLegalSlot;

    public static string BuildCostPreviewText(CardSO? so) => BoardInputRules.CostPreviewText(so);

    public static float HandZoneTopScreenY() => BoardInputRules.HandZoneTop(Screen.Height);

    partial void OnUIHandCardDragMove(int handIdx, Vector2 screenPos, CardSO? card)
    {
        if (card is null || P0Field is null)
        {
            SetAllSlotHighlights(false);
            Hud?.HideDragCost();
            return;
        }

        // The cached legality serves all further moves of the same hand index; the -1 set at drag
        // end makes the next drag compute it afresh.
        if (handIdx != _dragHandIdx) RecomputeDragLegality(handIdx, card);
        Hud?.ShowDragCost(screenPos, _dragCostText ?? BuildCostPreviewText(card), _dragCanPlay ? BoardInputRules.PlayableTint : BoardInputRules.UnplayableTint, HandUI?.DraggedCardScreenRect());
        if (BoardCamera is null) return;
        var under = -1;
        // Screen Y grows upward, so a larger Y is above the hand. A support card leaves under at
        // -1, so its slots show Legal and none turns Active.
        if (screenPos.Y > HandZoneTopScreenY() && !_dragCardIsSupport && BoardPointAt(screenPos) is { } p) under = NearestEmptyP0Slot(p.X - Transform.Position.X);
        ApplyDragSlotStates(under);
    }

    private void RecomputeDragLegality(int handIdx, CardSO? so)
    {
        _dragHandIdx = handIdx;
        _dragCardIsSupport = BoardInputRules.IsSupport(so);
        _dragCostText = BuildCostPreviewText(so);
        Array.Clear(_dragLegalSlot);
        _dragCanPlay = Engine is not null && Engine.CanPlayCard(handIdx).Ok;
        // The slots were cleared above, so a card the engine refuses lights nothing.
        if (!_dragCanPlay) return;
        var field = PlayerOrNull(_ctx.LocalIdx)?.Field;
        // A support card lights all three slots whatever stands on them; any other card needs an
        // existing, empty slot.
        for (var i = 0; i < 3; i++) _dragLegalSlot[i] = _dragCardIsSupport || (field is not null && i < field.Length && field[i] is null);
    }

    /// <summary>
    /// Takes X relative to this object's position and returns -1 without an engine or field. Slots
    /// beyond a short field count as occupied: a field of two with only slot 0 filled gives true,
    /// false, true, leaving slot 1 as the candidate.
    /// </summary>
    public int NearestEmptyP0Slot(float localX)
    {
        var field = Engine is null ? null : PlayerOrNull(_ctx.LocalIdx)?.Field;
        if (field is null) return -1;
        var occupied = new bool[3];
        for (var i = 0; i < 3; i++) occupied[i] = i >= field.Length || field[i] is not null;
        return BoardInputRules.NearestEmptySlot(occupied, localX);
    }

    private void ApplyDragSlotStates(int under)
    {
        foreach (var m in _slotMarkers)
        {
            if (m is null) continue;
            var s = m.SlotIndex;
            // The range test comes first so that a marker with an index outside 0 to 2 gets None
            // instead of an out-of-range read.
            var legal = s is >= 0 and < 3 && _dragLegalSlot[s];
            m.SetHighlightState(!legal ? P0SlotMarker.HighlightState.None : s == under ? P0SlotMarker.HighlightState.Active : P0SlotMarker.HighlightState.Legal);
        }
    }

    private void SetAllSlotHighlights(bool on)
    {
        foreach (var m in _slotMarkers) m?.SetHighlighted(on);
    }

    partial void OnUIHandCardDragEnd()
    {
        SetAllSlotHighlights(false);
        Hud?.HideDragCost();
        Array.Clear(_dragLegalSlot);
        _dragHandIdx = -1;
    }

    partial void OnUIHandCardDropped(int handIdx, Vector2 screenPos)
    {
        var hand = PlayerOrNull(_ctx.LocalIdx)?.Hand;
        // These tests also guard the hand[handIdx] read below; a stale index only causes a redraw.
        if (Engine is null || Cam is null || hand is null || handIdx < 0 || handIdx >= hand.Count)
        {
            FullRefresh();
            return;
        }

        var isSupport = BoardInputRules.IsSupport(Database?.GetSO(hand[handIdx].Id));
        var above = screenPos.Y > HandZoneTopScreenY();
        if (above && BoardPointAt(screenPos) is { } p)
        {
            if (isSupport)
            {
                // A support card needs no chosen slot, so 0 is passed wherever on the board it was
                // released.
                TryPlayWithCostPrompts(handIdx, 0, p);
                return;
            }

            var slot = NearestEmptyP0Slot(p.X - Transform.Position.X);
            if (slot >= 0)
            {
                TryPlayWithCostPrompts(handIdx, slot, p);
                return;
            }

            // With no empty slot, a card the engine still accepts goes on with slot -1, meaning
            // that none was chosen.
            if (Engine.CanPlayCard(handIdx).Ok)
            {
                TryPlayWithCostPrompts(handIdx, -1, p);
                return;
            }
        }

        // Reached by a release in the hand zone, one that met no board point, or one with no empty
        // slot and the engine's refusal. Only releases above the hand add a toast.
        HapticsService.CardDropFailed();
        AudioManager.Instance?.PlayErrorBuzz();
        // A release above the hand meant a play: say why it did not happen (back in the hand is a cancel).
        if (above && Engine.CanPlayCard(handIdx) is { Ok: false } refusal) ToastQueue.ShowReason(LocalizedPlayReason(refusal), ToastQueue.Kind.Warning);
        else if (above) ToastQueue.Show(Localization.T("duel_drop_on_board", "DROP THE CARD ON THE BOARD TO PLAY IT"), ToastQueue.Kind.Info);
        FullRefresh();
    }

    /// <summary>
    /// Runs at the end of each FullRefresh, so breathing switched on elsewhere lasts only until the
    /// next refresh.
    /// </summary>
    partial void UpdateEmptySlotBreath()
    {
        foreach (var m in _slotMarkers) m?.SetBreathing(false);
    }
}
