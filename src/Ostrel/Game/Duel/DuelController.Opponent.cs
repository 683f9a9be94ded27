using Ostrel.Engine.AI;
using Ostrel.Engine.Game;
using Ostrel.Game.UI;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;

namespace Ostrel.Game.Duel;

/// <summary>The opponent's step of the frame loop, the AI's pacing, and the full refresh of the board.</summary>
public sealed partial class DuelController
{
    /// <summary>The animations that hold the opponent's next move: the queue playing or filled, or a combat flight.</summary>
    private bool AnimationsHoldOpponent => _animQueuePlaying || _animQueue.Count > 0 || _combatAnimsInFlight > 0;

    private void OpponentStep()
    {
        if (Engine is null) return;
        if (AnimationsHoldOpponent)
        {
            _aiNextActTime = Time.GameTime + 0.05f;
            return;
        }

        if (Engine.PendingOpponentChoices.Count > 0)
        {
            if (!OpponentChoiceInFlight && !BoardBusy) StartPendingOpponentChoice();
            return;
        }

        if (_ctx.Online)
        {
            DriveOnlineOpponent();
            return;
        }

        if (Opponent is null) return;
        if (!Opponent.IsThinking && Time.GameTime < _aiNextActTime) return;
        if (Opponent.PollTakeAction(Engine) == DuelAI.PollState.Applied) OnAiActionApplied();
    }

    private void StartPendingOpponentChoice()
    {
        var handled = false;
        BeginPendingOpponentChoice(ref handled);
        if (handled || Engine is null) return;
        // Without a prompt surface the deferred choices take the engine's defaults, so the duel moves on.
        Engine.ForceResolvePendingOpponentChoices();
        FullRefresh();
    }

    private void OnAiActionApplied()
    {
        _aiActionsThisTurn++;
        _aiNextActTime = Time.GameTime + (_aiActionsThisTurn < 2 ? AiActionDelay : AiActionDelayFast);
        _cardLandingInFlight++;
        FullRefresh();
        var n = 0;
        DetectAndAnimateAiActions(ref n);
        if (n <= 0) _cardLandingInFlight = Math.Max(0, _cardLandingInFlight - 1);
        else if (n > 1) _cardLandingInFlight += n - 1;
        var g = PlayerOrNull(_ctx.OppIdx)?.Graveyard.Count ?? 0;
        if (n == 0 && _lastP1GyCountForPacing >= 0 && g > _lastP1GyCountForPacing) _aiNextActTime = Time.GameTime + AiActionDelay;
        _lastP1GyCountForPacing = g;
    }

    /// <summary>Redraws the board from the engine state after any change; the events go to the animation queue first.</summary>
    public void FullRefresh()
    {
        if (Engine is null || _end.BackToHomeRequested) return;
        DrainEngineEventsToAnimQueue();
        DetectFieldDeaths();
        DetectPhaseAndTurnBanners();

        var local = PlayerOrNull(_ctx.LocalIdx);
        var opp = PlayerOrNull(_ctx.OppIdx);
        RenderHandPanel();
        if (opp is not null && P1Hand is not null && P1Hand.IsAlive) P1Hand.Render(opp.Hand, Database);
        if (local is not null && P0Field is not null && P0Field.IsAlive) P0Field.Render(local, Database);
        if (opp is not null && P1Field is not null && P1Field.IsAlive) P1Field.Render(opp, Database);
        if (HistoryPanel is { IsAlive: true }) HistoryPanel.Refresh(Engine.State.Log);

        var st = Engine.State;
        var canAct = st.ActivePlayer == _ctx.LocalIdx && st.Phase == DuelPhase.Play;
        RefreshHandAffordances(canAct);
        if (local is not null && P0Field is not null && P0Field.IsAlive)
        {
            for (var slot = 0; slot < 3; slot++)
            {
                var view = P0Field.GetSlotView(slot);
                if (view is null) continue;
                view.SetSpent(canAct && local.Field[slot] is { Activated: true });
                if (view.PlayableGlow is { } glow)
                {
                    var attack = canAct && Engine.CanAttack(slot).Ok;
                    glow.GameObject.SetActive(attack);
                    glow.Color = attack ? ThemeTokens.DuelTargetGreen : Color.White;
                }
            }
        }

        RefreshHud(canAct);
        UpdateAttackerHighlight();
        UpdateEmptySlotBreath();
    }

    /// <summary>Notes a phase change; a new Play phase flashes the phase banner.</summary>
    public void DetectPhaseChange()
    {
        if (Engine is null) return;
        var phase = Engine.State.Phase;
        if (phase == _lastPhase) return;
        _lastPhase = phase;
        if (phase == DuelPhase.Play) FlashPhaseBanner(phase);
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
                ShowTurnBanner(st.ActivePlayer == _ctx.LocalIdx);
                TurnLean(st.ActivePlayer == _ctx.LocalIdx);
            }

            _lastActivePlayerSnapshot = st.ActivePlayer;
            _aiActionsThisTurn = 0;
        }

        if (st.Phase != _lastPhaseForExhale)
        {
            if (_lastPhaseForExhale != DuelPhase.GameOver && st.Phase == DuelPhase.End) StartEndPhaseFieldExhale();
            _lastPhaseForExhale = st.Phase;
        }
    }
}
