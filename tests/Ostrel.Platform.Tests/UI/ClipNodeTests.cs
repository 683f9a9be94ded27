/*
 * Checks ClipNode's point containment against Clipper.InsideConvex as the reference, over several
 * convex polygons, and then checks that a node linked to an outer one demands both. Shape builds
 * the polygons by name, and the theory draws its cases from Shapes.
 */
using System.Numerics;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public sealed class ClipNodeTests
{
    public static TheoryData<string> Shapes => new() { "rounded", "rotated", "triangle", "sliver" };

    /// <summary>
    /// Corners run in the same winding in each shape, down the low-x side first as y grows; a new
    /// shape should be convex and keep that order.
    /// </summary>
    private static Vector2[] Shape(string name)
    {
        switch (name)
        {
            case "rounded":
                // A 60 x 84 card with radius 6 corners, 8 segments each.
                var pts = new List<Vector2>();
                Vector2[] centres = [new(6, 6), new(6, 78), new(54, 78), new(54, 6)];
                float[] starts = [MathF.PI * 1.5f, MathF.PI, MathF.PI / 2, 0];
                for (var c = 0; c < 4; c++)
                {
                    for (var i = 0; i <= 8; i++)
                    {
                        // Each corner sweeps a quarter turn backwards in nine points. The first
                        // starts at 1.5π, giving (6, 0), and ends at π, giving (0, 6); the next
                        // starts at (0, 78), so the straight sides arise between corners.
                        var a = starts[c] - MathF.PI / 2 * i / 8;
                        pts.Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 6);
                    }
                }

                return pts.ToArray();
            case "rotated":
                var r = Matrix3x2.CreateRotation(0.6f, new Vector2(20, 10));
                return [Vector2.Transform(new(0, 0), r), Vector2.Transform(new(0, 20), r), Vector2.Transform(new(40, 20), r), Vector2.Transform(new(40, 0), r)];
            case "triangle":
                return [new(0, 0), new(10, 40), new(50, 5)];
            default:
                return [new(0, 0), new(0.5f, 30), new(1, 0)];
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Containment_matches_the_edge_test_everywhere(string shape)
    {
        var poly = Shape(shape);
        var node = new ClipNode();
        node.Set(poly, null);
        // The fixed seed makes a failure repeatable. Points span -10 to 70 by -10 to 90, so they
        // fall on both sides of the outlines.
        var rng = new Random(5);
        for (var i = 0; i < 4000; i++)
        {
            var p = new Vector2(rng.NextSingle() * 80 - 10, rng.NextSingle() * 100 - 10);
            Assert.Equal(Clipper.InsideConvex(poly, p), node.Contains(p));
        }
    }

    [Fact]
    public void A_point_must_lie_inside_every_enclosing_clip()
    {
        var outer = new ClipNode();
        outer.Set(Shape("rounded"), null);
        var inner = new ClipNode();
        // The square overlaps the 60 x 84 card only near its corner: (50, 50) is in both, (100,
        // 100) only in the square, (20, 20) only in the card.
        inner.Set([new(40, 40), new(40, 120), new(120, 120), new(120, 40)], outer);
        Assert.True(inner.Contains(new Vector2(50, 50)));
        Assert.False(inner.Contains(new Vector2(100, 100)));
        Assert.False(inner.Contains(new Vector2(20, 20)));
    }
}
