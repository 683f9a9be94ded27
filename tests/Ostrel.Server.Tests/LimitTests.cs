/*
 * Starts a server per test with one or more limits set very low, goes past them, and checks both
 * the refusal and that others are still served. Connection limits are tested with silent TCP
 * connections from chosen loopback addresses, and the remaining ones with raw sockets or the
 * Nakama client. Duel supplies a live match whose Exchange can be repeated to show that play
 * continues during a flood. Refusals are also read from the server's own counters, which closes
 * and refusals may reach at different moments, so many checks poll.
 */
using System.Net;
using System.Net.Sockets;
using Socket = System.Net.Sockets.Socket;
using System.Text.Json;
using Nakama;
using Ostrel.TestKit;

namespace Ostrel.Server.Tests;

/// <summary>The server's limits, scaled down: each refuses the one too many, tells the log, and leaves everyone else served.</summary>
public sealed class LimitTests
{
    /// <summary>A plain TCP connection that never sends anything, and whether the server has closed it.</summary>
    private sealed class IdleConnection : IDisposable
    {
        private readonly Socket _socket;

        private IdleConnection(Socket socket)
        {
            _socket = socket;
            // Reads in the background from the moment of construction, since a receive is how the
            // client learns of a close: it returns 0 for an orderly one and throws for a reset.
            // Either way the task finishes without a fault.
            Ended = Task.Run(async () =>
            {
                var buffer = new byte[16];
                try
                {
                    while (await _socket.ReceiveAsync(buffer) > 0) { }
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    // A reset ends it as a close does.
                }
            });
        }

        /// <summary>
        /// Disposing the connection also completes this task, so tests count ended connections
        /// before they dispose of them.
        /// </summary>
        public Task Ended { get; }

        public static async Task<IdleConnection> OpenAsync(IPAddress from, int port)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the address that the server sees as the peer, which
            // lets one machine pose as many. Port 0 leaves the choice of port to the system.
            s.Bind(new IPEndPoint(from, 0));
            // This can succeed for a connection that the server then turns away, so a refusal
            // shows up through Ended and not as an exception here.
            await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
            return new IdleConnection(s);
        }

        public void Dispose() => _socket.Dispose();
    }

    /// <summary>
    /// Yields 127.0.third.fourth, which lies in the loopback range; both numbers must fit in a
    /// byte.
    /// </summary>
    private static IPAddress Address(int third, int fourth) => new([127, 0, (byte)third, (byte)fourth]);

    private static async Task<List<IdleConnection>> Flood(ServerHost host, int count, Func<int, IPAddress> from)
    {
        var list = new List<IdleConnection>();
        // Connections open one after another, so the index decides both the address and the order
        // in which the server meets them.
        for (var i = 0; i < count; i++) list.Add(await IdleConnection.OpenAsync(from(i), host.Server.Port));
        return list;
    }

    /// <summary>Two players in a match made by the first, each relaying to the other.</summary>
    private static async Task<(ISocket A, ISocket B, string MatchId, Func<Task> Exchange)> Duel(ServerHost host)
    {
        var (ca, sa) = await host.SignInAsync("device-duel-a1");
        var (cb, sb) = await host.SignInAsync("device-duel-b1");
        var a = await host.ConnectAsync(ca, sa);
        var b = await host.ConnectAsync(cb, sb);
        // Counts messages received, slot 0 for A and slot 1 for B. Event handlers write it while
        // the test reads it, hence the Interlocked and Volatile calls.
        var got = new[] { 0, 0 };
        a.ReceivedMatchState += _ => Interlocked.Increment(ref got[0]);
        b.ReceivedMatchState += _ => Interlocked.Increment(ref got[1]);
        var match = await a.CreateMatchAsync();
        await b.JoinMatchAsync(match.Id);
        async Task Exchange()
        {
            // The counts are taken before sending, so each Exchange needs a new message to arrive
            // in both directions and cannot pass on earlier traffic.
            var (ga, gb) = (Volatile.Read(ref got[0]), Volatile.Read(ref got[1]));
            await a.SendMatchStateAsync(match.Id, 51, [1]);
            await b.SendMatchStateAsync(match.Id, 51, [2]);
            await Wait.Until(() => Volatile.Read(ref got[0]) > ga && Volatile.Read(ref got[1]) > gb);
        }

        // One round is played before returning, so a later failure points to the flood and not to
        // the setup.
        await Exchange();
        return (a, b, match.Id, Exchange);
    }

    private static async Task<JsonElement> Health(ServerHost host)
    {
        using var http = new HttpClient();
        return JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{host.Server.Port}/healthcheck")).RootElement.Clone();
    }

    [Fact]
    public async Task Idle_connections_past_the_limit_are_refused_a_duel_goes_on_and_once_they_time_out_a_sign_in_answers()
    {
        var log = new List<string>();
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.MaxHttpConnections = 40;
            o.MaxConnections = 10;
            o.IdleTimeout = TimeSpan.FromSeconds(5);
            // The server may call this while the test reads the list, so both sides lock it.
            o.RefusalLog = line => { lock (log) log.Add(line); };
        });
        // The total is the HTTP share plus the socket share: 40 + 10 = 50.
        Assert.Equal(50, host.Server.TcpConnectionLimit);
        // The duel's two sockets are opened before the flood, so it must survive the limit, not
        // get past it.
        var duel = await Duel(host);

        // From many addresses, none near its own limit: the whole HTTP share fills and the rest are closed at once.
        var flood = await Flood(host, 60, i => Address(2, 1 + i / 20));
        // The 60 connections come from three addresses, twenty each, as i / 20 runs from 0 to 2.
        // At most 40 fit, so at least 20 are turned away; the server's counter and the clients'
        // view are both awaited because they need not change together.
        await Wait.Until(() => host.Server.Refused(Refusals.Connections) >= 20 && flood.Count(f => f.Ended.IsCompleted) >= 20);
        var heldNow = flood.Count(f => !f.Ended.IsCompleted);
        // A range is used because other HTTP connections, such as those from the sign-ins, may
        // occupy some of the 40 places.
        Assert.InRange(heldNow, 1, 40);
        Assert.InRange(host.Server.TcpConnectionCount, 0, host.Server.TcpConnectionLimit);
        await duel.Exchange();
        // The line reports the duel's two sockets against MaxConnections of 10, showing that the
        // flood did not eat into the socket share.
        lock (log) Assert.Contains(log, l => l.Contains("Refused connections", StringComparison.Ordinal) && l.Contains("sockets 2/10", StringComparison.Ordinal));

        // None of them ever sends a byte: each is closed after the idle timeout, the duel still goes on, and sign-ins answer.
        await Wait.For(Task.WhenAll(flood.Select(f => f.Ended)).ContinueWith(_ => true), 30_000);
        await duel.Exchange();
        var (_, late) = await host.SignInAsync("device-late-01");
        Assert.False(string.IsNullOrEmpty(late.AuthToken));
        var health = await Health(host);
        // Two sockets and one match are the duel itself, so nothing of the flood is left in these
        // counts.
        Assert.Equal(2, health.GetProperty("sockets").GetInt32());
        Assert.Equal(1, health.GetProperty("matches").GetInt32());
        Assert.True(health.GetProperty("refused").GetProperty("connections").GetInt64() >= 20);
        lock (log) Assert.True(log.Count < host.Server.Refused(Refusals.Connections), "refusals are counted into few log lines");
        foreach (var f in flood) f.Dispose();
    }

    [Fact]
    public async Task One_address_holds_only_its_share_while_another_signs_in_at_once()
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.MaxConnectionsPerAddress = 8;
            // The timeout is long enough that connections held by the flood do not expire while
            // they are being counted.
            o.IdleTimeout = TimeSpan.FromSeconds(30);
        });
        var flood = await Flood(host, 12, _ => Address(3, 1));
        // Twelve connections against a share of eight leaves exactly four closed, and the counter
        // below must agree.
        await Wait.Until(() => flood.Count(f => f.Ended.IsCompleted) == 4);
        Assert.Equal(4, host.Server.Refused(Refusals.PerAddress));
        var (_, other) = await host.SignInAsync("device-other-01");
        Assert.False(string.IsNullOrEmpty(other.AuthToken));
        // Checked after the other sign-in, to show that it was served while the first address
        // still held its full share.
        Assert.Equal(8, flood.Count(f => !f.Ended.IsCompleted));
        foreach (var f in flood) f.Dispose();
    }

    [Fact]
    public async Task An_account_holds_few_sockets_its_newest_win_and_its_oldest_are_closed()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxSocketsPerAccount = 3);
        var (_, s) = await host.SignInAsync("device-many-01");
        var sockets = new List<RawSocket>();
        // With a cap of three, the fourth socket pushes out the first and the fifth pushes out the
        // second.
        for (var i = 0; i < 5; i++) sockets.Add(await RawSocket.ConnectAsync(host, s));
        await Wait.Until(() => host.Server.ConnectionCount == 3);
        var answers = new List<bool>();
        // A closed socket may give no answer; comparing with true turns that null into false, so
        // the list shows which sockets still live.
        foreach (var raw in sockets) answers.Add((await raw.AskAsync("{\"cid\":\"1\",\"ping\":{}}"))?.TryGetProperty("pong", out _) == true);
        Assert.Equal([false, false, true, true, true], answers);
        Assert.Equal(2, host.Server.Refused(Refusals.AccountSockets));
        foreach (var raw in sockets) raw.Dispose();
    }

    /// <summary>
    /// Returns the error text of an answer, or "(closed)" when there was none. An answer without an
    /// error property makes GetProperty throw, so a request that unexpectedly succeeds fails the
    /// test.
    /// </summary>
    private static string Message(JsonElement? answer) => answer?.GetProperty("error").GetProperty("message").GetString() ?? "(closed)";

    [Fact]
    public async Task A_socket_joins_few_matches_and_only_matches_that_were_made_which_outlive_a_restart()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxMatchesPerSocket = 2);
        var (_, sa) = await host.SignInAsync("device-ann-1");
        var (_, sb) = await host.SignInAsync("device-bob-1");
        using var a = await RawSocket.ConnectAsync(host, sa);
        var made = new List<string>();
        // Creating a match also counts as being in it, so two creations use up the cap and the
        // third is refused.
        for (var i = 0; i < 2; i++) made.Add((await a.AskAsync("{\"cid\":\"1\",\"match_create\":{}}"))!.Value.GetProperty("match").GetProperty("match_id").GetString()!);
        Assert.Contains("at most 2", Message(await a.AskAsync("{\"cid\":\"2\",\"match_create\":{}}")), StringComparison.Ordinal);

        using var b = await RawSocket.ConnectAsync(host, sb);
        // The invented id is a GUID followed by a dot, in the manner of a real one, so it is
        // refused because no such match was made.
        var invented = await b.AskAsync("{\"cid\":\"3\",\"match_join\":{\"match_id\":\"" + Guid.NewGuid() + ".\"}}");
        Assert.Equal((5, "Match not found."), (invented!.Value.GetProperty("error").GetProperty("code").GetInt32(), Message(invented)));
        Assert.True((await b.AskAsync("{\"cid\":\"4\",\"match_join\":{\"match_id\":\"" + made[0] + "\"}}"))!.Value.TryGetProperty("match", out _));
        // Joining a match it is already in is no further match.
        Assert.True((await a.AskAsync("{\"cid\":\"5\",\"match_join\":{\"match_id\":\"" + made[1] + "\"}}"))!.Value.TryGetProperty("match", out _));
        // Each refusal is counted under its own kind: Bob's invented id as an unknown match, Ann's
        // third creation as too many matches.
        Assert.Equal(1, host.Server.Refused(Refusals.UnknownMatch));
        Assert.Equal(1, host.Server.Refused(Refusals.Matches));
        a.Dispose();
        b.Dispose();

        // After a restart the players of a made match rejoin it; an invented one stays unknown.
        await host.RestartAsync();
        // Bob's session from before the restart is used again, so his sign-in has to outlive it as
        // well as the match.
        using var again = await RawSocket.ConnectAsync(host, sb);
        Assert.True((await again.AskAsync("{\"cid\":\"6\",\"match_join\":{\"match_id\":\"" + made[0] + "\"}}"))!.Value.TryGetProperty("match", out _));
        Assert.Equal("Match not found.", Message(await again.AskAsync("{\"cid\":\"7\",\"match_join\":{\"match_id\":\"" + Guid.NewGuid() + ".\"}}")));
    }

    private static WriteStorageObject Obj(string key, string value) => new() { Collection = "ostrel_save", Key = key, Value = value, PermissionRead = 1, PermissionWrite = 1 };

    [Fact]
    public async Task Telemetry_batches_give_way_at_the_cap_so_saves_are_never_refused_for_them()
    {
        // The cap of three counts objects across collections, which is why batches and saves
        // compete for the same places.
        await using var host = await ServerHost.StartAsync(o => o.MaxObjectsPerUser = 3);
        var (c, s) = await host.SignInAsync("device-tel-1");
        WriteStorageObject Batch(int i) => new() { Collection = "analytics", Key = "b" + i, Value = "{\"n\":" + i + "}", PermissionRead = 1, PermissionWrite = 1 };
        // Each batch is a request of its own, which settles their age: b0 and b1 are the oldest
        // and make way for b3 and b4.
        for (var i = 0; i < 5; i++) await c.WriteStorageObjectsAsync(s, [Batch(i)]);
        // All five keys are asked for; those no longer stored are left out of the result without
        // an error.
        var left = await c.ReadStorageObjectsAsync(s, [.. Enumerable.Range(0, 5).Select(i => new StorageObjectId { Collection = "analytics", Key = "b" + i, UserId = s.UserId })]);
        Assert.Equal(["b2", "b3", "b4"], left.Objects.Select(o => o.Key).Order());
        // A save at the cap pushes out the oldest batch; with no batch left to drop it is refused.
        await c.WriteStorageObjectsAsync(s, [Obj("k0", "{}"), Obj("k1", "{}"), Obj("k2", "{}")]);
        var kept = await c.ReadStorageObjectsAsync(s, [.. Enumerable.Range(0, 5).Select(i => new StorageObjectId { Collection = "analytics", Key = "b" + i, UserId = s.UserId })]);
        Assert.Empty(kept.Objects);
        var full = await Assert.ThrowsAsync<ApiResponseException>(() => c.WriteStorageObjectsAsync(s, [Obj("k3", "{}")]));
        Assert.Contains("Storage full", full.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Storage_writes_are_bounded_per_request_and_per_user()
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.MaxObjectsPerWrite = 5;
            o.MaxObjectsPerUser = 8;
            o.MaxStoredBytesPerUser = 200;
        });
        var (c, s) = await host.SignInAsync("device-ann-1");
        // Six objects exceed the five allowed per request. The read below finds no k0, so the
        // request was refused as a whole and not stored up to the limit.
        var tooMany = await Assert.ThrowsAsync<ApiResponseException>(() => c.WriteStorageObjectsAsync(s, [.. Enumerable.Range(0, 6).Select(i => Obj("k" + i, "{}"))]));
        Assert.Equal(400, tooMany.StatusCode);
        Assert.Contains("at most 5", tooMany.Message, StringComparison.Ordinal);
        Assert.Empty((await c.ReadStorageObjectsAsync(s, [new StorageObjectId { Collection = "ostrel_save", Key = "k0", UserId = s.UserId }])).Objects);

        // Reaching the user's cap of eight takes two requests, five and then three, because of the
        // limit per write.
        await c.WriteStorageObjectsAsync(s, [.. Enumerable.Range(0, 5).Select(i => Obj("k" + i, "{}"))]);
        await c.WriteStorageObjectsAsync(s, [.. Enumerable.Range(5, 3).Select(i => Obj("k" + i, "{}"))]);
        // Rewriting an object it holds is no new object; a ninth one is.
        await c.WriteStorageObjectsAsync(s, [Obj("k0", "{\"n\":1}")]);
        var full = await Assert.ThrowsAsync<ApiResponseException>(() => c.WriteStorageObjectsAsync(s, [Obj("k8", "{}")]));
        Assert.Equal(400, full.StatusCode);
        Assert.Contains("Storage full", full.Message, StringComparison.Ordinal);
        // Rewriting k1 adds no object, so the byte limit is what refuses it: the padding and its
        // JSON wrapper come to 210 bytes against 200.
        var big = await Assert.ThrowsAsync<ApiResponseException>(() => c.WriteStorageObjectsAsync(s, [Obj("k1", "{\"pad\":\"" + new string('x', 200) + "\"}")]));
        Assert.Contains("Storage full", big.Message, StringComparison.Ordinal);

        var (_, other) = await host.SignInAsync("device-bob-1");
        // Bob can store the very key that Ann was refused, since the caps are kept per user.
        await c.WriteStorageObjectsAsync(other, [Obj("k8", "{}")]);
        // The three are the oversized request, the ninth object and the large value. Refusals
        // count per request, so the six objects add one.
        Assert.Equal(3, host.Server.Refused(Refusals.Storage));
    }
}
