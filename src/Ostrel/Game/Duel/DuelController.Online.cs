using System.Globalization;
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
            Notify(reason == "desync" ? Localization.T("online_desync", "CONNECTION ERROR — MATCH ABORTED") : Localization.T("online_conn_lost", "CONNECTION LOST"), ToastQueue.Kind.Warning);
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
            _endReasonOverride = Localization.T("duel_timeout_victory", "OPPONENT OUT OF TIME");
            DecideForLocal(won: true);
        }

        _ = OnlineDuelManager.Instance?.LeaveMatch();
    }

    /// <summary>The local player's bank ran out: the duel is lost on time.</summary>
    public void OnLocalTimeBankEmpty()
    {
        if (Engine is null || Engine.State.Phase == DuelPhase.GameOver) return;
        _endReasonOverride = Localization.T("duel_timeout_defeat", "OUT OF TIME");
        DecideForLocal(won: false);
    }

    private void DecideForLocal(bool won)
    {
        if (Engine is null) return;
        var localWin = _localIdx == 0 ? DuelResult.Player1Win : DuelResult.Player2Win;
        var oppWin = _localIdx == 0 ? DuelResult.Player2Win : DuelResult.Player1Win;
        Engine.State.Phase = DuelPhase.GameOver;
        Engine.State.Result = won ? localWin : oppWin;
        FullRefresh();
    }

    private static void Notify(string message, ToastQueue.Kind kind) => ToastQueue.Show(message, kind);
}
