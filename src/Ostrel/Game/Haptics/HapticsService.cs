/*
 * Turns game events into short vibrations. Each event method picks a Style and calls Fire, which
 * drops the call while the haptics preference is off or the throttle is running, then sends the
 * style's duration and amplitude to the vibrator. The last fire time, the vibrator found and the
 * warning flag are static, so all events share one throttle and ResetStatics clears the three
 * together.
 */
using Ostrel.Game.Settings;
using Ostrel.Platform.App;

namespace Ostrel.Game.Haptics;

/// <summary>
/// Vibration by named style, throttled to one every 0.06 s. The desktop has no vibrator: the
/// vibration is logged and otherwise does nothing, and the throttle still applies.
/// </summary>
public static class HapticsService
{
    public enum Style
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
        Selection = 3,
        Success = 4,
        Warning = 5,
        Error = 6,
    }

    public const float MinIntervalSec = 0.06f;

    private static float _lastFireTime;
    private static IVibrator? _vibrator;
    private static bool _vibratorWarned;

    public static (int DurationMs, int Amplitude) StyleVibe(Style style) => style switch
    {
        Style.Light => (10, 90),
        Style.Medium => (18, 160),
        Style.Heavy => (32, 255),
        Style.Selection => (8, 40),
        Style.Success => (28, 140),
        Style.Warning => (24, 120),
        Style.Error => (52, 255),
        _ => (14, 128),
    };

    public static void Fire(Style style)
    {
        if (!MotionPrefs.Haptics) return;
        var now = Time.UnscaledTime;
        // A dropped call leaves the stamp alone: after a vibration at 10.00, a call at 10.05 is
        // dropped and one at 10.07 passes.
        if (now - _lastFireTime < MinIntervalSec) return;
        _lastFireTime = now;
        try
        {
            if (_vibrator is null)
            {
                // A null result is not kept, so the next call that passes the throttle asks again;
                // only the warning is limited to once.
                _vibrator = GameServices.Current.Vibrator();
                if (_vibrator is null && !_vibratorWarned)
                {
                    _vibratorWarned = true;
                    Log.Warning("[Haptics] Vibrator service unavailable (VIBRATE permission missing?)");
                }
            }

            if (_vibrator is null) return;
            var (ms, amplitude) = StyleVibe(style);
            _vibrator.Vibrate(ms, amplitude);
        }
        catch (Exception)
        {
            // The vibrator bridge is best effort; a failure must never reach the caller.
        }
    }

    public static void CardPickup() => Fire(Style.Selection);

    public static void CardDrop() => Fire(Style.Light);

    public static void CardDropFailed() => Fire(Style.Warning);

    public static void AttackDeclare() => Fire(Style.Medium);

    public static void Impact() => Fire(Style.Heavy);

    public static void Victory() => Fire(Style.Success);

    public static void Defeat() => Fire(Style.Warning);

    public static void Toggle() => Fire(Style.Selection);

    /// <summary>
    /// An amount of 1 or less is Light, 2 and 3 are Medium, 4 and up are Heavy.
    /// </summary>
    public static void LpDamage(int amount) => Fire(amount < 2 ? Style.Light : amount <= 3 ? Style.Medium : Style.Heavy);

    internal static void ResetStatics()
    {
        _lastFireTime = 0;
        _vibrator = null;
        _vibratorWarned = false;
    }
}
