using System.Globalization;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;

namespace Ostrel.Net;

/// <summary>
/// Keeps the two rules engines of an online duel in lockstep: commits local moves stamped with
/// a sequence number, the turn and the resulting fingerprint, replays the opponent's moves with
/// their prompt answers, and ends the match on a gap, a failed replay or a differing fingerprint.
/// The packing of a move's prompt answers lives here: each group is its length followed by its picks.
/// Session events arrive on network threads; everything else runs on the main thread.
/// </summary>
public sealed class OnlineDuelLink : IOnlineDuelLink
{
    private const int MaxDrainSteps = 32;

    /// <summary>No index of a real board comes near this; a move beyond it is hostile or broken.</summary>
    private const int MaxIndex = 255;

    private const int MaxPicks = 512;

    private readonly OnlineDuelManager? _mgr;
    private readonly object _outboxGate = new();
    private readonly List<OnlineIntent> _outbox = [];

    /// <summary>Every move sent, so a peer that dropped without our noticing can be brought level.</summary>
    private readonly List<OnlineIntent> _sentLog = [];

    private int _sendSeq;
    private int _lastRemoteSeq = -1;
    private volatile bool _matchEnded;
    private volatile string? _endReason;
    private volatile string? _sessionEndReason;
    private int _oppDown;
    private int _oppConnEvent;
    private int _localReconnect;
    private int _clockAnnounceDue;

    /// <summary>The opponent's last announced clock (turn in the high half, milliseconds in the low), or <see cref="NoClock"/>.</summary>
    private long _oppClock = NoClock;

    private const long NoClock = long.MinValue;

    public OnlineDuelLink(OnlineDuelManager? mgr)
    {
        _mgr = mgr;
        if (mgr is null) return;
        LocalIndex = mgr.LocalPlayerIndex;
        Seed = mgr.Seed;
        P0DeckIds = mgr.P0DeckIds;
        P1DeckIds = mgr.P1DeckIds;
        mgr.OnMatchEnded += OnEnded;
        mgr.OnOpponentConnectionChanged += OnOppConn;
        mgr.OnLocalReconnected += OnLocalBack;
        mgr.OnOpponentClock += OnOppClock;
        mgr.OnOpponentJoined += OnOppPresent;
    }

    public int LocalIndex { get; }

    public int OppIndex => 1 - LocalIndex;

    public int Seed { get; }

    public List<string>? P0DeckIds { get; }

    public List<string>? P1DeckIds { get; }

    public int DesyncCount { get; private set; }

    /// <summary>
    /// True once the match is over. A session end (the opponent's bye, say) waits until the moves
    /// received before it have been taken, so the opponent's last move still reaches the board.
    /// </summary>
    public bool MatchEnded => _matchEnded || (_sessionEndReason is not null && !HasPending);

    public string? EndReason => _endReason ?? (MatchEnded ? _sessionEndReason : null);

    public Action<string>? Toast { get; set; }

    public string OpponentName => _mgr?.OpponentName ?? string.Empty;

    /// <summary>
    /// The opponent is away, the local socket is down, or a local rejoin is still running (until
    /// its resend is queued, a new move could overtake the moves it brings level).
    /// </summary>
    public bool ConnectionImpaired =>
        Volatile.Read(ref _oppDown) != 0 || (_mgr?.Client ?? NakamaClient.Instance) is { IsConnected: false } || _mgr is { Reconnecting: true };

    public bool HasPending => _mgr?.HasBufferedIntent ?? false;

    public bool LocalConnectionDown => (_mgr?.Client ?? NakamaClient.Instance) is { IsConnected: false } || _mgr is { Reconnecting: true };

    public bool TakeClockAnnounceDue() => Interlocked.Exchange(ref _clockAnnounceDue, 0) == 1;

    public void AnnounceClock(int turn, float bankSeconds)
    {
        if (_mgr is null || _matchEnded) return;
        var ms = (int)Math.Clamp(MathF.Round(bankSeconds * 1000), -int.MaxValue, int.MaxValue);
        _ = _mgr.SendClock(Math.Max(0, turn), ms);
    }

    public bool TryTakeOpponentClock(out int turn, out float bankSeconds)
    {
        var packed = Interlocked.Exchange(ref _oppClock, NoClock);
        turn = (int)(packed >> 32);
        bankSeconds = (int)(packed & 0xFFFFFFFFL) / 1000f;
        return packed != NoClock;
    }

    private void OnOppClock(int turn, int bankMs) => Interlocked.Exchange(ref _oppClock, ((long)turn << 32) | (uint)bankMs);

    /// <summary>A copy of the moves whose send has not reported success, oldest first.</summary>
    internal List<OnlineIntent> PendingSends()
    {
        lock (_outboxGate) return [.. _outbox];
    }

    public bool TryDequeue(out OnlineIntent intent)
    {
        if (_mgr is not null && _mgr.TryDequeueIntent(out intent)) return true;
        intent = null!;
        return false;
    }

    public void PumpConnectionToasts()
    {
        switch (Interlocked.Exchange(ref _oppConnEvent, 0))
        {
            case 2:
                ShowToast(Localization.T("online_opp_back", "Opponent reconnected"));
                break;
            case 1:
                ShowToast(Localization.T("online_opp_reconnecting", "Opponent reconnecting…"));
                break;
        }

        if (Interlocked.Exchange(ref _localReconnect, 0) == 1) ShowToast(Localization.T("online_reconnected", "Reconnected"));
    }

    private void ShowToast(string text)
    {
        Log.Info("[OnlineLink] " + text);
        Toast?.Invoke(text);
    }

    /// <summary>Applies a move without prompts and sends it; false when there is no engine or the apply fails.</summary>
    public bool CommitLocal(DuelEngine? engine, MctsAction action)
    {
        if (engine is null) return false;
        try
        {
            LegalActions.Apply(engine, action);
        }
        catch (Exception ex)
        {
            Log.Warning("[OnlineLink] local apply threw: " + ex.Message);
            return false;
        }

        DrainNonPlay(engine);
        SendIntentFor(engine, action, null);
        return true;
    }

    /// <summary>Sends a move that already ran on the engine, with the answers its prompts got in order.</summary>
    public void CommitInteractiveCompleted(DuelEngine? engine, MctsAction action, IReadOnlyList<IReadOnlyList<int>?>? recorded)
    {
        if (engine is null) return;
        DrainNonPlay(engine);
        SendIntentFor(engine, action, FlattenPicks(recorded));
    }

    private void SendIntentFor(DuelEngine engine, MctsAction action, List<int>? picks)
    {
        var intent = OnlineIntent.FromMcts(action);
        intent.Picks = picks;
        intent.Turn = engine.State.TurnNumber;
        intent.Fp = GameStateFingerprint.Compute(engine.State);
        intent.Seq = _sendSeq++;
        Task<bool>? send;
        lock (_outboxGate)
        {
            _outbox.Add(intent);
            _sentLog.Add(intent);
            send = _mgr?.SendIntent(intent);
        }

        _ = Track(intent, send, logErrors: true);
    }

    /// <summary>Takes the move out of the outbox once its send reports success.</summary>
    private async Task Track(OnlineIntent intent, Task<bool>? send, bool logErrors)
    {
        try
        {
            if (send is null || !await send.ConfigureAwait(false)) return;
            lock (_outboxGate) _outbox.Remove(intent);
        }
        catch (Exception ex)
        {
            if (logErrors) Log.Warning("[OnlineLink] send threw: " + ex.Message);
        }
    }

    /// <summary>Queues the sends of several moves in one go, so no new move slips in between them.</summary>
    private async Task SendAgain(List<OnlineIntent> copy)
    {
        var sends = new List<(OnlineIntent, Task<bool>?)>(copy.Count);
        lock (_outboxGate)
        {
            foreach (var intent in copy) sends.Add((intent, _mgr?.SendIntent(intent)));
        }

        foreach (var (intent, send) in sends) await Track(intent, send, logErrors: false).ConfigureAwait(false);
    }

    public void ApplyRemote(DuelEngine? engine, OnlineIntent? intent)
    {
        if (engine is null || intent is null || _matchEnded) return;
        if (intent.Seq >= 0)
        {
            if (intent.Seq <= _lastRemoteSeq) return;
            if (_lastRemoteSeq >= 0 && intent.Seq > _lastRemoteSeq + 1)
            {
                FatalDesync(string.Format(CultureInfo.InvariantCulture, "intent gap: expected #{0}, got #{1}", _lastRemoteSeq + 1, intent.Seq));
                return;
            }

            _lastRemoteSeq = intent.Seq;
        }

        // Only the opponent's own turn can carry its move; anything else is a broken or hostile peer.
        if (engine.State.Phase != DuelPhase.Play || engine.State.ActivePlayer != OppIndex)
        {
            FatalDesync("remote move out of turn");
            return;
        }

        if (!InBounds(intent))
        {
            FatalDesync("remote move out of bounds");
            return;
        }

        try
        {
            if (intent.Picks is { Count: > 0 }) ApplyRemoteWithPicks(engine, intent);
            else LegalActions.Apply(engine, intent.ToMcts());
        }
        catch (Exception ex)
        {
            FatalDesync("remote apply threw: " + ex.Message);
            return;
        }

        DrainNonPlay(engine);
        var mine = GameStateFingerprint.Compute(engine.State);
        if (intent.Fp != 0 && intent.Fp != mine)
        {
            DesyncCount++;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[OnlineLink] DESYNC turn {0} action {1} — mine={2:X16} theirs={3:X16}", intent.Turn, intent.Type, mine, intent.Fp));
            FatalDesync("state desync");
        }
    }

    /// <summary>The move's kind and indices lie in the ranges any board can have, and its picks are not oversized.</summary>
    internal static bool InBounds(OnlineIntent it)
    {
        if (it.Kind < (int)MctsActionType.Play || it.Kind > (int)MctsActionType.Pass) return false;
        static bool Ok(int i) => i >= -1 && i <= MaxIndex;
        return Ok(it.HandIdx) && Ok(it.FieldSlot) && Ok(it.TargetSlot) && Ok(it.PlaySlot) && Ok(it.OblivionIdx)
            && (it.Picks is null || it.Picks.Count <= MaxPicks);
    }

    /// <summary>Replays a move through the engine's yielding operations, answering each prompt with the mover's next group.</summary>
    public static void ApplyRemoteWithPicks(DuelEngine engine, OnlineIntent intent)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(intent);
        var groups = UnflattenPicks(intent.Picks) ?? throw new FormatException("malformed picks");

        void Feed(ChoicePrompt? prompt)
        {
            if (prompt is null || prompt.Items.Count == 0) return;
            if (groups.Count == 0) engine.AutoApplyChoicePicks(prompt);
            else engine.ApplyChoicePicks(prompt, groups.Dequeue());
        }

        void Run(IEnumerable<ChoicePrompt> prompts)
        {
            foreach (var p in prompts) Feed(p);
        }

        switch (intent.Type)
        {
            case MctsActionType.Play:
                foreach (var p in engine.PreviewPlayCardChoices(intent.HandIdx, includeEnterEffectPrompts: true)) Feed(p);
                Run(engine.PlayCardYielding(intent.HandIdx, intent.PlaySlot));
                break;
            case MctsActionType.PlayFromOblivion:
                Run(engine.PlayCardFromOblivionYielding(intent.OblivionIdx, intent.PlaySlot));
                break;
            case MctsActionType.Attack:
                Run(engine.AttackYielding(intent.FieldSlot, intent.TargetSlot));
                break;
            case MctsActionType.DirectAttack:
                Run(engine.AttackYielding(intent.FieldSlot, null));
                break;
            case MctsActionType.Ability:
                Run(engine.ActivateAbilityYielding(intent.FieldSlot));
                break;
            case MctsActionType.EndPhase:
                if (groups.Count > 0 && engine.State.ActivePlayerState.Hand.Count > DuelConstants.HandLimit)
                {
                    engine.ApplyChoicePicks(new ChoicePrompt { Kind = ChoicePromptKind.DiscardToHandLimit }, groups.Dequeue());
                }

                Run(engine.EndPhaseYielding());
                break;
            default:
                LegalActions.Apply(engine, intent.ToMcts());
                break;
        }
    }

    private void FatalDesync(string text)
    {
        if (_matchEnded) return;
        Log.Error("[OnlineLink] FATAL: " + text + " — ending match.");
        _endReason = "desync";
        _matchEnded = true;
        _ = _mgr?.LeaveAfterDesync();
    }

    private void OnEnded(string reason)
    {
        if (_matchEnded) return;
        Interlocked.CompareExchange(ref _sessionEndReason, reason, null);
    }

    private void OnOppConn(bool connected)
    {
        // A move forwarded while the peer's drop went unnoticed was lost with its socket: the log
        // goes again, queued before local moves may flow again so that none overtakes it.
        if (connected) _ = ResendLog();
        Interlocked.Exchange(ref _oppDown, connected ? 0 : 1);
        Interlocked.Exchange(ref _oppConnEvent, connected ? 2 : 1);
        if (connected) Interlocked.Exchange(ref _clockAnnounceDue, 1);
    }

    // The opponent (re)joined the match: whatever each side's clock did while apart, ours is told again.
    private void OnOppPresent() => Interlocked.Exchange(ref _clockAnnounceDue, 1);

    private void OnLocalBack()
    {
        Interlocked.Exchange(ref _localReconnect, 1);
        Interlocked.Exchange(ref _clockAnnounceDue, 1);
        _ = ResendOutbox();
    }

    /// <summary>
    /// Sends the unconfirmed moves again in sequence order; each leaves the outbox when its send
    /// succeeds. A send that reported success just before the socket died was lost with it, so
    /// the whole log goes again, in order; the opponent ignores the moves it already applied.
    /// </summary>
    internal Task ResendOutbox()
    {
        List<OnlineIntent> unconfirmed;
        lock (_outboxGate) unconfirmed = [.. _outbox];
        if (unconfirmed.Count > 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[OnlineLink] resending {0} unconfirmed intent(s) after reconnect", unconfirmed.Count));
        }

        return ResendLog();
    }

    private Task ResendLog()
    {
        List<OnlineIntent> copy;
        lock (_outboxGate) copy = [.. _sentLog];
        copy.Sort((a, b) => a.Seq.CompareTo(b.Seq));
        return copy.Count == 0 ? Task.CompletedTask : SendAgain(copy);
    }

    public void Dispose()
    {
        if (_mgr is null) return;
        _mgr.OnMatchEnded -= OnEnded;
        _mgr.OnOpponentConnectionChanged -= OnOppConn;
        _mgr.OnLocalReconnected -= OnLocalBack;
        _mgr.OnOpponentClock -= OnOppClock;
        _mgr.OnOpponentJoined -= OnOppPresent;
    }

    /// <summary>Moves the engine on to the next point where a player acts: the next Play phase or game over.</summary>
    public static void DrainNonPlay(DuelEngine? engine)
    {
        if (engine is null) return;
        for (var i = 0; i < MaxDrainSteps; i++)
        {
            switch (engine.State.Phase)
            {
                case DuelPhase.NotStarted:
                    engine.Start();
                    break;
                case DuelPhase.Play:
                case DuelPhase.GameOver:
                    return;
                default:
                    engine.EndPhase();
                    break;
            }
        }
    }

    /// <summary>Packs answer groups into one list; null when there are none. A missing group packs as 0.</summary>
    public static List<int>? FlattenPicks(IReadOnlyList<IReadOnlyList<int>?>? groups)
    {
        if (groups is null || groups.Count == 0) return null;
        var flat = new List<int>();
        foreach (var g in groups)
        {
            if (g is null)
            {
                flat.Add(0);
                continue;
            }

            flat.Add(g.Count);
            flat.AddRange(g);
        }

        return flat;
    }

    /// <summary>
    /// Unpacks a list into its groups in order. A group cut short by the end of the list keeps
    /// what is there; a negative count makes the list malformed and gives null.
    /// </summary>
    public static Queue<List<int>>? UnflattenPicks(IReadOnlyList<int>? flat)
    {
        var groups = new Queue<List<int>>();
        if (flat is null) return groups;
        var i = 0;
        while (i < flat.Count)
        {
            var count = flat[i++];
            if (count < 0) return null;
            var take = Math.Min(count, flat.Count - i);
            var group = new List<int>(take);
            for (var k = 0; k < take; k++) group.Add(flat[i + k]);
            groups.Enqueue(group);
            i += take;
        }

        return groups;
    }
}
