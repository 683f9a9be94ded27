/*
 * Stateless functions that measure a point against a shape's edge, and others that combine such
 * measurements. Box and Star turn the point backwards instead of turning the shape, and Triangle
 * takes its distance from Segment, a Capsule of zero radius.
 */
using System.Numerics;

namespace Ostrel.Tools.CardArt;

/// <summary>Signed distances (negative inside) of the shapes the painter builds figures from.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        // Zero on the edge but only approximate elsewhere: for radii (2, 1), a point 4 along x
        // gives 1, though the gap is 2.
        return (q.Length() - 1) * MathF.Min(r.X, r.Y);
    }

    /// <summary>A box of half-size <paramref name="h"/> turned by <paramref name="angle"/> radians, corners rounded by <paramref name="round"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 h, float angle = 0, float round = 0)
    {
        var q = Rotate(p - c, -angle);
        // Shrinks the box by the rounding that is subtracted again below, so the outer size stays
        // h.
        var d = Vector2.Abs(q) - h + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
    }

    /// <summary>A rod from a to b with radius r.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // The clamp gives the rod round ends; the floor avoids dividing by zero when a equals b.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-8f, ba.LengthSquared()), 0, 1);
        return (pa - ba * h).Length() - r;
    }

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        var s1 = Cross(b - a, p - a);
        var s2 = Cross(c - b, p - b);
        var s3 = Cross(a - c, p - c);
        // Accepts both windings, so the corner order does not matter.
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    /// <summary>An n-pointed star of outer radius r and inner radius r × inner.</summary>
    public static float Star(Vector2 p, Vector2 c, float r, int n, float inner, float angle)
    {
        var q = Rotate(p - c, -angle);
        var a = MathF.Atan2(q.Y, q.X);
        var sector = MathF.PI * 2 / n;
        // The second remainder lifts negative angles from Atan2 into 0..1.
        var t = ((a % sector) + sector) % sector / sector;
        var edge = 1 - MathF.Abs(t * 2 - 1);
        // Sector borders (t = 0) reach the tip radius r, and the middle (t = 0.5) falls to r ×
        // inner.
        var radius = r * (inner + (1 - inner) * (1 - edge) * (1 - edge));
        return (q.Length() - radius) * 0.7f;
    }

    /// <summary>
    /// The band reaches width to each side of r, so it is twice width thick.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width;

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Smooth(float a, float b, float k)
    {
        // Needs k above zero. Inputs at least k apart give the plain minimum; equal ones give a -
        // k / 4.
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    public static float Subtract(float a, float b) => MathF.Max(a, -b);

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b) => Capsule(p, a, b, 0);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
