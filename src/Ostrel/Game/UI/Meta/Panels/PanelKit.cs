using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The pieces the social screens build their rows from.</summary>
internal static class PanelKit
{
    /// <summary>A rounded, shadowed card of a fixed height for a vertical list; it takes no touches.</summary>
    public static GameObject Card(Transform parent, string name, float height, Color fill, float radius, ThemeTokens.Elevation elevation)
    {
        var go = UiBuilder.MakeRect(parent, name, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, height), new Vector2(0.5f, 1));
        var img = go.AddComponent<Image>();
        img.Color = fill;
        img.RaycastTarget = false;
        RoundedRect.Apply(img, radius);
        var shadow = go.AddComponent<SoftShadow>();
        shadow.CornerRadius = radius;
        shadow.SetElevation(elevation);
        var le = go.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        le.MinHeight = height;
        le.FlexibleHeight = 0;
        return go;
    }

    /// <summary>A text that takes no touches.</summary>
    public static TextLabel Text(Transform parent, string name, string text, float size, Color colour, TextAlignment align, FontStyles style)
    {
        var t = UiBuilder.MakeText(parent, name, text, size, colour, align, style);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A name another player chose: shown as written, never read as tags.</summary>
    public static TextLabel PlainText(Transform parent, string name, string text, float size, Color colour, TextAlignment align, FontStyles style)
    {
        var t = Text(parent, name, string.Empty, size, colour, align, style);
        t.RichText = false;
        t.SetTextNoParse(text);
        return t;
    }
}
