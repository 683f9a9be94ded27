using System.Numerics;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// A ribbon through N points: width and colour run from start to end along its length; it can
/// close into a loop and face the camera or lie flat. Points are in world space unless
/// <see cref="UseWorldSpace"/> is off (then in the object's space). Alpha-blended by default;
/// give it an additive material for glows.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly Mesh _mesh = new("Line");
    private Vector3[] _points = [];

    public int PositionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public bool Loop { get; set; }

    public bool UseWorldSpace { get; set; } = true;

    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    public Vector3 GetPosition(int index) => _points[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions) => _points = positions.ToArray();

    public Vector3[] GetPositions() => (Vector3[])_points.Clone();

    /// <summary>The ribbon as built for a camera (for tests and picking): world-space vertices and triangles.</summary>
    public Mesh BakeMesh(Camera camera)
    {
        var view = new CameraView(camera, 0);
        Build(view);
        var copy = new Mesh("Line (baked)");
        copy.Set(_mesh.Vertices, _mesh.Triangles, _mesh.Uv, colors: _mesh.Colors);
        return copy;
    }

    internal override void Collect(CameraView view, List<DrawItem> items)
    {
        var material = SharedMaterial ?? RenderPipeline3D.DefaultLineMaterial;
        if (!Build(view)) return;
        Add(view, items, _mesh, Matrix4x4.Identity, material);
    }

    private bool Build(CameraView view)
    {
        var n = _points.Length;
        if (n < 2)
        {
            _mesh.SetDynamic([], [], [], []);
            return false;
        }

        var world = new Vector3[n];
        var m = Transform.LocalToWorldMatrix;
        for (var i = 0; i < n; i++) world[i] = UseWorldSpace ? _points[i] : Vector3.Transform(_points[i], m);

        // Closing a loop repeats the first point at the end.
        var count = Loop ? n + 1 : n;
        var length = new float[count];
        for (var i = 1; i < count; i++) length[i] = length[i - 1] + Vector3.Distance(world[(i - 1) % n], world[i % n]);
        var total = length[count - 1];

        var verts = new Vector3[count * 2];
        var uv = new Vector2[count * 2];
        var colors = new Color[count * 2];
        var flatNormal = Transform.Forward;
        for (var i = 0; i < count; i++)
        {
            var p = world[i % n];
            var tangent = Tangent(world, i, count, n);
            var facing = Alignment == LineAlignment.View ? view.ToCamera(p) : -flatNormal;
            var side = Vector3.Cross(tangent, facing);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            var t = total > 0 ? length[i] / total : (float)i / (count - 1);
            var half = (StartWidth + (EndWidth - StartWidth) * t) / 2;
            var colour = Color.Lerp(StartColor, EndColor, t);
            verts[i * 2] = p - side * half;
            verts[i * 2 + 1] = p + side * half;
            uv[i * 2] = new Vector2(t, 0);
            uv[i * 2 + 1] = new Vector2(t, 1);
            colors[i * 2] = colour;
            colors[i * 2 + 1] = colour;
        }

        var tris = new int[(count - 1) * 6];
        for (var i = 0; i < count - 1; i++)
        {
            var a = i * 2;
            // Both windings would do (lines draw both sides); this one faces the camera.
            tris[i * 6] = a;
            tris[i * 6 + 1] = a + 1;
            tris[i * 6 + 2] = a + 3;
            tris[i * 6 + 3] = a;
            tris[i * 6 + 4] = a + 3;
            tris[i * 6 + 5] = a + 2;
        }

        _mesh.SetDynamic(verts, uv, colors, tris);
        return true;
    }

    private Vector3 Tangent(Vector3[] world, int i, int count, int n)
    {
        Vector3 prev, next;
        if (Loop)
        {
            prev = world[(i - 1 + n) % n];
            next = world[(i + 1) % n];
        }
        else
        {
            prev = world[Math.Max(0, i - 1)];
            next = world[Math.Min(count - 1, i + 1)];
        }

        var d = next - prev;
        return d.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(d);
    }
}
