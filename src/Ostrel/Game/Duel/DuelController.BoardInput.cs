using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Input;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.Duel;

/// <summary>Board input's members (owned by <see cref="DuelBoardInput"/>) as the scene's callers reach them, and what it asks of the scene.</summary>
public sealed partial class DuelController
{
    public const Key EndTurnKey = DuelBoardInput.EndTurnKey;

    /// <summary>The card zoom the duel opens for a touched card.</summary>
    public CardZoomController? Zoom { get => _input.Zoom; set => _input.Zoom = value; }

    public static float TapMoveTolerancePx => DuelBoardInput.TapMoveTolerancePx;

    public static bool PointerOverUi() => DuelBoardInput.PointerOverUi();

    public int DraggingFieldSlot => _input.DraggingFieldSlot;

    public AttackLine? AimLine => _input.AimLine;

    public GameObject? CombatZonesRoot => _input.CombatZonesRoot;

    public Canvas? CombatCancelCanvas => _input.CombatCancelCanvas;

    public RectTransform? CombatCancelRect => _input.CombatCancelRect;

    public (float Attack, float Defend) CombatZoneAlphas => _input.CombatZoneAlphas;

    /// <summary>The point on the cursor plane under a screen point, when the ray meets it in front of the camera.</summary>
    public Vector3? BoardPointAt(Vector2 screen) => _input.BoardPointAt(screen);

    /// <summary>The screen point over a board point (for scripted pointers and tests).</summary>
    public Vector2 ScreenPointOf(Vector3 world) => _input.ScreenPointOf(world);

    public bool TryGetTargetCardAtPointer(PointerSample pointer, out CardSO? so, out Vector3 worldPos, out float localScale) =>
        _input.TryGetTargetCardAtPointer(pointer, out so, out worldPos, out localScale);

    public int TryGetFriendlyFieldSlotAtPointer(PointerSample pointer) => _input.TryGetFriendlyFieldSlotAtPointer(pointer);

    /// <summary>The attack against the enemy under the pointer, shown in the HUD's pill beside it.</summary>
    public void UpdateCombatMathPreview() => _input.UpdateCombatMathPreview();

    public bool ReleasedOnCombatCancel(Vector2 screenPos) => _input.ReleasedOnCombatCancel(screenPos);

    public static string BuildCostPreviewText(CardSO? so) => DuelBoardInput.BuildCostPreviewText(so);

    public static float HandZoneTopScreenY() => DuelBoardInput.HandZoneTopScreenY();

    public int NearestEmptyP0Slot(float localX) => _input.NearestEmptyP0Slot(localX);

    public void ZoomFieldUnitAt(int slot, CardSO? so, Vector3 worldPos, float scale) => _input.ZoomFieldUnitAt(slot, so, worldPos, scale);

    public void ZoomHandCardAt(int handIdx, CardSO? so) => _input.ZoomHandCardAt(handIdx, so);

    public void BeginClickAttack(int attacker) => _input.BeginClickAttack(attacker);

    public bool TryGetPileAtPointer(PointerSample pointer, out PileRenderer? pile) => _input.TryGetPileAtPointer(pointer, out pile);

    public void OpenPileGallery(PileRenderer pile) => _input.OpenPileGallery(pile);

    public void ZoomPileCardAt(IReadOnlyList<CardSO> list, int idx, Camera cam) => _input.ZoomPileCardAt(list, idx, cam);

    // ---- Board input's host ----

    Transform IBoardInputHost.Root => Transform;

    AttackerSelectionView? IBoardInputHost.AttackerView => _attackerView;

    bool IBoardInputHost.SurfaceOpen => AnySurfaceOpen || _prompts.PileGallery is { IsOpen: true };

    Vector3 IBoardInputHost.CameraFront() => CameraFront();
}
