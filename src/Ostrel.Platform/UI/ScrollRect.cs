using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// Moves its content inside its viewport by drags and the wheel: clamped at the ends or pulled
/// back elastically, coasting with inertia after a drag; reports a normalized position (0 at the
/// bottom or left, 1 at the top or right).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private Vector2 _lastPos = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 40f;

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport ?? RectTransform.Of(GameObject);

    /// <summary>How far the content lies outside the viewport bounds on each axis (0 when inside).</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content is null) return Vector2.Zero;
        var (cMin, cMax) = ContentBounds(delta);
        var v = ViewRect.Rect;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (cMax.X - cMin.X < v.Width) { var d = (v.Width - (cMax.X - cMin.X)) / 2; cMin.X -= d; cMax.X += d; }
            if (cMin.X > v.X) offset.X = v.X - cMin.X;
            else if (cMax.X < v.XMax) offset.X = v.XMax - cMax.X;
        }

        if (Vertical)
        {
            if (cMax.Y - cMin.Y < v.Height) { var d = (v.Height - (cMax.Y - cMin.Y)); cMin.Y -= d; }
            if (cMax.Y < v.YMax) offset.Y = v.YMax - cMax.Y;
            else if (cMin.Y > v.Y) offset.Y = v.Y - cMin.Y;
        }

        return offset;
    }

    /// <summary>Content rectangle in the viewport's space (content is a child of the viewport).</summary>
    private (Vector2 Min, Vector2 Max) ContentBounds(Vector2 delta)
    {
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
        if (pos == Content.AnchoredPosition) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null || e.Button != Input.PointerButton.Primary) return;
        _velocity = Vector2.Zero;
        _dragging = true;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.PressPosition, out _pointerStartLocal);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, out var local)) return;
        var pos = _contentStart + (local - _pointerStartLocal);
        var offset = CalculateOffset(pos - Content.AnchoredPosition);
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

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        var d = e.ScrollDelta;
        if (!Vertical && Horizontal) d = new Vector2(d.Y, 0);
        var pos = Content.AnchoredPosition - new Vector2(d.X, -d.Y) * ScrollSensitivity * -1f;
        pos = Content.AnchoredPosition + new Vector2(-d.X, -d.Y) * ScrollSensitivity;
        if (MovementType == MovementType.Clamped || MovementType == MovementType.Elastic) pos += CalculateOffset(pos - Content.AnchoredPosition);
        SetContentPosition(pos);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1) + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void LateUpdate()
    {
        if (Content is null) return;
        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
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
                    p = SmoothDamp(p, target, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    if (MathF.Abs(target - p) < 0.01f) { p = target; vel = 0; }
                }
                else if (Inertia)
                {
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

            if (MovementType == MovementType.Clamped) pos += CalculateOffset(pos - Content.AnchoredPosition);
            SetContentPosition(pos);
        }

        if (_dragging && Inertia && dt > 0)
        {
            var p = Content.AnchoredPosition;
            if (!float.IsNaN(_lastPos.X))
            {
                var newVel = (p - _lastPos) / dt;
                _velocity = Vector2.Lerp(_velocity, newVel, MathF.Min(1, dt * 10));
            }
        }

        _lastPos = Content.AnchoredPosition;
    }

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
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = dt > 0 ? (output - target) / dt : 0;
        }

        return output;
    }
}
