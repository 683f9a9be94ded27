/*
 * Puts a server started by ServerHost under load and checks exact counts; measured times are only
 * printed. Two tests drive it through the Ostrel.ServerLoad clients with lowered limits, so that
 * refusals can be worked out by subtraction. The third uses Nakama sockets directly and follows
 * one path: sign in, connect, attach handlers, match in pairs, join, send, then compare what each
 * socket received. Its arrays share one index per player, which every step relies on.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Nakama;
using Ostrel.TestKit;
using Xunit.Abstractions;

namespace Ostrel.Server.Tests;

public sealed class LoadTests(ITestOutputHelper output)
{
    /// <summary>
    /// Must be even: players are matched two by two, and the test expects Players / 2 = 100
    /// different matches.
    /// </summary>
    private const int Players = 200;
    /// <summary>
    /// Sent by each player, so 200 players relay 20,000 moves in all and each queue should end with
    /// its partner's 100.
    /// </summary>
    private const int Moves = 100;

    /// <summary>
    /// The load tool's clients, scaled down: more attempts than the cap, the rest refused as "server
    /// full", every admitted client matched and relayed, then the hostile clients, with the server still answering.
    /// </summary>
    [Fact]
    public async Task Past_its_connection_cap_the_server_refuses_the_rest_serves_those_it_admitted_and_survives_hostile_clients()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxConnections = 400);
        await using var clients = new Ostrel.ServerLoad.LoadClients(host.Server.Port, host.Options.ServerKey, System.Net.IPAddress.Loopback);
        // One budget of 50 seconds spans the connect, relay and hostile phases together, on top of
        // the time limits some phases take for themselves.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(50));
        var connected = await clients.ConnectAsync("ci-load", 500, 64, limit.Token);
        // 500 attempts against a cap of 400 leave 100 refused; a zero for failures shows that the
        // rest were turned away and did not break.
        Assert.Equal((400, 100, 0), (connected.Admitted, connected.Refused, connected.Failed));
        Assert.Equal(400, host.Server.ConnectionCount);

        // Ten moves from each of 400 clients make the 4000 frames expected below.
        var relay = await clients.RelayAsync(10, 0, 0, TimeSpan.FromSeconds(30), limit.Token);
        Assert.Equal((400, 400, 400, 4000), (relay.Clients, relay.Matched, relay.Completed, relay.Frames));
        await clients.CloseAsync(TimeSpan.FromSeconds(10));
        // The server may notice the closes later than the clients do, and connections it still
        // counts would take places under the cap from the hostile clients.
        await Wait.Until(() => host.Server.ConnectionCount == 0);

        var hostile = await Ostrel.ServerLoad.Hostile.RunAsync(clients, "ci-hostile", 4, 4, 4, TimeSpan.FromSeconds(5), limit.Token);
        Assert.Equal(4 * host.Options.MaxTicketsPerSession, hostile.TicketsAccepted);
        Assert.Equal(4, hostile.StalledClosed);
        Assert.Equal(host.Options.MaxSocketsPerAccount, hostile.AccountSocketsOpen);
        Assert.True(hostile.ServerAnswers);
        // Sorted so that the middle element is the median and the last one the maximum.
        var l = relay.LatenciesMs.Order().ToArray();
        output.WriteLine($"admitted {connected.Admitted}, refused {connected.Refused} in {connected.Seconds:F1} s; relay p50 {l[l.Length / 2]:F1} ms, max {l[^1]:F1} ms; "
            + $"hostile: tickets {hostile.TicketsAccepted}/{hostile.TicketsAsked}, stalled closed {hostile.StalledClosed}/{hostile.Stalled}, flooders closed {hostile.FloodersClosed}/{hostile.Flooders}");
    }

    /// <summary>The load tool's idle phase, scaled down: its figures agree with the server's limits.</summary>
    [Fact]
    public async Task The_idle_phase_finds_the_per_address_and_connection_limits_holding_and_sign_ins_answering_after()
    {
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.MaxHttpConnections = 60;
            o.MaxConnectionsPerAddress = 30;
            o.IdleTimeout = TimeSpan.FromSeconds(5);
        });
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await using var duel = new Ostrel.ServerLoad.LoadClients(host.Server.Port, host.Options.ServerKey, Ostrel.ServerLoad.Hostile.Source(17_000));
        Assert.Equal(2, (await duel.ConnectAsync("ci-idle-duel", 2, 2, limit.Token)).Admitted);
        var played = 0;
        // The callback relays between the two players connected beforehand, while the idle phase
        // is under way. If it never ran, played would stay 0 and the check for 2 would fail.
        var r = await Ostrel.ServerLoad.IdleFlood.RunAsync(host.Options.ServerKey, host.Server.Port, 100, 30, host.Options.IdleTimeout, 18_000,
            async () => played = (await duel.RelayAsync(5, 0, 0, TimeSpan.FromSeconds(20), limit.Token)).Completed, limit.Token);
        // 50 connections from one address with 30 allowed leave 20 refused.
        Assert.Equal((50, 20, true), (r.AddressOpened, r.AddressRefused, r.SignInBesideAddressFlood));
        Assert.Equal((100, 0), (r.Opened, r.FailedToOpen));
        Assert.InRange(r.Held, 1, 60);
        // 100 opened less the 60 allowed gives at least 40 refused; more is possible when other
        // HTTP connections hold places.
        Assert.True(r.RefusedAtOnce >= 40, "the flood passed the HTTP share: " + r.RefusedAtOnce + " refused");
        Assert.Equal(2, played);
        Assert.True(r.SignInAfter);
        output.WriteLine($"idle: {r.Opened} opened, {r.RefusedAtOnce} refused at once, {r.Held} held, {r.Reaped} closed as idle within {r.ReapedAfterSeconds:F1} s");
    }

    [Fact]
    public async Task Two_hundred_players_sign_in_pair_up_and_relay_every_move_in_order()
    {
        await using var host = await ServerHost.StartAsync();
        var clock = Stopwatch.StartNew();
        var sessions = await Task.WhenAll(Enumerable.Range(0, Players).Select(i => host.SignInAsync($"load-device-{i:0000}")));
        var signInSeconds = clock.Elapsed.TotalSeconds;

        // Task.WhenAll keeps the order of its input, so index i means the same player in sessions,
        // sockets, matched, received, tickets and matches.
        var sockets = await Task.WhenAll(sessions.Select(s => host.ConnectAsync(s.Client, s.Session)));
        // Continuations run elsewhere, so completing a task inside a socket's event handler does
        // not run the test's code there.
        var matched = sockets.Select(_ => new TaskCompletionSource<IMatchmakerMatched>(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();
        var received = sockets.Select(_ => new ConcurrentQueue<(int Seq, long At)>()).ToArray();
        var errors = 0;
        for (var i = 0; i < Players; i++)
        {
            // A for loop has one variable for all its rounds; handlers capturing i would later see
            // 200 and index past the arrays.
            var k = i;
            sockets[k].ReceivedMatchmakerMatched += m => matched[k].TrySetResult(m);
            sockets[k].ReceivedError += _ => Interlocked.Increment(ref errors);
            // At holds elapsed stopwatch ticks, not a moment: the time now less the sender's stamp
            // from byte 4. Both ends share one process, hence one clock.
            sockets[k].ReceivedMatchState += m =>
                received[k].Enqueue((BitConverter.ToInt32(m.State, 0), Stopwatch.GetTimestamp() - BitConverter.ToInt64(m.State, 4)));
        }

        await Task.WhenAll(sockets.Select(s => s.AddMatchmakerAsync("*", 2, 2)));
        var tickets = await Wait.For(Task.WhenAll(matched.Select(m => m.Task)), 30_000);
        var matches = await Task.WhenAll(sockets.Select((s, i) => s.JoinMatchAsync(tickets[i])));
        Assert.Equal(Players / 2, matches.Select(m => m.Id).Distinct().Count());

        clock.Restart();
        await Task.WhenAll(sockets.Select(async (s, i) =>
        {
            // Each send is awaited before the next, so one player's moves go out in order while
            // the players run side by side.
            for (var seq = 0; seq < Moves; seq++)
            {
                // Four bytes of sequence number, then eight of timestamp, as the receiving handler
                // reads them.
                var payload = new byte[12];
                BitConverter.TryWriteBytes(payload.AsSpan(0, 4), seq);
                BitConverter.TryWriteBytes(payload.AsSpan(4, 8), Stopwatch.GetTimestamp());
                await s.SendMatchStateAsync(matches[i].Id, 51, payload);
            }
        }));
        await Wait.Until(() => received.All(q => q.Count >= Moves), 60_000);
        var relaySeconds = clock.Elapsed.TotalSeconds;

        // Comparing with 0 to 99 catches a lost, repeated or reordered move, and also any extra
        // one that the wait above would let through.
        foreach (var q in received) Assert.Equal(Enumerable.Range(0, Moves), q.Select(r => r.Seq));
        Assert.Equal(0, errors);
        // Ticks become milliseconds before sorting. With 20,000 values the median is read at index
        // 10,000 and p99 at 19,800.
        var latencies = received.SelectMany(q => q.Select(r => r.At * 1000.0 / Stopwatch.Frequency)).Order().ToArray();
        output.WriteLine($"sign-ins: {Players / signInSeconds:F0}/s; relayed {latencies.Length} moves in {relaySeconds:F2} s; "
            + $"latency p50 {latencies[latencies.Length / 2]:F1} ms, p99 {latencies[(int)(latencies.Length * 0.99)]:F1} ms");
    }
}
