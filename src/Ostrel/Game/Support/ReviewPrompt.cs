/*
 * Holds back the store review request until a chain of checks passes. MaybeRequest tests the
 * session error flag, lifetime cap, cooldown, wins and time since first login in that order, and
 * logs the first that blocks; when none does, it updates the progression and saves it. The
 * counters live in that progression, while the error flag is static and lasts until ResetStatics
 * or the end of the process.
 */
using System.Globalization;
using Ostrel.Game.State;
using Ostrel.Platform.App;

namespace Ostrel.Game.Support;

/// <summary>Decides when the app may ask for a store review; the request is recorded and logged.</summary>
public static class ReviewPrompt
{
    /// <summary>
    /// 90 days of 86400 seconds.
    /// </summary>
    public const long CooldownSeconds = 7776000;
    public const long FirstSessionWindowSeconds = 86400;
    public const int MinTotalWinsToAsk = 3;
    public const int MaxLifetimePrompts = 3;

    private static bool _errorThisSession;

    public static void MaybeRequest(GameStateHub? hub, string reason)
    {
        var p = hub?.Progression;
        if (hub is null || p is null) return;
        var now = WallClock.UnixNow;
        if (_errorThisSession)
        {
            Log.Info("[ReviewPrompt] Skip (" + reason + "): error this session.");
            return;
        }

        if (p.reviewPromptsShown >= MaxLifetimePrompts)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[ReviewPrompt] Skip ({0}): lifetime cap reached ({1}).", reason, p.reviewPromptsShown));
            return;
        }

        // Zero means no cooldown has been set. At exactly the stored second the request is allowed
        // again.
        if (p.reviewPromptDoNotAskUntil > 0 && now < p.reviewPromptDoNotAskUntil)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[ReviewPrompt] Skip ({0}): cooldown until {1}.", reason, p.reviewPromptDoNotAskUntil));
            return;
        }

        if (p.totalWins < MinTotalWinsToAsk)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[ReviewPrompt] Skip ({0}): only {1} wins (<{2}).", reason, p.totalWins, MinTotalWinsToAsk));
            return;
        }

        // A first login of 0 counts as unrecorded and blocks; without that test it would pass as a
        // very old login. A login at 1000 blocks until 87400.
        if (p.firstLoginUnix == 0 || now - p.firstLoginUnix < FirstSessionWindowSeconds)
        {
            Log.Info("[ReviewPrompt] Skip (" + reason + "): first-session window.");
            return;
        }

        p.lastReviewPromptUnix = now;
        p.reviewPromptsShown += 1;
        // A second call straight after this one stops at the cooldown test.
        p.reviewPromptDoNotAskUntil = now + CooldownSeconds;
        hub.SaveNow("ProgressionState");
        hub.FlushSave();
        Log.Info("[ReviewPrompt] PLATFORM REVIEW PROMPT REQUESTED (" + reason + "). " +
                 string.Format(CultureInfo.InvariantCulture, "Shown total: {0}/{1}. ", p.reviewPromptsShown, MaxLifetimePrompts) +
                 string.Format(CultureInfo.InvariantCulture, "Next eligible at unix {0}.", p.reviewPromptDoNotAskUntil));
    }

    public static void RecordPlayerDeclined(GameStateHub? hub)
    {
        var p = hub?.Progression;
        if (hub is null || p is null) return;
        var now = WallClock.UnixNow;
        p.lastReviewPromptUnix = now;
        // The shown count is left alone, so declining delays the next request without using up one
        // of the lifetime prompts.
        p.reviewPromptDoNotAskUntil = now + CooldownSeconds;
        hub.SaveNow("ProgressionState");
        hub.FlushSave();
    }

    public static void NoteError() => _errorThisSession = true;

    internal static void ResetStatics() => _errorThisSession = false;
}
