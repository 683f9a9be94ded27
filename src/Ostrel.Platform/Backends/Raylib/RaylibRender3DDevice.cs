using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render3D;
using Raylib_cs;
using PBlend = Ostrel.Platform.Render3D.BlendMode;
using PShader = Ostrel.Platform.Render3D.Shader;
using RBlend = Raylib_cs.BlendMode;
using Rl = Raylib_cs.Raylib;
using RShader = Raylib_cs.Shader;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Draws cameras with rlgl: our own left-handed projection and view matrices go to rlgl as they
/// are (transposed for raylib's column order), so nothing is mirrored; left-handed clockwise front
/// faces then look clockwise on screen, which GL calls back faces, so culling is inverted here.
/// Each mesh is one batch flush, since every object sets its own uniforms.
/// </summary>
internal sealed class RaylibRender3DDevice : IRender3DDevice
{
    private const int Triangles = 4; // RL_TRIANGLES
    private const int GlCullFront = 0;
    private const int GlCullBack = 1;

    private readonly Dictionary<PShader, Compiled?> _shaders = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();

    public void BeginFrame() { }

    public void RenderCamera(CameraView view, IReadOnlyList<DrawItem> items)
    {
        Rlgl.DrawRenderBatchActive();
        var target = view.Target;
        if (target is not null) Rl.BeginTextureMode(Target(target));
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        var r = view.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        Rlgl.Viewport(x, y, w, h);
        Clear(view, x, y, w, h);

        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.EnableDepthTest();
        foreach (var item in items) Draw(view, item);
        Rlgl.DrawRenderBatchActive();

        Rl.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RBlend.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlCullBack);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        if (target is not null) Rl.EndTextureMode();
        else Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
    }

    public unsafe ImageData ReadPixels(RenderTexture target)
    {
        var size = target.Width * target.Height * 4;
        if (!_targets.TryGetValue(target, out var rt)) return new ImageData(target.Width, target.Height, new byte[size]);
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromTexture(rt.Texture);
        try
        {
            // GL keeps the bottom row first.
            Rl.ImageFlipVertical(ref image);
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[size];
            new ReadOnlySpan<byte>(image.Data, Math.Min(size, image.Width * image.Height * 4)).CopyTo(rgba);
            return new ImageData(target.Width, target.Height, rgba);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public void Release(RenderTexture target)
    {
        if (_targets.Remove(target, out var rt)) Rl.UnloadRenderTexture(rt);
    }

    private RenderTexture2D Target(RenderTexture target)
    {
        if (_targets.TryGetValue(target, out var rt)) return rt;
        rt = Rl.LoadRenderTexture(target.Width, target.Height);
        Rl.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _targets[target] = rt;
        return rt;
    }

    private static void Clear(CameraView view, int x, int y, int w, int h)
    {
        if (view.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (view.ClearFlags == CameraClearFlags.SolidColor)
        {
            var (cr, cg, cb, ca) = view.Background.ToBytes();
            Rlgl.ClearColor(cr, cg, cb, ca);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        Rlgl.DisableScissorTest();
    }

    private void Draw(CameraView view, DrawItem item)
    {
        var mat = item.Material;
        var compiled = Compile(mat.Shader);
        if (compiled is null) return;
        Rlgl.DrawRenderBatchActive();
        Rl.BeginShaderMode(compiled.Program);

        // State first: a blend-mode change flushes the batch, which would drop the texture slots set below.
        switch (mat.Blend)
        {
            case PBlend.Opaque:
                Rlgl.DisableColorBlend();
                break;
            case PBlend.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(RBlend.Additive);
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(RBlend.Alpha);
                break;
        }

        if (mat.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        switch (mat.Cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(GlCullBack);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(GlCullFront);
                break;
        }

        SetUniforms(compiled, mat, view.Time);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(item.World * view.View));
        var mesh = item.Mesh;
        var verts = mesh.VertexSpan;
        var uvs = mesh.UvSpan;
        var cols = mesh.ColorSpan;
        var tris = mesh.TriangleSpan;
        var hasUv = uvs.Length == verts.Length;
        var hasColour = cols.Length == verts.Length;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Triangles);
        for (var i = 0; i < tris.Length; i++)
        {
            // Keep whole triangles in one batch.
            if (i % 3 == 0) Rlgl.CheckRenderBatchLimit(3);
            var k = tris[i];
            if (hasColour)
            {
                var (cr, cg, cb, ca) = cols[k].ToBytes();
                Rlgl.Color4ub(cr, cg, cb, ca);
            }
            else
            {
                Rlgl.Color4ub(255, 255, 255, 255);
            }

            if (hasUv) Rlgl.TexCoord2f(uvs[k].X, uvs[k].Y);
            else Rlgl.TexCoord2f(0, 0);
            var v = verts[k];
            Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static unsafe void SetUniforms(Compiled c, Ostrel.Platform.Render3D.Material mat, float time)
    {
        foreach (var (name, kind, loc, stLoc) in c.Uniforms)
        {
            switch (kind)
            {
                case ShaderPropertyKind.Float:
                    Rl.SetShaderValue(c.Program, loc, mat.GetFloat(name), ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyKind.Vector:
                    Rl.SetShaderValue(c.Program, loc, mat.GetVector(name), ShaderUniformDataType.Vec4);
                    break;
                default:
                    var tex = mat.GetTexture(name)?.Handle is Texture2D t ? t : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    Rl.SetShaderValueTexture(c.Program, loc, tex);
                    if (stLoc >= 0) Rl.SetShaderValue(c.Program, stLoc, mat.GetTextureTransform(name), ShaderUniformDataType.Vec4);
                    break;
            }
        }

        if (c.TimeLocation >= 0) Rl.SetShaderValue(c.Program, c.TimeLocation, time, ShaderUniformDataType.Float);
    }

    private Compiled? Compile(PShader shader)
    {
        if (_shaders.TryGetValue(shader, out var c)) return c;
        var program = Rl.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (!Rl.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("[Render3D] shader '" + shader.Name + "' did not compile; objects using it are not drawn.");
            _shaders[shader] = null;
            return null;
        }

        var uniforms = new List<(string, ShaderPropertyKind, int, int)>();
        foreach (var (name, kind) in shader.Properties)
        {
            var loc = Rl.GetShaderLocation(program, name);
            if (loc < 0) continue;
            var st = kind == ShaderPropertyKind.Texture ? Rl.GetShaderLocation(program, name + "_ST") : -1;
            uniforms.Add((name, kind, loc, st));
        }

        c = new Compiled(program, uniforms.ToArray(), Rl.GetShaderLocation(program, PShader.TimeUniform));
        _shaders[shader] = c;
        return c;
    }

    private sealed record Compiled(RShader Program, (string Name, ShaderPropertyKind Kind, int Location, int StLocation)[] Uniforms, int TimeLocation);
}
