/*
 * Builds the common themed widgets of the menus, from panels and labels to buttons, chips, pills
 * and headers. Make creates a bare object with a RectTransform, and the other makers start from
 * it, directly or through helpers such as MakePanel, MakeText and Clickable. Clickable joins
 * image, button and press feedback, and most button makers then add a shadow and a label. Theme
 * colours are read when a widget is made, so a widget keeps them until something sets them again.
 */
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta;

/// <summary>The static widget factory of the menus: each maker builds one themed widget under a parent.</summary>
public static partial class UiBuilder
{
    /// <summary>
    /// Mixes all four channels and does not clamp t, so a value outside 0 to 1 overshoots. From 1
    /// towards 0.2 at t = 0.15 gives 1 - 0.8 * 0.15 = 0.88.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// Adds the RectTransform at once, which is why the makers can fetch it with ! and no null
    /// check.
    /// </summary>
    private static GameObject Make(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Stretched over its parent, so the panel follows the parent when that is resized.
    /// </summary>
    public static GameObject MakePanel(Transform parent, string name)
    {
        var go = Make(parent, name);
        go.GetComponent<RectTransform>()!.Stretch();
        return go;
    }

    /// <summary>
    /// The size is a true size only where the two anchors meet. Along a stretched axis it is added
    /// to the anchored span: 0 fits the span exactly, and a negative value leaves a margin. Without
    /// a pivot the centre is used.
    /// </summary>
    public static GameObject MakeRect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = Make(parent, name);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    public static GradientImage MakeBackground(Transform parent, Color colour)
    {
        var go = MakePanel(parent, "Background");
        var g = go.AddComponent<GradientImage>();
        g.RaycastTarget = false;
        var black = new Color(0, 0, 0, 1);
        // The dark theme shades between two mixes with black, so a channel of 0.5 becomes 0.31 and
        // 0.225. The light theme runs from a 10% mix with Surface to the plain colour.
        if (ThemeTokens.IsDark) g.SetColors(Lerp(colour, black, 0.38f), Lerp(colour, black, 0.55f), GradientImage.Direction.Vertical);
        else g.SetColors(Lerp(colour, ThemeTokens.Surface, 0.1f), colour, GradientImage.Direction.Vertical);
        return g;
    }

    /// <summary>
    /// The label reads rich text tags and wraps unless the caller changes that afterwards, and null
    /// text becomes empty. Whether it catches touches is left alone here, so makers that put a
    /// label on a button switch that off themselves.
    /// </summary>
    public static TextLabel MakeText(Transform parent, string name, string text, float fontSize, Color? colour = null, TextAlignment alignment = TextAlignment.Middle, FontStyles style = FontStyles.Normal)
    {
        var go = Make(parent, name);
        var t = go.AddComponent<TextLabel>();
        t.Text = text ?? string.Empty;
        t.FontSize = fontSize;
        t.Color = colour ?? ThemeTokens.TextPrimary;
        t.Alignment = alignment;
        t.FontStyle = style;
        t.RichText = true;
        t.WordWrap = true;
        go.AddComponent<RtlText>();
        return t;
    }

    /// <summary>
    /// These colours multiply the image's own colour: white leaves the fill as it is, while the
    /// mixes tint it slightly. An accent of (0.2, 1, 0.2) gives (0.88, 1, 0.88) and (0.72, 1,
    /// 0.72).
    /// </summary>
    public static ColorBlock MultiplierBlock(Color accent)
    {
        var white = new Color(1, 1, 1, 1);
        var d = ColorBlock.Default;
        return new ColorBlock(white, Lerp(white, accent, 0.15f), Lerp(white, accent, 0.35f), white, new Color(0.72f, 0.72f, 0.72f, 1), d.ColorMultiplier, d.FadeDuration);
    }

    /// <summary>
    /// Without an audio manager the click is silent, but the haptic call still runs.
    /// </summary>
    private static void ClickCue()
    {
        AudioManager.Instance?.PlayClick();
        HapticsService.CardPickup();
    }

    /// <summary>
    /// The shared base of the pressable widgets. With alwaysCue left on, a null action still gives
    /// the click cue; with it off, a null action leaves the button without listeners. The cue is
    /// added before the action, so it runs first.
    /// </summary>
    private static (GameObject Go, Image Img, Button Btn) Clickable(Transform parent, string name, Vector2 size, Color fill, float radius, Color tint, Action? action, bool alwaysCue = true)
    {
        var go = Make(parent, name);
        go.GetComponent<RectTransform>()!.SizeDelta = size;
        var img = go.AddComponent<Image>();
        img.Color = fill;
        RoundedRect.Apply(img, radius);
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        btn.Colors = MultiplierBlock(tint);
        if (alwaysCue || action is not null)
        {
            btn.OnClick.AddListener(ClickCue);
            if (action is not null) btn.OnClick.AddListener(action);
        }

        go.AddComponent<ButtonPressFeedback>();
        return (go, img, btn);
    }

    /// <summary>
    /// Call this once the object has its Graphic, because SoftShadow adds no copies without one.
    /// SetElevation is what rebuilds the copies with this elevation; the assignment above it does
    /// not.
    /// </summary>
    private static void Shadow(GameObject go, ThemeTokens.Elevation e, float radius)
    {
        var s = go.AddComponent<SoftShadow>();
        s.Elevation = e;
        s.CornerRadius = radius;
        s.SetElevation(e);
    }

    /// <summary>
    /// A MakeText label stretched over its parent that lets touches through, so the button
    /// underneath still receives them.
    /// </summary>
    private static TextLabel Label(Transform parent, string name, string text, float size, Color colour, TextAlignment align, FontStyles style)
    {
        var t = MakeText(parent, name, text, size, colour, align, style);
        t.RectTransform.Stretch();
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// Margins run inwards from the anchors, in the order left, bottom, right, top. Right and top
    /// are negated because OffsetMax is measured from the upper right anchor: insets of 24, 0, 52,
    /// 0 give OffsetMin (24, 0) and OffsetMax (-52, 0).
    /// </summary>
    private static void Insets(RectTransform rt, float left, float bottom, float right, float top)
    {
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
    }

    public static Button MakeButton(Transform parent, string label, Action? action, float fontSize = 32, Color? labelColour = null, Color? fill = null)
    {
        var (go, _, btn) = Clickable(parent, "Btn_" + label, new Vector2(320, 80), fill ?? ThemeTokens.SurfaceDeep, 16, ThemeTokens.ToxicGreen, action);
        go.AddComponent<Bevel3D>();
        Shadow(go, ThemeTokens.E1, 16);
        var t = Label(go.Transform, "Text", label, fontSize, labelColour ?? ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        t.WordWrap = false;
        t.Overflow = TextOverflowMode.Ellipsis;
        t.AutoSize = true;
        // Long labels may shrink to half the font size but not below 10: 32 gives 16, and 18 gives
        // 10 instead of 9.
        t.AutoSizeMin = MathF.Max(10, fontSize * 0.5f);
        t.AutoSizeMax = fontSize;
        go.AddComponent<DisabledStateApplier>();
        return btn;
    }

    /// <summary>
    /// An inactive chip keeps a 10% hint of its accent over OffBlack, and a null image is ignored.
    /// </summary>
    public static void ApplyChipFill(Image? image, Color accent, bool active)
    {
        if (image is null) return;
        image.Color = active ? accent : Lerp(ThemeTokens.OffBlack, accent, 0.1f);
    }

    public static Button MakeChip(Transform parent, string label, Color accent, bool active, Action? action)
    {
        var (go, img, btn) = Clickable(parent, "Chip_" + label, new Vector2(120, 56), ThemeTokens.OffBlack, 999, accent, action);
        ApplyChipFill(img, accent, active);
        Shadow(go, ThemeTokens.E1, 999);
        var t = Label(go.Transform, "Lbl", label, 18, active ? ThemeTokens.OnAccent : accent, TextAlignment.Middle, FontStyles.Bold);
        Insets(t.RectTransform, 16, 0, 16, 0);
        t.CharacterSpacing = 4;
        return btn;
    }

    /// <summary>
    /// Repaints a chip in place. Fill and label must change together, because an inactive label has
    /// the accent colour and would vanish on an active fill.
    /// </summary>
    public static void SetChipActive(Button? chip, Color accent, bool active)
    {
        if (chip is null || !chip.IsAlive) return;
        ApplyChipFill(chip.GameObject.GetComponent<Image>(), accent, active);
        // Takes the first TextLabel under the chip, hidden or not, so a second label placed ahead
        // of it would be coloured instead.
        var label = chip.GameObject.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (label is not null) label.Color = active ? ThemeTokens.OnAccent : accent;
    }

    /// <summary>
    /// Returns the value label and not the button, so the caller can update the amount, which
    /// starts at "0".
    /// </summary>
    public static TextLabel MakeCurrencyPill(Transform parent, string glyph, Color accent, Action? action)
    {
        var (go, _, _) = Clickable(parent, "Pill_" + glyph, new Vector2(200, 52), ThemeTokens.OffBlack, 26, accent, action);
        Shadow(go, ThemeTokens.E1, 26);
        var g = MakeText(go.Transform, "Glyph", glyph, 28, accent, TextAlignment.MiddleLeft, FontStyles.Bold);
        g.RaycastTarget = false;
        var grt = g.RectTransform;
        grt.AnchorMin = new Vector2(0, 0);
        grt.AnchorMax = new Vector2(0, 1);
        grt.Pivot = new Vector2(0, 0.5f);
        grt.AnchoredPosition = new Vector2(16, 0);
        grt.SizeDelta = new Vector2(36, 0);
        var v = Label(go.Transform, "Value", "0", 28, ThemeTokens.TextPrimary, TextAlignment.MiddleRight, FontStyles.Bold);
        // The glyph covers 16 to 52 from the left, so the value starts at 56 to stay clear of it.
        Insets(v.RectTransform, 56, 0, 16, 0);
        v.WordWrap = false;
        v.AutoSize = true;
        v.AutoSizeMin = 18;
        v.AutoSizeMax = 28;
        return v;
    }

    public static Button MakeBackButton(Transform parent, Action? action, Color accent)
    {
        var (go, _, btn) = Clickable(parent, "Btn_BACK", new Vector2(140, 88), accent with { A = 0.28f }, 24, accent, action);
        Shadow(go, ThemeTokens.E1, 24);
        Label(go.Transform, "Text", "‹", 66, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        return btn;
    }

    /// <summary>Room a scrolling list leaves at its end so its last row clears the back arrow (56 + 108, and a margin).</summary>
    public const float BackArrowClearance = 180;

    /// <summary>Every vertical scroll list of the screen ends with room for the back arrow, so its last row scrolls clear of it.</summary>
    public static void LeaveRoomForBackArrow(Transform screen)
    {
        // Hidden lists are included, so panels opened later are covered too. Call this after the
        // lists are built, since one added afterwards keeps its own padding.
        foreach (var s in screen.GameObject.GetComponentsInChildren<ScrollRect>(includeInactive: true))
        {
            // The room is made by padding, so a list whose content has no LayoutGroup is skipped.
            if (!s.Vertical || s.Horizontal || s.Content?.GameObject.GetComponent<LayoutGroup>() is not { } g) continue;
            // Only raises the bottom padding, so repeated calls change nothing more: 16 becomes
            // 180 and 200 stays. A new RectOffset is assigned, so one shared with another list is
            // not altered.
            if (g.Padding.Bottom < BackArrowClearance) g.Padding = new RectOffset(g.Padding.Left, g.Padding.Right, g.Padding.Top, (int)BackArrowClearance);
        }
    }

    public static Button MakeBackArrow(Transform parent, Action? onBack)
    {
        var (go, _, btn) = Clickable(parent, "Btn_BackArrow", new Vector2(108, 108), ThemeTokens.Surface, 999, ThemeTokens.ToxicGreen, onBack);
        Shadow(go, ThemeTokens.E2, 999);
        var rt = go.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        // Measured from the parent's lower left corner. The arrow's top is at 56 + 108 = 164, so
        // moving or enlarging it means checking BackArrowClearance as well.
        rt.AnchoredPosition = new Vector2(24, 56);
        var t = Label(go.Transform, "Text", "‹", 78, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        // Taking 3 off the right moves the middle of the text area 1.5 to the left.
        Insets(t.RectTransform, 0, 0, 3, 0);
        // Draws the arrow over the siblings present now. Ones added later land on top of it, so
        // make the arrow last.
        go.Transform.SetAsLastSibling();
        return btn;
    }

    public static Button MakeIconButton(Transform parent, string glyph, Action? action, Color? accent = null, float size = 88)
    {
        var a = accent ?? ThemeTokens.ToxicGreen;
        var go = Make(parent, "IconBtn_" + glyph);
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(size, size);
        var img = go.AddComponent<Image>();
        img.Color = ThemeTokens.OffBlack;
        RoundedRect.Apply(img, 999);
        Shadow(go, ThemeTokens.E1, 999);
        var btn = go.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        btn.Colors = MultiplierBlock(a);
        // Unlike the makers built on Clickable, an icon without an action gets no listener and
        // gives no cue.
        if (action is not null)
        {
            btn.OnClick.AddListener(() =>
            {
                ClickCue();
                action();
            });
        }

        go.AddComponent<ButtonPressFeedback>();
        var t = MakeText(go.Transform, "Glyph", glyph, size * 0.5f, a, TextAlignment.Middle, FontStyles.Bold);
        t.RectTransform.Stretch();
        t.RaycastTarget = false;
        return btn;
    }

    public static GameObject MakeHeader(Transform parent, string title, Action? onBack, Color? accent = null)
    {
        // The anchors span the parent's top edge, so a width of 0 means full width, and the top
        // pivot lets the 80 units hang down from it.
        var go = MakeRect(parent, "Header", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 80), new Vector2(0.5f, 1));
        var t = MakeText(go.Transform, "Title", title, 44, accent ?? ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        t.CharacterSpacing = 6;
        t.RectTransform.Stretch();
        return go;
    }

    public static GameObject MakeHeroHeader(Transform parent, string title, string tagline, Action? onBack, Color? accent = null)
    {
        var go = MakeRect(parent, "HeroHeader", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 240), new Vector2(0.5f, 1));
        var t = MakeText(go.Transform, "Title", title, 64, accent ?? ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        t.CharacterSpacing = 8;
        var rt = t.RectTransform;
        // The title keeps the upper 55% of the 240 units, 132 before insets, and the tagline gets
        // the 108 below. An empty tagline leaves that lower band blank.
        rt.AnchorMin = new Vector2(0, 0.45f);
        rt.AnchorMax = new Vector2(1, 1);
        Insets(rt, 40, 0, 40, 16);
        if (!string.IsNullOrEmpty(tagline))
        {
            var g = MakeText(go.Transform, "Tagline", tagline, 18, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Normal);
            g.CharacterSpacing = 6;
            var grt = g.RectTransform;
            grt.AnchorMin = Vector2.Zero;
            grt.AnchorMax = new Vector2(1, 0.45f);
            Insets(grt, 40, 16, 40, 0);
        }

        return go;
    }

    public static GameObject MakeSectionHeader(Transform parent, string label, Color? accent = null, string trailing = "")
    {
        var go = Make(parent, "SectionHeader");
        go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 56);
        var le = go.AddComponent<LayoutElement>();
        le.PreferredHeight = 56;
        le.MinHeight = 56;
        le.FlexibleHeight = 0;
        var l = MakeText(go.Transform, "Label", label, 28, accent ?? ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        l.CharacterSpacing = 6;
        var lrt = l.RectTransform;
        lrt.AnchorMin = Vector2.Zero;
        // Trailing text limits the label to the left 60%; without it the label has the whole
        // width. The trailing text starts at the same 0.6, so the two must change together.
        lrt.AnchorMax = string.IsNullOrEmpty(trailing) ? Vector2.One : new Vector2(0.6f, 1);
        Insets(lrt, 4, 0, 0, 0);
        if (!string.IsNullOrEmpty(trailing))
        {
            var tr = MakeText(go.Transform, "Trailing", trailing, 18, ThemeTokens.TextDim, TextAlignment.MiddleRight, FontStyles.Normal);
            var trt = tr.RectTransform;
            trt.AnchorMin = new Vector2(0.6f, 0);
            trt.AnchorMax = Vector2.One;
            Insets(trt, 0, 0, 4, 0);
            // Right to left, the count takes the left and the title the right, each aligned outward.
            RtlMirror.On(lrt, trt);
        }

        return go;
    }
}
