using Ostrel.Platform.App;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// The desktop around raylib's window: the monitors' work areas (the screen less task bars and
/// docks) and the window's frame, from the window library where raylib does not pass them on.
/// </summary>
internal static unsafe class DesktopWindow
{
    private static readonly string[] Needed = ["glfwGetMonitors", "glfwGetMonitorWorkarea", "glfwGetWindowFrameSize"];

    /// <summary>
    /// The work area of the monitor holding the centre of <paramref name="near"/>, else of the
    /// window's monitor; the whole monitor when the work area is not known; null without a monitor.
    /// </summary>
    public static WindowPlacement? WorkArea(WindowPlacement? near)
    {
        var areas = new List<WindowPlacement>();
        if (GlfwEvents.TryResolve(Needed, out var fn))
        {
            var count = 0;
            var monitors = ((delegate* unmanaged[Cdecl]<int*, nint*>)fn["glfwGetMonitors"])(&count);
            for (var i = 0; i < count && monitors != null; i++)
            {
                int x = 0, y = 0, w = 0, h = 0;
                ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)fn["glfwGetMonitorWorkarea"])(monitors[i], &x, &y, &w, &h);
                areas.Add(new WindowPlacement(x, y, w, h));
            }
        }

        if (areas.Count != Rl.GetMonitorCount() || areas.Any(a => a.Width <= 0 || a.Height <= 0))
        {
            areas.Clear();
            for (var i = 0; i < Rl.GetMonitorCount(); i++)
            {
                var p = Rl.GetMonitorPosition(i);
                areas.Add(new WindowPlacement((int)p.X, (int)p.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
            }
        }

        if (areas.Count == 0) return null;
        if (near is { } n)
        {
            int cx = n.X + n.Width / 2, cy = n.Y + n.Height / 2;
            foreach (var a in areas) if (cx >= a.X && cx < a.Right && cy >= a.Y && cy < a.Bottom) return a;
        }

        var current = Rl.GetCurrentMonitor();
        return areas[current >= 0 && current < areas.Count ? current : 0];
    }

    /// <summary>The title bar and borders the window manager puts round the window (none when it says nothing).</summary>
    public static FrameInsets FrameInsets()
    {
        if (!GlfwEvents.TryResolve(Needed, out var fn)) return default;
        int l = 0, t = 0, r = 0, b = 0;
        ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)fn["glfwGetWindowFrameSize"])((nint)Rl.GetWindowHandle(), &l, &t, &r, &b);
        return new FrameInsets(Math.Max(0, l), Math.Max(0, t), Math.Max(0, r), Math.Max(0, b));
    }
}
