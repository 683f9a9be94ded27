namespace Ostrel.Platform.Render;

/// <summary>
/// How a mesh is shaded: plain textured colour, or a signed-distance glyph atlas with a weight
/// (0 regular, up to 1 heavy), an outline and its colour.
/// </summary>
public readonly record struct MeshStyle(bool Sdf = false, float Weight = 0, float OutlineWidth = 0, Color OutlineColor = default)
{
    public static MeshStyle Plain => default;
}
