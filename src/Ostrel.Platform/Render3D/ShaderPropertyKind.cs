namespace Ostrel.Platform.Render3D;

public enum ShaderPropertyKind
{
    Float = 0,

    /// <summary>A vec4: a colour or any four numbers.</summary>
    Vector = 1,

    Texture = 2,
}
