using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;

namespace Ostrel.Platform.App;

/// <summary>
/// The running app: owns the backend and runs the frame. One frame: input and app events;
/// pointer dispatch hooks; Start, Update, timed sequences; LateUpdate and layout hooks; audio;
/// render hooks by order; end of frame (deferred destroys, scene loads, quit); presentation.
/// One host exists at a time; making one resets the static runtime state.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly List<RenderHook> _renderHooks = new();
    private readonly Dictionary<FramePhase, List<Action>> _phaseHooks = new();
    private readonly List<InputEvent> _events = new();
    private readonly List<Action<FrameCapture?>> _captures = new();
    private readonly List<(string Path, Action<bool>? Done)> _screenshots = new();
    private readonly int _mainThreadId;
    private long _hookSequence;
    private bool _hooksDirty;
    private bool _quitRequested;
    private bool _collectAtFrameEnd;
    private int _loadsSeen;

    public GameHost(IBackend backend, HostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(backend);
        Current?.Dispose();
        Backend = backend;
        Options = options ?? new HostOptions();
        _mainThreadId = Environment.CurrentManagedThreadId;
        Time.Reset();
        SceneManager.Reset();
        SequenceRunner.Reset();
        GameInput.Reset();
        AudioSystem.Reset();
        Resources.Reset();
        AssetLoader.Reset();
        Preferences.Reset();
        DeviceInfo.AppVersion = Options.AppVersion;
        Current = this;
        Backend.Open(Options.RememberWindow ? Options with { Placement = WindowPlacement.Load() } : Options);
        Time.TargetFrameRate = Options.TargetFrameRate;
        var opened = Backend.Placement;
        Screen.SetWindow(opened?.Width ?? Options.Width, opened?.Height ?? Options.Height, Options.Letterbox);
        InputTrace.Enabled = Options.TraceInput;
        DisplayArea.Reset();
    }

    public static GameHost? Current { get; private set; }

    public static GameHost RequireCurrent() => Current ?? throw new InvalidOperationException("No game host is running.");

    public IBackend Backend { get; }

    public HostOptions Options { get; }

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool IsQuitting { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public long FramesPresented { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>App went to the background (true) or came back (false): the window was minimised or restored.</summary>
    public event Action<bool>? PauseChanged;

    public event Action<bool>? FocusChanged;

    /// <summary>The quit path runs: after components got OnApplicationQuit, before objects are torn down.</summary>
    public event Action? Quitting;

    /// <summary>Raised after each presented frame.</summary>
    public event Action<long>? FramePresented;

    /// <summary>Runs an action on the main thread at the start of the next frame (any thread).</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _mainThread.Enqueue(action);
    }

    public RenderHook AddRenderHook(int order, Action<IRenderer> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var hook = new RenderHook(order, draw, h => _renderHooks.Remove(h)) { Sequence = ++_hookSequence };
        _renderHooks.Add(hook);
        _hooksDirty = true;
        return hook;
    }

    public IDisposable AddFrameHook(FramePhase phase, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (!_phaseHooks.TryGetValue(phase, out var list)) _phaseHooks[phase] = list = new List<Action>();
        list.Add(step);
        return new Unsubscriber(() => list.Remove(step));
    }

    /// <summary>Reads back the next drawn frame before it is presented.</summary>
    public void RequestCapture(Action<FrameCapture?> onCaptured) => _captures.Add(onCaptured);

    /// <summary>Saves the next drawn frame as a PNG.</summary>
    public void RequestScreenshot(string pngPath, Action<bool>? done = null) => _screenshots.Add((pngPath, done));

    /// <summary>Asks the app to quit at the end of this frame (also what closing the window does).</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>
    /// Seconds the quit path may take, once its saves are written, after an exit signal before the
    /// process ends anyway.
    /// </summary>
    public const int ExitSignalGraceSeconds = 5;

    /// <summary>
    /// Raised first on the quit path, before the scene hears of the quit: what must be kept is written
    /// here. An exit signal's grace time only starts once this has run, so a slow machine cannot cut it.
    /// </summary>
    public event Action? SavingForQuit;

    private readonly ManualResetEventSlim _quitSaved = new(false);
    private readonly ManualResetEventSlim _quitDone = new(false);

    /// <summary>Runs frames until the app quits, timing them with the backend's clock.</summary>
    public void Run()
    {
        using var exitSignals = new ExitSignals(this);
        var last = Backend.Clock.Seconds;
        var first = true;
        while (!HasQuit)
        {
            var now = Backend.Clock.Seconds;
            var dt = first ? 1f / Math.Max(1, Time.TargetFrameRate) : (float)(now - last);
            first = false;
            last = now;
            Step(dt);
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds)
    {
        if (HasQuit) return;
        Backend.Clock.Advance(deltaSeconds);
        Time.BeginFrame(deltaSeconds);
        SceneManager.InFrame = true;
        try
        {
            _events.Clear();
            var signals = Backend.Poll(_events);
            // A resize takes effect in the frame that sees it, before any input is placed.
            Screen.SetWindow(signals.Width, signals.Height, Options.Letterbox);
            ToScreen(_events);
            GameInput.ApplyFrame(_events);

            if (signals.Minimized != IsPaused) SetPaused(signals.Minimized);
            if (signals.Focused != HasFocus) SetFocus(signals.Focused);
            if (signals.CloseRequested) _quitRequested = true;

            var budget = _mainThread.Count;
            while (budget-- > 0 && _mainThread.TryDequeue(out var action)) Guard(action, "main-thread action");

            RunPhase(FramePhase.AfterInput);
            SceneManager.RunStarts();
            SceneManager.RunUpdates();
            SequenceRunner.TickAll();
            SceneManager.RunLateUpdates();
            RunPhase(FramePhase.AfterLateUpdate);
            AudioSystem.Tick(deltaSeconds);

            Render();
            SequenceRunner.RunEndOfFrame();

            SceneManager.EndOfFrame();
            SettleAfterSceneLoad();
            RunPhase(FramePhase.EndOfFrame);
            if (_quitRequested) RunQuitPath();
        }
        finally
        {
            SceneManager.InFrame = false;
        }

        if (!HasQuit)
        {
            Backend.Present();
            FramesPresented++;
            FramePresented?.Invoke(FramesPresented);
        }
    }

    /// <summary>The device reports window positions; the game works on its screen inside the window.</summary>
    private static void ToScreen(List<InputEvent> events)
    {
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is InputEventKind.PointerMove or InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.Wheel)
            {
                events[i] = e with { Position = Screen.WindowToScreen(e.Position) };
            }
        }
    }

    private void Render()
    {
        var renderer = Backend.BeginFrame();
        if (_hooksDirty)
        {
            _renderHooks.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
            _hooksDirty = false;
        }

        foreach (var hook in _renderHooks.ToArray()) Guard(() => hook.Draw(renderer), "render hook");

        if (_captures.Count > 0)
        {
            var capture = Backend.Capture();
            var list = _captures.ToArray();
            _captures.Clear();
            foreach (var c in list) Guard(() => c(capture), "capture callback");
        }

        if (_screenshots.Count > 0)
        {
            var list = _screenshots.ToArray();
            _screenshots.Clear();
            foreach (var (path, done) in list)
            {
                var ok = false;
                try
                {
                    var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    ok = Backend.SaveScreenshot(path);
                }
                catch (Exception ex) { Log.Warning("[GameHost] screenshot " + path + " failed: " + ex.Message); }

                if (done is not null) Guard(() => done(ok), "screenshot callback");
            }
        }
    }

    private void SettleAfterSceneLoad()
    {
        if (!Options.CollectAfterSceneLoad) return;
        // The scene built at the end of the last frame has run its first Start and Update now.
        if (_collectAtFrameEnd)
        {
            _collectAtFrameEnd = false;
            // Aggressive: what the scene just left behind goes back to the system, not only to the heap's free lists.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            CollectionsAfterLoad++;
        }

        if (SceneManager.LoadCount == _loadsSeen) return;
        _loadsSeen = SceneManager.LoadCount;
        _collectAtFrameEnd = true;
    }

    /// <summary>Collections made after scene loads (<see cref="HostOptions.CollectAfterSceneLoad"/>).</summary>
    public int CollectionsAfterLoad { get; private set; }

    private void RunPhase(FramePhase phase)
    {
        if (!_phaseHooks.TryGetValue(phase, out var list) || list.Count == 0) return;
        foreach (var step in list.ToArray()) Guard(step, phase + " hook");
    }

    private void SetPaused(bool paused)
    {
        IsPaused = paused;
        SceneManager.Broadcast(c => c.RunAppPause(paused));
        Guard(() => PauseChanged?.Invoke(paused), "pause listener");
    }

    private void SetFocus(bool focused)
    {
        HasFocus = focused;
        SceneManager.Broadcast(c => c.RunAppFocus(focused));
        Guard(() => FocusChanged?.Invoke(focused), "focus listener");
    }

    private void RunQuitPath()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Log.Info("[GameHost] quitting");
        // The saves before anything that may be slow (the network, tear-down).
        Guard(() => SavingForQuit?.Invoke(), "quit save");
        Preferences.Save();
        _quitSaved.Set();
        SceneManager.Broadcast(c => c.RunAppQuit());
        Guard(() => Quitting?.Invoke(), "quit listener");
        if (Options.RememberWindow && Backend.Placement is { } place) place.Save();
        Preferences.Save();
        SceneManager.DestroyAll();
        HasQuit = true;
        _quitDone.Set();
    }

    private static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, "[GameHost] " + what + " threw:"); }
    }

    /// <summary>Ends the world (objects get their disable and destroy callbacks) and closes the backend.</summary>
    public void Dispose()
    {
        if (Current == this && !HasQuit)
        {
            Guard(SceneManager.DestroyAll, "tear-down");
            HasQuit = true;
        }

        if (Current == this) Current = null;
        try { Backend.Dispose(); }
        catch (Exception ex) { Log.Warning("[GameHost] closing the backend failed: " + ex.Message); }
    }

    /// <summary>
    /// A termination signal (logout, shutdown, a closed terminal, Ctrl+C) runs the quit path at the
    /// end of the frame, as closing the window does, so the app writes what it must keep. A second
    /// signal ends the process; so does a quit path that has not finished within the grace time
    /// after its saves, however long the saves took to come round.
    /// </summary>
    internal void OnExitSignal(PosixSignalContext context)
    {
        if (_quitRequested || IsQuitting || HasQuit) return;
        context.Cancel = true;
        Log.Info("[GameHost] " + context.Signal + " received: quitting.");
        _quitRequested = true;
        var watchdog = new Thread(() =>
        {
            // The save is waited for however slow the machine is; only a main thread that never
            // reaches it at all (hung) is ended after the backstop, so one signal always ends the game.
            if (!_quitSaved.Wait(ExitSignalSaveBackstop)) { ExitAfterSignal(); return; }
            if (!_quitDone.Wait(ExitSignalGrace)) ExitAfterSignal();
        }) { IsBackground = true, Name = "exit signal grace" };
        watchdog.Start();
    }

    internal TimeSpan ExitSignalGrace { get; set; } = TimeSpan.FromSeconds(ExitSignalGraceSeconds);

    /// <summary>How long a signal waits for a main thread that never starts the quit save.</summary>
    internal TimeSpan ExitSignalSaveBackstop { get; set; } = TimeSpan.FromSeconds(120);

    /// <summary>Ends the process when the quit path overruns its grace; tests replace it.</summary>
    internal Action ExitAfterSignal { get; set; } = () => Environment.Exit(128 + 15);

    private sealed class ExitSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = new();

        public ExitSignals(GameHost host)
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
            {
                try { _registrations.Add(PosixSignalRegistration.Create(signal, host.OnExitSignal)); }
                catch (Exception ex) when (ex is PlatformNotSupportedException or IOException) { }
            }
        }

        public void Dispose()
        {
            foreach (var r in _registrations) r.Dispose();
        }
    }

    private sealed class Unsubscriber(Action dispose) : IDisposable
    {
        private Action? _dispose = dispose;

        public void Dispose()
        {
            _dispose?.Invoke();
            _dispose = null;
        }
    }
}
