using System.Numerics;

namespace Ostrel.Platform.Render;

/// <summary>
/// The game's screen and the portrait reference canvas (1080 × 1920) in it.
/// <para>
/// In a letterboxing host (the desktop window) the game's screen is the largest 9:16 column
/// centred in the window, whatever the window's shape: <see cref="Width"/> and <see cref="Height"/>
/// are that column's pixels, and every screen-space canvas, camera, draw call and pointer position
/// lives in it. The rest of the window (<see cref="Frame"/> says where the column sits) is black
/// bars: nothing draws there and a pointer there hits nothing. So a 1920 × 1080 window shows a
/// 608 × 1080 screen with bars of 0.342 of the window each side, and code that letterboxes by the
/// screen's shape finds nothing to do. Without letterboxing (a headless host standing for a device
/// screen) the screen is the whole window.
/// </para>
/// Screen positions (pointer) are pixels of the game's screen with the origin bottom-left and y up;
/// draw positions have the origin top-left and y down.
/// </summary>
public static class Screen
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>The game's screen in pixels: the 9:16 column of a letterboxed window, else the window.</summary>
    public static int Width { get; internal set; } = 540;

    public static int Height { get; internal set; } = 960;

    /// <summary>The whole window in pixels, bars included.</summary>
    public static int WindowWidth { get; private set; } = 540;

    public static int WindowHeight { get; private set; } = 960;

    /// <summary>Where the game's screen sits in the window, in whole window pixels (origin top-left, y down).</summary>
    public static RectF Frame { get; private set; } = new(0, 0, 540, 960);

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

    /// <summary>
    /// The game's screen in a window: the whole window, or with <paramref name="letterbox"/> the
    /// centred 9:16 column, rounded to whole pixels (at least one each way).
    /// </summary>
    public static RectF ComputeFrame(int windowWidth, int windowHeight, bool letterbox)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new RectF(0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight));
        if (!letterbox) return new RectF(0, 0, windowWidth, windowHeight);
        var v = ComputeViewport(windowWidth, windowHeight);
        var w = Math.Clamp(MathF.Round(v.Width), 1, windowWidth);
        var h = Math.Clamp(MathF.Round(v.Height), 1, windowHeight);
        return new RectF(MathF.Floor((windowWidth - w) / 2), MathF.Floor((windowHeight - h) / 2), w, h);
    }

    /// <summary>Takes the window's size: the game's screen becomes its frame in it.</summary>
    internal static void SetWindow(int windowWidth, int windowHeight, bool letterbox)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        Frame = ComputeFrame(windowWidth, windowHeight, letterbox);
        Width = (int)Frame.Width;
        Height = (int)Frame.Height;
    }

    /// <summary>A window position (pixels, y up from the window's bottom) to a position on the game's screen (y up).</summary>
    public static Vector2 WindowToScreen(Vector2 window) =>
        new(window.X - Frame.X, window.Y - (WindowHeight - Frame.Bottom));

    /// <summary>A position on the game's screen (y up) to the window (pixels, y up from the window's bottom).</summary>
    public static Vector2 ScreenToWindow(Vector2 screen) =>
        new(screen.X + Frame.X, screen.Y + (WindowHeight - Frame.Bottom));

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
