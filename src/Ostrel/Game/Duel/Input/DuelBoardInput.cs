/*
 * Turns the pointer on the duel board into zooms, attacks and defences. HandleBoardGestures tries
 * a pile press, the open zoom and a right press in that order, then the local player's press or
 * running drag. A press records the card and any unit able to act; moving past the tap tolerance
 * starts a drag, while an earlier release is a tap. A drag keeps the aim line, plates, cancel pill
 * and preview current until EndDrag clears them and resolves the drop through the host.
 * UpdateAttackLine has to run before the gestures, because it hides the line that a running drag
 * shows again.
 */
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.Duel.Input;

/// <summary>
/// The pointer on the 3D board: taps that open the zoom, unit drags that attack or defend with an
/// aim line, drop plates, a cancel pill and a live combat preview, and the camera's pinch offset;
/// with the hand-card drag, the zoom's actions and the turn keys in its other files.
/// </summary>
public sealed partial class DuelBoardInput
{
    public const float RayLength = 200;

    /// <summary>
    /// A level plane at y = 0.4. Pointer rays are cut with it to get the board point whose Z
    /// decides between attacking and defending.
    /// </summary>
    private static readonly Plane CursorPlane = Physics.PlaneThrough(Vector3.UnitY, new Vector3(0, 0.4f, 0));

    private readonly DuelContext _ctx;
    private readonly IBoardInputHost _host;
    /// <summary>
    /// -1 means no press is being tracked; the gestures here test only its sign.
    /// </summary>
    private float _pressStartTime = -1;
    private Vector2 _pressStartScreen;
    /// <summary>
    /// Card found when the press began, so a tap zooms what was pressed even if the pointer drifts
    /// slightly before release.
    /// </summary>
    private CardSO? _pressTargetSO;
    private Vector3 _pressTargetWorldPos;
    private float _pressTargetScale = 1;
    /// <summary>
    /// Set once the pointer leaves the tap tolerance and kept until release, so coming back to the
    /// start does not make it a tap again.
    /// </summary>
    private bool _pressGestureCommitted;
    /// <summary>
    /// Unit that may be dragged, noted at the press. It moves to _draggingFieldSlot only when the
    /// pointer passes the tap tolerance.
    /// </summary>
    private int _pendingDragFieldSlot = -1;
    /// <summary>
    /// Slot of the unit in a running drag, or -1. It selects the drag branch in HandleBoardGestures
    /// and blocks the wheel zoom.
    /// </summary>
    private int _draggingFieldSlot = -1;
    private GameObject? _combatZonesRoot;
    private Material? _attackZoneMat, _defendZoneMat;
    private Canvas? _combatCancelCanvas;
    private RectTransform? _combatCancelRect;
    private Image? _combatCancelBg;
    /// <summary>
    /// Inputs of the last preview text. The start values cannot occur in play: hovered uses -1 for
    /// "no enemy", hence -2 here.
    /// </summary>
    private int _cmPrevAtk = int.MinValue, _cmPrevDef = int.MinValue, _cmPrevHovered = -2;
    private bool _cmPrevDirect = true;
    private string? _cmPrevText;
    private Color _cmPrevTint;
    private bool _combatPreviewShown;
    private float _pinchZoomOffset;
    private AttackLine? _aimLine;

    public DuelBoardInput(DuelContext ctx, IBoardInputHost host)
    {
        _ctx = ctx;
        _host = host;
    }

    private DuelEngine? Engine => _ctx.Engine;

    private CardDatabase? Database => _ctx.Database;

    private Camera? Cam => _ctx.Cam;

    private HandRenderer? P0Hand => _ctx.P0Hand;

    private FieldRenderer? P0Field => _ctx.P0Field;

    private FieldRenderer? P1Field => _ctx.P1Field;

    private Transform Transform => _host.Root;

    private HudOverlay? Hud => _host.Hud;

    private HandUIPanel? HandUI => _host.HandUI;

    private PlayerState? PlayerOrNull(int idx) => _ctx.PlayerOrNull(idx);

    /// <summary>The card zoom the duel opens for a touched card.</summary>
    public CardZoomController? Zoom { get; set; }

    /// <summary>Made once the engine and the UI stand, on the scene's camera.</summary>
    public void EnsureZoom()
    {
        // Testing IsAlive and not just null means a destroyed zoom is built again.
        if (Zoom is { IsAlive: true }) return;
        var go = new GameObject("CardZoomController", Transform);
        Zoom = go.AddComponent<CardZoomController>();
        Zoom.Cam = Cam ?? Camera.Main;
    }

    public static float TapMoveTolerancePx => BoardInputRules.TapTolerancePx(Screen.Dpi);

    public int DraggingFieldSlot => _draggingFieldSlot;

    public float PinchZoomOffset => _pinchZoomOffset;

    public AttackLine? AimLine => _aimLine;

    public GameObject? CombatZonesRoot => _combatZonesRoot;

    public Canvas? CombatCancelCanvas => _combatCancelCanvas;

    public RectTransform? CombatCancelRect => _combatCancelRect;

    /// <summary>
    /// Reads 0 for a plate that has not been built yet.
    /// </summary>
    public (float Attack, float Defend) CombatZoneAlphas => (_attackZoneMat?.Color.A ?? 0, _defendZoneMat?.Color.A ?? 0);

    public static bool PointerOverUi() => EventSystem.IsPointerOverUi;

    /// <summary>
    /// Falls back to the main camera when the context's camera is missing or destroyed, so callers
    /// need only a null check.
    /// </summary>
    private Camera? BoardCamera => Cam is { IsAlive: true } c ? c : Camera.Main;

    /// <summary>The point on the cursor plane under a screen point, when the ray meets it in front of the camera.</summary>
    public Vector3? BoardPointAt(Vector2 screen)
    {
        var cam = BoardCamera;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screen);
        return Physics.Raycast(ray, CursorPlane, out var enter) ? ray.GetPoint(enter) : null;
    }

    /// <summary>The screen point over a board point (for scripted pointers and tests).</summary>
    public Vector2 ScreenPointOf(Vector3 world) => BoardCamera is { } cam ? new Vector2(cam.WorldToScreenPoint(world).X, cam.WorldToScreenPoint(world).Y) : Vector2.Zero;

    private RaycastHit? FirstHit(Vector2 screen)
    {
        var cam = BoardCamera;
        if (cam is null) return null;
        return Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, RayLength) ? hit : null;
    }

    /// <summary>
    /// The collider hit may sit on a child of the card, so the context is searched for up the
    /// hierarchy.
    /// </summary>
    private static FieldCardContext? FieldContextOf(RaycastHit hit) => hit.GameObject.GetComponentInParent<FieldCardContext>();

    /// <summary>The enemy slot under the pointer, or -1.</summary>
    private int EnemySlotAt(Vector2 screen) => FirstHit(screen) is { } h && FieldContextOf(h) is { PlayerIdx: 1 } ctx ? ctx.SlotIndex : -1;

    /// <summary>
    /// Accepts the -1 that EnemySlotAt returns for a miss and answers false, so callers need no
    /// check of their own.
    /// </summary>
    private bool EnemyAliveAt(int slot) => slot >= 0 && PlayerOrNull(_ctx.OppIdx)?.Field is { } f && slot < f.Length && f[slot] is { Alive: true };

    /// <summary>
    /// Goes through the hits along the ray and takes the first one that leads to a live card view
    /// with a source; on failure the outputs keep their defaults.
    /// </summary>
    public bool TryGetTargetCardAtPointer(PointerSample pointer, out CardSO? so, out Vector3 worldPos, out float localScale)
    {
        so = null;
        worldPos = Vector3.Zero;
        localScale = 1;
        var cam = BoardCamera;
        if (cam is null) return false;
        foreach (var hit in Physics.RaycastAll(cam.ScreenPointToRay(pointer.Position), RayLength))
        {
            // Player 1's hand cards are passed over, so they neither open a zoom nor hide a field
            // card behind them.
            if (hit.GameObject.GetComponentInParent<HandCardContext>() is { PlayerIdx: 1 }) continue;
            if (FieldContextOf(hit) is not { } ctx) continue;
            CardView? view;
            if (ctx.PlayerIdx == 1)
            {
                var opp = PlayerOrNull(_ctx.OppIdx)?.Field;
                // A face-down enemy card is skipped, since zooming it would reveal it.
                if (opp is not null && ctx.SlotIndex >= 0 && ctx.SlotIndex < opp.Length && opp[ctx.SlotIndex] is { IsFaceDown: true }) continue;
                view = P1Field?.GetSlotView(ctx.SlotIndex);
            }
            else view = P0Field?.GetSlotView(ctx.SlotIndex);

            // An empty slot still has a collider context but no card to show, so the search moves
            // on to the next hit.
            if (view is not { IsAlive: true } || view.Source is null) continue;
            so = view.Source;
            worldPos = view.Transform.Position;
            localScale = view.Transform.LocalScale.X;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Unlike FirstHit, this looks through whatever else the ray meets, so a friendly slot behind
    /// another collider is still found.
    /// </summary>
    public int TryGetFriendlyFieldSlotAtPointer(PointerSample pointer)
    {
        var cam = BoardCamera;
        if (cam is null) return -1;
        foreach (var hit in Physics.RaycastAll(cam.ScreenPointToRay(pointer.Position), RayLength))
        {
            if (FieldContextOf(hit) is { PlayerIdx: 0 } ctx) return ctx.SlotIndex;
        }

        return -1;
    }

    /// <summary>
    /// True only with an engine present, which is why code behind this check may use Engine!
    /// without another test.
    /// </summary>
    private bool LocalPlayPhase => Engine is not null && Engine.State.Phase == DuelPhase.Play && Engine.State.ActivePlayer == _ctx.LocalIdx;

    /// <summary>
    /// Notes a unit only if it can attack or defend now. Any other unit can still be tapped for its
    /// zoom but never dragged.
    /// </summary>
    private void CaptureDragSource(PointerSample pointer)
    {
        _pendingDragFieldSlot = -1;
        if (!LocalPlayPhase) return;
        if (FirstHit(pointer.Position) is { } h && FieldContextOf(h) is { PlayerIdx: 0 } ctx)
        {
            var slot = ctx.SlotIndex;
            if (Engine!.CanAttack(slot).Ok || Engine.CanDefend(slot).Ok) _pendingDragFieldSlot = slot;
        }
    }

    /// <summary>
    /// Turns the noted unit into a running drag. Returns false when the press was not on a unit
    /// able to act.
    /// </summary>
    private bool CommitDragFromPending(PointerSample pointer)
    {
        if (_pendingDragFieldSlot < 0) return false;
        _draggingFieldSlot = _pendingDragFieldSlot;
        _pendingDragFieldSlot = -1;
        // The combat preview takes its attacker from this view's selection, so it has to be set
        // before the first UpdateDrag.
        _host.EnsureAttackerView().TrySelectFriendly(_draggingFieldSlot);
        HapticsService.CardPickup();
        // Shown before UpdateDrag, because the plates' alphas are updated only while their root is
        // active.
        ShowCombatDragZones(true);
        UpdateDrag(pointer);
        return true;
    }

    private void StartPressTracking(PointerSample pointer)
    {
        _pressStartTime = Time.GameTime;
        _pressStartScreen = pointer.Position;
        _pressGestureCommitted = false;
        // Cleared first, so a press on bare board does not keep the card of an earlier press.
        _pressTargetSO = null;
        if (TryGetTargetCardAtPointer(pointer, out var so, out var pos, out var scale))
        {
            _pressTargetSO = so;
            _pressTargetWorldPos = pos;
            _pressTargetScale = scale;
        }
    }

    /// <summary>
    /// Straight distance from the press point, not path length; exactly the tolerance already
    /// counts as moved.
    /// </summary>
    private bool MovedPastTapTolerance(PointerSample pointer) => Vector2.Distance(pointer.Position, _pressStartScreen) >= TapMoveTolerancePx;

    private void EndPressTracking()
    {
        // The position and scale may stay as they are, because they are read only together with a
        // non-null target.
        _pressTargetSO = null;
        _pressStartTime = -1;
        _pressGestureCommitted = false;
    }

    /// <summary>The gesture step of the frame: true when it used the pointer and the frame ends here.</summary>
    public bool HandleBoardGestures()
    {
        if (Engine is null) return false;
        var pointer = PointerSample.Current();
        var zoomShowing = Zoom is { IsAlive: true, IsActive: true };

        // Tested before the turn check, so piles can be opened during either player's turn, but
        // not through an open zoom or the UI.
        if (pointer.PressedThisFrame && !zoomShowing && !PointerOverUi() && TryGetPileAtPointer(pointer, out var pile))
        {
            OpenPileGallery(pile!);
            return true;
        }

        if (zoomShowing)
        {
            if (Zoom!.HandleActivePointer(pointer)) return true;
            // A left or right press outside the action buttons closes the zoom. Without one the
            // frame goes on, but no board gesture runs beneath the zoom.
            if (!(pointer.PressedThisFrame || pointer.RightPressedThisFrame) || Zoom.PointerOverActionUI()) return false;
            Zoom.Hide();
            return true;
        }

        // A right press is used up even when it hits no card. It zooms without actions and works
        // on either player's turn.
        if (pointer.RightPressedThisFrame)
        {
            if (Zoom is { IsAlive: true } && TryGetTargetCardAtPointer(pointer, out var so, out _, out _)) Zoom.Show(so, _host.CameraFront(), 1, null);
            return true;
        }

        // The press and drag steps below return false even after acting, so the caller is not told
        // to end the frame.
        if (Engine.State.ActivePlayer != _ctx.LocalIdx) return false;
        // A running drag takes precedence over new presses, and the first frame in which the
        // button is no longer held ends it.
        if (_draggingFieldSlot < 0) HandleLocalPress(pointer);
        else if (pointer.Held) UpdateDrag(pointer);
        else EndDrag(pointer);
        return false;
    }

    private void HandleLocalPress(PointerSample pointer)
    {
        if (pointer.PressedThisFrame)
        {
            // A press on the UI starts no tracking, so it does not record a card or unit
            // underneath.
            if (PointerOverUi()) return;
            StartPressTracking(pointer);
            _pendingDragFieldSlot = -1;
            CaptureDragSource(pointer);
        }
        else if (pointer.Held && _pressStartTime >= 0 && !_pressGestureCommitted)
        {
            if (MovedPastTapTolerance(pointer))
            {
                // Committed even without a unit to drag: a swipe over bare board is then neither a
                // drag nor a tap.
                _pressGestureCommitted = true;
                if (_pendingDragFieldSlot >= 0) CommitDragFromPending(pointer);
            }
        }
        else if (pointer.ReleasedThisFrame)
        {
            var tap = _pressStartTime >= 0 && !_pressGestureCommitted;
            // An armed attack claims the tap ahead of any zoom. A release after a swipe leaves it
            // armed for the next tap.
            if (_pendingClickAttackSlot >= 0)
            {
                if (tap) ResolveClickAttackTarget(pointer);
            }
            else if (tap && _pressTargetSO is { } card)
            {
                // The release position decides whose unit this is, and so which actions are
                // offered; the card itself comes from the press. The enemy test runs only when no
                // friendly slot is found.
                var slot = TryGetFriendlyFieldSlotAtPointer(pointer);
                var enemy = slot < 0 ? EnemySlotAt(pointer.Position) : -1;
                if (slot >= 0) ZoomFieldUnitAt(slot, card, _pressTargetWorldPos, _pressTargetScale);
                else if (enemy >= 0) ZoomEnemyUnitAt(enemy, card, _pressTargetWorldPos, _pressTargetScale);
                else Zoom?.Show(card, _pressTargetWorldPos, _pressTargetScale, null);
            }

            EndPressTracking();
            _pendingDragFieldSlot = -1;
        }
    }

    /// <summary>The opponent's turn: a tap on a card opens the zoom without actions.</summary>
    public void HandleInspectOnlyGesture()
    {
        // Tracks the press as the local turn does, but moving away only spoils the tap; no unit is
        // noted and no drag can start.
        if (Zoom is { IsAlive: true, IsActive: true }) return;
        var pointer = PointerSample.Current();
        if (pointer.PressedThisFrame)
        {
            if (!PointerOverUi()) StartPressTracking(pointer);
        }
        else if (pointer.Held && _pressStartTime >= 0 && !_pressGestureCommitted)
        {
            if (MovedPastTapTolerance(pointer)) _pressGestureCommitted = true;
        }
        else if (pointer.ReleasedThisFrame)
        {
            if (_pressStartTime >= 0 && !_pressGestureCommitted && _pressTargetSO is { } card) Zoom?.Show(card, _pressTargetWorldPos, _pressTargetScale, null);
            EndPressTracking();
        }
    }

    private void UpdateDrag(PointerSample pointer)
    {
        if (_draggingFieldSlot >= 0) UpdateFieldDragAim(pointer);
    }

    private void UpdateFieldDragAim(PointerSample pointer)
    {
        if (BoardCamera is null || P0Field is null || P0Field.GetSlotView(_draggingFieldSlot) is not { IsAlive: true } view) return;
        var from = view.Transform.Position + Vector3.UnitY * 0.2f;
        // When the ray misses the plane, the line shrinks to its own start and the plates are lit
        // for the unit's own Z.
        var to = BoardPointAt(pointer.Position) ?? from;
        EnsureAimLine().Show(from, to);
        UpdateCombatMathPreview();
        UpdateCombatDragZones(to.Z);
    }

    private AttackLine EnsureAimLine()
    {
        if (_aimLine is { IsAlive: true }) return _aimLine;
        _aimLine = new GameObject("DragAimLine", Transform).AddComponent<AttackLine>();
        return _aimLine;
    }

    /// <summary>
    /// Both alphas come from the cursor's Z alone, so the plates show which side a drop would fall
    /// on.
    /// </summary>
    private void UpdateCombatDragZones(float cursorZ)
    {
        if (_combatZonesRoot is not { ActiveInHierarchy: true }) return;
        var (atk, def) = BoardInputRules.ZoneAlphas(cursorZ);
        if (_attackZoneMat is not null) _attackZoneMat.Color = ThemeTokens.WithAlpha(ThemeTokens.Danger, atk);
        if (_defendZoneMat is not null) _defendZoneMat.Color = ThemeTokens.WithAlpha(ThemeTokens.Info, def);
    }

    /// <summary>The attack against the enemy under the pointer, shown in the HUD's pill beside it.</summary>
    public void UpdateCombatMathPreview()
    {
        if (BoardCamera is null || Hud is null || Engine is null) return;
        var pointer = PointerSample.Current();
        var hovered = EnemySlotAt(pointer.Position);
        var me = PlayerOrNull(_ctx.LocalIdx);
        var opp = PlayerOrNull(_ctx.OppIdx);
        // Uses the attacker view's selection rather than the dragged slot, so the preview also
        // works while a click attack waits for its target.
        var s = _host.AttackerView?.SelectedSlot ?? -1;
        if (me is null || opp is null || s < 0 || s >= me.Field.Length || me.Field[s] is not { } unit)
        {
            HideCombatPreview();
            return;
        }

        // The attacker's figure includes the aura bonus for attacking; the defender's below is its
        // effective power alone.
        var atk = Engine.EffectivePower(unit) + Engine.AttackingAuraBonus(_ctx.LocalIdx, s);
        // Stays -1 when no enemy is under the pointer; the hovered flag passed to CombatPreview
        // tells that case apart.
        var def = -1;
        if (hovered >= 0)
        {
            // The pointer can be over a slot that holds no unit. There is nothing to compare, so
            // the pill goes.
            if (hovered >= opp.Field.Length || opp.Field[hovered] is not { } enemy)
            {
                HideCombatPreview();
                return;
            }

            def = Engine.EffectivePower(enemy);
        }

        var direct = !Engine.HasDefenders(_ctx.OppIdx);
        // The text is rebuilt only when one of the four inputs changes. Moving the pointer across
        // one enemy at 5 against 3 reuses it.
        if (atk != _cmPrevAtk || def != _cmPrevDef || hovered != _cmPrevHovered || direct != _cmPrevDirect || _cmPrevText is null)
        {
            (_cmPrevAtk, _cmPrevDef, _cmPrevHovered, _cmPrevDirect) = (atk, def, hovered, direct);
            (_cmPrevText, _cmPrevTint) = BoardInputRules.CombatPreview(atk, def, hovered >= 0, direct);
        }

        // Called on every update, even with unchanged text, because the pill follows the pointer.
        Hud.ShowDragCost(pointer.Position, _cmPrevText, _cmPrevTint);
        _combatPreviewShown = true;
    }

    // The pill is shared with the hand drag's cost: only a pill this preview showed is hidden here.
    private void HideCombatPreview()
    {
        if (!_combatPreviewShown) return;
        _combatPreviewShown = false;
        Hud?.HideDragCost();
    }

    /// <summary>Each frame before the gestures: the aim line goes, the preview follows the attacker view's selection.</summary>
    public void UpdateAttackLine()
    {
        // Hidden every frame without asking for a drag; UpdateFieldDragAim shows it again later in
        // the frame if one is running.
        _aimLine?.Hide();
        var s = _host.AttackerView?.SelectedSlot ?? -1;
        if (s >= 0 && P0Field?.GetSlotView(s) is { IsAlive: true }) UpdateCombatMathPreview();
        else HideCombatPreview();
    }

    private void EndDrag(PointerSample pointer)
    {
        if (_draggingFieldSlot < 0) return;
        // Copied before the field is reset, because the drop still needs the attacker after the
        // drag state is gone.
        var slot = _draggingFieldSlot;
        _draggingFieldSlot = -1;
        _aimLine?.Hide();
        HideCombatPreview();
        // Must be read before the zones are hidden: the test requires an active cancel canvas, so
        // the other order would never report a cancel.
        var onCancel = ReleasedOnCombatCancel(pointer.Position);
        ShowCombatDragZones(false);
        if (onCancel)
        {
            HapticsService.Fire(HapticsService.Style.Light);
            AudioManager.Instance?.PlayClick();
            _host.CancelFieldDrag();
            return;
        }

        ResolveFieldDragDrop(slot, pointer);
    }

    /// <summary>
    /// The pill is hit-tested by its rectangle because its canvas is created without pointer input.
    /// False while it is hidden or not yet built.
    /// </summary>
    public bool ReleasedOnCombatCancel(Vector2 screenPos) =>
        _combatCancelRect is { IsAlive: true } rt && _combatCancelCanvas is { IsAlive: true } c && c.GameObject.ActiveInHierarchy
        && RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPos, out var local) && rt.ContainsLocalPoint(local);

    private void ResolveFieldDragDrop(int attacker, PointerSample pointer)
    {
        // An open prompt blocks the drop, and the host is told to cancel so the dragged unit does
        // not stay selected or half moved.
        if (Engine is null || BoardCamera is null || _host.BlockIfPromptInFlight())
        {
            _host.CancelFieldDrag();
            return;
        }

        var enemy = EnemySlotAt(pointer.Position);
        var alive = EnemyAliveAt(enemy);
        // Whether a living enemy was hit and where the pointer meets the board settle the kind
        // together; whatever fits no action cancels the drag.
        switch (BoardInputRules.ClassifyFieldDrop(alive, BoardPointAt(pointer.Position)))
        {
            case FieldDropKind.AttackUnit: _host.BeginPlayerAttack(attacker, enemy); break;
            case FieldDropKind.AttackDirect: _host.BeginPlayerAttack(attacker, null); break;
            case FieldDropKind.Defend: _host.TryDeclareDefender(attacker); break;
            default: _host.CancelFieldDrag(); break;
        }
    }

    /// <summary>A drag ended without a drop (pause, focus loss): the drag and the slot highlights go, nothing is refreshed.</summary>
    public void CancelWorldDrag()
    {
        if (_draggingFieldSlot >= 0)
        {
            _draggingFieldSlot = -1;
            _aimLine?.Hide();
            HideCombatPreview();
            ShowCombatDragZones(false);
        }

        // Runs even when no unit was dragged, because a hand-card drag lights these markers too.
        foreach (var m in _host.SlotMarkers) m?.SetHighlighted(false);
    }

    /// <summary>A unit is being dragged.</summary>
    public bool FieldDragRunning => _draggingFieldSlot >= 0;

    /// <summary>
    /// Builds the plates and the pill on first use, then switches them together. Hiding also goes
    /// through the builders, so neither reference is null afterwards.
    /// </summary>
    private void ShowCombatDragZones(bool show)
    {
        EnsureCombatDragZones();
        _combatZonesRoot!.SetActive(show);
        EnsureCombatCancelButton();
        _combatCancelCanvas!.GameObject.SetActive(show);
    }

    private void EnsureCombatDragZones()
    {
        if (_combatZonesRoot is { IsAlive: true }) return;
        // Assigned before the plates and labels are built, since both builders parent their
        // objects to it.
        _combatZonesRoot = new GameObject("CombatDragZones", Transform);
        // Around their centres, the attack plate covers z 0.725 to 3.675 and the defend plate
        // -1.605 to 0.645, leaving a gap of 0.08 between them.
        _attackZoneMat = BuildZonePlate("AttackZone", ThemeTokens.Danger, 2.2f, 2.95f);
        _defendZoneMat = BuildZonePlate("DefendZone", ThemeTokens.Info, -0.48f, 2.25f);
        BuildZoneLabel("AttackLabel", "▲ ATTACK", new Color(1, 0.62f, 0.62f, 1), 2.2f);
        BuildZoneLabel("DefendLabel", "▼ DEFEND", new Color(0.64f, 0.82f, 1, 1), -0.2f);
        _combatZonesRoot.SetActive(false);
    }

    /// <summary>A flat translucent plate 5.4 units wide and <paramref name="zSpan"/> deep, just above the board.</summary>
    private Material BuildZonePlate(string name, Color baseColor, float centerZ, float zSpan)
    {
        var go = new GameObject(name, _combatZonesRoot!.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0.03f, centerZ);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = RoundedMesh.FlatRoundedRect(5.4f, zSpan, 0.12f, RoundedMesh.DefaultCornerSegments);
        var mat = CardFactory.MakeUnlitMaterial("M_" + name, ThemeTokens.WithAlpha(baseColor, DuelController.ZoneAlphaRest));
        mat.Blend = BlendMode.Alpha;
        // Without depth writes, the translucent plate does not block things drawn after it at a
        // greater depth.
        mat.ZWrite = false;
        mr.Material = mat;
        // Returned so the caller can keep it: UpdateCombatDragZones changes this material's colour
        // during a drag.
        return mat;
    }

    private void BuildZoneLabel(string name, string text, Color color, float z)
    {
        var go = new GameObject(name, _combatZonesRoot!.Transform);
        go.Transform.LocalPosition = new Vector3(0, 0.08f, z);
        // Tilts the label 48 degrees about x, roughly 0.838 radians, so it does not stand upright
        // on the board.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 48f * MathF.PI / 180f);
        var label = go.AddComponent<WorldText>();
        label.Text = text;
        label.FontSize = 5;
        label.Alignment = TextAlignment.Middle;
        label.FontStyle = FontStyles.Bold;
        label.Color = color;
        label.RectSize = new Vector2(10, 2.5f);
    }

    private void EnsureCombatCancelButton()
    {
        if (_combatCancelCanvas is { IsAlive: true }) return;
        var go = new GameObject("CombatCancelCanvas", Transform);
        _combatCancelCanvas = OverlayCanvas.Create(go, 70, 0.5f, receivesPointer: false);
        // Anchored at the top centre with a downward offset of 140 and a height of 110, so it
        // spans 140 to 250 canvas units below the top edge.
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(go.Transform, "CancelPill"), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(380, 110));
        _combatCancelRect = rt;
        _combatCancelBg = OverlayCanvas.Image(rt, new Color(0.06f, 0.05f, 0.09f, 0.96f), false);
        Chrome.Apply(_combatCancelBg, 999, ThemeTokens.E3, ThemeTokens.Danger);
        var label = OverlayCanvas.Text(OverlayCanvas.Stretched(rt.Transform, "Label"), "✕  " + Localization.T("duel_cancel_action", "CANCEL"), 46, ThemeTokens.Danger, TextAlignment.Middle, FontStyles.Bold);
        label.RaycastTarget = false;
        // Starts hidden; ShowCombatDragZones switches it on with the plates.
        go.SetActive(false);
    }

    /// <summary>Each frame: the wheel moves the camera's pinch offset unless something is being dragged.</summary>
    public void UpdatePinchZoom()
    {
        if (BoardCamera is null) return;
        // The desktop's pinch is the mouse wheel: one notch spreads the fingers by 40 px.
        var wheel = Ostrel.Platform.Input.GameInput.WheelDelta;
        // Blocked during unit and hand-card drags, because moving the camera would shift the board
        // under the pointer.
        if (wheel == 0 || _draggingFieldSlot >= 0 || HandUI is { IsDragging: true }) return;
        _pinchZoomOffset = DuelCamera.PinchStep(_pinchZoomOffset, wheel * 40, 0);
        // The director only stores the distance and applies it in its next LateUpdate. Without a
        // director the offset still adds up here.
        _ctx.Director?.SetPinchZoom(_pinchZoomOffset);
    }
}
