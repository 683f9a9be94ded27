/*
 * Shows a list of actions as a column of buttons near a screen position, rebuilding the buttons on
 * each call. Show drops an empty request, otherwise Present fills the panel, activates the object,
 * forces a layout to learn the panel's height, and then places it inside the screen edges.
 * ModalEntry animates the panel and dim, while LateUpdate keeps the halo at the panel's scale. A
 * button press or a tap on the dim ends in Hide, which deactivates the object and keeps it for the
 * next call.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>A context menu of buttons placed just above the finger (sort order 9550).</summary>
public sealed class LongPressMenu : OverlaySingleton<LongPressMenu>
{
    public const float MenuWidth = 360, ScreenEdgeMargin = 16, ButtonSpacing = 8, PanelPaddingX = 16, PanelPaddingY = 16, DimAlpha = 0.78f;

    private Canvas? _canvas;
    private Image? _dim;
    private RectTransform? _panelRt, _haloRt;

    public RectTransform? Panel => _panelRt;

    public RectTransform? Halo => _haloRt;

    protected override void OnCreated() => GameObject.SetActive(false);

    public static void Show(Vector2 screenPos, IReadOnlyList<(string Label, Action Action)>? actions)
    {
        if (actions is null || actions.Count == 0) return;
        EnsureInstance().Present(screenPos, actions);
    }

    protected override void Build()
    {
        _canvas = OverlayCanvas.Create(GameObject, 9550);
        _dim = OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, "Dim"), ThemeTokens.WithAlpha(ThemeTokens.Scrim, DimAlpha), raycast: true);
        OverlayCanvas.PlainButton(_dim, Hide);
        var zero = Vector2.Zero;
        var c = new Vector2(0.5f, 0.5f);
        // Halo and panel are anchored to the bottom-left corner with a central pivot, so an
        // anchored position is the distance from that corner to their centre. Present's arithmetic
        // depends on this.
        _haloRt = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Halo"), zero, zero, c, zero, new Vector2(MenuWidth + 12, 212));
        RoundedRect.Apply(OverlayCanvas.Image(_haloRt, ThemeTokens.WithAlpha(ThemeTokens.ToxicGreen, 0.35f), raycast: false), 30);
        _panelRt = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Panel"), zero, zero, c, zero, new Vector2(MenuWidth, 200));
        RoundedRect.Apply(OverlayCanvas.Image(_panelRt, ThemeTokens.OffBlack, raycast: true), 24);
        OverlayCanvas.Shadow(_panelRt.GameObject, ThemeTokens.E3, 24);
        var layout = _panelRt.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset((int)PanelPaddingX, (int)PanelPaddingX, (int)PanelPaddingY, (int)PanelPaddingY);
        layout.Spacing = ButtonSpacing;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        // The fitter takes the height from the buttons, replacing the initial 200.
        _panelRt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
    }

    public void Present(Vector2 screenPos, IReadOnlyList<(string Label, Action Action)> actions)
    {
        if (_panelRt is null || _haloRt is null) return;
        // Runs backwards because each removal shortens the child list. Removal is immediate so
        // that the old buttons are not measured by the forced layout below.
        for (var i = _panelRt.Transform.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(_panelRt.Transform.GetChild(i).GameObject);
        foreach (var (label, action) in actions)
        {
            var taken = action;
            var btn = UiBuilder.MakeButton(_panelRt.Transform, label, () =>
            {
                OverlayCanvas.Guard(taken, nameof(LongPressMenu));
                Hide();
            }, 18);
            var le = btn.GameObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 56;
            le.MinHeight = 56;
            le.FlexibleHeight = 0;
            // The layout group does not control child height, so the button's own rect has to
            // carry the 56 as well.
            RectTransform.Of(btn.GameObject).SizeDelta = new Vector2(0, 56);
        }

        GameObject.SetActive(true);
        // The new height is needed in this same call. Three buttons give 3 * 56 + 2 * 8 + 2 * 16 =
        // 216.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_panelRt);
        var f = ScaleFactor();
        var size = _panelRt.SizeDelta;
        var (w, h) = (size.X, size.Y);
        float sw = Screen.Width, sh = Screen.Height;
        // Dividing by the scale turns screen pixels into canvas units. At scale 1 on a 1080-wide
        // screen the centre of a 360-wide panel stays within 196 to 884, so a press at 50 puts it
        // at 196.
        var x = Clamp(screenPos.X / f, w / 2 + ScreenEdgeMargin, sw / f - ScreenEdgeMargin - w / 2);
        // The panel's lower edge sits 12 units above the press: height 216 and a press at 600 give
        // a centre of 720 and a lower edge of 612. Near the top the clamp wins and the panel may
        // cover the press.
        var y = Clamp(screenPos.Y / f + h / 2 + 12, h / 2 + ScreenEdgeMargin, sh / f - ScreenEdgeMargin - h / 2);
        _panelRt.AnchoredPosition = new Vector2(x, y);
        _haloRt.AnchoredPosition = _panelRt.AnchoredPosition;
        _haloRt.SizeDelta = new Vector2(w + 12, h + 12);
        // ModalEntry.In fades towards the alpha it finds, and an entrance cut short leaves a lower
        // one, so the full value is restored first.
        if (_dim is not null) _dim.Color = _dim.Color with { A = DimAlpha };
        ModalEntry.PlayIn(this, _panelRt, _dim, 0.28f);
    }

    /// <summary>The canvas scale for the present window (the canvas itself updates only at the next layout).</summary>
    private float ScaleFactor()
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        var f = scaler is null ? _canvas?.ScaleFactor ?? 1f : CanvasScaler.ComputeScale(new Vector2(Screen.Width, Screen.Height), scaler.ReferenceResolution, scaler.MatchWidthOrHeight);
        // Present divides by this result, so zero or a negative scale becomes 1.
        return f > 0 ? f : 1f;
    }

    /// <summary>Clamps to the range; an empty range centres on its mean.</summary>
    public static float Clamp(float v, float lo, float hi)
    {
        // Math.Clamp throws when the minimum exceeds the maximum, as happens when the menu is
        // larger than the room for it. Bounds of 200 and 100 both become 150.
        if (hi < lo) lo = hi = (lo + hi) / 2;
        return Math.Clamp(v, lo, hi);
    }

    protected override void LateUpdate()
    {
        // The halo is a sibling of the panel and does not inherit the scale that the entrance
        // animation writes to it.
        if (_panelRt is not null && _haloRt is not null) _haloRt.LocalScale = _panelRt.LocalScale;
    }

    public void Hide()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
    }

    internal Canvas? Canvas => _canvas;
}
