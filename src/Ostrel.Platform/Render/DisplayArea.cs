namespace Ostrel.Platform.Render;

/// <summary>
/// The parts of the window a phone would take away: the safe area (screen pixels, origin
/// bottom-left, y up) and the on-screen keyboard. A desktop window has neither cut-outs nor an
/// on-screen keyboard, so the safe area is the whole window until something sets it.
/// </summary>
public static class DisplayArea
{
    private static RectF? _safeArea;

    /// <summary>The safe area; the whole window unless set.</summary>
    public static RectF SafeArea
    {
        get => _safeArea ?? new RectF(0, 0, Screen.Width, Screen.Height);
        set => _safeArea = value;
    }

    public static bool KeyboardVisible { get; set; }

    /// <summary>Height of the on-screen keyboard in screen pixels; 0 on a desktop.</summary>
    public static float KeyboardHeight { get; set; }

    /// <summary>Back to the whole window and no keyboard.</summary>
    public static void Reset()
    {
        _safeArea = null;
        KeyboardVisible = false;
        KeyboardHeight = 0;
    }
}
