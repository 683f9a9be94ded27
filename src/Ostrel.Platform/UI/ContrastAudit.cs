using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>One mark of the last built frame and the colour it stands out from.</summary>
/// <param name="Graphic">The text or control graphic.</param>
/// <param name="Foreground">Its colour as drawn, blended over the background.</param>
/// <param name="Background">What the frame holds behind it at the point looked at, opaque.</param>
/// <param name="Ratio">The WCAG contrast ratio of the two (1 to 21).</param>
/// <param name="Behind">The last graphic drawn under it at that point, for a reader of a failure.</param>
public readonly record struct ContrastSample(Graphic Graphic, Color Foreground, Color Background, double Ratio, Graphic? Behind);

/// <summary>
/// Measures the contrast of texts and controls against what is drawn behind them, from the frame's
/// built meshes: every earlier graphic covering the point, its vertex colour times its texel, blended
/// in draw order over the clear colour. A point over something with no readable pixels (a render
/// texture) has no known background and is left out.
/// </summary>
public static class ContrastAudit
{
    /// <summary>WCAG relative luminance of an sRGB colour (alpha ignored).</summary>
    public static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(Math.Clamp(c.R, 0, 1)) + 0.7152 * Lin(Math.Clamp(c.G, 0, 1)) + 0.0722 * Lin(Math.Clamp(c.B, 0, 1));
    }

    public static double Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The colour on top blended over an opaque one.</summary>
    public static Color Over(Color top, Color under)
    {
        var a = Math.Clamp(top.A, 0, 1);
        return new Color(top.R * a + under.R * (1 - a), top.G * a + under.G * (1 - a), top.B * a + under.B * (1 - a), 1);
    }

    /// <summary>
    /// Every visible text with something to read, and every graphic <paramref name="isControl"/> names,
    /// measured at the centre of its drawn ink. Call after a frame (layout and meshes built).
    /// </summary>
    public static List<ContrastSample> Scan(Color clear, Func<Graphic, bool>? isControl = null)
    {
        var drawn = new List<Graphic>();
        foreach (var g in UiSystem.Graphics)
        {
            if (!g.IsActiveAndEnabled || g.HiddenByMask() || g.DrawnClear || g.DrawMesh.Segments.Count == 0) continue;
            drawn.Add(g);
        }

        var samples = new List<ContrastSample>();
        for (var i = 0; i < drawn.Count; i++)
        {
            var g = drawn[i];
            var text = g is TextLabel t && !string.IsNullOrWhiteSpace(t.RenderedText);
            if (!text && isControl?.Invoke(g) != true) continue;
            if (!InkCentre(g, out var at, out var ink)) continue;
            if (BackgroundAt(drawn, i, at, clear, out var behind) is not { } bg) continue;
            var fg = Over(ink, bg);
            samples.Add(new ContrastSample(g, fg, bg, Ratio(fg, bg), behind));
        }

        return samples;
    }

    /// <summary>What lies behind the graphic at index <paramref name="upTo"/> at a point (draw space, y down); null when unknown.</summary>
    private static Color? BackgroundAt(List<Graphic> drawn, int upTo, Vector2 at, Color clear, out Graphic? behind)
    {
        behind = null;
        Color? bg = Over(clear, new Color(0, 0, 0, 1));
        for (var j = 0; j < upTo; j++)
        {
            var h = drawn[j];
            // Texts behind texts are the screen's other words, not a surface to read on.
            if (h is TextLabel) continue;
            switch (ColourAt(h, at, out var c))
            {
                case Cover.None:
                    continue;
                case Cover.Unknown:
                    bg = null;
                    continue;
                default:
                    behind = h;
                    if (bg is { } under) bg = Over(c, under);
                    else if (c.A >= 0.999f) bg = Over(c, new Color(0, 0, 0, 1));
                    break;
            }
        }

        return bg;
    }

    private enum Cover
    {
        None,
        Known,
        Unknown,
    }

    /// <summary>The centre of the graphic's drawn bounds, and its colour there (a text: its glyph colour).</summary>
    private static bool InkCentre(Graphic g, out Vector2 at, out Color ink)
    {
        var v = g.DrawMesh.Vertices;
        at = default;
        ink = default;
        if (v.Count == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in v)
        {
            x0 = MathF.Min(x0, p.Position.X); y0 = MathF.Min(y0, p.Position.Y);
            x1 = MathF.Max(x1, p.Position.X); y1 = MathF.Max(y1, p.Position.Y);
        }

        at = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        if (g is TextLabel)
        {
            // Effect copies (shadow, outline) come first; the glyphs themselves last.
            ink = v[^1].Color;
            return ink.A > 0;
        }

        // A hollow mark (a ring) has no ink at its centre: look along its left edge instead.
        if (ColourAt(g, at, out ink) == Cover.Known && ink.A > 0.01f) return true;
        for (var x = x0 + 0.5f; x < at.X; x += 1)
        {
            var p = new Vector2(x, at.Y);
            if (ColourAt(g, p, out ink) == Cover.Known && ink.A > 0.5f)
            {
                at = p;
                return true;
            }
        }

        return false;
    }

    /// <summary>The graphic's colour at a point: its triangles there blended in order (an outline's copies lie under the shape).</summary>
    private static Cover ColourAt(Graphic g, Vector2 at, out Color colour)
    {
        colour = default;
        // Off every edge, so a point on a quad's diagonal is not counted in both halves.
        at += new Vector2(0.0137f, 0.0071f);
        var mesh = g.DrawMesh;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var any = false;
        Vector3 rgb = default;
        var alpha = 0f;
        foreach (var seg in mesh.Segments)
        {
            for (var i = seg.Start; i + 2 < seg.Start + seg.Count; i += 3)
            {
                var a = v[idx[i]];
                var b = v[idx[i + 1]];
                var c = v[idx[i + 2]];
                if (!Barycentric(at, a.Position, b.Position, c.Position, out var w)) continue;
                var vc = Blend(a.Color, b.Color, c.Color, w);
                if (seg.Texture is not null)
                {
                    if (seg.Style.Sdf || seg.Texture.IsRenderTarget || seg.Texture.Handle is not ImageData img) return Cover.Unknown;
                    var uv = a.Uv * w.X + b.Uv * w.Y + c.Uv * w.Z;
                    var tx = Math.Clamp((int)(uv.X * img.Width), 0, img.Width - 1);
                    var ty = Math.Clamp((int)(uv.Y * img.Height), 0, img.Height - 1);
                    var o = (ty * img.Width + tx) * 4;
                    if (o + 3 >= img.Rgba.Length) return Cover.Unknown;
                    vc = new Color(vc.R * img.Rgba[o] / 255f, vc.G * img.Rgba[o + 1] / 255f, vc.B * img.Rgba[o + 2] / 255f, vc.A * img.Rgba[o + 3] / 255f);
                }

                var ca = Math.Clamp(vc.A, 0, 1);
                rgb = new Vector3(vc.R, vc.G, vc.B) * ca + rgb * (1 - ca);
                alpha = ca + alpha * (1 - ca);
                any = true;
            }
        }

        if (!any) return Cover.None;
        colour = alpha > 0 ? new Color(rgb.X / alpha, rgb.Y / alpha, rgb.Z / alpha, alpha) : new Color(0, 0, 0, 0);
        return Cover.Known;
    }

    private static Color Blend(Color a, Color b, Color c, Vector3 w) =>
        new(a.R * w.X + b.R * w.Y + c.R * w.Z, a.G * w.X + b.G * w.Y + c.G * w.Z, a.B * w.X + b.B * w.Y + c.B * w.Z, a.A * w.X + b.A * w.Y + c.A * w.Z);

    private static bool Barycentric(Vector2 p, Vector3 a3, Vector3 b3, Vector3 c3, out Vector3 w)
    {
        var a = new Vector2(a3.X, a3.Y);
        var b = new Vector2(b3.X, b3.Y);
        var c = new Vector2(c3.X, c3.Y);
        var d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        w = default;
        if (MathF.Abs(d) < 1e-6f) return false;
        var l1 = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        var l2 = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        var l3 = 1 - l1 - l2;
        if (l1 < 0 || l2 < 0 || l3 < 0) return false;
        w = new Vector3(l1, l2, l3);
        return true;
    }
}
