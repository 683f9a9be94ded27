using Ostrel.Platform.Render;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// A directional light (shining along its object's forward). Kept for the scenes that place one;
/// every shader here is unlit, so nothing is lit by it yet.
/// </summary>
public sealed class DirectionalLight : Scene.Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public int CullingMask { get; set; } = -1;

    public bool CastShadows { get; set; }
}
