/*
 * Turns a held pointer into one callback per press. OnPointerDown records time and position, and
 * Update then checks drift and elapsed time each frame until the press fires, drifts too far, or
 * ends by release, exit or disabling.
 */
using System.Numerics;
using Ostrel.Game.Haptics;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>Fires once when a press is held 0.35 s without drifting more than 12 screen pixels.</summary>
public sealed class LongPressTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Action? OnLongPress;
    public float HoldSeconds = 0.35f;
    public float MoveTolerancePx = 12;
    /// <summary>
    /// Remains true after release until the next press begins, so a handler running at pointer-up
    /// can tell a hold from a tap.
    /// </summary>
    public bool LastWasLongPress;

    private bool _pointerDown, _fired;
    private float _downTime;
    private Vector2 _downPosition;
    private bool _tracking;

    public Vector2 DownPosition => _downPosition;

    public static LongPressTrigger Attach(GameObject host, Action? onLongPress)
    {
        // A host keeps one trigger; attaching again replaces its callback.
        var t = host.GetComponent<LongPressTrigger>() ?? host.AddComponent<LongPressTrigger>();
        t.OnLongPress = onLongPress;
        return t;
    }

    public void OnPointerDown(PointerEventData e)
    {
        _pointerDown = true;
        _fired = false;
        _downTime = Time.UnscaledTime;
        _downPosition = e.Position;
        _tracking = true;
        LastWasLongPress = false;
    }

    public void OnPointerUp(PointerEventData e) => EndPress();

    public void OnPointerExit(PointerEventData e) => EndPress();

    private void EndPress()
    {
        _pointerDown = false;
        _tracking = false;
    }

    protected override void OnDisable()
    {
        _pointerDown = false;
        _fired = false;
        _tracking = false;
    }

    protected override void Update()
    {
        if (!_pointerDown || _fired || OnLongPress is null || !_tracking) return;
        // The live pointer of the press is the shared pointer.
        var d = GameInput.PointerPosition - _downPosition;
        // Compares squares to avoid a root: a drift of (8, 8) gives 128 against 144 and holds, (9,
        // 9) gives 162 and cancels. Moving back does not revive the press.
        if (d.LengthSquared() > MoveTolerancePx * MoveTolerancePx)
        {
            _pointerDown = false;
            return;
        }

        if (Time.UnscaledTime - _downTime < HoldSeconds) return;
        // Set before the callback so later frames of the same hold cannot fire again.
        _fired = true;
        LastWasLongPress = true;
        HapticsService.Fire(HapticsService.Style.Medium);
        OverlayCanvas.Guard(OnLongPress, nameof(LongPressTrigger));
    }
}
