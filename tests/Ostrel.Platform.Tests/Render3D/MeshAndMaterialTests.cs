/*
 * Checks mesh building, materials and shader parsing through their objects, without drawing a
 * frame. The mesh tests compare vertex order, normals, bounds and index rules. The material tests
 * set values on one object and read them from another, to show which state is shared and which is
 * copied. The shader tests feed header text and stage sources to the parser, or load shipped
 * shaders from the game's resource folder, and read back the resulting name, properties and draw
 * state. A host is created before each test and disposed after it, together with a reset of the
 * static resource root.
 */
using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tests.Scene;

namespace Ostrel.Platform.Tests.Render3D;

public sealed class MeshAndMaterialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no two cases share a host
    /// or its log.
    /// </summary>
    private readonly TestHost _t = new();

    public void Dispose()
    {
        // The root is static and the foil shader test points it at a real folder, so it is cleared
        // here; otherwise the setting would outlive the test that made it.
        Ostrel.Platform.Assets.Resources.Root = null!;
        _t.Dispose();
    }

    public static TheoryData<string> Meshes() => new() { "quad", "quad2", "cube" };

    /// <summary>
    /// Anything but the two quad names falls through to the cube, so a kind added to Meshes() needs
    /// its own arm here.
    /// </summary>
    private static Mesh Build(string kind) => kind switch
    {
        "quad" => MeshBuilder.Quad(2, 3),
        "quad2" => MeshBuilder.Quad(2, 3, doubleSided: true),
        _ => MeshBuilder.Cube(new Vector3(1, 2, 3)),
    };

    // The stored normals must agree with the winding (clockwise fronts), or culling hides the wrong side.
    [Theory]
    [MemberData(nameof(Meshes))]
    public void Built_meshes_wind_their_fronts_towards_their_normals(string kind)
    {
        var mesh = Build(kind);
        var stored = mesh.Normals;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Steps through whole triangles; i is the first of three indices.
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of the two edges leaving the first corner gives the winding's
            // direction. Going up and then right, (0,1,0) x (1,0,0) = (0,0,-1), so a triangle that
            // is clockwise for a viewer at negative Z has its normal pointing at that viewer.
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            HierarchyTests.AssertClose(stored[t[i]], face);
        }

        // A quad is flat, so its depth is 0, and the second side adds nothing to the bounds.
        Assert.Equal(kind == "cube" ? new Vector3(1, 2, 3) : new Vector3(2, 3, 0), mesh.Bounds.Size);
        // Two triangles per side: 2 for a quad, 4 when double-sided, 6 x 2 = 12 for the cube.
        Assert.Equal(kind == "quad2" ? 4 : kind == "quad" ? 2 : 12, t.Length / 3);
    }

    [Fact]
    public void Quad_front_faces_a_camera_behind_it()
    {
        // The default front points to negative Z, which is why a camera at z = -10 looking along
        // positive Z sees an unturned quad.
        var n = MeshBuilder.Quad().Normals[0];
        Assert.Equal(-Vector3.UnitZ, n);
    }

    [Fact]
    public void Triangles_must_name_existing_vertices_in_threes()
    {
        var mesh = new Mesh();
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // Two indices do not make a triangle. The vertices are assigned first because indices are
        // checked against them.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        // With three vertices the valid indices are 0 to 2, so 3 is refused.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1, 3]);
        mesh.Triangles = [0, 1, 2];
        var before = mesh.Version;
        // Replacing the vertices must raise the version and refresh the bounds, with the triangles
        // left as they are. X now runs 0..4 and Y 0..1, which puts the centre at (2, 0.5, 0).
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX * 4, Vector3.UnitY];
        Assert.True(mesh.Version > before);
        Assert.Equal(new Vector3(2, 0.5f, 0), mesh.Bounds.Center);
    }

    [Fact]
    public void Material_values_defaults_and_copies_are_independent()
    {
        var m = new Material(Shader.Find(BuiltinShaders.UnlitTexture)!);
        Assert.True(m.HasProperty("_MainTex"));
        Assert.True(m.HasProperty("_Color"));
        Assert.False(m.HasProperty("_Glow"));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));
        // Reading a property the shader does not declare gives 0 and does not throw.
        Assert.Equal(0f, m.GetFloat("_Glow"));

        m.SetTextureScale("_MainTex", new Vector2(0.5f, 0.5f));
        m.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
        m.Color = new Color(1, 0, 0);
        m.RenderQueue = 3100;
        // The copy takes the values m has at this moment, so the scale, offset and queue set above
        // must come across, while later changes to the copy must not reach m.
        var copy = new Material(m);
        copy.Color = new Color(0, 1, 0);
        // The float _ZWrite and the ZWrite flag are one setting: writing 0 here turns the flag off
        // on the copy.
        copy.SetFloat("_ZWrite", 0);
        Assert.Equal(new Color(1, 0, 0), m.Color);
        // Scale and offset are packed in one vector, scale in X and Y, offset in Z and W.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), copy.GetTextureTransform("_MainTex"));
        Assert.Equal(3100, copy.RenderQueue);
        Assert.True(m.ZWrite);
        Assert.False(copy.ZWrite);
        Assert.Equal(0f, copy.GetFloat("_ZWrite"));
        // Setting -1 drops the queue of 3100; the getter then answers with the geometry queue, not
        // with -1.
        copy.RenderQueue = -1;
        Assert.Equal(RenderQueue.Geometry, copy.RenderQueue);
    }

    [Fact]
    public void A_renderer_material_is_its_own_copy_of_the_shared_one()
    {
        var shared = new Material(Shader.Find(BuiltinShaders.UnlitColor)!, "Shared") { Color = Color.White };
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy and puts that copy in its
        // SharedMaterial slot too. The red therefore reaches neither the shared material nor b,
        // and both getters of a return the same object from here on.
        a.Material!.Color = new Color(1, 0, 0);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(new Color(1, 0, 0), a.SharedMaterial!.Color);
    }

    // The card foil materials set their numbers only where the shader has them.
    [Theory]
    [InlineData("Shaders/card_frame_shader", "Ostrel/card_frame_shader", "_FoilTex _BorderMask _GrainTex _FoilIntensity _LineMix _LineTiling _PatternStrength _FrameBoost _RainbowStrength _SurfaceShine _GrainStrength _GrainTiling _TiltX _TiltY", BlendMode.Alpha)]
    [InlineData("Shaders/OstrelUIFrameFoil", "Ostrel/UI Frame Foil", "_GrainTex _WhiteThreshold _Intensity _BandScale _Speed _RainbowStrength _GrainStrength _GrainTiling _TiltX _TiltY", BlendMode.Alpha)]
    [InlineData("Shaders/OstrelUISparkle", "Ostrel/UI Sparkle", "_MainTex _Intensity _Threshold _ParallaxStrength _Tiling _TiltX _TiltY", BlendMode.Additive)]
    public void Shipped_foil_shaders_load_by_path_and_by_name_with_their_properties(string path, string name, string properties, BlendMode blend)
    {
        // The root must be set before the load, since the path is relative to it.
        Ostrel.Platform.Assets.Resources.Root = Scene3D.GameResources();
        var byPath = Shader.Load(path);
        Assert.NotNull(byPath);
        // The load by path comes first; the lookup by name must then return that same instance,
        // not a second parse of the text.
        Assert.Same(byPath, Shader.Find(name));
        Assert.Equal(name, byPath!.Name);
        foreach (var p in properties.Split(' ')) Assert.True(byPath.HasProperty(p), name + " lacks " + p);
        // _Time must not show up among the material properties.
        Assert.False(byPath.HasProperty("_Time"));
        Assert.Equal(blend, byPath.Blend);
        // Transparent queue and no depth write go together: a foil layer must not hide what is
        // drawn after it.
        Assert.True(RenderQueue.IsTransparent(byPath.RenderQueue));
        Assert.False(byPath.ZWrite);
        // These shaders use the built-in vertex stage, so the two source texts must be equal.
        Assert.Equal(Shader.Find(BuiltinShaders.UnlitColor)!.VertexSource, byPath.VertexSource);
    }

    [Fact]
    public void Missing_or_malformed_shaders_give_none()
    {
        // An unknown name or path gives null, so callers have to test the result.
        Assert.Null(Shader.Find("Ostrel/Nothing"));
        Assert.Null(Shader.Load("Shaders/nothing_here"));
        // A text without a fragment stage is refused, and the log entry carries the name passed as
        // the second argument.
        Assert.Null(Shader.Parse("// Shader \"x\"\n--- vertex\nvoid main(){}", "x"));
        Assert.Contains(_t.Logged, l => l.Message.Contains("[Shader] x"));
        // Both stages are present here but the fragment comes first, and that order is refused as
        // well.
        Assert.Null(Shader.Parse("// Shader \"y\"\n--- fragment\nvoid main(){}\n--- vertex\nvoid main(){}", "y"));
        Assert.Contains(_t.Logged, l => l.Message.Contains("[Shader] y"));
        // Properties are gathered from the uniforms of both stages. _C_ST belongs to the texture
        // _C and gets no entry of its own, so three names remain.
        var s = Shader.Parse("// Shader \"T\"\n// Queue 2600\n// Cull Off\n--- vertex\nuniform float _A;\n--- fragment\nuniform vec4 _B;\nuniform sampler2D _C;\nuniform vec4 _C_ST;", "t")!;
        Assert.Equal(new[] { "_A", "_B", "_C" }, s.Properties.Keys.Order().ToArray());
        Assert.Equal(ShaderPropertyKind.Texture, s.Properties["_C"]);
        Assert.Equal(2600, s.RenderQueue);
        Assert.Equal(CullMode.Off, s.Cull);
    }

    [Fact]
    public void A_fragment_only_text_gets_the_shared_vertex_stage_and_keeps_its_header()
    {
        var s = Shader.Parse("// Shader \"F\"\n// Blend Additive\n--- fragment\nuniform vec4 _Tint;\nvoid main(){}", "f")!;
        Assert.Equal("F", s.Name);
        Assert.Equal(BlendMode.Additive, s.Blend);
        Assert.Equal(Shader.Find(BuiltinShaders.UnlitColor)!.VertexSource, s.VertexSource);
        Assert.Contains("gl_Position = mvp * vec4(vertexPosition, 1.0);", s.VertexSource, StringComparison.Ordinal);
        // The fragment source starts after its marker line; neither the header comments nor the
        // marker are left in it.
        Assert.Equal("uniform vec4 _Tint;\nvoid main(){}", s.FragmentSource);
        Assert.Equal(["_Tint"], s.Properties.Keys);
    }
}
