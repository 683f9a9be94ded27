using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;

namespace Ostrel.Net;

/// <summary>
/// Plays one online duel without a screen: signs in by device id, queues as a bot, mirrors the
/// duel on its own engine, picks its moves with the tree search and sends them. A host awaits
/// <see cref="ConnectAndQueue"/>, calls <see cref="Pump"/> from one thread until <see cref="Done"/>,
/// then awaits <see cref="Leave"/> or <see cref="Shutdown"/>. Socket threads only copy values,
/// set the two flags and fill the queue; the engine is touched by <see cref="Pump"/> alone.
/// </summary>
public sealed class OnlineBot
{
    public const int MaxActionsPerTurn = 30;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly NakamaClient? _net;
    private readonly string _deviceId;
    private readonly string _displayName;
    private readonly List<string> _myDeckIds;
    private readonly Func<List<string>, List<Card>?> _buildDeck;
    private readonly int _actionDelayMs;
    private readonly int _searchDeadlineMs;
    private readonly int _mctsSeed;
    private readonly ConcurrentQueue<OnlineIntent> _incoming = new();

    /// <summary>Every move sent, to bring level an opponent that dropped and came back.</summary>
    private readonly List<OnlineIntent> _sentLog = [];

    private OnlineDuelManager? _mgr;
    private IsMcts? _mcts;
    private DuelEngine? _engine;
    private int _localIndex = -1;
    private int _seed;
    private List<string>? _p0Deck;
    private List<string>? _p1Deck;
    private bool _ready;
    private bool _done;
    private string? _endReason;

    /// <summary>The manager's end, taken by the next pump once the moves received before it are applied.</summary>
    private string? _mgrEndReason;
    private int _turnActionStamp = -1;
    private int _turnActionCount;
    private int _lastActionTick;
    private int _sendSeq;
    private int _lastRemoteSeq = -1;
    private bool _acted;
    private bool _oppAway;

    public OnlineBot(NakamaClient? net, string deviceId, string displayName, List<string> myDeckIds,
        Func<List<string>, List<Card>?> buildDeck, int actionDelayMs, int searchDeadlineMs, int mctsSeed)
    {
        _net = net;
        _deviceId = deviceId;
        _displayName = displayName;
        _myDeckIds = myDeckIds ?? [];
        _buildDeck = buildDeck;
        _actionDelayMs = actionDelayMs;
        _searchDeadlineMs = searchDeadlineMs;
        _mctsSeed = mctsSeed;
    }

    public Action<string> Log { get; set; } = _ => { };

    /// <summary>
    /// The searcher to play with, set up as the game's AI of a level; none builds the default search
    /// under the bot's own deadline.
    /// </summary>
    public IsMcts? Searcher { get; init; }

    public bool Verbose { get; set; }

    /// <summary>Sent in the hello; must equal the game's or the handshake refuses the match.</summary>
    public string AppVersion { get; set; } = GameVersion;

    /// <summary>Sent in the hello; the host sets the rules hash of the cards it plays with.</summary>
    public string RulesHash { get; set; } = string.Empty;

    /// <summary>The version the game's own build reports.</summary>
    public static string GameVersion => typeof(OnlineBot).Assembly.GetName().Version?.ToString(3) ?? "0.1.0";

    public int DesyncCount { get; private set; }

    public bool Done => Volatile.Read(ref _done);

    public string? EndReason => Volatile.Read(ref _endReason);

    public int LocalPlayerIndex => _localIndex;

    public string? OpponentName => _mgr?.OpponentName;

    /// <summary>The bot's copy of the duel, once the match is ready and the first pump built it.</summary>
    public DuelEngine? Engine => _engine;

    /// <summary>
    /// The host's one line per duel: <c>RESULT duel=N ok=true|false result=R turn=T desyncs=D reason="text"</c>.
    /// Fields come in this order and hold no spaces, except the reason, which is last and quoted
    /// (a quote or backslash in it is escaped with a backslash). <c>ok</c> is true when the duel was
    /// played to its end without a desync; <c>result</c> is the duel's result name (None before one).
    /// </summary>
    public static string ResultLine(int duel, bool ok, DuelResult result, int turn, int desyncs, string reason) =>
        string.Format(Inv, "RESULT duel={0} ok={1} result={2} turn={3} desyncs={4} reason=\"{5}\"",
            duel, ok ? "true" : "false", result, turn, desyncs, reason.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal));

    public async Task<bool> ConnectAndQueue(int matchTimeoutMs)
    {
        var net = _net;
        if (net is null)
        {
            Log("bot: no client");
            return false;
        }

        if (!net.IsAuthenticated)
        {
            var ok = false;
            try
            {
                ok = await net.AuthenticateDevice(_deviceId, _displayName).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                Log("bot: auth threw: " + ex.Message);
            }

            if (!ok || !net.IsAuthenticated)
            {
                Log("bot: auth failed");
                return false;
            }

            Log("bot: authenticated as " + net.Session?.UserId);
        }

        if (!net.IsConnected && !await net.Connect().ConfigureAwait(false))
        {
            Log("bot: socket connect failed");
            return false;
        }

        _mcts = Searcher ?? new IsMcts(new MctsConfig { DeadlineMs = _searchDeadlineMs }, _mctsSeed);
        var mgr = new OnlineDuelManager(net) { IsBot = true, AppVersion = AppVersion, RulesHash = RulesHash };
        mgr.OnMatchReady += OnMatchReady;
        mgr.OnOpponentIntent += _incoming.Enqueue;
        mgr.OnMatchEnded += reason => Interlocked.CompareExchange(ref _mgrEndReason, reason, null);
        mgr.OnLog += line => Log("bot/mgr: " + line);
        mgr.OnOpponentConnectionChanged += back =>
        {
            if (back) _ = ResendAll();
            Volatile.Write(ref _oppAway, !back);
        };
        mgr.OnLocalReconnected += () => _ = ResendAll();
        _mgr = mgr;
        Log("bot: queueing as " + net.Session?.UserId + " (" + (net.Account?.User?.DisplayName ?? string.Empty) + ")");
        if (!await mgr.FindMatch(_myDeckIds, matchTimeoutMs).ConfigureAwait(false))
        {
            Log("bot: no match found");
            return false;
        }

        return true;
    }

    private void OnMatchReady()
    {
        var mgr = _mgr;
        if (mgr is null) return;
        _seed = mgr.Seed;
        _p0Deck = mgr.P0DeckIds;
        _p1Deck = mgr.P1DeckIds;
        _localIndex = mgr.LocalPlayerIndex;
        Volatile.Write(ref _ready, true);
        Log(string.Format(Inv, "bot: match ready — local=P{0}, seed={1}, opp={2}", _localIndex, _seed, mgr.OpponentName));
    }

    public void Pump()
    {
        if (Volatile.Read(ref _done)) return;
        if (!Volatile.Read(ref _ready))
        {
            if (Volatile.Read(ref _mgrEndReason) is not null) EndByManager();
            return;
        }

        if (_engine is null)
        {
            BuildEngine();
            if (_engine is null)
            {
                Volatile.Write(ref _done, true);
                return;
            }
        }

        while (_incoming.TryDequeue(out var it))
        {
            ApplyRemote(it);
            if (CheckGameOver()) return;
        }

        if (_engine.State.Phase == DuelPhase.GameOver)
        {
            CheckGameOver();
            return;
        }

        if (Volatile.Read(ref _mgrEndReason) is not null)
        {
            EndByManager();
            return;
        }

        if (_engine.State.ActivePlayer != _localIndex) return;
        // While either side is reconnecting a new move could overtake the resent ones.
        if (SideAway) return;
        var now = Environment.TickCount;
        if (_acted && unchecked(now - _lastActionTick) < _actionDelayMs) return;
        _lastActionTick = now;
        _acted = true;
        TakeOneAction();
        CheckGameOver();
    }

    private void BuildEngine()
    {
        try
        {
            var d0 = _buildDeck(_p0Deck ?? []);
            var d1 = _buildDeck(_p1Deck ?? []);
            if (d0 is not { Count: > 0 } || d1 is not { Count: > 0 })
            {
                Log("bot: deck build failed");
                Interlocked.CompareExchange(ref _endReason, "deck build failed", null);
                return;
            }

            // Built as the duel scene builds an online duel (coin flip included), so both sides start alike.
            var engine = new DuelEngine(d0, d1, _seed, null, null, null, coinFlipFirstPlayer: true) { AutoAdvanceFromLoot = true };
            OnlineDuelLink.DrainNonPlay(engine);
            _engine = engine;
            Log(string.Format(Inv, "bot: engine built, start fp={0:X16}", GameStateFingerprint.Compute(engine.State)));
        }
        catch (Exception ex)
        {
            _engine = null;
            Log("bot: BuildEngine threw: " + ex.Message);
            Interlocked.CompareExchange(ref _endReason, "engine build error", null);
        }
    }

    private void ApplyRemote(OnlineIntent? it)
    {
        var e = _engine;
        if (it is null || e is null) return;
        // Copies resent after a reconnect were applied already.
        if (it.Seq >= 0)
        {
            if (it.Seq <= _lastRemoteSeq) return;
            _lastRemoteSeq = it.Seq;
        }

        if (e.State.Phase != DuelPhase.Play || e.State.ActivePlayer == _localIndex || !OnlineDuelLink.InBounds(it))
        {
            Log(string.Format(Inv, "bot: refused move #{0}: out of turn or out of bounds", it.Seq));
            return;
        }

        try
        {
            if (it.Picks is { Count: > 0 }) OnlineDuelLink.ApplyRemoteWithPicks(e, it);
            else LegalActions.Apply(e, it.ToMcts());
        }
        catch (Exception ex)
        {
            Log("bot: remote apply threw: " + ex.Message);
        }

        OnlineDuelLink.DrainNonPlay(e);
        var fp = GameStateFingerprint.Compute(e.State);
        if (Verbose) Log(Line("RECV", it, Describe(e.State), fp));
        if (it.Fp != 0 && it.Fp != fp)
        {
            DesyncCount++;
            Log(string.Format(Inv, "bot: DESYNC turn {0} action {1} — mine={2:X16} theirs={3:X16}", it.Turn, it.Type, fp, it.Fp));
        }
    }

    private void EndByManager()
    {
        Interlocked.CompareExchange(ref _endReason, Volatile.Read(ref _mgrEndReason), null);
        Volatile.Write(ref _done, true);
    }

    private bool CheckGameOver()
    {
        var e = _engine;
        if (e is null || e.State.Phase != DuelPhase.GameOver) return false;
        if (Volatile.Read(ref _done)) return true;
        var text = string.Format(Inv, "game over: {0} @ turn {1}, desyncs={2}", e.State.Result, e.State.TurnNumber, DesyncCount);
        Interlocked.CompareExchange(ref _endReason, text, null);
        Volatile.Write(ref _done, true);
        Log("bot: " + text);
        return true;
    }

    private void TakeOneAction()
    {
        var e = _engine!;
        var stamp = e.State.ActivePlayer | (e.State.TurnNumber << 1);
        var forceEnd = false;
        if (stamp == _turnActionStamp)
        {
            _turnActionCount++;
            forceEnd = _turnActionCount > MaxActionsPerTurn;
        }
        else
        {
            _turnActionStamp = stamp;
            _turnActionCount = 1;
        }

        var action = MctsAction.EndPhaseMove;
        if (!forceEnd)
        {
            try
            {
                action = _mcts!.ChooseAction(e);
            }
            catch (Exception)
            {
                action = MctsAction.EndPhaseMove;
            }
        }

        var intent = OnlineIntent.FromMcts(action);
        intent.Turn = e.State.TurnNumber;
        try
        {
            LegalActions.Apply(e, action);
        }
        catch (Exception ex)
        {
            Log("bot: local apply threw: " + ex.Message);
        }

        OnlineDuelLink.DrainNonPlay(e);
        intent.Fp = GameStateFingerprint.Compute(e.State);
        intent.Seq = _sendSeq++;
        if (Verbose) Log(Line("SENT", intent, Describe(e.State), intent.Fp));
        lock (_sentLog)
        {
            _sentLog.Add(intent);
            _ = _mgr?.SendIntent(intent);
        }
    }

    /// <summary>Queued in one go so that no new move slips in between the copies.</summary>
    private async Task ResendAll()
    {
        var mgr = _mgr;
        if (mgr is null) return;
        var sends = new List<Task<bool>>();
        lock (_sentLog)
        {
            foreach (var it in _sentLog) sends.Add(mgr.SendIntent(it));
        }

        await Task.WhenAll(sends).ConfigureAwait(false);
    }

    private static string Line(string dir, OnlineIntent it, string state, long fp) =>
        string.Format(Inv, "{0}#{1} {2}[h{3} ps{4} t{5} ob{6}] -> {7} fp={8:X16}",
            dir, it.Seq, it.Type, it.HandIdx, it.PlaySlot, it.TargetSlot, it.OblivionIdx, state, fp);

    // The opponent or this bot is away or reconnecting: a move sent now could be lost or overtake the resent ones.
    private bool SideAway => Volatile.Read(ref _oppAway) || _mgr is { Reconnecting: true } || _net is { IsConnected: false };

    /// <summary>
    /// Before leaving a duel decided while either side was away: waits, within the opponent's grace
    /// window, until both are back and the moves have gone out again, so the opponent is not left
    /// waiting for a last move it never received.
    /// </summary>
    public async Task SettleBeforeLeaving(int timeoutMs)
    {
        var mgr = _mgr;
        if (mgr is null || !SideAway) return;
        Log("bot: duel over while a side was away — waiting for it before leaving");
        var clock = Stopwatch.StartNew();
        while (SideAway && mgr.State == OnlineDuelManager.MatchState.InGame && clock.ElapsedMilliseconds < timeoutMs)
        {
            await Task.Delay(20).ConfigureAwait(false);
        }

        if (!SideAway) await ResendAll().ConfigureAwait(false);
    }

    public async Task Leave()
    {
        if (_mgr is null) return;
        try
        {
            await _mgr.LeaveMatch().ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Leaving is best effort; the server drops the match with the socket.
        }
    }

    public async Task Shutdown()
    {
        if (_mgr is null) return;
        try
        {
            await _mgr.LeaveMatch().ConfigureAwait(false);
            _mgr.Unwire();
        }
        catch (Exception)
        {
            // Shutting down: nothing left to tell anyone.
        }
    }

    /// <summary>One line of the whole duel state, for verbose logs.</summary>
    internal static string Describe(GameState s)
    {
        var b = new StringBuilder();
        b.AppendFormat(Inv, "T{0} ph={1} act={2} res={3} fskip={4}", s.TurnNumber, s.Phase, s.ActivePlayer, s.Result, s.FirstTurnSkipDraw);
        for (var i = 0; i < s.Players.Length; i++)
        {
            var p = s.Players[i];
            b.AppendFormat(Inv, " || P{0} lp={1} cry={2}", i, p.Lp, p.Crystals);
            b.Append(" hand[").Append(Ids(p.Hand)).Append(']');
            b.AppendFormat(Inv, " deck#{0}(top:{1})", p.Deck.Count, p.Deck.Count > 0 ? p.Deck[^1].Id : "-");
            b.AppendFormat(Inv, " gy#{0} ob#{1}", p.Graveyard.Count, p.Oblivion.Count);
            b.Append(" fld[");
            for (var f = 0; f < p.Field.Length; f++)
            {
                if (f > 0) b.Append(',');
                var slot = p.Field[f];
                if (slot is null)
                {
                    b.Append('-');
                    continue;
                }

                b.AppendFormat(Inv, "{0}:pw{1}+{2}-{3} dmg{4}", slot.CardId, slot.BasePower, slot.PowerTokens, slot.WeakTokens, slot.TempDamage);
                if (slot.Defending) b.Append('D');
                if (slot.Activated) b.Append('A');
                if (slot.EnteredThisTurn) b.Append('E');
                if (!slot.Alive) b.Append('X');
            }

            b.Append(']');
        }

        return b.ToString();
    }

    private static string Ids(List<Card> z)
    {
        var b = new StringBuilder();
        for (var i = 0; i < z.Count; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(z[i]?.Id);
        }

        return b.ToString();
    }
}
