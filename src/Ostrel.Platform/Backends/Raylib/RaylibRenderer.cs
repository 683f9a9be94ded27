using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>Draws straight to the window with raylib, in the pixels of the game's screen (see <see cref="RaylibFrame"/>).</summary>
internal sealed class RaylibRenderer : IRenderer
{
    private const int FontBaseSize = 64;
    private readonly Stack<RectF> _clips = new();
    private Raylib_cs.Shader _sdf;
    private bool _sdfLoaded;
    private bool _inSdf;
    private MeshStyle _sdfStyle;
    private int _locWeight, _locOutline, _locOutlineColor;

    internal RaylibGlyphAtlas Glyphs { get; } = new();

    private const string SdfFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float weight;
uniform float outlineWidth;
uniform vec4 outlineColor;
out vec4 finalColor;
void main()
{
    float d = texture(texture0, fragTexCoord).r;
    float w = max(fwidth(d) * 0.75, 0.001);
    float edge = 0.5 - weight * 0.12;
    float fill = smoothstep(edge - w, edge + w, d);
    if (outlineWidth > 0.0)
    {
        float oedge = edge - outlineWidth * 0.35;
        float outer = smoothstep(oedge - w, oedge + w, d);
        vec4 col = mix(outlineColor, fragColor, fill);
        finalColor = vec4(col.rgb, col.a * outer) * colDiffuse;
    }
    else
    {
        finalColor = vec4(fragColor.rgb, fragColor.a * fill) * colDiffuse;
    }
}";

    public unsafe void DrawMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, MeshStyle style)
    {
        if (indices.Length == 0) return;
        if (style.Sdf) Glyphs.Flush();
        uint texId;
        if (texture is null) texId = Raylib_cs.Rlgl.GetTextureIdDefault();
        else if (texture.ResidentHandle is Raylib_cs.Texture2D t) texId = t.Id;
        else
        {
            Glyphs.Flush();
            if (texture.Handle is not Raylib_cs.Texture2D t2) return;
            texId = t2.Id;
        }

        SetShading(style);
        Raylib_cs.Rlgl.DisableBackfaceCulling();
        // Textured triangles go through rlgl's quad mode (the third corner repeated), as raylib's own textured shapes do.
        Raylib_cs.Rlgl.CheckRenderBatchLimit(indices.Length / 3 * 4);
        Raylib_cs.Rlgl.SetTexture(texId);
        Raylib_cs.Rlgl.Begin(7);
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
            if (_inSdf)
            {
                Rl.EndShaderMode();
                _inSdf = false;
            }

            return;
        }

        if (!_sdfLoaded)
        {
            _sdf = Rl.LoadShaderFromMemory(null, SdfFragment);
            _locWeight = Rl.GetShaderLocation(_sdf, "weight");
            _locOutline = Rl.GetShaderLocation(_sdf, "outlineWidth");
            _locOutlineColor = Rl.GetShaderLocation(_sdf, "outlineColor");
            _sdfLoaded = true;
        }

        if (_inSdf && style == _sdfStyle) return;
        if (_inSdf) Raylib_cs.Rlgl.DrawRenderBatchActive();
        _sdfStyle = style;
        var weight = style.Weight;
        var outline = style.OutlineWidth;
        var oc = new Vector4(style.OutlineColor.R, style.OutlineColor.G, style.OutlineColor.B, style.OutlineColor.A);
        Rl.SetShaderValue(_sdf, _locWeight, &weight, Raylib_cs.ShaderUniformDataType.Float);
        Rl.SetShaderValue(_sdf, _locOutline, &outline, Raylib_cs.ShaderUniformDataType.Float);
        Rl.SetShaderValue(_sdf, _locOutlineColor, &oc, Raylib_cs.ShaderUniformDataType.Vec4);
        if (!_inSdf) Rl.BeginShaderMode(_sdf);
        _inSdf = true;
    }

    public Vector2 Size => new(Screen.Width, Screen.Height);

    public RectF Viewport => Screen.ComputeViewport(Size.X, Size.Y);

    public void Clear(Color color)
    {
        // A clear ignores the viewport; the scissor keeps it off the bars.
        RaylibFrame.BeginScissor(new RectF(0, 0, Size.X, Size.Y));
        Rl.ClearBackground(RaylibConvert.ToRaylib(color));
        Rl.EndScissorMode();
        if (_clips.TryPeek(out var r)) RaylibFrame.BeginScissor(r);
    }

    public void FillRect(RectF rect, Color color) =>
        Rl.DrawRectangleRec(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), RaylibConvert.ToRaylib(color));

    public void DrawRectOutline(RectF rect, float thickness, Color color) =>
        Rl.DrawRectangleLinesEx(new Raylib_cs.Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, RaylibConvert.ToRaylib(color));

    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontAsset? font = null)
    {
        var f = Resolve(font);
        Rl.DrawTextEx(f, text ?? string.Empty, topLeft, size, size / 10f, RaylibConvert.ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float size, FontAsset? font = null) =>
        Rl.MeasureTextEx(Resolve(font), text ?? string.Empty, size, size / 10f);

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint)
    {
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

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Rl.EndScissorMode();
        if (_clips.TryPeek(out var r)) RaylibFrame.BeginScissor(r);
    }

    internal void EndFrame()
    {
        if (_inSdf) Rl.EndShaderMode();
        _inSdf = false;
        if (_clips.Count > 0) Rl.EndScissorMode();
        _clips.Clear();
    }

    private static Raylib_cs.Font Resolve(FontAsset? font)
    {
        if (font is null) return Rl.GetFontDefault();
        if (font.DeviceData is Raylib_cs.Font loaded) return loaded;
        Raylib_cs.Font f;
        unsafe
        {
            var type = System.Text.Encoding.ASCII.GetBytes(font.Extension + "\0");
            fixed (byte* data = font.Data)
            fixed (byte* t = type)
            {
                f = Rl.LoadFontFromMemory((sbyte*)t, data, font.Length, FontBaseSize, null, 0);
            }
        }

        GC.KeepAlive(font);
        Rl.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        font.DeviceData = f;
        return f;
    }
}
