using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;

namespace Ostrel.Game.Duel;

/// <summary>
/// The steps that board input still plugs into (the HUD, the animations, the opponent, the prompts
/// and the end are parts of their own). Each is a partial method: a part of the scene that exists
/// implements it in its own file of this class; one that does not exist yet costs nothing.
/// </summary>
public sealed partial class DuelController
{
    // Frame loop.
    partial void UpdatePinchZoom();
    partial void UpdateAttackLine();
    partial void EvaluateAutoEndTurn();
    partial void HandleBoardGestures(ref bool frameEnds);
    partial void HandleInspectOnlyGesture();
    partial void HandleLocalTurnInput();
    partial void CancelWorldDrag();

    // Commands.
    partial void EndLocalPhase(ref bool handled);

    // Full refresh.
    partial void UpdateAttackerHighlight();
    partial void UpdateEmptySlotBreath();

    // Local hand and HUD.
    partial void OnUIHandCardDropped(int handIdx, Vector2 screenPos);
    partial void OnUIHandCardDragMove(int handIdx, Vector2 screenPos, CardSO? card);
    partial void OnUIHandCardDragEnd();
    partial void OnUIHandCardClicked(UICardView view);
}
