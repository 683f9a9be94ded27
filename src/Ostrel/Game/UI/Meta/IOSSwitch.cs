/*
 * Builds a track and a thumb, and shows the state as a progress from 0 (off, left) to 1 (on,
 * right) that sets both the thumb's position and the track's colour. Create builds the parts and
 * then places them through SetOn without animation. A tap flips the state through SetOn, which
 * starts a move that Update carries on, and then reports the new state to the callback.
 */
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>The on/off switch of the settings rows: a rounded track whose thumb springs to the other end on a tap.</summary>
public sealed class IOSSwitch : Component, IPointerClickHandler, IPointerDownHandler
{
    public const float TweenLength = 0.24f;

    private Image? _track, _thumb;
    private RectTransform? _trackRt, _thumbRt;
    private Color _offColor = ThemeTokens.TextDim;
    private Color _onColor = ThemeTokens.ToxicGreen;
    private readonly float _padding = 4;
    /// <summary>
    /// _fromAlpha and _toAlpha are thumb progress at the start and end of the move, not opacity.
    /// </summary>
    private float _animT, _animDur = TweenLength, _fromAlpha, _toAlpha;
    private bool _animating;

    /// <summary>Called with the new state after a tap.</summary>
    public Action<bool>? OnValueChanged { get; set; }

    /// <summary>The state; writing it changes only the flag, not the picture (use <see cref="SetOn"/>).</summary>
    public bool IsOn { get; set; }

    public Image? Track => _track;

    public RectTransform? Thumb => _thumbRt;

    public bool IsAnimating => _animating;

    public static IOSSwitch Create(Transform parent, float width, float height, bool initial, Color? onColor = null)
    {
        var go = new GameObject("IOSSwitch", parent);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(width, height);
        var sw = go.AddComponent<IOSSwitch>();
        // The colour has to be set before SetOn below, which paints the track with it when the
        // switch starts on.
        if (onColor is { } c) sw._onColor = c;
        sw.BuildChrome(width, height);
        sw.SetOn(initial, false);
        return sw;
    }

    private void BuildChrome(float w, float h)
    {
        _ = w;
        var track = UiBuilder.MakePanel(Transform, "Track");
        _trackRt = track.GetComponent<RectTransform>();
        _track = track.AddComponent<Image>();
        _track.Color = _offColor;
        RoundedRect.Apply(_track, h * 0.5f);
        _track.RaycastTarget = true;

        // The thumb is a square that leaves the padding free above and below; a radius of half its
        // side makes it a circle. It is anchored and pivoted at the left middle, so its x is the
        // distance from the left edge to the thumb's left side.
        var s = h - 2 * _padding;
        var thumb = UiBuilder.MakeRect(Transform, "Thumb", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(_padding, 0), new Vector2(s, s), new Vector2(0, 0.5f));
        _thumbRt = thumb.GetComponent<RectTransform>();
        _thumb = thumb.AddComponent<Image>();
        _thumb.Color = new Color(1, 1, 1, 1);
        RoundedRect.Apply(_thumb, s * 0.5f);
        var shadow = thumb.AddComponent<SoftShadow>();
        shadow.CornerRadius = s * 0.5f;
        shadow.SetElevation(ThemeTokens.E2);
        _thumb.RaycastTarget = false;
    }

    /// <summary>
    /// Does not call OnValueChanged, so code can load a stored state without triggering the
    /// callback. IsOn changes at once, even while the thumb is still moving.
    /// </summary>
    public void SetOn(bool value, bool animate)
    {
        IsOn = value;
        var target = value ? 1f : 0f;
        if (animate && MotionPrefs.Animations)
        {
            _animT = 0;
            _animDur = TweenLength;
            // Starting from the thumb's present place lets a second tap during a move turn it
            // round without a jump to the end.
            _fromAlpha = ReadThumbProgress();
            _toAlpha = target;
            _animating = true;
            return;
        }

        _animating = false;
        ApplyThumbPosition(target);
    }

    /// <summary>
    /// The distance the thumb's left side covers. A track 100 wide with a thumb of 42 gives 100 - 8
    /// - 42 = 50, so x runs from 4 to 54.
    /// </summary>
    private float Travel => (_trackRt?.Size.X ?? 0) - 2 * _padding - (_thumbRt?.Size.X ?? 0);

    /// <summary>Puts the thumb at progress p (unclamped: the spring overshoots) and blends the track colour with it.</summary>
    internal void ApplyThumbPosition(float p)
    {
        if (_thumbRt is not null) _thumbRt.AnchoredPosition = new Vector2(Travel * p + _padding, 0);
        if (_track is not null) _track.Color = UiBuilder.Lerp(_offColor, _onColor, p);
    }

    /// <summary>
    /// The inverse of ApplyThumbPosition, but clamped, so a read during the overshoot gives 0 or 1.
    /// The floor under Travel avoids a division by zero when the track has no width yet.
    /// </summary>
    internal float ReadThumbProgress()
    {
        if (_thumbRt is null) return IsOn ? 1 : 0;
        return Math.Clamp((_thumbRt.AnchoredPosition.X - _padding) / MathF.Max(Travel, 0.001f), 0f, 1f);
    }

    /// <summary>Claims the press, so a press handler above (a row's tooltip) does not take the switch's taps.</summary>
    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerClick(PointerEventData e)
    {
        AudioManager.Instance?.PlayClick();
        HapticsService.Toggle();
        // The state is set before the callback runs, so a listener that reads IsOn sees the new
        // value.
        SetOn(!IsOn, true);
        OnValueChanged?.Invoke(IsOn);
    }

    protected override void Update()
    {
        if (!_animating) return;
        _animT += Time.UnscaledDeltaTime;
        var a = Math.Clamp(_animT / _animDur, 0f, 1f);
        if (a >= 1)
        {
            // Ends on the exact target instead of the eased value.
            ApplyThumbPosition(_toAlpha);
            _animating = false;
            return;
        }

        ApplyThumbPosition(_fromAlpha + Easing.OutBack(a, 1.70158f) * (_toAlpha - _fromAlpha));
    }
}
