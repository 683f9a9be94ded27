using Ostrel.Platform.Storage;

namespace Ostrel.Platform.App;

/// <summary>
/// Where a window sits on the desktop: the top-left of its drawing area and that area's size,
/// in desktop pixels (y down). Also the rule that opens the game's window: as large as a 9:16
/// window fits the screen's work area, or where the player last left it, never past the work area.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    private const string KeyX = "window.x", KeyY = "window.y", KeyWidth = "window.width", KeyHeight = "window.height";

    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>
    /// The window's place in <paramref name="workArea"/>, whose title bar and borders take
    /// <paramref name="frame"/>: the remembered place cut to fit and moved inside, or the largest
    /// 9:16 area that fits, centred.
    /// </summary>
    public static WindowPlacement Choose(WindowPlacement? remembered, WindowPlacement workArea, FrameInsets frame, int minWidth, int minHeight)
    {
        var room = new WindowPlacement(
            workArea.X + frame.Left,
            workArea.Y + frame.Top,
            Math.Max(1, workArea.Width - frame.Left - frame.Right),
            Math.Max(1, workArea.Height - frame.Top - frame.Bottom));
        int w, h;
        if (remembered is { Width: > 0, Height: > 0 } r)
        {
            w = Math.Min(Math.Max(r.Width, minWidth), room.Width);
            h = Math.Min(Math.Max(r.Height, minHeight), room.Height);
        }
        else
        {
            // 9:16 in whole pixels, from the side that limits.
            if (room.Width * 16 <= room.Height * 9) (w, h) = (room.Width, room.Width * 16 / 9);
            else (w, h) = (room.Height * 9 / 16, room.Height);
        }

        var x = remembered is { } p && p.Width > 0 ? p.X : room.X + (room.Width - w) / 2;
        var y = remembered is { } q && q.Height > 0 ? q.Y : room.Y + (room.Height - h) / 2;
        x = Math.Clamp(x, room.X, room.Right - w);
        y = Math.Clamp(y, room.Y, room.Bottom - h);
        return new WindowPlacement(x, y, w, h);
    }

    /// <summary>The place kept in the preferences, or null when none was kept.</summary>
    public static WindowPlacement? Load()
    {
        if (!Preferences.HasKey(KeyWidth) || !Preferences.HasKey(KeyHeight)) return null;
        var p = new WindowPlacement(Preferences.GetInt(KeyX), Preferences.GetInt(KeyY), Preferences.GetInt(KeyWidth), Preferences.GetInt(KeyHeight));
        return p.Width > 0 && p.Height > 0 ? p : null;
    }

    public void Save()
    {
        Preferences.SetInt(KeyX, X);
        Preferences.SetInt(KeyY, Y);
        Preferences.SetInt(KeyWidth, Width);
        Preferences.SetInt(KeyHeight, Height);
    }
}

/// <summary>What a window's title bar and borders add around its drawing area, in pixels.</summary>
public readonly record struct FrameInsets(int Left, int Top, int Right, int Bottom);
