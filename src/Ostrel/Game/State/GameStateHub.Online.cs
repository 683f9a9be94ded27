using System.Globalization;
using Nakama;
using Ostrel.Game.Support;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Storage;

namespace Ostrel.Game.State;

/// <summary>
/// The hub's online side: sign-in at start-up, the socket, the server identity copied into the
/// auth slice, friend challenges handed to the launcher. Nothing here shows anything; a failure
/// leaves the game offline with a warning.
/// </summary>
public sealed partial class GameStateHub
{
    /// <summary>Stored notifications read per page, and the most pages one drain reads.</summary>
    private const int NotificationPageSize = 32;
    private const int NotificationMaxPages = 8;

    private void BootNakama()
    {
        Nakama ??= LoadNakamaConfig();
        if (Nakama is null || Auth is null) return;
        if (string.IsNullOrEmpty(Auth.deviceId))
        {
            var device = DeviceInfo.UniqueIdentifier;
            Auth.deviceId = string.IsNullOrEmpty(device) || device == "n/a" ? Guid.NewGuid().ToString("N") : device;
            SaveNow("AuthState");
        }

        try
        {
            Net = NakamaClient.Create(Nakama);
            if (Net is null) return;
            Net.OnConnected += OnNakamaConnected;
            Net.OnNotification += OnNakamaNotification;
            _ = BootAuthAsync();
        }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Nakama bootstrap skipped: " + ex.Message);
            Net = null;
        }
    }

    /// <summary>Goes online with the given settings when the run started offline (the window smoke's loopback server).</summary>
    public void BootOnline(NakamaConfig config)
    {
        if (Net is not null) return;
        Nakama = config;
        BootNakama();
    }

    /// <summary>Drops the server client again, as a quit would.</summary>
    public void GoOffline() => DisposeNet();

    private static NakamaConfig? LoadNakamaConfig()
    {
        var text = Resources.LoadText("NakamaConfig");
        return string.IsNullOrEmpty(text) ? null : Json.Deserialize<NakamaConfig>(text);
    }

    private async Task BootAuthAsync()
    {
        var net = Net;
        var auth = Auth;
        if (net is null || auth is null) return;
        try
        {
            string? expectedUser = null;
            var restored = false;
            if (SessionVault.TryLoad(out var authToken, out var refreshToken, out var vaultUser))
            {
                expectedUser = vaultUser;
                restored = await net.TryRestoreSession(authToken, refreshToken).ConfigureAwait(false);
            }

            if (!restored)
            {
                var name = string.IsNullOrEmpty(auth.displayName) ? "Player" : auth.displayName;
                if (!await net.AuthenticateDevice(auth.deviceId, name).ConfigureAwait(false)) return;
                if (!string.IsNullOrEmpty(expectedUser) && net.Session is { } s && s.UserId != expectedUser)
                {
                    net.IdentityMismatch = true;
                    Log.Warning("[OSTREL] Authenticated account differs from the last-used one — Google re-sign-in needed (Profile).");
                }
            }

            if (net.Session is not { } session) return;
            if (!net.IdentityMismatch) SessionVault.Save(session.AuthToken, session.RefreshToken, session.UserId);

            try
            {
                if (await net.Connect().ConfigureAwait(false)) DrainPendingOnlineNotifications();
                else Log.Warning("[OSTREL] Online socket failed to connect at boot — retrying on app resume / when entering Friends or Ranked.");
            }
            catch (Exception ex)
            {
                Log.Warning("[OSTREL] Online socket connect failed: " + ex.Message);
            }

            Enqueue(() => IdentityAndFirstSync(net));
        }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Online sign-in failed: " + ex.Message);
        }
    }

    /// <summary>Socket thread: the identity copy and the first sync go to the main thread.</summary>
    private void OnNakamaConnected()
    {
        var net = Net;
        if (net is not null) Enqueue(() => IdentityAndFirstSync(net));
    }

    private void IdentityAndFirstSync(NakamaClient net)
    {
        if (!ReferenceEquals(Net, net)) return;
        SurfaceIdentityIntoAuthState();
        CloudSave.SyncOnConnect(this, net);
    }

    private void SurfaceIdentityIntoAuthState()
    {
        var net = Net;
        if (net?.Session is not { } session || Auth is null || net.IdentityMismatch) return;
        if (!string.IsNullOrEmpty(session.UserId)) Auth.playerId = session.UserId;
        var user = net.Account?.User;
        if (user?.DisplayName is { } displayName) Auth.displayName = displayName;
        Auth.googleLinked = !string.IsNullOrEmpty(user?.GoogleId);
        if (!Auth.googleLinked) Auth.googleEmail = string.Empty;
        SaveNow("AuthState");
        AnalyticsService.SetUser(Auth.playerId, Auth.displayName);
    }

    /// <summary>Socket thread: friend challenges and friend-list news go on, through the main-thread queue.</summary>
    private void OnNakamaNotification(IApiNotification? notification)
    {
        if (notification is null) return;
        if (notification.Code == OnlineMatchLauncher.ChallengeNotifCode) Enqueue(() => OnlineMatchLauncher.HandleIncomingChallenge(notification));
        else if (notification.Code == OnlineMatchLauncher.FriendNotifCode) Enqueue(() => OnlineMatchLauncher.HandleFriendsChanged(this));
    }

    /// <summary>Reconnects the socket in the background when signed in and not connected.</summary>
    public void EnsureOnlineSocket()
    {
        var net = Net;
        if (net is { IsAuthenticated: true, IsConnected: false }) _ = EnsureOnlineSocketAsync(net);
    }

    private static async Task EnsureOnlineSocketAsync(NakamaClient net)
    {
        try
        {
            if (await net.Connect().ConfigureAwait(false)) Instance?.DrainPendingOnlineNotifications();
            else Log.Warning("[OSTREL] Online socket reconnect failed — challenges/matchmaking won't reach this client yet.");
        }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Online socket reconnect threw: " + ex.Message);
        }
    }

    /// <summary>A drain of the stored notifications is running.</summary>
    internal bool DrainingOnlineNotifications => Volatile.Read(ref _drainingOnlineNotifications);

    /// <summary>Hands the challenges stored on the server while the app was away to the launcher.</summary>
    public void DrainPendingOnlineNotifications()
    {
        if (_drainingOnlineNotifications) return;
        var net = Net;
        if (net is { IsAuthenticated: true }) _ = DrainPendingOnlineNotificationsAsync(net);
    }

    private async Task DrainPendingOnlineNotificationsAsync(NakamaClient net)
    {
        _drainingOnlineNotifications = true;
        try
        {
            var listed = await net.ListAllNotifications(NotificationPageSize, NotificationMaxPages).ConfigureAwait(false);
            var expired = new List<string>();
            var now = WallClock.UtcNow;
            foreach (var n in listed)
            {
                if (n is null || n.Code != OnlineMatchLauncher.ChallengeNotifCode) continue;
                // A challenge older than its match's wait can no longer be joined: it is removed, not offered.
                if (IsExpiredChallenge(n, now))
                {
                    if (!string.IsNullOrEmpty(n.Id)) expired.Add(n.Id);
                    continue;
                }

                Enqueue(() => OnlineMatchLauncher.HandleIncomingChallenge(n));
            }

            if (expired.Count > 0) await net.DeleteNotifications(expired).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Notification drain failed: " + ex.Message);
        }
        finally
        {
            _drainingOnlineNotifications = false;
        }
    }

    internal static bool IsExpiredChallenge(IApiNotification n, DateTime utcNow) =>
        DateTimeOffset.TryParse(n.CreateTime, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var created)
        && utcNow - created.UtcDateTime > TimeSpan.FromMilliseconds(OnlineMatchLauncher.ChallengeTimeoutMs);

    private async Task ResumeOnlineAsync()
    {
        var net = Net;
        if (net is null) return;
        try { await net.ResumeFromBackgroundAsync().ConfigureAwait(false); }
        catch (Exception ex) { Log.Warning("[OSTREL] Online resume failed: " + ex.Message); }

        EnsureOnlineSocket();
        DrainPendingOnlineNotifications();
    }

    /// <summary>Drops the server client; the session vault and the auth slice stay.</summary>
    public void SignOutNakama() => DisposeNet();
}
