/*
 * Plays a duel between two AIs from a fixed seed up to its twelfth turn or its end, and measures
 * the time between consecutive AI moves. While the bed steps, each new entry in the controller's
 * AiActionTimes is paired with the turn number read at that moment; the gaps within a turn are
 * then sorted and the shortest is held against the controller's fast delay.
 */
using System.Globalization;
using Ostrel.Engine.Game;
using Ostrel.Game.State;
using Xunit.Abstractions;

namespace Ostrel.Tests.Duel;

/// <summary>The opponent's turn at a person's pace, on the duel's own (scaled) clock.</summary>
public sealed class OpponentPacingTests(ITestOutputHelper output)
{
    [Fact]
    public void Each_opponent_move_stays_on_show_before_the_next_and_no_two_land_within_0_4_seconds()
    {
        using var bed = new DuelSceneBed(() => DuelHandoff.Seed = 11);
        var c = bed.Start(x => DuelSceneBed.AiVsAi(x, 11));
        bed.PastCoinFlip();
        var turnOf = new List<int>();
        var seen = 0;
        Assert.True(bed.StepUntil(() =>
        {
            // One check may find several new moves, so the loop catches up fully and keeps turnOf
            // index for index with AiActionTimes.
            while (seen < c.AiActionTimes.Count)
            {
                turnOf.Add(bed.Engine.State.TurnNumber);
                seen++;
            }

            return bed.Engine.State.TurnNumber >= 12 || bed.Engine.State.Phase == DuelPhase.GameOver;
        }, 60 * 60 * 6), "the duel never reached its twelfth turn");

        var times = c.AiActionTimes;
        var gaps = new List<float>();
        for (var i = 1; i < times.Count; i++)
        {
            // A gap across a change of turn is left out, as it does not measure the pace within
            // one turn.
            if (turnOf[i] == turnOf[i - 1]) gaps.Add(times[i] - times[i - 1]);
        }

        Assert.True(gaps.Count >= 3, "too few opponent moves in one turn to measure: " + gaps.Count);
        gaps.Sort();
        string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        output.WriteLine("opponent moves " + times.Count + ", gaps within a turn " + gaps.Count + ": min " + F(gaps[0]) + " s, median " + F(gaps[gaps.Count / 2]) + " s, max " + F(gaps[^1]) + " s");
        Assert.True(gaps[0] >= c.AiActionDelayFast - 0.02f, "two opponent moves came " + F(gaps[0]) + " s apart");
    }
}
