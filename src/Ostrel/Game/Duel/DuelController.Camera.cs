using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Motion;
using Ostrel.Platform.Render3D;

namespace Ostrel.Game.Duel;

/// <summary>The duel camera's director and moves, and the coin flip, in one place.</summary>
public sealed partial class DuelController
{
    private CameraDirector? _director;

    public CameraDirector? Director => _director;

    /// <summary>Places the camera at its resting pose and gives it its director.</summary>
    private void AttachCameraDirector(Camera cam) => _director = DuelCamera.Place(cam);

    private void ArmDuelStartEstablish() => _director?.ArmDuelStartEstablish();

    private void CraneDuelStartDown(float duration) => _director?.CraneDuelStartDown(duration);

    private void TurnLean(bool localTurn) => _director?.TurnLean(localTurn);

    /// <summary>Shows who goes first; onResolved starts the engine, onComplete releases the loop's input steps.</summary>
    private void PlayCoinFlip(bool localFirst, Action onResolved, Action onComplete) =>
        CoinFlipOverlay.Get(Transform).Play(localFirst, onResolved, onComplete);
}
