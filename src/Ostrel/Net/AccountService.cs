/*
 * Runs Google linking, account switching and deletion through NakamaClient, then copies the result
 * into the local auth state and SessionVault. Each operation passes TryBegin, which either refuses
 * or sets Busy, and releases Busy in a finally block, so early returns and exceptions free it too.
 * Expected failures come back as a Result. The awaits use ConfigureAwait(false) and may resume on
 * another thread, so work on GameStateHub is handed to OnMain. SwitchAsync and
 * SignInAndSwitchAsync share SwitchCore and differ in where the ID token comes from.
 */
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Platform.App;

namespace Ostrel.Net;

/// <summary>
/// The account operations the menus start: link Google to this account, switch to a Google
/// identity's account, sign in with Google and switch, delete the account. One at a time across
/// the app; each keeps the auth slice and the session vault in step with the server client.
/// </summary>
public static class AccountService
{
    /// <summary>How long the browser part of a sign-in may take.</summary>
    public const float SignInWaitSeconds = 240f;

    public enum Outcome
    {
        Ok = 0,
        Conflict = 1,
        Failed = 2,
    }

    /// <summary>The outcome of one operation; <c>PendingIdToken</c> only on a conflict, for a switch without a second sign-in.</summary>
    public readonly record struct Result(Outcome Outcome, string? Message, string? Email, string? PendingIdToken);

    public static bool Busy { get; private set; }

    public static async Task<Result> LinkGoogleAsync()
    {
        // Returns outside the try block on purpose: a refused call must not run the finally and
        // clear the Busy flag of the operation still running.
        if (!TryBegin(out var net, out var fail)) return fail;
        try
        {
            var google = await GoogleOAuth.SignInAsync(net.Config, SignInWaitSeconds).ConfigureAwait(false);
            if (!google.Ok) return Fail(google.Error ?? "Google sign-in failed.");
            var (outcome, message) = await net.LinkGoogle(google.IdToken!).ConfigureAwait(false);
            switch (outcome)
            {
                // Changes nothing locally and hands back the token, which the caller can pass to
                // SwitchAsync to move to the other account.
                case NakamaClient.LinkOutcome.Conflict:
                    return new Result(Outcome.Conflict, message, google.Email, google.IdToken);
                case NakamaClient.LinkOutcome.Failed:
                    return Fail(message ?? "Linking failed.");
            }

            await OnMain(() => CacheLinkState(google.Email, true)).ConfigureAwait(false);
            PersistSession(net);
            return new Result(Outcome.Ok, null, google.Email, null);
        }
        finally { Busy = false; }
    }

    public static async Task<Result> SwitchAsync(string idToken, string? email)
    {
        if (!TryBegin(out var net, out var fail)) return fail;
        try { return await SwitchCore(net, idToken, email).ConfigureAwait(false); }
        finally { Busy = false; }
    }

    public static async Task<Result> SignInAndSwitchAsync()
    {
        if (!TryBegin(out var net, out var fail)) return fail;
        try
        {
            var google = await GoogleOAuth.SignInAsync(net.Config, SignInWaitSeconds).ConfigureAwait(false);
            if (!google.Ok) return Fail(google.Error ?? "Google sign-in failed.");
            return await SwitchCore(net, google.IdToken!, google.Email).ConfigureAwait(false);
        }
        finally { Busy = false; }
    }

    /// <summary>
    /// Deletes on the server first and touches local data only once that succeeded, so a refusal
    /// leaves the session and the auth state as they were. Afterwards it tries to sign in again as
    /// a new guest.
    /// </summary>
    public static async Task<Result> DeleteAccountAsync()
    {
        if (!TryBegin(out var net, out var fail)) return fail;
        try
        {
            if (!net.IsAuthenticated) return Fail("You're offline — connect to the internet to delete your account.");
            if (!await net.DeleteAccount().ConfigureAwait(false)) return Fail("The server refused the deletion. Try again, or contact support.");
            SessionVault.Clear();
            // Null means there is no hub or auth slice to reset. The deletion has already happened
            // by then, so the result is still Ok.
            var fresh = await OnMain<(string DeviceId, string Name)?>(() =>
            {
                var auth = GameStateHub.Instance?.Auth;
                if (auth is null) return null;
                auth.playerId = "local-1";
                auth.googleEmail = string.Empty;
                auth.googleLinked = false;
                // A new device id, 32 hex digits without hyphens, keeps the guest sign-in below
                // from presenting the deleted account's id.
                auth.deviceId = Guid.NewGuid().ToString("N");
                GameStateHub.Instance!.SaveNow("AuthState");
                // The fallback name is used for the sign-in only; the stored display name stays
                // empty.
                return (auth.deviceId, string.IsNullOrEmpty(auth.displayName) ? "Player" : auth.displayName);
            }).ConfigureAwait(false);
            if (fresh is not { } guest) return new Result(Outcome.Ok, null, null, null);

            // A failed guest sign-in does not change the Ok result: playerId then stays "local-1"
            // and the vault stays cleared.
            if (await net.AuthenticateDevice(guest.DeviceId, guest.Name).ConfigureAwait(false) && net.Session is { } session)
            {
                PersistSession(net);
                await OnMain(() =>
                {
                    // The hub is looked up again, since it may have gone away during the network
                    // call.
                    if (GameStateHub.Instance is not { Auth: { } auth } hub) return false;
                    if (!string.IsNullOrEmpty(session.UserId)) auth.playerId = session.UserId;
                    hub.SaveNow("AuthState");
                    return true;
                }).ConfigureAwait(false);
            }

            return new Result(Outcome.Ok, null, null, null);
        }
        finally { Busy = false; }
    }

    private static bool TryBegin(out NakamaClient net, out Result fail)
    {
        // May be null despite its type; callers can use it only when the method returns true,
        // which the check below ensures.
        net = NakamaClient.Instance!;
        fail = default;
        if (Busy)
        {
            fail = Fail("Another sign-in is already running.");
            return false;
        }

        if (net is null)
        {
            fail = Fail("Online services unavailable.");
            return false;
        }

        Busy = true;
        return true;
    }

    /// <summary>
    /// The same text is logged and returned as the message of the result.
    /// </summary>
    private static Result Fail(string why)
    {
        Log.Warning("[AccountService] " + why);
        return new Result(Outcome.Failed, why, null, null);
    }

    /// <summary>
    /// Expects the caller to have set Busy through TryBegin. Local state changes only after the
    /// server has accepted the token, so a rejected sign-in leaves the current account in place.
    /// </summary>
    private static async Task<Result> SwitchCore(NakamaClient net, string idToken, string? email)
    {
        var name = await OnMain(() => GameStateHub.Instance?.Auth?.displayName).ConfigureAwait(false);
        if (!await net.AuthenticateGoogle(idToken, name ?? string.Empty).ConfigureAwait(false)) return Fail("Google sign-in was rejected by the server.");
        net.IdentityMismatch = false;
        await OnMain(() => CacheLinkState(email, true)).ConfigureAwait(false);
        PersistSession(net);
        await OnMain(() =>
        {
            if (GameStateHub.Instance is not { } hub) return false;
            if (hub.Auth is { } auth)
            {
                // Empty values from the server are ignored, so the stored id and name survive an
                // incomplete answer.
                if (net.Session is { } s && !string.IsNullOrEmpty(s.UserId)) auth.playerId = s.UserId;
                if (net.Account?.User?.DisplayName is { Length: > 0 } displayName) auth.displayName = displayName;
                hub.SaveNow("AuthState");
                AnalyticsService.SetUser(auth.playerId, auth.displayName);
            }

            // Comes after the new player id is stored and saved, and runs even when the hub has no
            // auth slice.
            CloudSave.ResyncForAccountSwitch(hub, net);
            return true;
        }).ConfigureAwait(false);
        return new Result(Outcome.Ok, null, email, null);
    }

    private static bool CacheLinkState(string? email, bool linked)
    {
        if (GameStateHub.Instance is not { Auth: { } auth } hub) return false;
        auth.googleLinked = linked;
        // A missing address leaves the stored one as it is.
        if (!string.IsNullOrEmpty(email)) auth.googleEmail = email;
        hub.SaveNow("AuthState");
        return true;
    }

    private static void PersistSession(NakamaClient net)
    {
        // Without a session the vault keeps what it already holds.
        if (net.Session is { } s) SessionVault.Save(s.AuthToken, s.RefreshToken, s.UserId);
    }

    /// <summary>Slice changes go through the hub's main-thread queue; without a hub there is nothing to change.</summary>
    private static Task<T?> OnMain<T>(Func<T?> step) =>
        GameStateHub.Instance is { } hub ? hub.RunOnMain(step) : Task.FromResult<T?>(default);

    internal static void ResetStatics() => Busy = false;
}
