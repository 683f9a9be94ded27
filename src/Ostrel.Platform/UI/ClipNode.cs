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
        Parent = parent;
        _parentVersion = parent?.Version ?? 0;
        Version = ++_versions;
    }

    private int _parentVersion;

    /// <summary>Whether a draw-space point lies inside this clip and all enclosing ones.</summary>
    internal bool Contains(Vector2 p)
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (!Clipper.InsideConvex(n.Points.AsSpan(0, n.Count), p)) return false;
        }

        return true;
    }
}
