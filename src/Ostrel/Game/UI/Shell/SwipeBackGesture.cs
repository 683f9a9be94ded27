/*
 * Moves a whole panel along with a drag that begins on a thin strip inside it, then goes back or
 * returns the panel to rest. AttachTo builds the strip and ties it to its panel. OnBeginDrag
 * decides whether a drag counts and sets _dragging, without which OnDrag and OnEndDrag do nothing.
 * OnEndDrag weighs distance and speed, and a drag that falls short ends at _rest, directly or
 * through the _spring sequence.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Shell;

/// <summary>A transparent strip at a screen's left edge: dragged far or fast enough to the right it goes back, otherwise the screen springs back.</summary>
public sealed class SwipeBackGesture : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string StripName = "SwipeBackEdgeStrip";
    public float CommitFraction = 0.3f;
    public float CommitVelocityPxPerSec = 1100;

    private PanelBase? _panel;
    private RectTransform? _panelRt;
    private Vector2 _rest;
    private float _lastX;
    private float _lastTime;
    private float _velocity;
    private bool _dragging;
    private Sequence? _spring;

    public bool Dragging => _dragging;

    public float Velocity => _velocity;

    /// <summary>
    /// Returns the strip a panel already has, even an inactive one, so repeated calls do not stack
    /// up strips.
    /// </summary>
    public static SwipeBackGesture? AttachTo(PanelBase? panel)
    {
        if (panel is null) return null;
        var existing = panel.GameObject.GetComponentInChildren<SwipeBackGesture>(includeInactive: true);
        if (existing is not null) return existing;
        var go = new GameObject(StripName, panel.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        // The anchors span the full height, so the strip is 48 units wide and adds no height of
        // its own.
        rt.SizeDelta = new Vector2(48, 0);
        go.Transform.SetAsFirstSibling();
        var img = go.AddComponent<Image>();
        // Fully transparent; the image is there to receive the pointer.
        img.Color = new Color(0, 0, 0, 0);
        img.RaycastTarget = true;
        var g = go.AddComponent<SwipeBackGesture>();
        g._panel = panel;
        g._panelRt = panel.RectTransform;
        return g;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (_panel is null || _panel.Router is null || !_panel.Router.CanPop) return;
        // A mostly vertical movement is left alone; equal amounts, such as (5, 5), still start a
        // drag.
        if (MathF.Abs(e.Delta.Y) > MathF.Abs(e.Delta.X)) return;
        StopSpring();
        // A running spring and the entry slide must both be finished before _rest is read, or a
        // position in mid-motion would be taken as the resting place.
        _panel.GameObject.GetComponent<PanelEntryAnimation>()?.SnapToEnd();
        _rest = _panelRt?.AnchoredPosition ?? Vector2.Zero;
        _lastX = e.Position.X;
        _lastTime = Time.UnscaledTime;
        _velocity = 0;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || _panelRt is null) return;
        var now = Time.UnscaledTime;
        // The floor of one millisecond prevents division by zero when two events carry the same
        // time.
        var dt = MathF.Max(now - _lastTime, 0.001f);
        var dx = e.Position.X - _lastX;
        // Moves halfway to the newest speed, which damps single jumps: from 0, a step of 20 pixels
        // in 0.016 s (1250 px/s) gives 625, and a second one 937.5.
        _velocity += (dx / dt - _velocity) * 0.5f;
        var p = _panelRt.AnchoredPosition;
        // The panel cannot go left of its rest position.
        _panelRt.AnchoredPosition = new Vector2(MathF.Max(p.X + dx, _rest.X), p.Y);
        _lastX = e.Position.X;
        _lastTime = now;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (_panelRt is null || _panel is null) return;
        var moved = _panelRt.AnchoredPosition.X - _rest.X;
        // Either test is enough: on a 1000 pixel wide screen a slow drag of 300 commits, and so
        // does a short one at 1100 px/s. CanPop is asked again because the stack may have changed
        // during the drag.
        if ((moved >= CommitFraction * Screen.Width || _velocity >= CommitVelocityPxPerSec) && _panel.Router is { CanPop: true })
        {
            // Put back before the request, so the panel does not keep the drag offset when it is
            // shown again.
            _panelRt.AnchoredPosition = _rest;
            _panel.RequestBack();
            return;
        }

        if (!MotionPrefs.Animations)
        {
            _panelRt.AnchoredPosition = _rest;
            return;
        }

        _spring = StartSequence(SpringBack(_panelRt, _panelRt.AnchoredPosition, _rest));
    }

    private IEnumerator SpringBack(RectTransform rt, Vector2 from, Vector2 rest)
    {
        yield return OverlayCanvas.Over(0.22f, p => rt.AnchoredPosition = from + (rest - from) * Easing.OutBack(p, 1.3f));

        // Sets the exact end position after the overshooting ease, and the cleared field tells
        // StopSpring there is nothing left to stop.
        rt.AnchoredPosition = rest;
        _spring = null;
    }

    private void StopSpring()
    {
        if (_spring is not null) StopSequence(_spring);
        _spring = null;
    }

    // The screen's own entry slide has already placed it when the strip is enabled, so only a
    // hide puts the screen back at its rest position.
    protected override void OnEnable() => ResetState(false);

    protected override void OnDisable() => ResetState(true);

    private void ResetState(bool toRest)
    {
        StopSpring();
        _dragging = false;
        _velocity = 0;
        if (toRest && _panelRt is not null && _panelRt.IsAlive) _panelRt.AnchoredPosition = Vector2.Zero;
    }
}
