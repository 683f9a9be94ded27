using System.Collections;
using Ostrel.Game.Duel.Hud;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Anim;

/// <summary>What the animation director needs of the scene that runs it.</summary>
public interface IAnimHost
{
    /// <summary>The scene's root: effects and ghost cards are made under it.</summary>
    Transform Root { get; }

    /// <summary>The duel is being left; no new motion starts.</summary>
    bool Leaving { get; }

    /// <summary>The HUD: crystals fly to its badges.</summary>
    HudOverlay? Hud { get; }

    /// <summary>The screen's red pulse when the local player loses life points.</summary>
    LowLPPulse? LpPulse { get; }

    Sequence StartSequence(IEnumerator routine);

    void StopSequence(Sequence? sequence);
}
