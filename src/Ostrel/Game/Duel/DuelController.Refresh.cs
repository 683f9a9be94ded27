using Ostrel.Engine.Game;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Settings;
using Ostrel.Platform.Render;

namespace Ostrel.Game.Duel;

/// <summary>The full refresh of the board from the engine state, and the phase and turn changes it notes.</summary>
public sealed partial class DuelController
{
    private DuelPhase _lastPhase = DuelPhase.NotStarted;
    private DuelPhase _lastPhaseForExhale = DuelPhase.NotStarted;
    private int _lastActivePlayerSnapshot = -1;

    /// <summary>Refreshed with the duel log on every full refresh when set.</summary>
    public ActionHistoryPanel? HistoryPanel;

    /// <summary>The animations that hold the opponent's next move: the queue playing or filled, or a combat flight.</summary>
    private bool AnimationsHoldOpponent => _anim.AnimationsHoldOpponent;

    /// <summary>Redraws the board from the engine state after any change; the events go to the animation queue first.</summary>
    public void FullRefresh()
    {
        if (Engine is null || _end.BackToHomeRequested) return;
        DrainEngineEventsToAnimQueue();
        DetectFieldDeaths();
        DetectPhaseAndTurnBanners();

        var local = PlayerOrNull(_ctx.LocalIdx);
        var opp = PlayerOrNull(_ctx.OppIdx);
        _hud.RenderHandPanel();
        if (opp is not null && P1Hand is not null && P1Hand.IsAlive) P1Hand.Render(opp.Hand, Database);
        if (local is not null && P0Field is not null && P0Field.IsAlive) P0Field.Render(local, Database);
        if (opp is not null && P1Field is not null && P1Field.IsAlive) P1Field.Render(opp, Database);
        if (HistoryPanel is { IsAlive: true }) HistoryPanel.Refresh(Engine.State.Log);

        var st = Engine.State;
        var canAct = st.ActivePlayer == _ctx.LocalIdx && st.Phase == DuelPhase.Play;
        _hud.RefreshHandAffordances(canAct);
        if (local is not null && P0Field is not null && P0Field.IsAlive)
        {
            for (var slot = 0; slot < 3; slot++)
                P0Field.GetSlotView(slot)?.SetSpent(canAct && local.Field[slot] is { Activated: true });
        }

        _hud.RefreshHud();
        UpdateAttackerHighlight();
        RefreshOwnActGlows();
        _input.UpdateEmptySlotBreath();
    }

    /// <summary>
    /// Own units that may attack glow green. A target pick (a prompt's or an attacker's) owns that green while it is up,
    /// so every own unit it does not offer loses the glow: the player cannot take "can act" for "valid target".
    /// </summary>
    public void RefreshOwnActGlows()
    {
        if (Engine is null || P0Field is not { IsAlive: true }) return;
        var st = Engine.State;
        var canAct = st.ActivePlayer == _ctx.LocalIdx && st.Phase == DuelPhase.Play;
        var offered = _prompts.TargetSelection?.Views.Values;
        var picking = offered is not null || _attackerView is { PicksTarget: true };
        for (var slot = 0; slot < 3; slot++)
        {
            var view = P0Field.GetSlotView(slot);
            if (view?.PlayableGlow is not { } glow) continue;
            // The pick's own targets carry the pick's glow.
            if (offered is not null && offered.Contains(view)) continue;
            var on = canAct && !picking && Engine.CanAttack(slot).Ok;
            glow.GameObject.SetActive(on);
            glow.Color = on ? ThemeTokens.DuelTargetGreen : Color.White;
        }
    }

    /// <summary>Notes a phase change; a new Play phase flashes the phase banner.</summary>
    public void DetectPhaseChange()
    {
        if (Engine is null) return;
        var phase = Engine.State.Phase;
        if (phase == _lastPhase) return;
        _lastPhase = phase;
        if (phase == DuelPhase.Play) _prompts.FlashPhaseBanner(phase);
    }

    /// <summary>A change of the active player shows the turn banner (not on the first sight) and restarts the AI's action count.</summary>
    public void DetectPhaseAndTurnBanners()
    {
        if (Engine is null) return;
        var st = Engine.State;
        if (st.ActivePlayer != _lastActivePlayerSnapshot && st.Phase != DuelPhase.GameOver)
        {
            if (_lastActivePlayerSnapshot >= 0)
            {
                _prompts.ShowTurnBanner(st.ActivePlayer == _ctx.LocalIdx);
                if (st.ActivePlayer == _ctx.LocalIdx) AnnounceLocalTurn();
                TurnLean(st.ActivePlayer == _ctx.LocalIdx);
            }

            _lastActivePlayerSnapshot = st.ActivePlayer;
            _opponents.ResetTurnCount();
        }

        if (st.Phase != _lastPhaseForExhale)
        {
            if (_lastPhaseForExhale != DuelPhase.GameOver && st.Phase == DuelPhase.End) StartEndPhaseFieldExhale();
            _lastPhaseForExhale = st.Phase;
        }
    }
}
