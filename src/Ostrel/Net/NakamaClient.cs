/*
 * Holds one Nakama HTTP client, the current session, its account and the current realtime socket,
 * and turns server failures into return values plus an OnError message. Sign-in or restore fills
 * Session and then Account; Connect needs that session and fills Socket, whose callbacks are
 * passed on as this class's events. Suspending closes the socket and resuming renews the session
 * if needed, then reconnects. The shared instance is built under one lock, and connection attempts
 * are merged under another.
 */
using System.Globalization;
using Nakama;
using Ostrel.Platform.App;

namespace Ostrel.Net;

/// <summary>
/// The game's one gateway to its server, built on the server's client library: sign-in, the
/// session, the account and the realtime socket, with events for the socket's life and for
/// notifications. Nothing here throws to a caller except construction, when the settings fail
/// the release check. Sessions and sockets are never logged: their text carries tokens.
/// </summary>
public sealed partial class NakamaClient : IDisposable
{
    /// <summary>The value of the "client" session variable sent at device sign-in.</summary>
    public static readonly string ClientTag =
        Environment.GetEnvironmentVariable("OSTREL_CLIENT_TAG") is { Length: > 0 } tag ? tag : "ostrel-desktop";

    /// <summary>A session counts as expiring this long before its auth token runs out.</summary>
    private static readonly TimeSpan ExpiringWithin = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Guards the building of the shared client. C# locks are re-entrant, so CreateAndAuth can call
    /// Create while already holding it.
    /// </summary>
    private static readonly object CreateGate = new();
    private static NakamaClient? _instance;

    /// <summary>
    /// Guards _connectInFlight alone; the connecting itself runs outside it.
    /// </summary>
    private readonly object _connectGate = new();
    /// <summary>
    /// Non-null only while an attempt is running; later callers of Connect are handed this same
    /// task.
    /// </summary>
    private Task<bool>? _connectInFlight;
    /// <summary>
    /// Set before the client closes its own socket, so that the Closed handler does not report a
    /// lost connection; the next connection attempt resets it. Volatile because socket callbacks
    /// can run on other threads.
    /// </summary>
    private volatile bool _deliberateClose;
    /// <summary>
    /// Carries from suspend to resume whether there was a socket to bring back.
    /// </summary>
    private bool _hadSocketOnSuspend;

    public enum LinkOutcome
    {
        Ok = 0,
        Conflict = 1,
        Failed = 2,
    }

    /// <summary>
    /// The release check runs before the HTTP client is built, so bad settings leave no half-made
    /// client. The connection uses the config's scheme and resolved host, and the time-out is cut
    /// to whole seconds: 7500 ms becomes 7.
    /// </summary>
    public NakamaClient(NakamaConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        config.AssertReleaseSafe();
        Client = new Client(config.scheme, config.ResolvedHost, config.port, config.serverKey, HttpRequestAdapter.WithGzip(), autoRefreshSession: true)
        {
            Timeout = config.TimeoutSeconds,
        };
    }

    /// <summary>
    /// Null before the first Create and again once the shared client is disposed. It is read
    /// without the lock, hence the volatile read.
    /// </summary>
    public static NakamaClient? Instance => Volatile.Read(ref _instance);

    public NakamaConfig Config { get; }

    public IClient Client { get; }

    public ISession? Session { get; private set; }

    public ISocket? Socket { get; private set; }

    public IApiAccount? Account { get; private set; }

    /// <summary>The account signed in at start-up is not the one of the saved session; the vault is then left alone.</summary>
    public bool IdentityMismatch { get; set; }

    /// <summary>
    /// A local check of the token's expiry against the clock, with no request sent. A token with
    /// two minutes left still counts here, although Expiring already returns true for it.
    /// </summary>
    public bool IsAuthenticated => Session is { } s && !s.HasExpired(DateTime.UtcNow);

    public bool IsConnected => Socket is { IsConnected: true };

    public event Action<string>? OnLog;

    public event Action? OnConnected;

    public event Action<string>? OnError;

    /// <summary>
    /// Raised only when the current socket closes without the client having asked for it; suspend
    /// and dispose stay silent.
    /// </summary>
    public event Action? OnSocketClosed;

    public event Action<IApiNotification>? OnNotification;

    /// <summary>The shared client: built on the first call, returned unchanged by later ones.</summary>
    public static NakamaClient Create(NakamaConfig config)
    {
        lock (CreateGate)
        {
            _instance ??= new NakamaClient(config);
            return _instance;
        }
    }

    /// <summary>
    /// Sign-in is started but not awaited, so the returned client may not be signed in yet; watch
    /// IsAuthenticated or the events. When the shared client already exists, the device id and name
    /// passed here are ignored.
    /// </summary>
    public static NakamaClient CreateAndAuth(NakamaConfig config, string deviceId, string displayName)
    {
        bool built;
        NakamaClient client;
        lock (CreateGate)
        {
            // Tested under the same lock as the build; otherwise two first callers could both see
            // null and both start a sign-in.
            built = _instance is null;
            client = Create(config);
        }

        if (built) _ = client.AuthenticateDevice(deviceId, displayName);
        return client;
    }

    /// <summary>
    /// Bypasses the shared instance, so each call gives a separate client that the caller must
    /// dispose. Sign-in runs in the background here too.
    /// </summary>
    public static NakamaClient CreateUnmanaged(NakamaConfig config, string deviceId, string displayName)
    {
        var client = new NakamaClient(config);
        _ = client.AuthenticateDevice(deviceId, displayName);
        return client;
    }

    public static NakamaClient CreateUnmanagedNoAuth(NakamaConfig config) => new(config);

    private void Info(string message)
    {
        Log.Info("[Nakama] " + message);
        OnLog?.Invoke(message);
    }

    private void Error(string message)
    {
        Log.Warning("[Nakama] " + message);
        OnError?.Invoke(message);
    }

    /// <summary>
    /// With the five-minute margin, a token that has four minutes left is expiring and one that has
    /// six is not.
    /// </summary>
    private static bool Expiring(ISession s) => s.HasExpired(DateTime.UtcNow + ExpiringWithin);

    /// <summary>
    /// Sign-in sends no user name: the server keeps user names unique, so two new players with
    /// one name would collide. The display name goes through the account update instead.
    /// </summary>
    private async Task NameAccountAsync(ISession session, string? displayName)
    {
        Account = await Client.GetAccountAsync(session).ConfigureAwait(false);
        // Only an empty display name is filled in, so a name the player already has on the server
        // survives later sign-ins.
        if (string.IsNullOrEmpty(displayName) || !string.IsNullOrEmpty(Account.User?.DisplayName)) return;
        await Client.UpdateAccountAsync(session, null, displayName).ConfigureAwait(false);
        // Read again because the copy fetched above still has the empty name.
        Account = await Client.GetAccountAsync(session).ConfigureAwait(false);
    }

    public async Task<bool> AuthenticateDevice(string deviceId, string displayName)
    {
        try
        {
            var vars = new Dictionary<string, string> { ["client"] = ClientTag };
            // The null leaves the user name to the server, and true creates an account when the
            // device id is unknown.
            var session = await Client.AuthenticateDeviceAsync(deviceId, null, true, vars).ConfigureAwait(false);
            Session = session;
            await NameAccountAsync(session, displayName).ConfigureAwait(false);
            Info("Authenticated as " + session.UserId + " (" + Account?.User?.DisplayName + ")");
            return true;
        }
        catch (Exception ex)
        {
            Error("AuthenticateDevice failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// A token with enough life left is used as it is; an expiring one is exchanged first, which
    /// needs a refresh token. The account request that follows also shows whether the server
    /// accepts the session.
    /// </summary>
    public async Task<bool> TryRestoreSession(string? authToken, string? refreshToken)
    {
        if (string.IsNullOrEmpty(authToken)) return false;
        try
        {
            var session = Nakama.Session.Restore(authToken, refreshToken);
            if (session is null) return false;
            if (Expiring(session))
            {
                if (string.IsNullOrEmpty(refreshToken)) return false;
                session = await Client.SessionRefreshAsync(session).ConfigureAwait(false);
            }

            Session = session;
            Account = await Client.GetAccountAsync(session).ConfigureAwait(false);
            Info("Session restored for " + session.UserId);
            return true;
        }
        catch (Exception ex)
        {
            Error("Session restore failed: " + ex.Message);
            return false;
        }
    }

    public async Task<bool> AuthenticateGoogle(string idToken, string displayName)
    {
        try
        {
            var session = await Client.AuthenticateGoogleAsync(idToken, null, true, null).ConfigureAwait(false);
            Session = session;
            await NameAccountAsync(session, displayName).ConfigureAwait(false);
            Info("Google-authenticated as " + session.UserId);
            return true;
        }
        catch (Exception ex)
        {
            Error("AuthenticateGoogle failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Adds the Google identity to the account already signed in; the session stays the same.
    /// Status 409, or an error text containing "in use", becomes Conflict, so a caller can tell a
    /// taken identity from an ordinary failure.
    /// </summary>
    public async Task<(LinkOutcome Outcome, string? Message)> LinkGoogle(string idToken)
    {
        if (!IsAuthenticated) return (LinkOutcome.Failed, "Not signed in.");
        try
        {
            var session = Session!;
            await Client.LinkGoogleAsync(session, idToken).ConfigureAwait(false);
            Account = await Client.GetAccountAsync(session).ConfigureAwait(false);
            Info("Google identity linked.");
            return (LinkOutcome.Ok, null);
        }
        catch (ApiResponseException ex) when (ex.StatusCode == 409 || ex.Message.Contains("in use", StringComparison.OrdinalIgnoreCase))
        {
            Error("LinkGoogle " + "conflict" + ": " + ex.Message);
            return (LinkOutcome.Conflict, ex.Message);
        }
        catch (Exception ex)
        {
            Error("LinkGoogle failed: " + ex.Message);
            return (LinkOutcome.Failed, ex.Message);
        }
    }

    /// <summary>
    /// On failure the result is null, but Account keeps its last known value.
    /// </summary>
    public async Task<IApiAccount?> RefreshAccount()
    {
        if (!IsAuthenticated) return null;
        try
        {
            Account = await Client.GetAccountAsync(Session!).ConfigureAwait(false);
            return Account;
        }
        catch (Exception ex)
        {
            Error("RefreshAccount failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Local state is cleared only after the server has confirmed, so a failed request leaves the
    /// player signed in.
    /// </summary>
    public async Task<bool> DeleteAccount()
    {
        if (!IsAuthenticated) return false;
        try
        {
            await Client.DeleteAccountAsync(Session!).ConfigureAwait(false);
            Info("Account deleted server-side.");
            Session = null;
            Account = null;
            IdentityMismatch = false;
            return true;
        }
        catch (Exception ex)
        {
            Error("DeleteAccount failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>True once the socket is connected; concurrent callers share one attempt.</summary>
    public Task<bool> Connect()
    {
        if (Socket is { IsConnected: true }) return Task.FromResult(true);
        TaskCompletionSource<bool> attempt;
        lock (_connectGate)
        {
            if (_connectInFlight is { } running) return running;
            // Continuations run asynchronously so that waiting callers do not execute inside
            // RunAttempt's SetResult call.
            attempt = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            _connectInFlight = attempt.Task;
        }

        // Started outside the lock because ConnectInternal runs synchronously up to its first
        // await and can call event handlers on the way.
        _ = RunAttempt(attempt);
        return attempt.Task;
    }

    private async Task RunAttempt(TaskCompletionSource<bool> attempt)
    {
        var ok = await ConnectInternal().ConfigureAwait(false);
        lock (_connectGate)
        {
            // Cleared before the result is published: a caller that wakes to false and calls
            // Connect again then starts a new attempt instead of receiving the finished one.
            if (_connectInFlight == attempt.Task) _connectInFlight = null;
        }

        attempt.SetResult(ok);
    }

    private async Task<bool> ConnectInternal()
    {
        try
        {
            var socket = Nakama.Socket.From(Client);
            // Stored before connecting, so the Closed handler's reference check already recognises
            // this socket.
            Socket = socket;
            _deliberateClose = false;
            socket.Connected += () =>
            {
                Info("Socket connected");
                OnConnected?.Invoke();
            };
            socket.Closed += reason =>
            {
                Info("Socket closed: " + reason);
                // A socket that has since been replaced or dropped speaks no more for the client.
                if (!_deliberateClose && ReferenceEquals(Socket, socket)) OnSocketClosed?.Invoke();
            };
            socket.ReceivedError += e => Error("Socket error: " + e.Message);
            socket.ReceivedNotification += n =>
            {
                Info(string.Format(CultureInfo.InvariantCulture, "Notification received (code {0})", n.Code));
                OnNotification?.Invoke(n);
            };
            // The throw is caught below, so a missing session reaches the caller as false and an
            // OnError message.
            var session = Session ?? throw new InvalidOperationException("Not signed in.");
            // Appears online to other users, allows 30 seconds to connect and gives English as the
            // language tag.
            await socket.ConnectAsync(session, true, 30, "en").ConfigureAwait(false);
            return true;
        }
        catch (Exception ex)
        {
            Error("Socket connect failed: " + ex.Message);
            return false;
        }
    }

    public async Task SuspendForBackgroundAsync()
    {
        var socket = Socket;
        if (socket is null) return;
        _hadSocketOnSuspend = true;
        // Must come before CloseAsync, since the Closed event can fire while the close is still
        // being awaited.
        _deliberateClose = true;
        try { await socket.CloseAsync().ConfigureAwait(false); }
        catch (Exception ex) { Error("Socket close on suspend failed: " + ex.Message); }

        Socket = null;
    }

    /// <summary>
    /// True means the session is usable and any socket dropped at suspend is connected again. False
    /// without a session, when it cannot be renewed, or when reconnecting fails.
    /// </summary>
    public async Task<bool> ResumeFromBackgroundAsync()
    {
        var session = Session;
        if (session is null) return false;
        if (Expiring(session))
        {
            // Without a live refresh token no renewal is possible, and the caller has to sign in
            // again.
            if (string.IsNullOrEmpty(session.RefreshToken) || session.HasRefreshExpired(DateTime.UtcNow)) return false;
            try
            {
                var renewed = await Client.SessionRefreshAsync(session).ConfigureAwait(false);
                Session = renewed;
                // Stores the renewed tokens so that the saved session matches the one now in use.
                if (!IdentityMismatch) SessionVault.Save(renewed.AuthToken, renewed.RefreshToken, renewed.UserId);
                Info("Session refreshed on resume.");
            }
            catch (Exception ex)
            {
                Error("Session refresh on resume failed: " + ex.Message);
                return false;
            }
        }

        // Nothing was open at suspend, so a usable session is enough and no socket is opened.
        if (!_hadSocketOnSuspend) return true;
        _hadSocketOnSuspend = false;
        return await Connect().ConfigureAwait(false);
    }

    public void Dispose()
    {
        _deliberateClose = true;
        var socket = Socket;
        if (socket is not null)
        {
            // Blocks for at most half a second so that quitting cannot hang on the network.
            try { socket.CloseAsync().Wait(500); }
            catch (Exception)
            {
                // Quitting: a socket that will not close in time is dropped.
            }
        }

        Socket = null;
        Session = null;
        Account = null;
        // Empties the shared slot only if it holds this very client. Disposing an unmanaged client
        // leaves the shared one in place, while disposing the shared one lets Create build a new
        // one.
        Interlocked.CompareExchange(ref _instance, null, this);
    }
}
