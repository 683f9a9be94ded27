using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Hud;

/// <summary>What the HUD binder needs of the scene: where to build, the state the HUD shows, and where its buttons and hand cards lead.</summary>
public interface IHudHost
{
    /// <summary>The scene's root, under which the HUD, the hand panel and the pulse are built.</summary>
    Transform Root { get; }

    /// <summary>The AI across the board, for the HUD's thinking marker; none online.</summary>
    IDuelOpponent? Opponent { get; }

    /// <summary>A choice prompt is on screen or being routed; the hand cards stay put.</summary>
    bool PromptInFlight { get; }

    /// <summary>An attacker is picked, so the HUD keeps its fight buttons.</summary>
    bool AttackerSelected { get; }

    void OnEndPhaseClicked();

    void OnForfeitConfirmed();

    /// <summary>Gives the shot clock its owner (the clock asks it whether the local bank runs).</summary>
    void BindTimer(TurnTimer timer);

    void OnHandCardDropped(int handIdx, Vector2 screenPos);

    void OnHandCardDragMove(int handIdx, Vector2 screenPos, CardSO? card);

    void OnHandCardDragEnd();

    void OnHandCardClicked(UICardView view);
}

/// <summary>The local hand panel, the HUD and the pressure overlays (vignette, opponent dim, shot clock): built, wired to the engine and refreshed.</summary>
public sealed class DuelHudBinder
{
    public const float UICardOrphanSeconds = 0.5f;

    private readonly DuelContext _ctx;
    private readonly IHudHost _host;
    private readonly Dictionary<UICardView, float> _uiCardViewBirth = new();
    private readonly List<UICardView> _deadKeysUI = new();

    public DuelHudBinder(DuelContext ctx, IHudHost host)
    {
        _ctx = ctx;
        _host = host;
    }

    public HudOverlay? Hud { get; set; }

    public HandUIPanel? HandUI { get; set; }

    public LowLPPulse? LpPulse { get; set; }

    /// <summary>The shot clock the scene supplies; active only in an online duel.</summary>
    public TurnTimer? Timer { get; set; }

    /// <summary>The opponent-turn dimmer the scene supplies.</summary>
    public OpponentTurnDim? OpponentDim { get; set; }

    private DuelEngine? Engine => _ctx.Engine;

    public void BuildHud()
    {
        if (Hud is not null)
        {
            if (Hud.IsAlive) GameObject.Destroy(Hud.GameObject);
            Hud = null;
        }

        Hud = HudOverlay.Build(_host.Root);
        WireHudToEngine();
    }

    public void WireHudToEngine()
    {
        if (Hud is null) return;
        Hud.Engine = Engine;
        Hud.LpPulse = LpPulse;
        Hud.LocalIdx = _ctx.LocalIdx;
        Hud.Opponent = _host.Opponent;
        Hud.Online = _ctx.Online;
    }

    public void BuildHandPanel()
    {
        if (HandUI is null || !HandUI.IsAlive) HandUI = new GameObject("HandUICanvas", _host.Root).AddComponent<HandUIPanel>();
        HandUI.OnHandCardDropped = (i, at) => _host.OnHandCardDropped(i, at);
        HandUI.OnHandCardDragMove = (i, at, so) => _host.OnHandCardDragMove(i, at, so);
        HandUI.OnHandCardDragEnd = () => _host.OnHandCardDragEnd();
        HandUI.OnHandCardClicked = v => _host.OnHandCardClicked(v);
        HandUI.CanDragHandCards = CanDragHandCards;
    }

    /// <summary>A hand card may be dragged only in the local player's Play phase with no prompt in flight.</summary>
    public bool CanDragHandCards() => Engine is not null && Engine.State.ActivePlayer == _ctx.LocalIdx && Engine.State.Phase == DuelPhase.Play && !_host.PromptInFlight;

    public void RenderHandPanel()
    {
        var local = _ctx.PlayerOrNull(_ctx.LocalIdx);
        if (HandUI is not null && HandUI.IsAlive && local is not null) HandUI.Render(local.Hand, _ctx.Database, false);
    }

    public void RefreshHandAffordances(bool canAct)
    {
        if (HandUI is null || Engine is null) return;
        var n = _ctx.PlayerOrNull(_ctx.LocalIdx)?.Hand.Count ?? 0;
        for (var i = 0; i < n; i++)
        {
            var view = HandUI.GetCardView(i);
            if (view is null) continue;
            var on = canAct && Engine.CanPlayCard(i).Ok;
            view.SetAura(on);
            view.SetAffordable(on);
        }
    }

    public void RefreshHud()
    {
        if (Hud is null || !Hud.IsAlive) return;
        Hud.Refresh();
        if (Engine is not null && Engine.State.Phase == DuelPhase.Play && Engine.State.ActivePlayer == _ctx.LocalIdx && _host.AttackerSelected) return;
        Hud.SetBrawlActionButtons(false, false);
        Hud.SetCancelAttackerVisible(false);
    }

    public void SetEndPhaseLocked(bool locked) => Hud?.SetEndPhaseLocked(locked);

    public void PulseCrystal(int badge) => Hud?.PulseCrystal(badge);

    /// <summary>The pulse, the HUD's buttons, the shot clock and the dimmer, wired to the engine and the seats.</summary>
    public void BuildSceneOverlays()
    {
        if (LpPulse is null || !LpPulse.IsAlive) LpPulse = LowLPPulse.Build(_host.Root);
        LpPulse.Engine = Engine;
        LpPulse.LocalIdx = _ctx.LocalIdx;
        if (Hud is not null)
        {
            Hud.LpPulse = LpPulse;
            Hud.EndPhaseButton?.OnClick.AddListener(_host.OnEndPhaseClicked);
            Hud.OnForfeitConfirmed = _host.OnForfeitConfirmed;
        }

        if (Timer is not null && Timer.IsAlive)
        {
            Timer.Engine = Engine;
            _host.BindTimer(Timer);
            Timer.LocalPlayerIdx = _ctx.LocalIdx;
            Timer.GameObject.SetActive(_ctx.Online);
        }

        if (OpponentDim is not null && OpponentDim.IsAlive)
        {
            OpponentDim.Engine = Engine;
            OpponentDim.LocalIdx = _ctx.LocalIdx;
        }
    }

    /// <summary>The HUD's transform while it is alive.</summary>
    public Transform? HudTransform => Hud is not null && Hud.IsAlive ? Hud.Transform : null;

    /// <summary>A container of screen-space card views that the binder manages (the hand panel).</summary>
    public static bool IsManagedOverlayContainer(Transform t) => t.GameObject.GetComponent<HandUIPanel>() is not null;

    /// <summary>Whether the hand panel shows this screen-space card view now.</summary>
    public bool IsManagedUI(UICardView view)
    {
        if (HandUI is null || !HandUI.IsAlive) return false;
        foreach (var v in HandUI.ActiveViews) if (v == view) return true;
        return false;
    }

    /// <summary>Destroys screen-space card views that no panel has owned for a moment (left behind by a broken flight).</summary>
    public void SweepOrphanUICardViews(float now)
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
    public bool OpponentShotClockExpired =>
        Timer is { IsAlive: true, IsActiveAndEnabled: true } t && t.GameObject.ActiveInHierarchy && t.OpponentExpiredFor > t.OpponentTimeoutGrace;
}
