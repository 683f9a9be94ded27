/*
 * Exercises the realtime socket: matchmaking, joining, relaying, leaving, and how bad input is
 * turned away. Join gives each test players whose handlers file incoming events into thread-safe
 * members, and the tests poll or await those. InOneMatch builds on it for tests that need a match
 * already running. To show that something did not happen, most of these tests first wait for a
 * later event. Malformed messages go through a plain ClientWebSocket.
 */
using System.Collections.Concurrent;
using Nakama;
using Ostrel.TestKit;

namespace Ostrel.Server.Tests;

public sealed class RealtimeTests
{
    /// <summary>A signed-in player with an open socket and everything it has received.</summary>
    private sealed class Player
    {
        public required Client Client { get; init; }
        public required ISession Session { get; init; }
        public required ISocket Socket { get; init; }
        /// <summary>
        /// Completed by the first matched message; TrySetResult ignores any later one instead of
        /// throwing inside the handler.
        /// </summary>
        public TaskCompletionSource<IMatchmakerMatched> Matched { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public ConcurrentQueue<IMatchState> States { get; } = new();
        public ConcurrentQueue<IMatchPresenceEvent> Presences { get; } = new();
        /// <summary>
        /// A field because Interlocked and Volatile need a reference to it. It counts, so a close
        /// reported twice would show as 2.
        /// </summary>
        public int Closed;
    }

    /// <summary>
    /// Signs in, connects, then attaches the handlers before returning, so the caller cannot
    /// trigger a match, message or presence that goes unrecorded.
    /// </summary>
    private static async Task<Player> Join(ServerHost host, string device)
    {
        var (c, s) = await host.SignInAsync(device);
        var socket = await host.ConnectAsync(c, s);
        var p = new Player { Client = c, Session = s, Socket = socket };
        socket.ReceivedMatchmakerMatched += m => p.Matched.TrySetResult(m);
        socket.ReceivedMatchState += m => p.States.Enqueue(m);
        socket.ReceivedMatchPresence += e => p.Presences.Enqueue(e);
        socket.Closed += _ => Interlocked.Increment(ref p.Closed);
        return p;
    }

    [Fact]
    public async Task Two_players_are_matched_join_by_token_and_relay_bytes_unchanged_to_the_other_only()
    {
        await using var host = await ServerHost.StartAsync(o => o.MatchmakerDelay = TimeSpan.FromMilliseconds(100));
        var a = await Join(host, "device-ann-1");
        var b = await Join(host, "device-bob-1");
        var ta = await a.Socket.AddMatchmakerAsync("*", 2, 2);
        // A ticket asking for exactly two players cannot be filled by one, so nothing may have
        // arrived yet.
        Assert.False(a.Matched.Task.IsCompleted);
        var tb = await b.Socket.AddMatchmakerAsync("*", 2, 2);
        var ma = await Wait.For(a.Matched.Task);
        var mb = await Wait.For(b.Matched.Task);
        // Each player gets its own ticket back, while the token is shared and leads both into the
        // same match.
        Assert.Equal((ta.Ticket, tb.Ticket), (ma.Ticket, mb.Ticket));
        Assert.Equal(ma.Token, mb.Token);
        Assert.Equal(new[] { a.Session.UserId, b.Session.UserId }.Order(), ma.Users.Select(u => u.Presence.UserId).Order());
        Assert.Equal(b.Session.UserId, mb.Self.Presence.UserId);

        var matchA = await a.Socket.JoinMatchAsync(ma);
        var matchB = await b.Socket.JoinMatchAsync(mb);
        Assert.Equal(matchA.Id, matchB.Id);
        // The order of the joins matters: the first to enter finds nobody, the second finds only
        // the first, and neither is listed to itself. The first then learns of the second through
        // a presence event.
        Assert.Empty(matchA.Presences);
        Assert.Equal(a.Session.UserId, Assert.Single(matchB.Presences).UserId);
        await Wait.Until(() => a.Presences.Any(e => e.Joins.Any(j => j.UserId == b.Session.UserId)));

        // 250 and 255 are not valid UTF-8, and the brace and quote have meaning in JSON, so
        // treating the bytes as text anywhere on the way would change them.
        byte[] payload = [0, 1, 2, 250, 255, (byte)'{', (byte)'"'];
        await a.Socket.SendMatchStateAsync(matchA.Id, 51, payload);
        await Wait.Until(() => !b.States.IsEmpty);
        // Taken out of the queue so that the check for an empty b.States further down can show
        // that b's own message is not echoed to it.
        Assert.True(b.States.TryDequeue(out var got));
        Assert.Equal((51L, matchA.Id, a.Session.UserId), (got.OpCode, got.MatchId, got.UserPresence.UserId));
        Assert.Equal(payload, got.State);
        // The answer doubles as a marker: once it reaches a, an echo of a's earlier message should
        // have arrived too. It also sends an empty state through the relay.
        await b.Socket.SendMatchStateAsync(matchB.Id, 54, []);
        await Wait.Until(() => !a.States.IsEmpty);
        Assert.DoesNotContain(a.States, s => s.OpCode == 51);
        Assert.Empty(b.States);

        await a.Socket.CloseAsync();
        await Wait.Until(() => b.Presences.Any(e => e.Leaves.Any(l => l.UserId == a.Session.UserId)));
        // The peer's leaving ends neither the match connection nor the socket of the one who
        // stays.
        Assert.Equal(0, Volatile.Read(ref b.Closed));
    }

    /// <summary>Two players in one match, made by the first and joined by id by the second, who is told of the first.</summary>
    private static async Task<(Player A, Player B)> InOneMatch(ServerHost host)
    {
        var a = await Join(host, "device-ann-1");
        var b = await Join(host, "device-bob-1");
        var first = await a.Socket.CreateMatchAsync();
        var second = await b.Socket.JoinMatchAsync(first.Id);
        Assert.Equal(a.Session.UserId, Assert.Single(second.Presences).UserId);
        // Waits until the first player has heard of the join, so that tests start with both sides
        // settled and later presence events belong to what they do.
        await Wait.Until(() => a.Presences.Any(e => e.Joins.Any()));
        return (a, b);
    }

    [Fact]
    public async Task A_made_match_is_joined_by_id_and_a_dropped_socket_leaves_it()
    {
        await using var host = await ServerHost.StartAsync();
        var (a, b) = await InOneMatch(host);

        // Cuts the connection from the server's side; the peer must be told of it just as for a
        // close by the client.
        host.Server.DropSockets(a.Session.UserId);
        await Wait.Until(() => Volatile.Read(ref a.Closed) == 1);
        await Wait.Until(() => b.Presences.Any(e => e.Leaves.Any(l => l.UserId == a.Session.UserId)));
        await Assert.ThrowsAnyAsync<Exception>(() => b.Socket.JoinMatchAsync("bad id!"));
        // Leaves time for a second Closed event, which the check for exactly 1 would then catch.
        await Task.Delay(200);
        Assert.Equal(1, Volatile.Read(ref a.Closed));
    }

    [Fact]
    public async Task A_stopping_server_closes_the_sockets_without_telling_the_peers_anyone_left()
    {
        await using var host = await ServerHost.StartAsync();
        var (a, b) = await InOneMatch(host);

        await host.RestartAsync();
        // Both closes are awaited first, since no leave notice can arrive on a closed socket and
        // the absence checked below is then final.
        await Wait.Until(() => Volatile.Read(ref a.Closed) == 1 && Volatile.Read(ref b.Closed) == 1);
        Assert.DoesNotContain(a.Presences, e => e.Leaves.Any());
        Assert.DoesNotContain(b.Presences, e => e.Leaves.Any());
    }

    [Fact]
    public async Task A_ticket_removed_before_a_partner_comes_is_not_matched()
    {
        await using var host = await ServerHost.StartAsync();
        var a = await Join(host, "device-ann-1");
        var b = await Join(host, "device-bob-1");
        var c = await Join(host, "device-cat-1");
        var ta = await a.Socket.AddMatchmakerAsync("*", 2, 2);
        await a.Socket.RemoveMatchmakerAsync(ta);
        await b.Socket.AddMatchmakerAsync("*", 2, 2);
        await c.Socket.AddMatchmakerAsync("*", 2, 2);
        // The match between b and c proves that the matchmaker has run since a withdrew; without
        // that, a's unfinished task would show nothing.
        await Wait.For(b.Matched.Task);
        await Wait.For(c.Matched.Task);
        Assert.False(a.Matched.Task.IsCompleted);
    }

    [Fact]
    public async Task Refused_sockets_and_oversized_frames_are_turned_away()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxFrameBytes = 2048);
        var a = await Join(host, "device-ann-1");
        var match = await a.Socket.CreateMatchAsync();
        // 4096 bytes exceed the 2048 allowed even before encoding. The task is discarded because
        // the send may fail when the socket is cut; the Closed count is what matters.
        _ = a.Socket.SendMatchStateAsync(match.Id, 51, new byte[4096]);
        await Wait.Until(() => Volatile.Read(ref a.Closed) == 1);

        // Changed on the running server, which must therefore read it when a socket connects.
        // Signing in still works, as the next line needs.
        host.Options.RefuseSockets = true;
        var (c, s) = await host.SignInAsync("device-bob-1");
        await Assert.ThrowsAnyAsync<Exception>(() => Socket.From(c).ConnectAsync(s, true, 5));
        var forged = Socket.From(c);
        // Switched off again so that the last refusal can only be due to the token: a refresh
        // token put where the session token belongs.
        host.Options.RefuseSockets = false;
        await Assert.ThrowsAnyAsync<Exception>(() => forged.ConnectAsync(Session.Restore(s.RefreshToken), true, 5));
    }

    /// <summary>
    /// Each row gives a message and the cid expected in the error, empty when the message carries
    /// none that can be read. The rows go from text that is not JSON, through an unknown message
    /// and a lone surrogate, to a bad op code and bad base64.
    /// </summary>
    [Theory]
    [InlineData("not json", "")]
    [InlineData("[1,2,3]", "")]
    [InlineData("{\"cid\":\"7\",\"no_such_message\":{}}", "7")]
    [InlineData("{\"cid\":\"8\",\"match_join\":{\"match_id\":\"\\ud800\"}}", "8")]
    [InlineData("{\"match_data_send\":{\"match_id\":\"m.\",\"op_code\":\"x\",\"data\":\"\"}}", "")]
    [InlineData("{\"match_data_send\":{\"match_id\":\"m.\",\"op_code\":\"51\",\"data\":\"***\"}}", "")]
    public async Task A_malformed_message_is_answered_with_an_error_and_the_socket_stays_open(string text, string cid)
    {
        await using var host = await ServerHost.StartAsync();
        var (_, s) = await host.SignInAsync("device-raw-0001");
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{host.Server.Port}/ws?lang=en&status=true&token={s.AuthToken}"), CancellationToken.None);
        // Sends one text message and returns the first frame that comes back. It reads once, up to
        // 4096 bytes, which suits these short replies, and the token ends a wait of more than 10
        // seconds with an exception.
        async Task<string> Exchange(string message)
        {
            await ws.SendAsync(System.Text.Encoding.UTF8.GetBytes(message), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[4096];
            using var cts = new CancellationTokenSource(10_000);
            var r = await ws.ReceiveAsync(buffer, cts.Token);
            return System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count);
        }

        var reply = System.Text.Json.JsonDocument.Parse(await Exchange(text)).RootElement;
        Assert.True(reply.TryGetProperty("error", out var error));
        Assert.Equal(3, error.GetProperty("code").GetInt32());
        Assert.Equal(cid, reply.TryGetProperty("cid", out var c) ? c.GetString() : "");
        // A pong on the same socket shows that the error did not close it.
        Assert.Contains("\"pong\"", await Exchange("{\"cid\":\"9\",\"ping\":{}}"), StringComparison.Ordinal);
    }
}
