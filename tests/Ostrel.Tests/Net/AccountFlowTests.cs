/*
 * Drives AccountService through a missing client, linking, a conflict, switching and deletion,
 * with a fake Google and a test server host. Tests that need a server get both from OnlineAsync,
 * which returns after the first cloud sync, so a session already exists. Longer operations go
 * through h.Run, and state that settles later is awaited with h.Pump. Results are checked in
 * several places: the returned outcome, the hub's Auth and Economy state, the session vault, and
 * the server's own database.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

public sealed class AccountFlowTests
{
    /// <summary>
    /// Google has to start first, because its ConfigJson is part of the configuration the server
    /// starts with. Links are caught before the hub boots, and the pump holds the caller back until
    /// the first sync is complete. The caller takes over disposal of both objects.
    /// </summary>
    private static async Task<(FakeGoogle G, OnlineHubHost H)> OnlineAsync()
    {
        var g = await FakeGoogle.StartAsync();
        var h = await OnlineHubHost.StartAsync(extraConfig: g.ConfigJson);
        g.CatchLinks();
        h.Boot();
        await h.Pump(() => CloudSave.SyncCompleted);
        return (g, h);
    }

    /// <summary>
    /// Queries the server's SQLite file directly, so the answer does not depend on the client's
    /// view. The count covers the user's rows in every collection; COUNT(*) yields a 64-bit
    /// integer, 0 when there are none, so the cast holds.
    /// </summary>
    private static long StorageRows(OnlineHubHost h, string userId)
    {
        using var db = new SqliteConnection("Data Source=" + h.Net.Options.DatabasePath);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM storage WHERE user_id = $u";
        cmd.Parameters.AddWithValue("$u", userId);
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task Without_a_server_client_every_operation_fails_at_once_and_stays_idle()
    {
        // Precondition of the whole test: a client left in place would send the calls below down
        // another path.
        Assert.Null(NakamaClient.Instance);
        var r = await AccountService.LinkGoogleAsync();
        Assert.Equal((AccountService.Outcome.Failed, "Online services unavailable."), (r.Outcome, r.Message));
        Assert.Equal("Online services unavailable.", (await AccountService.DeleteAccountAsync()).Message);
        Assert.False(AccountService.Busy);
    }

    [Fact]
    public async Task Linking_marks_the_account_linked_and_a_second_operation_meanwhile_is_refused()
    {
        var (g, h) = await OnlineAsync();
        await using var google = g;
        // Disposal runs in reverse order of declaration, so the host goes down before the fake
        // Google it was configured with.
        await using var host = h;
        var userId = h.Client.Session!.UserId;

        g.Mode = "silent";
        var waiting = AccountService.LinkGoogleAsync();
        // The captured link shows that the first operation is under way, which the refusal on the
        // next line depends on.
        await Wait.Until(() => !g.Opened.IsEmpty);
        Assert.Equal("Another sign-in is already running.", (await AccountService.SwitchAsync("token", "x@example.com")).Message);
        Assert.True(AccountService.Busy);
        // Single also proves that the refused switch opened no link of its own.
        var url = g.Opened.Single();
        var state = GoogleOAuth.QueryParam(url, "state");
        // Plays the browser's part: the redirect address and state are taken from the opened link,
        // and the refusal is sent back with that same state. This ends the waiting operation and
        // frees the service for the second attempt.
        await g.VisitAsync(GoogleOAuth.QueryParam(url, "redirect_uri") + "?error=access_denied&state=" + state);
        Assert.Equal("Google refused: access_denied", (await h.Run(waiting)).Message);
        Assert.False(AccountService.Busy);

        g.Mode = "ok";
        var linked = await h.Run(AccountService.LinkGoogleAsync());
        Assert.Equal((AccountService.Outcome.Ok, "ann@example.com"), (linked.Outcome, linked.Email));
        await h.Pump(() => h.Hub.Auth.googleLinked);
        // The user id is the one from before linking, so Google was attached to the existing guest
        // and no other account was signed in.
        Assert.Equal(("ann@example.com", userId), (h.Hub.Auth.googleEmail, h.Client.Session!.UserId));
        Assert.False(string.IsNullOrEmpty(h.Client.Account!.User.GoogleId));
        Assert.True(SessionVault.TryLoad(out _, out _, out var vaultUser));
        Assert.Equal(userId, vaultUser);
        Assert.Contains("[AccountService] Another sign-in is already running.", h.State.Warnings);
    }

    [Fact]
    public async Task A_link_conflict_hands_back_the_token_and_switching_with_it_takes_that_accounts_save()
    {
        var (g, h) = await OnlineAsync();
        await using var google = g;
        await using var host = h;
        var owner = h.Net.NewClient();
        Assert.True(await owner.AuthenticateGoogle(FakeGoogle.IdToken("google-sub-2", "bo@example.com"), "Bo"));
        var bundle = new CloudSave.Bundle { savedAtUnix = 1_700_000_000, names = ["EconomyState"], payloads = ["{\"schemaVersion\": 1, \"gold\": 909}"] };
        // System.Text.Json skips public fields unless IncludeFields is set. The 909 gold stored
        // here marks this account's save and is looked for after the switch.
        Assert.True(await owner.WriteStorage(CloudSave.Collection, CloudSave.Key, JsonSerializer.Serialize(bundle, new JsonSerializerOptions { IncludeFields = true })));

        // From here the fake Google signs in as the identity that already belongs to the owner
        // account, which makes linking conflict.
        g.Sub = "google-sub-2";
        g.Email = "bo@example.com";
        var conflict = await h.Run(AccountService.LinkGoogleAsync());
        Assert.Equal((AccountService.Outcome.Conflict, "bo@example.com"), (conflict.Outcome, conflict.Email));
        Assert.False(string.IsNullOrEmpty(conflict.PendingIdToken));
        Assert.False(h.Hub.Auth.googleLinked);

        // Set by hand so that the later check shows the switch clearing it.
        h.Client.IdentityMismatch = true;
        var opened = g.Opened.Count;
        var switched = await h.Run(AccountService.SwitchAsync(conflict.PendingIdToken!, conflict.Email));
        Assert.Equal(AccountService.Outcome.Ok, switched.Outcome);
        // An unchanged link count shows that the switch used the pending token instead of sending
        // the player through Google again.
        Assert.Equal(opened, g.Opened.Count);
        await h.Pump(() => h.Hub.Economy.gold == 909);
        Assert.False(h.Client.IdentityMismatch);
        Assert.Equal((owner.Session!.UserId, "Bo", true, "bo@example.com"), (h.Hub.Auth.playerId, h.Hub.Auth.displayName, h.Hub.Auth.googleLinked, h.Hub.Auth.googleEmail));
        Assert.True(h.Logged("[CloudSave] Account switch — applying that account's cloud save."));
    }

    [Fact]
    public async Task Deleting_the_account_removes_it_and_its_objects_and_starts_a_fresh_guest_with_the_local_progress()
    {
        var (g, h) = await OnlineAsync();
        await using var google = g;
        await using var host = h;
        var hub = h.Hub;
        Assert.Equal(AccountService.Outcome.Ok, (await h.Run(AccountService.LinkGoogleAsync())).Outcome);
        hub.Economy.gold = 321;
        hub.Auth.displayName = string.Empty;
        hub.FlushAllSave();
        // Waits until the account really has stored rows; without them the zero count after
        // deletion would prove nothing.
        await h.Pump(() => !AccountService.Busy && StorageRows(h, h.Client.Session!.UserId) > 0, dt: 1f);
        var oldUser = h.Client.Session!.UserId;
        var oldDevice = hub.Auth.deviceId;
        // Keeps the text of the slice files so that they can be compared unchanged after the
        // deletion.
        var others = CloudSave.SliceNames.ToDictionary(n => n, n => File.ReadAllText(StoreSerializer.PathFor(n)));

        var r = await h.Run(AccountService.DeleteAccountAsync());
        Assert.Equal(AccountService.Outcome.Ok, r.Outcome);
        // Waits for the new player id both in memory and in the AuthState file, since the
        // assertions below read the settled guest.
        await h.Pump(() => hub.Auth.playerId != "local-1" && File.ReadAllText(h.State.PathOf("AuthState")).Contains(hub.Auth.playerId, StringComparison.Ordinal));

        Assert.Equal(0, StorageRows(h, oldUser));
        Assert.NotEqual(oldUser, h.Client.Session!.UserId);
        Assert.Equal(h.Client.Session.UserId, hub.Auth.playerId);
        // Thirty-two lowercase hex digits, the form Guid.ToString("N") gives.
        Assert.Matches("^[0-9a-f]{32}$", hub.Auth.deviceId);
        Assert.NotEqual(oldDevice, hub.Auth.deviceId);
        Assert.Equal((string.Empty, false), (hub.Auth.googleEmail, hub.Auth.googleLinked));
        Assert.Equal("Player", h.Client.Account!.User.DisplayName);
        Assert.Equal(321, hub.Economy.gold);
        foreach (var (name, text) in others) Assert.Equal(text, File.ReadAllText(StoreSerializer.PathFor(name)));
        Assert.True(SessionVault.TryLoad(out _, out _, out var vaultUser));
        Assert.Equal(hub.Auth.playerId, vaultUser);
    }
}
