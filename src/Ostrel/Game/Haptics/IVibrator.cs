namespace Ostrel.Game.Haptics;

/// <summary>The device's vibration motor.</summary>
internal interface IVibrator
{
    void Vibrate(long durationMs, int amplitude);
}
