/*
 * Sets up a duel camera over a mock board and lets single keys play camera moves, card flights,
 * attack lines, popups, the coin toss and the card reveal. Start makes the camera first, because
 * the reveal and the popups are given it, then the board, the cards and the help text. Update maps
 * keys to public methods, which can also be called directly; most drive the camera director or
 * start a sequence, then report through Say on the status line. The other half of this partial
 * class swaps the mock cards for a board run by a real engine, and shares the camera, the director
 * and the card lists with this half.
 */
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Harness;

/// <summary>
/// Developer screen ("--duel-harness"): the duel camera at its base pose over a stand-in board, and
/// every camera shot, card motion and duel presentation on a key (listed on screen).
/// </summary>
public sealed partial class DuelHarness : Component
{
    public static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f, 1);
    public static readonly Color BoardColor = new(0.1f, 0.13f, 0.2f, 1);
    public static readonly Color AttackRed = new(0.95f, 0.18f, 0.18f, 1);

    /// <summary>
    /// Written by hand, so a key changed in Update must be changed here as well. BuildHelp appends
    /// the prompt harness's own list to it.
    /// </summary>
    public const string Help = "E establish · C crane · S shake · K/J kick · D dolly · F focus · L lean · 1 draw · 2 play · A attack · P popups · H/T coin · R/O reveal · V/B end · wheel zoom · I input board · M pick sheet";

    private const float BoardCardScale = 1.5f;
    /// <summary>
    /// A pitch of 90 degrees lays an upright quad or card flat on the ground with its height
    /// running along z.
    /// </summary>
    private static readonly Quaternion FaceUp = EulerMath.FromEuler(new Vector3(90, 0, 0));
    /// <summary>
    /// Slightly higher than the 0.03 of the field slots. Draw flights start from here too.
    /// </summary>
    private static readonly Vector3 DeckAt = new(2.1f, 0.06f, -0.9f);

    /// <summary>
    /// Filled once in Start. The input board hides the cards in these three lists when it is
    /// rigged.
    /// </summary>
    private readonly List<CardView> _mine = new();
    private readonly List<CardView> _theirs = new();
    private readonly List<CardView> _hand = new();
    private IReadOnlyList<CardSO> _cards = [];
    private Camera? _camera;
    private CameraDirector? _director;
    private CardPlayReveal? _reveal;
    private AttackLine? _aim;
    private TextLabel? _status;
    private bool _leanPlayer;
    /// <summary>
    /// Counts draw flights, so each one shows the next card of the database.
    /// </summary>
    private int _drawn;

    public Camera? Camera => _camera;

    public CameraDirector? Director => _director;

    public CardPlayReveal? Reveal => _reveal;

    public AttackLine? AimLine => _aim;

    public IReadOnlyList<CardView> EnemyCards => _theirs;

    public IReadOnlyList<CardView> PlayerCards => _mine;

    /// <summary>The card of the last draw or play flight.</summary>
    public CardView? LastFlight { get; private set; }

    /// <summary>The player's field slots (x across, on the ground), then the opponent's.</summary>
    public static Vector3 Slot(bool opponent, int i) => new((i - 1) * 1.25f, 0.03f, opponent ? 2.6f : 0.3f);

    /// <summary>
    /// Index 1 is the middle of the hand at x 0, with 0 and 2 at -0.95 and 0.95. An index past the
    /// hand is allowed: 3 gives 1.9, which the draw flight uses as its starting point for a landing
    /// place.
    /// </summary>
    public static Vector3 HandAt(int i) => new((i - 1) * 0.95f, 0.6f, -2.1f);

    protected override void Start()
    {
        var camGo = new GameObject("DuelCamera") { Tag = Camera.MainCameraTag };
        _camera = camGo.AddComponent<Camera>();
        _camera.BackgroundColor = Backdrop;
        _camera.NearClip = 0.1f;
        _camera.FarClip = 60;
        var snapLayer = RenderLayers.NameToLayer("CardSnapshot");
        // Keeps the cards rendered for snapshots out of this view by clearing their layer's bit.
        // The check matters when the layer is unknown: C# masks a shift count, so a shift by -1
        // would clear bit 31 instead of doing nothing.
        if (snapLayer >= 0) _camera.CullingMask = ~(1 << snapLayer);
        _director = DuelCamera.Place(_camera);

        BuildBoard();
        _cards = CardDatabase.Load()?.All ?? [];
        // Two cards for the player and three for the opponent. The player's slot 2 stays empty
        // because the play flight lands there.
        for (var i = 0; i < 3; i++)
        {
            if (i < 2) _mine.Add(BoardCard(Pick(i), Slot(false, i), FaceUp));
            // The picks start at 0, 5, 10 and 20 for the field, the opponent, the hand and the
            // deck, so a large enough database shows different cards in each place.
            _theirs.Add(BoardCard(Pick(5 + i), Slot(true, i), FaceUp));
            _hand.Add(BoardCard(Pick(10 + i), HandAt(i), HandRotation));
        }

        var deck = BoardCard(Pick(20), DeckAt, FaceUp);
        deck.SetFaceDown(true);
        _reveal = CardPlayReveal.Get(Transform, _camera);
        _aim = new GameObject("AimLine", Transform).AddComponent<AttackLine>();
        _aim.BaseColor = AttackRed;
        BuildHelp();
        // Passes on Say, so the prompt harness reports on the same status line.
        GameObject.AddComponent<PromptHarness>().Say = Say;
    }

    /// <summary>Hand cards lean back to face the camera.</summary>
    private static Quaternion HandRotation => EulerMath.FromEuler(DuelCamera.BaseEuler);

    /// <summary>
    /// Wraps around a small database, so any non-negative index works: with 12 cards, index 20
    /// gives card 8. With no cards it returns null, and the views are spawned without a source.
    /// </summary>
    private CardSO? Pick(int i) => _cards.Count == 0 ? null : _cards[i % _cards.Count];

    /// <summary>A rare card when the database has one: the play reveal shows its foil.</summary>
    private CardSO? Showcase()
    {
        // Takes the first rare card in database order, so the reveal shows the same one each time.
        foreach (var c in _cards)
        {
            if (c.rarity == Engine.Cards.CardRarity.Rare) return c;
        }

        return Pick(3);
    }

    /// <summary>
    /// Position and rotation are set in world space and the scale locally. Card motions that return
    /// a card to the board must end at this same scale.
    /// </summary>
    private CardView BoardCard(CardSO? so, Vector3 at, Quaternion rot)
    {
        var v = CardFactory.Spawn(Transform, so, false, false);
        v.Transform.Position = at;
        v.Transform.Rotation = rot;
        v.Transform.LocalScale = Vector3.One * BoardCardScale;
        return v;
    }

    /// <summary>
    /// Lays a large quad at height 0 and six slot tiles over it, three a side.
    /// </summary>
    private void BuildBoard()
    {
        var board = new GameObject("Board", Transform);
        var mr = board.AddComponent<MeshRenderer>();
        mr.Mesh = MeshBuilder.Quad(7, 9);
        mr.Material = CardFactory.MakeUnlitMaterial("M_Board", BoardColor);
        board.Transform.Position = new Vector3(0, 0, 0.9f);
        board.Transform.Rotation = FaceUp;
        for (var side = 0; side < 2; side++)
        {
            for (var i = 0; i < 3; i++)
            {
                // The input board finds these tiles by the "Slot_" prefix to hide them, so the
                // name must change in both places.
                var slot = new GameObject("Slot_" + side + "_" + i, Transform);
                var r = slot.AddComponent<MeshRenderer>();
                // The extra 0.12 leaves a border of 0.06 on every side of a card lying in the
                // slot.
                r.Mesh = MeshBuilder.Quad(CardView.CardWidth * BoardCardScale + 0.12f, CardView.CardHeight * BoardCardScale + 0.12f);
                r.Material = CardFactory.MakeUnlitMaterial("M_Slot", side == 0 ? new Color(0.16f, 0.24f, 0.36f, 1) : new Color(0.3f, 0.14f, 0.16f, 1));
                // Takes x and z from the card's slot but lowers the tile to 0.01, between the
                // board at 0 and the cards at 0.03. Surfaces at equal height would flicker against
                // each other.
                slot.Transform.Position = Slot(side == 1, i) with { Y = 0.01f };
                slot.Transform.Rotation = FaceUp;
            }
        }
    }

    private void BuildHelp()
    {
        // The input board looks up "HarnessHud" and then "Help" by name to hide the key list. The
        // canvas takes no pointer input, so its text does not block taps on the cards.
        var canvas = OverlayCanvas.Create(new GameObject("HarnessHud", Transform), 10, receivesPointer: false);
        var help = UiBuilder.MakeText(canvas.Transform, "Help", Help + " · " + PromptHarness.Help, 24, ThemeTokens.TextSecondary, TextAlignment.Top);
        var rt = help.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the full width, so a width of -60 means 60 less than the canvas: 30 on
        // each side with the centred pivot.
        rt.SizeDelta = new Vector2(-60, 110);
        rt.AnchoredPosition = new Vector2(0, -24);
        help.RaycastTarget = false;
        _status = UiBuilder.MakeText(canvas.Transform, "Status", "DUEL HARNESS", 26, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        var st = _status.RectTransform;
        st.AnchorMin = Vector2.Zero;
        st.AnchorMax = new Vector2(1, 0);
        st.Pivot = new Vector2(0.5f, 0);
        st.SizeDelta = new Vector2(-60, 60);
        st.AnchoredPosition = new Vector2(0, 30);
        _status.RaycastTarget = false;
    }

    /// <summary>
    /// Does nothing until BuildHelp has made the label.
    /// </summary>
    private void Say(string what)
    {
        if (_status is not null) _status.Text = what;
    }

    protected override void Update()
    {
        var d = _director;
        // The director is set in Start, and without it no key is handled.
        if (d is null) return;
        // The checks are independent, so several keys pressed in one frame all run, in this order.
        if (GameInput.KeyPressed(Key.E)) Establish();
        if (GameInput.KeyPressed(Key.C)) Crane();
        if (GameInput.KeyPressed(Key.S)) Shake();
        if (GameInput.KeyPressed(Key.K)) Kick(true, 5);
        if (GameInput.KeyPressed(Key.J)) Kick(false, 2);
        if (GameInput.KeyPressed(Key.D)) Dolly();
        if (GameInput.KeyPressed(Key.F)) Focus();
        if (GameInput.KeyPressed(Key.L)) Lean();
        if (GameInput.KeyPressed(Key.D1)) DrawFlight();
        if (GameInput.KeyPressed(Key.D2)) PlayFlight();
        if (GameInput.KeyPressed(Key.A)) Attack();
        if (GameInput.KeyPressed(Key.P)) Popups();
        if (GameInput.KeyPressed(Key.H)) Coin(true);
        if (GameInput.KeyPressed(Key.T)) Coin(false);
        if (GameInput.KeyPressed(Key.R)) RevealCard(false);
        if (GameInput.KeyPressed(Key.O)) RevealCard(true);
        if (GameInput.KeyPressed(Key.V)) { d.PlayVictoryCinematic(); Say("VICTORY SETTLE"); }
        if (GameInput.KeyPressed(Key.B)) { d.PlayDefeatCinematic(); Say("DEFEAT SETTLE"); }
        // Comes before M and before UpdateInputBoard, so a board rigged in this frame can be used
        // in the same frame. Both return early while there is no engine.
        if (GameInput.KeyPressed(Key.I)) RigInputBoard();
        if (GameInput.KeyPressed(Key.M)) OpenDiscardSheet(2);
        UpdateInputBoard();
        // The wheel stands in for a pinch: a notch spreads the fingers by 40 px.
        if (GameInput.WheelDelta != 0) d.SetPinchZoom(DuelCamera.PinchStep(d.PinchZoom, GameInput.WheelDelta * 40, 0));
    }

    public void Establish()
    {
        _director?.ArmDuelStartEstablish();
        Say("ESTABLISHING POSE");
    }

    /// <summary>
    /// The downward half of the duel start. Press E first to see it from the establishing pose, the
    /// order Coin follows by itself.
    /// </summary>
    public void Crane()
    {
        _director?.CraneDuelStartDown(DuelCamera.CraneSeconds);
        Say("CRANE DOWN");
    }

    public void Shake()
    {
        _director?.AddShake(0.25f, 0.5f, Vector3.Zero);
        Say("SHAKE");
    }

    public void Kick(bool player, int amount)
    {
        _director?.DamageKick(player, amount);
        Say(player ? "KICK: YOU TOOK " + amount : "KICK: THEY TOOK " + amount);
    }

    public void Dolly()
    {
        _director?.Dolly(0.9f, 0.9f);
        Say("DOLLY");
    }

    public void Focus()
    {
        // Aims at the opponent's last slot, index 2, which is at x 1.25 and z 2.6.
        _director?.FocusPush(Slot(true, 2), 0.7f, 1f);
        Say("FOCUS PUSH");
    }

    public void Lean()
    {
        // Flipped before use, and it starts out false, so the first press leans to the player's
        // turn.
        _leanPlayer = !_leanPlayer;
        _director?.TurnLean(_leanPlayer);
        Say(_leanPlayer ? "LEAN: YOUR TURN" : "LEAN: THEIR TURN");
    }

    /// <summary>A card ghost flies from the deck into the hand.</summary>
    public void DrawFlight()
    {
        var ghost = CardFactory.Spawn(Transform, Pick(30 + _drawn++), false, false);
        LastFlight = ghost;
        // One place to the right of the hand, then nudged left, up and nearer the board: (1.9,
        // 0.6, -2.1) becomes (1.5, 0.7, -2).
        var to = HandAt(3) + new Vector3(-0.4f, 0.1f, 0.1f);
        StartSequence(DrawThenPark(ghost, to));
        Say("DRAW FLIGHT");
    }

    /// <summary>
    /// Flies the ghost, leaves it in view for 0.6 seconds and then destroys it. Each flight owns
    /// its ghost, so flights that overlap do not disturb one another.
    /// </summary>
    private System.Collections.IEnumerator DrawThenPark(CardView ghost, Vector3 to)
    {
        yield return CardAnimations.DrawCardBezier(ghost.Transform, DeckAt, to, HandRotation, BoardCardScale, 0.9f, false);
        yield return new WaitForSecondsRealtime(0.6f);
        // The ghost may have been destroyed during the wait, for example along with its parent.
        if (ghost.IsAlive) GameObject.Destroy(ghost.GameObject);
    }

    /// <summary>The middle hand card arcs onto the free field slot and lands with a kick.</summary>
    public void PlayFlight()
    {
        var card = _hand.Count > 1 ? _hand[1] : CardFactory.Spawn(Transform, Pick(12), false, false);
        LastFlight = card;
        // The slot Start left without a card.
        var slot = Slot(false, 2);
        StartSequence(PlayThenReturn(card, slot));
        Say("PLAY FLIGHT");
    }

    /// <summary>
    /// Borrows the hand card for the flight and puts it back 0.8 seconds after the arc ends, so the
    /// key can be used again. The callback given to the arc supplies the kick and the "ENTER" text.
    /// </summary>
    private System.Collections.IEnumerator PlayThenReturn(CardView card, Vector3 slot)
    {
        var home = HandAt(1);
        yield return CardAnimations.PlayCardArc(card.Transform, home, slot, FaceUp, 0.7f, () =>
        {
            _director?.DamageKick(false, 1);
            DamagePopup.SpawnText(slot + new Vector3(0, 0.5f, 0), "ENTER", ThemeTokens.ToxicGreenBright, _camera, 4.2f);
        });
        yield return new WaitForSecondsRealtime(0.8f);
        // Stops before touching the transform of a card that was destroyed while the sequence
        // waited.
        if (!card.IsAlive) yield break;
        card.Transform.Position = home;
        card.Transform.Rotation = HandRotation;
        card.Transform.LocalScale = Vector3.One * BoardCardScale;
    }

    /// <summary>The aim line from your first unit to their middle one, and a red flash to their last.</summary>
    public void Attack()
    {
        if (_aim is null || _mine.Count == 0 || _theirs.Count < 3) return;
        // Raises both ends above the cards, so the line is not hidden inside them.
        var lift = new Vector3(0, 0.08f, 0);
        _aim.Show(_mine[0].Transform.Position + lift, _theirs[1].Transform.Position + lift);
        AttackLine.SpawnFlash(Transform, _mine[1].Transform.Position + lift, _theirs[2].Transform.Position + lift, AttackRed, 0.8f);
        _director?.FocusPush(_theirs[1].Transform.Position, 0.4f, 0.8f);
        Say("ATTACK LINE");
    }

    /// <summary>Damage of 1, 5 and 8 over the opponent's three units.</summary>
    public void Popups()
    {
        int[] amounts = [1, 5, 8];
        // Stops at the shorter of the two lists, so fewer opposing cards mean fewer popups. The
        // text starts 0.55 above each card.
        for (var i = 0; i < 3 && i < _theirs.Count; i++) DamagePopup.Spawn(_theirs[i].Transform.Position + new Vector3(0, 0.55f, 0), amounts[i], _camera);
        _director?.DamageKick(false, 8);
        Say("DAMAGE 1 · 5 · 8");
    }

    /// <summary>The duel start: the establishing pose, the toss, then the crane down once the overlay has gone.</summary>
    public void Coin(bool localFirst)
    {
        // The pose is armed before the overlay opens, so the camera is already in place when the
        // toss ends. The first callback reports the result, the second starts the crane.
        _director?.ArmDuelStartEstablish();
        CoinFlipOverlay.Get(Transform).Play(localFirst, () => Say(localFirst ? "COIN: HEADS" : "COIN: TAILS"), () => _director?.CraneDuelStartDown(DuelCamera.CraneSeconds));
    }

    public void RevealCard(bool opponent)
    {
        // The callback replaces the status line when the reveal ends. Until then it shows the text
        // set by the next line.
        _reveal?.ShowThen(Showcase(), opponent, () => Say(opponent ? "REVEAL DONE (OPPONENT)" : "REVEAL DONE"));
        Say(opponent ? "REVEAL: OPPONENT" : "REVEAL: YOU");
    }

    /// <summary>The card under a screen point (pointer picking for the smoke run and taps).</summary>
    public CardView? CardAt(Vector2 screen) =>
        _camera is not null && Physics.Raycast(_camera.ScreenPointToRay(screen), out var h) ? h.Collider.GameObject.GetComponent<CardView>() : null;
}
