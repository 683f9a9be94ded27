using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Duel.Input;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Input;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Harness;

/// <summary>
/// The harness's input board: a real duel engine rigged to the local player's Play phase with
/// units on both sides and a hand that cannot pay, shown by the field and hand renderers, with the
/// zoom, the attacker selection, the HUD's combat buttons, the selection sheet and the action log
/// answering the pointer as the duel does.
/// </summary>
public sealed partial class DuelHarness
{
    public const float TapSlopPixels = 8;

    private DuelEngine? _engine;
    private CardDatabase? _db;
    private FieldRenderer? _p0Field, _p1Field;
    private HandRenderer? _p0Hand;
    private CardZoomController? _zoom;
    private AttackerSelectionView? _attackers;
    private HudOverlay? _hud;
    private ActionHistoryPanel? _history;
    private Vector2 _pressAt;
    private bool _pressOverUi;
    private bool _pressed;

    public DuelEngine? RiggedEngine => _engine;

    public FieldRenderer? LocalField => _p0Field;

    public FieldRenderer? EnemyField => _p1Field;

    public HandRenderer? LocalHand => _p0Hand;

    public CardZoomController? Zoom => _zoom;

    public AttackerSelectionView? Attackers => _attackers;

    public HudOverlay? Hud => _hud;

    public ActionHistoryPanel? History => _history;

    /// <summary>The last sheet answer, or "cancelled".</summary>
    public string? LastSheetAnswer { get; private set; }

    /// <summary>
    /// Local units: two ready (the first a defender), one that entered this turn. Enemy units:
    /// two face up and one face down. Three hand cards and no crystals.
    /// </summary>
    public void RigInputBoard()
    {
        if (_engine is not null || _camera is null) return;
        _db = CardDatabase.Load();
        var all = _db?.AllCards() ?? [];
        var units = all.FindAll(c => c.Type == CardType.Unit && c.CostBlue > 0);
        if (units.Count < 6) return;
        foreach (var v in _mine.Concat(_theirs).Concat(_hand)) v.GameObject.SetActive(false);
        // The stand-in slot tiles belong to the stand-in cards; the renderers place their own.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.Name.StartsWith("Slot_", StringComparison.Ordinal)) child.SetActive(false);
        }

        _engine = new DuelEngine(units, units, 7, startingHand: 0);
        var st = _engine.State;
        st.Phase = DuelPhase.Play;
        st.TurnNumber = 3;
        st.ActivePlayer = 0;
        var defender = units.Find(c => (c.Keywords & Keyword.Defender) != 0) ?? units[0];
        var rest = units.FindAll(c => c != defender);
        Place(0, 0, defender, false, false);
        Place(0, 1, rest[0], false, false);
        Place(0, 2, rest[1], true, false);
        Place(1, 0, rest[2], false, false);
        Place(1, 1, rest[3], false, false);
        Place(1, 2, rest[4], false, true);
        st.Players[0].Crystals = 0;
        st.Players[0].Hand.AddRange(rest.Skip(5).Take(3));
        _engine.AddLog("Input board rigged: P1 to act in PLAY.");

        _p0Field = new GameObject("P0Field", Transform).AddComponent<FieldRenderer>();
        // Left of the middle, so the action log at the right edge stands clear of the units.
        _p0Field.Transform.Position = new Vector3(-0.45f, 0, 1.9f);
        _p0Field.SlotSpacing = 1.2f;
        _p1Field = new GameObject("P1Field", Transform).AddComponent<FieldRenderer>();
        _p1Field.PlayerIdx = 1;
        _p1Field.Transform.Position = new Vector3(-0.45f, 0, 4.2f);
        _p1Field.SlotSpacing = 1.2f;
        _p0Hand = new GameObject("P0Hand", Transform).AddComponent<HandRenderer>();
        _p0Hand.Transform.Position = new Vector3(0, 0.6f, -2.1f);
        _p0Hand.ArcWidth = 3;

        _zoom = new GameObject("CardZoomController", Transform).AddComponent<CardZoomController>();
        _zoom.Cam = _camera;
        _hud = HudOverlay.Build(Transform);
        var hudRoot = _hud.Frame?.Transform ?? _hud.Transform;
        _hud.BuildDirectAttackButton(hudRoot);
        _hud.BuildCancelAttackerButton(hudRoot);
        _hud.Engine = _engine;
        _attackers = new AttackerSelectionView(_engine, _p0Field, _p1Field, _hud) { OnAttackSucceeded = _ => RefreshBoard() };
        _hud.OnCancelAttacker = _attackers.Cancel;
        _hud.OnDirectAttack = () => { _attackers.TryAttackDirect(); RefreshBoard(); };
        _history = ActionHistoryPanel.Build(Transform);
        // The duel's HUD takes the top of the screen the key list stood on.
        Transform.Find("HarnessHud")?.Find("Help")?.GameObject.SetActive(false);
        _director?.SetPinchZoom(0.8f);
        RefreshBoard();
        Say("INPUT BOARD");
    }

    private void Place(int player, int slot, Card card, bool enteredThisTurn, bool faceDown) =>
        _engine!.State.Players[player].Field[slot] = new FieldSlot
        {
            Card = card,
            CardId = card.Id,
            OwnerIdx = player,
            BasePower = card.Power,
            PassiveFlags = card.Keywords,
            EnteredThisTurn = enteredThisTurn,
            IsFaceDown = faceDown,
        };

    /// <summary>Draws the duel's state again: fields, hand, rings and targets, and the log.</summary>
    public void RefreshBoard()
    {
        if (_engine is null) return;
        var st = _engine.State;
        _p0Field!.Render(st.Players[0], _db);
        _p1Field!.Render(st.Players[1], _db);
        if (_p0Hand!.HandCount != st.Players[0].Hand.Count) _p0Hand.Render(st.Players[0].Hand, _db);
        _attackers!.Apply();
        _history!.Refresh(st.Log);
    }

    /// <summary>Puts an N-of-M discard choice to the player through the selection sheet; the picks go to the engine.</summary>
    public void OpenDiscardSheet(int count)
    {
        if (_engine is null) return;
        var hand = _engine.State.Players[0].Hand;
        var prompt = new ChoicePrompt { Kind = ChoicePromptKind.DiscardFromHandForEffect, Title = "DISCARD", Count = count, MinCount = count };
        var items = new List<CardSelectionOverlay.Item>();
        for (var i = 0; i < hand.Count; i++)
        {
            prompt.Items.Add(new ChoicePrompt.Item { Index = i, CardId = hand[i].Id, Subtitle = hand[i].Type.ToString() });
            var so = _db?.GetSO(hand[i].Id);
            items.Add(new CardSelectionOverlay.Item(i, so?.cardName ?? hand[i].Id, prompt.Items[i].Subtitle, null, CardView.ToxicGreen, false, hand[i].Id));
        }

        LastSheetAnswer = null;
        CardSelectionOverlay.Get(Transform).Prompt(prompt.Title, items, prompt.Count, picks =>
        {
            _engine.ApplyChoicePicks(prompt, picks.ToList());
            LastSheetAnswer = string.Join(",", (_engine.PendingDiscardSelection ?? []).Select(p => p.ToString(CultureInfo.InvariantCulture)));
            Say("DISCARD PICKS " + LastSheetAnswer);
        }, () => LastSheetAnswer = "cancelled");
    }

    /// <summary>The zoom's routing first, then taps and right clicks on the board's cards.</summary>
    private void UpdateInputBoard()
    {
        if (_engine is null || _zoom is null) return;
        var pointer = PointerSample.Current();
        if (_zoom.IsActive)
        {
            _pressed = false;
            if (!_zoom.HandleActivePointer(pointer) && (pointer.PressedThisFrame || pointer.RightPressedThisFrame) && !_zoom.PointerOverActionUI()) _zoom.Hide();
            return;
        }

        if (CardSelectionOverlay.InstanceOrNull is { IsOpen: true }) return;
        if (pointer.PressedThisFrame)
        {
            _pressed = true;
            _pressAt = pointer.Position;
            _pressOverUi = EventSystem.IsPointerOverUi;
        }

        if (pointer.RightPressedThisFrame && !EventSystem.IsPointerOverUi && CardUnder(pointer.Position) is { } right && right.GetComponent<HandCardContext>() is { } rctx)
        {
            var (play, reason) = BuildOnPlayFromZoom(rctx.HandIndex);
            var cam = _camera!.Transform;
            _zoom.Show(right.Source, cam.Position + cam.Forward * 1.5f, 1, null, play, reason, null, null);
            return;
        }

        if (!pointer.ReleasedThisFrame || !_pressed) return;
        _pressed = false;
        if (_pressOverUi || Vector2.Distance(_pressAt, pointer.Position) >= TapSlopPixels) return;
        if (CardUnder(pointer.Position) is not { } view) return;
        Tap(view);
    }

    private void Tap(CardView view)
    {
        var cam = _camera!.Transform;
        if (view.GetComponent<HandCardContext>() is { } hand)
        {
            var (play, reason) = BuildOnPlayFromZoom(hand.HandIndex);
            _zoom!.Show(view.Source, cam.Position + cam.Forward * 1.5f, 1, null, play, reason, null, null);
            return;
        }

        if (view.GetComponent<FieldCardContext>() is not { } field) return;
        if (field.PlayerIdx == 1 && _attackers!.HasSelection)
        {
            if (_attackers.IsValidTarget(field.SlotIndex)) _attackers.TryAttackEnemy(field.SlotIndex);
            else _attackers.Cancel();
            RefreshBoard();
            return;
        }

        var slot = field.SlotIndex;
        var at = view.Transform.Position;
        var scale = view.Transform.LocalScale.X;
        if (field.PlayerIdx == 0 && _engine!.State.Phase == DuelPhase.Play && _engine.State.ActivePlayer == 0)
        {
            Action? attack = _engine.CanAttack(slot).Ok ? () => StartAttack(slot) : null;
            Action? defend = _engine.CanDefend(slot).Ok ? () => { _attackers!.TrySelectFriendly(slot); _attackers.TryDefend(); RefreshBoard(); } : null;
            _zoom!.Show(view.Source, at, scale, null, null, null, attack, defend);
            return;
        }

        _zoom!.Show(view.Source, at, scale, null);
    }

    /// <summary>Attacks at once when the opponent has no living unit, else waits for a target tap.</summary>
    private void StartAttack(int slot)
    {
        _attackers!.TrySelectFriendly(slot);
        if (_engine!.State.Players[1].Field.Any(s => s is { Alive: true })) return;
        _attackers.TryAttackDirect();
        RefreshBoard();
    }

    /// <summary>The play action of a hand card and the engine's reason it cannot be played now.</summary>
    private (Action? Play, string? Reason) BuildOnPlayFromZoom(int handIdx)
    {
        var st = _engine!.State;
        if (st.ActivePlayer != 0 || st.Phase != DuelPhase.Play || handIdx < 0 || handIdx >= st.Players[0].Hand.Count) return (null, null);
        var check = _engine.CanPlayCard(handIdx);
        return (() =>
        {
            var again = _engine.CanPlayCard(handIdx);
            if (again.Ok) _engine.PlayCard(handIdx, -1);
            RefreshBoard();
        }, check.Ok ? null : check.Reason ?? string.Empty);
    }

    /// <summary>The card view under a screen point, through the board's colliders.</summary>
    public CardView? CardUnder(Vector2 screen)
    {
        if (_camera is null || !Physics.Raycast(_camera.ScreenPointToRay(screen), out var hit, 200)) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<CardView>() is { } v) return v;
        }

        return null;
    }
}
