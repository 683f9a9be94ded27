/*
 * Moves its RectTransform up on pointer enter and back on exit, with a slight overshoot. The enter
 * handler records the rest position, both handlers start a move through Begin, and Update carries
 * it out on unscaled time, so it also runs while the game is paused.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Lifts a tile a few units while the pointer is over it.</summary>
public sealed class HoverLift : Component, IPointerEnterHandler, IPointerExitHandler
{
    private RectTransform? _rt;
    private Vector2 _restPos, _fromPos, _targetPos;
    private float _t, _duration;
    private bool _animating, _captured;

    public float LiftDistance { get; set; } = 6;

    public float LiftDuration { get; set; } = 0.24f;

    protected override void Awake() => _rt = GameObject.GetComponent<RectTransform>();

    /// <summary>
    /// Disabling the object can cut a move short, so the tile goes back to its rest position, if
    /// one was recorded.
    /// </summary>
    protected override void OnEnable()
    {
        _animating = false;
        if (_captured && _rt is not null) _rt.AnchoredPosition = _restPos;
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (_rt is null || !MotionPrefs.Animations) return;
        // While a move is running the tile is away from its rest position, so the recorded one is
        // kept; reading it again would make the tile creep upward with repeated hovers.
        if (!_animating || !_captured) _restPos = _rt.AnchoredPosition;
        _captured = true;
        Begin(_restPos + new Vector2(0, LiftDistance));
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (_rt is null || !_captured) return;
        if (!MotionPrefs.Animations)
        {
            _animating = false;
            _rt.AnchoredPosition = _restPos;
            return;
        }

        Begin(_restPos);
    }

    private void Begin(Vector2 target)
    {
        // Starts from where the tile is now, so a reversal halfway does not jump. The floor of
        // 0.001 keeps Update from dividing by zero.
        _fromPos = _rt!.AnchoredPosition;
        _targetPos = target;
        _t = 0;
        _duration = MathF.Max(0.001f, LiftDuration);
        _animating = true;
    }

    protected override void Update()
    {
        if (!_animating || _rt is null) return;
        _t += Time.UnscaledDeltaTime;
        var a = MathF.Min(1, _t / _duration);
        _rt.AnchoredPosition = _fromPos + (_targetPos - _fromPos) * Ostrel.Platform.Tweening.Easing.OutBackUnclamped(a);
        if (a >= 1)
        {
            // Lands on the exact target, free of rounding left by the easing.
            _rt.AnchoredPosition = _targetPos;
            _animating = false;
        }
    }
}
