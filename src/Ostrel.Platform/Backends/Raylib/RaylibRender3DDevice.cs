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
    private readonly List<(RenderTexture Target, Texture Texture)> _pendingCopies = new();
    private uint _copyFbo;

    public void BeginFrame() => FlushCopies();

    public void RenderCamera(CameraView view, IReadOnlyList<DrawItem> items)
    {
        // Text on world-space canvases samples the glyph atlases; upload glyphs added since the last draw.
        FlushCopies();
        if (Ostrel.Platform.Text.FontLibrary.Glyphs is RaylibGlyphAtlas glyphs) glyphs.Flush();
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
        FlushCopies();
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

    /// <summary>
    /// The copy is queued: the software rasteriser is still drawing the target, and sampling it
    /// now would wait for that. Queued copies run before the next draw into any target, before a
    /// read-back or release, and when the frame starts, so nothing sees the texture unfilled.
    /// </summary>
    public Texture CopyToTexture(RenderTexture target, string name)
    {
        var textures = GameHost.RequireCurrent().Backend.Textures;
        if (!_targets.ContainsKey(target) || textures is not RaylibTextureDevice device)
        {
            return Texture.FromPixels(name, target.Width, target.Height, ReadPixels(target).Rgba);
        }

        var texture = new Texture(name, target.Width, target.Height);
        device.Adopt(texture, LoadBlankTexture(target.Width, target.Height));
        _pendingCopies.Add((target, texture));
        return texture;
    }

    private void FlushCopies()
    {
        if (_pendingCopies.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_copyFbo == 0) _copyFbo = Rlgl.LoadFramebuffer();
        foreach (var (target, texture) in _pendingCopies)
        {
            // Unloaded or released meanwhile: nothing to fill.
            if (texture.Handle is not Texture2D copy || !_targets.TryGetValue(target, out var rt)) continue;
            Rlgl.FramebufferAttach(_copyFbo, copy.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(_copyFbo))
            {
                Log.Warning("[Render3D] could not copy '" + target.Name + "' into '" + texture.Name + "'.");
                continue;
            }

            // The target keeps GL's bottom row first; drawn unflipped in raylib's top-down 2D space the
            // copy ends up top row first, as uploaded images are. Blending off copies alpha as it is.
            Rl.BeginTextureMode(new RenderTexture2D { Id = _copyFbo, Texture = copy });
            Rlgl.DisableColorBlend();
            Rl.DrawTextureRec(rt.Texture, new Rectangle(0, 0, copy.Width, copy.Height), Vector2.Zero, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Rl.EndTextureMode();
        }

        Rlgl.FramebufferAttach(_copyFbo, 0, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        _pendingCopies.Clear();
    }

    private static unsafe Texture2D LoadBlankTexture(int w, int h)
    {
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
        Rl.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    public void Release(RenderTexture target)
    {
        FlushCopies();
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
