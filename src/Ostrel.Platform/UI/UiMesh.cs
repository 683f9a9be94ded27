using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>
/// Vertices and triangles of a graphic, in segments that each share a texture and a shading
/// (text uses one segment per font atlas). Lists are kept and reused between rebuilds.
/// </summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<int> Indices = new();
    internal readonly List<MeshSegment> Segments = new();
    private Texture? _texture;
    private MeshStyle _style;
    private int _segmentStart;
    private bool _open;

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
        Segments.Clear();
        _open = false;
        _segmentStart = 0;
    }

    /// <summary>Starts a run of triangles drawn with one texture and style (closing the previous run).</summary>
    public void BeginSegment(Texture? texture, MeshStyle style)
    {
        CloseSegment();
        _texture = texture;
        _style = style;
        _segmentStart = Indices.Count;
        _open = true;
    }

    internal void CloseSegment()
    {
        if (!_open) return;
        if (Indices.Count > _segmentStart) Segments.Add(new MeshSegment(_texture, _style, _segmentStart, Indices.Count - _segmentStart));
        _open = false;
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        if (!_open) BeginSegment(null, MeshStyle.Plain);
        Vertices.Add(new UiVertex(new Vector3(position, 0), uv, color));
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>A quad from its lower-left and upper-right corners; uv given for those corners.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var i = AddVertex(min, uvMin, color);
        AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        AddVertex(max, uvMax, color);
        AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }
}

internal readonly record struct MeshSegment(Texture? Texture, MeshStyle Style, int Start, int Count);
