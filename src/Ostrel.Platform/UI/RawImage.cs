using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>Draws a texture, or the part of it given by a uv rectangle (fractions from the bottom-left).</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private UiRect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }

    public UiRect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override Texture? MainTexture => _texture;

    protected override void OnPopulateMesh(UiMesh mesh, UiRect rect)
    {
        mesh.BeginSegment(_texture, MeshStyle.Plain);
        var u = _uvRect;
        mesh.AddQuad(rect.Min, rect.Max, new System.Numerics.Vector2(u.X, 1 - u.Y), new System.Numerics.Vector2(u.XMax, 1 - u.YMax), Color);
    }
}
