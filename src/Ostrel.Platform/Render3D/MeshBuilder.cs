using System.Numerics;

namespace Ostrel.Platform.Render3D;

/// <summary>Standard meshes built in code.</summary>
public static class MeshBuilder
{
    /// <summary>
    /// A quad in the local xy plane centred on the origin, its front facing -z (towards a camera
    /// behind it that looks along +z). Texture v grows upwards. Double-sided adds the back face
    /// as its own triangles, with its own normals and mirrored u so text reads the right way.
    /// </summary>
    public static Mesh Quad(float width = 1f, float height = 1f, bool doubleSided = false, string name = "Quad")
    {
        var hw = width / 2;
        var hh = height / 2;
        var v = new List<Vector3> { new(-hw, -hh, 0), new(-hw, hh, 0), new(hw, hh, 0), new(hw, -hh, 0) };
        var uv = new List<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        var n = new List<Vector3> { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var t = new List<int> { 0, 1, 2, 0, 2, 3 };
        if (doubleSided)
        {
            v.AddRange([new(-hw, -hh, 0), new(-hw, hh, 0), new(hw, hh, 0), new(hw, -hh, 0)]);
            uv.AddRange([new(1, 0), new(1, 1), new(0, 1), new(0, 0)]);
            n.AddRange([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
            t.AddRange([4, 6, 5, 4, 7, 6]);
        }

        var mesh = new Mesh(name);
        mesh.Set(v.ToArray(), t.ToArray(), uv.ToArray(), n.ToArray());
        return mesh;
    }

    /// <summary>A box centred on the origin, four vertices a face so each face has its own normal and full uv.</summary>
    public static Mesh Cube(Vector3 size, string name = "Cube")
    {
        var h = size / 2;
        var v = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var n = new List<Vector3>(24);
        var t = new List<int>(36);
        // Each face: outward normal, and the face's right and up seen from outside.
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var mesh = new Mesh(name);
        mesh.Set(v.ToArray(), t.ToArray(), uv.ToArray(), n.ToArray());
        return mesh;

        void Face(Vector3 normal, Vector3 right, Vector3 up)
        {
            var c = normal * h;
            var r = right * h;
            var u = up * h;
            var b = v.Count;
            v.AddRange([c - r - u, c - r + u, c + r + u, c + r - u]);
            uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            n.AddRange([normal, normal, normal, normal]);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
    }

    public static Mesh Cube(float size = 1f, string name = "Cube") => Cube(new Vector3(size), name);
}
