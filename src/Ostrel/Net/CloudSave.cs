using System.Globalization;
using System.Text;
using System.Text.Json;
using Nakama;
using Ostrel.Game.State;
using Ostrel.Platform.App;

namespace Ostrel.Net;

/// <summary>
/// Mirrors the save to the server as one bundle of slice files per account. Once a run, at the
/// first connection, it decides whether the device's or the account's save wins; after local
/// writes it pushes, throttled and backed off after failures. A push is written only over the
/// server version this install last saw, so it never replaces progress another device made.
/// Offline-first: nothing throws or shows; every failure is a "[CloudSave] " line.
/// </summary>
public static class CloudSave
{
    public const string Collection = "ostrel_save";
    public const string Key = "bundle_v1";
    public const float PushThrottleSeconds = 15f;
    public const float PushBackoffMaxSeconds = 300f;

    public static readonly string[] SliceNames =
    [
        "EconomyState", "ProgressionState", "DeckLibrary", "Collection", "SettingsState",
        "SocialState", "VaultState", "TournamentState", "CosmeticsState",
    ];

    /// <summary>One account's save: the slice files' texts by name, and when it was built.</summary>
    public sealed class Bundle
    {
        public long savedAtUnix;
        public List<string> names = [];
        public List<string> payloads = [];
    }

    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };

    // Main-thread state; background continuations reach it only through the hub's queue.
    private static bool _pushPending;
    private static float _nextPushAllowedAt;
    private static int _pushFailStreak;
    private static bool _syncRan;
    private static bool _syncCompleted;

    public static bool PushPending => _pushPending;

    internal static bool SyncCompleted => _syncCompleted;

    internal static int PushFailStreak => _pushFailStreak;

    internal static float NextPushAllowedAt => _nextPushAllowedAt;

    public static void SchedulePush() => _pushPending = true;

    /// <summary>Starts a pending push when the first sync is done and the throttle allows it.</summary>
    public static void Tick(NakamaClient? net)
    {
        if (net is null || !_pushPending || !net.IsAuthenticated || net.IdentityMismatch || !_syncCompleted) return;
        var now = Time.UnscaledTime;
        if (now < _nextPushAllowedAt) return;
        _pushPending = false;
        _nextPushAllowedAt = now + (float)Math.Min(PushThrottleSeconds * Math.Pow(2, _pushFailStreak), PushBackoffMaxSeconds);
        _ = PushNow(GameStateHub.Instance, net);
    }

    /// <summary>The first sync of the run, in the background; later calls of the run do nothing.</summary>
    public static void SyncOnConnect(GameStateHub? hub, NakamaClient? net)
    {
        if (hub is null || net is null || !net.IsAuthenticated) return;
        if (net.IdentityMismatch)
        {
            Log.Warning("[CloudSave] Skipping sync — authenticated identity differs from the last-used account.");
            return;
        }

        if (_syncRan) return;
        _syncRan = true;
        _ = FirstSyncAsync(hub, net);
    }

    /// <summary>After a switch to another account: that account's save wins, else the device's is pushed.</summary>
    public static void ResyncForAccountSwitch(GameStateHub? hub, NakamaClient? net)
    {
        if (hub is null || net is null || !net.IsAuthenticated) return;
        _syncRan = true;
        _ = SwitchSyncAsync(hub, net);
    }

    private static async Task FirstSyncAsync(GameStateHub hub, NakamaClient net)
    {
        try
        {
            var remote = await net.ReadStorageObject(Collection, Key).ConfigureAwait(false);
            var apply = await hub.RunOnMain(() => DecideFirstSync(hub, remote)).ConfigureAwait(false);
            if (!apply) await PushNow(hub, net, remote?.Version ?? "*").ConfigureAwait(false);
            await hub.RunOnMain(() => _syncCompleted = true).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warning("[CloudSave] Sync failed (offline-first, will retry next connect): " + ex.Message);
            hub.Enqueue(() => _syncRan = false);
        }
    }

    /// <summary>Main thread: applies the remote bundle and answers true, or answers false for a push.</summary>
    private static bool DecideFirstSync(GameStateHub hub, IApiStorageObject? remote)
    {
        if (remote is null || string.IsNullOrEmpty(remote.Value))
        {
            Log.Info("[CloudSave] No remote save — pushing local.");
            return false;
        }

        Bundle? bundle;
        try { bundle = JsonSerializer.Deserialize<Bundle>(remote.Value, Compact); }
        catch (JsonException ex)
        {
            Log.Warning("[CloudSave] Remote bundle unreadable (" + ex.Message + ") — pushing local.");
            return false;
        }

        if (bundle?.names is not { Count: > 0 }) return false;
        var stamp = ReadSyncStamp();
        var seenVersion = ReadSeenVersion();
        // The account's save may be this install's own last push, sent just before the game died.
        var own = ReadText(InFlightPath) == Digest(JsonSerializer.Serialize(bundle, Compact));
        if (stamp == 0 && !own)
        {
            Log.Info("[CloudSave] First sync on this install — applying the account's cloud save.");
        }
        else if (own || (seenVersion.Length > 0 ? seenVersion == remote.Version : stamp >= bundle.savedAtUnix))
        {
            // The server's version says whether another device wrote since our last sync; the
            // bundle's own time (another device's clock) decides only for a record without one.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[CloudSave] Local save current (last sync {0} >= remote {1}) — pushing.", stamp, bundle.savedAtUnix));
            return false;
        }
        else
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[CloudSave] Remote save advanced since our last sync ({0} > {1}) — applying.", bundle.savedAtUnix, stamp));
        }

        ApplyRemote(hub, bundle, remote.Version);
        return true;
    }

    private static async Task SwitchSyncAsync(GameStateHub hub, NakamaClient net)
    {
        try
        {
            var remote = await net.ReadStorageObject(Collection, Key).ConfigureAwait(false);
            var applied = await hub.RunOnMain(() =>
            {
                Bundle? bundle = null;
                if (!string.IsNullOrEmpty(remote?.Value))
                {
                    try { bundle = JsonSerializer.Deserialize<Bundle>(remote.Value, Compact); }
                    catch (JsonException ex) { Log.Warning("[CloudSave] Switch: remote bundle unreadable (" + ex.Message + ")."); }
                }

                if (bundle?.names is not { Count: > 0 })
                {
                    Log.Info("[CloudSave] Account switch — no cloud save on that account; pushing local.");
                    return false;
                }

                Log.Info("[CloudSave] Account switch — applying that account's cloud save.");
                ApplyRemote(hub, bundle, remote!.Version);
                return true;
            }).ConfigureAwait(false);
            if (!applied) await PushNow(hub, net, remote?.Version ?? "*").ConfigureAwait(false);
            await hub.RunOnMain(() => _syncCompleted = true).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log.Warning("[CloudSave] Account-switch sync failed: " + ex.Message);
            hub.Enqueue(() => _syncRan = false);
        }
    }

    /// <summary>
    /// Builds, sends and records one push over <paramref name="overVersion"/> (the version last
    /// seen when none is given; "*" when there is none, meaning "only if the account has no save").
    /// Failures re-arm the push; a lost race applies the newer save instead of replacing it.
    /// </summary>
    private static async Task PushNow(GameStateHub? hub, NakamaClient? net, string? overVersion = null)
    {
        if (hub is null || net is null || net.IdentityMismatch) return;
        var bundle = BuildLocalBundle();
        if (bundle is null) return;
        var json = JsonSerializer.Serialize(bundle, Compact);
        // Written before the send: a game killed after the server took the bundle but before the
        // stamp below still knows the account's save is its own and does not take it back.
        WriteText(InFlightPath, Digest(json));
        var expected = overVersion ?? ReadSeenVersion();
        if (expected.Length == 0) expected = "*";
        var (version, refused) = await net.WriteStorageIfVersion(Collection, Key, json, expected).ConfigureAwait(false);
        // A refusal is a lost race only when the stored save really moved past the one this push was based on.
        var newer = refused ? await net.ReadStorageObject(Collection, Key).ConfigureAwait(false) : null;
        await hub.RunOnMain(() =>
        {
            if (version is not null)
            {
                _pushFailStreak = 0;
                WriteSyncStamp(bundle.savedAtUnix, version);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[CloudSave] Pushed {0} slices ({1} bytes).", bundle.names.Count, Encoding.UTF8.GetByteCount(json)));
            }
            else if (newer is not null && (expected == "*" || newer.Version != expected) && ParseOrNull(newer.Value) is { } theirs)
            {
                Log.Warning("[CloudSave] The account's save changed on another device — taking it instead of overwriting it.");
                ApplyRemote(hub, theirs, newer.Version);
            }
            else
            {
                _pushPending = true;
                _pushFailStreak++;
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[CloudSave] Push failed (attempt {0}) — re-armed with backoff.", _pushFailStreak));
            }

            return true;
        }).ConfigureAwait(false);
    }

    /// <summary>A stored bundle with at least one slice, or null.</summary>
    private static Bundle? ParseOrNull(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize<Bundle>(json, Compact) is { names.Count: > 0 } b ? b : null; }
        catch (JsonException) { return null; }
    }

    /// <summary>The slice files as they are on disk, or null when there is none.</summary>
    private static Bundle? BuildLocalBundle()
    {
        var bundle = new Bundle { savedAtUnix = DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        foreach (var name in SliceNames)
        {
            var path = StoreSerializer.PathFor(name);
            if (SliceFile.Inspect(path) == SliceFileKind.Missing) continue;
            // Only a plain file within the slice cap: a pipe or device left there must not stall the tick.
            if (SliceFile.TryReadText(path, StoreSerializer.MaxSliceBytes, out var text, out var error))
            {
                bundle.names.Add(name);
                bundle.payloads.Add(text);
            }
            else
            {
                Log.Warning("[CloudSave] Skipping unreadable slice " + name + ": " + error);
            }
        }

        return bundle.names.Count == 0 ? null : bundle;
    }

    /// <summary>
    /// Main thread: writes the bundle's slices (never the auth or settings slice, never a payload
    /// that does not read as its slice) and reloads the hub from disk.
    /// </summary>
    private static void ApplyRemote(GameStateHub hub, Bundle remote, string? version)
    {
        // The reload below re-reads every slice from disk: writes still waiting in the hub's
        // throttle (the auth slice just after a switch) go to disk first, or they would be lost.
        hub.FlushSave();
        StoreSerializer.EnsureDir();
        var names = remote.names ?? [];
        var payloads = remote.payloads ?? [];
        var written = 0;
        for (var i = 0; i < names.Count && i < payloads.Count; i++)
        {
            var name = names[i];
            if (name == "SettingsState" || Array.IndexOf(SliceNames, name) < 0) continue;
            try
            {
                var error = "no such slice";
                var type = hub.SliceByName(name)?.GetType();
                if (type is null || !StoreSerializer.CanRead(type, payloads[i], out error))
                {
                    Log.Warning("[CloudSave] Skipping remote slice " + name + ": it does not read as a slice (" + error + ").");
                    continue;
                }

                StoreSerializer.ReplaceFile(StoreSerializer.PathFor(name), payloads[i]);
                written++;
            }
            catch (Exception ex)
            {
                Log.Warning("[CloudSave] Failed writing slice " + name + ": " + ex.Message);
            }
        }

        if (written > 0)
        {
            StoreSerializer.LoadAll(hub);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[CloudSave] Applied {0} remote slices and re-hydrated stores.", written));
        }

        WriteSyncStamp(remote.savedAtUnix, version);
    }

    private static string SyncStampPath => Path.Combine(StoreSerializer.SaveDir, "cloud_sync.stamp");

    /// <summary>The server version of the bundle this install last pushed or applied.</summary>
    private static string SeenVersionPath => Path.Combine(StoreSerializer.SaveDir, "cloud_sync.version");

    /// <summary>The digest of the bundle of the last push started, so its own bundle is recognised after a kill.</summary>
    private static string InFlightPath => Path.Combine(StoreSerializer.SaveDir, "cloud_sync.inflight");

    private static string Digest(string json) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(json)));

    private static string ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty; }
        catch (Exception) { return string.Empty; }
    }

    private static void WriteText(string path, string text)
    {
        try
        {
            StoreSerializer.EnsureDir();
            StoreSerializer.ReplaceFile(path, text);
        }
        catch (Exception ex)
        {
            Log.Warning("[CloudSave] Could not persist sync stamp: " + ex.Message);
        }
    }

    private static long ReadSyncStamp()
    {
        try
        {
            var path = SyncStampPath;
            if (!File.Exists(path)) return 0;
            return long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception) { return 0; }
    }

    private static string ReadSeenVersion() => ReadText(SeenVersionPath);

    private static void WriteSyncStamp(long savedAtUnix, string? version)
    {
        try
        {
            StoreSerializer.EnsureDir();
            StoreSerializer.ReplaceFile(SeenVersionPath, version ?? string.Empty);
            StoreSerializer.ReplaceFile(SyncStampPath, savedAtUnix.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex)
        {
            Log.Warning("[CloudSave] Could not persist sync stamp: " + ex.Message);
        }
    }

    internal static void ResetStatics()
    {
        _pushPending = false;
        _nextPushAllowedAt = 0;
        _pushFailStreak = 0;
        _syncRan = false;
        _syncCompleted = false;
    }
}
