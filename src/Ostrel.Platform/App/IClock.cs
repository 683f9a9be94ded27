namespace Ostrel.Platform.App;

/// <summary>The host's monotonic clock.</summary>
public interface IClock
{
    double Seconds { get; }

    /// <summary>Moves a manual clock on by a frame's time; a real clock ignores it.</summary>
    void Advance(double seconds);
}
