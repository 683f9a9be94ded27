namespace Ostrel.Platform.App;

public sealed record HostOptions
{
    public string Title { get; init; } = "Ostrel";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public bool Resizable { get; init; } = true;

    public int TargetFrameRate { get; init; } = 60;

    public string AppVersion { get; init; } = "0.1.0";
}
