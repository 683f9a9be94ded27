/*
 * Plays online sessions between two signed-in clients over a test server, covering matchmaking,
 * handshake, lockstep play, lost connections and leaving. PairAsync brings two duelists into a
 * running match, and PlayOutAsync steps them in turn until both are over. The connection tests
 * replace the manager's Delay after pairing, so the test decides when a grace window or rejoin
 * wait ends. Events can arrive on other threads, so results are gathered in concurrent queues or
 * through Interlocked, and Wait.Until holds the test until they show up.
 */
using System.Collections.Concurrent;
using Ostrel.Engine.Game;
using Ostrel.Net;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

public sealed class OnlineDuelSessionTests
{
    private const int Timeout = 15_000;

    /// <summary>
    /// The tag goes into both device ids and so keeps one test's users apart from another's. The
    /// tune callback runs once both managers exist and before either searches.
    /// </summary>
    internal static async Task<(OnlineDuelist A, OnlineDuelist B)> PairAsync(NetTestServer t, string tag, bool bOffDefault = false,
        Action<OnlineDuelManager, OnlineDuelManager>? tune = null)
    {
        var ca = await t.SignedInAsync("device-" + tag + "-a0001", "Ann");
        var cb = await t.SignedInAsync("device-" + tag + "-b0002", "Bob");
        Assert.True(await ca.Connect() && await cb.Connect());
        var a = new OnlineDuelist(ca, 11);
        var b = new OnlineDuelist(cb, 22, bOffDefault);
        tune?.Invoke(a.Manager, b.Manager);
        var deck = OnlineDuelist.StarterDeck();
        // Both searches have to run at once: each needs the other to be found, so awaiting the
        // first alone would only run into its timeout.
        var found = await Task.WhenAll(a.Manager.FindMatch(deck, Timeout), b.Manager.FindMatch(deck, Timeout));
        Assert.Equal([true, true], found);
        // Begin reads the seed and decks from the session, so it must wait until the match is
        // found.
        a.Begin();
        b.Begin();
        return (a, b);
    }

    /// <summary>Steps both sides until both are over; bounded by the pauses between steps (a millisecond or more each).</summary>
    internal static async Task PlayOutAsync(OnlineDuelist a, OnlineDuelist b, Func<int, Task>? atStep = null, int maxSeconds = 120)
    {
        for (var step = 0; !(a.Over && b.Over); step++)
        {
            // The bound counts steps, not time: 120 allows 120,000 steps, which take longer than
            // 120 seconds when the delays overrun.
            if (step > maxSeconds * 1000) throw new TimeoutException($"duel not over after {step} steps");
            a.Step();
            b.Step();
            if (atStep is not null) await atStep(step);
            await Task.Delay(1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_players_play_a_whole_duel_in_lockstep_with_the_smaller_id_as_player_zero(bool offDefault)
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await PairAsync(t, offDefault ? "lock-off" : "lock-def", bOffDefault: offDefault);
        var aId = a.Client.Session!.UserId;
        var bId = b.Client.Session!.UserId;
        // Ordinal comparison matters, as a culture-dependent order could rank the same two ids
        // differently. If a has the smaller id, the indexes are 0 for a and 1 for b.
        var smallerIsA = string.CompareOrdinal(aId, bId) < 0;
        Assert.Equal((smallerIsA ? 0 : 1, smallerIsA ? 1 : 0), (a.Manager.LocalPlayerIndex, b.Manager.LocalPlayerIndex));
        Assert.Equal(a.Manager.Seed, b.Manager.Seed);
        // The seed follows from the match id, which both sides know, so both can build the same
        // engine.
        Assert.Equal(OnlineDuelManager.StableSeed(a.Manager.MatchId), a.Manager.Seed);
        Assert.Equal((b.Client.Account!.User.Username, a.Client.Account!.User.Username), (a.Manager.OpponentName, b.Manager.OpponentName));

        await PlayOutAsync(a, b);

        // PlayOutAsync also stops when a link ends early, so the phase is checked to prove that
        // the duel itself was finished.
        Assert.Equal((DuelPhase.GameOver, DuelPhase.GameOver), (a.Engine!.State.Phase, b.Engine!.State.Phase));
        Assert.Equal(a.Engine.State.Result, b.Engine.State.Result);
        Assert.Equal(GameStateFingerprint.Compute(a.Engine.State), GameStateFingerprint.Compute(b.Engine.State));
        Assert.Equal((0, 0), (a.Link!.DesyncCount, b.Link!.DesyncCount));
        Assert.False(a.Link.MatchEnded || b.Link.MatchEnded);
        Assert.True(a.RemoteMoves > 0 && b.RemoteMoves > 0);
        // Without this check the run could pass without ever sending a non-default answer, which
        // is what this case is for.
        if (offDefault) Assert.True(b.OffDefaultAnswers > 0, "no prompt was answered off default");
    }

    /// <summary>
    /// Each row makes the two sides fail on one point only. The expected log line is a's, so a's
    /// value stands first in it.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, string> Refusals => new()
    {
        { "1.0.0", "AB", "1.0.1", "AB", false, "Version mismatch: '1.0.0' vs '1.0.1'" },
        { "1.0.0", "AB", "1.0.0", "CD", false, "Rules-hash mismatch: 'AB' vs 'CD'" },
        { "1.0.0", "AB", "1.0.0", "AB", true, "Illegal deck: local='' remote=''" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_handshake_that_disagrees_ends_both_sides_with_its_reason(string va, string ha, string vb, string hb, bool refuseDecks, string line)
    {
        await using var t = await NetTestServer.StartAsync();
        var ca = await t.SignedInAsync("device-refuse-a0001");
        var cb = await t.SignedInAsync("device-refuse-b0002");
        var a = new OnlineDuelManager(ca) { AppVersion = va, RulesHash = ha };
        var b = new OnlineDuelManager(cb) { AppVersion = vb, RulesHash = hb };
        if (refuseDecks) a.ValidateDeck = b.ValidateDeck = _ => string.Empty;
        var logs = new ConcurrentQueue<string>();
        var ended = new ConcurrentQueue<string>();
        a.OnLog += logs.Enqueue;
        a.OnMatchEnded += ended.Enqueue;
        b.OnMatchEnded += ended.Enqueue;
        // These ids need not be real cards, since the handshake fails before any engine is built.
        var found = await Task.WhenAll(a.FindMatch(["x"], Timeout), b.FindMatch(["y"], Timeout));
        Assert.Equal([false, false], found);
        // A version and a rules mismatch end with the same reason; only the log line tells them
        // apart.
        var reason = refuseDecks ? "illegal deck" : "version mismatch — update required";
        // Both managers write to one queue, so two entries mean that each side ended exactly once.
        Assert.Equal([reason, reason], ended.ToArray());
        Assert.Contains(line, logs);
        Assert.Equal((OnlineDuelManager.MatchState.Ended, OnlineDuelManager.MatchState.Ended), (a.State, b.State));
    }

    [Fact]
    public async Task A_bot_is_always_player_one_and_one_user_on_both_sides_never_starts()
    {
        await using var t = await NetTestServer.StartAsync();
        var ca = await t.SignedInAsync("device-botseat-a0001");
        var cb = await t.SignedInAsync("device-botseat-b0002");
        // The bot gets the smaller id, so only the bot rule can make the human player zero.
        var botIsA = string.CompareOrdinal(ca.Session!.UserId, cb.Session!.UserId) < 0;
        var a = new OnlineDuelManager(ca) { IsBot = botIsA };
        var b = new OnlineDuelManager(cb) { IsBot = !botIsA };
        var found = await Task.WhenAll(a.FindMatch(["a1", "a2"], Timeout), b.FindMatch(["b1"], Timeout));
        Assert.Equal([true, true], found);
        Assert.Equal(botIsA ? (1, 0) : (0, 1), (a.LocalPlayerIndex, b.LocalPlayerIndex));
        // Player zero's deck is the human's: with a as the bot, b sits at 0 and both sides list
        // "b1" first.
        Assert.Equal(botIsA ? ["b1"] : ["a1", "a2"], a.P0DeckIds);
        Assert.Equal(a.P0DeckIds, b.P0DeckIds);
        Assert.Equal(OnlineDuelManager.MatchState.InGame, a.State);

        var same1 = await t.SignedInAsync("device-same-user-0001");
        // The same device id signs in the same user again, giving two sessions with one user id.
        var same2 = await t.SignedInAsync("device-same-user-0001");
        var s1 = new OnlineDuelManager(same1);
        var s2 = new OnlineDuelManager(same2);
        // The server joins only matches that were made.
        Assert.True(await same1.Connect());
        var made = await same1.Socket!.CreateMatchAsync();
        // With equal ids there is no smaller one to take seat zero, so neither side may start. The
        // short timeout keeps this expected failure quick.
        var joined = await Task.WhenAll(s1.JoinFriendMatch(made.Id, ["x"], 1500), s2.JoinFriendMatch(made.Id, ["x"], 1500));
        Assert.Equal([false, false], joined);
        // An index of -1 shows that no seat was ever given out.
        Assert.Equal((OnlineDuelManager.MatchState.Ended, -1), (s1.State, s1.LocalPlayerIndex));
    }

    [Fact]
    public async Task An_opponent_away_and_back_within_the_grace_window_resumes_and_one_away_for_good_ends_it()
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await PairAsync(t, "grace");
        var waits = new ConcurrentQueue<int>();
        var expire = new TaskCompletionSource();
        // Each wait is noted and then held until the test completes expire or the manager cancels
        // it, so no grace window runs out by itself.
        a.Manager.Delay = async (ms, ct) =>
        {
            waits.Enqueue(ms);
            await expire.Task.WaitAsync(ct);
        };
        var changes = new ConcurrentQueue<bool>();
        a.Manager.OnOpponentConnectionChanged += changes.Enqueue;
        var hellosToB = 0;
        // Subscribed after pairing, so hellos from the first handshake are not counted and the 1
        // awaited below belongs to the return.
        b.Client.Socket!.ReceivedMatchState += m =>
        {
            if (m.OpCode == RelayOp.Hello) Interlocked.Increment(ref hellosToB);
        };
        var matchId = a.Manager.MatchId!;

        // Leaving through the raw socket sends no bye, so a sees a lost opponent and not one who
        // quit.
        await b.Client.Socket.LeaveMatchAsync(matchId);
        await Wait.Until(() => changes.Count == 1);
        Assert.True(a.Link!.ConnectionImpaired);
        Assert.NotNull(await b.Client.JoinMatch(matchId));
        // The connection change and the hello can land in either order, so both are awaited.
        await Wait.Until(() => changes.Count == 2 && Volatile.Read(ref hellosToB) == 1);
        Assert.Equal([false, true], changes.ToArray());
        // A single entry shows that one absence opened one window, of the full grace length.
        Assert.Equal([OnlineDuelManager.OpponentGraceMs], waits.ToArray());
        Assert.False(a.Link.ConnectionImpaired);
        Assert.Equal(OnlineDuelManager.MatchState.InGame, a.Manager.State);

        await b.Client.Socket.LeaveMatchAsync(matchId);
        await Wait.Until(() => changes.Count == 3);
        // The second absence must not end the match before its window runs out, which only happens
        // once expire is completed.
        Assert.False(a.Link.MatchEnded);
        expire.SetResult();
        await Wait.Until(() => a.Link.MatchEnded);
        Assert.Equal("opponent disconnected", a.Link.EndReason);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_rejoin_settles_an_opponent_who_left_or_came_back_while_we_were_away(bool cameBack)
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await PairAsync(t, cameBack ? "settle-back" : "settle-gone");
        var open = new TaskCompletionSource();
        var expire = new TaskCompletionSource();
        // Sorts waits by length: one as long as the grace window hangs on expire, any other, such
        // as a pause before a rejoin, on open. That keeps a offline until b has made its move.
        a.Manager.Delay = (ms, ct) => (ms == OnlineDuelManager.OpponentGraceMs ? expire.Task : open.Task).WaitAsync(ct);
        var changes = new ConcurrentQueue<bool>();
        a.Manager.OnOpponentConnectionChanged += changes.Enqueue;
        var matchId = a.Manager.MatchId!;

        if (cameBack)
        {
            // Here a must see b leave before its own socket drops, so that a rejoins still
            // believing b is away.
            await b.Client.Socket!.LeaveMatchAsync(matchId);
            await Wait.Until(() => changes.Count == 1);
        }

        t.Server.DropSockets(a.Client.Session!.UserId);
        await Wait.Until(() => !a.Client.IsConnected);
        // Unseen by a, whose socket is down.
        if (cameBack) Assert.NotNull(await b.Client.JoinMatch(matchId));
        else await b.Client.Socket!.LeaveMatchAsync(matchId);

        open.SetResult();
        if (cameBack)
        {
            // The second change can only come from the rejoin, because b returned while a was
            // offline.
            await Wait.Until(() => changes.Count == 2);
            Assert.Equal([false, true], changes.ToArray());
            Assert.False(a.Link!.ConnectionImpaired);
            expire.SetResult();
            // Gives a grace window that was wrongly left running the time to end the match before
            // the check.
            await Task.Delay(100);
            Assert.Equal((OnlineDuelManager.MatchState.InGame, false), (a.Manager.State, a.Link.MatchEnded));
            return;
        }

        // The leave happened while a was offline, so a learns of it on rejoining and only then
        // reports b as gone.
        await Wait.Until(() => changes.Count == 1);
        Assert.Equal([false], changes.ToArray());
        Assert.False(a.Link!.MatchEnded);
        expire.SetResult();
        await Wait.Until(() => a.Link.MatchEnded);
        // The leave was not seen while a was there: b may have waited out its own window for a, so no win for a either.
        Assert.Equal("connection lost", a.Link.EndReason);
    }

    [Fact]
    public async Task A_socket_lost_with_the_server_refusing_tries_five_times_inside_the_grace_window_then_ends()
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await PairAsync(t, "lost");
        var waits = new ConcurrentQueue<int>();
        // Waits are noted but finish at once, so all five attempts run without real pauses.
        a.Manager.Delay = (ms, _) =>
        {
            waits.Enqueue(ms);
            return Task.CompletedTask;
        };
        var logs = new ConcurrentQueue<string>();
        a.Manager.OnLog += logs.Enqueue;
        // Refusal is switched on before the drop; the other way round, the first attempt could
        // still get through.
        t.Options.RefuseSockets = true;
        t.Server.DropSockets(a.Client.Session!.UserId);

        await Wait.Until(() => a.Link!.MatchEnded);
        Assert.Equal("connection lost", a.Link!.EndReason);
        // Doubling waits, the last cut so that every attempt starts inside the opponent's grace window.
        Assert.Equal([1000, 2000, 4000, 8000, 9000], waits.ToArray());
        // The fifth wait would double to 16000 but is cut to 9000, which makes 24000 in total.
        Assert.True(waits.Sum() <= OnlineDuelManager.LastRejoinStartMs && OnlineDuelManager.LastRejoinStartMs < OnlineDuelManager.OpponentGraceMs);
        Assert.Equal(5, logs.Count(l => l.StartsWith("Socket dropped mid-match — rejoin attempt ", StringComparison.Ordinal)));
        Assert.Contains("Socket dropped mid-match — rejoin attempt 5/5 in 9000ms", logs);
        // Only a's Delay was replaced, so b's grace window runs in real time and is still open
        // here.
        Assert.False(b.Link!.MatchEnded);
    }

    [Fact]
    public async Task A_bye_ends_the_other_side_as_opponent_left_and_other_opcodes_change_nothing()
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await PairAsync(t, "bye");
        var matchId = a.Manager.MatchId!;
        // These go out ahead of the bye. Had one of them ended the match, a would show another
        // reason than "opponent left".
        Assert.True(await b.Client.SendMatchAction(matchId, RelayOp.Ready, []));
        Assert.True(await b.Client.SendMatchAction(matchId, RelayOp.Resync, [1, 2]));
        Assert.True(await b.Client.SendMatchAction(matchId, 99, []));
        // Unlike the raw socket call, the manager's LeaveMatch tells the other side, so a ends
        // without sitting out a grace window.
        await b.Manager.LeaveMatch();
        await Wait.Until(() => a.Link!.MatchEnded);
        Assert.Equal(("opponent left", "left"), (a.Link!.EndReason, b.Link!.EndReason));
        Assert.False(a.Manager.HasBufferedIntent);
    }

    [Fact]
    public async Task A_bye_never_overtakes_the_moves_sent_before_it()
    {
        await using var t = await NetTestServer.StartAsync();
        var (a, b) = await PairAsync(t, "byelast");
        var received = 0;
        var atEnd = -1;
        a.Manager.OnOpponentIntent += _ => Interlocked.Increment(ref received);
        // Stores how many moves had arrived when the match ended. The exchange succeeds only while
        // atEnd is -1, so a second end event could not overwrite the count.
        a.Manager.OnMatchEnded += _ => Interlocked.CompareExchange(ref atEnd, Volatile.Read(ref received), -1);
        const int moves = 20;
        // The sends are deliberately not awaited, so some may still be under way when the leave
        // begins. A bye that jumped ahead would leave atEnd below 20. Nobody steps the duelists,
        // so these moves are only counted and never applied.
        for (var i = 0; i < moves; i++) _ = b.Manager.SendIntent(OnlineIntent.EndPhase());
        await b.Manager.LeaveMatch();
        await Wait.Until(() => Volatile.Read(ref atEnd) >= 0);
        Assert.Equal(moves, atEnd);
    }
}
