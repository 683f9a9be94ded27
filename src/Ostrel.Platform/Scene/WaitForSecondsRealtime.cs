namespace Ostrel.Platform.Scene;

/// <summary>Waits real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
