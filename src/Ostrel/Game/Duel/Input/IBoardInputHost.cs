using System.Numerics;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Input;

/// <summary>What board input needs of the scene: where to build, what it reads, and the commands a gesture or a key leads to.</summary>
public interface IBoardInputHost
{
    /// <summary>The scene's root: the zoom, the aim line, the drop plates and the cancel pill are built under it.</summary>
    Transform Root { get; }

    HudOverlay? Hud { get; }

    HandUIPanel? HandUI { get; }

    /// <summary>The local player's slot tiles, lit by a hand-card drag.</summary>
    IReadOnlyList<DuelController.P0SlotMarker?> SlotMarkers { get; }

    /// <summary>The attacker view once it is made; none before the first attack or refresh.</summary>
    AttackerSelectionView? AttackerView { get; }

    AttackerSelectionView EnsureAttackerView();

    /// <summary>A choice surface or the pile gallery is open and takes the back key itself.</summary>
    bool SurfaceOpen { get; }

    /// <summary>The duel's result is recorded: the back key leaves.</summary>
    bool ResultsRecorded { get; }

    /// <summary>Refuses, with its toast, while a choice prompt is in flight.</summary>
    bool BlockIfPromptInFlight();

    PileGalleryOverlay EnsurePileGallery();

    /// <summary>The point 1.5 units in front of the camera, where a zoomed card opens.</summary>
    Vector3 CameraFront();

    void FullRefresh();

    void TryPlayWithCostPrompts(int handIdx, int targetSlot, Vector3 fromPos);

    void BeginPlayerAttack(int attacker, int? defender);

    void TryDeclareDefender(int slot);

    void CancelFieldDrag();

    void OnEndPhaseClicked();

    /// <summary>END TURN pressed by the player (button or key): refused while the turn is only being announced.</summary>
    void OnEndTurnPressed(bool byKey);

    (Action? Play, string? DisabledReason) BuildOnPlayFromZoom(int handIdx);

    void BackToHome();
}
