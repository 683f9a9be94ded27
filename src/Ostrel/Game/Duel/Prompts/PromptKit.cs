using System.Globalization;
using System.Numerics;
using Ostrel.Game.UI;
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
    public static string CounterText(int picks, int min, int required)
    {
        if (required != min)
            return string.Format(CultureInfo.InvariantCulture, "{0} SELECTED  ({1}\u2013{2})", picks, min, required);
        var format = Localization.T("selection_counter", "{0} / {1} SELECTED");
        try { return string.Format(CultureInfo.InvariantCulture, format, picks, required); }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0} / {1} SELECTED", picks, required);
        }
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
