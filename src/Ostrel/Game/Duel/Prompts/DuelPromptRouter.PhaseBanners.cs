using System.Collections;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.Banners;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Input;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>The rhythm of the duel on screen: the turn and phase banners, the phase wash, and the keyword and trigger effects.</summary>
public sealed partial class DuelPromptRouter
{
    /// <summary>The centre banner, rebuilt with the HUD.</summary>
    public PhaseBanner? PhaseBanner;

    /// <summary>The phase colour wash behind the HUD.</summary>
    public PhaseTint? PhaseTint;

    private PhaseTurnBanner? _phaseBanner;

    public PhaseTurnBanner? TurnBanner => _phaseBanner;

    public void BuildBanners()
    {
        if (PhaseBanner is { IsAlive: true } old) Platform.Scene.GameObject.Destroy(old.GameObject);
        PhaseBanner = Hud is { IsAlive: true } ? Banners.PhaseBanner.Build(Hud.Transform) : null;
        if (PhaseTint is null || !PhaseTint.IsAlive) PhaseTint = Banners.PhaseTint.Build(Transform);
        PhaseTint.Engine = Engine;
    }

    public void FlashPhaseBanner(DuelPhase phase)
    {
        if (PhaseBanner is { IsAlive: true }) PhaseBanner.Flash(HudOverlay.FormatPhaseLabel(phase, DuelResult.None));
    }

    /// <summary>Takes the turn and phase banners off at once, for a surface drawn under them that the player must read.</summary>
    public void DismissBanners()
    {
        if (_phaseBanner is { IsAlive: true } turn) turn.Dismiss();
        if (PhaseBanner is { IsAlive: true } phase) phase.Dismiss();
    }

    public void ShowTurnBanner(bool localTurn)
    {
        if (_phaseBanner is null || !_phaseBanner.IsAlive) _phaseBanner = PhaseTurnBanner.Get(Transform);
        _phaseBanner.ShowTurn(localTurn);
        InputTrace.Effect(localTurn ? "duel turn local" : "duel turn opponent");
    }
}
