using System.Diagnostics;
using Ostrel.Platform.App;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>Monotonic real time since the clock was made.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public void Advance(double seconds) { }
}
