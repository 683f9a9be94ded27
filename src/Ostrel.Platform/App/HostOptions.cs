namespace Ostrel.Platform.App;

public sealed record HostOptions
{
    public string Title { get; init; } = "Ostrel";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    /// <summary>
    /// Opens the window where the player last left it, or else as large as a 9:16 window fits the
    /// screen's work area (see <see cref="WindowPlacement.Choose"/>), and keeps its place in the
    /// preferences on quit. Off, the window opens at <see cref="Width"/> x <see cref="Height"/>.
    /// </summary>
    public bool RememberWindow { get; init; }

    /// <summary>The place the window opens at when it is remembered (the host fills it from the preferences).</summary>
    public WindowPlacement? Placement { get; init; }

    /// <summary>
    /// Keeps the game's screen at the reference canvas's 9:16 shape inside a window of any shape:
    /// the largest centred column is the screen and the rest of the window is black bars (see
    /// <see cref="Render.Screen"/>). Off, the screen is the whole window, as on a device.
    /// </summary>
    public bool Letterbox { get; init; }

    /// <summary>Logs the input the game applies and what it did with it (see <see cref="Input.InputTrace"/>).</summary>
    public bool TraceInput { get; init; }

    public int TargetFrameRate { get; init; } = 60;

    public string AppVersion { get; init; } = "0.1.0";

    /// <summary>
    /// Collect garbage once at the end of a new scene's first frame: what the scene built is then
    /// promoted during its load, not by a collection in the middle of the frames that follow.
    /// </summary>
    public bool CollectAfterSceneLoad { get; init; }
}
