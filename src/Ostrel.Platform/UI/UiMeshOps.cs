/*
 * Puts recoloured copies of a graphic's own vertices in front of them, so the copies are drawn
 * first and lie behind. A side table remembers per mesh how many vertices were added;
 * OriginalCount subtracts that number to give the count PrependCopy needs. UiMesh.Clear does not
 * touch the table, so ResetEffects has to run when a mesh is filled anew.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

internal static class UiMeshOps
{
    /// <summary>
    /// The keys are weak, so an entry does not keep its mesh alive.
    /// </summary>
    private static readonly ConditionalWeakTable<UiMesh, StrongBox<int>> Originals = new();

    /// <summary>The vertices the graphic itself made (effects add theirs in front of them).</summary>
    internal static int OriginalCount(UiMesh mesh)
    {
        var box = Originals.GetOrCreateValue(mesh);
        return mesh.Vertices.Count - box.Value;
    }

    internal static void ResetEffects(UiMesh mesh)
    {
        if (Originals.TryGetValue(mesh, out var box)) box.Value = 0;
    }

    /// <summary>Copies the last <paramref name="count"/> vertices (the original graphic) to the front, shifted and recoloured.</summary>
    internal static void PrependCopy(UiMesh mesh, int count, Vector2 offset, Color color, bool useGraphicAlpha)
    {
        var verts = mesh.Vertices;
        var total = verts.Count;
        var origStart = total - count;
        var copies = new UiVertex[count];
        for (var i = 0; i < count; i++)
        {
            var v = verts[origStart + i];
            var a = useGraphicAlpha ? color.A * v.Color.A : color.A;
            copies[i] = new UiVertex(v.Position + new Vector3(offset, 0), v.Uv, color with { A = a });
        }

        verts.InsertRange(0, copies);
        // The old vertices moved back by count, so their indices follow.
        for (var i = 0; i < mesh.Indices.Count; i++) mesh.Indices[i] += count;
        var oldSegments = mesh.Segments.ToArray();
        var newIndices = new List<int>();
        mesh.Segments.Clear();
        foreach (var s in oldSegments)
        {
            var start = newIndices.Count;
            for (var i = s.Start; i < s.Start + s.Count; i++)
            {
                var idx = mesh.Indices[i];
                // Copies only the original graphic: with 8 vertices and a count of 4, old index 5
                // becomes 1, while old index 2 belongs to an earlier copy and is left out.
                if (idx - count >= origStart) newIndices.Add(idx - count - origStart);
            }

            if (newIndices.Count > start) mesh.Segments.Add(new MeshSegment(s.Texture, s.Style, start, newIndices.Count - start));
        }

        // The old triangles come after the copies; indices outside a listed segment are not
        // carried over.
        foreach (var s in oldSegments)
        {
            var start = newIndices.Count;
            for (var i = s.Start; i < s.Start + s.Count; i++) newIndices.Add(mesh.Indices[i]);
            mesh.Segments.Add(new MeshSegment(s.Texture, s.Style, start, s.Count));
        }

        mesh.Indices.Clear();
        mesh.Indices.AddRange(newIndices);
        Originals.GetOrCreateValue(mesh).Value += count;
    }
}
