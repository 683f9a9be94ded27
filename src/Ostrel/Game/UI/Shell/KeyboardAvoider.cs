/*
 * Raises its object's rectangle while the on-screen keyboard is open. OnEnable records the resting
 * Y, Update writes that plus an eased offset each frame, and OnDisable restores it, so a Y set by
 * other code while this is enabled gets overwritten.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Shell;

/// <summary>Lifts its rectangle above the on-screen keyboard while it is open, easing both ways.</summary>
public sealed class KeyboardAvoider : Component
{
    public float Padding = 24;
    public float Smoothing = 12;
    public float CanvasReferenceHeight = 1920;

    private RectTransform? _rt;
    private float _restY;
    private float _current;
    private float _target;
    private bool _captured;

    public float Offset => _current;

    protected override void Awake() => _rt = GameObject.GetComponent<RectTransform>();

    protected override void OnEnable()
    {
        if (_rt is null) return;
        _restY = _rt.AnchoredPosition.Y;
        _captured = true;
        _current = _target = 0;
    }

    protected override void OnDisable()
    {
        if (_rt is not null && _captured) _rt.AnchoredPosition = _rt.AnchoredPosition with { Y = _restY };
        _current = _target = 0;
    }

    protected override void Update()
    {
        if (!_captured || _rt is null) return;
        var k = DisplayArea.KeyboardHeight;
        if (DisplayArea.KeyboardVisible && k > 0)
        {
            // Converts the keyboard's height to canvas units: on a screen 2400 high the scale is
            // 1.25, so 1000 becomes 800 and the target 824.
            var scale = MathF.Max(Screen.Height, 1) / MathF.Max(CanvasReferenceHeight, 1);
            _target = Padding + k / MathF.Max(scale, 0.001f);
        }
        else
        {
            _target = 0;
        }

        // The exponential ties easing to elapsed time, not frame count: about 18% of the remaining
        // gap per frame at 60 a second.
        _current += (_target - _current) * Math.Clamp(1 - MathF.Exp(-Smoothing * Time.UnscaledDeltaTime), 0f, 1f);
        _rt.AnchoredPosition = _rt.AnchoredPosition with { Y = _restY + _current };
    }
}
