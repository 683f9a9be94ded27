/*
 * Passes pointer presses and drags on the card picture to the modal as tilt. Press raises the
 * modal's IsUserTilting flag, which suspends its easing in Update, and Lift lowers it and
 * straightens the card.
 */
using System.Numerics;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>Turns a finger on the card render into tilt: the render's edges are ±1 on each axis.</summary>
public sealed class CardDetailTiltHandler : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public CardDetailModal? Owner;
    private RectTransform? _rt;
    private bool _pressing;

    protected override void Awake() => _rt = GameObject.GetComponent<RectTransform>();

    /// <summary>The pointer over the render, as -1..1 from its centre to its edges (beyond the edges the modal clamps).</summary>
    public Vector2 Normalize(Vector2 screenPos)
    {
        // Without a rectangle or a hit on its plane, zero stands for the centre, which means no
        // tilt.
        if (_rt is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_rt, screenPos, out var local)) return Vector2.Zero;
        var r = _rt.Rect;
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var half = new Vector2(r.Width / 2, r.Height / 2);
        // On a render 560 wide, a point 140 right of the centre gives 140 / 280 = 0.5. A side of
        // zero length yields 0 instead of a division by zero.
        return new Vector2(half.X > 0 ? (local.X - centre.X) / half.X : 0, half.Y > 0 ? (local.Y - centre.Y) / half.Y : 0);
    }

    public void Apply(Vector2 screenPos) => Owner?.ApplyTilt(Normalize(screenPos));

    public void OnPointerDown(PointerEventData e) => Press(e.Position);

    public void OnBeginDrag(PointerEventData e) => Press(e.Position);

    public void OnDrag(PointerEventData e)
    {
        if (_pressing) Apply(e.Position);
    }

    public void OnPointerUp(PointerEventData e) => Lift();

    public void OnEndDrag(PointerEventData e) => Lift();

    private void Press(Vector2 at)
    {
        _pressing = true;
        if (Owner is not null) Owner.IsUserTilting = true;
        Apply(at);
    }

    /// <summary>
    /// Pointer-up and end-of-drag may both arrive for one gesture; running this twice does no harm.
    /// </summary>
    private void Lift()
    {
        _pressing = false;
        if (Owner is null) return;
        Owner.IsUserTilting = false;
        Owner.ResetTilt();
    }
}
