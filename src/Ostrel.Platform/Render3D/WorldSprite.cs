using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// A textured quad in the world, facing -z like <see cref="MeshBuilder.Quad"/>: size from the
/// texture at <see cref="PixelsPerUnit"/> (or <see cref="Size"/>), a pivot, a tint, flips.
/// Alpha-blended unless another material is given.
/// </summary>
public sealed class WorldSprite : Renderer
{
    private readonly Mesh _mesh = new("Sprite");
    private Material? _own;
    private Material? _ownSource;
    private (Vector2 Size, Vector2 Pivot, Color Color, bool FlipX, bool FlipY) _built;

    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public float PixelsPerUnit { get; set; } = 100f;

    /// <summary>World size; zero takes the texture's pixel size over <see cref="PixelsPerUnit"/>.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Normalised point of the sprite at the object's origin; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public Vector2 WorldSize
    {
        get
        {
            if (Size != Vector2.Zero) return Size;
            if (Texture is null || PixelsPerUnit <= 0) return Vector2.One;
            return new Vector2(Texture.Width, Texture.Height) / PixelsPerUnit;
        }
    }

    internal override void Collect(CameraView view, List<DrawItem> items)
    {
        var source = SharedMaterial ?? RenderPipeline3D.DefaultSpriteMaterial;
        if (_own is null || _ownSource != source)
        {
            _own = new Material(source) { Name = source.Name + " (Sprite)" };
            _ownSource = source;
        }

        _own.MainTexture = Texture;
        Rebuild();
        Add(view, items, _mesh, Transform.LocalToWorldMatrix, _own);
    }

    private void Rebuild()
    {
        var key = (WorldSize, Pivot, Color, FlipX, FlipY);
        if (key == _built && _mesh.VertexCount > 0) return;
        _built = key;
        var s = key.WorldSize;
        var x0 = -Pivot.X * s.X;
        var y0 = -Pivot.Y * s.Y;
        float u0 = FlipX ? 1 : 0, u1 = FlipX ? 0 : 1, v0 = FlipY ? 1 : 0, v1 = FlipY ? 0 : 1;
        _mesh.Set(
            [new(x0, y0, 0), new(x0, y0 + s.Y, 0), new(x0 + s.X, y0 + s.Y, 0), new(x0 + s.X, y0, 0)],
            [0, 1, 2, 0, 2, 3],
            [new(u0, v0), new(u0, v1), new(u1, v1), new(u1, v0)],
            colors: [Color, Color, Color, Color]);
    }
}
