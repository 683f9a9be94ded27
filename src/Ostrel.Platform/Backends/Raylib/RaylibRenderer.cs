/*
 * Draws meshes, rectangles, text and textures through raylib's batched immediate mode. DrawMesh
 * picks a texture id, has SetShading turn the distance-field shader on, off or to new uniforms,
 * then emits vertices. Shader mode stays open between meshes, tracked by _inSdf and _sdfStyle, so
 * a run of one style needs no state change. The clip stack stands behind raylib's single scissor,
 * which is set again from its top after a pop or a clear. EndFrame closes whichever of the two is
 * still open, so it has to follow the frame's last draw.
 */
using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>Draws straight to the window with raylib, in the pixels of the game's screen (see <see cref="RaylibFrame"/>).</summary>
internal sealed class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Pixel height at which Resolve bakes a font's glyphs; DrawTextEx scales them from there to
    /// the size asked for.
    /// </summary>
    private const int FontBaseSize = 64;
    /// <summary>
    /// Rects stay as pushed, with no intersection taken here, so a nested clip replaces the outer
    /// one until it is popped.
    /// </summary>
    private readonly Stack<RectF> _clips = new();
    private Raylib_cs.Shader _sdf;
    private bool _sdfLoaded;
    private bool _inSdf;
    /// <summary>
    /// The style whose uniforms the shader now holds; meaningful only while _inSdf is true.
    /// </summary>
    private MeshStyle _sdfStyle;
    private int _locWeight, _locOutline, _locOutlineColor, _locSupersample;

    internal RaylibGlyphAtlas Glyphs { get; } = new();

    /// <summary>
    /// Atlas texels one screen pixel spans above which glyphs are box-filtered from many samples
    /// of the field instead of one: shown smaller than this, stems thinner than a pixel fall
    /// between single samples and break up. Measured against a reference rasteriser (the window
    /// tests): one sample stays close down to about 1.8 texels a pixel (20 px text in the body
    /// font) and breaks up past 2.2 (16 px); the switch keeps a margin.
    /// </summary>
    internal const float SupersampleAbove = 1.5f;

    /// <summary>Tests force one path to measure it; null picks by size.</summary>
    internal float? SupersampleLimitOverride { get; set; }

    // The field holds 64 steps per texel around the edge (raylib's SDF bake): d moves 64/255 per texel.
    private const string SdfFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float weight;
uniform float outlineWidth;
uniform vec4 outlineColor;
uniform float supersampleAbove;
out vec4 finalColor;
void main()
{
    float edge = 0.5 - weight * 0.12;
    float oedge = edge - outlineWidth * 0.35;
    vec2 dx = dFdx(fragTexCoord);
    vec2 dy = dFdy(fragTexCoord);
    vec2 texSize = vec2(textureSize(texture0, 0));
    float texels = max(length(dx * texSize), length(dy * texSize));
    float fill;
    float outer;
    if (texels <= supersampleAbove)
    {
        float d = texture(texture0, fragTexCoord).r;
        float w = max(fwidth(d) * 0.75, 0.001);
        fill = smoothstep(edge - w, edge + w, d);
        outer = smoothstep(oedge - w, oedge + w, d);
    }
    else
    {
        // Small on screen: the pixel's coverage from an n x n grid over its footprint, each sample
        // ramped across its own cell so a straight edge gives its exact area. More than 4 x 4
        // measured no closer to the reference and costs the software renderers.
        int n = int(clamp(ceil(texels), 2.0, 4.0));
        float ramp = max(texels / float(n) * (64.0 / 255.0), 0.0005);
        fill = 0.0;
        outer = 0.0;
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                vec2 o = (vec2(float(i), float(j)) + 0.5) / float(n) - 0.5;
                float d = texture(texture0, fragTexCoord + dx * o.x + dy * o.y).r;
                fill += clamp((d - edge) / ramp + 0.5, 0.0, 1.0);
                outer += clamp((d - oedge) / ramp + 0.5, 0.0, 1.0);
            }
        }

        fill /= float(n * n);
        outer /= float(n * n);
    }

    if (outlineWidth > 0.0)
    {
        vec4 col = mix(outlineColor, fragColor, fill);
        finalColor = vec4(col.rgb, col.a * outer) * colDiffuse;
    }
    else
    {
        finalColor = vec4(fragColor.rgb, fragColor.a * fill) * colDiffuse;
    }
}";

    /// <summary>
    /// Indices are read in threes as triangles. Texture and shader are settled before Begin,
    /// because changing either can draw or split the batch.
    /// </summary>
    public unsafe void DrawMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, MeshStyle style)
    {
        if (indices.Length == 0) return;
        if (style.Sdf) Glyphs.Flush();
        uint texId;
        // rlgl's default texture is a single white pixel, so untextured meshes show their plain
        // vertex colours.
        if (texture is null) texId = Raylib_cs.Rlgl.GetTextureIdDefault();
        else if (texture.ResidentHandle is Raylib_cs.Texture2D t) texId = t.Id;
        else
        {
            Glyphs.Flush();
            // Still no raylib texture after the flush: the mesh is dropped here, before any shader
            // or batch state has changed.
            if (texture.Handle is not Raylib_cs.Texture2D t2) return;
            texId = t2.Id;
        }

        SetShading(style);
        // Triangles may be wound either way; culling would hide those that face away.
        Raylib_cs.Rlgl.DisableBackfaceCulling();
        // Textured triangles go through rlgl's quad mode (the third corner repeated), as raylib's own textured shapes do.
        Raylib_cs.Rlgl.CheckRenderBatchLimit(indices.Length / 3 * 4);
        // The room check above comes first, since it may draw the batch: 6 indices make 2
        // triangles and so need 8 vertices.
        Raylib_cs.Rlgl.SetTexture(texId);
        Raylib_cs.Rlgl.Begin(7);
        // One or two leftover indices are ignored: 7 indices give two triangles.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            Emit(vertices[indices[i]]);
            Emit(vertices[indices[i + 1]]);
            Emit(vertices[indices[i + 2]]);
            Emit(vertices[indices[i + 2]]);
        }

        Raylib_cs.Rlgl.End();
        Raylib_cs.Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Colour and texture coordinate are rlgl's current state, which Vertex2f captures, so both
    /// must be set before the position.
    /// </summary>
    private static void Emit(in UiVertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Raylib_cs.Rlgl.Color4ub(r, g, b, a);
        Raylib_cs.Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Raylib_cs.Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private unsafe void SetShading(MeshStyle style)
    {
        if (!style.Sdf)
        {
            // Leaving shader mode draws the waiting distance-field vertices with their own shader
            // before plain ones join the batch.
            if (_inSdf)
            {
                Rl.EndShaderMode();
                _inSdf = false;
            }

            return;
        }

        // Compiled on the first distance-field mesh, because it needs a live graphics context.
        if (!_sdfLoaded)
        {
            // A null vertex shader selects raylib's default one, which supplies fragTexCoord and
            // fragColor.
            _sdf = Rl.LoadShaderFromMemory(null, SdfFragment);
            _locWeight = Rl.GetShaderLocation(_sdf, "weight");
            _locOutline = Rl.GetShaderLocation(_sdf, "outlineWidth");
            _locOutlineColor = Rl.GetShaderLocation(_sdf, "outlineColor");
            _locSupersample = Rl.GetShaderLocation(_sdf, "supersampleAbove");
            _sdfLoaded = true;
        }

        // Same style in an open shader: the uniforms stand. A changed SupersampleLimitOverride is
        // likewise not sent until a later mesh gets past this line.
        if (_inSdf && style == _sdfStyle) return;
        // Uniforms take effect when the batch is drawn, not when vertices are added, so waiting
        // vertices must go out before the old values are overwritten.
        if (_inSdf) Raylib_cs.Rlgl.DrawRenderBatchActive();
        _sdfStyle = style;
        var weight = style.Weight;
        var outline = style.OutlineWidth;
        var oc = new Vector4(style.OutlineColor.R, style.OutlineColor.G, style.OutlineColor.B, style.OutlineColor.A);
        Rl.SetShaderValue(_sdf, _locWeight, &weight, Raylib_cs.ShaderUniformDataType.Float);
        Rl.SetShaderValue(_sdf, _locOutline, &outline, Raylib_cs.ShaderUniformDataType.Float);
        Rl.SetShaderValue(_sdf, _locOutlineColor, &oc, Raylib_cs.ShaderUniformDataType.Vec4);
        var limit = SupersampleLimitOverride ?? SupersampleAbove;
        Rl.SetShaderValue(_sdf, _locSupersample, &limit, Raylib_cs.ShaderUniformDataType.Float);
        // Entered only from plain drawing; this also draws the plain vertices still waiting, under
        // the default shader.
        if (!_inSdf) Rl.BeginShaderMode(_sdf);
        _inSdf = true;
    }

    public Vector2 Size => new(Screen.Width, Screen.Height);

    public RectF Viewport => Screen.ComputeViewport(Size.X, Size.Y);

    /// <summary>
    /// Covers the whole screen whatever clip is active, by swapping the scissor for the full screen
    /// rect.
    /// </summary>
    public void Clear(Color color)
    {
        // A clear ignores the viewport; the scissor keeps it off the bars.
        RaylibFrame.BeginScissor(new RectF(0, 0, Size.X, Size.Y));
        Rl.ClearBackground(RaylibConvert.ToRaylib(color));
        Rl.EndScissorMode();
        // EndScissorMode turns clipping off altogether, so the innermost clip has to be set again.
        if (_clips.TryPeek(out var r)) RaylibFrame.BeginScissor(r);
    }

    public void FillRect(RectF rect, Color color) =>
        Rl.DrawRectangleRec(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), RaylibConvert.ToRaylib(color));

    public void DrawRectOutline(RectF rect, float thickness, Color color) =>
        Rl.DrawRectangleLinesEx(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, RaylibConvert.ToRaylib(color));

    /// <summary>
    /// Null text draws as empty. Letter spacing is a tenth of the size, 2 pixels at size 20;
    /// MeasureText must use the same figure or measured widths would not match.
    /// </summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontAsset? font = null)
    {
        var f = Resolve(font);
        Rl.DrawTextEx(f, text ?? string.Empty, topLeft, size, size / 10f, RaylibConvert.ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size, FontAsset? font = null) =>
        Rl.MeasureTextEx(Resolve(font), text ?? string.Empty, size, size / 10f);

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint)
    {
        // Unlike DrawMesh, this does not fall back on Handle: without a resident raylib texture
        // nothing is drawn.
        if (texture.ResidentHandle is not Raylib_cs.Texture2D t) return;
        Rl.DrawTexturePro(
            t,
            new Raylib_cs.Rectangle(source.X, source.Y, source.Width, source.Height),
            new Raylib_cs.Rectangle(destination.X, destination.Y, destination.Width, destination.Height),
            Vector2.Zero,
            0,
            RaylibConvert.ToRaylib(tint));
    }

    public void PushClip(RectF rect)
    {
        _clips.Push(rect);
        RaylibFrame.BeginScissor(rect);
    }

    /// <summary>
    /// After pushing A then B, the first pop brings A back and the second leaves clipping off.
    /// </summary>
    public void PopClip()
    {
        // A pop with nothing pushed is ignored.
        if (_clips.Count == 0) return;
        _clips.Pop();
        Rl.EndScissorMode();
        if (_clips.TryPeek(out var r)) RaylibFrame.BeginScissor(r);
    }

    /// <summary>
    /// Clips still pushed are dropped, so they cannot carry over into the next frame.
    /// </summary>
    internal void EndFrame()
    {
        if (_inSdf) Rl.EndShaderMode();
        _inSdf = false;
        if (_clips.Count > 0) Rl.EndScissorMode();
        _clips.Clear();
    }

    /// <summary>
    /// Loads a font on first use and caches it in the asset's DeviceData; null gives raylib's
    /// built-in font.
    /// </summary>
    private static Raylib_cs.Font Resolve(FontAsset? font)
    {
        if (font is null) return Rl.GetFontDefault();
        if (font.DeviceData is Raylib_cs.Font loaded) return loaded;
        Raylib_cs.Font f;
        unsafe
        {
            // raylib reads the file type as a C string, and GetBytes adds no terminator, hence the
            // explicit zero.
            var type = System.Text.Encoding.ASCII.GetBytes(font.Extension + "\0");
            fixed (byte* data = font.Data)
            fixed (byte* t = type)
            {
                // Null with a count of 0 asks for raylib's default character set.
                f = Rl.LoadFontFromMemory((sbyte*)t, data, font.Length, FontBaseSize, null, 0);
            }
        }

        // The asset must stay alive until raylib has finished reading its bytes.
        GC.KeepAlive(font);
        // Text is scaled from the baked size, so smooth filtering avoids jagged glyph edges.
        Rl.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        font.DeviceData = f;
        return f;
    }
}
