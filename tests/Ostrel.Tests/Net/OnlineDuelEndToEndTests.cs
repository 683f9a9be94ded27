/*
 * Plays whole or partial duels between two clients through a running server and checks that both
 * engines stay in the same state, mostly by state fingerprints and desync counts. The earlier
 * tests pair two OnlineDuelist objects in this process; the last two start bot processes and read
 * their result lines. Connection loss is forced with DropSockets, and Manager.Delay is replaced
 * beforehand either to hold the rejoin shut or to make it quick. Network effects arrive in their
 * own time, so the tests wait for a condition, and use a fixed pause where the point is that
 * nothing happens.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;
using Ostrel.Engine.Util;
using Ostrel.Net;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

public sealed class OnlineDuelEndToEndTests
{
    /// <summary>
    /// Sorts the pair into the side whose turn it is and the other. Looking at one engine is enough
    /// while the two are in step. Both duelists must have begun, since the engine and link are read
    /// here.
    /// </summary>
    private static (OnlineDuelist Mover, OnlineDuelist Other) ByTurn(OnlineDuelist a, OnlineDuelist b) =>
        a.Engine!.State.ActivePlayer == a.Link!.LocalIndex ? (a, b) : (b, a);

    private static Func<int, CancellationToken, Task> Gate(TaskCompletionSource open) => (_, ct) => open.Task.WaitAsync(ct);

    [Fact]
    public async Task Moves_unsent_while_the_local_socket_was_down_go_out_in_order_after_the_rejoin()
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await OnlineDuelSessionTests.PairAsync(t, "outbox");
        var (mover, other) = ByTurn(a, b);
        var open = new TaskCompletionSource();
        // Set before the drop, otherwise the client could rejoin before the moves are made.
        mover.Manager.Delay = Gate(open);
        var seen = new ConcurrentQueue<int>();
        other.Manager.OnOpponentIntent += i => seen.Enqueue(i.Seq);

        t.Server.DropSockets(mover.Client.Session!.UserId);
        await Wait.Until(() => !mover.Client.IsConnected);
        Assert.True(mover.Link!.ConnectionImpaired);
        // A commit succeeds with the socket down: the move is applied locally and waits in
        // PendingSends.
        for (var i = 0; i < 3; i++) Assert.True(mover.Link.CommitLocal(mover.Engine, MctsAction.PassMove));
        await Wait.Until(() => mover.Link.PendingSends().Count == 3);
        Assert.Empty(seen);

        open.SetResult();
        // Arrival at one side and the clearing of the other side's outbox are separate events, so
        // both are awaited.
        await Wait.Until(() => seen.Count == 3 && mover.Link.PendingSends().Count == 0);
        Assert.Equal([0, 1, 2], seen.ToArray());
        for (var i = 0; i < 3; i++) other.Step();
        Assert.False(other.Link!.MatchEnded, other.Link.EndReason);
        mover.Link.PumpConnectionToasts();
    }

    [Fact]
    public async Task A_move_relayed_while_the_opponent_was_away_reaches_it_when_it_comes_back()
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await OnlineDuelSessionTests.PairAsync(t, "away");
        var (mover, away) = ByTurn(a, b);
        var open = new TaskCompletionSource();
        away.Manager.Delay = Gate(open);

        t.Server.DropSockets(away.Client.Session!.UserId);
        // The impaired flag also goes up on the side that kept its socket, once it learns that its
        // opponent is gone.
        await Wait.Until(() => mover.Link!.ConnectionImpaired);
        Assert.True(mover.Link!.CommitLocal(mover.Engine, MctsAction.PassMove));
        // An empty outbox means the relay has the move, not that the opponent does; the buffer
        // check below shows the difference.
        await Wait.Until(() => mover.Link.PendingSends().Count == 0);
        await Task.Delay(100);
        Assert.False(away.Manager.HasBufferedIntent);

        open.SetResult();
        await Wait.Until(() => away.Manager.HasBufferedIntent);
        await Wait.Until(() => !mover.Link.ConnectionImpaired && !away.Link!.ConnectionImpaired);
        away.Step();
        Assert.False(away.Link!.MatchEnded, away.Link.EndReason);
        Assert.Equal(1, away.RemoteMoves);
    }

    [Fact]
    public async Task A_duel_with_a_socket_dropped_mid_way_is_rejoined_and_played_to_its_end_in_lockstep()
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await OnlineDuelSessionTests.PairAsync(t, "middrop");
        // Shortens the reconnect pause to 20 ms, so the rejoin happens while the duel is still
        // being played.
        b.Manager.Delay = (ms, ct) => Task.Delay(20, ct);
        var rejoined = 0;
        b.Manager.OnLocalReconnected += () => Interlocked.Increment(ref rejoined);

        await OnlineDuelSessionTests.PlayOutAsync(a, b, step =>
        {
            if (step == 60) t.Server.DropSockets(b.Client.Session!.UserId);
            return Task.CompletedTask;
        });

        // One drop must give exactly one rejoin; a second would point to an unstable connection.
        Assert.Equal(1, rejoined);
        Assert.True(a.Link!.EndReason is null && b.Link!.EndReason is null, string.Join("\n", t.LoggedCopy().Where(l => l.StartsWith("[Online", StringComparison.Ordinal))));
        Assert.Equal((DuelPhase.GameOver, DuelPhase.GameOver), (a.Engine!.State.Phase, b.Engine!.State.Phase));
        Assert.Equal(GameStateFingerprint.Compute(a.Engine.State), GameStateFingerprint.Compute(b.Engine.State));
        Assert.Equal((0, 0), (a.Link!.DesyncCount, b.Link!.DesyncCount));
        // A duel played to its end does not count as an ended match: that flag, like EndReason, is
        // for matches cut short.
        Assert.False(a.Link.MatchEnded || b.Link.MatchEnded);
    }

    /// <summary>
    /// Both rows go through the same intrusion and junk. The first then plays the duel out to show
    /// that nothing stuck, the second adds an out-of-turn move and stops at the desync.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_hostile_peer_harms_nothing_and_an_out_of_turn_move_ends_the_duel_as_a_desync(bool outOfTurn)
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await OnlineDuelSessionTests.PairAsync(t, outOfTurn ? "hostile-turn" : "hostile-fuzz");
        var matchId = a.Manager.MatchId!;

        // A third user who learnt the match id: its hello, moves and bye are all refused.
        var intruder = await t.SignedInAsync("device-intruder-0001");
        Assert.NotNull(await intruder.JoinMatch(matchId));
        // Claims the real opponent's user id, so the id inside the payload must not be enough to
        // be accepted.
        var fake = new OnlineHello { userId = b.Client.Session!.UserId, deckIds = ["x"] };
        // True here says that the send went through, not that the peer took the message. The
        // refusal shows later, in the empty intent buffer and the match still being open.
        Assert.True(await intruder.SendMatchAction(matchId, RelayOp.Hello, fake.ToBytes()));
        Assert.True(await intruder.SendMatchAction(matchId, RelayOp.Intent, new OnlineIntent { Kind = (int)MctsActionType.EndPhase, Seq = 0 }.ToBytes()));
        Assert.True(await intruder.SendMatchAction(matchId, RelayOp.Bye, []));

        // The opponent itself sends bytes that are no record at all.
        var rng = new Xorshift(99);
        // Near misses first: an array instead of an object, text where a number belongs, a number
        // far too big for an int, and no bytes at all. The fixed seed makes the random ones repeat
        // from run to run.
        var junk = new List<byte[]> { Encoding.UTF8.GetBytes("[]"), Encoding.UTF8.GetBytes("{\"Kind\":\"x\"}"), Encoding.UTF8.GetBytes("{\"Kind\":1e99}"), Array.Empty<byte>() };
        for (var i = 0; i < 40; i++)
        {
            // Lengths run from 1 to 300, as the remainder is 0 to 299; the empty payload is
            // already in the list.
            var bytes = new byte[1 + (int)(rng.NextUint() % 300)];
            for (var k = 0; k < bytes.Length; k++) bytes[k] = (byte)rng.NextUint();
            junk.Add(bytes);
        }

        foreach (var bytes in junk) Assert.True(await b.Client.SendMatchAction(matchId, RelayOp.Intent, bytes));
        Assert.True(await b.Client.SendMatchAction(matchId, RelayOp.Hello, [1, 2, 3]));
        // There is no event to wait for when messages are meant to be ignored, so this gives them
        // time to do harm.
        await Task.Delay(300);
        Assert.False(a.Manager.HasBufferedIntent);
        Assert.False(a.Link!.MatchEnded);

        if (outOfTurn)
        {
            var (mover, other) = ByTurn(a, b);
            // A well-formed record, unlike the junk, so it does get into the buffer and is refused
            // only when applied.
            var stray = new OnlineIntent { Kind = (int)MctsActionType.EndPhase, Seq = 0, Fp = 0 };
            Assert.True(await other.Client.SendMatchAction(matchId, RelayOp.Intent, stray.ToBytes()));
            await Wait.Until(() => mover.Manager.HasBufferedIntent);
            // Taken before the move is applied, to prove that the refusal leaves the engine state
            // untouched.
            var before = GameStateFingerprint.Compute(mover.Engine!.State);
            mover.Link!.ApplyRemote(mover.Engine, mover.Link.TryDequeue(out var got) ? got : null);
            Assert.Equal(("desync", before), (mover.Link.EndReason, GameStateFingerprint.Compute(mover.Engine.State)));
            // The sender of the stray move is told the duel is void: no win by leave for it.
            await Wait.Until(() => other.Link!.MatchEnded);
            Assert.Equal("desync", other.Link!.EndReason);
            return;
        }

        await OnlineDuelSessionTests.PlayOutAsync(a, b);
        Assert.Equal((0, 0), (a.Link.DesyncCount, b.Link!.DesyncCount));
        Assert.Equal(GameStateFingerprint.Compute(a.Engine!.State), GameStateFingerprint.Compute(b.Engine!.State));
        Assert.Equal(DuelPhase.GameOver, a.Engine.State.Phase);
    }

    /// <summary>
    /// The rows are a plain duel, one where the human gives off-default answers, and one where the
    /// human's socket is dropped.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task The_game_duels_the_bot_process_to_the_end_in_lockstep(bool offDefault, bool dropMidway)
    {
        await using var t = await NetTestServer.StartAsync();
        var tag = (offDefault ? "off" : "def") + (dropMidway ? "-drop" : string.Empty);
        using var bot = BotProcess.Start(t.Server.Port, "device-bot-" + tag + "-0001", 1);
        var human = new OnlineDuelist(await t.SignedInAsync("device-human-" + tag + "-0001"), 7, offDefault);
        human.Manager.Delay = (ms, ct) => Task.Delay(20, ct);
        Assert.True(await human.Manager.FindMatch(OnlineDuelist.StarterDeck(), 60_000), bot.Output());
        Assert.Equal(0, human.Manager.LocalPlayerIndex);
        human.Begin();

        var dropped = false;
        // Bounded by the pauses between steps (2 ms or more each), not the clock.
        for (var step = 0; !human.Over; step++)
        {
            // At 2 ms or more a step, 75,000 steps allow at least 150 seconds. A slow machine gets
            // more time instead of failing.
            Assert.True(step < 75_000, "duel not over: " + bot.Output());
            // On the human's own turn, so no move of the bot's is on its way when the socket goes.
            if (dropMidway && !dropped && human.Engine!.State.TurnNumber >= 3 && human.Engine.State.ActivePlayer == human.Link!.LocalIndex)
            {
                t.Server.DropSockets(human.Client.Session!.UserId);
                dropped = true;
            }

            human.Step();
            await Task.Delay(2);
        }

        var results = await bot.ResultsAsync(60_000);
        var result = Assert.Single(results);
        Assert.Equal(DuelPhase.GameOver, human.Engine!.State.Phase);
        // The bot's line is compared with the human's engine. The result names a seat and not
        // "won" or "lost", so both sides must report the same text.
        Assert.Equal("ok=true result=" + human.Engine.State.Result + " turn=" + human.Engine.State.TurnNumber.ToString(CultureInfo.InvariantCulture) + " desyncs=0 reason=\"game over\"", result);
        Assert.Equal(0, human.Link!.DesyncCount);
        // Proves that the off-default row really took that path and did not pass as a plain duel.
        if (offDefault) Assert.True(human.OffDefaultAnswers > 0);
        Assert.Equal(0, bot.ExitCode);
        // Fails if the duel ended before the drop could happen, as the row would then have tested
        // nothing.
        Assert.Equal(dropMidway, dropped);
    }

    [Fact]
    public async Task Two_bot_processes_play_duel_after_duel_through_the_relay_without_a_desync()
    {
        await using var t = await NetTestServer.StartAsync();
        const int duels = 4;
        using var one = BotProcess.Start(t.Server.Port, "device-soak-one-0001", duels);
        using var two = BotProcess.Start(t.Server.Port, "device-soak-two-0002", duels);
        // Awaiting one after the other is fine, since both processes are already running and
        // playing each other.
        var a = await one.ResultsAsync(240_000);
        var b = await two.ResultsAsync(240_000);
        Assert.Equal(duels, a.Count);
        // Compares the lists in order, so the bots must agree on the winner and turn count of
        // every duel.
        Assert.Equal(a, b);
        Assert.All(a, r => Assert.Matches("^ok=true result=Player[12]Win turn=\\d+ desyncs=0 reason=\"game over\"$", r));
        Assert.Equal((0, 0), (one.ExitCode, two.ExitCode));
    }
}
