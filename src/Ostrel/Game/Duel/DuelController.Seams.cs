using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel;

/// <summary>
/// The steps that the prompts, the selection modes, the banners and board input still plug into
/// (the HUD, the animations, the opponent and the end are parts of their own). Each is a partial
/// method: a part of the scene that exists implements it in its own file of this class; one that
/// does not exist yet costs nothing.
/// </summary>
public sealed partial class DuelController
{
    /// <summary>A deferred choice of the opponent's turn is being shown to the local player.</summary>
    private bool OpponentChoiceInFlight
    {
        get
        {
            var inFlight = false;
            QueryOpponentChoiceInFlight(ref inFlight);
            return inFlight;
        }
    }

    /// <summary>A choice prompt of the local player is on screen or being routed; commands and gestures wait.</summary>
    public bool PromptInFlight
    {
        get
        {
            var inFlight = false;
            QueryPromptInFlight(ref inFlight);
            return inFlight;
        }
    }

    // Frame loop.
    partial void UpdateLockWatchdog();
    partial void UpdatePinchZoom();
    partial void UpdateAttackLine();
    partial void UpdateEffectArrow();
    partial void EvaluateAutoEndTurn();
    partial void HandleSelectionModes(ref bool frameEnds);
    partial void HandleBoardGestures(ref bool frameEnds);
    partial void HandleInspectOnlyGesture();
    partial void HandleLocalTurnInput();
    partial void CancelWorldDrag();

    // Prompts and commands.
    partial void QueryPromptInFlight(ref bool inFlight);
    partial void QueryOpponentChoiceInFlight(ref bool inFlight);
    partial void EndLocalPhase(ref bool handled);

    // Full refresh.
    partial void UpdateAttackerHighlight();
    partial void UpdateEmptySlotBreath();
    partial void FlashPhaseBanner(DuelPhase phase);
    partial void ShowTurnBanner(bool localTurn);

    // Scene build.
    partial void BuildBanners();

    // Local hand and HUD.
    partial void OnUIHandCardDropped(int handIdx, Vector2 screenPos);
    partial void OnUIHandCardDragMove(int handIdx, Vector2 screenPos, CardSO? card);
    partial void OnUIHandCardDragEnd();
    partial void OnUIHandCardClicked(UICardView view);
}
