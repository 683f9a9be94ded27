/*
 * Animates a number label with two independent timers, one for the roll of the digits and one for
 * the pop in scale and colour. SetTarget sets the start and end values and resets both timers;
 * Update advances them on unscaled time and writes the label. The first value, and each value
 * while animations are off, is shown at once. Rest scale and rest colour are stored so that a pop
 * can be undone.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>A number label that rolls to each new value (fast, then slowing) and pops in size and colour as it does.</summary>
public sealed class AnimatedCounter : Component
{
    private TextLabel? _label;
    /// <summary>
    /// _current is the value the roll started from; the number on screen is _displayed.
    /// </summary>
    private long _current, _target, _displayed;
    private float _rollT, _popT;
    private bool _rolling, _popping;
    private Vector3 _restScale = Vector3.One;
    private Color _restColor;
    private bool _restColorCaptured, _initialized;

    /// <summary>The label written to; the label on this object when not set.</summary>
    public TextLabel? Label { get => _label ??= GameObject.GetComponent<TextLabel>(); set => _label = value; }

    public string Prefix { get; set; } = string.Empty;

    public string Suffix { get; set; } = string.Empty;

    public float RollDuration { get; set; } = 0.55f;

    public float PopDuration { get; set; } = 0.3f;

    public float PopScale { get; set; } = 1.18f;

    public Color? PopColor { get; set; }

    public long Displayed => _displayed;

    public long Target => _target;

    public bool IsAnimating => _rolling || _popping;

    protected override void Awake()
    {
        var s = Transform.LocalScale;
        // A scale of zero is not taken as the rest scale, because each pop multiplies it and the
        // label would stay invisible.
        if (s != Vector3.Zero) _restScale = s;
    }

    public void Initialize(long value)
    {
        _current = _target = _displayed = value;
        _initialized = true;
        _rolling = _popping = false;
        Write();
    }

    public void SetTarget(long value)
    {
        if (!_initialized)
        {
            Initialize(value);
            return;
        }

        // Repeating the target does not restart a roll already on its way there.
        if (value == _target) return;
        if (!MotionPrefs.Animations)
        {
            _current = _target = _displayed = value;
            _rolling = _popping = false;
            // Ends a pop that was running when animations were turned off, which would otherwise
            // leave the label enlarged or tinted.
            Transform.LocalScale = _restScale;
            if (_restColorCaptured && Label is { } l) l.Color = _restColor;
            Write();
            return;
        }

        // Starting from the number on screen lets a new target take over in mid-roll without a
        // jump.
        _current = _displayed;
        _target = value;
        _rollT = _popT = 0;
        _rolling = _popping = true;
        // The colour is captured once, before the first pop tints the label; reading it again
        // during a pop would store a tinted colour as the rest colour.
        if (!_restColorCaptured && Label is { } label)
        {
            _restColor = label.Color;
            _restColorCaptured = true;
        }
    }

    private void Write()
    {
        var l = Label;
        if (l is null) return;
        l.Text = Prefix + Localization.Number(_displayed) + Suffix;
    }

    protected override void Update()
    {
        var label = Label;
        if (label is null || (!_rolling && !_popping)) return;
        var dt = Time.UnscaledDeltaTime;
        if (_rolling)
        {
            _rollT += dt;
            var a = Math.Clamp(_rollT / MathF.Max(RollDuration, 0.0001f), 0f, 1f);
            // From 100 to 200 at a = 0.5 the easing gives 0.875, so 187.5 is rounded to 188. At
            // the end the target is used directly, which keeps large values free of floating-point
            // error.
            var shown = a >= 1 ? _target : (long)Math.Round(_current + (_target - _current) * (double)Easing.OutCubic(a), MidpointRounding.ToEven);
            if (shown != _displayed)
            {
                _displayed = shown;
                Write();
            }

            if (a >= 1) _rolling = false;
        }

        if (_popping)
        {
            _popT += dt;
            var a = Math.Clamp(_popT / MathF.Max(PopDuration, 0.0001f), 0f, 1f);
            if (a >= 1)
            {
                Transform.LocalScale = _restScale;
                if (PopColor is not null && _restColorCaptured) label.Color = _restColor;
                _popping = false;
                return;
            }

            // Rises during the first 30% of the time, overshooting slightly, then falls off as a
            // cube: at a = 0.65, b is 0.125 and a PopScale of 1.18 gives a scale of 1.0225.
            var b = a < 0.3f ? Easing.OutBack(a / 0.3f) : MathF.Pow(1 - (a - 0.3f) / 0.7f, 3);
            Transform.LocalScale = _restScale * (1 + b * (PopScale - 1));
            if (PopColor is { } pop && _restColorCaptured) label.Color = UiBuilder.Lerp(_restColor, pop, b);
        }
    }
}
