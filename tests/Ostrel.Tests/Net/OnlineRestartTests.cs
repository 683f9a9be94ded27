using Ostrel.Engine.Game;
using Ostrel.Net;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

/// <summary>The server restarted in the middle of a duel, with the sessions' waits run faster by <see cref="Scale"/>.</summary>
public sealed class OnlineRestartTests
{
    private const int Scale = 20;

    /// <summary>How long the server stays down, as the first side's rejoin back-off counts it.</summary>
    private const int DownMs = 9500;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_restart_of_nine_and_a_half_seconds_mid_duel_ends_in_one_duel_played_out_in_lockstep(bool joinEventBeforeSettle)
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await OnlineDuelSessionTests.PairAsync(t, joinEventBeforeSettle ? "restart-ev" : "restart-re");
        var backoff = 0;
        var bMayRejoin = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        a.Manager.Delay = (ms, ct) =>
        {
            if (ms != OnlineDuelManager.OpponentGraceMs) Interlocked.Add(ref backoff, ms);
            return Task.Delay(ms / Scale, ct);
        };
        b.Manager.Delay = async (ms, ct) =>
        {
            await bMayRejoin.Task.WaitAsync(ct);
            await Task.Delay(ms / Scale, ct);
        };
        var eventsBefore = a.Manager.OpponentPresenceEvents;
        if (joinEventBeforeSettle)
        {
            // A's join has answered without B (B was not back yet); B's join event reaches A before A reads that answer.
            a.Manager.BeforeSettle = async () =>
            {
                bMayRejoin.TrySetResult();
                await Wait.Until(() => a.Manager.OpponentPresenceEvents > eventsBefore);
            };
        }

        for (var step = 0; step < 40 && !(a.Over || b.Over); step++)
        {
            a.Step();
            b.Step();
            await Task.Delay(1);
        }

        Assert.False(a.Over || b.Over, "the duel ended before the restart");
        await t.StopAsync();
        await Wait.Until(() => Volatile.Read(ref backoff) >= DownMs, 30_000);
        await t.StartAgainAsync();
        if (!joinEventBeforeSettle)
        {
            // A is back first and finds B gone: its grace window opens; then B comes back within it.
            await Wait.Until(() => a.Manager.OpponentGraceRunning, 20_000);
            bMayRejoin.TrySetResult();
        }

        await Wait.Until(() => !a.Link!.ConnectionImpaired && !b.Link!.ConnectionImpaired, 20_000);
        Assert.False(a.Manager.OpponentGraceRunning || b.Manager.OpponentGraceRunning);

        // Longer than a grace window (scaled) so that one opened by mistake would have ended the duel.
        await Task.Delay(OnlineDuelManager.OpponentGraceMs / Scale + 500);
        await OnlineDuelSessionTests.PlayOutAsync(a, b);
        Assert.True(a.Link!.EndReason is null && b.Link!.EndReason is null, a.Link.EndReason + " / " + b.Link.EndReason + "\n"
            + string.Join("\n", t.LoggedCopy().Where(l => l.StartsWith("[Online", StringComparison.Ordinal))));
        Assert.Equal((DuelPhase.GameOver, DuelPhase.GameOver), (a.Engine!.State.Phase, b.Engine!.State.Phase));
        Assert.Equal(a.Engine.State.Result, b.Engine.State.Result);
        Assert.Equal(GameStateFingerprint.Compute(a.Engine.State), GameStateFingerprint.Compute(b.Engine.State));
        Assert.Equal((0, 0), (a.Link.DesyncCount, b.Link.DesyncCount));
    }

    [Fact]
    public async Task An_opponent_timed_out_while_away_finds_the_match_left_on_the_server_and_takes_no_win_on_return()
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await OnlineDuelSessionTests.PairAsync(t, "timedout");
        var bMayRejoin = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        a.Manager.Delay = (ms, ct) => Task.Delay(ms / Scale, ct);
        b.Manager.Delay = async (ms, ct) =>
        {
            await bMayRejoin.Task.WaitAsync(ct);
            await Task.Delay(ms / Scale, ct);
        };

        // A sees B leave and waits out its window: A wins, and leaves the match.
        t.Server.DropSockets(b.Client.Session!.UserId);
        await Wait.Until(() => a.Link!.MatchEnded, 20_000);
        Assert.Equal("opponent disconnected", a.Link!.EndReason);

        // B comes back too late: A is no longer in the match (had A stayed, B would wait on it for good), and a
        // window B opened after its own absence ends as a lost connection, not as a second win.
        bMayRejoin.SetResult();
        await Wait.Until(() => b.Link!.MatchEnded, 20_000);
        Assert.Equal("connection lost", b.Link!.EndReason);
    }
}
