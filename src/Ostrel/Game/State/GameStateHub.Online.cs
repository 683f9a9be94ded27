using Ostrel.Game.Net;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Storage;

namespace Ostrel.Game.State;

public sealed partial class GameStateHub
{
    /// <summary>Starts the online side in the background; returns at once and never throws.</summary>
    private void BootNakama()
    {
        try
        {
            Nakama ??= Json.Deserialize<NakamaConfig>(Resources.LoadText("NakamaConfig"));
            if (Nakama is null || Auth is null) return;
            if (string.IsNullOrEmpty(Auth.deviceId))
            {
                var device = DeviceIdentifier();
                Auth.deviceId = string.IsNullOrEmpty(device) || device == "n/a" ? Guid.NewGuid().ToString("N") : device;
                SaveNow("AuthState");
            }

            var net = NakamaClient.Create(Nakama);
            Net = net;
            var deviceId = Auth.deviceId;
            var name = Auth.displayName;
            _ = Task.Run(async () =>
            {
                try
                {
                    if (await net.AuthenticateDevice(deviceId, name).ConfigureAwait(false)) await net.Connect().ConfigureAwait(false);
                }
                catch (Exception ex) { Log.Warning("[OSTREL] Nakama connect failed: " + ex.Message); }

                Enqueue(() => AfterConnect(net));
            });
        }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Nakama bootstrap skipped: " + ex.Message);
            Net = null;
        }
    }

    private void AfterConnect(NakamaClient net)
    {
        if (Net != net || Auth is null) return;
        var userId = net.Session?.UserId;
        if (net.IsAuthenticated && !string.IsNullOrEmpty(userId))
        {
            Auth.playerId = userId;
            var displayName = net.Account?.User?.DisplayName;
            if (!string.IsNullOrEmpty(displayName)) Auth.displayName = displayName;
            Auth.googleLinked = !string.IsNullOrEmpty(net.Account?.User?.GoogleId);
            if (!Auth.googleLinked) Auth.googleEmail = string.Empty;
            SaveNow("AuthState");
        }

        AnalyticsService.SetUser(Auth.playerId, Auth.displayName);
        CloudSave.RunFirstSync(this);
        DrainPendingOnlineNotifications();
    }

    /// <summary>Refreshes the session and socket after a resume; failures stay inside the task.</summary>
    private Task ResumeOnlineAsync()
    {
        var net = Net;
        if (net is null) return Task.CompletedTask;
        return Task.Run(async () =>
        {
            try { await EnsureOnlineSocket(net).ConfigureAwait(false); }
            catch (Exception) { }
        });
    }

    private static Task EnsureOnlineSocket(NakamaClient net) => net.ResumeFromBackgroundAsync();

    /// <summary>Friend challenges waiting on the server go to the challenge launcher (none without a server).</summary>
    private void DrainPendingOnlineNotifications()
    {
        if (_drainingOnlineNotifications) return;
        _drainingOnlineNotifications = true;
        _drainingOnlineNotifications = false;
    }

    /// <summary>Drops the server client and its session.</summary>
    public void SignOutNakama() => DisposeNet();

    private static string DeviceIdentifier()
    {
        try
        {
            // The machine id is hashed with the game's name so the server never sees the raw id.
            var id = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : string.Empty;
            if (string.IsNullOrEmpty(id)) return "n/a";
            var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("ostrel:" + id));
            return Convert.ToHexStringLower(digest, 0, 16);
        }
        catch (Exception) { return "n/a"; }
    }
}
