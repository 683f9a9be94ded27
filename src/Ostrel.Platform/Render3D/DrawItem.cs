using System.Numerics;

namespace Ostrel.Platform.Render3D;

/// <summary>One mesh to draw for a camera, with the keys it is sorted by.</summary>
internal readonly record struct DrawItem(Renderer Source, Mesh Mesh, Matrix4x4 World, Material Material, int Queue, int SortingOrder, float Depth)
{
    public bool Transparent => RenderQueue.IsTransparent(Queue);
}
