using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Duel.Layering;

/// <summary>
/// Where things land on the headless screen, in pixels with y up: rect transforms of overlay
/// canvases as laid out, those of world-space canvases (the 3D cards) projected through the camera,
/// and the overlay graphics that put visible ink on the screen, in the order they are drawn.
/// </summary>
internal static class ScreenInk
{
    /// <summary>Ink fainter than this (tints, washes, faded-out panels) does not hide what lies under it.</summary>
    public const float MinAlpha = 0.35f;

    public static RectF Of(RectTransform rt, Camera? cam)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var projected = (rt.RootCanvasOrSelf().RenderMode != CanvasRenderMode.ScreenSpaceOverlay) && cam is not null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var p = projected ? cam!.WorldToScreenPoint(w) : w;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }

        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The outermost canvas above (or on) the object: its mode and sort order are the ones drawn with.</summary>
    public static Canvas? RootCanvas(Transform t)
    {
        Canvas? root = null;
        for (var x = t; x is not null; x = x.Parent)
        {
            if (x.GameObject.GetComponent<Canvas>() is { } c) root = c;
        }

        return root;
    }

    private static Canvas RootCanvasOrSelf(this RectTransform rt) => RootCanvas(rt.Transform)!;

    /// <summary>The rects overlap by more than a pixel each way.</summary>
    public static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 1 && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 1;

    /// <summary>The alpha a graphic is drawn with: its colour's, times every canvas group above it.</summary>
    public static float DrawnAlpha(Graphic g)
    {
        var a = g.Color.A;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CanvasGroup>() is { } group) a *= group.Alpha;
        }

        return a;
    }

    /// <summary>Overlay graphics that draw visible ink this frame, back to front.</summary>
    public static IEnumerable<(Graphic Graphic, RectF Rect)> OverlayInk()
    {
        foreach (var g in UiSystem.Graphics)
        {
            if (!g.IsActiveAndEnabled || RootCanvas(g.Transform) is not { RenderMode: CanvasRenderMode.ScreenSpaceOverlay }) continue;
            if (g is TextLabel { Text.Length: 0 }) continue;
            if (DrawnAlpha(g) < MinAlpha) continue;
            yield return (g, Of(g.RectTransform, null));
        }
    }

    /// <summary>"Name (canvas sort order)" of a graphic, for failure messages.</summary>
    public static string Describe(Graphic g)
    {
        var canvas = RootCanvas(g.Transform);
        return g.Transform.Parent is { } p ? $"{p.GameObject.Name}/{g.GameObject.Name} ({canvas?.SortOrder})" : $"{g.GameObject.Name} ({canvas?.SortOrder})";
    }

    /// <summary>
    /// What other surfaces draw over the given texts: a line "element over text" for every overlay
    /// graphic not of the surface itself, drawn after the text (after all of it for a 3D surface) and overlapping it.
    /// </summary>
    public static List<string> DrawnOver(IReadOnlyList<(string Name, RectF Rect, Graphic? Drawn)> texts, Func<Graphic, bool> ofSurface)
    {
        var order = new Dictionary<Graphic, int>(ReferenceEqualityComparer.Instance);
        var list = UiSystem.Graphics;
        for (var i = 0; i < list.Count; i++) order[list[i]] = i;
        var hits = new List<string>();
        foreach (var (g, rect) in OverlayInk())
        {
            if (ofSurface(g)) continue;
            foreach (var (name, textRect, drawn) in texts)
            {
                var after = drawn is null || (order.TryGetValue(g, out var gi) && order.TryGetValue(drawn, out var ti) && gi > ti);
                if (after && Overlap(rect, textRect)) hits.Add(Describe(g) + " over " + name);
            }
        }

        return hits;
    }

    /// <summary>The texts of an overlay surface that show (active, not empty, not faded out), as the list <see cref="DrawnOver"/> takes.</summary>
    public static List<(string Name, RectF Rect, Graphic? Drawn)> OverlayTexts(GameObject surface) =>
        surface.GetComponentsInChildren<TextLabel>()
            .Where(t => t.IsActiveAndEnabled && t.Text.Length > 0 && DrawnAlpha(t) >= MinAlpha)
            .Select(t => (Describe(t) + " \"" + t.Text + "\"", Of(t.RectTransform, null), (Graphic?)t)).ToList();

    public static bool IsUnder(Graphic g, GameObject root) => g.Transform.IsChildOf(root.Transform);
}
