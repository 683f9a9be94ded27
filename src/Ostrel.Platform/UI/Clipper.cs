/*
 * Cuts triangles to a chain of clip polygons and appends the result to the caller's vertex and
 * index lists. ClipTriangle first tries to pass the triangle through whole, then cuts it by each
 * edge of each node from the innermost clip outwards. ClipEdge writes one cut from one static
 * buffer to the other, and the swap after it makes the output the next input. The buffers are
 * shared between calls, so calls must not overlap.
 */
using System.Numerics;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>Clips triangles against convex polygons (Sutherland–Hodgman), interpolating uv and colour.</summary>
internal static class Clipper
{
    private static UiVertex[] _a = new UiVertex[64];
    private static UiVertex[] _b = new UiVertex[64];

    /// <summary>Orientation-agnostic test of a point against a convex polygon.</summary>
    internal static bool InsideConvex(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        if (poly.Length < 3) return false;
        var sign = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A point on or very near an edge's line has no reliable sign, so that edge does not
            // vote; boundary points thus count as inside.
            if (MathF.Abs(cross) < 1e-6f) continue;
            var s = cross > 0 ? 1 : -1;
            // The first clear sign sets the expected side, which lets either winding pass.
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }

        return true;
    }

    /// <summary>Whether every point of the triangle lies inside every clip (no clipping needed).</summary>
    private static bool AllInside(ClipNode clip, in UiVertex a, in UiVertex b, in UiVertex c) =>
        clip.Contains(new Vector2(a.Position.X, a.Position.Y)) && clip.Contains(new Vector2(b.Position.X, b.Position.Y)) &&
        clip.Contains(new Vector2(c.Position.X, c.Position.Y));

    /// <summary>Appends the clipped triangle as a fan to the output lists.</summary>
    internal static void ClipTriangle(ClipNode clip, in UiVertex a, in UiVertex b, in UiVertex c, List<UiVertex> outVerts, List<int> outIdx)
    {
        if (AllInside(clip, a, b, c))
        {
            var s = outVerts.Count;
            outVerts.Add(a); outVerts.Add(b); outVerts.Add(c);
            outIdx.Add(s); outIdx.Add(s + 1); outIdx.Add(s + 2);
            return;
        }

        _a[0] = a; _a[1] = b; _a[2] = c;
        var n = 3;
        for (var node = clip; node is not null && n > 0; node = node.Parent)
        {
            var poly = node.Points.AsSpan(0, node.Count);
            // The sign of the area turns Side non-negative towards the interior, whichever way the
            // polygon winds.
            var orient = Orientation(poly);
            for (var e = 0; e < poly.Length && n > 0; e++)
            {
                var p0 = poly[e];
                var p1 = poly[(e + 1) % poly.Length];
                n = ClipEdge(_a, n, _b, p0, p1, orient);
                (_a, _b) = (_b, _a);
            }
        }

        // Fewer than three corners left means nothing visible remains, and nothing is appended.
        if (n < 3) return;
        var start = outVerts.Count;
        for (var i = 0; i < n; i++) outVerts.Add(_a[i]);
        // A convex polygon splits into a fan around its first corner: four corners give (0, 1, 2)
        // and (0, 2, 3), offset by start.
        for (var i = 1; i < n - 1; i++)
        {
            outIdx.Add(start); outIdx.Add(start + i); outIdx.Add(start + i + 1);
        }
    }

    private static float Orientation(ReadOnlySpan<Vector2> poly)
    {
        float area = 0;
        for (var i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            area += a.X * b.Y - b.X * a.Y;
        }

        return area >= 0 ? 1 : -1;
    }

    private static float Side(Vector2 a, Vector2 b, Vector3 p, float orient) => ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X)) * orient;

    private static int ClipEdge(UiVertex[] input, int n, UiVertex[] output, Vector2 a, Vector2 b, float orient)
    {
        if (output.Length < n * 2 + 2)
        {
            Array.Resize(ref _b, n * 2 + 8);
            Array.Resize(ref _a, n * 2 + 8);
            output = output == _b ? _b : _a;
        }

        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var cur = input[i];
            var next = input[(i + 1) % n];
            var sc = Side(a, b, cur.Position, orient);
            var sn = Side(a, b, next.Position, orient);
            // Corners exactly on the edge are kept, since their side value is 0.
            if (sc >= 0) output[m++] = cur;
            if ((sc >= 0) != (sn >= 0))
            {
                // The side values are proportional to the distance from the edge and differ in
                // sign here, so the divisor is not zero. With sc = 3 and sn = -1 the crossing lies
                // at t = 0.75 from cur to next.
                var t = sc / (sc - sn);
                output[m++] = Lerp(cur, next, t);
            }
        }

        return m;
    }

    private static UiVertex Lerp(in UiVertex x, in UiVertex y, float t) => new(
        Vector3.Lerp(x.Position, y.Position, t),
        Vector2.Lerp(x.Uv, y.Uv, t),
        new Color(x.Color.R + (y.Color.R - x.Color.R) * t, x.Color.G + (y.Color.G - x.Color.G) * t, x.Color.B + (y.Color.B - x.Color.B) * t, x.Color.A + (y.Color.A - x.Color.A) * t));
}
