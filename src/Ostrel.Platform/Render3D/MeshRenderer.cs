/*
 * Hands the mesh to the camera's draw list through Add, placed by the object's current
 * local-to-world matrix.
 */
namespace Ostrel.Platform.Render3D;

/// <summary>Draws a mesh with its object's transform and a material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public Bounds WorldBounds => Mesh is null ? default : Mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    internal override void Collect(CameraView view, List<DrawItem> items)
    {
        var material = SharedMaterial;
        // Unlike lines and particles, no default material steps in, so null draws nothing.
        if (Mesh is null || material is null) return;
        Add(view, items, Mesh, Transform.LocalToWorldMatrix, material);
    }
}
