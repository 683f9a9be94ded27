/*
 * Turns the device safe area into anchor fractions on this object's own RectTransform, with Apply
 * run from Awake, on each enable, and from Update when the safe area or screen size differs from
 * what Apply last stored.
 */
using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Shell;

/// <summary>Fits its rectangle to the device's safe area, edge by edge, never insetting more than a fraction of the screen.</summary>
public sealed class SafeArea : Component
{
    public bool ApplyTop = true, ApplyBottom = true, ApplyLeft = true, ApplyRight = true;
    public float MaxInsetFraction = 0.12f;

    private RectTransform? _rt;
    private RectF _lastSafe;
    private Vector2 _lastScreen;

    protected override void Awake()
    {
        _rt = GameObject.GetComponent<RectTransform>();
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (DisplayArea.SafeArea != _lastSafe || new Vector2(Screen.Width, Screen.Height) != _lastScreen) Apply();
    }

    public void Apply()
    {
        if (_rt is null) return;
        var safe = DisplayArea.SafeArea;
        _lastSafe = safe;
        _lastScreen = new Vector2(Screen.Width, Screen.Height);
        float w = Screen.Width < 2 ? 1 : Screen.Width, h = Screen.Height < 2 ? 1 : Screen.Height;
        // A side that is switched off keeps the full-screen edge, 0 or 1.
        var x0 = ApplyLeft ? safe.X / w : 0;
        var y0 = ApplyBottom ? safe.Y / h : 0;
        var x1 = ApplyRight ? safe.Right / w : 1;
        var y1 = ApplyTop ? safe.Bottom / h : 1;
        // Keeps m within 0 to 1, because Math.Clamp throws when its minimum exceeds its maximum.
        // With m at 0.12, an inset of 0.2 becomes 0.12.
        var m = Math.Clamp(MaxInsetFraction, 0f, 1f);
        _rt.AnchorMin = new Vector2(Math.Clamp(x0, 0, m), Math.Clamp(y0, 0, m));
        _rt.AnchorMax = new Vector2(Math.Clamp(x1, 1 - m, 1), Math.Clamp(y1, 1 - m, 1));
        _rt.OffsetMin = Vector2.Zero;
        _rt.OffsetMax = Vector2.Zero;
    }
}
