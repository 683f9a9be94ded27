/*
 * Runs the cloud save inside a booted game hub against a local game server and checks both ends:
 * the stores and files of the install, and the bundle the server holds. Each test starts its own
 * host, boots a hub and pumps frames until the shared CloudSave state or the log shows that a step
 * is done, so a change is made only after the first sync has settled. Progress is followed by
 * counting push lines in the log, and that count starts again when the game is restarted or the
 * install switched. Other devices are played by plain clients that write the bundle straight to
 * storage.
 */
using System.Text.Json;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.App;

namespace Ostrel.Tests.Net;

public sealed class CloudSaveTests
{
    /// <summary>
    /// Signing in with the same device id gives the same account, so each client or install that
    /// carries this id shares one cloud save.
    /// </summary>
    private const string Device = "shared-device-0001";

    /// <summary>
    /// Slice i is names[i] with payloads[i], so both lists are built from one sequence to stay in
    /// step. The bundle's members are fields, which System.Text.Json leaves out unless
    /// IncludeFields is set.
    /// </summary>
    private static string BundleJson(params (string Name, string Payload)[] slices) => JsonSerializer.Serialize(new CloudSave.Bundle
    {
        savedAtUnix = 1_700_000_000,
        names = slices.Select(s => s.Name).ToList(),
        payloads = slices.Select(s => s.Payload).ToList(),
    }, new JsonSerializerOptions { IncludeFields = true });

    /// <summary>
    /// Reads the stored text through the client rather than through CloudSave, so a check does not
    /// depend on the code it is checking. A save must exist already.
    /// </summary>
    private static async Task<CloudSave.Bundle> RemoteAsync(NakamaClient c) =>
        JsonSerializer.Deserialize<CloudSave.Bundle>((await c.ReadStorage(CloudSave.Collection, CloudSave.Key))!, new JsonSerializerOptions { IncludeFields = true })!;

    private static int Pushes(OnlineHubHost h) => h.State.Messages.Count(m => m.StartsWith("[CloudSave] Pushed ", StringComparison.Ordinal));

    [Fact]
    public async Task A_fresh_install_applies_the_accounts_save_but_never_its_auth_settings_unknown_or_unreadable_slices()
    {
        await using var h = await OnlineHubHost.StartAsync();
        var other = await h.Net.SignedInAsync(Device, "Ann");
        // Of these seven slices three may be applied: economy, vault and tournament, whose empty
        // object still counts. The auth and settings slices are held back, Bogus is no known name,
        // and the progression slice has text where a number belongs.
        Assert.True(await other.WriteStorage(CloudSave.Collection, CloudSave.Key, BundleJson(
            ("EconomyState", "{\"schemaVersion\": 1, \"gold\": 77}"),
            ("AuthState", "{\"schemaVersion\": 1, \"playerId\": \"someone-else\"}"),
            ("SettingsState", "{\"schemaVersion\": 1, \"musicVolume\": 0.1}"),
            ("Bogus", "{}"),
            ("ProgressionState", "{\"rankTier\": \"not a number\"}"),
            ("VaultState", "{\"schemaVersion\": 1, \"progress\": 4}"),
            ("TournamentState", "{}"))));
        // With this id on disk the hub signs in to the account that already has a save, instead of
        // making a new one.
        h.State.WriteSave("AuthState", "{\"schemaVersion\": 1, \"deviceId\": \"" + Device + "\"}");
        Directory.CreateDirectory(h.State.SaveDir);
        // A stamp that is not a number must count as no earlier sync, which the "First sync" line
        // below confirms.
        File.WriteAllText(Path.Combine(h.State.SaveDir, "cloud_sync.stamp"), "letters");

        var hub = h.Boot();
        await h.Pump(() => CloudSave.SyncCompleted);

        Assert.True(h.Logged("[CloudSave] First sync on this install — applying the account's cloud save."));
        Assert.True(h.Logged("[CloudSave] Applied 3 remote slices and re-hydrated stores."));
        Assert.Equal((77, 4), (hub.Economy.gold, hub.Vault.progress));
        Assert.Equal(other.Session!.UserId, hub.Auth.playerId);
        // The remote slice said 0.1, so 0.7 shows that the install kept its own volume. Rank tier
        // 1 below shows the same for the unreadable slice.
        Assert.Equal(0.7f, hub.Settings.musicVolume);
        Assert.Equal(1, hub.Progression.rankTier);
        Assert.Contains(h.State.Warnings, w => w.StartsWith("[CloudSave] Skipping remote slice ProgressionState", StringComparison.Ordinal));
        // The stamp takes the bundle's own savedAtUnix, not the time of this run.
        Assert.Equal("1700000000", File.ReadAllText(Path.Combine(h.State.SaveDir, "cloud_sync.stamp")));
    }

    [Fact]
    public async Task Failed_pushes_back_off_from_15_to_300_seconds_and_a_success_resets_the_gap()
    {
        await using var h = await OnlineHubHost.StartAsync();
        var hub = h.Boot();
        // Starting up leads to two pushes here. Both are awaited first, so that counts 3 and 4
        // further down can only come from the gold changes.
        await h.Pump(() => CloudSave.SyncCompleted && Pushes(h) == 1 && !CloudSave.PushPending);
        await h.Pump(() => Pushes(h) == 2);

        h.Net.Options.RefuseStorageWrites = true;
        var gaps = new List<float>();
        var last = CloudSave.NextPushAllowedAt;
        // Called from inside the pump conditions, so it sees each new push time soon after it is
        // set. Rounding hides the part of a frame that has passed by then.
        void Record()
        {
            if (CloudSave.NextPushAllowedAt == last) return;
            last = CloudSave.NextPushAllowedAt;
            gaps.Add(MathF.Round(last - Time.UnscaledTime));
        }

        hub.Economy.gold = 1;
        hub.SaveNow("EconomyState");
        await h.Pump(() => { Record(); return CloudSave.PushFailStreak == 7; }, 30_000, dt: 1f);
        // Nothing is saved again here: the push that kept failing must still be armed and go
        // through by itself.
        h.Net.Options.RefuseStorageWrites = false;
        await h.Pump(() => { Record(); return Pushes(h) == 3; }, 30_000, dt: 1f);
        Assert.Equal(0, CloudSave.PushFailStreak);
        hub.Economy.gold = 2;
        hub.SaveNow("EconomyState");
        await h.Pump(() => { Record(); return Pushes(h) == 4; }, 30_000, dt: 1f);

        // Nine gaps fit nine attempts. After n failures in a row the gap is 15 * 2^n seconds, at
        // most 300: n = 4 gives 240 and n = 5 would give 480, so 300. The eighth attempt succeeds
        // but still shows 300, as seven failures preceded it; the ninth comes after the reset and
        // shows 15.
        Assert.Equal([15f, 30f, 60f, 120f, 240f, 300f, 300f, 300f, 15f], gaps);
        Assert.Contains("[CloudSave] Push failed (attempt 7) — re-armed with backoff.", h.State.Warnings);
        Assert.Contains("\"gold\": 2", (await RemoteAsync(h.Client)).payloads[0]);
    }

    [Fact]
    public async Task A_server_stopped_during_a_push_loses_nothing_and_the_push_completes_after_the_back_off()
    {
        await using var h = await OnlineHubHost.StartAsync();
        var hub = h.Boot();
        // The comparison at the end reads a file for each slice name, so all of them have to be on
        // disk, not just the economy.
        hub.FlushAllSave();
        await h.Pump(() => CloudSave.SyncCompleted && Pushes(h) == 2);

        // The server goes down before the change is saved, so the push that follows has to fail
        // once before the server returns.
        await h.Net.StopAsync();
        hub.Economy.gold = 4321;
        hub.SaveNow("EconomyState");
        await h.Pump(() => CloudSave.PushFailStreak == 1, 20_000, dt: 0.25f);
        await h.Net.StartAgainAsync();
        await h.Pump(() => Pushes(h) == 3, 20_000, dt: 0.25f);

        var remote = await RemoteAsync(h.Client);
        Assert.Equal(CloudSave.SliceNames, remote.names);
        // Payloads must equal the files character for character: a slice is pushed as it was
        // saved.
        for (var i = 0; i < remote.names.Count; i++) Assert.Equal(File.ReadAllText(StoreSerializer.PathFor(remote.names[i])), remote.payloads[i]);
        Assert.Contains("\"gold\": 4321", remote.payloads[0]);
    }

    [Fact]
    public async Task Two_installs_hand_the_save_back_and_forth_and_neither_a_fast_clock_nor_a_lost_race_overwrites_newer_progress()
    {
        await using var h = await OnlineHubHost.StartAsync();
        string a = OnlineHubHost.NewInstall(Device), b = OnlineHubHost.NewInstall(Device);
        try
        {
            h.SwitchInstall(a);
            var hub = h.Boot();
            hub.FlushAllSave();
            await h.Pump(() => CloudSave.SyncCompleted && Pushes(h) == 2);
            hub.Economy.gold = 11;
            hub.DeckLibrary.activeDeckId = "deck-a";
            // Two stores changed, and null names neither of them. Both must reach the disk and the
            // push, since install B is checked for the gold and the deck.
            hub.SaveNow(null);
            await h.Pump(() => Pushes(h) == 3, 20_000, dt: 0.25f);
            // The texts are read now because PathFor follows the current install and will point
            // into B's folder after the switch.
            var pushedByA = CloudSave.SliceNames.ToDictionary(n => n, n => File.ReadAllText(StoreSerializer.PathFor(n)));

            h.SwitchInstall(b);
            hub = h.Boot();
            await h.Pump(() => CloudSave.SyncCompleted);
            Assert.True(h.Logged("[CloudSave] First sync on this install — applying the account's cloud save."));
            // Settings belong to the install and are not handed over, so they are left out of the
            // comparison.
            foreach (var n in CloudSave.SliceNames.Where(n => n != "SettingsState")) Assert.Equal(pushedByA[n], File.ReadAllText(StoreSerializer.PathFor(n)));
            Assert.Equal((11, "deck-a"), (hub.Economy.gold, hub.DeckLibrary.activeDeckId));
            hub.Economy.gold = 22;
            hub.SaveNow("EconomyState");
            await h.Pump(() => Pushes(h) == 2 && !CloudSave.PushPending, 20_000, dt: 0.25f);

            // Install A's clock ran far ahead at its last sync; the server's version still says B wrote since.
            File.WriteAllText(Path.Combine(a, "ostrel", "cloud_sync.stamp"), "99999999999");
            h.SwitchInstall(a);
            hub = h.Boot();
            await h.Pump(() => CloudSave.SyncCompleted);
            Assert.True(h.State.Messages.Any(m => m.StartsWith("[CloudSave] Remote save advanced since our last sync", StringComparison.Ordinal)), string.Join("\n", h.State.Messages));
            // A's own files still said 11, so 22 can only have come from the server.
            Assert.Equal(22, hub.Economy.gold);

            // Another device writes while this one has an unpushed change: its push loses the race and takes the newer save.
            var remote = await RemoteAsync(h.Client);
            // Only the gold differs, so 33 identifies this write. If the text were not found,
            // nothing would be replaced and the wait for 33 below would fail.
            remote.payloads[0] = remote.payloads[0].Replace("\"gold\": 22", "\"gold\": 33", StringComparison.Ordinal);
            var device = await h.Net.SignedInAsync(Device);
            Assert.True(await device.WriteStorage(CloudSave.Collection, CloudSave.Key, JsonSerializer.Serialize(remote, new JsonSerializerOptions { IncludeFields = true })));
            // The gems give this install something to push. It still knows the version from before
            // the other device's write, so the server turns the push down.
            hub.Economy.gems = 5;
            hub.SaveNow("EconomyState");
            await h.Pump(() => hub.Economy.gold == 33, dt: 0.25f);
            Assert.Contains("[CloudSave] The account's save changed on another device — taking it instead of overwriting it.", h.State.Warnings);
            Assert.Contains("\"gold\": 33", (await RemoteAsync(device)).payloads[0]);

            // The number of pushes since this boot is not fixed, so the test counts from here. One
            // more shows that a lost race does not block later pushes.
            var before = Pushes(h);
            hub.Economy.gold = 44;
            hub.SaveNow("EconomyState");
            await h.Pump(() => Pushes(h) == before + 1, 20_000, dt: 1f);
            Assert.Contains("\"gold\": 44", (await RemoteAsync(device)).payloads[0]);
        }
        finally
        {
            // The running game is ended before the folders it saves to are deleted.
            h.Restart();
            Directory.Delete(a, true);
            Directory.Delete(b, true);
        }
    }

    [Fact]
    public async Task A_game_killed_after_its_push_reached_the_server_but_before_it_was_recorded_keeps_its_newer_local_save()
    {
        await using var h = await OnlineHubHost.StartAsync();
        var hub = h.Boot();
        hub.Economy.gold = 5;
        hub.FlushAllSave();
        await h.Pump(() => CloudSave.SyncCompleted && !CloudSave.PushPending && Pushes(h) == 2);
        Assert.Contains("\"gold\": 5", (await RemoteAsync(h.Client)).payloads[0]);
        // The game must be stopped before its files are changed, or it could write them again.
        h.Restart();

        // As if the kill came between the server's answer and the stamp, after a later local save.
        File.Delete(Path.Combine(h.State.SaveDir, "cloud_sync.stamp"));
        // With stamp and version both gone the install looks as if it had never synced, the state
        // in which the first test takes the remote save.
        File.Delete(Path.Combine(h.State.SaveDir, "cloud_sync.version"));
        var economy = File.ReadAllText(h.State.PathOf("EconomyState")).Replace("\"gold\": 5", "\"gold\": 6", StringComparison.Ordinal);
        h.State.WriteSave("EconomyState", economy);

        hub = h.Boot();
        await h.Pump(() => CloudSave.SyncCompleted && Pushes(h) >= 1);
        // The server held 5 and the disk 6. Taking the remote save would have lost the later local
        // change.
        Assert.Equal(6, hub.Economy.gold);
        Assert.Contains(h.State.Messages, m => m.StartsWith("[CloudSave] Local save current", StringComparison.Ordinal));
        Assert.Contains("\"gold\": 6", (await RemoteAsync(h.Client)).payloads[0]);
    }
}
