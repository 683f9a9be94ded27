using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// Draws the graphic on this object with a 3D material (a foil or sparkle shader) when its
/// canvas is drawn in the 3D pass by a <see cref="WorldCanvasRenderer"/>. The graphic's mesh,
/// colour and clipping stay as they are; only the shader changes. Screen-space canvases ignore it.
/// </summary>
public sealed class GraphicMaterial : Component
{
    public Material? Material { get; set; }
}
