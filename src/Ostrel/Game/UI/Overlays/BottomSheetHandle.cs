/*
 * Lets a sheet be pulled down by a strip along its top edge. AttachTo builds the strip and links
 * it to the panel and the owner's callback. A drag then runs through OnBeginDrag, OnDrag and
 * OnEndDrag, which share the resting position and a smoothed velocity; the last one either calls
 * the owner or starts the spring back. The handle does not close the sheet itself, so the owner's
 * callback has to.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>A drag strip with a pill at the top of a sheet: dragged down far or fast enough it asks the owner to dismiss, else the sheet springs back.</summary>
public sealed class BottomSheetHandle : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? PanelRt;
    public Action? OnDismiss;
    public float DismissDistance = 120;
    public float DismissVelocity = 800;

    private Vector2 _restPos;
    private float _lastY;
    private float _lastTime;
    private float _velocity;
    private bool _dragging;
    private Sequence? _spring;

    public bool Dragging => _dragging;

    /// <summary>
    /// Returns null without a panel, so callers must allow for that.
    /// </summary>
    public static BottomSheetHandle? AttachTo(RectTransform? panel, Action? onDismiss, float stripHeight = 36, float topInset = 8)
    {
        if (panel is null) return null;
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(panel.Transform, "BottomSheetHandle"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -topInset), new Vector2(0, stripHeight));
        // The image is invisible but takes raycasts, which lets the strip receive drags; the pill
        // ignores them so that it doesn't get in the way.
        OverlayCanvas.Image(rt, new Platform.Render.Color(0, 0, 0, 0), raycast: true);
        var pill = OverlayCanvas.Place(OverlayCanvas.Node(rt.Transform, "Pill"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 4));
        RoundedRect.Apply(OverlayCanvas.Image(pill, ThemeTokens.TextDim, raycast: false), 999);
        var h = rt.GameObject.AddComponent<BottomSheetHandle>();
        h.PanelRt = panel;
        h.OnDismiss = onDismiss;
        return h;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (PanelRt is null || !PanelRt.IsAlive) return;
        // The spring writes the panel's position as it runs, so it must stop before the drag takes
        // over.
        StopSpring();
        _restPos = PanelRt.AnchoredPosition;
        _lastY = e.Position.Y;
        _velocity = 0;
        _lastTime = Time.UnscaledTime;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || PanelRt is null || !PanelRt.IsAlive) return;
        var now = Time.UnscaledTime;
        var dy = e.Position.Y - _lastY;
        // Two events at the same time would otherwise divide by zero.
        var dt = MathF.Max(now - _lastTime, 0.001f);
        // Moves halfway to the newest speed, which damps single jumps. Steady drags at -1000 from
        // rest give -500, -750, then -875, passing the 800 limit on the third event.
        _velocity += (dy / dt - _velocity) * 0.5f;
        _lastY = e.Position.Y;
        _lastTime = now;
        var p = PanelRt.AnchoredPosition;
        // The sheet can't rise above its resting height: with rest 0, y = -10 and dy = 30 the
        // result is 0, not 20.
        PanelRt.AnchoredPosition = new Vector2(p.X, MathF.Min(p.Y + dy, _restPos.Y));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (PanelRt is null || !PanelRt.IsAlive) return;
        // Downward is negative y, so either a drop of 120 from rest or a speed of -800 or lower is
        // enough. On dismissal the sheet stays where it was released.
        if (_restPos.Y - PanelRt.AnchoredPosition.Y >= DismissDistance || _velocity <= -DismissVelocity)
        {
            OverlayCanvas.Guard(OnDismiss, nameof(BottomSheetHandle));
            return;
        }

        SpringBack();
    }

    /// <summary>Returns the sheet to where the last drag began (eased unless animations are off).</summary>
    public void SpringBack()
    {
        if (PanelRt is null) return;
        if (!MotionPrefs.Animations)
        {
            PanelRt.AnchoredPosition = _restPos;
            return;
        }

        _spring = StartSequence(Spring(PanelRt, PanelRt.AnchoredPosition, _restPos));
    }

    private IEnumerator Spring(RectTransform rt, Vector2 from, Vector2 to)
    {
        // OutBack overshoots the target before settling, so the exact position is set afterwards.
        yield return OverlayCanvas.Over(0.22f, p => rt.AnchoredPosition = from + (to - from) * Easing.OutBack(p, 1.4f));

        rt.AnchoredPosition = to;
        // Forgets the finished sequence so that StopSpring won't try to stop it.
        _spring = null;
    }

    private void StopSpring()
    {
        if (_spring is not null) StopSequence(_spring);
        _spring = null;
    }

    /// <summary>
    /// Clearing the drag flag makes later move and end events do nothing until a new drag begins.
    /// </summary>
    protected override void OnDisable()
    {
        StopSpring();
        _dragging = false;
        _velocity = 0;
    }
}
