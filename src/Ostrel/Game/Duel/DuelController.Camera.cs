using Ostrel.Platform.Render3D;

namespace Ostrel.Game.Duel;

/// <summary>The duel camera's moves and the coin flip, in one place.</summary>
public sealed partial class DuelController
{
    private void AttachCameraDirector(Camera cam) => _ = cam;

    private void ArmDuelStartEstablish() { }

    private void CraneDuelStartDown(float duration) => _ = duration;

    private void TurnLean(bool localTurn) => _ = localTurn;

    /// <summary>Shows who goes first; onResolved starts the engine, onComplete releases the loop's input steps.</summary>
    private void PlayCoinFlip(bool localFirst, Action onResolved, Action onComplete)
    {
        _ = localFirst;
        onResolved();
        onComplete();
    }
}
