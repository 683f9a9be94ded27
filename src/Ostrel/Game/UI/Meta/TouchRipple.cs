/*
 * Keeps one persistent canvas that shows a growing, fading circle at each press. EnsureInstance
 * creates the object, whose Awake claims the slot and builds the canvas; a press or a direct Spawn
 * call then adds a child, and its RippleStep animates it and destroys it after Duration. Spawn
 * does nothing while animations are off.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>The overlay of touch ripples (sort order 9400): a faint circle grows from each press.</summary>
public sealed class TouchRipple : Component, IPointerDownHandler
{
    public const float StartDiameter = 24, EndDiameter = 160, Duration = 0.32f, MaxAlpha = 0.18f;

    private Canvas? _canvas;
    private RectTransform? _host;

    public static TouchRipple? Instance => Slot.Value;

    private static readonly SingleInstance<TouchRipple> Slot = new();

    public static TouchRipple EnsureInstance()
    {
        if (Instance is not null && Instance.IsAlive) return Instance;
        var go = new GameObject("TouchRipple");
        return go.AddComponent<TouchRipple>();
    }

    protected override void Awake()
    {
        // A second live copy removes itself before it claims the slot or sets _host, so Spawn on
        // that copy returns early.
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Slot.Set(this);
        GameObject.DontDestroyOnLoad(GameObject);
        RectTransform.Of(GameObject);
        _canvas = GameObject.AddComponent<Canvas>();
        _canvas.SortOrder = 9400;
        var scaler = GameObject.AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 0.5f;
        _host = RectTransform.Of(GameObject);
    }

    protected override void OnDestroy()
    {
        Slot.Release(this);
    }

    public void OnPointerDown(PointerEventData e) => Spawn(e.Position);

    public void Spawn(Vector2 screenPos)
    {
        if (!MotionPrefs.Animations || _host is null) return;
        var go = new GameObject("ripple", Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(StartDiameter, StartDiameter);
        var w = Screen.Width / MathF.Max(0.0001f, _canvas!.ScaleFactor);
        var h = Screen.Height / MathF.Max(0.0001f, _canvas.ScaleFactor);
        // Dividing by the scale factor turns pixels into canvas units, and half the canvas is
        // taken off because the anchors are centred. On a 1080-pixel-wide screen at scale 2, a
        // press at x = 810 gives 405 - 270 = 135.
        rt.AnchoredPosition = new Vector2(screenPos.X / _canvas.ScaleFactor - w / 2, screenPos.Y / _canvas.ScaleFactor - h / 2);
        var img = go.AddComponent<Image>();
        img.Color = ThemeTokens.TextPrimary;
        img.RaycastTarget = false;
        RoundedRect.Apply(img, StartDiameter / 2);
        var cg = go.AddComponent<CanvasGroup>();
        cg.Alpha = MaxAlpha;
        cg.BlocksRaycasts = false;
        cg.Interactable = false;
        // Added last, so that its Awake finds the RectTransform and CanvasGroup in place.
        go.AddComponent<RippleStep>();
    }

    /// <summary>Grows one ripple and removes it when done.</summary>
    public sealed class RippleStep : Component
    {
        private RectTransform? _rt;
        private CanvasGroup? _cg;
        private float _t;

        protected override void Awake()
        {
            _rt = GameObject.GetComponent<RectTransform>();
            _cg = GameObject.GetComponent<CanvasGroup>();
        }

        protected override void Update()
        {
            _t += Time.UnscaledDeltaTime;
            var b = Math.Clamp(_t / Duration, 0f, 1f);
            var d = StartDiameter + (EndDiameter - StartDiameter) * Easing.OutCubic(b);
            if (_rt is not null) _rt.SizeDelta = new Vector2(d, d);
            // The radius must follow the diameter on each step, or the growing shape would stop
            // being a circle.
            RoundedRect.Apply(GameObject.GetComponent<Image>(), d / 2);
            // Alpha falls evenly with time while the size is eased: halfway through, alpha is
            // 0.09.
            if (_cg is not null) _cg.Alpha = (1 - b) * MaxAlpha;
            if (b >= 1) GameObject.Destroy(GameObject);
        }
    }
}
