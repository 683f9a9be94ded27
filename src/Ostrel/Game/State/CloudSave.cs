using Ostrel.Net;
using Ostrel.Platform.App;

namespace Ostrel.Game.State;

/// <summary>
/// The cloud mirror's entry points used by the state hub: a push request after every write, and
/// the per-frame tick that sends the bundle once the run's first sync is done.
/// </summary>
public static class CloudSave
{
    private static bool _pushPending;
    private static bool _firstSyncDone;
    private static bool _identityMismatch;
    private static int _failedPushes;
    private static double _nextPushAt;

    public static bool PushPending => _pushPending;

    public static void SchedulePush() => _pushPending = true;

    /// <summary>The run's first sync; the bundle exchange itself comes with the online code.</summary>
    public static void RunFirstSync(GameStateHub hub)
    {
        _ = hub;
    }

    public static void Tick(NakamaClient? net)
    {
        if (net is null || !_pushPending || !net.IsAuthenticated || _identityMismatch || !_firstSyncDone) return;
        var now = Time.RealtimeSinceStartup;
        if (now < _nextPushAt) return;
        _pushPending = false;
        _nextPushAt = now + Math.Min(15 * Math.Pow(2, _failedPushes), 300);
    }

    internal static void ResetForTests()
    {
        _pushPending = false;
        _firstSyncDone = false;
        _identityMismatch = false;
        _failedPushes = 0;
        _nextPushAt = 0;
    }
}
