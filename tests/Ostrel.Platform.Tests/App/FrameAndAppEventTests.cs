/*
 * Checks how the platform host turns frames, window changes and termination signals into time
 * values, callbacks and the quit sequence. Each test changes the headless backend or calls the
 * host directly, then runs Step, because the host acts on those changes during a frame. A Recorder
 * component writes its callbacks to the shared journal as "name:event", from which the order is
 * read. The signal tests replace the action that would end the process, or stop short of it, and
 * use an event to wait for it.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.App;

public sealed class FrameAndAppEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host and
    /// journal, and Dispose takes the host down afterwards.
    /// </summary>
    private readonly TestHost _t = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Time_scale_zero_freezes_scaled_time_only()
    {
        // Two frames of 0.1 s count for both clocks, giving 0.2. The next three run at scale 0 and
        // reach just the unscaled clock, giving 0.5.
        _t.Step(0.1f, frames: 2);
        Time.TimeScale = 0;
        _t.Step(0.1f, frames: 3);
        Assert.Equal(0.2f, Time.GameTime, 4);
        Assert.Equal(0.5f, Time.UnscaledTime, 4);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 4);
        Assert.Equal(5, Time.FrameCount);
        Assert.Equal(0.5, Time.RealtimeSinceStartup, 4);

        // A negative scale is clamped to 0, so scaled time cannot run backwards.
        Time.TimeScale = -2;
        Assert.Equal(0f, Time.TimeScale);
        Time.TimeScale = 0.5f;
        _t.Step(1f); // a long frame is capped before scaling
        Assert.Equal(0.2f + Time.MaximumDeltaTime * 0.5f, Time.GameTime, 4);
    }

    [Fact]
    public void Target_frame_rate_reaches_the_backend()
    {
        Time.TargetFrameRate = 30;
        Assert.Equal(30, _t.Backend.TargetFrameRate);
    }

    [Fact]
    public void Minimise_and_focus_changes_become_app_events()
    {
        new GameObject("a").AddComponent(new Recorder { Journal = _journal });
        var paused = new List<bool>();
        _t.Host.PauseChanged += paused.Add;
        _t.Step();
        _t.Backend.Minimized = true;
        _t.Backend.Focused = false;
        // Two frames pass in the changed state, yet one pause and one focus entry are expected:
        // events come from the change, not from each frame. Pause is reported before focus in both
        // directions.
        _t.Step(frames: 2);
        _t.Backend.Minimized = false;
        _t.Backend.Focused = true;
        _t.Step();

        // Cutting the first two characters removes the "a:" prefix of the component.
        Assert.Equal(["Pause:True", "Focus:False", "Pause:False", "Focus:True"], _journal.Where(j => j.Contains(':') && (j.Contains("Pause") || j.Contains("Focus"))).Select(j => j[2..]));
        Assert.Equal([true, false], paused);
    }

    [Fact]
    public void Closing_the_window_runs_the_quit_path_but_escape_does_not()
    {
        new GameObject("a").AddComponent(new Recorder { Journal = _journal });
        var quitting = 0;
        _t.Host.Quitting += () => quitting++;
        GameInput.InjectKey(Key.Escape);
        _t.Step();
        Assert.False(_t.Host.HasQuit);

        _t.Backend.CloseRequested = true;
        _t.Step();
        Assert.True(_t.Host.HasQuit);
        Assert.Equal(1, quitting);
        Assert.Equal(["a:Quit", "a:OnDisable", "a:OnDestroy"], _journal.TakeLast(3));
        // After quitting, a further Step must be harmless: it presents no new frame.
        var presented = _t.Backend.PresentedFrames;
        _t.Step();
        Assert.Equal(presented, _t.Backend.PresentedFrames);
    }

    [Fact]
    public void A_termination_signal_runs_the_quit_path_once_and_a_second_one_is_left_to_end_the_process()
    {
        new GameObject("a").AddComponent(new Recorder { Journal = _journal });
        // The handler is called directly with a hand-made context, since a real signal would reach
        // the test process itself.
        var first = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGTERM);
        _t.Host.OnExitSignal(first);
        // Cancel stops the runtime from ending the process at once, which leaves time for an
        // orderly quit. The second signal stays uncancelled, so a user can still force the end.
        Assert.True(first.Cancel);
        var second = new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGTERM);
        _t.Host.OnExitSignal(second);
        Assert.False(second.Cancel);

        // The quit sequence is completed by the next frame, in the same order as when the window
        // is closed.
        _t.Step();
        Assert.True(_t.Host.HasQuit);
        Assert.Equal(["a:Quit", "a:OnDisable", "a:OnDestroy"], _journal.TakeLast(3));
    }

    [Fact]
    public void After_a_termination_signal_the_saves_come_first_and_the_grace_only_starts_once_they_are_written()
    {
        new GameObject("a").AddComponent(new Recorder { Journal = _journal });
        using var exited = new ManualResetEventSlim(false);
        var savedWhenEnded = false;
        var saved = false;
        // Starts as true so that the test fails if the save handler never runs.
        var endedBeforeSave = true;
        // With no grace at all, the end is due the moment the countdown starts. That makes any
        // countdown begun before the save visible.
        _t.Host.ExitSignalGrace = TimeSpan.Zero;
        // Takes the place of ending the process. It notes whether the save was done before it sets
        // the event, so the value is ready when the waiting side wakes.
        _t.Host.ExitAfterSignal = () => { savedWhenEnded = saved; exited.Set(); };
        _t.Host.SavingForQuit += () =>
        {
            // However long the frame took to come round, the process was not ended before this.
            endedBeforeSave = exited.IsSet;
            _journal.Add("save");
            saved = true;
        };
        // The rest of the quit overruns a grace of nothing: it waits for the process to be ended.
        _t.Host.Quitting += () => Assert.True(exited.Wait(TimeSpan.FromMinutes(2)), "the grace never ran out");

        _t.Host.OnExitSignal(new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGTERM));
        // Quitting blocks this thread until the exit action has run, so that action has to come
        // from another thread.
        _t.Step();

        Assert.False(endedBeforeSave);
        Assert.True(savedWhenEnded);
        Assert.Equal(["save", "a:Quit"], _journal.Where(j => j is "save" or "a:Quit"));
    }

    [Fact]
    public void A_main_thread_that_never_reaches_the_quit_save_is_still_ended_after_the_backstop()
    {
        using var exited = new ManualResetEventSlim(false);
        // This limit covers the time before the save. At zero it expires at once, so the exit
        // action must run although no frame ever does.
        _t.Host.ExitSignalSaveBackstop = TimeSpan.Zero;
        _t.Host.ExitAfterSignal = exited.Set;
        _t.Host.OnExitSignal(new System.Runtime.InteropServices.PosixSignalContext(System.Runtime.InteropServices.PosixSignal.SIGTERM));
        // No frame is stepped: the save never starts.
        Assert.True(exited.Wait(TimeSpan.FromMinutes(2)), "a hung main thread kept the process alive");
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_next_frame()
    {
        var ranOnMain = false;
        var worker = new Thread(() => _t.Host.Post(() => ranOnMain = _t.Host.IsMainThread));
        worker.Start();
        // Joining makes sure that the work is queued before the check. It also shows that Post
        // itself did not run the work on the worker thread.
        worker.Join();
        Assert.False(ranOnMain);
        _t.Step();
        Assert.True(ranOnMain);
    }

    [Fact]
    public void Render_hooks_draw_by_order_and_are_recorded_headless()
    {
        // Added in the reverse of the drawing order, so the result depends on the order numbers -5
        // and 10, not on registration.
        using var late = _t.Host.AddRenderHook(10, r => r.FillRect(new Render.RectF(0, 0, 1, 1), Render.Color.White));
        using var early = _t.Host.AddRenderHook(-5, r => r.Clear(Render.Color.Black));
        _t.Step();
        Assert.Equal([Backends.Headless.DrawCommandKind.Clear, Backends.Headless.DrawCommandKind.FillRect], _t.Backend.DrawList.Select(c => c.Kind));
        // Disposing the handle removes the hook, and the next frame records just the rectangle.
        // The using declaration disposes it again at the end, so a second Dispose has to be
        // accepted.
        early.Dispose();
        _t.Step();
        Assert.Single(_t.Backend.DrawList);
    }

    [Fact]
    public void Log_hook_receives_kind_and_stack_from_many_threads()
    {
        // The exact count of 200 fails if concurrent calls lose or repeat a message.
        Parallel.For(0, 200, i => Log.Warning("w" + i));
        Log.Info("plain");
        // Thrown and caught because an exception has no stack trace until it is thrown; the trace
        // must name this method.
        try { throw new InvalidOperationException("bad"); }
        catch (InvalidOperationException ex) { Log.Exception(ex); }

        Assert.Equal(200, _t.Logged.Count(l => l.Kind == LogKind.Warning && l.Stack.Length > 0));
        Assert.Contains(_t.Logged, l => l is { Kind: LogKind.Info, Message: "plain", Stack: "" });
        Assert.Contains(_t.Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("bad") && l.Stack.Contains(nameof(Log_hook_receives_kind_and_stack_from_many_threads)));
    }

    [Fact]
    public void Device_information_is_filled_in()
    {
        Assert.False(string.IsNullOrEmpty(DeviceInfo.Platform));
        Assert.False(string.IsNullOrEmpty(DeviceInfo.OperatingSystemName));
        Assert.True(DeviceInfo.SystemMemoryMb > 0);
        Assert.Equal((540, 960), (DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight));
    }

    [Fact]
    public void Each_data_folder_is_its_own_device_made_once_and_kept_and_never_the_machine_id()
    {
        var root = Directory.CreateTempSubdirectory("ostrel-device-").FullName;
        try
        {
            var one = Path.Combine(root, "one");
            var two = Path.Combine(root, "two");
            // A folder with a save but no id yet (an older install) gets one too.
            Directory.CreateDirectory(Path.Combine(two, "ostrel"));
            File.WriteAllText(Path.Combine(two, "ostrel", "AuthState.json"), "{}");
            var idOne = DeviceInfo.FolderDeviceId(one);
            var idTwo = DeviceInfo.FolderDeviceId(two);
            Assert.Matches("^[0-9a-f]{32}$", idOne);
            Assert.NotEqual(idOne, idTwo);
            // Asking again must return the stored ids instead of making new ones.
            Assert.Equal((idOne, idTwo), (DeviceInfo.FolderDeviceId(one), DeviceInfo.FolderDeviceId(two)));
            Assert.Equal(idOne, File.ReadAllText(Path.Combine(one, DeviceInfo.DeviceIdFileName)));
            // On Unix the file may be read and written by its owner alone.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(one, DeviceInfo.DeviceIdFileName)));
            // The id file is the one thing left in the folder, so no temporary file stays behind.
            Assert.Single(Directory.GetFiles(one));

            var machine = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : string.Empty;
            if (machine.Length > 0) Assert.DoesNotContain(idOne, machine, StringComparison.Ordinal);

            // The identifier the app reads is the one of its data folder.
            _t.Services.UniqueIdentifier = null;
            Ostrel.Platform.Storage.DataFolder.Override(two);
            Assert.Equal(idTwo, DeviceInfo.UniqueIdentifier);
            _t.Services.UniqueIdentifier = () => "n/a";
            Assert.Equal("n/a", DeviceInfo.UniqueIdentifier);
        }
        finally
        {
            // The override is static and would otherwise point later tests at a deleted folder.
            Ostrel.Platform.Storage.DataFolder.Override(null);
            Directory.Delete(root, true);
        }
    }
}
