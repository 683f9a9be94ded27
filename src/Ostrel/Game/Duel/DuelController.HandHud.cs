using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Hud;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel;

/// <summary>The local hand panel, the HUD and the pressure overlays (vignette, opponent dim, shot clock) in the duel's loop.</summary>
public sealed partial class DuelController
{
    public const float UICardOrphanSeconds = 0.5f;

    public HudOverlay? Hud;
    public HandUIPanel? HandUI;
    public LowLPPulse? LpPulse;

    /// <summary>The shot clock the scene supplies; active only in an online duel.</summary>
    public TurnTimer? Timer;

    /// <summary>The opponent-turn dimmer the scene supplies.</summary>
    public OpponentTurnDim? OpponentDim;

    private readonly Dictionary<UICardView, float> _uiCardViewBirth = new();
    private readonly List<UICardView> _deadKeysUI = new();

    partial void BuildHud()
    {
        if (Hud is not null)
        {
            if (Hud.IsAlive) GameObject.Destroy(Hud.GameObject);
            Hud = null;
        }

        Hud = HudOverlay.Build(Transform);
        WireHudToEngine();
    }

    partial void WireHudToEngine()
    {
        if (Hud is null) return;
        Hud.Engine = Engine;
        Hud.LpPulse = LpPulse;
        Hud.LocalIdx = _ctx.LocalIdx;
        Hud.Opponent = Opponent;
        Hud.Online = _ctx.Online;
    }

    partial void BuildHandPanel()
    {
        if (HandUI is null || !HandUI.IsAlive) HandUI = new GameObject("HandUICanvas", Transform).AddComponent<HandUIPanel>();
        HandUI.OnHandCardDropped = (i, at) => OnUIHandCardDropped(i, at);
        HandUI.OnHandCardDragMove = (i, at, so) => OnUIHandCardDragMove(i, at, so);
        HandUI.OnHandCardDragEnd = () => OnUIHandCardDragEnd();
        HandUI.OnHandCardClicked = v => OnUIHandCardClicked(v);
        HandUI.CanDragHandCards = CanDragHandCards;
    }

    /// <summary>A hand card may be dragged only in the local player's Play phase with no prompt in flight.</summary>
    public bool CanDragHandCards() => Engine is not null && Engine.State.ActivePlayer == _ctx.LocalIdx && Engine.State.Phase == DuelPhase.Play && !PromptInFlight;

    partial void RenderHandPanel()
    {
        var local = PlayerOrNull(_ctx.LocalIdx);
        if (HandUI is not null && HandUI.IsAlive && local is not null) HandUI.Render(local.Hand, Database, false);
    }

    partial void RefreshHandAffordances(bool canAct)
    {
        if (HandUI is null || Engine is null) return;
        var n = PlayerOrNull(_ctx.LocalIdx)?.Hand.Count ?? 0;
        for (var i = 0; i < n; i++)
        {
            var view = HandUI.GetCardView(i);
            if (view is null) continue;
            var on = canAct && Engine.CanPlayCard(i).Ok;
            view.SetAura(on);
            view.SetAffordable(on);
        }
    }

    partial void RefreshHud(bool canAct)
    {
        if (Hud is null || !Hud.IsAlive) return;
        Hud.Refresh();
        var selecting = false;
        QueryAttackerSelected(ref selecting);
        if (Engine is not null && Engine.State.Phase == DuelPhase.Play && Engine.State.ActivePlayer == _ctx.LocalIdx && selecting) return;
        Hud.SetBrawlActionButtons(false, false);
        Hud.SetCancelAttackerVisible(false);
    }

    partial void SetHudEndPhaseLocked(bool locked) => Hud?.SetEndPhaseLocked(locked);

    partial void PulseCrystal(int badge) => Hud?.PulseCrystal(badge);

    partial void BuildSceneOverlays()
    {
        EnsureZoom();
        if (LpPulse is null || !LpPulse.IsAlive) LpPulse = LowLPPulse.Build(Transform);
        LpPulse.Engine = Engine;
        LpPulse.LocalIdx = _ctx.LocalIdx;
        if (Hud is not null)
        {
            Hud.LpPulse = LpPulse;
            Hud.EndPhaseButton?.OnClick.AddListener(OnEndPhaseClicked);
            Hud.OnForfeitConfirmed = OnForfeitConfirmed;
        }

        if (Timer is not null && Timer.IsAlive)
        {
            Timer.Engine = Engine;
            Timer.Controller = this;
            Timer.LocalPlayerIdx = _ctx.LocalIdx;
            Timer.GameObject.SetActive(_ctx.Online);
        }

        if (OpponentDim is not null && OpponentDim.IsAlive)
        {
            OpponentDim.Engine = Engine;
            OpponentDim.LocalIdx = _ctx.LocalIdx;
        }
    }

    private void OnForfeitConfirmed()
    {
        _end.Forfeit();
    }

    partial void ScrubBakedOverlays()
    {
        ScrubAllOfType<HudOverlay>();
        ScrubAllOfType<Banners.PhaseBanner>();
        ScrubAllOfType<Banners.PhaseTurnBanner>();
        ScrubAllOfType<HandUIPanel>();
    }

    partial void GetHudTransform(ref Transform? hud)
    {
        if (Hud is not null && Hud.IsAlive) hud = Hud.Transform;
    }

    static partial void IsManagedOverlayContainer(Transform t, ref bool managed)
    {
        if (t.GameObject.GetComponent<HandUIPanel>() is not null) managed = true;
    }

    /// <summary>Whether the hand panel shows this screen-space card view now.</summary>
    public bool IsManagedUI(UICardView view)
    {
        if (HandUI is null || !HandUI.IsAlive) return false;
        foreach (var v in HandUI.ActiveViews) if (v == view) return true;
        return false;
    }

    partial void SweepOrphanUICardViews(float now)
    {
        _deadKeysUI.Clear();
        foreach (var v in _uiCardViewBirth.Keys) if (!v.IsAlive) _deadKeysUI.Add(v);
        foreach (var v in _deadKeysUI) _uiCardViewBirth.Remove(v);
        foreach (var view in GameObject.FindObjectsOfType<UICardView>())
        {
            if (!view.GameObject.ActiveInHierarchy) continue;
            if (IsManagedUI(view))
            {
                _uiCardViewBirth.Remove(view);
                continue;
            }

            if (!_uiCardViewBirth.TryGetValue(view, out var birth))
            {
                _uiCardViewBirth[view] = now;
                continue;
            }

            if (now - birth > UICardOrphanSeconds)
            {
                GameObject.Destroy(view.GameObject);
                _uiCardViewBirth.Remove(view);
            }
        }
    }

    /// <summary>The opponent's shot clock ran out past its grace (only an online duel shows the clock).</summary>
    private bool OpponentShotClockExpired =>
        Timer is { IsAlive: true, IsActiveAndEnabled: true } t && t.GameObject.ActiveInHierarchy && t.OpponentExpiredFor > t.OpponentTimeoutGrace;
}
