/*
 * Turns pointer positions into a number within a range and shows it by moving anchors. A primary
 * press or drag goes through SetFromPointer to NormalizedValue and on to Set, where changes to the
 * value, bounds or whole-number mode also arrive. Set limits and stores the value, refreshes the
 * visuals and then raises the event if needed.
 */
using System.Numerics;

namespace Ostrel.Platform.UI;

/// <summary>A value between a minimum and a maximum (optionally whole numbers) set by dragging or clicking along its rectangle.</summary>
public sealed class Slider : Selectable, IDragHandler, IPointerClickHandler
{
    private float _min, _max = 1, _value;
    private bool _whole;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Stretched horizontally to the value's fraction.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value's fraction.</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }

    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0.
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        // Reversed bounds work as well: from 10 to 0, a fraction of 0.25 gives 7.5.
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper, so the bounds are sorted
        // first.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (_whole) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged value, because a new bound alters its fraction. It also
        // precedes the event, so listeners find value and visuals up to date.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var f = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(f, FillRect.AnchorMax.Y);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(f, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(f, HandleRect.AnchorMax.Y);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = RectTransform.Of(GameObject);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local)) return;
        var r = rt.Rect;
        if (r.Width <= 0) return;
        // With a left edge of -50 and a width of 200, a local x of 0 gives 0.25; positions past
        // either end are clamped by the setter.
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == Input.PointerButton.Primary && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        // Drags of the other buttons now reach handlers too; the handle follows the primary one only.
        if (e.Button == Input.PointerButton.Primary && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnPointerClick(PointerEventData e) { }
}
