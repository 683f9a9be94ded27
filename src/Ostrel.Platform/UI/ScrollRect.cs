/*
 * Input handlers and LateUpdate share the velocity, the drag flag and the content's anchored
 * position. OnBeginDrag records the starting points, OnDrag places the content relative to them,
 * and OnEndDrag leaves the motion to LateUpdate, which springs back or coasts. CalculateOffset
 * supplies the correction that brings content back over the viewport. Moves from drags, the wheel,
 * LateUpdate and the normalized setters end in SetContentPosition, which holds disabled axes still
 * and raises OnValueChanged.
 */
using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// Moves its content inside its viewport by drags and the wheel: clamped at the ends or pulled
/// back elastically, coasting with inertia after a drag; reports a normalized position (0 at the
/// bottom or left, 1 at the top or right).
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// In anchored-position units per second; sampled while dragging, then spent by LateUpdate.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel step and cleared at the end of the next LateUpdate, so it affects one spring
    /// pass.
    /// </summary>
    private bool _scrolling;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate; NaN marks that no position has been
    /// stored yet, so no velocity is taken from it.
    /// </summary>
    private Vector2 _lastPos = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>
    /// Smoothing time in seconds for the spring back: smaller values return faster.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>
    /// Share of the coasting speed left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 40f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// Without a viewport the object's own rectangle serves, and one is added if it is missing.
    /// </summary>
    private RectTransform ViewRect => Viewport ?? RectTransform.Of(GameObject);

    /// <summary>How far the content lies outside the viewport bounds on each axis (0 when inside).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content is null) return Vector2.Zero;
        var (cMin, cMax) = ContentBounds(delta);
        var v = ViewRect.Rect;
        var offset = Vector2.Zero;
        // Content smaller than the viewport is measured as if it filled it, around where its pivot puts it.
        var pivot = Content.Pivot;
        if (Horizontal)
        {
            // A 200 wide content in a 300 wide viewport has an excess of 100; with pivot 0.5 each
            // side grows by 50. Afterwards the content spans at least the viewport, so at most one
            // edge can lie inside it.
            var excess = v.Width - (cMax.X - cMin.X);
            if (excess > 0) { cMin.X -= excess * pivot.X; cMax.X += excess * (1 - pivot.X); }
            // The result is the move to add, not a distance: content from 20 to 420 over a
            // viewport from 0 to 300 gives -20.
            if (cMin.X > v.X) offset.X = v.X - cMin.X;
            else if (cMax.X < v.XMax) offset.X = v.XMax - cMax.X;
        }

        if (Vertical)
        {
            var excess = v.Height - (cMax.Y - cMin.Y);
            if (excess > 0) { cMin.Y -= excess * pivot.Y; cMax.Y += excess * (1 - pivot.Y); }
            if (cMax.Y < v.YMax) offset.Y = v.YMax - cMax.Y;
            else if (cMin.Y > v.Y) offset.Y = v.Y - cMin.Y;
        }

        return offset;
    }

    /// <summary>Content rectangle in the viewport's space (content is a child of the viewport).</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds(Vector2 delta)
    {
        // Callers check Content for null first. The delta lets them test a move before making it.
        var c = Content!;
        var r = c.Rect;
        var pivotPos = c.ComputePivotPosition(ViewRect.Rect) + delta;
        return (pivotPos + r.Min, pivotPos + r.Max);
    }

    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null) return Vector2.Zero;
            var (cMin, cMax) = ContentBounds(Vector2.Zero);
            var v = ViewRect.Rect;
            // Content 500 wide in a 300 wide viewport has 200 to travel; with its left edge 50
            // beyond the viewport's, the result is 0.25. Content that fits reports a fixed 0 here
            // and 1 vertically, which also avoids dividing by zero.
            var x = cMax.X - cMin.X <= v.Width ? 0 : (v.X - cMin.X) / (cMax.X - cMin.X - v.Width);
            var y = cMax.Y - cMin.Y <= v.Height ? 1 : (v.Y - cMin.Y) / (cMax.Y - cMin.Y - v.Height);
            return new Vector2(x, y);
        }
        set
        {
            if (Content is null) return;
            var (cMin, cMax) = ContentBounds(Vector2.Zero);
            var v = ViewRect.Rect;
            var pos = Content.AnchoredPosition;
            // Inverts the getter: finds where the content's lower edge should lie and shifts by
            // the difference. An axis whose content fits stays put.
            if (Horizontal && cMax.X - cMin.X > v.Width) pos.X += (v.X - (cMax.X - cMin.X - v.Width) * value.X) - cMin.X;
            if (Vertical && cMax.Y - cMin.Y > v.Height) pos.Y += (v.Y - (cMax.Y - cMin.Y - v.Height) * value.Y) - cMin.Y;
            SetContentPosition(pos);
        }
    }

    public float VerticalNormalizedPosition { get => NormalizedPosition.Y; set => NormalizedPosition = new Vector2(NormalizedPosition.X, value); }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.X; set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y); }

    private void SetContentPosition(Vector2 pos)
    {
        if (Content is null) return;
        if (!Horizontal) pos.X = Content.AnchoredPosition.X;
        if (!Vertical) pos.Y = Content.AnchoredPosition.Y;
        // An unchanged position raises no event; otherwise the position is written first, so
        // listeners read the new one.
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>A press stops the coasting at once, before any drag begins.</summary>
    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button == Input.PointerButton.Primary) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || e.Button != Input.PointerButton.Primary) return;
        _velocity = Vector2.Zero;
        _dragging = true;
        // From where the drag begins, so passing the threshold does not make the content jump.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, out _pointerStartLocal);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null || e.Button != Input.PointerButton.Primary) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, out var local)) return;
        // Measured from the start of the drag, not added up step by step, so rounding does not
        // accumulate.
        var pos = _contentStart + (local - _pointerStartLocal);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
        // Adding the whole offset puts the content at its limit, which is the clamped result.
        // Elastic then gives back part of the overshoot, and unrestricted gives back all of it.
        pos += offset;
        if (MovementType == MovementType.Elastic)
        {
            var size = ViewRect.Rect.Size;
            if (offset.X != 0) pos.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) pos.Y -= RubberDelta(offset.Y, size.Y);
        }
        else if (MovementType == MovementType.Unrestricted)
        {
            pos -= offset;
        }

        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // The velocity is kept, so LateUpdate can coast with it.
        if (e.Button == Input.PointerButton.Primary) _dragging = false;
    }

    /// <summary>
    /// The wheel moves the content by the sensitivity (a single-axis view takes either wheel axis);
    /// clamped views stop at the ends, elastic ones overshoot and spring back.
    /// </summary>
    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var d = e.ScrollDelta;
        // Wheel up is positive; content moves down to show what lies above.
        d.Y = -d.Y;
        if (Vertical && !Horizontal)
        {
            // The stronger wheel axis wins, and the unused one is zeroed.
            if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
            d.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
            d.Y = 0;
        }

        _scrolling = true;
        var pos = Content.AnchoredPosition + d * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    /// <summary>
    /// Resistance grows with the pull: 100 past the end of a 300 viewport shows as about 46, and
    /// the result stays below the viewport size. The floor of 1 keeps an empty viewport from
    /// dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A held drag owns the position, so springing and coasting wait for its release.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var pos = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? _velocity.X : _velocity.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    var target = p + off;
                    // A wheel step springs back more softly than a released drag.
                    p = SmoothDamp(p, target, ref vel, _scrolling ? Elasticity * 3 : Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    if (MathF.Abs(target - p) < 0.01f) { p = target; vel = 0; }
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the decay independent of frame
                    // rate; speeds under 1 are cut to zero so coasting ends.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    p += vel * dt;
                }
                else
                {
                    vel = 0;
                }

                if (axis == 0) { pos.X = p; _velocity.X = vel; }
                else { pos.Y = p; _velocity.Y = vel; }
            }

            // Coasting may have carried the content past an end, so the clamp comes after both
            // axes have moved.
            if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }

        if (_dragging && Inertia && dt > 0)
        {
            var p = Content.AnchoredPosition;
            if (!float.IsNaN(_lastPos.X))
            {
                var newVel = (p - _lastPos) / dt;
                // Blends in the newest speed, so one uneven frame does not decide the coasting: a
                // 0.02 second frame counts for 0.2, and frames of 0.1 seconds or more replace the
                // old value.
                _velocity = Vector2.Lerp(_velocity, newVel, MathF.Min(1, dt * 10));
            }
        }

        // Stored even when no drag is active, so a drag's first sample has a recent position to
        // compare with.
        _lastPos = Content.AnchoredPosition;
        _scrolling = false;
    }

    /// <summary>
    /// Advances a damped spring by one step, using a polynomial in place of the exponential, and
    /// updates the caller's velocity through the ref. The floor on the smoothing time keeps omega
    /// finite when elasticity is 0.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step passed the target; the value then lands on it and the velocity comes
        // out as zero, so there is no oscillation.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = dt > 0 ? (output - target) / dt : 0;
        }

        return output;
    }
}
