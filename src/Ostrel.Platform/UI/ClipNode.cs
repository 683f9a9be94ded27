using System.Numerics;

namespace Ostrel.Platform.UI;

/// <summary>A convex clip polygon in draw space (y down), chained to the clips of enclosing masks.</summary>
internal sealed class ClipNode
{
    internal Vector2[] Points = new Vector2[40];
    internal int Count;
    internal ClipNode? Parent;
    internal int Version;
    private static int _versions;

    internal void Set(ReadOnlySpan<Vector2> points, ClipNode? parent)
    {
        var same = parent == Parent && points.Length == Count;
        if (same)
        {
            for (var i = 0; i < Count; i++)
            {
                if (Points[i] != points[i]) { same = false; break; }
            }
        }

        if (same && (parent is null || parent.Version == _parentVersion)) return;
        if (Points.Length < points.Length) Points = new Vector2[points.Length];
        points.CopyTo(Points);
        Count = points.Length;
        FindInnerBox();
        Parent = parent;
        _parentVersion = parent?.Version ?? 0;
        Version = ++_versions;
    }

    private int _parentVersion;
    private Vector2 _innerMin;
    private Vector2 _innerMax;
    private bool _hasInner;

    // A box that lies wholly inside the polygon (its bounds shrunk about their centre until the
    // corners are in): most points fall in it and skip the edge tests.
    private void FindInnerBox()
    {
        _hasInner = false;
        if (Count < 3) return;
        var min = Points[0];
        var max = Points[0];
        for (var i = 1; i < Count; i++)
        {
            min = Vector2.Min(min, Points[i]);
            max = Vector2.Max(max, Points[i]);
        }

        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        var poly = Points.AsSpan(0, Count);
        foreach (var t in (ReadOnlySpan<float>)[0.98f, 0.95f, 0.9f, 0.8f, 0.65f, 0.5f])
        {
            var lo = centre - half * t;
            var hi = centre + half * t;
            if (!Clipper.InsideConvex(poly, lo) || !Clipper.InsideConvex(poly, hi) ||
                !Clipper.InsideConvex(poly, new Vector2(lo.X, hi.Y)) || !Clipper.InsideConvex(poly, new Vector2(hi.X, lo.Y))) continue;
            _innerMin = lo;
            _innerMax = hi;
            _hasInner = true;
            return;
        }
    }

    /// <summary>Whether a draw-space point lies inside this clip and all enclosing ones.</summary>
    internal bool Contains(Vector2 p)
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (n._hasInner && p.X >= n._innerMin.X && p.X <= n._innerMax.X && p.Y >= n._innerMin.Y && p.Y <= n._innerMax.Y) continue;
            if (!Clipper.InsideConvex(n.Points.AsSpan(0, n.Count), p)) return false;
        }

        return true;
    }
}
