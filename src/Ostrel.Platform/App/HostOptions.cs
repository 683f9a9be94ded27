namespace Ostrel.Platform.App;

public sealed record HostOptions
{
    public string Title { get; init; } = "Ostrel";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    public int TargetFrameRate { get; init; } = 60;

    public string AppVersion { get; init; } = "0.1.0";

    /// <summary>
    /// Collect garbage once at the end of a new scene's first frame: what the scene built is then
    /// promoted during its load, not by a collection in the middle of the frames that follow.
    /// </summary>
    public bool CollectAfterSceneLoad { get; init; }
}
