using System.Numerics;

namespace Ostrel.Platform.Physics;

/// <summary>Ray casts against the enabled box colliders of active objects, and against planes.</summary>
public static class Physics
{
    public const int AllLayers = -1;

    private static readonly List<BoxCollider> Colliders = new();

    internal static void Register(BoxCollider c)
    {
        if (!Colliders.Contains(c)) Colliders.Add(c);
    }

    internal static void Unregister(BoxCollider c) => Colliders.Remove(c);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the masked layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var found = false;
        foreach (var c in Live())
        {
            if (!Passes(c, layerMask) || !c.Raycast(ray, maxDistance, out var h)) continue;
            if (!found || h.Distance < hit.Distance)
            {
                hit = h;
                found = true;
            }
        }

        return found;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Live())
        {
            if (Passes(c, layerMask) && c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        }

        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    /// <summary>
    /// Where the ray crosses the plane: <paramref name="enter"/> is the distance along the ray.
    /// False when it runs parallel or the plane lies behind (then enter is the signed distance, or 0 when parallel).
    /// </summary>
    public static bool Raycast(Ray ray, Plane plane, out float enter)
    {
        var denom = Vector3.Dot(plane.Normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-8f)
        {
            enter = 0;
            return false;
        }

        enter = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D) / denom;
        return enter >= 0;
    }

    /// <summary>The plane through <paramref name="point"/> with the given normal.</summary>
    public static Plane PlaneThrough(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static BoxCollider[] Live()
    {
        Colliders.RemoveAll(c => !c.IsAlive);
        return Colliders.ToArray();
    }

    private static bool Passes(BoxCollider c, int mask) =>
        c.IsActiveAndEnabled && c.GameObject.ActiveInHierarchy && (mask & (1 << c.GameObject.Layer)) != 0;
}
