using System.Collections.Concurrent;
using System.Globalization;
using Nakama;

namespace Ostrel.Net;

/// <summary>
/// One online duel session: finds or joins a match, exchanges hellos, fixes the seats and the
/// seed, collects the opponent's moves, watches the opponent's presence and rejoins after a
/// local socket loss. It holds no duel state. Socket callbacks run on the library's thread, so
/// everything shared here is a concurrent collection, an atomic field or behind <see cref="_gate"/>.
/// </summary>
public sealed class OnlineDuelManager
{
    public enum MatchState
    {
        Idle = 0,
        Searching = 1,
        Joining = 2,
        Handshaking = 3,
        Ready = 4,
        InGame = 5,
        Ended = 6,
    }

    public const int OpponentGraceMs = 30000;
    public const int RejoinAttempts = 5;

    /// <summary>
    /// The last rejoin attempt starts by this long after the drop, leaving its connect and join
    /// time inside the opponent's grace window (doubling waits alone would start it at 31 s).
    /// </summary>
    public const int LastRejoinStartMs = OpponentGraceMs - 6000;

    /// <summary>Messages that may arrive before the join's answer is read; more are dropped.</summary>
    private const int EarlyMessageLimit = 32;

    /// <summary>A hello naming more cards than any deck may hold is refused.</summary>
    private const int MaxHelloDeckIds = 256;

    private static OnlineDuelManager? _instance;

    private readonly NakamaClient? _net;
    private readonly object _gate = new();
    private readonly object _sendGate = new();
    private Task _sendChain = Task.CompletedTask;
    private readonly ConcurrentDictionary<string, OnlineHello> _helloByUser = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<OnlineIntent> _intentInbox = new();
    private readonly ConcurrentQueue<IMatchState> _early = new();
    private IMatchmakerTicket? _ticket;
    private string? _localUserId;
    private List<string> _localDeck = [];
    private string? _hostUserId;
    private string? _guestUserId;
    private volatile string? _opponentUserId;
    private TaskCompletionSource<bool> _matchedTcs = NewTcs();
    private CancellationTokenSource? _oppGraceCts;
    private int _rejoining;
    private int _resuming;
    private int _ended;
    private int _leftOnServer;

    /// <summary>Counts the presence events about the opponent; a rejoin's snapshot older than one of them is not read.</summary>
    private int _oppPresenceEvents;
    private ISocket? _wiredSocket;
    private volatile bool _wired;

    private volatile MatchState _state = MatchState.Idle;
    private volatile string? _matchId;
    private volatile string? _opponentName;

    public OnlineDuelManager(NakamaClient? net)
    {
        _net = net;
        Volatile.Write(ref _instance, this);
        _localUserId = net?.Session?.UserId;
        if (net is not null) net.OnSocketClosed += OnSocketDropped;
        _wired = true;
        WireSocket();
    }

    public static OnlineDuelManager? Instance => Volatile.Read(ref _instance);

    /// <summary>Forgets the current session without touching it (scene tests and smoke steps that stage one).</summary>
    public static void ResetInstanceForTests() => Volatile.Write(ref _instance, null);

    /// <summary>The server client the session talks through.</summary>
    internal NakamaClient? Client => _net;

    public MatchState State
    {
        get => _state;
        private set => _state = value;
    }

    public string? MatchId => _matchId;

    public int LocalPlayerIndex { get; private set; } = -1;

    public int Seed { get; private set; }

    public List<string>? P0DeckIds { get; private set; }

    public List<string>? P1DeckIds { get; private set; }

    public string? OpponentName => _opponentName;

    public bool IsBot { get; set; }

    public string AppVersion { get; set; } = string.Empty;

    public string RulesHash { get; set; } = string.Empty;

    /// <summary>Deck check of both decks at the handshake: null means legal, any text names the fault.</summary>
    public Func<List<string>, string?>? ValidateDeck { get; set; }

    /// <summary>The waits of the grace window and the rejoin back-off; tests shorten them.</summary>
    internal Func<int, CancellationToken, Task> Delay { get; set; } = Task.Delay;

    /// <summary>Runs between a rejoin's answer and the settling of the opponent's presence; tests order events with it.</summary>
    internal Func<Task>? BeforeSettle { get; set; }

    /// <summary>Presence events about the opponent seen so far.</summary>
    internal int OpponentPresenceEvents => Volatile.Read(ref _oppPresenceEvents);

    /// <summary>The opponent's grace window is running.</summary>
    internal bool OpponentGraceRunning => Volatile.Read(ref _oppGraceCts) is { IsCancellationRequested: false };

    public bool HasBufferedIntent => !_intentInbox.IsEmpty;

    /// <summary>A rejoin after a socket loss or a return from the background is running; local moves wait.</summary>
    internal bool Reconnecting => Volatile.Read(ref _rejoining) != 0 || Volatile.Read(ref _resuming) != 0;

    public event Action? OnMatchReady;

    public event Action<OnlineIntent>? OnOpponentIntent;

    public event Action<string>? OnMatchEnded;

    public event Action<bool>? OnOpponentConnectionChanged;

    public event Action? OnLocalReconnected;

    public event Action<string>? OnLog;

    /// <summary>The opponent announced its own shot-clock bank: the turn it was taken on and the milliseconds left.</summary>
    public event Action<int, int>? OnOpponentClock;

    /// <summary>The opponent joined the match (at the start or again after being away).</summary>
    public event Action? OnOpponentJoined;

    private static TaskCompletionSource<bool> NewTcs() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task<bool> FindMatch(List<string>? deckIds, int timeoutMs)
    {
        var net = _net;
        if (net is null || !net.IsAuthenticated) return false;
        if (!net.IsConnected && !await net.Connect().ConfigureAwait(false)) return false;
        PrepareSearch(net, deckIds);
        var tcs = _matchedTcs;
        State = MatchState.Searching;
        var ticket = await net.EnterMatchmaking("*", 2, 2).ConfigureAwait(false);
        if (ticket is null)
        {
            State = MatchState.Idle;
            return false;
        }

        _ticket = ticket;
        if (await Task.WhenAny(tcs.Task, Task.Delay(timeoutMs)).ConfigureAwait(false) == tcs.Task) return await tcs.Task.ConfigureAwait(false);
        await Cancel().ConfigureAwait(false);
        return false;
    }

    public async Task<bool> JoinFriendMatch(string? matchId, List<string>? deckIds, int timeoutMs)
    {
        var net = _net;
        if (net is null || !net.IsAuthenticated || string.IsNullOrEmpty(matchId)) return false;
        if (!net.IsConnected && !await net.Connect().ConfigureAwait(false)) return false;
        PrepareSearch(net, deckIds);
        var tcs = _matchedTcs;
        try
        {
            State = MatchState.Joining;
            var match = await net.JoinMatch(matchId).ConfigureAwait(false);
            if (match is null)
            {
                State = MatchState.Idle;
                return false;
            }

            TakeJoinedMatch(match);
            await HelloExchange().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log("JoinFriendMatch failed: " + ex.Message);
            State = MatchState.Idle;
            return false;
        }

        if (await Task.WhenAny(tcs.Task, Task.Delay(timeoutMs)).ConfigureAwait(false) == tcs.Task) return await tcs.Task.ConfigureAwait(false);
        await LeaveMatch().ConfigureAwait(false);
        return false;
    }

    private void PrepareSearch(NakamaClient net, List<string>? deckIds)
    {
        WireSocket();
        _localUserId = net.Session?.UserId;
        _localDeck = deckIds is null ? [] : [.. deckIds];
        _helloByUser.Clear();
        _opponentUserId = null;
        _matchedTcs = NewTcs();
    }

    public async Task Cancel()
    {
        var ticket = Interlocked.Exchange(ref _ticket, null);
        if (ticket is not null && _net is not null) await _net.LeaveMatchmaking(ticket).ConfigureAwait(false);
        var matchId = _matchId;
        if (matchId is not null && State != MatchState.InGame)
        {
            try
            {
                if (_net?.Socket is { } socket) await socket.LeaveMatchAsync(matchId).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // Leaving a half-joined match is best effort; the server drops it with the socket anyway.
            }

            _matchId = null;
        }

        if (State is MatchState.Searching or MatchState.Joining or MatchState.Handshaking) State = MatchState.Idle;
        _matchedTcs.TrySetResult(false);
    }

    private const int ByeWaitMs = 3000;

    public Task LeaveMatch() => LeaveWith(RelayOp.Bye, "left");

    /// <summary>
    /// Ends the duel as void after the local replay disagreed with a move: the opponent is told (so it
    /// ends as a desync too, not as a win by leave), then the match is left.
    /// </summary>
    public Task LeaveAfterDesync() => LeaveWith(RelayOp.Desync, "desync");

    private async Task LeaveWith(long opCode, string reason)
    {
        var matchId = _matchId;
        if (matchId is not null && _net is not null)
        {
            try
            {
                // The last move (often the winning one) is still on its way: the bye must not overtake it,
                // or the opponent ends as "opponent left" without it. A send that hangs does not hold the leave.
                Task pending;
                lock (_sendGate) pending = _sendChain;
                await Task.WhenAny(pending, Task.Delay(ByeWaitMs)).ConfigureAwait(false);
                await _net.SendMatchAction(matchId, opCode, []).ConfigureAwait(false);
                await LeaveOnServer(matchId).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The local player leaves whatever the network does.
            }
        }

        EndMatch(reason);
    }

    /// <summary>Leaves the match on the server once; the opponent then sees the leave whatever ended the duel here.</summary>
    private async Task LeaveOnServer(string matchId)
    {
        if (Interlocked.Exchange(ref _leftOnServer, 1) == 1) return;
        try
        {
            if (_net?.Socket is { } socket) await socket.LeaveMatchAsync(matchId).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A socket that is down left the match with it.
        }
    }

    /// <summary>
    /// Sends a move. Sends go out one after another in the order of the calls, so a resend of
    /// several moves and a new move never overtake each other on the way to the opponent.
    /// </summary>
    public Task<bool> SendIntent(OnlineIntent? intent)
    {
        var matchId = _matchId;
        var net = _net;
        if (intent is null || matchId is null || net is null) return Task.FromResult(false);
        return SendInOrder(net, matchId, RelayOp.Intent, intent.ToBytes());
    }

    private Task<bool> SendInOrder(NakamaClient net, string matchId, long opCode, byte[] bytes)
    {
        lock (_sendGate)
        {
            var next = _sendChain
                .ContinueWith(_ => net.SendMatchAction(matchId, opCode, bytes), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
                .Unwrap();
            _sendChain = next;
            return next;
        }
    }

    /// <summary>Announces the local shot-clock bank (sent in order with the moves, so it never overtakes one).</summary>
    public Task<bool> SendClock(int turn, int bankMs)
    {
        var matchId = _matchId;
        var net = _net;
        if (matchId is null || net is null) return Task.FromResult(false);
        return SendInOrder(net, matchId, RelayOp.Clock, WireJson.Write(w =>
        {
            w.WriteNumber("turn", turn);
            w.WriteNumber("bankMs", bankMs);
        }));
    }

    public bool TryDequeueIntent(out OnlineIntent intent)
    {
        if (_intentInbox.TryDequeue(out var it))
        {
            intent = it;
            return true;
        }

        intent = null!;
        return false;
    }

    public async Task<bool> ResumeAfterBackground()
    {
        var matchId = _matchId;
        var net = _net;
        if (State != MatchState.InGame || matchId is null || net is null) return false;
        Interlocked.Exchange(ref _resuming, 1);
        try
        {
            if (!net.IsConnected && !await net.Connect().ConfigureAwait(false)) return false;
            WireSocket();
            var eventsBeforeJoin = Volatile.Read(ref _oppPresenceEvents);
            var match = await net.JoinMatch(matchId).ConfigureAwait(false);
            if (match is not null)
            {
                Log("Rejoined match after app resume");
                OnLocalReconnected?.Invoke();
                SettleOpponentPresence(match, eventsBeforeJoin);
                return true;
            }

            EndMatch("connection lost");
            return false;
        }
        catch (Exception ex)
        {
            Log("ResumeAfterBackground failed: " + ex.Message);
            EndMatch("connection lost");
            return false;
        }
        finally
        {
            Volatile.Write(ref _resuming, 0);
        }
    }

    /// <summary>Detaches every handler from the client and its socket; clears <see cref="Instance"/> when it is this session.</summary>
    public void Unwire()
    {
        _wired = false;
        if (_net is not null) _net.OnSocketClosed -= OnSocketDropped;
        lock (_gate)
        {
            DetachSocket();
        }

        Interlocked.CompareExchange(ref _instance, null, this);
    }

    public void RebindSocket() => WireSocket();

    internal void WireSocket()
    {
        if (!_wired) return;
        var socket = _net?.Socket;
        if (socket is null) return;
        lock (_gate)
        {
            DetachSocket();
            socket.ReceivedMatchmakerMatched += OnMatchmakerMatched;
            socket.ReceivedMatchState += OnMatchData;
            socket.ReceivedMatchPresence += OnPresence;
            _wiredSocket = socket;
        }
    }

    private void DetachSocket()
    {
        var old = _wiredSocket;
        if (old is null) return;
        old.ReceivedMatchmakerMatched -= OnMatchmakerMatched;
        old.ReceivedMatchState -= OnMatchData;
        old.ReceivedMatchPresence -= OnPresence;
        _wiredSocket = null;
    }

    /// <summary>
    /// The duel seed of a match id: 32-bit FNV-1a over its UTF-16 code units with the top bit
    /// cleared, so both sides of a match derive the same seed.
    /// </summary>
    public static int StableSeed(string? text)
    {
        var h = 0x811C9DC5u;
        foreach (var c in text ?? string.Empty)
        {
            h ^= c;
            h = unchecked(h * 16777619u);
        }

        return (int)(h & 0x7FFFFFFFu);
    }

    private async void OnMatchmakerMatched(IMatchmakerMatched result)
    {
        if (State != MatchState.Searching)
        {
            Log("Matchmaker fired while not searching — ignored");
            return;
        }

        try
        {
            State = MatchState.Joining;
            var socket = _net?.Socket ?? throw new InvalidOperationException("no socket");
            var match = await socket.JoinMatchAsync(result).ConfigureAwait(false);
            TakeJoinedMatch(match);
            Log("Joined match " + match.Id);
            await HelloExchange().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log("Join failed: " + ex.Message);
            _matchedTcs.TrySetResult(false);
        }
    }

    private void TakeJoinedMatch(IMatch match)
    {
        _matchId = match.Id;
        foreach (var p in match.Presences ?? [])
        {
            if (p is not null && p.UserId != _localUserId) _opponentName = p.Username;
        }

        // Messages that overtook the join's answer are read now, those of other matches dropped.
        while (_early.TryDequeue(out var early))
        {
            if (early.MatchId == match.Id) OnMatchData(early);
        }
    }

    private async Task HelloExchange()
    {
        State = MatchState.Handshaking;
        var matchId = _matchId ?? throw new InvalidOperationException("no match");
        Seed = StableSeed(matchId);
        var hello = new OnlineHello
        {
            userId = _localUserId ?? string.Empty,
            deckIds = [.. _localDeck],
            isBot = IsBot,
            appVersion = AppVersion ?? string.Empty,
            rulesHash = RulesHash ?? string.Empty,
        };
        _helloByUser[hello.userId] = hello;
        if (_net is not null) await _net.SendMatchAction(matchId, RelayOp.Hello, hello.ToBytes()).ConfigureAwait(false);
        TryStart();
    }

    private void OnMatchData(IMatchState message)
    {
        if (message is null) return;
        var matchId = _matchId;
        if (matchId is null)
        {
            // Until the join has answered nothing is taken; a few messages wait for it.
            if (State is MatchState.Joining && _early.Count < EarlyMessageLimit) _early.Enqueue(message);
            return;
        }

        if (message.MatchId != matchId) return;
        var sender = message.UserPresence;
        var senderId = sender?.UserId;
        if (string.IsNullOrEmpty(senderId) || senderId == _localUserId) return;

        switch (message.OpCode)
        {
            case RelayOp.Hello:
            {
                var hello = OnlineHello.FromBytes(message.State);
                if (hello is null || hello.userId.Length == 0 || hello.deckIds.Count > MaxHelloDeckIds) return;
                var opp = _opponentUserId;
                if (opp is not null && opp != senderId) return;
                // The server's presence names the sender; the payload's own claim is not trusted.
                hello.userId = senderId;
                _helloByUser[senderId] = hello;
                if (string.IsNullOrEmpty(_opponentName)) _opponentName = sender!.Username;
                TryStart();
                return;
            }
            case RelayOp.Intent:
            {
                if (!FromOpponent(senderId)) return;
                var intent = OnlineIntent.FromBytes(message.State);
                if (intent is null) return;
                _intentInbox.Enqueue(intent);
                OnOpponentIntent?.Invoke(intent);
                return;
            }
            case RelayOp.Bye:
                if (FromOpponent(senderId)) EndMatch("opponent left");
                return;
            case RelayOp.Clock:
            {
                if (!FromOpponent(senderId)) return;
                using var doc = WireJson.ParseObject(message.State);
                if (doc is null || !WireJson.TryInt(doc.RootElement, "turn", -1, out var turn) || !WireJson.TryInt(doc.RootElement, "bankMs", int.MinValue, out var bankMs)) return;
                if (turn < 0 || bankMs == int.MinValue) return;
                OnOpponentClock?.Invoke(turn, bankMs);
                return;
            }
            case RelayOp.Desync:
                if (!FromOpponent(senderId)) return;
                Log("Opponent's replay disagreed — the duel is void");
                EndMatch("desync");
                return;
        }
    }

    /// <summary>True for the opponent fixed at the handshake; a pending handshake is settled first.</summary>
    private bool FromOpponent(string senderId)
    {
        if (_opponentUserId is null) TryStart();
        return _opponentUserId == senderId;
    }

    private void TryStart()
    {
        string? reason = null;
        lock (_gate)
        {
            if (State is MatchState.Ready or MatchState.InGame or MatchState.Ended) return;
            var localId = _localUserId ?? string.Empty;
            if (!_helloByUser.TryGetValue(localId, out var local)) return;
            OnlineHello? remote = null;
            foreach (var kv in _helloByUser)
            {
                if (kv.Key == localId) continue;
                remote = kv.Value;
                break;
            }

            if (remote is null) return;
            _opponentUserId = remote.userId;
            var localDeckFault = ValidateDeck is null ? null : ValidateDeck(local.deckIds);
            var remoteDeckFault = ValidateDeck is null ? null : ValidateDeck(remote.deckIds);
            if ((local.appVersion ?? string.Empty) != (remote.appVersion ?? string.Empty))
            {
                Log("Version mismatch: '" + local.appVersion + "' vs '" + remote.appVersion + "'");
                reason = "version mismatch — update required";
            }
            else if ((local.rulesHash ?? string.Empty) != (remote.rulesHash ?? string.Empty))
            {
                Log("Rules-hash mismatch: '" + local.rulesHash + "' vs '" + remote.rulesHash + "'");
                reason = "version mismatch — update required";
            }
            else if (localDeckFault is not null || remoteDeckFault is not null)
            {
                Log("Illegal deck: local='" + localDeckFault + "' remote='" + remoteDeckFault + "'");
                reason = "illegal deck";
            }
            else
            {
                bool localHosts = local.isBot == remote.isBot
                    ? string.CompareOrdinal(localId, remote.userId) <= 0
                    : !local.isBot;
                var host = localHosts ? local : remote;
                var guest = localHosts ? remote : local;
                _hostUserId = host.userId;
                _guestUserId = guest.userId;
                P0DeckIds = [.. host.deckIds];
                P1DeckIds = [.. guest.deckIds];
                LocalPlayerIndex = localHosts ? 0 : 1;
                State = MatchState.Ready;
            }
        }

        if (reason is not null)
        {
            EndMatch(reason);
            return;
        }

        _matchedTcs.TrySetResult(true);
        Log(string.Format(CultureInfo.InvariantCulture, "Match ready — local is P{0}, seed={1}", LocalPlayerIndex, Seed));
        OnMatchReady?.Invoke();
        if (State == MatchState.Ready) State = MatchState.InGame;
    }

    private void OnPresence(IMatchPresenceEvent e)
    {
        if (e is null) return;
        var matchId = _matchId;
        if (matchId is null || e.MatchId != matchId) return;
        var opp = _opponentUserId;
        foreach (var p in e.Joins ?? [])
        {
            if (p is null || p.UserId == _localUserId) continue;
            if (opp is not null && p.UserId != opp) continue;
            Interlocked.Increment(ref _oppPresenceEvents);
            OpponentBack();
            OnOpponentJoined?.Invoke();
            if (_localUserId is { } me && _helloByUser.TryGetValue(me, out var hello) && _net is not null)
            {
                _ = _net.SendMatchAction(matchId, RelayOp.Hello, hello.ToBytes());
            }
        }

        foreach (var p in e.Leaves ?? [])
        {
            if (p is null || p.UserId == _localUserId) continue;
            if (opp is not null && p.UserId != opp) continue;
            Interlocked.Increment(ref _oppPresenceEvents);
            if (State == MatchState.InGame) StartOpponentGrace(seenLeaving: true);
            else EndMatch("opponent disconnected");
        }
    }

    private void OpponentBack()
    {
        var cts = Volatile.Read(ref _oppGraceCts);
        if (cts is null || cts.IsCancellationRequested) return;
        cts.Cancel();
        Log("Opponent reconnected within grace window");
        OnOpponentConnectionChanged?.Invoke(true);
    }

    /// <summary>
    /// After our own rejoin: the opponent's leave or return while we were away was never seen, so
    /// the match's presences settle it. Otherwise a player would wait for good on an opponent who left.
    /// A presence event that came after the join was asked for is newer than the answer's list (the
    /// opponent joined or left after ours), and it was already handled: the list is then not read.
    /// </summary>
    private void SettleOpponentPresence(IMatch match, int eventsBeforeJoin)
    {
        var opp = _opponentUserId;
        if (opp is null || State != MatchState.InGame) return;
        if (Volatile.Read(ref _oppPresenceEvents) != eventsBeforeJoin) return;
        var present = false;
        foreach (var p in match.Presences ?? [])
        {
            if (p is not null && p.UserId == opp) present = true;
        }

        if (present) OpponentBack();
        else if (Volatile.Read(ref _oppGraceCts) is not { IsCancellationRequested: false }) StartOpponentGrace(seenLeaving: false);
    }

    /// <summary>
    /// Opens the grace window. Only an opponent seen leaving while we were there loses by it: one found gone
    /// after our own absence may have waited out its own window for us and won, so that window ends as lost.
    /// </summary>
    private void StartOpponentGrace(bool seenLeaving)
    {
        var cts = new CancellationTokenSource();
        Interlocked.Exchange(ref _oppGraceCts, cts)?.Cancel();
        Log(string.Format(CultureInfo.InvariantCulture, "Opponent disconnected — {0}s grace window", OpponentGraceMs / 1000));
        OnOpponentConnectionChanged?.Invoke(false);
        _ = RunGrace(cts, seenLeaving ? "opponent disconnected" : "connection lost");
    }

    private async Task RunGrace(CancellationTokenSource cts, string reason)
    {
        try
        {
            await Delay(OpponentGraceMs, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (cts.IsCancellationRequested || State != MatchState.InGame) return;
        if (Reconnecting || _net is { IsConnected: false })
        {
            // We are the ones away: the opponent may be waiting for us. Our rejoin settles the presence
            // again (and opens a new window if the opponent is still gone); a failed rejoin ends as lost.
            Log("Grace window over while the local side is reconnecting — left to the rejoin");
            cts.Cancel();
            return;
        }

        EndMatch(reason);
    }

    private async void OnSocketDropped()
    {
        if (State != MatchState.InGame || _matchId is null || _net is null) return;
        if (Interlocked.Exchange(ref _rejoining, 1) == 1) return;
        try
        {
            var sinceDrop = System.Diagnostics.Stopwatch.StartNew();
            var planned = 0;
            for (var n = 0; n < RejoinAttempts; n++)
            {
                // Doubling waits, each cut so the attempt starts by the last start time, however long the
                // attempts before it took.
                var delay = Math.Min(1000 << n, Math.Max(0, LastRejoinStartMs - Math.Max(planned, (int)sinceDrop.ElapsedMilliseconds)));
                planned += delay;
                Log(string.Format(CultureInfo.InvariantCulture, "Socket dropped mid-match — rejoin attempt {0}/{1} in {2}ms", n + 1, RejoinAttempts, delay));
                await Delay(delay, CancellationToken.None).ConfigureAwait(false);
                if (State != MatchState.InGame) return;
                if (!await _net.Connect().ConfigureAwait(false)) continue;
                WireSocket();
                var matchId = _matchId;
                var eventsBeforeJoin = Volatile.Read(ref _oppPresenceEvents);
                var match = matchId is null ? null : await _net.JoinMatch(matchId).ConfigureAwait(false);
                if (match is not null)
                {
                    Log("Rejoined match after socket drop");
                    OnLocalReconnected?.Invoke();
                    if (BeforeSettle is { } hook) await hook().ConfigureAwait(false);
                    SettleOpponentPresence(match, eventsBeforeJoin);
                    return;
                }
            }

            EndMatch("connection lost");
        }
        catch (Exception ex)
        {
            Log("Rejoin failed: " + ex.Message);
            EndMatch("connection lost");
        }
        finally
        {
            Volatile.Write(ref _rejoining, 0);
        }
    }

    private void EndMatch(string reason)
    {
        if (Interlocked.Exchange(ref _ended, 1) == 1) return;
        State = MatchState.Ended;
        _matchedTcs.TrySetResult(false);
        Volatile.Read(ref _oppGraceCts)?.Cancel();
        Log("Match ended: " + reason);
        OnMatchEnded?.Invoke(reason);
        Unwire();
        // Whatever ended it here, the match is left on the server too, or the opponent would wait on a player who is gone.
        if (_matchId is { } matchId) _ = LeaveOnServer(matchId);
    }

    private void Log(string text)
    {
        Ostrel.Platform.App.Log.Info("[OnlineDuel] " + text);
        OnLog?.Invoke(text);
    }
}
