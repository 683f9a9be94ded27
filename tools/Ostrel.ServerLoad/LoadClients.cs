/*
 * Simulates many players on one game server over loopback, and times how long frames take to pass
 * between paired players. A run goes in order: ConnectAsync signs devices in and keeps a Client
 * per open socket, RelayAsync drives those clients through matchmaking and timed frames, and
 * CloseAsync ends and forgets them. Each Client has a receive loop that turns server messages into
 * completed tasks, and RelayAsync awaits those tasks between its sends. Sign-ins and sockets go
 * out through lanes, one per source address. OpenSilentAsync stands apart: it hands a bare socket
 * to the caller, with no loop and no place in the admitted list.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Ostrel.ServerLoad;

/// <summary>
/// One batch of load clients against a game server on this machine, spoken to in the server's raw
/// protocol: sign in by device, open the realtime socket, queue in pairs, relay timed frames, close.
/// Every wait is bounded; nothing here loops without an end.
/// </summary>
internal sealed class LoadClients : IAsyncDisposable
{
    private readonly int _port;
    private readonly string _key;
    /// <summary>
    /// One entry per source address, in the order given. Both members of an entry share one
    /// handler, so a client's sign-in and its socket leave from the same address.
    /// </summary>
    private readonly List<(HttpMessageInvoker Invoker, HttpClient Http)> _lanes = [];
    /// <summary>
    /// At least 1, because Lane divides by it. The single-source constructor passes int.MaxValue,
    /// which puts the clients on lane 0.
    /// </summary>
    private readonly int _perLane;
    /// <summary>
    /// Filled by parallel connect tasks under a lock on the list itself. RelayAsync and CloseAsync
    /// walk it without the lock, so neither may overlap ConnectAsync.
    /// </summary>
    private readonly List<Client> _admitted = [];

    /// <param name="source">The loopback address the clients connect from; spreading batches over 127.0.0.x keeps them clear of one address's ports.</param>
    public LoadClients(int port, string serverKey, IPAddress source)
        : this(port, serverKey, [source], int.MaxValue)
    {
    }

    /// <param name="sources">Loopback addresses the clients connect from, <paramref name="perAddress"/> clients each in turn, so that no address passes the server's per-address limit.</param>
    public LoadClients(int port, string serverKey, IReadOnlyList<IPAddress> sources, int perAddress)
    {
        // An empty list would make Lane divide by zero, and the loopback check keeps the load on
        // this machine.
        if (sources.Count == 0 || sources.Any(a => !IPAddress.IsLoopback(a))) throw new ArgumentException("load clients run on loopback only", nameof(sources));
        _port = port;
        _perLane = Math.Max(1, perAddress);
        // HTTP Basic credentials have the form user:password; the key is the user and the password
        // is left empty, hence the trailing colon.
        _key = Convert.ToBase64String(Encoding.UTF8.GetBytes(serverKey + ":"));
        foreach (var source in sources)
        {
            // The callback replaces the handler's own dialling so that the socket can be bound to
            // this lane's source first. Only the port of the requested endpoint is used;
            // ConnectFromAsync always dials loopback.
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 16,
                ConnectCallback = (ctx, ct) => ConnectFromAsync(source, ctx.DnsEndPoint.Port, ct),
            };
            // The HttpClient is told not to dispose the handler, since the invoker beside it owns
            // it. Its 60-second timeout covers sign-ins only, not the socket upgrades that go
            // through the invoker.
            _lanes.Add((new HttpMessageInvoker(handler), new HttpClient(handler, disposeHandler: false) { Timeout = TimeSpan.FromSeconds(60) }));
        }
    }

    /// <summary>A TCP connection to the server's port from the given loopback address.</summary>
    public static async ValueTask<Stream> ConnectFromAsync(IPAddress source, int port, CancellationToken ct)
    {
        // NoDelay turns off Nagle's batching, which could hold small frames back and add that wait
        // to the measured latencies.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            // Port 0 lets the system pick a free local port for this source address.
            s.Bind(new IPEndPoint(source, 0));
            await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), ct).ConfigureAwait(false);
            return new NetworkStream(s, ownsSocket: true);
        }
        catch
        {
            // Until the NetworkStream exists nothing else owns the socket, so a failed bind or
            // connect has to release it here.
            s.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Fills a lane with _perLane clients, then moves on, and wraps after the last. With 100 per
    /// lane and 64 lanes, client 250 gets lane 2 and client 6,400 is back on lane 0.
    /// </summary>
    private (HttpMessageInvoker Invoker, HttpClient Http) Lane(int client) => _lanes[client / _perLane % _lanes.Count];

    /// <summary>
    /// Refused counts sockets answered with 503, Failed the other caught errors, sign-in errors
    /// included. Admitted is the size of the whole admitted list, so a second ConnectAsync without
    /// a CloseAsync between them reports both batches.
    /// </summary>
    public sealed record ConnectReport(int Admitted, int Refused, int Failed, double Seconds, string? FirstRefusal, string? FirstFailure);

    /// <summary>
    /// Matched counts players that were given a partner, Completed those that also received their
    /// full number of frames. LatenciesMs is unsorted and includes frames heard by players that did
    /// not complete.
    /// </summary>
    public sealed record RelayReport(int Clients, int Matched, int Completed, int Frames, double[] LatenciesMs, double Seconds);

    public int AdmittedCount => _admitted.Count;

    /// <summary>Signs in <paramref name="count"/> devices and opens their sockets, <paramref name="parallel"/> at a time.</summary>
    public async Task<ConnectReport> ConnectAsync(string devicePrefix, int count, int parallel, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        // These locals are shared by the parallel tasks below, so counts change through
        // Interlocked and the first message is kept by swapping only while the field is still
        // null.
        int refused = 0, failed = 0;
        string? firstRefusal = null, firstFailure = null;
        using var gate = new SemaphoreSlim(parallel);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            // Waits outside the try, so the finally releases only a slot that was really taken.
            await gate.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                // Pads the index to six digits, so client 42 of prefix "load" becomes
                // "load-000042". Passing i also selects the lane that the socket uses below.
                var token = await SignInAsync(devicePrefix + "-" + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture), ct, i).ConfigureAwait(false);
                var ws = new ClientWebSocket();
                // Needed by the 503 filter below: without it HttpStatusCode is not recorded, and
                // refusals would be counted as failures.
                ws.Options.CollectHttpResponseDetails = true;
                // Zero switches off the automatic keep-alive frames, so an idle client adds no
                // traffic of its own.
                ws.Options.KeepAliveInterval = TimeSpan.Zero;
                try
                {
                    await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{_port}/ws?lang=en&status=true&token={token}"), Lane(i).Invoker, ct).ConfigureAwait(false);
                }
                catch (WebSocketException ex) when (ws.HttpStatusCode == HttpStatusCode.ServiceUnavailable)
                {
                    Interlocked.Increment(ref refused);
                    Interlocked.CompareExchange(ref firstRefusal, ex.Message, null);
                    ws.Dispose();
                    return;
                }

                var client = new Client(ws);
                // Adds finish in connection order, not index order, so the clients RelayAsync
                // skips are the first ones admitted.
                lock (_admitted) _admitted.Add(client);
                client.StartReceiving();
            }
            catch (Exception ex) when (ex is WebSocketException or HttpRequestException or IOException or TaskCanceledException or JsonException)
            {
                Interlocked.Increment(ref failed);
                Interlocked.CompareExchange(ref firstFailure, ex.GetType().Name + ": " + ex.Message, null);
            }
            finally
            {
                gate.Release();
            }
        })).ConfigureAwait(false);
        return new ConnectReport(_admitted.Count, refused, failed, clock.Elapsed.TotalSeconds, firstRefusal, firstFailure);
    }

    /// <summary>
    /// Every admitted client but the first <paramref name="skip"/> queues for a duel of two, joins
    /// the match it is given and sends <paramref name="frames"/> timed frames, <paramref name="intervalMs"/> apart
    /// (a duel's moves come seconds apart; 0 sends them in one burst); each waits for as many from its partner.
    /// </summary>
    public async Task<RelayReport> RelayAsync(int frames, int intervalMs, int skip, TimeSpan limit, CancellationToken ct)
    {
        var clock = Stopwatch.StartNew();
        // One limit for the whole phase, not per step: a player stuck at any await is cancelled
        // when it expires and simply does not count as completed.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(limit);
        var players = _admitted.Skip(skip).ToList();
        int matched = 0, completed = 0;
        // Limits how many queue requests are in flight. The slot is given back right after the
        // send, so a player waiting for a match never holds one that its partner may need.
        using var gate = new SemaphoreSlim(512);
        await Task.WhenAll(players.Select(async (c, i) =>
        {
            try
            {
                await gate.WaitAsync(timeout.Token).ConfigureAwait(false);
                try
                {
                    await c.SendAsync("{\"cid\":\"1\",\"matchmaker_add\":{\"query\":\"*\",\"min_count\":2,\"max_count\":2}}", timeout.Token).ConfigureAwait(false);
                }
                finally
                {
                    gate.Release();
                }

                // Matched, Joined, PeerPresent and AllReceived complete once and are not reset, so
                // an admitted client can play only one RelayAsync.
                var matchToken = await c.Matched.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
                Interlocked.Increment(ref matched);
                await c.SendAsync("{\"cid\":\"2\",\"match_join\":{\"token\":\"" + matchToken + "\"}}", timeout.Token).ConfigureAwait(false);
                var matchId = await c.Joined.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
                // A frame sent before the partner is in the match could miss it, and the partner
                // would then wait for its full count until the limit.
                await c.PeerPresent.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
                c.Expect(frames);
                // Bytes 0 to 3 hold the sequence number and bytes 4 to 11 the send time,
                // little-endian. Handle reads the time back at offset 4, so the two must change
                // together. The partner may sit in another process; the timestamps still compare,
                // because Stopwatch reads a clock shared by the machine.
                var payload = new byte[12];
                for (var seq = 0; seq < frames; seq++)
                {
                    // No pause before the first frame: 10 frames at 250 ms take 9 pauses, at least
                    // 2.25 seconds.
                    if (seq > 0 && intervalMs > 0) await Task.Delay(intervalMs, timeout.Token).ConfigureAwait(false);
                    BinaryPrimitives.WriteInt32LittleEndian(payload, seq);
                    BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(4), Stopwatch.GetTimestamp());
                    await c.SendAsync("{\"match_data_send\":{\"match_id\":\"" + matchId + "\",\"op_code\":\"51\",\"data\":\"" + Convert.ToBase64String(payload) + "\"}}", timeout.Token).ConfigureAwait(false);
                }

                await c.AllReceived.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
                Interlocked.Increment(ref completed);
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Counted as not completed.
            }
        })).ConfigureAwait(false);
        var latencies = players.SelectMany(p => p.Latencies).ToArray();
        return new RelayReport(players.Count, matched, completed, latencies.Length, latencies, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Closes every socket, a close handshake each, bounded in time.</summary>
    public async Task CloseAsync(TimeSpan limit)
    {
        // The limit is shared by all the sockets. Those not handled when it expires are aborted in
        // the catch.
        using var cts = new CancellationTokenSource(limit);
        using var gate = new SemaphoreSlim(512);
        await Task.WhenAll(_admitted.Select(async c =>
        {
            try
            {
                await gate.WaitAsync(cts.Token).ConfigureAwait(false);
                // Sends the close frame without waiting for the reply, which falls to the client's
                // receive loop if it arrives before the socket is disposed below.
                try { await c.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", cts.Token).ConfigureAwait(false); }
                finally { gate.Release(); }
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
            {
                c.Socket.Abort();
            }
        })).ConfigureAwait(false);
        foreach (var c in _admitted) c.Socket.Dispose();
        // Leaves the batch empty, so DisposeAsync does not close it again and a later ConnectAsync
        // counts from zero.
        _admitted.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        if (_admitted.Count > 0) await CloseAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        foreach (var (invoker, http) in _lanes)
        {
            // The invoker goes last because disposing it also disposes the handler both were
            // using.
            http.Dispose();
            invoker.Dispose();
        }
    }

    /// <summary>A raw socket that never reads, for the hostile checks.</summary>
    public async Task<ClientWebSocket> OpenSilentAsync(string device, CancellationToken ct)
    {
        // Signs in as client 0, thus on lane 0, the lane the socket uses too. The caller owns the
        // returned socket; CloseAsync and DisposeAsync do not know of it.
        var token = await SignInAsync(device, ct).ConfigureAwait(false);
        var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{_port}/ws?token={token}"), _lanes[0].Invoker, ct).ConfigureAwait(false);
        return ws;
    }

    /// <summary>Signs a device in (made when new) and returns its auth token.</summary>
    public async Task<string> SignInAsync(string device, CancellationToken ct, int client = 0)
    {
        // The device name is put into the JSON body unescaped, so it must hold no quotes or
        // backslashes.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{_port}/v2/account/authenticate/device?create=true")
        {
            Content = new StringContent("{\"id\":\"" + device + "\"}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", _key);
        using var reply = await Lane(client).Http.SendAsync(request, ct).ConfigureAwait(false);
        var body = await reply.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        // Carries the server's status and body in the message, which ConnectAsync may then report
        // as its first failure.
        if (!reply.IsSuccessStatusCode) throw new HttpRequestException("sign-in " + (int)reply.StatusCode + ": " + body);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("token").GetString() ?? throw new JsonException("no token");
    }

    /// <summary>One client's socket and what it has heard.</summary>
    private sealed class Client(ClientWebSocket socket)
    {
        /// <summary>
        /// A WebSocket allows one outstanding send at a time; this gate queues the others.
        /// </summary>
        private readonly SemaphoreSlim _sendGate = new(1);
        /// <summary>
        /// Starts out of reach, so frames that arrive before Expect is called are counted but
        /// cannot complete AllReceived.
        /// </summary>
        private int _expected = int.MaxValue;
        private int _received;

        public ClientWebSocket Socket { get; } = socket;

        /// <summary>
        /// Continuations run asynchronously, here and for the three below, so that completing a
        /// task inside Handle does not run the player's next steps on the receive loop and delay
        /// its reads.
        /// </summary>
        public TaskCompletionSource<string> Matched { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource<string> Joined { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource PeerPresent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource AllReceived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Milliseconds per frame, added to by this client's receive loop alone.
        /// </summary>
        public List<double> Latencies { get; } = [];

        public void Expect(int frames)
        {
            // The partner may start first, so frames can already be counted here. If all have
            // arrived, this call completes the wait; with 3 of 10 in, Handle does so at the tenth.
            // Zero frames complete at once.
            Volatile.Write(ref _expected, frames);
            if (Volatile.Read(ref _received) >= frames) AllReceived.TrySetResult();
        }

        public async Task SendAsync(string json, CancellationToken ct)
        {
            await _sendGate.WaitAsync(ct).ConfigureAwait(false);
            try { await Socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, ct).ConfigureAwait(false); }
            finally { _sendGate.Release(); }
        }

        /// <summary>
        /// Call once per client, since a socket allows a single outstanding receive. The task is
        /// not awaited; the loop ends with its socket.
        /// </summary>
        public void StartReceiving() => _ = ReceiveLoop();

        private async Task ReceiveLoop()
        {
            var buffer = new byte[4096];
            using var message = new MemoryStream();
            try
            {
                while (Socket.State == WebSocketState.Open)
                {
                    var r = await Socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    // A message may span several reads: 10,000 bytes need at least three with this
                    // 4,096-byte buffer. The pieces are gathered until EndOfMessage.
                    message.Write(buffer, 0, r.Count);
                    if (!r.EndOfMessage) continue;
                    // GetBuffer returns the whole backing array, which can be longer than the
                    // message and hold old bytes, so it is cut to Length.
                    Handle(message.GetBuffer().AsSpan(0, (int)message.Length));
                    message.SetLength(0);
                }
            }
            catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException or JsonException)
            {
                // The socket ended; waits on it time out.
            }
        }

        private void Handle(ReadOnlySpan<byte> bytes)
        {
            // Taken before parsing, to keep the parse time out of the latency.
            var now = Stopwatch.GetTimestamp();
            var reader = new Utf8JsonReader(bytes);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.TryGetProperty("match_data", out var data))
            {
                var payload = Convert.FromBase64String(data.GetProperty("data").GetString() ?? string.Empty);
                // Dividing by ticks per second gives milliseconds: 2,500,000 ticks at
                // 1,000,000,000 per second are 2.5 ms. A payload under 12 bytes has no full
                // timestamp; it counts as received but adds no latency.
                if (payload.Length >= 12) Latencies.Add((now - BinaryPrimitives.ReadInt64LittleEndian(payload.AsSpan(4))) * 1000.0 / Stopwatch.Frequency);
                if (Interlocked.Increment(ref _received) >= Volatile.Read(ref _expected)) AllReceived.TrySetResult();
            }
            else if (root.TryGetProperty("matchmaker_matched", out var m))
            {
                Matched.TrySetResult(m.GetProperty("token").GetString() ?? string.Empty);
            }
            else if (root.TryGetProperty("match", out var match))
            {
                // A player who joins second finds the partner already listed here; one who joins
                // first learns of it from the presence event below.
                if (match.TryGetProperty("presences", out var p) && p.GetArrayLength() > 0) PeerPresent.TrySetResult();
                Joined.TrySetResult(match.GetProperty("match_id").GetString() ?? string.Empty);
            }
            else if (root.TryGetProperty("match_presence_event", out var e) && e.TryGetProperty("joins", out _))
            {
                PeerPresent.TrySetResult();
            }
        }
    }
}
