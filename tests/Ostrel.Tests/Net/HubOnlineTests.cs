/*
 * Boots the whole game hub against a local server and follows what its start does online: sign-in,
 * copying the player id, connecting the socket, the first cloud sync and reading waiting
 * notifications. Boot only sets this going, so each test pumps frames until the wanted state or
 * log line appears and asserts after that. The session vault, the auth slice and the client's
 * session hold the same identity in three places, and the tests check when they must agree and
 * when they must be left apart.
 */
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

public sealed class HubOnlineTests
{
    [Fact]
    public async Task A_fresh_install_makes_its_device_id_signs_in_and_a_second_start_restores_the_session()
    {
        await using var h = await OnlineHubHost.StartAsync();
        var hub = h.Boot();
        // The id is there as soon as Boot returns, before any frame is pumped.
        Assert.Matches("^[0-9a-f]{32}$", hub.Auth.deviceId);
        // The file is awaited along with the sync, because the next line reads it from disk.
        await h.Pump(() => CloudSave.SyncCompleted && File.Exists(h.State.PathOf("AuthState")));
        Assert.Contains("\"deviceId\": \"" + hub.Auth.deviceId + "\"", File.ReadAllText(h.State.PathOf("AuthState")));
        var userId = h.Client.Session!.UserId;
        Assert.Equal(userId, hub.Auth.playerId);
        Assert.Equal("Anonymous", h.Client.Account!.User.DisplayName);
        Assert.True(h.Client.IsConnected);
        Assert.True(SessionVault.TryLoad(out _, out _, out var vaultUser));
        Assert.Equal(userId, vaultUser);
        Assert.True(h.Logged("[CloudSave] No remote save — pushing local."));
        Assert.Contains(h.State.Messages, m => m.StartsWith("[Nakama] Authenticated as " + userId, StringComparison.Ordinal));

        var deviceId = hub.Auth.deviceId;
        h.Restart();
        var again = h.Boot();
        await h.Pump(() => CloudSave.SyncCompleted);
        Assert.Equal((deviceId, userId), (again.Auth.deviceId, h.Client.Session!.UserId));
        Assert.Contains("[Nakama] Session restored for " + userId, h.State.Messages);
        // Ending up with the same user id would also follow from a second device sign-in. The
        // missing log line shows that the stored session was used instead.
        Assert.DoesNotContain(h.State.Messages, m => m.StartsWith("[Nakama] Authenticated as", StringComparison.Ordinal));
        Assert.DoesNotContain(h.State.Messages, m => m.Contains(h.Client.Session.AuthToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_socket_refused_at_boot_still_copies_the_identity_and_runs_the_first_sync()
    {
        await using var h = await OnlineHubHost.StartAsync(o => o.RefuseSockets = true);
        var hub = h.Boot();
        // The sync can complete without a socket, so a refused one must not hold it up.
        await h.Pump(() => CloudSave.SyncCompleted);
        Assert.False(h.Client.IsConnected);
        Assert.Equal(h.Client.Session!.UserId, hub.Auth.playerId);
        Assert.Contains("[OSTREL] Online socket failed to connect at boot — retrying on app resume / when entering Friends or Ranked.", h.State.Warnings);

        // The refusal is lifted on the running server, so the same client can connect on its next
        // try.
        h.Net.Options.RefuseSockets = false;
        hub.EnsureOnlineSocket();
        await h.Pump(() => h.Client.IsConnected);
    }

    [Fact]
    public async Task A_device_account_other_than_the_vaults_sets_the_mismatch_and_leaves_vault_and_slice_alone()
    {
        await using var h = await OnlineHubHost.StartAsync();
        var other = await h.Net.SignedInAsync("device-google-0001", "Gwen");
        // The vault names Gwen's account but its token is unusable. Restoring fails, and the
        // sign-in falls back to this install's device id, which belongs to another account.
        SessionVault.Save("not-a-valid-token", string.Empty, other.Session!.UserId);
        var hub = h.Boot();
        const string skipped = "[CloudSave] Skipping sync — authenticated identity differs from the last-used account.";
        // The skipped sync is part of the wait, so the checks below run after the hub has decided,
        // not while it is still signing in.
        await h.Pump(() => h.Client.Session is not null && h.Client.IsConnected && h.Client.IdentityMismatch && h.State.Warnings.Contains(skipped));
        Assert.Contains("[OSTREL] Authenticated account differs from the last-used one — Google re-sign-in needed (Profile).", h.State.Warnings);
        Assert.True(SessionVault.TryLoad(out var token, out _, out var vaultUser));
        // The vault still names Gwen, so her account is not forgotten because the device signed in
        // to another one.
        Assert.Equal(("not-a-valid-token", other.Session.UserId), (token, vaultUser));
        // The player id from before any sign-in: the session's id was not copied into the slice.
        Assert.Equal("local-1", hub.Auth.playerId);
        Assert.False(CloudSave.SyncCompleted);
    }

    [Fact]
    public async Task The_drain_reads_every_page_offers_live_challenges_and_deletes_expired_ones()
    {
        await using var h = await OnlineHubHost.StartAsync();
        var friend = await h.Net.SignedInAsync("device-friend-0001", "Fay");
        var friendId = friend.Session!.UserId;
        var hub = h.Boot();
        await h.Pump(() => CloudSave.SyncCompleted);
        hub.Social.friends.Add(new Friend { id = friendId, name = "Fay" });
        var me = h.Client.Session!.UserId;
        string Challenge(string match) => $"{{\"fromId\":\"{friendId}\",\"fromName\":\"Fay\",\"matchId\":\"{match}\"}}";
        // These 40 are seeded before the challenges, so a drain that stops at an early page could
        // miss what it is looking for.
        for (var i = 0; i < 40; i++) h.SeedNotification(me, 7, "{}", friendId, DateTime.UtcNow);
        // Five minutes old counts as expired: it must be deleted without being offered.
        h.SeedNotification(me, 100, Challenge("old-match"), friendId, DateTime.UtcNow.AddMinutes(-5));
        h.SeedNotification(me, 100, Challenge("live-match"), friendId, DateTime.UtcNow);

        hub.DrainPendingOnlineNotifications();
        // Looks the instance up on each call, since there may be no dialog until the drain opens
        // one.
        var dialog = () => Ostrel.Game.UI.Overlays.ConfirmDialog.Instance;
        await h.Pump(() => dialog()?.IsOpen == true);
        Assert.Equal("Fay wants to duel you!", dialog()!.BodyLabel!.Text);
        var remaining = await Wait.For(h.Client.ListAllNotifications(100, 4));
        // Deleting may still be going on when the dialog opens, so this polls until neither
        // challenge is left, the live one included.
        await Wait.UntilAsync(async () => (await h.Client.ListAllNotifications(100, 4)).All(n => n.Code != 100));
        // All 40 others remain: the drain deletes challenges, not whatever it reads.
        Assert.Equal(40, (await h.Client.ListAllNotifications(100, 4)).Count);
        Assert.NotEmpty(remaining);
    }
}
