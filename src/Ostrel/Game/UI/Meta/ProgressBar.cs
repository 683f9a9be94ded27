/*
 * Shows a fraction as the width of a fill inside a track. Create makes the object and calls
 * BuildChrome, which must run before a value can be seen, because ApplyWidth does nothing without
 * a fill. SetValueImmediate writes the width at once; SetValue only records a start, a goal and a
 * duration, and Update moves the value there frame by frame on unscaled time.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>A rounded bar filled from the left to a value in 0..1, set at once or eased there.</summary>
public sealed class ProgressBar : Component
{
    private Image? _track, _fill;
    private RectTransform? _fillRt;
    private float _value, _from, _to, _t, _dur;
    private bool _animating;

    public float TweenDuration { get; set; } = 0.36f;

    /// <summary>The value shown now (mid-tween, the eased one).</summary>
    public float Value => _value;

    public RectTransform? Fill => _fillRt;

    public bool IsAnimating => _animating;

    public static ProgressBar Create(Transform parent, float width, float height, Color? fillColor = null)
    {
        var go = new GameObject("ProgressBar", parent);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(width, height);
        var bar = go.AddComponent<ProgressBar>();
        bar.BuildChrome(width, height, fillColor ?? ThemeTokens.ToxicGreen);
        return bar;
    }

    private void BuildChrome(float w, float h, Color fillColor)
    {
        _ = w;
        var track = UiBuilder.MakePanel(Transform, "Track");
        _track = track.AddComponent<Image>();
        _track.Color = ThemeTokens.SurfaceDeep;
        _track.RaycastTarget = false;
        RoundedRect.Apply(_track, h * 0.5f);
        // Both anchors and the pivot sit on the left edge, so a change of width moves only the
        // right end.
        var fill = UiBuilder.MakeRect(Transform, "Fill", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        _fillRt = fill.GetComponent<RectTransform>();
        _fill = fill.AddComponent<Image>();
        _fill.Color = fillColor;
        _fill.RaycastTarget = false;
        RoundedRect.Apply(_fill, h * 0.5f);
        _value = 0;
        _animating = false;
        ApplyWidth(0);
    }

    /// <summary>The fill's width becomes the bar's present width × p; its height follows the bar.</summary>
    internal void ApplyWidth(float p)
    {
        if (_fillRt is null) return;
        // The width is read on each call: a bar 300 wide at 0.4 gets a fill of 120.
        var w = RectTransform.Of(GameObject).Size.X;
        _fillRt.SizeDelta = new Vector2(w * p, 0);
    }

    public void SetValueImmediate(float v)
    {
        _value = Math.Clamp(v, 0f, 1f);
        // Cancels a running tween, which would otherwise overwrite this value on the next Update.
        _animating = false;
        ApplyWidth(_value);
    }

    public void SetValue(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (!MotionPrefs.Animations)
        {
            SetValueImmediate(v);
            return;
        }

        // Starts from the value on show, so a new goal set mid-tween causes no jump.
        _from = _value;
        _to = v;
        _t = 0;
        // The lower limit keeps Update from dividing by zero when TweenDuration is 0 or negative.
        _dur = MathF.Max(TweenDuration, 0.001f);
        _animating = true;
    }

    protected override void Update()
    {
        if (!_animating) return;
        _t += Time.UnscaledDeltaTime;
        var a = Math.Clamp(_t / _dur, 0f, 1f);
        // Going from 0.2 to 0.6, half the time gives an eased 0.875 and so 0.55. The last step
        // takes the goal itself, free of rounding error.
        _value = a >= 1 ? _to : _from + Easing.OutCubic(a) * (_to - _from);
        ApplyWidth(_value);
        if (a >= 1) _animating = false;
    }
}
