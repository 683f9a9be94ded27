using System.Numerics;

namespace Ostrel.Platform.Render;

/// <summary>
/// The window and the portrait reference canvas (1080 × 1920) letterboxed into it at 9:16.
/// Screen positions (pointer) are window pixels with the origin bottom-left and y up.
/// </summary>
public static class Screen
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static int Width { get; internal set; } = 540;

    public static int Height { get; internal set; } = 960;

    public static float Dpi { get; internal set; } = 96f;

    /// <summary>The letterboxed 9:16 area in draw space (origin top-left).</summary>
    public static RectF Viewport => ComputeViewport(Width, Height);

    /// <summary>Window pixels per reference pixel.</summary>
    public static float ReferenceScale => Viewport.Height / ReferenceHeight;

    public static RectF ComputeViewport(float width, float height)
    {
        if (width <= 0 || height <= 0) return new RectF(0, 0, 0, 0);
        const float aspect = ReferenceWidth / ReferenceHeight;
        if (width / height > aspect)
        {
            var w = height * aspect;
            return new RectF((width - w) / 2, 0, w, height);
        }

        var h = width / aspect;
        return new RectF(0, (height - h) / 2, width, h);
    }

    /// <summary>Screen position (y up) to reference-canvas position (y up, origin bottom-left).</summary>
    public static Vector2 ScreenToReference(Vector2 screen)
    {
        var v = Viewport;
        var s = ReferenceScale;
        if (s <= 0) return Vector2.Zero;
        var vBottom = Height - v.Bottom;
        return new Vector2((screen.X - v.X) / s, (screen.Y - vBottom) / s);
    }

    /// <summary>Reference-canvas position (y up) to a draw-space point (y down).</summary>
    public static Vector2 ReferenceToDraw(Vector2 reference)
    {
        var v = Viewport;
        var s = ReferenceScale;
        return new Vector2(v.X + reference.X * s, v.Bottom - reference.Y * s);
    }

    /// <summary>Reference-canvas position (y up) to a screen position (y up), e.g. for injected taps.</summary>
    public static Vector2 ReferenceToScreen(Vector2 reference)
    {
        var d = ReferenceToDraw(reference);
        return new Vector2(d.X, Height - d.Y);
    }

    /// <summary>A reference-canvas rectangle given by its bottom-left corner (y up) to draw space.</summary>
    public static RectF ReferenceRectToDraw(float x, float y, float width, float height)
    {
        var s = ReferenceScale;
        var topLeft = ReferenceToDraw(new Vector2(x, y + height));
        return new RectF(topLeft.X, topLeft.Y, width * s, height * s);
    }
}
