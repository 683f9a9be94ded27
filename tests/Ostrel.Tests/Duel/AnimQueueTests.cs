/*
 * Steps a running duel scene frame by frame to check how its controller plays queued animation
 * events, freezes time on a hit and offers a way out when exceptions repeat. The constructor
 * starts the duel and registers a test routine that logs its start time in _started; Queue emits
 * events into the engine and drains them, and the tests compare the logged times. The crash test
 * also changes static state, the data folder and the crash reporter, and resets it at the end.
 */
using System.Collections;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.Duel;

/// <summary>The animation queue, the hit-stop and the crash escape of a running duel scene.</summary>
public sealed class AnimQueueTests : IDisposable
{
    private readonly DuelSceneBed _bed = new();
    private readonly DuelController _c;
    private readonly List<float> _started = new();

    public AnimQueueTests()
    {
        _c = _bed.Start();
        _c.RegisterAnimRoutine(EngineEventKind.BecameDefender, e => Routine(e.Amount));
    }

    public void Dispose() => _bed.Dispose();

    private IEnumerator Routine(int frames)
    {
        // An iterator body runs at its first advance, so this is the time the queue starts the
        // routine, not the time the event was drained.
        _started.Add(Time.GameTime);
        for (var i = 0; i < frames; i++) yield return null;
    }

    /// <summary>
    /// Emits the whole batch before draining it, so the queue meets it as one backlog. The frames
    /// value comes back as the event's amount and sets how many frames the routine yields; 0 ends
    /// it on its first advance.
    /// </summary>
    private void Queue(int count, int frames = 0)
    {
        for (var i = 0; i < count; i++) _bed.Engine.EmitEvent(EngineEvent.Make(EngineEventKind.BecameDefender, 0, 0, -1, -1, null, frames, null));
        _c.DrainEngineEventsToAnimQueue();
    }

    private static float[] Gaps(List<float> t) => t.Zip(t.Skip(1), (a, b) => b - a).ToArray();

    [Fact]
    public void A_burst_plays_one_routine_at_a_time_with_gaps_that_shrink_as_the_backlog_grows()
    {
        Queue(8);
        Assert.True(_c.BoardBusy);
        Assert.True(_bed.StepUntil(() => !_c.AnimQueuePlaying, 400, 0.002f));
        Assert.Equal(8, _started.Count);
        // Eight routines leave seven gaps: 0.03 s with seven or six events still waiting, 0.06 s
        // with five to three, 0.12 s with two or one.
        var expected = new[] { 0.03f, 0.03f, 0.06f, 0.06f, 0.06f, 0.12f, 0.12f };
        var gaps = Gaps(_started);
        for (var i = 0; i < expected.Length; i++) Assert.InRange(gaps[i], expected[i] - 0.001f, expected[i] + 0.0045f);
        Assert.False(_c.BoardBusy);
    }

    [Fact]
    public void Events_drained_while_the_queue_plays_join_the_same_run()
    {
        Queue(2, frames: 5);
        _bed.Step(0.01f, 3);
        Assert.True(_c.AnimQueuePlaying);
        Queue(2, frames: 5);
        var everIdle = false;
        for (var i = 0; i < 200 && _started.Count < 4; i++)
        {
            _bed.Step(0.01f);
            // The count is tested again because the queue may rightly go idle once the fourth
            // routine has started.
            everIdle |= !_c.AnimQueuePlaying && _started.Count < 4;
        }

        Assert.Equal(4, _started.Count);
        Assert.False(everIdle);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(5f, 0.85f)]
    public void A_landing_card_holds_the_next_routine_until_it_lands_or_for_at_most_0_85_s(float landsAfter, float heldFor)
    {
        _c.BeginCardLanding();
        var from = Time.UnscaledTime;
        Queue(1);
        // The 2 s limit ends the loop if the routine is held for good. In the 5 s case the landing
        // is therefore not ended in here, and the hold has to run out by itself.
        while (_started.Count == 0 && Time.UnscaledTime - from < 2)
        {
            if (Time.UnscaledTime - from >= landsAfter && _c.CardLandingInFlight > 0) _c.EndCardLanding();
            _bed.Step(0.01f);
        }

        Assert.InRange(_started.Single() - from, heldFor - 0.001f, heldFor + 0.025f);
        // Ends more landings than were begun, to show that the counter stops at zero.
        _c.EndCardLanding();
        _c.EndCardLanding();
        Assert.Equal(0, _c.CardLandingInFlight);
    }

    [Theory]
    [InlineData(0, true, 0.06f)]
    [InlineData(3, true, 0.095f)]
    [InlineData(10, true, 0.13f)]
    [InlineData(10, false, 0f)]
    public void A_hit_stop_freezes_the_clock_by_the_damage_and_not_at_all_with_animations_off(int damage, bool animations, float frozen)
    {
        _bed.Game.Settings = new SettingsState { animationsEnabled = animations };
        MotionPrefs.Refresh();
        // The hit lands in a frame of the same length as the ones that follow.
        _bed.Step(0.005f);
        _c.HitStopForDamage(damage);
        var from = Time.UnscaledTime;
        var zeroFor = 0f;
        // Measured in unscaled time, since game time stands still during the freeze. A scale
        // between 0 and 1 keeps the loop going but does not extend zeroFor.
        for (var i = 0; i < 100 && Time.TimeScale < 1f; i++)
        {
            if (Time.TimeScale == 0f) zeroFor = Time.UnscaledTime - from;
            _bed.Step(0.005f);
        }

        Assert.Equal(1f, Time.TimeScale);
        if (animations) Assert.InRange(zeroFor, frozen - 0.011f, frozen + 0.001f);
        else Assert.Equal(0f, zeroFor);
    }

    /// <summary>
    /// Holds the seconds at which exceptions are logged, then the second at which the escape is
    /// offered, with -1 for not at all.
    /// </summary>
    public static TheoryData<float[], float> CrashCases => new()
    {
        // One exception alone is forgiven after 4 s.
        { [0.5f], -1f },
        // Two within the window: offered once 4 s have passed since the first was noticed.
        { [0.5f, 1.5f], 4.5f },
        // Three: offered on the frame after the first was noticed.
        { [0.5f, 0.5f, 0.5f], 0.5f },
    };

    [Theory]
    [MemberData(nameof(CrashCases))]
    public void Exceptions_that_keep_coming_offer_the_way_home(float[] at, float offeredAfter)
    {
        var dir = Directory.CreateTempSubdirectory("ostrel-crash-").FullName;
        DataFolder.Override(dir);
        CrashReporter.ResetStatics();
        CrashReporter.Initialize();
        try
        {
            _bed.Step(0.1f);
            var from = Time.UnscaledTime;
            var pending = new Queue<float>(at);
            var offered = -1f;
            while (Time.UnscaledTime - from < 7 && offered < 0)
            {
                // Exceptions due at the same time are logged before one step, so the scene meets
                // them in the same frame.
                while (pending.Count > 0 && Time.UnscaledTime - from >= pending.Peek())
                {
                    pending.Dequeue();
                    Log.Exception(new InvalidOperationException("boom"), "[Test]");
                }

                _bed.Step(0.05f);
                if (_c.CrashEscapeOffered) offered = Time.UnscaledTime - from;
            }

            if (offeredAfter < 0) Assert.Equal(-1f, offered);
            else Assert.InRange(offered, offeredAfter, offeredAfter + 0.16f);

            _c.KeepPlayingAfterCrash();
            _bed.Step(0.05f, 2);
            Assert.False(_c.CrashEscapeOffered);
        }
        finally
        {
            CrashReporter.ResetStatics();
            DataFolder.Override(null);
            Directory.Delete(dir, recursive: true);
        }
    }
}
