using System.Numerics;

namespace Ostrel.Platform.UI;

/// <summary>Conversions between screen points (pixels, y up) and rectangles' local spaces.</summary>
public static class RectTransformUtility
{
    /// <summary>Where a screen point falls in the rectangle's plane, in its local space; false when it misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screen, out Vector2 local)
    {
        local = default;
        var world = rt.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var root = rt.RootCanvas;
        if (root is null || root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || root.Camera is null)
        {
            var p = Vector3.Transform(new Vector3(screen, 0), inv);
            local = new Vector2(p.X, p.Y);
            return true;
        }

        var (origin, dir) = root.Camera.ScreenPointToRay(screen);
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-8f) return false;
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        var hit = o + d * t;
        local = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>Local point of a rectangle to a screen point (pixels, y up).</summary>
    public static Vector2 LocalPointToScreenPoint(RectTransform rt, Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0), rt.WorldMatrix);
        var root = rt.RootCanvas;
        if (root is null || root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || root.Camera is null) return new Vector2(world.X, world.Y);
        var s = root.Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screen) =>
        ScreenPointToLocalPointInRectangle(rt, screen, out var local) && rt.Rect.Contains(local);
}
