using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Ostrel.ServerLoad;

/// <summary>
/// Clients that misbehave on purpose: ticket spam, sockets that never read while a match floods
/// them, and sockets that flood junk without reading the answers. Each runs a fixed number of steps.
/// </summary>
internal static class Hostile
{
    public sealed record Report(int TicketsAccepted, int TicketsAsked, int StalledClosed, int Stalled, int FloodersClosed, int Flooders, bool ServerAnswers, int AccountSocketsOpen, int AccountSocketsAsked);

    /// <summary>Sockets one account opens at once in the account check, more than the server's usual cap per account.</summary>
    private const int AccountSockets = 6;

    /// <param name="closeWait">How long a misbehaving socket is given to be closed by the server before it counts as still open.</param>
    public static async Task<Report> RunAsync(LoadClients clients, string prefix, int spammers, int stalled, int flooders, TimeSpan closeWait, CancellationToken ct)
    {
        // Ticket spam: sockets of one account each ask for 200 tickets as fast as they can (one
        // account, so its tickets never pair among themselves), then read what they got.
        var accepted = 0;
        await Task.WhenAll(Enumerable.Range(0, spammers).Select(async i =>
        {
            using var ws = await clients.OpenSilentAsync(prefix + "-spammer", ct).ConfigureAwait(false);
            for (var k = 0; k < 200; k++) await Send(ws, "{\"cid\":\"" + k + "\",\"matchmaker_add\":{\"query\":\"*\",\"min_count\":2,\"max_count\":2}}", ct).ConfigureAwait(false);
            for (var k = 0; k < 200; k++)
            {
                var text = await Receive(ws, ct).ConfigureAwait(false);
                if (text is null) break;
                if (text.Contains("\"matchmaker_ticket\"", StringComparison.Ordinal)) Interlocked.Increment(ref accepted);
            }

            ws.Abort();
        })).ConfigureAwait(false);

        // One account opens more sockets than it may hold: the oldest ones are closed, the rest answer.
        var accountOpen = 0;
        var many = new List<ClientWebSocket>();
        try
        {
            for (var i = 0; i < AccountSockets; i++) many.Add(await clients.OpenSilentAsync(prefix + "-many", ct).ConfigureAwait(false));
            foreach (var ws in many)
            {
                try
                {
                    await Send(ws, "{\"cid\":\"1\",\"ping\":{}}", ct).ConfigureAwait(false);
                    if ((await Receive(ws, ct).ConfigureAwait(false))?.Contains("\"pong\"", StringComparison.Ordinal) == true) accountOpen++;
                }
                catch (Exception ex) when (ex is WebSocketException or IOException)
                {
                    // Closed by the server: not counted.
                }
            }
        }
        finally
        {
            foreach (var ws in many) ws.Dispose();
        }

        // Stalled readers: a sender relays 2,000 frames of 16 KB into a match whose other member never reads.
        var stalledClosed = 0;
        var frame = Convert.ToBase64String(new byte[16 * 1024]);
        await Task.WhenAll(Enumerable.Range(0, stalled).Select(async i =>
        {
            using var sender = await clients.OpenSilentAsync(prefix + "-send-" + i, ct).ConfigureAwait(false);
            using var silent = await clients.OpenSilentAsync(prefix + "-stall-" + i, ct).ConfigureAwait(false);
            await Send(silent, "{\"cid\":\"1\",\"match_create\":{}}", ct).ConfigureAwait(false);
            using var made = JsonDocument.Parse(await Receive(silent, ct).ConfigureAwait(false) ?? "{}");
            var matchId = made.RootElement.TryGetProperty("match", out var m) ? m.GetProperty("match_id").GetString() : string.Empty;
            await Send(sender, "{\"cid\":\"1\",\"match_join\":{\"match_id\":\"" + matchId + "\"}}", ct).ConfigureAwait(false);
            await Receive(sender, ct).ConfigureAwait(false);
            var data = "{\"match_data_send\":{\"match_id\":\"" + matchId + "\",\"op_code\":\"51\",\"data\":\"" + frame + "\"}}";
            for (var k = 0; k < 2000 && sender.State == WebSocketState.Open; k++) await Send(sender, data, ct).ConfigureAwait(false);
            if (await EndsWithin(silent, closeWait).ConfigureAwait(false)) Interlocked.Increment(ref stalledClosed);
            sender.Abort();
        })).ConfigureAwait(false);

        // Flooders: 20,000 junk frames each, never reading the error answers.
        var floodersClosed = 0;
        await Task.WhenAll(Enumerable.Range(0, flooders).Select(async i =>
        {
            using var ws = await clients.OpenSilentAsync(prefix + "-flood-" + i, ct).ConfigureAwait(false);
            try
            {
                for (var k = 0; k < 20_000 && ws.State == WebSocketState.Open; k++) await Send(ws, "{\"junk\":" + k + "}", ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is WebSocketException or IOException)
            {
                // Cut off mid-flood.
            }

            if (await EndsWithin(ws, closeWait).ConfigureAwait(false)) Interlocked.Increment(ref floodersClosed);
        })).ConfigureAwait(false);

        var answers = false;
        using (var probe = await clients.OpenSilentAsync(prefix + "-probe", ct).ConfigureAwait(false))
        {
            await Send(probe, "{\"cid\":\"1\",\"ping\":{}}", ct).ConfigureAwait(false);
            answers = (await Receive(probe, ct).ConfigureAwait(false))?.Contains("\"pong\"", StringComparison.Ordinal) == true;
        }

        return new Report(accepted, spammers * 200, stalledClosed, stalled, floodersClosed, flooders, answers, accountOpen, AccountSockets);
    }

    private static Task Send(ClientWebSocket ws, string json, CancellationToken ct) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, ct);

    private static async Task<string?> Receive(ClientWebSocket ws, CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        using var text = new MemoryStream();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(TimeSpan.FromSeconds(10));
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, limit.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return null;
                text.Write(buffer, 0, r.Count);
                if (r.EndOfMessage) return Encoding.UTF8.GetString(text.ToArray());
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>Reads what the socket still holds; true when the server ended it within the time.</summary>
    private static async Task<bool> EndsWithin(ClientWebSocket ws, TimeSpan limit)
    {
        var buffer = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(limit);
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, cts.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) return true;
            }
        }
        catch (WebSocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    internal static IPAddress Source(int index) => new([127, 0, (byte)(1 + index / 250), (byte)(2 + index % 250)]);
}
