/*
 * Checks how the duel board is laid out and animated: the fan of hand cards, the unit slots with
 * their badges and hovering, the letterboxed camera and the idle bob of a tile. Hand and field
 * tests fill a renderer from a small card database and read the transforms, or the target places,
 * that it works out. Layout results are read without a step, because the renderers apply them
 * during the call, while hovering, resizing and bobbing need frames. Tests that change the
 * settings refresh MotionPrefs before they add the component.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Cards;

namespace Ostrel.Tests.Duel;

public sealed class BoardRendererTests : IDisposable
{
    private readonly CardTestBed _bed = new();
    private readonly CardDatabase _db = new() { cards = [CardTestBed.Card("u1"), CardTestBed.Card("u2"), CardTestBed.Card("s1", type: CardType.Support)] };

    public void Dispose() => _bed.Dispose();

    private HandRenderer Hand(int count)
    {
        var hand = new GameObject("Hand").AddComponent<HandRenderer>();
        hand.Render(Enumerable.Range(0, count).Select(_ => _db.GetCard("u1")!).ToList(), _db);
        return hand;
    }

    /// <summary>
    /// Takes off the 48 degree pitch about X and reads what is left as a turn about Z: a roll of 7
    /// degrees has Z = sin 3.5 and W = cos 3.5, which gives 7 again. The result holds for a
    /// rotation made of that pitch followed by a pure roll.
    /// </summary>
    private static float RollDegrees(Quaternion q)
    {
        var undoPitch = Quaternion.Inverse(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 48f * MathF.PI / 180f)) * q;
        return 2 * MathF.Atan2(undoPitch.Z, undoPitch.W) * 180f / MathF.PI;
    }

    /// <summary>
    /// The numbers lie on an arc: x is 4 sin a and y is 8 (cos a - 1). Two cards stand at 7 degrees
    /// to either side, giving x 0.487 and y -0.0596; the ends of six stand at 18 degrees, giving
    /// 1.236 and -0.3915. The roll is the same angle with the opposite sign to x.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, 0f, 0f, 0.9f, 0f)]
    [InlineData(2, 0, -0.487f, -0.0596f, 0.0225f, 0.837f, 7f)]
    [InlineData(2, 1, 0.487f, -0.0596f, 0.0225f, 0.837f, -7f)]
    [InlineData(6, 0, -1.236f, -0.3915f, 0.0225f, 0.837f, 18f)]
    [InlineData(6, 5, 1.236f, -0.3915f, 0.0225f, 0.837f, -18f)]
    public void Fan_places_each_card_on_the_arc_and_snaps_it_there(int count, int index, float x, float y, float z, float scale, float roll)
    {
        var hand = Hand(count);
        var t = hand.GetCardView(index)!.Transform;
        Assert.Equal(new Vector3(x, y, z), t.LocalPosition, new Vector3Comparer(0.001f));
        Assert.Equal(scale, t.LocalScale.X, 3);
        Assert.Equal(roll, RollDegrees(t.LocalRotation), 1);
        // An index just past the last card gives null instead of throwing.
        Assert.Null(hand.GetCardView(count));
    }

    [Fact]
    public void Dragging_lays_the_others_out_around_a_gap_and_leaves_the_dragged_card_to_its_mover()
    {
        var one = Hand(1);
        one.LayoutExcluding(0);
        Assert.False(one.TargetValid(0));

        var hand = Hand(4);
        var plain = Hand(4);
        plain.LayoutExcluding(1);
        // Inserting the dragged card at its own place must match a layout that merely leaves it
        // out.
        hand.LayoutWithDragInsert(1, 1);
        for (var i = 0; i < 4; i++) Assert.Equal(plain.TargetValid(i), hand.TargetValid(i));
        Assert.Equal(plain.TargetPosition(0), hand.TargetPosition(0));

        // Beyond the end uses the last place: the cards after the dragged one move one place toward it.
        hand.LayoutWithDragInsert(1, 9);
        var last = Hand(4);
        last.LayoutWithDragInsert(1, 3);
        for (var i = 0; i < 4; i++) Assert.Equal(last.TargetPosition(i), hand.TargetPosition(i));
        Assert.False(hand.TargetValid(1));
        // The fan keeps its four-card width and the insert place (the right end) stays empty.
        var rightEnd = 4 * MathF.Sin(12f * MathF.PI / 180f);
        Assert.Equal(4 * MathF.Sin(4f * MathF.PI / 180f), hand.TargetPosition(3).X, 3);
        Assert.All(new[] { 0, 2, 3 }, i => Assert.True(MathF.Abs(hand.TargetPosition(i).X - rightEnd) > 0.05f));
    }

    /// <summary>
    /// The values are card, entered this turn, dash, temporary dash, face down and the expected
    /// badge. The first row shows the badge; the others each change one value, which is enough to
    /// hide it.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool, bool> SicknessCases => new()
    {
        { "u1", true, false, false, false, true },
        { "u1", true, true, false, false, false },
        { "u1", true, false, true, false, false },
        { "u1", false, false, false, false, false },
        { "s1", true, false, false, false, false },
        { "u1", true, false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(SicknessCases))]
    public void A_unit_that_entered_this_turn_shows_summoning_sickness_unless_it_has_dash(string id, bool entered, bool dash, bool tempDash, bool faceDown, bool sick)
    {
        var field = new GameObject("Field").AddComponent<FieldRenderer>();
        var player = new PlayerState();
        var card = _db.GetCard(id)!;
        player.Field[1] = new FieldSlot { Card = card, CardId = id, EnteredThisTurn = entered, HasDash = dash, TempDash = tempDash, IsFaceDown = faceDown, BasePower = 3 };
        field.Render(player, _db);
        var view = field.GetSlotView(1)!;
        Assert.Equal(sick, view.SummonSickBadge!.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0.02f, -1.6f), view.Transform.LocalPosition);
        // An empty slot and an index past the field both give null.
        Assert.Null(field.GetSlotView(0));
        Assert.Null(field.GetSlotView(3));
    }

    [Fact]
    public void A_slot_keeps_its_view_while_its_card_stays_and_a_flier_rises_and_settles_with_its_keyword()
    {
        var field = new GameObject("Field").AddComponent<FieldRenderer>();
        var player = new PlayerState();
        var slot = new FieldSlot { Card = _db.GetCard("u1"), CardId = "u1", HasFly = true };
        player.Field[0] = slot;
        field.Render(player, _db);
        var view = field.GetSlotView(0)!;
        var hover = view.GetComponent<HoverFloat>()!;
        // One second of frames lets the hover lift the card from its resting height of 0.02 to
        // above 0.3.
        _bed.Game.Step(0.1f, 10);
        Assert.True(view.Transform.LocalPosition.Y > 0.3f);

        slot.HasFly = false;
        field.Render(player, _db);
        Assert.Same(view, field.GetSlotView(0));
        // Losing the keyword disables the hover component and puts the card back at rest within
        // the Render call, with no step needed.
        Assert.False(hover.Enabled);
        Assert.Equal(0.02f, view.Transform.LocalPosition.Y, 4);

        slot.TempFly = true;
        field.Render(player, _db);
        // The temporary keyword counts like the lasting one, and the disabled component is used
        // again instead of a second one being added.
        Assert.Same(hover, view.GetComponent<HoverFloat>());
        Assert.True(hover.Enabled && hover.AnimatingIn);

        player.Field[0] = new FieldSlot { Card = _db.GetCard("u2"), CardId = "u2" };
        field.Render(player, _db);
        var replaced = field.GetSlotView(0)!;
        Assert.Equal("u2", replaced.Source!.id);
        // A different card gets a new view, so no hover component is carried over from the flier
        // before it.
        Assert.Null(replaced.GetComponent<HoverFloat>());
    }

    /// <summary>
    /// At 768 by 1024 a 9:16 picture is 576 wide, or 0.75 of the width, with 0.125 left on either
    /// side. At 900 by 2000 it is 1600 high, or 0.8, with 0.1 above and below. An exact 9:16 window
    /// has no bars, so the clearing camera is off.
    /// </summary>
    [Theory]
    [InlineData(768, 1024, 0.125f, 0f, 0.75f, 1f, true)]
    [InlineData(900, 2000, 0f, 0.1f, 1f, 0.8f, true)]
    [InlineData(900, 1600, 0f, 0f, 1f, 1f, false)]
    public void The_letterbox_keeps_nine_by_sixteen_and_clears_the_bars(int w, int h, float x, float y, float width, float height, bool clearActive)
    {
        _bed.Game.Backend.Width = w;
        _bed.Game.Backend.Height = h;
        _bed.Game.Step();
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        var box = go.AddComponent<LetterboxCamera>();
        var r = cam.Rect;
        Assert.Equal((x, y, width, height), (MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3)));
        Assert.Equal(clearActive, box.ClearCamera!.GameObject.ActiveSelf);
        // The clearing camera draws no objects and sits one depth below the main camera, so it
        // clears the bars before the main picture is drawn.
        Assert.Equal(0, box.ClearCamera.CullingMask);
        Assert.Equal(cam.Depth - 1, box.ClearCamera.Depth);
        _bed.Game.Backend.Width = 900;
        _bed.Game.Backend.Height = 1600;
        // The box must also follow a later change of window size, without being added again.
        _bed.Game.Step(frames: 2);
        Assert.Equal(1f, cam.Rect.Width);
        Assert.False(box.ClearCamera.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(false, 1f, false)]
    public void The_idle_bob_moves_only_with_animations_and_effects_on(bool animations, float intensity, bool moves)
    {
        _bed.Game.Settings = new SettingsState { animationsEnabled = animations, fxIntensity = intensity };
        MotionPrefs.Refresh();
        var go = new GameObject("Tile");
        go.Transform.LocalPosition = new Vector3(1, 0.5f, 2);
        go.AddComponent<FieldIdle>();
        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            _bed.Game.Step(0.1f);
            // Gathered over 30 frames, since a single sample could catch the bob as it passes
            // through its rest position.
            moved |= MathF.Abs(go.Transform.LocalPosition.Y - 0.5f) > 1e-4f || go.Transform.LocalRotation != Quaternion.Identity;
        }

        Assert.Equal(moves, moved);
        Assert.Equal(1, go.Transform.LocalPosition.X);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that differ slightly can compare equal, and equal values must share a hash code,
        /// so a constant is returned.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
