/*
 * Lays out one child rectangle, FrameRoot, as anchor fractions of the canvas. Build finds or adds
 * the component, Awake creates whichever nodes are missing and runs the first Apply, and Update
 * calls Apply again when the pixel size or safe area no longer matches what Apply stored. Apply
 * compares the canvas shape with the scaler's reference shape and chooses either the narrow layout
 * with hidden bars or the wide one with a centred column.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Shell;

/// <summary>
/// Keeps the UI at the portrait reference shape: on a narrow screen the content root fits the
/// safe area; on a wider one a centred 9:16 column with black bars at the sides.
/// </summary>
public sealed class PortraitFrame : Component
{
    public const float MaxSafeInset = 0.12f;

    public Image? LeftBar, RightBar, Backdrop;
    public RectTransform? FrameRoot;

    private Canvas? _canvas;
    private CanvasScaler? _scaler;
    private float _lastW = -1, _lastH = -1;
    private RectF _lastSafe;

    public static PortraitFrame Build(GameObject canvasObject) =>
        canvasObject.GetComponent<PortraitFrame>() ?? canvasObject.AddComponent<PortraitFrame>();

    protected override void Awake()
    {
        _canvas = GameObject.GetComponent<Canvas>();
        _scaler = GameObject.GetComponent<CanvasScaler>();
        if (FrameRoot is null)
        {
            FrameRoot = OverlayCanvas.Stretched(Transform, "FrameRoot");
            FrameRoot.Transform.SetAsFirstSibling();
        }

        if (Backdrop is null)
        {
            // Made first sibling after FrameRoot was, so the backdrop ends up ahead of it in
            // sibling order and lies behind the content.
            Backdrop = OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, "SafeAreaBackdrop"), ThemeTokens.OffBlack, raycast: false);
            Backdrop.Transform.SetAsFirstSibling();
        }

        // Both anchors share one X, so a new bar has no width until Apply spreads it.
        LeftBar ??= Bar("LeftBar", Vector2.Zero, new Vector2(0, 1));
        RightBar ??= Bar("RightBar", new Vector2(1, 0), Vector2.One);
        Apply();
    }

    private Image Bar(string name, Vector2 min, Vector2 max)
    {
        var rt = OverlayCanvas.Inset(OverlayCanvas.Node(Transform, name), min, max, Vector2.Zero, Vector2.Zero);
        return OverlayCanvas.Image(rt, new Color(0, 0, 0, 1), raycast: true);
    }

    public void RetintForTheme()
    {
        if (Backdrop is not null) Backdrop.Color = ThemeTokens.OffBlack;
    }

    /// <summary>The canvas in pixels: the window today, the letterboxed column if the layer already keeps 9:16.</summary>
    private Vector2 PixelSize()
    {
        // A canvas that is missing, dead or still has a zero size falls through to the window
        // size.
        if (_canvas is not null && _canvas.IsAlive)
        {
            var s = _canvas.RectTransform.Size * _canvas.ScaleFactor;
            if (s.X > 0 && s.Y > 0) return s;
        }

        return new Vector2(Screen.Width, Screen.Height);
    }

    protected override void Update()
    {
        var px = PixelSize();
        if (px.X != _lastW || px.Y != _lastH || DisplayArea.SafeArea != _lastSafe) Apply();
    }

    public void Apply()
    {
        var px = PixelSize();
        // Stored before the null check below, so a missing scaler does not make Update call Apply
        // on every frame.
        _lastW = px.X;
        _lastH = px.Y;
        _lastSafe = DisplayArea.SafeArea;
        if (_scaler is null || _canvas is null || FrameRoot is null) return;
        var refRes = _scaler.ReferenceResolution;
        var r = refRes.X / MathF.Max(refRes.Y, 1);
        float w = px.X, h = px.Y < 2 ? 1 : px.Y;
        var s = w / h;
        var safe = _lastSafe;
        // A safe area of at most 1 by 1 counts as not reported, and the whole canvas is used
        // instead.
        var fullSafe = safe.Width <= 1 && safe.Height <= 1;
        var ww = w < 2 ? 1 : w;
        float x0 = safe.X / ww, y0 = safe.Y / h, x1 = safe.Right / ww, y1 = safe.Bottom / h;
        if (fullSafe) (x0, y0, x1, y1) = (0, 0, 1, 1);
        // The 0.01 tolerance keeps near matches narrow: with a 1080x1920 reference r is 0.5625, so
        // 1090x1920 (0.568) gets no bars and 1920x1080 does.
        if (s <= r + 0.01f)
        {
            SetBar(LeftBar, false, 0, 0);
            SetBar(RightBar, false, 0, 0);
            FrameRoot.AnchorMin = new Vector2(Math.Clamp(x0, 0, MaxSafeInset), Math.Clamp(y0, 0, MaxSafeInset));
            FrameRoot.AnchorMax = new Vector2(Math.Clamp(x1, 1 - MaxSafeInset, 1), Math.Clamp(y1, 1 - MaxSafeInset, 1));
        }
        else
        {
            // Share of the width left over on each side: for 1920x1080 and r 0.5625, s is 1.778
            // and p about 0.342, leaving a column some 607 pixels wide.
            var p = (1 - r / s) * 0.5f;
            // The inner of the two edges wins, so a side inset smaller than the bar changes
            // nothing.
            FrameRoot.AnchorMin = new Vector2(MathF.Max(x0, p), y0);
            FrameRoot.AnchorMax = new Vector2(MathF.Min(x1, 1 - p), y1);
            SetBar(LeftBar, true, 0, p);
            SetBar(RightBar, true, 1 - p, 1);
        }

        FrameRoot.OffsetMin = Vector2.Zero;
        FrameRoot.OffsetMax = Vector2.Zero;
    }

    private static void SetBar(Image? bar, bool show, float from, float to)
    {
        if (bar is null) return;
        bar.GameObject.SetActive(show);
        if (!show) return;
        var rt = bar.RectTransform;
        rt.AnchorMin = new Vector2(from, 0);
        rt.AnchorMax = new Vector2(to, 1);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
