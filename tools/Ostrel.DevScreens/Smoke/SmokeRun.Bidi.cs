using System.Collections;
using System.Numerics;
using Ostrel.DevScreens.Galleries;
using Ostrel.Game;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// Hebrew in the window: the gallery's mixed line (a percentage, a Latin name, a bracketed number)
/// and its stat value must stand in the order a Hebrew reader expects, read off the label's glyph
/// positions and the screenshot's pixels, in the dark and the light theme.
/// </summary>
public sealed partial class SmokeRun
{
    // "ניצחונות 55% מול Ada (דרגה 3)" as it stands left to right on screen.
    private const string MixedVisual = "(3 הגרד) Ada לומ 55% תונוחצינ";

    private IEnumerator Bidi()
    {
        SceneManager.LoadScene(DevScenes.Gallery);
        yield return Frames(2);
        foreach (var dark in new[] { true, false })
        {
            WidgetGallery.SetTheme(dark);
            Localization.SetLanguage("he");
            yield return Frames(4);
            var theme = dark ? "dark" : "light";
            yield return Shot("bidi_gallery_hebrew_" + theme + ".png");
            var mixed = GameObject.FindObjectsOfType<TextLabel>().Find(t => t.Name == "MixedText");
            if (mixed is null)
            {
                Report("bidi_mixed_line_" + theme, false, "no mixed line in the gallery");
                continue;
            }

            Report("bidi_mixed_line_" + theme, mixed.IsRightToLeft && mixed.RenderedText == MixedVisual, "shows \"" + mixed.RenderedText + "\"");
            var text = WidgetGallery.MixedSample("he");
            int At(string s) => text.IndexOf(s, StringComparison.Ordinal);
            float X(int i) => mixed.CharacterX(i);
            var number = At("55%");
            var name = At("Ada");
            // Right to left between the words, left to right inside the number and the name.
            var ordered = X(number) < X(number + 1) && X(number + 1) < X(number + 2) && X(number + 2) < X(0)
                && X(name) < X(name + 1) && X(name + 1) < X(name + 2) && X(name + 2) < X(number)
                && X(At("(")) > X(At(")")) && X(At("3")) < X(At("ד"));
            Report("bidi_glyph_order_" + theme, ordered, "glyph x: first letter " + X(0) + ", 55% " + X(number) + ", Ada " + X(name));
            CheckInk("bidi_first_word_drawn_at_right_" + theme, mixed, X(1), 2 * X(0) - X(1));
            CheckInk("bidi_number_drawn_" + theme, mixed, X(number), X(number + 2));

            var value = GameObject.FindObjectsOfType<TextLabel>().Find(t => t.Name == "Value" && t.Transform.Parent?.GameObject.Name == "Row_Win rate");
            Report("bidi_stat_value_" + theme, value is { IsRightToLeft: true, RenderedText: "55%" }, "shows \"" + value?.RenderedText + "\"");
        }

        WidgetGallery.SetTheme(true);
        Localization.SetLanguage("en");
        yield return Frames(2);
    }

    /// <summary>Some pixels of the label's colour between two of its local x positions, over its height.</summary>
    private void CheckInk(string name, TextLabel label, float fromX, float toX)
    {
        if (_capture is null || float.IsNaN(fromX) || float.IsNaN(toX))
        {
            Report(name, false, "no frame captured or glyph not drawn");
            return;
        }

        var r = label.RectTransform.Rect;
        var a = RectTransformUtility.LocalPointToScreenPoint(label.RectTransform, new Vector2(MathF.Min(fromX, toX), r.Y));
        var b = RectTransformUtility.LocalPointToScreenPoint(label.RectTransform, new Vector2(MathF.Max(fromX, toX), r.YMax));
        var (cr, cg, cb, _) = label.Color.ToBytes();
        var ink = 0;
        for (var y = (int)a.Y; y <= (int)b.Y; y++)
        {
            for (var x = (int)a.X; x <= (int)b.X; x++)
            {
                if (x < 0 || y < 0 || x >= _capture.Width || y >= _capture.Height) continue;
                var (pr, pg, pb, _) = _capture.Pixel(x, _capture.Height - 1 - y);
                if (Math.Abs(pr - cr) + Math.Abs(pg - cg) + Math.Abs(pb - cb) < 60) ink++;
            }
        }

        Report(name, ink >= 4, ink + " pixels of the text colour between x " + (int)a.X + " and " + (int)b.X);
    }
}
