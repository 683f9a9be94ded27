using System.Collections;
using System.Globalization;
using Ostrel.Engine.AI.Mcts;
using Ostrel.Engine.Game;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.App;

namespace Ostrel.Game.Duel;

/// <summary>The online opponent: one remote move per frame, the match's end, and the shot clocks' time-outs.</summary>
public sealed partial class DuelController
{
    private void DriveOnlineOpponent()
    {
        if (_link is null || Engine is null) return;
        _link.PumpConnectionToasts();
        if (_link.MatchEnded)
        {
            HandleOnlineMatchEnded();
            return;
        }

        var expired = false;
        QueryOpponentShotClockExpired(ref expired);
        if (expired && !_link.ConnectionImpaired)
        {
            Log.Info("[DuelController] Opponent shot clock expired + grace — treating as abandon.");
            HandleOnlineAbandon();
            return;
        }

        if (_link.TryDequeue(out var intent))
        {
            _link.ApplyRemote(Engine, intent);
            DrainEngineEventsToAnimQueue();
            FullRefresh();
        }
    }

    /// <summary>
    /// The local shot clock stands still while the connection is impaired or the match is over,
    /// so a lost connection during the local turn never turns into a loss on time.
    /// </summary>
    public bool LocalTimeBankFrozen => _ctx.Online && (_link is null || _link.ConnectionImpaired || _link.MatchEnded);

    /// <summary>
    /// The match's end (the opponent gone, a desync, a lost connection) is looked at every frame,
    /// whoever's turn it is, so a duel never waits on a local turn that can no longer be sent.
    /// True when the frame ends here.
    /// </summary>
    private bool PollOnlineMatchEnd()
    {
        if (!_ctx.Online || _link is null || _onlineEndHandled) return false;
        _link.PumpConnectionToasts();
        if (!_link.MatchEnded) return false;
        HandleOnlineMatchEnded();
        return true;
    }

    /// <summary>Refuses a local command while the connection is impaired, with the waiting toast.</summary>
    internal bool BlockIfOnlineImpaired()
    {
        if (!_ctx.Online || _link is null || !_link.ConnectionImpaired) return false;
        Notify(Localization.T("online_wait_reconnect", "WAITING FOR CONNECTION…"), ToastQueue.Kind.Warning);
        return true;
    }

    /// <summary>A move without prompts goes through the link in one step; true whenever the duel is online.</summary>
    internal bool CommitOnline(MctsAction action)
    {
        if (!_ctx.Online || _link is null) return false;
        if (Engine is null) return true;
        if (Engine.State.Phase == DuelPhase.Play && IsLocal(Engine.State.ActivePlayer))
        {
            _link.CommitLocal(Engine, action);
            DrainEngineEventsToAnimQueue();
            FullRefresh();
        }

        return true;
    }

    internal void BeginOnlinePickRecording()
    {
        if (_ctx.Online && Engine is not null) Engine.PickRecorder = [];
    }

    internal void AbortOnlinePickRecording()
    {
        if (Engine is not null) Engine.PickRecorder = null;
    }

    /// <summary>Sends a move that ran through the engine's prompts, with the answers recorded since the command began.</summary>
    internal void SendOnlineInteractive(MctsAction action)
    {
        if (Engine is null) return;
        var recorded = Engine.PickRecorder;
        Engine.PickRecorder = null;
        if (_ctx.Online && _link is not null) _link.CommitInteractiveCompleted(Engine, action, recorded);
    }

    private void HandleOnlineMatchEnded()
    {
        if (_onlineEndHandled) return;
        _onlineEndHandled = true;
        var reason = _link?.EndReason ?? string.Empty;
        var decided = Engine is not null && Engine.State.Phase == DuelPhase.GameOver;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[DuelController] Online match ended: '{0}' (decided={1})", reason, decided ? "True" : "False"));
        if (reason is "opponent left" or "opponent disconnected" && !decided && Engine is not null)
        {
            Notify(Localization.T("online_opp_quit_win", "OPPONENT LEFT — VICTORY"), ToastQueue.Kind.Success);
            DecideForLocal(won: true);
            return;
        }

        if (!decided)
        {
            var message = reason == "desync" ? Localization.T("online_desync", "CONNECTION ERROR — MATCH ABORTED") : Localization.T("online_conn_lost", "CONNECTION LOST");
            Notify(message, ToastQueue.Kind.Warning);
            StartSequence(LeaveOnceRead(message));
            return;
        }

        BackToHome();
    }

    /// <summary>Longest the board waits for the match-end toast to come up and be read before it leaves.</summary>
    public const float EndToastWaitLimit = 8f;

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

        BackToHome();
    }

    private void HandleOnlineAbandon()
    {
        if (_onlineEndHandled) return;
        _onlineEndHandled = true;
        if (Engine is not null && Engine.State.Phase != DuelPhase.GameOver)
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
        if (Engine is null || Engine.State.Phase == DuelPhase.GameOver) return;
        _end.EndReasonOverride = Localization.T("duel_timeout_defeat", "OUT OF TIME");
        DecideForLocal(won: false);
    }

    private void DecideForLocal(bool won)
    {
        if (Engine is null) return;
        var localWin = _ctx.LocalIdx == 0 ? DuelResult.Player1Win : DuelResult.Player2Win;
        var oppWin = _ctx.LocalIdx == 0 ? DuelResult.Player2Win : DuelResult.Player1Win;
        Engine.State.Phase = DuelPhase.GameOver;
        Engine.State.Result = won ? localWin : oppWin;
        FullRefresh();
    }

    private static void Notify(string message, ToastQueue.Kind kind) => ToastQueue.Show(message, kind);
}
