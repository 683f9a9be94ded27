/*
 * Builds a pill near the top of its parent and polls a caller-supplied question every frame to
 * decide whether it is visible. Build makes two objects: an outer one that carries the component,
 * and an inner panel that is switched on and off. The caller assigns Down after Build; while it is
 * null the panel stays hidden.
 */
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Opponents;

/// <summary>"Reconnecting…" across the top of the board for as long as the local side of an online duel is offline.</summary>
public sealed class ReconnectingBanner : Component
{
    public GameObject? Panel;
    public TextLabel? Label;

    /// <summary>Asked every frame; the banner shows while it answers true.</summary>
    public Func<bool>? Down;

    public bool Showing => Panel is { ActiveSelf: true };

    public static ReconnectingBanner Build(Transform parent)
    {
        var go = new GameObject("ReconnectingBanner", parent);
        var rt = go.AddComponent<RectTransform>();
        var top = new Vector2(0.5f, 1);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = top;
        rt.SizeDelta = new Vector2(560, 72);
        rt.AnchoredPosition = new Vector2(0, -190);
        var panel = new GameObject("Panel", go.Transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.Stretch();
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0.039f, 0.039f, 0.031f, 0.9f);
        // Neither the background nor the label takes raycasts, so taps on the banner pass through
        // to what lies below.
        bg.RaycastTarget = false;
        RoundedRect.Apply(bg, 999);
        var label = UiBuilder.MakeText(panel.Transform, "Label", Localization.T("online_reconnecting", "Reconnecting…"), 30, ThemeTokens.Warning, TextAlignment.Middle, FontStyles.Bold);
        label.RectTransform.Stretch();
        label.RaycastTarget = false;
        label.WordWrap = false;
        // Only the inner panel is hidden: switching off the object that carries the component
        // would stop LateUpdate, and the banner could not bring itself back.
        panel.SetActive(false);
        var banner = go.AddComponent<ReconnectingBanner>();
        banner.Panel = panel;
        banner.Label = label;
        return banner;
    }

    protected override void LateUpdate()
    {
        var down = Down?.Invoke() ?? false;
        if (Panel is not null && Panel.ActiveSelf != down) Panel.SetActive(down);
    }
}
