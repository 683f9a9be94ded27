using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>What the duel's prompt widgets share: the pick rules, the counter wording, labels and pill buttons.</summary>
internal static class PromptKit
{
    public enum PickOutcome
    {
        Removed,
        Replaced,
        Added,
        Refused,
    }

    /// <summary>
    /// Toggles <paramref name="index"/> in the pick list: a picked index goes, a single pick moves,
    /// a full list refuses, otherwise the index is appended.
    /// </summary>
    public static PickOutcome Toggle(List<int> selected, int required, int index)
    {
        if (selected.Remove(index)) return PickOutcome.Removed;
        if (required == 1)
        {
            selected.Clear();
            selected.Add(index);
            return PickOutcome.Replaced;
        }

        if (selected.Count >= required) return PickOutcome.Refused;
        selected.Add(index);
        return PickOutcome.Added;
    }

    public static bool IsValid(int picks, int min, int required) => picks >= min && picks <= required;

    /// <summary>"2 / 3 SELECTED" for an exact count, "1 SELECTED  (1–3)" for a range.</summary>
    public static string CounterText(int picks, int min, int required) =>
        required != min
            ? Localization.Format("selection_counter_range", "{0} SELECTED  ({1}\u2013{2})", picks, min, required)
            : Localization.Format("selection_counter", "{0} / {1} SELECTED", picks, required);

    /// <summary>
    /// False while something (the card zoom) keeps the canvas the widget draws on from drawing: a
    /// covered prompt leaves the back key to what covers it.
    /// </summary>
    public static bool IsDrawn(Component widget)
    {
        for (var t = widget.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } c && !c.Enabled) return false;
        }

        return true;
    }

    /// <summary>The widget's own overlay canvas on <paramref name="go"/>, scaled from the reference size, with a raycaster.</summary>
    public static Canvas OwnCanvas(GameObject go, int sortOrder) => OverlayCanvas.Create(go, sortOrder, 0.5f, receivesPointer: true);

    public static RectTransform Centred(Transform parent, string name, Vector2 position, Vector2 size) =>
        OverlayCanvas.Place(OverlayCanvas.Node(parent, name), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    /// <summary>A rect along the top (or bottom) edge, <paramref name="widthLess"/> narrower than its parent.</summary>
    public static RectTransform AlongEdge(Transform parent, string name, bool top, float widthLess, float height, float inset)
    {
        var y = top ? 1f : 0f;
        return OverlayCanvas.Place(OverlayCanvas.Node(parent, name), new Vector2(0, y), new Vector2(1, y), new Vector2(0.5f, y),
            new Vector2(0, top ? -inset : inset), new Vector2(-widthLess, height));
    }

    /// <summary>A label stretched over its parent, inset left and right.</summary>
    public static TextLabel Label(Transform parent, string name, string text, float size, Color colour, FontStyles style, float spacing = 0, float insetX = 0)
    {
        var rt = OverlayCanvas.Inset(OverlayCanvas.Node(parent, name), Vector2.Zero, Vector2.One, new Vector2(insetX, 0), new Vector2(-insetX, 0));
        return OverlayCanvas.Text(rt, text, size, colour, TextAlignment.Middle, style, spacing);
    }

    /// <summary>Tints of a button whose background moves toward <paramref name="toward"/> when highlighted and pressed.</summary>
    public static ColorBlock Tints(Color background, Color toward, float highlighted, float pressed) =>
        Tints(background, UiBuilder.Lerp(background, toward, highlighted), UiBuilder.Lerp(background, toward, pressed));

    /// <summary>Normal and selected are the background; disabled, multiplier and fade stay the toolkit's.</summary>
    public static ColorBlock Tints(Color background, Color highlighted, Color pressed)
    {
        var d = ColorBlock.Default;
        return new ColorBlock(background, highlighted, pressed, background, d.Disabled, d.ColorMultiplier, d.FadeDuration);
    }

    /// <summary>
    /// A fully rounded button "Btn_"+label sharing a layout row: background, a halo shadow in
    /// <paramref name="shadow"/>, tints, press feedback and a bold spaced label.
    /// </summary>
    public static (Button Button, TextLabel Label) PillButton(Transform parent, string name, string label, Color background, ColorBlock tints,
        ThemeTokens.Elevation elevation, Color shadow, Color labelColour, float fontSize, float spacing, Action onClick)
    {
        var rt = OverlayCanvas.Node(parent, name);
        var img = OverlayCanvas.Image(rt, background, raycast: true);
        Chrome.Apply(img, 999, elevation, shadow);
        var btn = rt.GameObject.AddComponent<Button>();
        btn.Navigation = false;
        btn.TargetGraphic = img;
        btn.Colors = tints;
        btn.OnClick.AddListener(onClick);
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        var text = Label(rt.Transform, "Label", label, fontSize, labelColour, FontStyles.Bold, spacing);
        text.WordWrap = false;
        return (btn, text);
    }

    /// <summary>A title that keeps to one line in its pill, shrinking for the engine's longer titles.</summary>
    public static TextLabel OneLine(TextLabel label, float minSize)
    {
        label.WordWrap = false;
        label.AutoSize = true;
        label.AutoSizeMin = minSize;
        label.AutoSizeMax = label.FontSize;
        return label;
    }

    /// <summary>A row whose children share its width: centred, resized and expanded.</summary>
    public static void ButtonRow(RectTransform row, float spacing, int padX)
    {
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = spacing;
        layout.Padding = new RectOffset(padX, padX, 0, 0);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
    }

    /// <summary>A clamped scroll view over <paramref name="content"/>, one axis only.</summary>
    public static ScrollRect Scroll(RectTransform area, RectTransform viewport, RectTransform content, bool horizontal)
    {
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.MovementType = MovementType.Clamped;
        scroll.Viewport = viewport;
        scroll.Content = content;
        return scroll;
    }

    /// <summary>A hidden round pick-order badge in the top-right corner of a tile.</summary>
    public static (GameObject Badge, TextLabel Num) Badge(Transform tile, float size, Color fill, float fontSize, Color ink)
    {
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(tile, "Badge"), Vector2.One, Vector2.One, Vector2.One, new Vector2(-6, -6), new Vector2(size, size));
        Pill(rt, fill);
        var num = Label(rt.Transform, "Num", "1", fontSize, ink, FontStyles.Bold);
        rt.GameObject.SetActive(false);
        return (rt.GameObject, num);
    }

    /// <summary>The badge shows the pick's place (from 1) when picked and more than one pick is asked.</summary>
    public static void ShowBadge(GameObject badge, TextLabel num, int place, int required)
    {
        var on = place >= 0 && required > 1;
        badge.SetActive(on);
        if (on) num.Text = (place + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The counter's text, and CONFIRM live and coloured only while the pick count is allowed.</summary>
    public static void ShowCounter(TextLabel counter, Button confirm, TextLabel confirmLabel, int picks, int min, int required, Color valid, Color invalid)
    {
        counter.Text = CounterText(picks, min, required);
        var ok = IsValid(picks, min, required);
        confirm.Interactable = ok;
        confirmLabel.Color = ok ? valid : invalid;
    }

    /// <summary>
    /// An accepted CONFIRM: the drop vibration and the chime, both callbacks cleared, and the
    /// answer to deliver after the exit motion (a copy of the picks).
    /// </summary>
    public static Action? TakeConfirm(List<int> selected, ref Action<List<int>>? onConfirm, ref Action? onCancel)
    {
        HapticsService.CardDrop();
        AudioManager.Instance?.PlaySuccessChime();
        var picks = new List<int>(selected);
        var taken = onConfirm;
        onConfirm = null;
        onCancel = null;
        return taken is null ? null : () => taken(picks);
    }

    /// <summary>A fully rounded image without pointer input.</summary>
    public static Image Pill(RectTransform rt, Color colour)
    {
        var img = OverlayCanvas.Image(rt, colour, raycast: false);
        RoundedRect.Apply(img, 999);
        return img;
    }

    public static void Stop(Component host, ref Sequence? sequence)
    {
        if (sequence is not null) host.StopSequence(sequence);
        sequence = null;
    }

    public static string Upper(string? s) => (s ?? string.Empty).ToUpper(CultureInfo.InvariantCulture);
}
