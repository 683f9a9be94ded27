using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Overlays;

/// <summary>
/// Builds the pieces every shared overlay is made of: its own screen-space canvas scaled to the
/// 1080 × 1920 reference, and plain images and labels placed by anchors.
/// </summary>
public static class OverlayCanvas
{
    /// <summary>Adds an overlay canvas with its scaler to <paramref name="go"/>.</summary>
    public static Canvas Create(GameObject go, int sortOrder, float match = 0.5f, bool receivesPointer = true)
    {
        RectTransform.Of(go);
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortOrder = sortOrder;
        var scaler = go.GetComponent<CanvasScaler>() ?? go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ThemeTokens.ReferenceResolution;
        scaler.MatchWidthOrHeight = match;
        // Only a canvas with an enabled ray caster is hit; one that takes no input keeps a switched-off one.
        var caster = go.GetComponent<GraphicRaycaster>() ?? go.AddComponent<GraphicRaycaster>();
        caster.Enabled = receivesPointer;
        return canvas;
    }

    /// <summary>A canvas with a constant pixel size (full-screen tints that need no reference scale).</summary>
    public static Canvas CreateConstant(GameObject go, int sortOrder)
    {
        var canvas = Create(go, sortOrder, 0.5f, receivesPointer: false);
        var scaler = go.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ConstantScaleFactor = 1f;
        return canvas;
    }

    public static RectTransform Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static RectTransform Stretched(Transform parent, string name)
    {
        var rt = Node(parent, name);
        rt.Stretch();
        return rt;
    }

    public static RectTransform Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Anchors with edge offsets: min is (left, bottom), max is (−right, −top).</summary>
    public static RectTransform Inset(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }

    public static Image Image(RectTransform rt, Color colour, bool raycast)
    {
        var img = rt.GameObject.GetComponent<Image>() ?? rt.GameObject.AddComponent<Image>();
        img.Color = colour;
        img.RaycastTarget = raycast;
        return img;
    }

    public static TextLabel Text(RectTransform rt, string text, float size, Color colour, TextAlignment alignment, FontStyles style, float spacing = 0)
    {
        var t = rt.GameObject.AddComponent<TextLabel>();
        t.Text = text ?? string.Empty;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = alignment;
        t.FontStyle = style;
        t.CharacterSpacing = spacing;
        t.RichText = true;
        t.RaycastTarget = false;
        rt.GameObject.AddComponent<RtlText>();
        return t;
    }

    /// <summary>
    /// A symbol drawn as given in every language (an arrow, a chevron): unlike text it is not
    /// laid out right to left, where its mirrored form would point the other way.
    /// </summary>
    public static TextLabel Glyph(RectTransform rt, string glyph, float size, Color colour, FontStyles style)
    {
        var t = Text(rt, glyph, size, colour, TextAlignment.Middle, style);
        GameObject.DestroyImmediate(rt.GameObject.GetComponent<RtlText>());
        t.IsRightToLeft = false;
        return t;
    }

    /// <summary>A full-screen tap catcher that shows no press feedback.</summary>
    public static Button PlainButton(Image image, Action onClick)
    {
        var b = image.GameObject.AddComponent<Button>();
        b.TargetGraphic = null;
        b.Navigation = false;
        b.OnClick.AddListener(onClick);
        return b;
    }

    public static void Shadow(GameObject go, ThemeTokens.Elevation elevation, float radius, Color? colour = null)
    {
        var s = go.GetComponent<SoftShadow>() ?? go.AddComponent<SoftShadow>();
        s.Elevation = elevation;
        s.CornerRadius = radius;
        if (colour is { } c) s.ShadowColor = c;
        s.SetElevation(elevation);
    }

    /// <summary>Runs an overlay's callback; a throwing one is logged and swallowed.</summary>
    public static void Guard(Action? callback, string owner)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Platform.App.Log.Exception(ex, "[" + owner + "] callback threw:"); }
    }

    /// <summary>
    /// Calls <paramref name="step"/> once a frame on the unscaled clock with the elapsed fraction
    /// (0 up to below 1) until <paramref name="duration"/> has passed; the caller sets the end state.
    /// </summary>
    public static IEnumerator Over(float duration, Action<float> step)
    {
        var t = 0f;
        while (t < duration)
        {
            step(Math.Clamp(t / MathF.Max(duration, 1e-4f), 0f, 1f));
            yield return null;
            t += Platform.App.Time.UnscaledDeltaTime;
        }
    }

    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
