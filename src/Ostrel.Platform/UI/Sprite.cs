using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>
/// A region of a texture for UI images: pixel rectangle (from the top-left), pivot, pixels per
/// unit and 9-slice borders in pixels (left, bottom, right, top).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public RectF Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public bool IsAlive => Texture.IsLoaded;

    /// <summary>A whole-texture sprite made from RGBA pixels (rows from the top).</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        var tex = Texture.FromPixels(name + "_tex", width, height, rgba);
        return new Sprite(name, tex, new RectF(0, 0, width, height), pivot, pixelsPerUnit, border);
    }

    /// <summary>Texture coordinates (top-left origin) of a point given as fractions of the sprite rectangle from its bottom-left.</summary>
    internal Vector2 Uv(float fx, float fy) =>
        new((Rect.X + fx * Rect.Width) / Texture.Width, (Rect.Y + (1 - fy) * Rect.Height) / Texture.Height);
}
