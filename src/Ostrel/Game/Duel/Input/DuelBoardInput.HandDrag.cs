using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Render;
using SlotState = Ostrel.Game.Duel.DuelController.P0SlotMarker.HighlightState;

namespace Ostrel.Game.Duel.Input;

/// <summary>
/// A hand card dragged out of the screen-space hand: its cost beside the finger, the legal slots lit,
/// and on release the play into the nearest empty slot, or the refusal.
/// </summary>
public sealed partial class DuelBoardInput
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

    /// <summary>A drag step of a hand card: its cost beside the finger and the legal slots lit, the one under it brighter.</summary>
    public void OnUIHandCardDragMove(int handIdx, Vector2 screenPos, CardSO? card)
    {
        if (card is null || P0Field is null)
        {
            SetAllSlotHighlights(false);
            Hud?.HideDragCost();
            return;
        }

        if (handIdx != _dragHandIdx) RecomputeDragLegality(handIdx, card);
        Hud?.ShowDragCost(screenPos, _dragCostText ?? BuildCostPreviewText(card), _dragCanPlay ? BoardInputRules.PlayableTint : BoardInputRules.UnplayableTint, HandUI?.DraggedCardScreenRect());
        if (BoardCamera is null) return;
        var under = -1;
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
        if (!_dragCanPlay) return;
        var field = PlayerOrNull(_ctx.LocalIdx)?.Field;
        for (var i = 0; i < 3; i++) _dragLegalSlot[i] = _dragCardIsSupport || (field is not null && i < field.Length && field[i] is null);
    }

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
        foreach (var m in _host.SlotMarkers)
        {
            if (m is null) continue;
            var s = m.SlotIndex;
            var legal = s is >= 0 and < 3 && _dragLegalSlot[s];
            m.SetHighlightState(!legal ? SlotState.None : s == under ? SlotState.Active : SlotState.Legal);
        }
    }

    private void SetAllSlotHighlights(bool on)
    {
        foreach (var m in _host.SlotMarkers) m?.SetHighlighted(on);
    }

    /// <summary>A hand-card drag stopped (dropped or cancelled): the highlights and the cost pill go.</summary>
    public void OnUIHandCardDragEnd()
    {
        SetAllSlotHighlights(false);
        Hud?.HideDragCost();
        Array.Clear(_dragLegalSlot);
        _dragHandIdx = -1;
    }

    /// <summary>A hand card released: a play into the nearest empty slot, or the refusal and a refresh.</summary>
    public void OnUIHandCardDropped(int handIdx, Vector2 screenPos)
    {
        var hand = PlayerOrNull(_ctx.LocalIdx)?.Hand;
        if (Engine is null || Cam is null || hand is null || handIdx < 0 || handIdx >= hand.Count)
        {
            _host.FullRefresh();
            return;
        }

        var isSupport = BoardInputRules.IsSupport(Database?.GetSO(hand[handIdx].Id));
        var above = screenPos.Y > HandZoneTopScreenY();
        if (above && BoardPointAt(screenPos) is { } p)
        {
            if (isSupport)
            {
                _host.TryPlayWithCostPrompts(handIdx, 0, p);
                return;
            }

            // Only a release over the player's own row of slots plays a unit; beside it or up between the rows is a refusal.
            var localX = p.X - Transform.Position.X;
            var inRow = MathF.Abs(localX) <= 1.5f * DuelController.SlotPitch && p.Z <= DuelController.P0SlotZ + DuelController.SlotRowReach;
            var slot = inRow ? NearestEmptyP0Slot(localX) : -1;
            if (slot >= 0)
            {
                _host.TryPlayWithCostPrompts(handIdx, slot, p);
                return;
            }

            if (inRow && Engine.CanPlayCard(handIdx).Ok)
            {
                _host.TryPlayWithCostPrompts(handIdx, -1, p);
                return;
            }
        }

        HapticsService.CardDropFailed();
        AudioManager.Instance?.PlayErrorBuzz();
        // A release above the hand meant a play: say why it did not happen (back in the hand is a cancel).
        if (above && Engine.CanPlayCard(handIdx) is { Ok: false } refusal) ToastQueue.ShowReason(DuelController.LocalizedPlayReason(refusal), ToastQueue.Kind.Warning);
        else if (above) ToastQueue.Show(Localization.T("duel_drop_on_board", "DROP THE CARD ON THE BOARD TO PLAY IT"), ToastQueue.Kind.Info);
        _host.FullRefresh();
    }

    /// <summary>After every refresh: the empty slots never breathe.</summary>
    public void UpdateEmptySlotBreath()
    {
        foreach (var m in _host.SlotMarkers) m?.SetBreathing(false);
    }
}
