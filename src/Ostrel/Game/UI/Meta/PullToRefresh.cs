/*
 * Turns drag events on a scroll list into a refresh gesture with a spinner. AttachTo wires up the
 * list, the callback and the spinner. OnBeginDrag resets the pull, OnDrag adds to it and arms past
 * the threshold, and OnEndDrag either hides the spinner or calls BeginRefresh. From there Update
 * owns the state: it turns the spinner for a fixed time, then clears the flags. While refreshing
 * is set, the drag handlers start nothing new.
 */
using System.Numerics;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>
/// Pull a vertical list down from its top to refresh it: a spinner follows at half speed, arms at
/// <see cref="Threshold"/> units, and a release while armed runs the refresh and a short spin.
/// </summary>
public sealed class PullToRefresh : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string Glyph = "↻";
    /// <summary>
    /// In degrees per second: 0.25 seconds at -720 makes half a turn.
    /// </summary>
    public const float SpinDuration = 0.25f, SpinSpeed = -720f;

    private ScrollRect? _scroll;
    private RectTransform? _spinner;
    private TextLabel? _spinnerLabel;
    private float _pull;
    private bool _armed, _refreshing, _dragging;
    private float _spinT;

    public float Threshold { get; set; } = 120;

    public Action? OnRefresh { get; set; }

    public float Pull => _pull;

    public bool Armed => _armed;

    public bool Refreshing => _refreshing;

    public RectTransform? Spinner => _spinner;

    public TextLabel? SpinnerLabel => _spinnerLabel;

    /// <summary>Clamps the list at its ends and adds the hidden spinner; null without a list or a callback.</summary>
    public static PullToRefresh? AttachTo(ScrollRect? scroll, Action? onRefresh)
    {
        if (scroll is null || !scroll.IsAlive || onRefresh is null) return null;
        var p = scroll.GameObject.AddComponent<PullToRefresh>();
        p._scroll = scroll;
        p.OnRefresh = onRefresh;
        // Keeps the content still at the top while the pull moves the spinner.
        scroll.MovementType = MovementType.Clamped;
        var go = UiBuilder.MakeRect(scroll.Transform, "PullSpinner", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(32, 32), new Vector2(0.5f, 1));
        var label = UiBuilder.MakeText(go.Transform, "Glyph", Glyph, 32, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        label.WordWrap = false;
        p._spinner = go.GetComponent<RectTransform>();
        p._spinnerLabel = label;
        go.SetActive(false);
        return p;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (_refreshing || e.Button != PointerButton.Primary) return;
        _pull = 0;
        _dragging = true;
        _armed = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (_refreshing || !_dragging || _scroll is null) return;
        // A pull can start only with the list at its top, where the position is 1; 0.999 allows
        // for rounding. Once the pull is above zero, the position is no longer checked.
        if (_pull <= 0 && _scroll.VerticalNormalizedPosition < 0.999f) return;
        var scale = RootScale(_scroll.Transform);
        // Y points up, so a downward step is negative and the sign is turned. At a scale of 2, a
        // step of -60 pixels adds 30 units.
        var down = -e.Delta.Y / MathF.Max(scale, 0.0001f);
        _pull = MathF.Max(0, _pull + down);
        // With a threshold of 120 the spinner stops at 72 units, reached at a pull of 144.
        Place(MathF.Min(_pull / 2, Threshold / 2 + 12));
        if (MotionPrefs.Animations && _spinner is not null) _spinner.LocalRotationZ = -360 * MathF.Min(_pull / Threshold, 1);
        // The flag lets the haptic and the new label fire once per drag, not on every step past
        // the threshold.
        if (!_armed && _pull >= Threshold)
        {
            _armed = true;
            HapticsService.Fire(HapticsService.Style.Selection);
            if (_spinnerLabel is not null) _spinnerLabel.Text = Localization.T("pull_to_refresh_release", "RELEASE TO REFRESH");
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (_refreshing) return;
        if (_armed)
        {
            BeginRefresh();
            return;
        }

        _pull = 0;
        Hide();
    }

    /// <summary>Window pixels per reference unit: the root canvas's scale factor (pointer steps are in pixels).</summary>
    private static float RootScale(Transform t)
    {
        // Each Canvas met on the way up replaces the last, so the outermost one counts; without
        // any, the scale is 1.
        Canvas? root = null;
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.GameObject.GetComponent<Canvas>();
            if (c is not null) root = c;
        }

        return root?.ScaleFactor ?? 1f;
    }

    private void Place(float below)
    {
        if (_spinner is null) return;
        if (!_spinner.GameObject.ActiveSelf) _spinner.GameObject.SetActive(true);
        _spinner.AnchoredPosition = new Vector2(0, -below);
    }

    private void Hide()
    {
        if (_spinner is not null) _spinner.GameObject.SetActive(false);
    }

    /// <summary>
    /// The callback runs to its end inside this call. The spin that follows is for show and doesn't
    /// wait for work the callback may have started elsewhere.
    /// </summary>
    private void BeginRefresh()
    {
        _refreshing = true;
        if (_spinnerLabel is not null) _spinnerLabel.Text = Glyph;
        Place(Threshold / 2 + 12);
        try
        {
            OnRefresh?.Invoke();
        }
        catch (Exception ex)
        {
            // A failed refresh is logged and goes no further, so the spin still runs out and
            // Update can reset the state.
            Log.Exception(ex, "[PullToRefresh] refresh threw:");
        }

        _spinT = 0;
    }

    protected override void Update()
    {
        if (!_refreshing) return;
        var dt = Time.UnscaledDeltaTime;
        _spinT += dt;
        if (MotionPrefs.Animations && _spinner is not null) _spinner.LocalRotationZ += SpinSpeed * dt;
        // Only after the full spin are the flags cleared, which lets a new drag begin.
        if (_spinT < SpinDuration) return;
        HapticsService.Fire(HapticsService.Style.Light);
        _armed = false;
        _refreshing = false;
        _pull = 0;
        Hide();
    }
}
