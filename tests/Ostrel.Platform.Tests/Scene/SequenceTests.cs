/*
 * Tests sequences, which are iterator methods that a component runs across frames. StartSequence
 * runs the body to its first yield, and each yielded value then decides when it resumes: next
 * frame, after scaled or real time, when a condition holds, when another sequence ends, or after
 * rendering. The bodies write to _log, often with the frame number, so the tests can check both
 * order and timing. The rest covers how sequences end: by stopping, by losing their object or by
 * throwing, with finally blocks still running.
 */
using System.Collections;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Scene;

public sealed class SequenceTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _log = new();
    private readonly Host _owner;

    public SequenceTests() => _owner = new GameObject("owner").AddComponent<Host>();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Empty, because it only has to own the sequences.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private IEnumerator Steps()
    {
        _log.Add("start");
        yield return null;
        _log.Add("frame " + Time.FrameCount);
        yield return new WaitForSeconds(0.5f);
        _log.Add("scaled " + Time.FrameCount);
        yield return new WaitForSecondsRealtime(0.25f);
        _log.Add("real " + Time.FrameCount);
    }

    [Fact]
    public void Runs_at_once_to_the_first_yield_then_resumes_after_updates()
    {
        _owner.StartSequence(Steps());
        Assert.Equal(["start"], _log);
        _t.Step(0.1f, frames: 10);
        // With steps of 0.1 s, frame 1 is at 0.1. The 0.5 s wait is due at 0.6, frame 6, and the
        // 0.25 s real wait at 0.85, so it resumes at frame 9.
        Assert.Equal(["start", "frame 1", "scaled 6", "real 9"], _log);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_while_real_waits_go_on()
    {
        IEnumerator Scaled() { yield return new WaitForSeconds(0.2f); _log.Add("scaled"); }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.2f); _log.Add("real"); }
        IEnumerator PerFrame() { while (true) { _log.Add("tick"); yield return null; } }
        // Stops scaled time only; the 0.1 s passed to Step still counts for real waits.
        Time.TimeScale = 0;
        _owner.StartSequence(Scaled());
        _owner.StartSequence(Real());
        _owner.StartSequence(PerFrame());
        _t.Step(0.1f, frames: 5);
        Assert.Contains("real", _log);
        Assert.DoesNotContain("scaled", _log);
        // One tick from the start itself plus one for each of the five frames.
        Assert.Equal(6, _log.Count(l => l == "tick"));
        Time.TimeScale = 1;
        _t.Step(0.1f, frames: 3);
        Assert.Contains("scaled", _log);
    }

    [Fact]
    public void Nested_sequences_and_wait_until_run_in_order()
    {
        var gate = false;
        IEnumerator Inner() { _log.Add("inner"); yield return null; _log.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yielding an enumerator runs it to its end before the outer body continues.
            yield return Inner();
            _log.Add("outer");
            yield return new WaitUntil(() => gate);
            _log.Add("gate");
        }

        var s = _owner.StartSequence(Outer());
        _t.Step(frames: 3);
        Assert.Equal(["inner", "inner done", "outer"], _log);
        Assert.True(s.IsRunning);
        // The condition is tested again in later frames, so opening the gate takes effect at the
        // next step.
        gate = true;
        _t.Step();
        Assert.Equal("gate", _log[^1]);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void Another_sequence_can_be_awaited()
    {
        IEnumerator Child() { yield return new WaitForSeconds(0.3f); _log.Add("child"); }
        // Yielding the handle of a started sequence waits for that sequence to finish, so child is
        // logged first.
        IEnumerator Parent() { yield return _owner.StartSequence(Child()); _log.Add("parent"); }
        _owner.StartSequence(Parent());
        _t.Step(0.1f, frames: 6);
        Assert.Equal(["child", "parent"], _log);
    }

    /// <summary>
    /// The loop never ends by itself, so the cleanup entry appears only when something stops the
    /// sequence and its iterator is disposed.
    /// </summary>
    private IEnumerator WithCleanup(string name)
    {
        try
        {
            while (true) yield return null;
        }
        finally
        {
            _log.Add("cleanup " + name);
        }
    }

    private IEnumerator ThrowsInside()
    {
        try
        {
            _log.Add("inner " + Time.FrameCount);
            yield return new WaitForSeconds(0.25f);
            _log.Add("inner waited " + Time.FrameCount);
            throw new InvalidOperationException("boom");
        }
        finally
        {
            _log.Add("inner cleanup");
        }
    }

    /// <summary>
    /// Adds a level between the guard and the throw. The exception must pass through here, so the
    /// line after the yield is skipped.
    /// </summary>
    private IEnumerator Nesting(bool stopped)
    {
        yield return ThrowsInside();
        _log.Add(stopped ? "never" : "nesting went on");
    }

    private IEnumerator Guarded(bool stopped)
    {
        // The guard hands an exception from the body to the callback and then finishes normally,
        // which lets the next line run.
        yield return SequenceGuard.Run(stopped ? WithCleanup("guarded") : Nesting(false), ex => _log.Add("caught " + ex.Message));
        _log.Add("after " + Time.FrameCount);
    }

    [Fact]
    public void A_guarded_body_that_throws_deep_inside_runs_its_cleanup_and_the_caller_goes_on()
    {
        var s = _owner.StartSequence(Guarded(false));
        _t.Step(0.1f, frames: 5);
        // The wait inside passed through the guard; the body's own rest is skipped, the caller's is not.
        Assert.Equal(["inner 0", "inner waited 3", "inner cleanup", "caught boom", "after 3"], _log);
        Assert.False(s.IsRunning);
        Assert.DoesNotContain(_t.Logged, l => l.Item3 == LogKind.Error);
    }

    [Fact]
    public void Stopping_a_guarded_sequence_runs_the_body_cleanup_and_not_the_callers_rest()
    {
        var s = _owner.StartSequence(Guarded(true));
        _t.Step();
        _owner.StopSequence(s);
        // A stop is not an exception: the body's finally runs, but neither the handler nor the
        // line after the guard does.
        Assert.Equal(["cleanup guarded"], _log);
    }

    /// <summary>
    /// Each name selects a case in the switch below, so a new entry needs a matching case or
    /// nothing stops the sequence.
    /// </summary>
    public static TheoryData<string> Stoppers => new() { "stop one", "stop all", "deactivate", "destroy", "destroy now" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Stopping_runs_cleanup_and_ends_the_sequence(string how)
    {
        var s = _owner.StartSequence(WithCleanup("a"));
        _t.Step();
        switch (how)
        {
            case "stop one": _owner.StopSequence(s); break;
            case "stop all": _owner.StopAllSequences(); break;
            case "deactivate": _owner.GameObject.SetActive(false); break;
            // Destroy is deferred, so the sequence ends only once a frame has run;
            // DestroyImmediate needs no step.
            case "destroy": GameObject.Destroy(_owner.GameObject); _t.Step(); break;
            case "destroy now": GameObject.DestroyImmediate(_owner.GameObject); break;
        }

        Assert.False(s.IsRunning);
        // One entry exactly: cleanup must not run twice.
        Assert.Equal(["cleanup a"], _log);
    }

    [Fact]
    public void Disabling_the_component_keeps_its_sequences()
    {
        var s = _owner.StartSequence(WithCleanup("a"));
        // Unlike deactivating the object, disabling its component does not stop what it runs.
        _owner.Enabled = false;
        _t.Step();
        Assert.True(s.IsRunning);
    }

    [Fact]
    public void An_exception_ends_only_its_own_sequence_and_is_logged()
    {
        // Yields first, so that the throw happens during a frame and not inside StartSequence.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken step"); }
        var bad = _owner.StartSequence(Bad());
        var good = _owner.StartSequence(WithCleanup("good"));
        _t.Step(frames: 3);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.Contains(_t.Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("broken step"));
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        _owner.GameObject.SetActive(false);
        var s = _owner.StartSequence(WithCleanup("x"));
        // The refused start still returns a handle, one that is not running, so callers can use it
        // without a null check.
        Assert.False(s.IsRunning);
        Assert.Contains(_t.Logged, l => l.Kind == LogKind.Warning);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_is_rendered()
    {
        var renders = 0;
        using var hook = _t.Host.AddRenderHook(0, _ => renders++);
        IEnumerator Routine()
        {
            yield return null;
            _log.Add("update " + Time.FrameCount + " rendered " + renders);
            yield return new WaitForEndOfFrame();
            _log.Add("end " + Time.FrameCount + " rendered " + renders);
            yield return new WaitForEndOfFrame();
            _log.Add("end " + Time.FrameCount + " rendered " + renders);
            yield return null;
            _log.Add("update " + Time.FrameCount + " rendered " + renders);
        }

        _owner.StartSequence(Routine());
        _t.Step(frames: 3);
        // A plain yield resumes before the render, so frame 1 first sees 0 renders and then 1 at
        // its end. The second end-of-frame wait begins after that render and therefore lasts until
        // frame 2. The last plain yield resumes in frame 3 before its render, so the count is
        // still 2.
        Assert.Equal(["update 1 rendered 0", "end 1 rendered 1", "end 2 rendered 2", "update 3 rendered 2"], _log);
    }

    [Fact]
    public void A_sequence_stopped_while_it_waits_for_the_end_of_the_frame_stays_stopped()
    {
        IEnumerator Routine()
        {
            yield return new WaitForEndOfFrame();
            _log.Add("resumed");
        }

        var s = _owner.StartSequence(Routine());
        // Stopped while already queued for the end of the frame; the step must not wake it.
        s.Stop();
        _t.Step();
        Assert.Empty(_log);
    }
}
