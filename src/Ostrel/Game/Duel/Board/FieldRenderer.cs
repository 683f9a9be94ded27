/*
 * Keeps the card views of one side's field in step with the PlayerState given to Render. A slot's
 * view is reused while its card id stays the same, and otherwise released to the pool and
 * replaced. Pose, marks and hover are refreshed on every Render through LayoutSlot and
 * ApplyFlyHover, even for a reused view. DetachSlotView gives a view away, after which this class
 * no longer releases it.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Board;

/// <summary>One side's three field slots, drawn with pooled 3D cards that live as long as their card stays in the slot.</summary>
public sealed class FieldRenderer : Component
{
    public const float SlotScale = 1.9f;
    public const float TableCardPitch = 90f;
    public const float LowAngleDegrees = 0f;

    /// <summary>The side drawn: 0 the local player, 1 the opponent; never an engine index.</summary>
    public int PlayerIdx;
    public float SlotSpacing = 1.9f;
    public float SlotZ = -1.6f;

    /// <summary>
    /// Indexed by slot; null means empty or detached.
    /// </summary>
    private readonly CardView?[] _spawned = new CardView?[3];

    public void Render(PlayerState player, CardDatabase? db)
    {
        ArgumentNullException.ThrowIfNull(player);
        for (var s = 0; s < 3; s++)
        {
            var slot = s < player.Field.Length ? player.Field[s] : null;
            var view = _spawned[s];
            if (slot is not null)
            {
                // The comparison is by card id, so another copy of the same card in the slot takes
                // over the existing view.
                if (view is null || !view.IsAlive || view.Source is null || view.Source.id != slot.CardId)
                {
                    if (view is not null && view.IsAlive) CardViewPool.Release(view);
                    view = CardViewPool.Acquire(Transform, db?.GetSO(slot.CardId), fieldMode: true, snapshotMode: true);
                    var ctx = view.GameObject.AddComponent<FieldCardContext>();
                    ctx.PlayerIdx = PlayerIdx;
                    ctx.SlotIndex = s;
                    _spawned[s] = view;
                }

                LayoutSlot(view, s, slot, player.Lp);
                ApplyFlyHover(view, slot);
            }
            else if (view is not null)
            {
                if (view.IsAlive) CardViewPool.Release(view);
                _spawned[s] = null;
            }
        }
    }

    public CardView? GetSlotView(int slotIdx) =>
        slotIdx is >= 0 and < 3 && _spawned[slotIdx] is { IsAlive: true } v ? v : null;

    /// <summary>Hands the slot's view to the caller (a death flight), which disposes of it.</summary>
    public void DetachSlotView(int slotIdx)
    {
        // Forgets the view without releasing it. If the slot still holds a card, the next Render
        // acquires a new view.
        if (slotIdx is >= 0 and < 3) _spawned[slotIdx] = null;
    }

    public void LayoutSlot(CardView v, int idx, FieldSlot? slot, int ownerLp)
    {
        ArgumentNullException.ThrowIfNull(v);
        var t = v.Transform;
        // Slot 1 is the centre: a spacing of 1.9 gives X = -1.9, 0 and 1.9. The 90 degree pitch
        // lays the card flat.
        t.LocalPosition = new Vector3(SlotSpacing * (idx - 1), 0.02f, SlotZ);
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, TableCardPitch * MathF.PI / 180f);
        t.LocalScale = new Vector3(SlotScale);
        var faceDown = slot?.IsFaceDown ?? false;
        v.SetFaceDown(faceDown);
        // A reused view may still carry marks from before, so they are cleared here as well.
        if (faceDown || slot?.Card is null)
        {
            v.SetDefending(false);
            v.SetSummonSick(false);
            return;
        }

        if (slot.Card.Type == CardType.Unit)
        {
            // Power depends on the owner's LP, so it is worked out again at each layout, not only
            // when the card changes.
            v.RefreshStats(slot.EffectivePower(ownerLp));
            v.SetDefending(slot.Defending);
            v.SetSummonSick(slot.EnteredThisTurn && !slot.HasDash && !slot.TempDash);
        }
        else
        {
            v.SetDefending(false);
            v.SetSummonSick(false);
        }
    }

    public static void ApplyFlyHover(CardView? v, FieldSlot? slot)
    {
        if (v is null) return;
        // A face-down unit doesn't hover, which would give its ability away.
        var flies = slot is not null && !slot.IsFaceDown && slot.Card?.Type == CardType.Unit && (slot.HasFly || slot.TempFly);
        var hover = v.GetComponent<HoverFloat>();
        if (flies)
        {
            if (hover is null) v.GameObject.AddComponent<HoverFloat>();
            else if (!hover.Enabled) hover.Enabled = true;
        }
        else if (hover is { Enabled: true })
        {
            // Disabling runs HoverFloat.OnDisable, which puts the card back in its rest pose and
            // hides the shadow.
            hover.Enabled = false;
        }

        // FieldIdle writes the same height and rotation in LateUpdate, so the two must not run
        // together; it is switched off for units that don't fly too.
        if (v.GetComponent<FieldIdle>() is { Enabled: true } idle) idle.Enabled = false;
    }
}
