/*
 * Turns pointer events into scale changes. A press fires the ripple, haptic and sound and shrinks
 * the element; pointer up or exit brings it back through Release. Begin records one tween, which
 * Update advances on unscaled time, and a new tween replaces the one in progress. With animations
 * off the scale is set directly.
 */
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>The press every tappable element carries: a quick squeeze, a ripple, a tick and a springy release.</summary>
public sealed class ButtonPressFeedback : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private Selectable? _sel;
    private Vector3 _restScale = Vector3.One;
    private Vector3 _fromScale, _targetScale;
    private float _lerpDuration, _lerpT;
    private bool _animating, _spring;

    public float PressedScale { get; set; } = 0.93f;

    public float PressDuration { get; set; } = 0.04f;

    public float ReleaseDuration { get; set; } = 0.24f;

    public bool PlayPressHaptic { get; set; } = true;

    public bool PlayPressAudio { get; set; } = true;

    protected override void Awake()
    {
        var s = Transform.LocalScale;
        // A zero scale is replaced by one, since both the pressed and the released scale derive
        // from this value.
        _restScale = s == Vector3.Zero ? Vector3.One : s;
        _sel = GameObject.GetComponent<Selectable>();
    }

    protected override void OnEnable()
    {
        _animating = false;
        // An element disabled in mid-press would otherwise come back still squeezed.
        Transform.LocalScale = _restScale;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_sel is not null && !_sel.IsInteractable()) return;
        TouchRipple.Instance?.Spawn(e.Position);
        if (PlayPressHaptic) HapticsService.Toggle();
        if (PlayPressAudio) AudioManager.Instance?.PlayHover();
        var pressed = _restScale * PressedScale;
        if (MotionPrefs.Animations)
        {
            // Jumps 30% of the way at once, so even a very short tap is visible: from 1 towards
            // 0.93 the first scale is 0.979.
            Transform.LocalScale = Vector3.Lerp(_restScale, pressed, 0.3f);
            Begin(pressed, PressDuration, false);
        }
        else
        {
            _animating = false;
            Transform.LocalScale = pressed;
        }
    }

    public void OnPointerUp(PointerEventData e) => Release();

    public void OnPointerExit(PointerEventData e) => Release();

    /// <summary>
    /// Does not check whether the element is interactable, so one disabled while held still returns
    /// to rest. An exit without a press tweens from rest to rest and moves nothing.
    /// </summary>
    private void Release()
    {
        if (MotionPrefs.Animations) Begin(_restScale, ReleaseDuration, true);
        else
        {
            _animating = false;
            Transform.LocalScale = _restScale;
        }
    }

    private void Begin(Vector3 target, float duration, bool spring)
    {
        // Starting from the present scale lets a release interrupt a press without a jump.
        _fromScale = Transform.LocalScale;
        _targetScale = target;
        _lerpDuration = MathF.Max(0.001f, duration);
        _lerpT = 0;
        _spring = spring;
        _animating = true;
    }

    protected override void Update()
    {
        if (!_animating) return;
        _lerpT += Time.UnscaledDeltaTime;
        var a = MathF.Min(1, _lerpT / _lerpDuration);
        // The release curve passes 1 before it settles, so the element briefly grows beyond its
        // rest size.
        var k = _spring ? Easing.OutBack(a) : Easing.OutCubic(a);
        Transform.LocalScale = _fromScale + (_targetScale - _fromScale) * k;
        if (a >= 1)
        {
            Transform.LocalScale = _targetScale;
            _animating = false;
        }
    }
}
