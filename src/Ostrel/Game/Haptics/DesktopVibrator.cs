namespace Ostrel.Game.Haptics;

/// <summary>The desktop stand-in: there is nothing to buzz, and a line per tap would flood the log.</summary>
internal sealed class DesktopVibrator : IVibrator
{
    public void Vibrate(long durationMs, int amplitude)
    {
    }
}
