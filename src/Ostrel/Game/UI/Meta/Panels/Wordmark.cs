/*
 * Makes a one-line wordmark label whose box grows with the font size, and offers Centre to place a
 * rect by its middle.
 */
using System.Numerics;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>The product wordmark label the title and home screens share.</summary>
public static class Wordmark
{
    public static TextLabel Make(Transform parent, Vector2 position, float size = 150)
    {
        var t = UiBuilder.MakeText(parent, "Wordmark", Localization.T("meta_title", "OSTREL"), size, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        t.CharacterSpacing = 18;
        t.WordWrap = false;
        t.RaycastTarget = false;
        // The height leaves room around the glyphs: the default size of 150 gives 210.
        Centre(t.RectTransform, position, new Vector2(1000, size * 1.4f));
        return t;
    }

    /// <summary>
    /// With both anchors on one point, SizeDelta is the rect's real size and position is the offset
    /// from the parent's centre.
    /// </summary>
    public static void Centre(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
    }
}
