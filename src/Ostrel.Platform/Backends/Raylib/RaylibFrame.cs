using Ostrel.Platform.Render;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Points the window's drawing at the game's screen: the GL viewport covers only the screen's
/// column of the window and the 2D projection counts in its pixels, so everything drawn in screen
/// coordinates lands in the column and is cut at its edges; the bars keep the frame's black.
/// </summary>
internal static class RaylibFrame
{
    /// <summary>The game's screen in GL window terms: origin bottom-left.</summary>
    public static (int X, int Y, int Width, int Height) Gl
    {
        get
        {
            var f = Screen.Frame;
            return ((int)f.X, Screen.WindowHeight - (int)f.Bottom, (int)f.Width, (int)f.Height);
        }
    }

    /// <summary>Whether the screen fills the window (no bars).</summary>
    public static bool FillsWindow => Screen.Frame.Width >= Screen.WindowWidth && Screen.Frame.Height >= Screen.WindowHeight;

    /// <summary>Viewport and 2D projection for the screen (raylib resets both to the whole window after drawing into a texture).</summary>
    public static void Apply()
    {
        Rlgl.DrawRenderBatchActive();
        var (x, y, w, h) = Gl;
        Rlgl.Viewport(x, y, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Only the viewport, for drawing that set its own projection.</summary>
    public static void ApplyViewport()
    {
        var (x, y, w, h) = Gl;
        Rlgl.Viewport(x, y, w, h);
    }

    /// <summary>Scissors to a rectangle of the screen (draw space), cut to the screen.</summary>
    public static void BeginScissor(RectF rect)
    {
        var f = Screen.Frame;
        var x0 = Math.Clamp(rect.X, 0, f.Width);
        var y0 = Math.Clamp(rect.Y, 0, f.Height);
        var x1 = Math.Clamp(rect.X + rect.Width, 0, f.Width);
        var y1 = Math.Clamp(rect.Y + rect.Height, 0, f.Height);
        Rl.BeginScissorMode((int)(f.X + x0), (int)(f.Y + y0), (int)(x1 - x0), (int)(y1 - y0));
    }
}
