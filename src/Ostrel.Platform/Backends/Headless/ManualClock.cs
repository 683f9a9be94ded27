using Ostrel.Platform.App;

namespace Ostrel.Platform.Backends.Headless;

/// <summary>A clock that moves only when frames are stepped.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds)) Seconds += seconds;
    }
}
