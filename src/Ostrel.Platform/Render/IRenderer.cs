using System.Numerics;
using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Render;

/// <summary>
/// Immediate 2D drawing in pixels of the game's screen (origin top-left, y down) for one frame; in
/// a letterboxed window that is the 9:16 column, and nothing drawn reaches the bars around it.
/// Later layers (canvases, 3D) draw through this from their render hooks.
/// </summary>
public interface IRenderer
{
    /// <summary>The game's screen in pixels (<see cref="Screen.Width"/> × <see cref="Screen.Height"/>).</summary>
    Vector2 Size { get; }

    /// <summary>The 9:16 area the reference canvas is letterboxed into.</summary>
    RectF Viewport { get; }

    void Clear(Color color);

    void FillRect(RectF rect, Color color);

    void DrawRectOutline(RectF rect, float thickness, Color color);

    void DrawText(string text, Vector2 topLeft, float size, Color color, FontAsset? font = null);

    Vector2 MeasureText(string text, float size, FontAsset? font = null);

    void DrawTexture(Texture texture, RectF source, RectF destination, Color tint);

    /// <summary>Triangles in draw space (y down); uv from the texture's top-left; no texture means white.</summary>
    void DrawMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, MeshStyle style);

    void PushClip(RectF rect);

    void PopClip();
}
