using System.Numerics;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// Triangles built in code: positions, normals, texture coordinates, optional vertex colours and
/// an index list (three a triangle). Front faces wind clockwise seen from the front, as everything
/// in the left-handed world does. Arrays are copied in and out; <see cref="Version"/> moves on
/// every change so a device can refresh what it keeps.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name ?? "Mesh";

    public string Name { get; set; }

    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? []).Clone();
            RecalculateBounds();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = (Vector3[])(value ?? []).Clone(); Version++; }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = (Vector2[])(value ?? []).Clone(); Version++; }
    }

    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = (Color[])(value ?? []).Clone(); Version++; }
    }

    /// <summary>Vertex indices, three per triangle; every index must name a vertex.</summary>
    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            var t = value ?? [];
            if (t.Length % 3 != 0) throw new ArgumentException("The index list must hold whole triangles.", nameof(value));
            foreach (var i in t)
            {
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException("Triangle index " + i + " names no vertex.", nameof(value));
            }

            _triangles = (int[])t.Clone();
            Version++;
        }
    }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<Vector2> UvSpan => _uv;

    internal ReadOnlySpan<Color> ColorSpan => _colors;

    internal ReadOnlySpan<Vector3> NormalSpan => _normals;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>Replaces everything at once (no intermediate index check against old vertices).</summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector2[]? uv = null, Vector3[]? normals = null, Color[]? colors = null)
    {
        _triangles = [];
        Vertices = vertices;
        _uv = (Vector2[])(uv ?? []).Clone();
        _normals = (Vector3[])(normals ?? []).Clone();
        _colors = (Color[])(colors ?? []).Clone();
        Triangles = triangles;
    }

    /// <summary>Raw replacement for per-frame geometry (lines, particles): arrays are kept, not copied.</summary>
    internal void SetDynamic(Vector3[] vertices, Vector2[] uv, Color[] colors, int[] triangles)
    {
        _vertices = vertices;
        _uv = uv;
        _colors = colors;
        _normals = [];
        _triangles = triangles;
        RecalculateBounds();
    }

    public void Clear() => Set([], []);

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
        }
        else
        {
            var min = _vertices[0];
            var max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            Bounds = Bounds.FromMinMax(min, max);
        }

        Version++;
    }

    /// <summary>Face normals averaged at each vertex, weighted by triangle area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            var a = _vertices[_triangles[i]];
            var b = _vertices[_triangles[i + 1]];
            var c = _vertices[_triangles[i + 2]];
            // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points out of the front.
            var f = Vector3.Cross(b - a, c - a);
            n[_triangles[i]] += f;
            n[_triangles[i + 1]] += f;
            n[_triangles[i + 2]] += f;
        }

        for (var i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(n[i]);
        _normals = n;
        Version++;
    }

    public override string ToString() => Name + " (" + _vertices.Length + " vertices, " + _triangles.Length / 3 + " triangles)";
}
