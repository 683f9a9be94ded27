using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>Draws straight to the window with raylib.</summary>
internal sealed class RaylibRenderer : IRenderer
{
    private const int FontBaseSize = 64;
    private readonly Stack<RectF> _clips = new();

    public Vector2 Size => new(Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public RectF Viewport => Screen.ComputeViewport(Size.X, Size.Y);

    public void Clear(Color color) => Rl.ClearBackground(RaylibConvert.ToRaylib(color));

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
        if (texture.Handle is not Raylib_cs.Texture2D t) return;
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
        Rl.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        Rl.EndScissorMode();
        if (_clips.TryPeek(out var r)) Rl.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
    }

    internal void EndFrame()
    {
        if (_clips.Count > 0) Rl.EndScissorMode();
        _clips.Clear();
    }

    private static Raylib_cs.Font Resolve(FontAsset? font)
    {
        if (font is null) return Rl.GetFontDefault();
        if (font.DeviceData is Raylib_cs.Font loaded) return loaded;
        var f = Rl.LoadFontFromMemory(font.Extension, font.Data, FontBaseSize, null!, 0);
        Rl.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        font.DeviceData = f;
        return f;
    }
}
