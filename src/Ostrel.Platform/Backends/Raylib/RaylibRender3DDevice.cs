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
/// Render targets are drawn mirrored in y (and culled the other way) so their rows lie top first.
/// Each mesh is one batch flush, since every object sets its own uniforms.
/// </summary>
internal sealed class RaylibRender3DDevice : IRender3DDevice
{
    private const int Triangles = 4; // RL_TRIANGLES
    private const int GlCullFront = 0;
    private const int GlCullBack = 1;

    private readonly Dictionary<PShader, Compiled?> _shaders = new();
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new();
    private readonly Dictionary<RenderTexture, Texture> _handedOver = new();
    private readonly Dictionary<RenderTexture, Texture> _live = new();
    private bool _flipY;

    public void BeginFrame()
    {
    }

    public void RenderCamera(CameraView view, IReadOnlyList<DrawItem> items)
    {
        // Text on world-space canvases samples the glyph atlases; upload glyphs added since the last draw.
        if (Ostrel.Platform.Text.FontLibrary.Glyphs is RaylibGlyphAtlas glyphs) glyphs.Flush();
        Rlgl.DrawRenderBatchActive();
        var target = view.Target;
        // Targets are drawn upside down in GL's terms, so their rows come top first like every image here.
        _flipY = target is not null;
        if (target is not null) Rl.BeginTextureMode(Target(target));
        var r = view.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        if (target is not null) y = target.Height - y - h;
        else
        {
            // A window camera's rect is in the game's screen, which may sit between bars.
            var frame = RaylibFrame.Gl;
            x += frame.X;
            y += frame.Y;
        }

        Rlgl.Viewport(x, y, w, h);
        Clear(view, x, y, w, h, target?.Width ?? Rl.GetRenderWidth(), target?.Height ?? Rl.GetRenderHeight());

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        var projection = _flipY ? view.Projection * Matrix4x4.CreateScale(1, -1, 1) : view.Projection;
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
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
        _flipY = false;
        if (target is not null)
        {
            Rl.EndTextureMode();
            RaylibFrame.Apply();
        }
        else
        {
            RaylibFrame.ApplyViewport();
        }
    }

    public unsafe ImageData ReadPixels(RenderTexture target)
    {
        var size = target.Width * target.Height * 4;
        if (!_targets.TryGetValue(target, out var rt)) return new ImageData(target.Width, target.Height, new byte[size]);
        var source = rt.Texture;
        if (_handedOver.TryGetValue(target, out var handed))
        {
            // The last picture went to a texture; read it there while it lives.
            if (handed.Handle is not Texture2D t) return new ImageData(target.Width, target.Height, new byte[size]);
            source = t;
        }

        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromTexture(source);
        try
        {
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
    /// Hands the target's colour buffer over as the new texture instead of copying it: the software
    /// rasteriser may still be drawing it, and a copy would wait for that. The target takes a fresh
    /// buffer when it is drawn into next.
    /// </summary>
    public Texture CopyToTexture(RenderTexture target, string name)
    {
        var textures = GameHost.RequireCurrent().Backend.Textures;
        if (!_targets.TryGetValue(target, out var rt) || textures is not RaylibTextureDevice device || _handedOver.ContainsKey(target))
        {
            return Texture.FromPixels(name, target.Width, target.Height, ReadPixels(target).Rgba);
        }

        Rlgl.DrawRenderBatchActive();
        var texture = new Texture(name, target.Width, target.Height);
        device.Adopt(texture, rt.Texture);
        _handedOver[target] = texture;
        return texture;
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

    public Texture ColorTexture(RenderTexture target)
    {
        if (_live.TryGetValue(target, out var live)) return live;
        var rt = Target(target);
        // Not registered with the texture device: the target owns the buffer and frees it.
        live = new Texture(target.Name, target.Width, target.Height) { Handle = rt.Texture };
        _live[target] = live;
        return live;
    }

    public void Release(RenderTexture target)
    {
        if (_live.Remove(target, out var live)) live.Handle = null;
        if (!_targets.Remove(target, out var rt)) return;
        // A handed-over colour buffer belongs to its texture now: free only the framebuffer and its depth.
        if (_handedOver.Remove(target)) Rlgl.UnloadFramebuffer(rt.Id);
        else Rl.UnloadRenderTexture(rt);
    }

    private RenderTexture2D Target(RenderTexture target)
    {
        if (_targets.TryGetValue(target, out var rt))
        {
            if (_handedOver.Remove(target))
            {
                rt.Texture = LoadBlankTexture(target.Width, target.Height);
                Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                _targets[target] = rt;
                if (_live.TryGetValue(target, out var live)) live.Handle = rt.Texture;
            }

            return rt;
        }

        rt = Rl.LoadRenderTexture(target.Width, target.Height);
        Rl.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _targets[target] = rt;
        return rt;
    }

    private static void Clear(CameraView view, int x, int y, int w, int h, int targetWidth, int targetHeight)
    {
        if (view.ClearFlags == CameraClearFlags.Nothing) return;
        // A clear of the whole target goes without the scissor: the software rasteriser then clears
        // tiles as it first draws them instead of in a pass of its own.
        var whole = x <= 0 && y <= 0 && x + w >= targetWidth && y + h >= targetHeight;
        if (!whole)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }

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

        if (!whole) Rlgl.DisableScissorTest();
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
                Rlgl.SetCullFace(_flipY ? GlCullFront : GlCullBack);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(_flipY ? GlCullBack : GlCullFront);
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
                    var tex = mat.GetTexture(name)?.ResidentHandle is Texture2D t ? t : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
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
