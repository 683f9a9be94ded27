using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Hud;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel;

/// <summary>The HUD binder's members as the scene's callers reach them, and what the binder asks of the scene.</summary>
public sealed partial class DuelController
{
    public const float UICardOrphanSeconds = DuelHudBinder.UICardOrphanSeconds;

    public HudOverlay? Hud { get => _hud.Hud; set => _hud.Hud = value; }

    public HandUIPanel? HandUI { get => _hud.HandUI; set => _hud.HandUI = value; }

    public LowLPPulse? LpPulse { get => _hud.LpPulse; set => _hud.LpPulse = value; }

    /// <summary>The shot clock the scene supplies; active only in an online duel.</summary>
    public TurnTimer? Timer { get => _hud.Timer; set => _hud.Timer = value; }

    /// <summary>The opponent-turn dimmer the scene supplies.</summary>
    public OpponentTurnDim? OpponentDim { get => _hud.OpponentDim; set => _hud.OpponentDim = value; }

    /// <summary>A hand card may be dragged only in the local player's Play phase with no prompt in flight.</summary>
    public bool CanDragHandCards() => _hud.CanDragHandCards();

    /// <summary>Whether the hand panel shows this screen-space card view now.</summary>
    public bool IsManagedUI(UICardView view) => _hud.IsManagedUI(view);

    private void BuildSceneOverlays()
    {
        _input.EnsureZoom();
        _hud.BuildSceneOverlays();
    }

    private void ScrubBakedOverlays()
    {
        ScrubAllOfType<HudOverlay>();
        ScrubAllOfType<Banners.PhaseBanner>();
        ScrubAllOfType<Banners.PhaseTurnBanner>();
        ScrubAllOfType<HandUIPanel>();
    }

    Transform IHudHost.Root => Transform;

    IDuelOpponent? IHudHost.Opponent => Opponent;

    bool IHudHost.AttackerSelected => AttackerSelected;

    void IHudHost.OnEndPhaseClicked() => OnEndTurnPressed(byKey: false);

    void IHudHost.OnForfeitConfirmed() => _end.Forfeit();

    void IHudHost.BindTimer(TurnTimer timer) => timer.Controller = this;

    void IHudHost.OnHandCardDropped(int handIdx, Vector2 screenPos) => _input.OnUIHandCardDropped(handIdx, screenPos);

    void IHudHost.OnHandCardDragMove(int handIdx, Vector2 screenPos, CardSO? card) => _input.OnUIHandCardDragMove(handIdx, screenPos, card);

    void IHudHost.OnHandCardDragEnd() => _input.OnUIHandCardDragEnd();

    void IHudHost.OnHandCardClicked(UICardView view) => _input.OnUIHandCardClicked(view);
}
