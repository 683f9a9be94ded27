/*
 * Plays clients that hoard matchmaker tickets, stop reading, flood the server with frames or crowd
 * out its sockets, then checks that other players are still served. Most tests work with
 * RawSocket, which lets them send hand-written frames and decide when to read or drop the
 * connection. The server acts on a lost socket in its own time, so tests poll ConnectionCount
 * before relying on its effects. One test drives Matchmaker directly to pin down its pairing rules
 * without a network.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Nakama;
using Ostrel.TestKit;

namespace Ostrel.Server.Tests;

/// <summary>Clients that do what the game never would: the server stays up, bounded, and fair to everyone else.</summary>
public sealed class HostileClientTests
{
    [Fact]
    public async Task A_socket_holds_few_tickets_and_its_tickets_go_when_it_closes_so_honest_players_meet()
    {
        await using var host = await ServerHost.StartAsync();
        var max = host.Options.MaxTicketsPerSession;
        var (_, ghostSession) = await host.SignInAsync("device-ghost-01");
        var ghost = await RawSocket.ConnectAsync(host, ghostSession);
        var answers = new List<JsonElement>();
        // Five requests beyond the cap are sent. Reading one answer after each send keeps answers
        // in request order, which lets the checks below split the list at max.
        for (var i = 0; i < max + 5; i++)
        {
            await ghost.SendAsync("{\"cid\":\"" + i + "\",\"matchmaker_add\":{\"query\":\"*\",\"min_count\":2,\"max_count\":2}}");
            answers.Add((await ghost.ReceiveAsync())!.Value);
        }

        Assert.Equal(max, answers.Count(a => a.TryGetProperty("matchmaker_ticket", out _)));
        Assert.All(answers.Skip(max), a => Assert.Contains("at most " + max, a.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal));

        // Abort drops the connection without a closing handshake. The wait matters: a ghost ticket
        // still queued when Ann arrives could be matched with her, and she and Bob would not meet.
        ghost.Socket.Abort();
        await Wait.Until(() => host.Server.ConnectionCount == 0);
        var players = new List<(ISession Session, TaskCompletionSource<IMatchmakerMatched> Matched)>();
        foreach (var device in new[] { "device-ann-1", "device-bob-1" })
        {
            var (c, s) = await host.SignInAsync(device);
            var socket = await host.ConnectAsync(c, s);
            var matched = new TaskCompletionSource<IMatchmakerMatched>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The handler is attached before the ticket is added, since the second player's ticket
            // can complete the match at once.
            socket.ReceivedMatchmakerMatched += m => matched.TrySetResult(m);
            await socket.AddMatchmakerAsync("*", 2, 2);
            players.Add((s, matched));
        }

        foreach (var (session, matched) in players)
        {
            // Both sides are sorted because the order of users within a match is not part of what
            // is checked.
            var users = (await Wait.For(matched.Task)).Users.Select(u => u.Presence.UserId).Order();
            Assert.Equal(players.Select(p => p.Session.UserId).Order(), users);
        }
    }

    [Fact]
    public void The_matchmaker_pairs_the_earliest_other_users_and_never_a_user_with_itself()
    {
        var mm = new Matchmaker();
        // The web socket is never connected; it just gives each Connection an identity of its own,
        // separate from the user name.
        Connection Conn(string user) => new(new ClientWebSocket(), user, user, false, 1 << 20);
        var flooder = Conn("flooder");
        // Even tickets share one connection and odd ones each get a new connection under the same
        // user name. None may match, so the matchmaker has to compare users and not connections.
        for (var i = 0; i < 20_000; i++) Assert.Null(mm.Add(new Matchmaker.Ticket("flood-" + i, i % 2 == 0 ? flooder : Conn("flooder"), "*", 2, 2)));
        // Neither ticket pairs with the waiting flood: Ann's has a different query, and Dan's
        // needs four players.
        Assert.Null(mm.Add(new Matchmaker.Ticket("other-query", Conn("ann"), "mode:other", 2, 2)));
        Assert.Null(mm.Add(new Matchmaker.Ticket("four", Conn("dan"), "*", 4, 4)));

        var bob = Conn("bob");
        // Add returns the matched tickets with the newcomer first and then the waiting ones by
        // age. Matched tickets leave the pool, so Bob gets flood-0 and his next ticket gets
        // flood-1.
        Assert.Equal(["bob", "flood-0"], mm.Add(new Matchmaker.Ticket("bob", bob, "*", 2, 2))!.Select(t => t.Id));
        Assert.Equal(["bob-2", "flood-1"], mm.Add(new Matchmaker.Ticket("bob-2", bob, "*", 2, 2))!.Select(t => t.Id));
        // Eve allows two or three players, yet is not paired with a waiting two-player ticket. Gus
        // brings the group to three, which lies within Eve's 2 to 3, Fay's 3 to 4 and his own 2 to
        // 3; Dan needs four and is passed over.
        Assert.Null(mm.Add(new Matchmaker.Ticket("eve", Conn("eve"), "*", 2, 3)));
        Assert.Null(mm.Add(new Matchmaker.Ticket("fay", Conn("fay"), "*", 3, 4)));
        Assert.Equal(["gus", "eve", "fay"], mm.Add(new Matchmaker.Ticket("gus", Conn("gus"), "*", 2, 3))!.Select(t => t.Id));
        // A ticket is removed when the connection that owns it asks: Bob's connection cannot
        // remove flood-3, while flooder owns flood-4.
        Assert.False(mm.Remove("flood-3", bob));
        Assert.True(mm.Remove("flood-4", flooder));
        // This clears the tickets of that one connection, which are the even ones, not those of
        // the whole user. With flood-0 and flood-1 already matched and flood-2 gone, the earliest
        // ticket left is flood-3.
        mm.RemoveAll(flooder);
        Assert.Equal(["cat", "flood-3"], mm.Add(new Matchmaker.Ticket("cat", Conn("cat"), "*", 2, 2))!.Select(t => t.Id));
    }

    [Fact]
    public async Task A_socket_that_stops_reading_is_closed_and_the_match_goes_on_for_the_others()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxQueuedBytes = 256 * 1024);
        var sessions = new List<ISession>();
        foreach (var device in new[] { "device-send-01", "device-stall-1", "device-read-01" }) sessions.Add((await host.SignInAsync(device)).Session);
        using var sender = await RawSocket.ConnectAsync(host, sessions[0]);
        using var stalled = await RawSocket.ConnectAsync(host, sessions[1]);
        using var reader = await RawSocket.ConnectAsync(host, sessions[2]);
        await sender.SendAsync("{\"cid\":\"1\",\"match_create\":{}}");
        var matchId = (await sender.ReceiveAsync())!.Value.GetProperty("match").GetProperty("match_id").GetString();
        foreach (var raw in new[] { stalled, reader })
        {
            await raw.SendAsync("{\"cid\":\"1\",\"match_join\":{\"match_id\":\"" + matchId + "\"}}");
            // Other frames may arrive ahead of the join answer, so they are skipped until one with
            // a match appears.
            while (!(await raw.ReceiveAsync())!.Value.TryGetProperty("match", out _)) { }
        }

        // The stalled socket never reads again; the reader drains everything it is sent.
        var readerGot = 0;
        // Runs beside the sending loop and ends at the 2000th data frame, or earlier if the socket
        // yields null.
        var draining = Task.Run(async () =>
        {
            while (await reader.ReceiveAsync() is { } m)
            {
                if (m.TryGetProperty("match_data", out _) && Interlocked.Increment(ref readerGot) == 2000) return;
            }
        });
        var frame = "{\"match_data_send\":{\"match_id\":\"" + matchId + "\",\"op_code\":\"51\",\"data\":\"" + Convert.ToBase64String(new byte[16 * 1024]) + "\"}}";
        // Each payload of 16 KiB grows to about 22 kB in base64. Waiting at every eighth frame
        // keeps at most about 175 kB on its way to the reader, under the 256 KiB queue limit,
        // while the stalled socket is left with some 44 MB that it never reads.
        for (var i = 1; i <= 2000 && sender.Socket.State == WebSocketState.Open; i++)
        {
            await sender.SendAsync(frame);
            // Paced to the reader, which keeps up; only the stalled socket falls behind.
            if (i % 8 == 0) await Wait.Until(() => Volatile.Read(ref readerGot) >= i, 30_000);
        }

        // The continuation completes even if draining failed, so the count on the next line
        // reports what went wrong.
        await Wait.For(draining.ContinueWith(_ => true), 60_000);
        Assert.Equal(2000, Volatile.Read(ref readerGot));
        // Three sockets were open; falling to two while the sender stays open and the reader has
        // every frame means that the stalled one was closed.
        await Wait.Until(() => host.Server.ConnectionCount == 2, 30_000);
        Assert.Equal(WebSocketState.Open, sender.Socket.State);
    }

    [Fact]
    public async Task A_flood_of_bad_and_oversized_frames_leaves_the_server_serving_others()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxFrameBytes = 8 * 1024);
        var (_, s) = await host.SignInAsync("device-flood-1");
        using var flooder = await RawSocket.ConnectAsync(host, s);
        // The flooder never reads the answers to its pings, and the server may close it part way,
        // so the loop also stops when the socket is no longer open.
        for (var i = 0; i < 5000 && flooder.Socket.State == WebSocketState.Open; i++)
        {
            await flooder.SendAsync(i % 2 == 0 ? "{\"cid\":\"x\",\"ping\":{}}" : "{\"match_data_send\":{\"match_id\":\"nowhere.\",\"op_code\":\"51\",\"data\":\"\"}}");
        }

        // At 16 KiB this frame is twice the limit set above, so the connection must end even if
        // the flood itself did not end it.
        await flooder.SendAsync("{\"junk\":\"" + new string('x', 16 * 1024) + "\"}");
        await Wait.Until(() => host.Server.ConnectionCount == 0, 30_000);

        var (_, other) = await host.SignInAsync("device-calm-01");
        using var calm = await RawSocket.ConnectAsync(host, other);
        await calm.SendAsync("{\"cid\":\"1\",\"ping\":{}}");
        Assert.True((await calm.ReceiveAsync())!.Value.TryGetProperty("pong", out _));
    }

    [Fact]
    public async Task Sockets_past_the_limit_are_refused_with_a_server_full_error_and_admitted_again_once_one_closes()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxConnections = 2);
        var raws = new List<RawSocket>();
        for (var i = 0; i < 2; i++) raws.Add(await RawSocket.ConnectAsync(host, (await host.SignInAsync("device-cap-00" + i)).Session));
        var (_, third) = await host.SignInAsync("device-cap-002");

        using var http = new HttpClient();
        // The upgrade request is written by hand because HttpClient exposes the body of a refusal,
        // which ClientWebSocket does not. The protocol asks for version 13 and a key of sixteen
        // bytes in base64.
        using var upgrade = new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{host.Server.Port}/ws?token={third.AuthToken}");
        upgrade.Headers.Connection.Add("Upgrade");
        upgrade.Headers.Upgrade.Add(new System.Net.Http.Headers.ProductHeaderValue("websocket"));
        upgrade.Headers.Add("Sec-WebSocket-Version", "13");
        upgrade.Headers.Add("Sec-WebSocket-Key", Convert.ToBase64String(new byte[16]));
        using var refused = await http.SendAsync(upgrade);
        Assert.Equal(503, (int)refused.StatusCode);
        var error = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement;
        Assert.StartsWith("Server full", error.GetProperty("message").GetString(), StringComparison.Ordinal);
        using var direct = new ClientWebSocket();
        // Without this option ClientWebSocket does not keep the HTTP status of a failed connect.
        direct.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAnyAsync<WebSocketException>(() => direct.ConnectAsync(new Uri($"ws://127.0.0.1:{host.Server.Port}/ws?token={third.AuthToken}"), CancellationToken.None));
        Assert.Equal(503, (int)direct.HttpStatusCode);
        // Two refused attempts must not take up a place in the count.
        Assert.Equal(2, host.Server.ConnectionCount);

        // The server has to notice the lost socket before its place is free, so the third player
        // waits for the count to drop.
        raws[0].Socket.Abort();
        await Wait.Until(() => host.Server.ConnectionCount == 1);
        using var admitted = await RawSocket.ConnectAsync(host, third);
        Assert.Equal(WebSocketState.Open, admitted.Socket.State);
        foreach (var r in raws) r.Dispose();
    }
}
