/*
 * Builds meshes from one closed ring of points in the x–z plane. Outline makes the ring from four
 * AddArc calls, and RoundedSlab and FlatRoundedRect turn it into vertices and texture coordinates,
 * with a centre vertex for each cap. AddDoubleSided then joins them by index, and Build packs the
 * lists into a Mesh. The index arithmetic relies on the order in which vertices are added, so the
 * two must change together.
 */
using System.Numerics;
using Ostrel.Platform.Render3D;

namespace Ostrel.Game.Duel.Board;

/// <summary>Rounded rectangles built in code: the pile slab and the flat slot tile.</summary>
public static class RoundedMesh
{
    public const int DefaultCornerSegments = 6;

    /// <summary>A rounded box centred on the origin: top and bottom caps and the side wall, all double-sided.</summary>
    public static Mesh RoundedSlab(float width, float depth, float height, float radius, int cornerSegments)
    {
        float hw = width / 2, hd = depth / 2, h = height / 2;
        var outline = Outline(hw, hd, radius, cornerSegments);
        var n = outline.Count;
        var verts = new List<Vector3>(2 * n + 2);
        var uvs = new List<Vector2>(2 * n + 2);
        // Top goes first, then bottom, each as centre and ring. With 6 corner segments n is 28:
        // top centre 0, top ring 1–28, bottom centre 29, bottom ring 30–57.
        foreach (var y in (ReadOnlySpan<float>)[h, -h])
        {
            verts.Add(new Vector3(0, y, 0));
            uvs.Add(new Vector2(0.5f, 0.5f));
            foreach (var p in outline)
            {
                verts.Add(new Vector3(p.X, y, p.Y));
                uvs.Add(Uv(p, hw, hd, width, depth));
            }
        }

        int topCentre = 0, top = 1, bottomCentre = 1 + n, bottom = 2 + n;
        // Each step adds four double-sided triangles of 6 indices, hence 24 per ring point.
        var tris = new List<int>(n * 24);
        for (var k = 0; k < n; k++)
        {
            // The modulo joins the last ring point back to the first, closing the caps and the
            // wall.
            var next = (k + 1) % n;
            AddDoubleSided(tris, topCentre, top + k, top + next);
            AddDoubleSided(tris, bottomCentre, bottom + k, bottom + next);
            // The wall piece between two ring points is split along the diagonal from top k to
            // bottom next.
            AddDoubleSided(tris, top + k, top + next, bottom + next);
            AddDoubleSided(tris, top + k, bottom + next, bottom + k);
        }

        return Build("RoundedSlab", verts, uvs, tris);
    }

    /// <summary>A flat rounded rectangle in the x–z plane at y 0, a fan around its centre.</summary>
    public static Mesh FlatRoundedRect(float width, float depth, float radius, int cornerSegments)
    {
        float hw = width / 2, hd = depth / 2;
        var outline = Outline(hw, hd, radius, cornerSegments);
        var n = outline.Count;
        var verts = new List<Vector3>(n + 1) { Vector3.Zero };
        var uvs = new List<Vector2>(n + 1) { new(0.5f, 0.5f) };
        foreach (var p in outline)
        {
            verts.Add(new Vector3(p.X, 0, p.Y));
            uvs.Add(Uv(p, hw, hd, width, depth));
        }

        var tris = new List<int>(n * 6);
        for (var k = 1; k <= n; k++) AddDoubleSided(tris, 0, k, k == n ? 1 : k + 1);
        return Build("FlatRoundedRect", verts, uvs, tris);
    }

    /// <summary>Four quarter arcs, counter-clockwise from the right; neighbouring arcs share no point.</summary>
    internal static List<Vector2> Outline(float hw, float hd, float radius, int seg)
    {
        // The radius is held between 0 and half the shorter side, so the arc centres never cross.
        // At 0 each corner's points coincide, but the count stays 4 × (seg + 1).
        var r = MathF.Max(0, MathF.Min(radius, MathF.Min(hw, hd)));
        seg = Math.Max(1, seg);
        float iw = hw - r, id = hd - r;
        var pts = new List<Vector2>(4 * (seg + 1));
        AddArc(pts, iw, id, 0, 90, r, seg);
        AddArc(pts, -iw, id, 90, 180, r, seg);
        AddArc(pts, -iw, -id, 180, 270, r, seg);
        AddArc(pts, iw, -id, 270, 360, r, seg);
        return pts;
    }

    internal static void AddArc(List<Vector2> pts, float cx, float cy, float startDeg, float endDeg, float r, int seg)
    {
        // Both ends are included: 6 segments over 90° give 7 points, 15° apart. seg must be at
        // least 1, which Outline ensures.
        for (var i = 0; i <= seg; i++)
        {
            var a = (startDeg + (endDeg - startDeg) * Math.Clamp(i / (float)seg, 0f, 1f)) * MathF.PI / 180f;
            pts.Add(new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
    }

    internal static void AddDoubleSided(List<int> tris, int a, int b, int c)
    {
        // The same three vertices are listed in both windings, so the triangle shows from either
        // side.
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(b);
    }

    internal static Mesh Build(string name, List<Vector3> verts, List<Vector2> uvs, List<int> tris)
    {
        // The underside and the wall get the upward normal too, since their two windings share
        // vertices.
        var normals = new Vector3[verts.Count];
        Array.Fill(normals, Vector3.UnitY);
        var mesh = new Mesh(name);
        mesh.Set(verts.ToArray(), tris.ToArray(), uvs.ToArray(), normals);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Maps -hw..hw to 0..1, so X = 0 gives 0.5; a zero-sized side also gives 0.5 instead of
    /// dividing by zero.
    /// </summary>
    private static Vector2 Uv(Vector2 p, float hw, float hd, float width, float depth) =>
        new(width == 0 ? 0.5f : (hw + p.X) / width, depth == 0 ? 0.5f : (hd + p.Y) / depth);
}
