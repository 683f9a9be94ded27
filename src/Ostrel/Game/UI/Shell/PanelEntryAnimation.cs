/*
 * Slides and fades a screen in when its object is enabled, and out when PlayExit is called.
 * OnEnable takes the current position as the place of rest and Update drives the entry until
 * SnapToEnd closes it. The exit runs as a sequence instead, and reports its end through a
 * callback.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Shell;

/// <summary>A screen's entry (slide 220 and fade over 0.24 s) and exit motion.</summary>
public sealed class PanelEntryAnimation : Component
{
    public enum Direction
    {
        Right = 0,
        Left = 1,
        Up = 2,
        None = 3,
    }

    public float Duration = 0.24f;
    public float SlideDistance = 220;
    public float StartAlpha = 0;
    public float EndAlpha = 1;

    /// <summary>
    /// Shared by all instances and used up by one animated entry, after which OnEnable puts it back
    /// to Right; set it before enabling the screen it is meant for.
    /// </summary>
    public static Direction NextDirection = Direction.Right;

    private CanvasGroup? _group;
    private RectTransform? _rt;
    private Vector2 _rest;
    private Vector2 _from;
    private float _elapsed;
    private bool _animating;

    public bool Animating => _animating;

    public CanvasGroup? Group => _group;

    public Vector2 Offset(Direction d) => d switch
    {
        Direction.Right => new Vector2(SlideDistance, 0),
        Direction.Left => new Vector2(-SlideDistance, 0),
        Direction.Up => new Vector2(0, -SlideDistance),
        _ => Vector2.Zero,
    };

    protected override void Awake()
    {
        _group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _rt = GameObject.GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        if (_rt is null)
        {
            Enabled = false;
            return;
        }

        _rest = _rt.AnchoredPosition;
        if (!MotionPrefs.Animations)
        {
            _group!.Alpha = EndAlpha;
            _animating = false;
            return;
        }

        _from = Offset(NextDirection);
        NextDirection = Direction.Right;
        _rt.AnchoredPosition = _rest + _from;
        _group!.Alpha = StartAlpha;
        _elapsed = 0;
        _animating = true;
    }

    protected override void Update()
    {
        if (!_animating || _rt is null) return;
        _elapsed += Time.UnscaledDeltaTime;
        var p = Math.Clamp(_elapsed / MathF.Max(Duration, 0.0001f), 0f, 1f);
        var e = Easing.OutCubic(p);
        _group!.Alpha = StartAlpha + (EndAlpha - StartAlpha) * Math.Clamp(e, 0f, 1f);
        // Halfway through the time the cubic ease-out gives 0.875, so 27.5 of a 220 slide remain.
        _rt.AnchoredPosition = _rest + _from * (1 - e);
        if (p >= 1) SnapToEnd();
    }

    public void SnapToEnd()
    {
        if (!_animating) return;
        _animating = false;
        if (_group is not null) _group.Alpha = EndAlpha;
        if (_rt is not null) _rt.AnchoredPosition = _rest;
    }

    /// <summary>
    /// When no motion can play, the callback runs before this method returns, so callers must not
    /// count on a later frame.
    /// </summary>
    public void PlayExit(Direction direction, Action? onComplete)
    {
        if (!MotionPrefs.Animations || _rt is null || !GameObject.ActiveInHierarchy)
        {
            onComplete?.Invoke();
            return;
        }

        // Ends a running entry first: Exit then reads the true place of rest, and Update no longer
        // writes the same position and alpha.
        SnapToEnd();
        StartSequence(Exit(direction, onComplete));
    }

    private IEnumerator Exit(Direction direction, Action? onComplete)
    {
        var rest = _rt!.AnchoredPosition;
        var to = Offset(direction);
        var startAlpha = _group?.Alpha ?? 1f;
        var elapsed = 0f;
        while (elapsed < Duration)
        {
            elapsed += Time.UnscaledDeltaTime;
            var e = Easing.OutCubic(Math.Clamp(elapsed / MathF.Max(Duration, 0.0001f), 0f, 1f));
            _rt.AnchoredPosition = rest + to * e;
            if (_group is not null) _group.Alpha = startAlpha * (1 - Math.Clamp(e, 0f, 1f));
            yield return null;
        }

        // The position goes back to rest before the callback, since the next OnEnable reads it as
        // the place of rest. Alpha stays at StartAlpha, so with the default 0 the screen does not
        // flash up again.
        _rt.AnchoredPosition = rest;
        if (_group is not null) _group.Alpha = StartAlpha;
        onComplete?.Invoke();
    }
}
