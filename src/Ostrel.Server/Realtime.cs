using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text.Json;

namespace Ostrel.Server;

/// <summary>
/// The realtime side: open sockets, the matchmaker, relay matches and live notifications. All
/// shared state sits behind one lock; messages go out through each socket's ordered queue.
/// </summary>
internal sealed class Realtime(ServerOptions options, Store store, Refusals refusals)
{
    /// <summary>Open files kept for everything but sockets: the runtime, the database, the listener, HTTP requests.</summary>
    private const int ReservedFiles = 400;

    private const int MaxQueryLength = 256;

    private readonly object _gate = new();
    private readonly Dictionary<string, Connection> _connections = new(StringComparer.Ordinal);
    private readonly Matchmaker _matchmaker = new();
    private readonly Dictionary<string, List<Connection>> _matches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string MatchId, DateTime Made)> _matchTokens = new(StringComparer.Ordinal);

    /// <summary>When a user's last socket left a match (and whether by a leave of its own), until they join it again.</summary>
    private readonly Dictionary<(string MatchId, string UserId), (long At, bool Own)> _departures = [];
    private int _admitted;
    private long _socketSeq;
    private volatile bool _stopping;

    public int ConnectionCount
    {
        get { lock (_gate) return _connections.Count; }
    }

    /// <summary>Open files this process may spend on connections: its open-file limit less what the rest needs.</summary>
    public static int FileBudget { get; } = Math.Max(2, OpenFileLimit() - ReservedFiles);

    /// <summary>Plain HTTP connections held at once: the configured cap, at most half the file budget.</summary>
    public int HttpLimit { get; } = HttpShare(options);

    /// <summary>Sockets held at once: the configured cap, kept inside the file budget beside the HTTP share.</summary>
    public int ConnectionLimit { get; } = Math.Max(1, Math.Min(options.MaxConnections, FileBudget - HttpShare(options)));

    /// <summary>Places taken by realtime sockets (admitted and not yet gone).</summary>
    public int Admitted => Volatile.Read(ref _admitted);

    public int MatchCount
    {
        get { lock (_gate) return _matches.Count; }
    }

    public int TicketCount
    {
        get { lock (_gate) return _matchmaker.Count; }
    }

    /// <summary>A user's last socket left a match: by a leave of its own (true) or by closing (false).</summary>
    public event Action<string, string, bool>? Departed;

    /// <summary>Takes a place for one more socket; false when the server is full or stopping.</summary>
    public bool TryAdmit()
    {
        if (_stopping) return false;
        if (Interlocked.Increment(ref _admitted) <= ConnectionLimit) return true;
        Interlocked.Decrement(ref _admitted);
        refusals.Note(Refusals.Sockets);
        return false;
    }

    /// <summary>Gives back a place taken by <see cref="TryAdmit"/> whose socket never ran.</summary>
    public void Release() => Interlocked.Decrement(ref _admitted);

    /// <summary>
    /// A stopping server closes every socket without telling match peers that anyone left: the
    /// clients see their own socket drop and rejoin when the server is back, inside the grace window.
    /// Sockets that do not finish their close handshake within a moment are cut.
    /// </summary>
    public async Task StopAsync()
    {
        _stopping = true;
        List<Connection> all;
        lock (_gate) all = [.. _connections.Values];
        foreach (var c in all)
        {
            try { _ = c.Socket.CloseOutputAsync(WebSocketCloseStatus.EndpointUnavailable, "server stopping", CancellationToken.None); }
            catch (Exception ex) when (ex is WebSocketException or InvalidOperationException or ObjectDisposedException) { }
        }

        for (var waited = 0; waited < 2000 && ConnectionCount > 0; waited += 50) await Task.Delay(50).ConfigureAwait(false);
        Abort();
    }

    private static int HttpShare(ServerOptions options) => Math.Max(1, Math.Min(options.MaxHttpConnections, FileBudget / 2));

    /// <summary>The soft limit on open files of this process, from the kernel's table; no limit known reads as very large.</summary>
    private static int OpenFileLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return int.MaxValue;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
            }
        }
        catch (IOException)
        {
            // No table: no limit known.
        }

        return int.MaxValue;
    }

    public bool IsOnline(string userId)
    {
        lock (_gate) return _connections.Values.Any(c => c.UserId == userId && c.AppearOnline);
    }

    /// <summary>A fresh id for a relay match, in the server's usual form.</summary>
    public static string NewMatchId() => Guid.NewGuid() + ".";

    /// <summary>Runs one socket until it closes, then takes it out of every match and the matchmaker.</summary>
    public async Task RunAsync(Connection c, CancellationToken ct)
    {
        List<Connection> evicted;
        lock (_gate)
        {
            c.Seq = ++_socketSeq;
            _connections[c.SessionId] = c;
            // The account's oldest sockets make room: a player coming back from a lost network
            // gets in at once, whatever stale sockets the server has not yet seen die.
            var mine = _connections.Values.Where(o => o.UserId == c.UserId && !o.Evicted).OrderBy(o => o.Seq).ToList();
            evicted = mine.Take(Math.Max(0, mine.Count - options.MaxSocketsPerAccount)).ToList();
            foreach (var e in evicted) e.Evicted = true;
        }

        foreach (var e in evicted)
        {
            refusals.Note(Refusals.AccountSockets);
            e.Socket.Abort();
        }

        if (_stopping) c.Socket.Abort();
        var pump = c.PumpAsync(ct);
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        var message = new MemoryStream();
        try
        {
            while (c.Socket.State == WebSocketState.Open)
            {
                var r = await c.Socket.ReceiveAsync(buffer, ct).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
                if (message.Length + r.Count > options.MaxFrameBytes)
                {
                    await c.Socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", ct).ConfigureAwait(false);
                    break;
                }

                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                Handle(c, message.GetBuffer().AsSpan(0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // A dropped socket ends like a closed one.
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            Drop(c);
            c.Complete();
            await pump.ConfigureAwait(false);
            if (c.Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try { await c.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "closed", CancellationToken.None).ConfigureAwait(false); }
                catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
            }

            Release();
        }
    }

    /// <summary>Cuts the sockets of one user (or all) without a close handshake, as a lost network would.</summary>
    public void Abort(string? userId = null)
    {
        List<Connection> victims;
        lock (_gate) victims = _connections.Values.Where(c => userId is null || c.UserId == userId).ToList();
        foreach (var c in victims) c.Socket.Abort();
    }

    public void Push(Store.Notification n)
    {
        var message = Json.Object(w =>
        {
            w.WriteStartObject("notifications");
            w.WriteStartArray("notifications");
            Http.WriteNotification(w, n);
            w.WriteEndArray();
            w.WriteEndObject();
        });
        List<Connection> targets;
        lock (_gate) targets = _connections.Values.Where(c => c.UserId == n.UserId).ToList();
        foreach (var c in targets) c.Send(message);
    }

    private void Handle(Connection c, ReadOnlySpan<byte> bytes)
    {
        string cid = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            var env = doc.RootElement;
            if (env.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("Envelope must be an object.");
            cid = env.Str("cid");
            if (env.TryGetProperty("match_data_send", out var send)) Relay(c, send);
            else if (env.TryGetProperty("matchmaker_add", out var add)) MatchmakerAdd(c, cid, add);
            else if (env.TryGetProperty("matchmaker_remove", out var remove)) MatchmakerRemove(c, cid, remove.Str("ticket"));
            else if (env.TryGetProperty("match_join", out var join)) Join(c, cid, join);
            else if (env.TryGetProperty("match_create", out _)) Create(c, cid);
            else if (env.TryGetProperty("match_leave", out var leave)) Leave(c, cid, leave.Str("match_id"));
            else if (env.TryGetProperty("ping", out _)) c.Send(Json.Object(w => { w.WriteString("cid", cid); w.WriteStartObject("pong"); w.WriteEndObject(); }));
            else throw ApiException.BadRequest("Unrecognized message.");
        }
        catch (Exception ex) when (ex is ApiException or JsonException or FormatException or InvalidOperationException)
        {
            var code = ex is ApiException api ? api.Code : 3;
            var text = ex is ApiException ? ex.Message : "Malformed message.";
            c.Send(Json.Object(w =>
            {
                if (cid.Length > 0) w.WriteString("cid", cid);
                w.WriteStartObject("error");
                w.WriteNumber("code", code);
                w.WriteString("message", text);
                w.WriteEndObject();
            }));
        }
    }

    private static void Ack(Connection c, string cid)
    {
        if (cid.Length > 0) c.Send(Json.Object(w => w.WriteString("cid", cid)));
    }

    private void MatchmakerAdd(Connection c, string cid, JsonElement add)
    {
        var min = add.Int("min_count", 2);
        var max = add.Int("max_count", min);
        var query = add.Str("query");
        if (min < 2 || max < min || max > 16) throw ApiException.BadRequest("Invalid matchmaker counts.");
        if (query.Length > MaxQueryLength) throw ApiException.BadRequest("Invalid matchmaker query.");
        var ticket = new Matchmaker.Ticket(Guid.NewGuid().ToString(), c, query.Length == 0 ? "*" : query, min, max);
        List<Matchmaker.Ticket>? formed;
        lock (_gate)
        {
            if (c.Tickets >= options.MaxTicketsPerSession)
            {
                throw new ApiException(400, 3, "Too many matchmaker tickets: at most " + options.MaxTicketsPerSession.ToString(CultureInfo.InvariantCulture) + " per session.");
            }

            formed = _matchmaker.Add(ticket);
            if (formed is null) c.Tickets++;
            else foreach (var t in formed.Skip(1)) t.Owner.Tickets--;
        }

        c.Send(Json.Object(w =>
        {
            w.WriteString("cid", cid);
            w.WriteStartObject("matchmaker_ticket");
            w.WriteString("ticket", ticket.Id);
            w.WriteEndObject();
        }));
        if (formed is not null) _ = AnnounceAsync(formed);
    }

    private async Task AnnounceAsync(List<Matchmaker.Ticket> group)
    {
        if (options.MatchmakerDelay > TimeSpan.Zero) await Task.Delay(options.MatchmakerDelay).ConfigureAwait(false);
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var matchId = NewMatchId();
        // Made before anyone hears of it, and outside the hub's lock: a disk write holds up no relay.
        store.CreateMatch(matchId, "matchmaker", group.Select(t => t.Owner.UserId).Distinct());
        lock (_gate)
        {
            var stale = DateTime.UtcNow.AddMinutes(-10);
            foreach (var old in _matchTokens.Where(kv => kv.Value.Made < stale).Select(kv => kv.Key).ToList()) _matchTokens.Remove(old);
            _matchTokens[token] = (matchId, DateTime.UtcNow);
        }

        foreach (var t in group)
        {
            t.Owner.Send(Json.Object(w =>
            {
                w.WriteStartObject("matchmaker_matched");
                w.WriteString("ticket", t.Id);
                w.WriteString("token", token);
                w.WriteStartArray("users");
                foreach (var u in group) WriteMatchmakerUser(w, null, u.Owner);
                w.WriteEndArray();
                WriteMatchmakerUser(w, "self", t.Owner);
                w.WriteEndObject();
            }));
        }
    }

    private static void WriteMatchmakerUser(Utf8JsonWriter w, string? name, Connection c)
    {
        if (name is null) w.WriteStartObject();
        else w.WriteStartObject(name);
        w.Presence("presence", c);
        w.WriteStartObject("string_properties");
        w.WriteEndObject();
        w.WriteStartObject("numeric_properties");
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void MatchmakerRemove(Connection c, string cid, string ticket)
    {
        lock (_gate)
        {
            if (_matchmaker.Remove(ticket, c)) c.Tickets--;
        }

        Ack(c, cid);
    }

    private void Join(Connection c, string cid, JsonElement join)
    {
        var token = join.Str("token");
        var matchId = join.Str("match_id");
        if (token.Length > 0)
        {
            lock (_gate)
            {
                if (!_matchTokens.TryGetValue(token, out var entry)) throw ApiException.NotFound("Match not found.");
                matchId = entry.MatchId;
            }
        }

        if (matchId.Length == 0 || matchId.Length > 128 || !matchId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '.'))
        {
            throw ApiException.BadRequest("Invalid match id.");
        }

        bool live;
        lock (_gate) live = _matches.ContainsKey(matchId);
        // A relay match exists once made: by match create, the matchmaker or a friend challenge (kept across restarts).
        if (!live && !store.MatchExists(matchId))
        {
            refusals.Note(Refusals.UnknownMatch);
            throw ApiException.NotFound("Match not found.");
        }

        JoinMatch(c, cid, matchId);
    }

    private void Create(Connection c, string cid)
    {
        lock (_gate) CheckRoomForMatch(c, null);
        var matchId = NewMatchId();
        store.CreateMatch(matchId, "create");
        JoinMatch(c, cid, matchId);
    }

    /// <summary>Refuses one more match to a socket already in as many as it may be.</summary>
    private void CheckRoomForMatch(Connection c, string? matchId)
    {
        if ((matchId is null || !c.Matches.Contains(matchId)) && c.Matches.Count >= options.MaxMatchesPerSocket)
        {
            refusals.Note(Refusals.Matches);
            throw ApiException.BadRequest("Too many matches: at most " + options.MaxMatchesPerSocket.ToString(CultureInfo.InvariantCulture) + " per session.");
        }
    }

    /// <summary>Joins a relay match that exists, then tells the others.</summary>
    private void JoinMatch(Connection c, string cid, string matchId)
    {
        List<Connection> others;
        lock (_gate)
        {
            CheckRoomForMatch(c, matchId);
            if (!_matches.TryGetValue(matchId, out var members)) _matches[matchId] = members = [];
            others = members.Where(m => m != c).ToList();
            if (!members.Contains(c))
            {
                members.Add(c);
                c.Matches.Add(matchId);
            }

            _departures.Remove((matchId, c.UserId));
        }

        store.AddMatchMember(matchId, c.UserId);

        c.Send(Json.Object(w =>
        {
            w.WriteString("cid", cid);
            w.WriteStartObject("match");
            w.WriteString("match_id", matchId);
            w.WriteBoolean("authoritative", false);
            w.WriteString("label", string.Empty);
            w.WriteNumber("size", others.Count + 1);
            w.WriteStartArray("presences");
            foreach (var o in others) w.Presence(null, o);
            w.WriteEndArray();
            w.Presence("self", c);
            w.WriteEndObject();
        }));
        Announce(matchId, others, c, "joins");
    }

    private static void Announce(string matchId, List<Connection> to, Connection who, string kind)
    {
        if (to.Count == 0) return;
        var message = Json.Object(w =>
        {
            w.WriteStartObject("match_presence_event");
            w.WriteString("match_id", matchId);
            w.WriteStartArray(kind);
            w.Presence(null, who);
            w.WriteEndArray();
            w.WriteEndObject();
        });
        foreach (var o in to) o.Send(message);
    }

    private void Leave(Connection c, string cid, string matchId)
    {
        LeaveMatch(c, matchId, true);
        Ack(c, cid);
    }

    private void LeaveMatch(Connection c, string matchId, bool own)
    {
        List<Connection> others;
        bool gone;
        lock (_gate)
        {
            if (!_matches.TryGetValue(matchId, out var members) || !members.Remove(c)) return;
            c.Matches.Remove(matchId);
            others = [.. members];
            if (members.Count == 0) _matches.Remove(matchId);
            gone = !members.Any(m => m.UserId == c.UserId);
            if (gone) NoteDeparture(matchId, c.UserId, own);
        }

        Announce(matchId, others, c, "leaves");
        if (gone) Departed?.Invoke(matchId, c.UserId, own);
    }

    private void NoteDeparture(string matchId, string userId, bool own)
    {
        var now = Stopwatch.GetTimestamp();
        _departures[(matchId, userId)] = (now, own);
        if (_departures.Count % 1024 != 0) return;
        // Old departures no longer decide anything: a match's results come within minutes of its end.
        foreach (var old in _departures.Where(d => Stopwatch.GetElapsedTime(d.Value.At, now) > TimeSpan.FromHours(1)).Select(d => d.Key).ToList())
        {
            _departures.Remove(old);
        }
    }

    /// <summary>
    /// How long a user has been out of a match they had been in, and whether by a leave of their
    /// own; none while they are in it (or were never seen to go since the server started).
    /// </summary>
    public (TimeSpan Away, bool Own)? Absence(string matchId, string userId)
    {
        lock (_gate)
        {
            if (_matches.TryGetValue(matchId, out var members) && members.Any(m => m.UserId == userId)) return null;
            return _departures.TryGetValue((matchId, userId), out var d) ? (Stopwatch.GetElapsedTime(d.At), d.Own) : null;
        }
    }

    /// <summary>Forwards match data unchanged to the other presences (or the named ones) of the sender's match.</summary>
    private void Relay(Connection c, JsonElement send)
    {
        var matchId = send.Str("match_id");
        if (!long.TryParse(send.Str("op_code"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var opCode))
        {
            opCode = send.Int("op_code", int.MinValue);
            if (opCode == int.MinValue) throw ApiException.BadRequest("Invalid op code.");
        }

        var data = send.Str("data");
        if (data.Length > 0) _ = Convert.FromBase64String(data);
        HashSet<string>? only = null;
        if (send.TryGetProperty("presences", out var named) && named.ValueKind == JsonValueKind.Array && named.GetArrayLength() > 0)
        {
            only = new HashSet<string>(named.EnumerateArray().Select(p => p.Str("session_id")), StringComparer.Ordinal);
        }

        List<Connection> to;
        lock (_gate)
        {
            if (!_matches.TryGetValue(matchId, out var members) || !members.Contains(c)) return;
            to = members.Where(m => m != c && (only is null || only.Contains(m.SessionId))).ToList();
        }

        var message = Json.Object(w =>
        {
            w.WriteStartObject("match_data");
            w.WriteString("match_id", matchId);
            w.Presence("presence", c);
            w.WriteString("op_code", opCode.ToString(CultureInfo.InvariantCulture));
            w.WriteString("data", data);
            w.WriteBoolean("reliable", true);
            w.WriteEndObject();
        });
        foreach (var o in to) o.Send(message);
    }

    private void Drop(Connection c)
    {
        List<string> matches;
        lock (_gate)
        {
            _connections.Remove(c.SessionId);
            if (c.Tickets > 0) _matchmaker.RemoveAll(c);
            c.Tickets = 0;
            matches = [.. c.Matches];
        }

        if (_stopping) return;
        foreach (var m in matches) LeaveMatch(c, m, false);
    }
}
