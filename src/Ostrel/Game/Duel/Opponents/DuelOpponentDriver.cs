using System.Collections;
using System.Globalization;
using Ostrel.Engine.AI;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.End;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Opponents;

/// <summary>What the opponent's driver needs of the scene.</summary>
public interface IOpponentHost
{
    /// <summary>The animation queue playing or filled, or a combat flight: the opponent's next move waits.</summary>
    bool AnimationsHoldOpponent { get; }

    /// <summary>Anything of the board still moving, a card landing included.</summary>
    bool BoardBusy { get; }

    /// <summary>A deferred choice of the opponent's turn is being shown to the local player.</summary>
    bool OpponentChoiceInFlight { get; }

    /// <summary>The opponent's shot clock ran out past its grace.</summary>
    bool OpponentShotClockExpired { get; }

    /// <summary>The shot clock of an online duel, when the scene has one.</summary>
    Hud.TurnTimer? ShotClock { get; }

    /// <summary>Shows the first deferred opponent choice to the local player; false when no surface took it.</summary>
    bool BeginPendingOpponentChoice();

    void DrainEngineEventsToAnimQueue();

    void FullRefresh();

    /// <summary>Animates the opponent's actions the engine applied since the last look; how many plays it animated.</summary>
    int AnimateOpponentActions();

    void BeginCardLanding();

    void EndCardLanding();

    Sequence StartSequence(IEnumerator routine);
}

/// <summary>
/// Moves the other seat: the AI with its pacing, or the online link one remote move per frame, with the
/// online match's end and the shot clocks' time-outs; also the autoplay AI of the local seat.
/// </summary>
public sealed class DuelOpponentDriver
{
    /// <summary>Longest the board waits for the match-end toast to come up and be read before it leaves.</summary>
    public const float EndToastWaitLimit = 8f;

    private readonly DuelContext _ctx;
    private readonly IOpponentHost _host;
    private readonly DuelEndFlow _end;
    private int _lastP1GyCountForPacing = -1;
    private bool _onlineEndHandled;
    private float _localAutoplayNextActTime;

    // The opponent's announced bank waits here until the moves sent before it have been replayed.
    private (int Turn, float Bank)? _oppClock;

    public DuelOpponentDriver(DuelContext ctx, IOpponentHost host, DuelEndFlow end)
    {
        _ctx = ctx;
        _host = host;
        _end = end;
    }

    /// <summary>The AI across the board; none in an online duel.</summary>
    public IDuelOpponent? Opponent { get; set; }

    /// <summary>When set, this AI plays the local player's turns (soak runs and demos); the turn step then takes no input.</summary>
    public IDuelOpponent? LocalAutoplay { get; set; }

    /// <summary>The online match's link; none offline.</summary>
    public IOnlineDuelLink? Link { get; set; }

    // A person reads each move: the first two of a turn wait longer, the rest still about a second.
    public float AiActionDelay { get; set; } = 1f;

    public float AiActionDelayFast { get; set; } = 0.8f;

    /// <summary>Seconds the board stays still after an action's last animation before the next action (scaled clock).</summary>
    public float AiSettledDwell { get; set; } = 0.5f;

    private bool _settleDwellDue;

    /// <summary>The scaled-clock time of each AI action this duel, for pacing checks.</summary>
    public List<float> AiActionTimes { get; } = new();

    public int AiActionsThisTurn { get; private set; }

    public float AiNextActTime { get; private set; }

    /// <summary>A new turn: the AI's first moves are paced slower again.</summary>
    public void ResetTurnCount() => AiActionsThisTurn = 0;

    /// <summary>Stops the AIs' thinking and drops the link (the scene is going away).</summary>
    public void Shutdown()
    {
        Opponent?.CancelPendingThink();
        LocalAutoplay?.CancelPendingThink();
        Link?.Dispose();
    }

    /// <summary>Drops the link and leaves the online match.</summary>
    public void LeaveOnlineMatch()
    {
        Link?.Dispose();
        Link = null;
        _ = OnlineDuelManager.Instance?.LeaveMatch();
    }

    public void OpponentStep()
    {
        var engine = _ctx.Engine;
        if (engine is null) return;
        if (_host.AnimationsHoldOpponent)
        {
            _settleDwellDue = true;
            AiNextActTime = Math.Max(AiNextActTime, Time.GameTime + 0.05f);
            return;
        }

        // The last move's animations just ended: its result stays on show a moment before the next.
        if (_settleDwellDue)
        {
            _settleDwellDue = false;
            AiNextActTime = Math.Max(AiNextActTime, Time.GameTime + AiSettledDwell);
        }

        if (engine.PendingOpponentChoices.Count > 0)
        {
            if (!_host.OpponentChoiceInFlight && !_host.BoardBusy) StartPendingOpponentChoice();
            return;
        }

        if (_ctx.Online)
        {
            DriveOnlineOpponent();
            return;
        }

        if (Opponent is null) return;
        if (!Opponent.IsThinking && Time.GameTime < AiNextActTime) return;
        if (Opponent.PollTakeAction(engine) == DuelAI.PollState.Applied) OnAiActionApplied();
    }

    /// <summary>The autoplay AI's move on the local player's turn; false when there is no autoplay and input drives the turn.</summary>
    public bool LocalAutoplayStep()
    {
        if (LocalAutoplay is null) return false;
        var engine = _ctx.Engine;
        if (engine is null) return true;
        if (_host.AnimationsHoldOpponent)
        {
            _localAutoplayNextActTime = Time.GameTime + 0.05f;
            return true;
        }

        if (!LocalAutoplay.IsThinking && Time.GameTime < _localAutoplayNextActTime) return true;
        if (LocalAutoplay.PollTakeAction(engine) == DuelAI.PollState.Applied)
        {
            _localAutoplayNextActTime = Time.GameTime + AiActionDelayFast;
            _host.FullRefresh();
        }

        return true;
    }

    private void StartPendingOpponentChoice()
    {
        if (_host.BeginPendingOpponentChoice() || _ctx.Engine is null) return;
        // Without a prompt surface the deferred choices take the engine's defaults, so the duel moves on.
        _ctx.Engine.ForceResolvePendingOpponentChoices();
        _host.FullRefresh();
    }

    private void OnAiActionApplied()
    {
        AiActionsThisTurn++;
        AiActionTimes.Add(Time.GameTime);
        AiNextActTime = Time.GameTime + (AiActionsThisTurn < 2 ? AiActionDelay : AiActionDelayFast);
        _host.BeginCardLanding();
        _host.FullRefresh();
        var n = _host.AnimateOpponentActions();
        if (n <= 0) _host.EndCardLanding();
        for (var i = 1; i < n; i++) _host.BeginCardLanding();
        var g = _ctx.PlayerOrNull(_ctx.OppIdx)?.Graveyard.Count ?? 0;
        if (n == 0 && _lastP1GyCountForPacing >= 0 && g > _lastP1GyCountForPacing) AiNextActTime = Time.GameTime + AiActionDelay;
        _lastP1GyCountForPacing = g;
    }

    // ---- Online ----

    private void DriveOnlineOpponent()
    {
        var engine = _ctx.Engine;
        if (Link is null || engine is null) return;
        Link.PumpConnectionToasts();
        if (Link.MatchEnded)
        {
            HandleOnlineMatchEnded();
            return;
        }

        if (_host.OpponentShotClockExpired && !Link.ConnectionImpaired)
        {
            Log.Info("[DuelController] Opponent shot clock expired + grace — treating as abandon.");
            HandleOnlineAbandon();
            return;
        }

        if (Link.TryDequeue(out var intent))
        {
            Link.ApplyRemote(engine, intent);
            _host.DrainEngineEventsToAnimQueue();
            _host.FullRefresh();
        }
    }

    /// <summary>
    /// The local shot clock stands still while the connection is impaired or the match is over,
    /// so a lost connection during the local turn never turns into a loss on time.
    /// </summary>
    public bool LocalTimeBankFrozen => _ctx.Online && (Link is null || Link.ConnectionImpaired || Link.MatchEnded);

    /// <summary>
    /// The match's end (the opponent gone, a desync, a lost connection) is looked at every frame,
    /// whoever's turn it is, so a duel never waits on a local turn that can no longer be sent.
    /// True when the frame ends here.
    /// </summary>
    /// <summary>
    /// A desync voids the duel even when the local engine reached its end: that end is not the one both
    /// sides agree on, so nothing is recorded. True when the frame ends here.
    /// </summary>
    public bool PollOnlineDesync()
    {
        if (!_ctx.Online || Link is not { MatchEnded: true, EndReason: "desync" } || _onlineEndHandled) return false;
        HandleOnlineMatchEnded();
        return true;
    }

    public bool PollOnlineMatchEnd()
    {
        if (!_ctx.Online || Link is null || _onlineEndHandled) return false;
        Link.PumpConnectionToasts();
        SyncShotClocks();
        if (!Link.MatchEnded) return false;
        HandleOnlineMatchEnded();
        return true;
    }

    /// <summary>The local socket is down or rejoining while the match goes on: the scene says it is reconnecting.</summary>
    public bool LocalReconnecting => _ctx.Online && Link is { LocalConnectionDown: true, MatchEnded: false };

    /// <summary>
    /// After a reconnect of either side each announces its own bank and takes the opponent's as announced,
    /// so the two screens show the same clocks again. An announcement from another turn is stale: a move
    /// crossed it, and the next one follows.
    /// </summary>
    private void SyncShotClocks()
    {
        var link = Link;
        var timer = _host.ShotClock;
        var engine = _ctx.Engine;
        if (link is null || timer is null || engine is null) return;
        if (link.TakeClockAnnounceDue()) link.AnnounceClock(engine.State.TurnNumber, timer.Bank(_ctx.LocalIdx));
        if (link.TryTakeOpponentClock(out var turn, out var bank)) _oppClock = (turn, bank);
        if (_oppClock is not { } announced) return;
        var now = engine.State.TurnNumber;
        if (announced.Turn > now) return;
        _oppClock = null;
        if (announced.Turn == now) timer.SetBank(_ctx.OppIdx, announced.Bank);
        else Log.Info(string.Format(CultureInfo.InvariantCulture, "[DuelController] Opponent clock of turn {0} ignored on turn {1}", announced.Turn, now));
    }

    /// <summary>Refuses a local command while the connection is impaired, with the waiting toast.</summary>
    public bool BlockIfOnlineImpaired()
    {
        if (!_ctx.Online || Link is null || !Link.ConnectionImpaired) return false;
        Notify(Localization.T("online_wait_reconnect", "WAITING FOR CONNECTION…"), ToastQueue.Kind.Warning);
        return true;
    }

    /// <summary>A move without prompts goes through the link in one step; true whenever the duel is online.</summary>
    public bool CommitOnline(MctsAction action)
    {
        if (!_ctx.Online || Link is null) return false;
        var engine = _ctx.Engine;
        if (engine is null) return true;
        if (engine.State.Phase == DuelPhase.Play && _ctx.IsLocal(engine.State.ActivePlayer))
        {
            Link.CommitLocal(engine, action);
            _host.DrainEngineEventsToAnimQueue();
            _host.FullRefresh();
        }

        return true;
    }

    public void BeginOnlinePickRecording()
    {
        if (_ctx.Online && _ctx.Engine is not null) _ctx.Engine.PickRecorder = [];
    }

    public void AbortOnlinePickRecording()
    {
        if (_ctx.Engine is not null) _ctx.Engine.PickRecorder = null;
    }

    /// <summary>Sends a move that ran through the engine's prompts, with the answers recorded since the command began.</summary>
    public void SendOnlineInteractive(MctsAction action)
    {
        var engine = _ctx.Engine;
        if (engine is null) return;
        var recorded = engine.PickRecorder;
        engine.PickRecorder = null;
        if (_ctx.Online && Link is not null) Link.CommitInteractiveCompleted(engine, action, recorded);
    }

    private void HandleOnlineMatchEnded()
    {
        if (_onlineEndHandled) return;
        _onlineEndHandled = true;
        var reason = Link?.EndReason ?? string.Empty;
        var decided = _ctx.Engine is not null && _ctx.Engine.State.Phase == DuelPhase.GameOver;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[DuelController] Online match ended: '{0}' (decided={1})", reason, decided ? "True" : "False"));
        if (reason is "opponent left" or "opponent disconnected" && !decided && _ctx.Engine is not null)
        {
            Notify(Localization.T("online_opp_quit_win", "OPPONENT LEFT — VICTORY"), ToastQueue.Kind.Success);
            _end.EndReasonOverride = Localization.T("duel_end_reason_opponent_left", "OPPONENT LEFT THE DUEL");
            DecideForLocal(won: true);
            return;
        }

        if (reason == "desync") _end.RecordOnlineVoid();
        if (!decided || reason == "desync")
        {
            var message = reason == "desync" ? Localization.T("online_desync", "CONNECTION ERROR — MATCH ABORTED") : Localization.T("online_conn_lost", "CONNECTION LOST");
            Notify(message, ToastQueue.Kind.Warning);
            _host.StartSequence(LeaveOnceRead(message));
            return;
        }

        _end.BackToHome();
    }

    /// <summary>
    /// Stays on the board until the toast saying why the match ended has been up for its full hold
    /// (the way back covers the screen, so a toast raised just before it would go unread).
    /// </summary>
    private IEnumerator LeaveOnceRead(string message)
    {
        var deadline = Time.UnscaledTime + EndToastWaitLimit;
        float? shownAt = null;
        while (Time.UnscaledTime < deadline && !_end.BackToHomeRequested)
        {
            if (shownAt is null && ToastQueue.Instance?.CurrentMessage == message) shownAt = Time.UnscaledTime;
            if (Time.UnscaledTime - shownAt >= ToastQueue.FadeIn + ToastQueue.Hold) break;
            yield return null;
        }

        _end.BackToHome();
    }

    private void HandleOnlineAbandon()
    {
        if (_onlineEndHandled) return;
        _onlineEndHandled = true;
        if (_ctx.Engine is not null && _ctx.Engine.State.Phase != DuelPhase.GameOver)
        {
            Notify(Localization.T("online_opp_afk_win", "OPPONENT TIMED OUT — VICTORY"), ToastQueue.Kind.Success);
            _end.EndReasonOverride = Localization.T("duel_timeout_victory", "OPPONENT OUT OF TIME");
            DecideForLocal(won: true);
        }

        _ = OnlineDuelManager.Instance?.LeaveMatch();
    }

    /// <summary>The local player's bank ran out: the duel is lost on time.</summary>
    public void OnLocalTimeBankEmpty()
    {
        if (_ctx.Engine is null || _ctx.Engine.State.Phase == DuelPhase.GameOver) return;
        _end.EndReasonOverride = Localization.T("duel_timeout_defeat", "OUT OF TIME");
        DecideForLocal(won: false);
    }

    private void DecideForLocal(bool won)
    {
        var engine = _ctx.Engine;
        if (engine is null) return;
        var localWin = _ctx.LocalIdx == 0 ? DuelResult.Player1Win : DuelResult.Player2Win;
        var oppWin = _ctx.LocalIdx == 0 ? DuelResult.Player2Win : DuelResult.Player1Win;
        engine.State.Phase = DuelPhase.GameOver;
        engine.State.Result = won ? localWin : oppWin;
        _host.FullRefresh();
    }

    private static void Notify(string message, ToastQueue.Kind kind) => ToastQueue.Show(message, kind);
}
