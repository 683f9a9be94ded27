using System.Collections;
using System.Collections.Concurrent;
using Ostrel.Game.Data;
using Ostrel.Game.Graphics;
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.State;

/// <summary>
/// The one long-lived state object: owns the ten save slices, writes them through
/// <see cref="StoreSerializer"/> with a 0.5 s throttle, runs the main-thread queue through which
/// background work reaches game state, counts boots and daily logins, and passes pause, focus and
/// quit on to the services.
/// </summary>
public sealed partial class GameStateHub : Component
{
    public const float SaveThrottleSeconds = 0.5f;

    /// <summary>Actions drained from the main-thread queue per frame.</summary>
    public const int MaxActionsPerFrame = 32;

    public static readonly string[] AllSliceNames =
    [
        "AuthState", "EconomyState", "ProgressionState", "DeckLibrary", "Collection",
        "SettingsState", "SocialState", "VaultState", "TournamentState", "CosmeticsState",
    ];

    public AuthState Auth = new();
    public EconomyState Economy = new();
    public ProgressionState Progression = new();
    public DeckLibrary DeckLibrary = new();
    public Collection Collection = new();
    public SettingsState Settings = new();
    public SocialState Social = new();
    public VaultState Vault = new();
    public TournamentState Tournament = new();
    public CosmeticsState Cosmetics = new();
    public NakamaConfig? Nakama;

    private readonly ConcurrentQueue<Action> _mainThreadActions = new();
    private readonly HashSet<string> _dirty = new(StringComparer.OrdinalIgnoreCase);
    private bool _drainingOnlineNotifications;
    private float _bootTimeUnscaled;
    private int _preBackgroundTargetFps = 60;
    private Sequence? _saveThrottle;
    private bool _savePending;
    private float _lastSaveAt = float.NegativeInfinity;
    private bool _duplicate;
    // The host whose quit path writes the slices first; unsubscribed when the hub goes.
    private GameHost? _quitSaveHost;

    public static GameStateHub? Instance => Slot.Value;

    private static readonly SingleInstance<GameStateHub> Slot = new();

    public NakamaClient? Net { get; private set; }

    /// <summary>The slice object of a name (case-insensitive), or null for a name that is no slice.</summary>
    public object? SliceByName(string? name) => name?.ToLowerInvariant() switch
    {
        "authstate" => Auth,
        "economystate" => Economy,
        "progressionstate" => Progression,
        "decklibrary" => DeckLibrary,
        "collection" => Collection,
        "settingsstate" => Settings,
        "socialstate" => Social,
        "vaultstate" => Vault,
        "tournamentstate" => Tournament,
        "cosmeticsstate" => Cosmetics,
        _ => null,
    };

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && Instance.IsAlive)
        {
            _duplicate = true;
            Log.Warning("[OSTREL] Duplicate GameStateHub detected — destroying the late arrival.");
            GameObject.Destroy(GameObject);
            return;
        }

        Slot.Set(this);
        GameObject.DontDestroyOnLoad(GameObject);
        _quitSaveHost = GameHost.Current;
        if (_quitSaveHost is not null) _quitSaveHost.SavingForQuit += SaveForQuit;

        RenderPipelineSetup.PickPipelineForPlatform();
        // The desktop window is portrait by its size and never rotates, so there is nothing to lock.

        StoreSerializer.LoadAll(this);

        var db = CardDatabase.Load();
        if (db is not null) StateBootstrap.EnsureSeeded(this, db);

        if (Settings is not null) Localization.SetLanguage(SafeLanguage(Settings));
        MotionPrefs.Refresh();

        AnalyticsService.SetUser(Auth?.playerId ?? "anonymous", Auth?.displayName ?? "Player");
        if (Settings is not null && Settings.bootCount == 0) AnalyticsService.Track(AnalyticsService.EVT_INSTALL);
        AnalyticsService.Track(AnalyticsService.EVT_LAUNCH);
        if (Settings is not null && !Settings.cleanShutdown && Settings.bootCount > 0) AnalyticsService.Track(AnalyticsService.EVT_CRASH);
        if (Settings is not null)
        {
            Settings.cleanShutdown = false;
            Settings.bootCount += 1;
            SaveNow("SettingsState");
        }

        ApplyDailyLogin();
        _bootTimeUnscaled = UnscaledNow;
        AnalyticsService.Track(AnalyticsService.EVT_BOOT_COMPLETE);
        BootNakama();
    }

    /// <summary>
    /// The settings file is outside input: its language becomes part of resource paths, so only
    /// one of the known codes is taken; anything else falls back to English.
    /// </summary>
    private static string SafeLanguage(SettingsState settings)
    {
        var code = settings.language;
        if (!string.IsNullOrEmpty(code) && Array.IndexOf(Localization.AvailableCodes, code) >= 0) return code;
        Log.Warning("[OSTREL] Unknown language '" + code + "' in the settings — using 'en'.");
        settings.language = "en";
        return "en";
    }

    private static float UnscaledNow => Time.UnscaledTime;

    /// <summary>Asks for a slice (or, for null or empty, all ten) to be written: at once when the last write is 0.5 s old, else once after a 0.5 s delay.</summary>
    public void SaveNow(string? tag)
    {
        if (string.IsNullOrEmpty(tag))
        {
            foreach (var n in AllSliceNames) _dirty.Add(n);
        }
        else
        {
            _dirty.Add(tag);
        }

        _savePending = true;
        if (UnscaledNow - _lastSaveAt >= SaveThrottleSeconds)
        {
            if (_saveThrottle is null) FlushSave();
            return;
        }

        if (_saveThrottle is null && IsAlive && GameObject.ActiveInHierarchy) _saveThrottle = StartSequence(SaveDebounce());
    }

    /// <summary>Writes every dirty slice now and asks the cloud save for a push.</summary>
    public void FlushSave()
    {
        if (_saveThrottle is not null)
        {
            StopSequence(_saveThrottle);
            _saveThrottle = null;
        }

        _savePending = false;
        _lastSaveAt = UnscaledNow;
        if (_dirty.Count == 0) return;
        // Slices whose last write failed are written again with every flush: what is on disk
        // for them is old, and a freed disk is then told at once as saving working again.
        foreach (var failed in StorageNotices.FailingSlices()) _dirty.Add(failed);
        var names = _dirty.ToArray();
        _dirty.Clear();
        foreach (var name in names) StoreSerializer.SaveByName(this, name);
        CloudSave.SchedulePush();
    }

    public void FlushAllSave()
    {
        foreach (var n in AllSliceNames) _dirty.Add(n);
        FlushSave();
    }

    /// <summary>Posts work for the main thread (any thread); drained at most 32 a frame.</summary>
    public void Enqueue(Action? action)
    {
        if (action is null) return;
        _mainThreadActions.Enqueue(action);
    }

    /// <summary>Runs the step on the main-thread queue (any thread) and hands back its answer.</summary>
    public Task<T> RunOnMain<T>(Func<T> step)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try { done.SetResult(step()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task;
    }

    // Deactivation stops the hub's routines: a pending debounce is written now instead of
    // waiting for the next pause or quit, and a save asked for while inactive is re-armed.
    protected override void OnDisable()
    {
        if (_duplicate) return;
        if (_savePending) FlushSave();
        _saveThrottle = null;
    }

    protected override void OnEnable()
    {
        if (_duplicate || !_savePending) return;
        if (UnscaledNow - _lastSaveAt >= SaveThrottleSeconds) FlushSave();
        else _saveThrottle ??= StartSequence(SaveDebounce());
    }

    private IEnumerator SaveDebounce()
    {
        yield return new WaitForSecondsRealtime(SaveThrottleSeconds);
        _saveThrottle = null;
        if (_savePending) FlushSave();
    }

    /// <summary>Unix seconds of 00:00 on the calendar date of <paramref name="now"/>, taken as UTC.</summary>
    public static long MidnightUtcUnix(DateTime now)
    {
        var midnight = new DateTime(now.Year, now.Month, now.Day, 0, 0, 0, DateTimeKind.Utc);
        return new DateTimeOffset(midnight).ToUnixTimeSeconds();
    }

    private void ApplyDailyLogin()
    {
        var p = Progression;
        if (p is null) return;
        var today = MidnightUtcUnix(WallClock.UtcNow);
        var last = p.lastLoginUnix;
        if (p.firstLoginUnix == 0) p.firstLoginUnix = WallClock.UnixNow;
        if (today == last) return;
        if (last == 0) p.loginStreak = 1;
        else if (today - last == 86400) p.loginStreak += 1;
        else if (today - last > 86400) p.loginStreak = 1;
        p.lastLoginUnix = today;
        SaveNow("ProgressionState");
    }

    protected override void Update()
    {
        if (_duplicate) return;
        for (var i = 0; i < MaxActionsPerFrame && _mainThreadActions.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Warning("[OSTREL] Main-thread action threw: " + ex.Message); }
        }

        CloudSave.Tick(Net);
        StorageNotices.OfferWaiting();
    }
}
