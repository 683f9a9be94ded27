using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Motion;
using Ostrel.Platform.Render3D;

namespace Ostrel.Game.Duel;

/// <summary>The duel camera's director and moves, and the coin flip, in one place.</summary>
public sealed partial class DuelController
{
    public CameraDirector? Director => _ctx.Director;

    /// <summary>Places the camera at its resting pose and gives it its director.</summary>
    private void AttachCameraDirector(Camera cam) => _ctx.Director = DuelCamera.Place(cam);

    private void ArmDuelStartEstablish() => _ctx.Director?.ArmDuelStartEstablish();

    private void CraneDuelStartDown(float duration) => _ctx.Director?.CraneDuelStartDown(duration);

    private void TurnLean(bool localTurn) => _ctx.Director?.TurnLean(localTurn);

    /// <summary>Shows who goes first; onResolved starts the engine, onComplete releases the loop's input steps.</summary>
    private void PlayCoinFlip(bool localFirst, Action onResolved, Action onComplete) =>
        CoinFlipOverlay.Get(Transform).Play(localFirst, onResolved, onComplete);
}
