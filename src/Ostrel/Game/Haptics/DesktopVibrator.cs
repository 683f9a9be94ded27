using System.Globalization;
using Ostrel.Platform.App;

namespace Ostrel.Game.Haptics;

/// <summary>The desktop stand-in: a log line instead of a buzz.</summary>
internal sealed class DesktopVibrator : IVibrator
{
    public void Vibrate(long durationMs, int amplitude) =>
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Haptics] vibrate {0} ms at amplitude {1} (no vibrator on desktop)", durationMs, amplitude));
}
