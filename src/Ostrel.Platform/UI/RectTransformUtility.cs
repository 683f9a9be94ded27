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
        return RayToLocal(origin, dir, inv, out local);
    }

    /// <summary>Where a world ray meets the local z = 0 plane of a rectangle, given its inverse world matrix.</summary>
    private static bool RayToLocal(Vector3 origin, Vector3 dir, Matrix4x4 inverse, out Vector2 local)
    {
        local = default;
        var o = Vector3.Transform(origin, inverse);
        var d = Vector3.TransformNormal(dir, inverse);
        if (MathF.Abs(d.Z) < 1e-8f) return false;
        var t = -o.Z / d.Z;
        if (t < 0) return false;
        local = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        return true;
    }

    /// <summary>
    /// Where a screen point falls in the rectangle's plane as seen through a 3D camera (a
    /// world-space canvas; pass the event's press or enter camera), in its local space; with no
    /// camera, as <see cref="ScreenPointToLocalPointInRectangle(RectTransform, Vector2, out Vector2)"/>.
    /// False when the ray misses the plane or runs away from it.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screen, Render3D.Camera? camera, out Vector2 local)
    {
        if (camera is null) return ScreenPointToLocalPointInRectangle(rt, screen, out local);
        local = default;
        if (!Matrix4x4.Invert(rt.WorldMatrix, out var inv)) return false;
        var ray = camera.ScreenPointToRay(screen);
        return RayToLocal(ray.Origin, ray.Direction, inv, out local);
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

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screen, Render3D.Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rt, screen, camera, out var local) && rt.Rect.Contains(local);
}
