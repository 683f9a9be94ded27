/*
 * Runs the boot splash, loading overlay, glitch transition and scanline tint on stepped time,
 * without a router. The constructor registers the scenes Meta and Duel with builders that append
 * to _built, so a test can tell whether, when and how often a load really happened. Scene names
 * that were not registered stand for loads that fail.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Overlays;

public sealed class TransitionTests : IDisposable
{
    private readonly ShellTestBed _b = new(withRouter: false);
    private readonly List<(string Scene, float At)> _built = new();

    public TransitionTests()
    {
        // A load of either scene adds its name and the unscaled time to _built. Registration has
        // to precede the test bodies, or their loads would fail like those of an unknown scene.
        foreach (var name in new[] { "Meta", "Duel" }) SceneManager.Register(name, _ => _built.Add((name, Time.UnscaledTime)));
    }

    public void Dispose() => _b.Dispose();

    [Fact]
    public void The_boot_splash_holds_075_seconds_then_fades_over_035_and_is_gone()
    {
        BootSplash.AutoSpawn();
        // Spawning twice must leave a single splash, which the Assert.Single below checks.
        BootSplash.AutoSpawn();
        var splash = BootSplash.Current!;
        Assert.Single(GameObject.FindObjectsOfType<BootSplash>());
        _b.Seconds(0.74f);
        Assert.Equal(1, splash.Group!.Alpha);
        _b.Seconds(0.2f);
        // About 0.94 s have passed, 0.19 s into the fade, so a linear fade would stand near 1 -
        // 0.19 / 0.35 = 0.46. The next 0.2 s lead to 1.14 s, past the end at 0.75 + 0.35 = 1.10 s.
        Assert.InRange(splash.Group.Alpha, 0.2f, 0.8f);
        _b.Seconds(0.2f);
        Assert.False(splash.IsAlive);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.3f)]
    [InlineData(4.2f)]
    [InlineData(-1.57f)]
    public void Both_dot_waves_stay_visible(float t)
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(BootSplash.DotAlpha(t, i), 64, 255);
            Assert.InRange(LoadingOverlay.DotAlpha(t, i), 51, 255);
        }

        // Each alpha becomes two hex digits: 64 is 40, 255 is FF and 10 is padded to 0A. The
        // closing tag returns to full opacity, so text after the dots is not dimmed.
        Assert.Equal("<alpha=#40>●  <alpha=#FF>●  <alpha=#0A>●<alpha=#FF>", BootSplash.Dots(i => new[] { 64, 255, 10 }[i]));
    }

    [Fact]
    public void Loading_fades_in_two_frames_ahead_activates_012_seconds_after_the_load_is_ready_and_fades_out()
    {
        var overlay = LoadingOverlay.EnsureInstance();
        Assert.False(overlay.GameObject.ActiveSelf);
        var start = Time.UnscaledTime;
        var handle = overlay.LoadSceneWithOverlay("Duel", "Tap and drag a card to play it.");
        Assert.True(overlay.Shown);
        Assert.Equal("Tap and drag a card to play it.", overlay.Tip!.Text);
        _b.Step(4);
        Assert.InRange(overlay.Group!.Alpha, 0.4f, 0.6f);
        // The second call while the first runs is refused and hands back the running load.
        Assert.Same(handle, overlay.LoadSceneWithOverlay("Duel", "other"));
        _b.Seconds(0.5f);
        var (scene, at) = Assert.Single(_built);
        Assert.Equal("Duel", scene);
        // Two frames of fade-in, one to reach 0.9, then the 0.12 s wait.
        Assert.True(at - start >= 3 * ShellTestBed.Dt + LoadingOverlay.ActivationDelay - 1e-4f, "activated after " + (at - start));
        Assert.False(overlay.Shown);
        _b.Seconds(0.25f);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Equal(0, overlay.Group.Alpha);
        // Still one build after the overlay has gone, so the refused second call was not queued to
        // run later.
        Assert.Single(_built);
        // Once the first load has finished, a call gets a handle of its own, and a null tip is
        // accepted.
        Assert.NotSame(handle, overlay.LoadSceneWithOverlay("Duel", null));
    }

    [Fact]
    public void A_load_that_cannot_start_fades_the_overlay_out_again()
    {
        var overlay = LoadingOverlay.EnsureInstance();
        overlay.LoadSceneWithOverlay("NoSuchScene", "tip");
        _b.Seconds(0.5f);
        Assert.False(overlay.GameObject.ActiveSelf);
        Assert.Empty(_built);
    }

    [Fact]
    public void The_glitch_loads_at_its_peak_refuses_a_second_start_and_clears()
    {
        var glitch = GlitchTransition.EnsureInstance();
        Assert.True(glitch.TransitionTo("Meta", 0.45f));
        Assert.False(glitch.TransitionTo("Meta", 0.45f));
        _b.Seconds(0.1f);
        // Nothing is loaded after 0.1 s and one scene is after 0.2 s, which brackets the peak of
        // the 0.45 s run between those two times.
        Assert.Empty(_built);
        Assert.InRange(glitch.G!.Color.A, 0.25f, 0.5f);
        _b.Seconds(0.1f);
        Assert.Single(_built);
        _b.Seconds(0.35f);
        Assert.False(glitch.Running);
        Assert.Equal(0, glitch.R!.Color.A);
        Assert.Single(_built);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_glitch_hidden_before_or_during_its_run_still_takes_the_next_return(bool duringRun)
    {
        var glitch = GlitchTransition.EnsureInstance();
        if (duringRun)
        {
            Assert.True(glitch.TransitionTo("Meta", 0.45f));
            _b.Step();
        }

        // Deactivating the object must end the run. If Running stayed true, the next TransitionTo
        // would be refused and the player could not return. When the glitch was idle the object is
        // left inactive, so TransitionTo has to activate it itself.
        glitch.GameObject.SetActive(false);
        if (duringRun) glitch.GameObject.SetActive(true);
        Assert.False(glitch.Running);
        Assert.True(glitch.TransitionTo("Meta", 0.45f));
        Assert.True(glitch.GameObject.ActiveSelf);
        _b.Seconds(0.6f);
        // An interrupted run had only one frame, too few to reach its load, so the single build
        // comes from the second call.
        Assert.Single(_built);
        Assert.False(glitch.Running);
    }

    [Fact]
    public void A_frame_that_jumps_past_the_deadline_during_the_ramp_still_loads_the_scene()
    {
        var glitch = GlitchTransition.EnsureInstance();
        glitch.TransitionTo("Meta", 0.45f);
        _b.Step();
        // A single frame of 3 s skips far beyond the 0.45 s run while it is still ramping up. The
        // load must happen in the frames that follow, and only once.
        _b.Step(1, 3f);
        _b.Step(2);
        Assert.Single(_built);
        _b.Seconds(0.4f);
        Assert.False(glitch.Running);
    }

    [Fact]
    public void With_reduced_motion_the_return_shows_a_green_veil_around_the_load_and_does_not_vibrate()
    {
        _b.T.Settings = new SettingsState { reducedMotion = true };
        // The settings object has just been replaced, and Refresh makes MotionPrefs take up the
        // new value before the transition starts.
        MotionPrefs.Refresh();
        var glitch = GlitchTransition.EnsureInstance();
        // Taken as a baseline, so vibrations from the setup do not count against the transition.
        var calls = _b.Vibrator.Calls.Count;
        glitch.TransitionTo("Meta", 0.45f);
        // No frame has been stepped yet, so the veil must be set within TransitionTo itself rather
        // than by a later update.
        Assert.Equal((0f, 0.35f, 0f), (glitch.R!.Color.A, glitch.G!.Color.A, glitch.B!.Color.A));
        _b.Step(2);
        Assert.Single(_built);
        Assert.Equal(0.35f, glitch.G.Color.A);
        _b.Step(3);
        Assert.False(glitch.Running);
        Assert.Equal(0, glitch.G.Color.A);
        Assert.Equal(calls, _b.Vibrator.Calls.Count);
    }

    [Fact]
    public void A_failing_load_logs_and_clears_the_bands_at_once()
    {
        var glitch = GlitchTransition.EnsureInstance();
        glitch.TransitionTo("Nowhere", 0.45f);
        _b.Seconds(0.3f);
        Assert.False(glitch.Running);
        Assert.Equal(0, glitch.B!.Color.A);
        Assert.Contains(_b.T.Logged, l => l.Message.StartsWith("[GlitchTransition] LoadScene('Nowhere') failed: "));
    }

    [Fact]
    public void The_scanline_tint_is_made_once_above_the_dialogs_and_invisible_with_its_default_tints()
    {
        var first = ScanlineOverlay.EnsureInstance();
        // BuildOnto must hand back the existing overlay instead of building a second one.
        Assert.Same(first, ScanlineOverlay.BuildOnto(null));
        Assert.Equal(9999, first.GameObject.GetComponent<Ostrel.Platform.UI.Canvas>()!.SortOrder);
        var tints = first.GameObject.GetComponentsInChildren<Ostrel.Platform.UI.Image>();
        Assert.Equal(["TopTint", "BottomTint"], tints.Select(t => t.Name));
        Assert.All(tints, t => Assert.Equal(0, t.Color.A));
        Assert.All(tints, t => Assert.False(t.RaycastTarget));
    }
}
