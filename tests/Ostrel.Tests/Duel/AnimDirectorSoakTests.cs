/*
 * Plays whole AI duels in small fixed steps and checks the animation counters after each one.
 * Every seed gets a fresh handoff and a new controller, runs until its results are recorded, and
 * must then come to rest without a logged error. The animation setting is shared state, so the
 * test sets it before the duels and restores it in a finally block.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.App;

namespace Ostrel.Tests.Duel;

/// <summary>Seeded AI-vs-AI duels with every animation of the director running, checked frame by frame.</summary>
public sealed class AnimDirectorSoakTests
{
    private const float Dt = 0.05f;
    /// <summary>
    /// At 0.05 s a step, this allows 700 s of stepped time for one duel.
    /// </summary>
    private const int FrameBudget = 14000;

    // The board may be busy for a long burst, but never for this long without a break.
    private const float MaxBusySeconds = 8f;

    [Theory]
    [InlineData(true, 1, 12)]
    [InlineData(false, 101, 4)]
    public void Counters_never_go_below_zero_and_the_board_always_settles(bool animations, int firstSeed, int duels)
    {
        using var bed = new DuelSceneBed();
        bed.Game.Settings = new SettingsState { animationsEnabled = animations };
        // Changing the settings is not enough by itself; MotionPrefs has to be refreshed after
        // each change.
        MotionPrefs.Refresh();
        try
        {
            Soak(bed, animations, firstSeed, duels);
        }
        finally
        {
            bed.Game.Settings = new SettingsState();
            MotionPrefs.Refresh();
        }
    }

    private static void Soak(DuelSceneBed bed, bool animations, int firstSeed, int duels)
    {
        for (var seed = firstSeed; seed < firstSeed + duels; seed++)
        {
            DuelHandoff.Clear();
            // The seed is set after Clear and before Start, so that nothing from the previous duel
            // remains and the new one starts with its own seed.
            DuelHandoff.Seed = seed;
            var c = bed.Start(x => DuelSceneBed.AiVsAi(x, seed));
            var frames = 0;
            var busyFor = 0f;
            var longestBusy = 0f;
            var sawCombat = false;
            while (!c.ResultsRecorded && frames < FrameBudget)
            {
                bed.Step(Dt);
                frames++;
                Assert.True(c.CombatAnimsInFlight >= 0 && c.CardLandingInFlight >= 0 && c.AnimQueueCount >= 0,
                    $"seed {seed} frame {frames}: combat {c.CombatAnimsInFlight}, landing {c.CardLandingInFlight}");
                sawCombat |= c.CombatAnimsInFlight > 0;
                // Counts uninterrupted busy time only: one idle frame sets it back to zero.
                busyFor = c.BoardBusy ? busyFor + Dt : 0f;
                longestBusy = MathF.Max(longestBusy, busyFor);
                Assert.True(busyFor < MaxBusySeconds, $"seed {seed} frame {frames}: busy for {busyFor:0.00} s (queue {c.AnimQueueCount}, playing {c.AnimQueuePlaying}, combat {c.CombatAnimsInFlight}, landing {c.CardLandingInFlight})");
            }

            Assert.True(c.ResultsRecorded, $"seed {seed}: no game over after {frames} frames (turn {bed.Engine.State.TurnNumber}, busy {c.BoardBusy})");
            Assert.True(bed.StepUntil(() => !c.BoardBusy && c.FlyingViewCount == 0 && Time.TimeScale == 1f, 400, Dt), $"seed {seed}: still busy after the end (flying {c.FlyingViewCount})");
            // Without this the run with animations could pass although no combat flight was ever
            // started.
            if (animations) Assert.True(sawCombat, $"seed {seed}: no combat flight ever ran");
            else Assert.True(longestBusy <= 1.5f, $"seed {seed}: with animations off the board was busy for {longestBusy:0.00} s in a row");
            lock (bed.Game.Logged)
            {
                var bad = bed.Game.Logged.FirstOrDefault(l => l.Kind is LogKind.Error or LogKind.Exception);
                Assert.True(bad.Message is null, $"seed {seed}: {bad.Message}");
            }
        }
    }
}
