/*
 * Drives the hand panel through rendering, lifting, dragging and tapping, and checks where its
 * views are headed and which callbacks fire. The constructor builds the host, card database and
 * panel, and wires the callbacks to append to _calls, so their order can be checked as well.
 * Pointer tests render, snap the views to their targets and step once before pressing, since a
 * view still on its way would not be under the pointer. Each injected pointer event is followed by
 * a step that processes it.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Hand;
using Ostrel.Game.State;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Duel;

public sealed class HandUIPanelTests : IDisposable
{
    private readonly GameTestHost _t;
    private readonly CardDatabase _db;
    private readonly HandUIPanel _panel;
    private readonly List<string> _calls = new();

    /// <summary>
    /// xUnit uses the single public constructor; the private one it chains to takes the animation
    /// setting.
    /// </summary>
    public HandUIPanelTests() : this(animations: true)
    {
    }

    private HandUIPanelTests(bool animations)
    {
        _t = new GameTestHost(new SettingsState { animationsEnabled = animations });
        _db = CardDatabase.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "CardDatabase.json")))!;
        _panel = new GameObject("HandUICanvas").AddComponent<HandUIPanel>();
        _panel.OnHandCardDragEnd = () => _calls.Add("end");
        _panel.OnHandCardDropped = (i, _) => _calls.Add("drop " + i);
        _panel.OnHandCardClicked = v => _calls.Add("click " + v.HandIndex);
    }

    public void Dispose()
    {
        // The threshold is static and one test raises it, so it is put back here for the tests
        // that follow.
        EventSystem.DragThreshold = 10;
        _t.Dispose();
    }

    private List<Card> Cards(int n) => _db.AllCards().Take(n).ToList();

    /// <summary>
    /// For a turn about Z alone, Z is the sine and W the cosine of half the angle, so twice their
    /// Atan2 is the tilt. At 8 degrees Z is about 0.0698 and W about 0.9976.
    /// </summary>
    private static float TiltDegrees(UICardView v) => 2 * MathF.Atan2(v.TargetLocalRotation.Z, v.TargetLocalRotation.W) * 180 / MathF.PI;

    /// <summary>
    /// Each row holds the card count, then x, y and tilt per card. Places are 105 apart around 0.
    /// With t running from -1 to 1 across the fan, y is -36 times t squared and tilt is -8 times t:
    /// the second of five cards has t = -0.5, giving -9 and 4. A single card sits at t = 0.
    /// </summary>
    public static TheoryData<int, float[], float[], float[]> Fans => new()
    {
        { 1, [0], [0], [0] },
        { 2, [-52.5f, 52.5f], [-36, -36], [8, -8] },
        { 5, [-210, -105, 0, 105, 210], [-36, -9, 0, -9, -36], [8, 4, 0, -4, -8] },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void The_fan_spreads_sinks_and_tilts_its_ends(int n, float[] xs, float[] ys, float[] tilts)
    {
        _panel.Render(Cards(n), _db, false);
        var views = _panel.ActiveViews;
        Assert.Equal(n, views.Count);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(xs[i], views[i].TargetAnchoredPos.X, 2);
            Assert.Equal(ys[i], views[i].TargetAnchoredPos.Y, 2);
            Assert.Equal(tilts[i], TiltDegrees(views[i]), 2);
            Assert.Equal(Vector3.One, views[i].TargetLocalScale);
        }
    }

    /// <summary>
    /// The rows fit 897.6 / (places - 1), held between 78 and 105. Nine places would give 112.2 and
    /// are capped at 105, ten give 99.7333, and thirteen would give 74.8 and are raised to 78.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 105)]
    [InlineData(9, 105)]
    [InlineData(10, 99.7333f)]
    [InlineData(12, 81.6f)]
    [InlineData(13, 78)]
    [InlineData(20, 78)]
    public void Spacing_stays_at_its_largest_up_to_nine_places_then_shrinks_to_the_tip_exposure(int places, float spacing) =>
        Assert.Equal(spacing, _panel.ComputeSpacing(places), 3);

    /// <summary>
    /// With five cards the first place is at -210 and the step is 105, so the index is (x + 210) /
    /// 105, rounded. -52.5 gives 1.5 and 52.5 gives 2.5, and both round to 2. Far positions are
    /// clamped to 0 and 4.
    /// </summary>
    [Theory]
    [InlineData(-157.5f, 0)]
    [InlineData(-52.5f, 2)]
    [InlineData(52.5f, 2)]
    [InlineData(157.5f, 4)]
    [InlineData(-1000, 0)]
    [InlineData(1000, 4)]
    public void The_insert_place_rounds_half_to_even_and_stays_in_the_hand(float localX, int index)
    {
        _panel.Render(Cards(5), _db, false);
        Assert.Equal(index, _panel.ComputeInsertIndexFromLocalX(localX));
    }

    [Fact]
    public void A_drawn_card_starts_small_above_the_fan_and_the_others_keep_their_views()
    {
        var hand = Cards(3);
        _panel.Render(hand, _db, false);
        var before = _panel.ActiveViews.ToList();
        hand.Add(_db.AllCards()[5]);
        _panel.Render(hand, _db, false);
        var views = _panel.ActiveViews;
        Assert.Equal(before, views.Take(3));
        var fresh = views[3].Rt!;
        // Read before any step, so this is the starting pose; the steps below then bring the view
        // to its place in the fan.
        Assert.Equal(-0.5f * 206 * 0.18f, fresh.AnchoredPosition.X, 3);
        Assert.Equal(158.4f, fresh.AnchoredPosition.Y, 3);
        Assert.Equal(new Vector3(0.55f), fresh.LocalScale);
        _t.Step(0.5f, 4);
        Assert.Equal(views[3].TargetAnchoredPos.X, fresh.AnchoredPosition.X, 1);
        Assert.Equal(1, fresh.LocalScale.X, 2);
    }

    [Fact]
    public void Two_copies_of_a_card_keep_their_own_views_when_one_is_played()
    {
        var card = _db.AllCards()[0];
        var copyA = card;
        // The second copy shares the Id but is another object. Matching views by Id alone could
        // hand it the view of the copy that was played.
        var copyB = new Card { Id = card.Id, Type = card.Type };
        var other = _db.AllCards()[1];
        _panel.Render([copyA, other, copyB], _db, false);
        var viewB = _panel.GetCardView(2)!;
        var viewOther = _panel.GetCardView(1)!;
        _panel.Render([other, copyB], _db, false);
        Assert.Same(viewOther, _panel.GetCardView(0));
        Assert.Same(viewB, _panel.GetCardView(1));
        Assert.Same(copyB, viewB.EngineCard);
        Assert.Equal(1, viewB.HandIndex);
    }

    [Fact]
    public void A_lifted_card_floats_in_the_middle_and_the_fan_closes_around_it()
    {
        _panel.Render(Cards(3), _db, false);
        _panel.LiftPlayedCard(1);
        var v = _panel.ActiveViews;
        Assert.Equal(new Vector2(0, 210), v[1].TargetAnchoredPos);
        Assert.Equal(new Vector3(1.08f), v[1].TargetLocalScale);
        // The two cards left take the places of a two-card fan.
        Assert.Equal(-52.5f, v[0].TargetAnchoredPos.X, 2);
        Assert.Equal(52.5f, v[2].TargetAnchoredPos.X, 2);
        // An index outside the hand is ignored and the earlier lift stays.
        _panel.LiftPlayedCard(7);
        Assert.Equal(1, _panel.LiftedIdx);
        // The last sibling index puts the lifted card above the others until ClearLift restores
        // hand order.
        Assert.Equal(2, v[1].Transform.GetSiblingIndex());
        _panel.ClearLift();
        Assert.Equal(0, v[1].TargetAnchoredPos.X, 2);
        Assert.Equal(new[] { 0, 1, 2 }, v.Select(x => x.Transform.GetSiblingIndex()));
    }

    private Vector2 Screen(float localX, float localY) => RectTransformUtility.LocalPointToScreenPoint(_panel.Root!, new Vector2(localX, localY));

    /// <summary>
    /// Presses at the first point and moves through the rest, one step each. It needs at least one
    /// point and leaves the pointer down, so the caller injects the release.
    /// </summary>
    private void Drag(params Vector2[] localPath)
    {
        GameInput.InjectPointerDown(Screen(localPath[0].X, localPath[0].Y));
        _t.Step();
        foreach (var p in localPath.Skip(1))
        {
            GameInput.InjectPointerMove(Screen(p.X, p.Y));
            _t.Step();
        }
    }

    [Fact]
    public void A_dragged_card_opens_a_gap_that_closes_outside_the_band_and_its_drop_reports_the_original_index()
    {
        _panel.Render(Cards(5), _db, false);
        _panel.SnapToTargets();
        _t.Step();
        var order = _panel.ActiveViews.ToList();
        Drag(new Vector2(-150, 144), new Vector2(-150, 170), new Vector2(150, 40));
        Assert.True(_panel.IsDragging);
        Assert.Equal(1, _panel.DraggingIdx);
        // x = 150 gives (150 + 210) / 105, about 3.43, which rounds to place 3.
        Assert.Equal(3, _panel.DragInsertIdx);
        Assert.Equal(4, order[1].Transform.GetSiblingIndex());
        // Five places with the gap at 3: the others sit at places 0, 1, 2 and 4.
        Assert.Equal(new[] { -210f, -105f, 0f, 210f }, new[] { 0, 2, 3, 4 }.Select(i => MathF.Round(order[i].TargetAnchoredPos.X, 2)));

        // At y = 260 the pointer has left the band, so the insert index becomes -1 and the four
        // other cards close up as a four-card fan. At y = 200 it is inside again.
        GameInput.InjectPointerMove(Screen(150, 260));
        _t.Step();
        Assert.Equal(-1, _panel.DragInsertIdx);
        Assert.Equal(new[] { -157.5f, -52.5f, 52.5f, 157.5f }, new[] { 0, 2, 3, 4 }.Select(i => MathF.Round(order[i].TargetAnchoredPos.X, 2)));
        GameInput.InjectPointerMove(Screen(150, 200));
        _t.Step();
        Assert.Equal(3, _panel.DragInsertIdx);

        GameInput.InjectPointerUp(Screen(150, 200));
        _t.Step();
        // The end comes before the drop, and the drop carries the hand index 1, not the insert
        // place 3. The panel does not reorder the hand itself, so the card returns to its old
        // place.
        Assert.Equal(new[] { "end", "drop 1" }, _calls);
        Assert.False(_panel.IsDragging);
        Assert.Equal(order, _panel.ActiveViews);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order.Select(x => x.Transform.GetSiblingIndex()));
        Assert.Equal(-105, order[1].TargetAnchoredPos.X, 2);
        _t.Step(0.5f, 4);
        Assert.Equal(-105, order[1].Rt!.AnchoredPosition.X, 0);
    }

    [Fact]
    public void A_refused_drag_reports_nothing_and_a_render_mid_drag_only_ends_it()
    {
        _panel.Render(Cards(5), _db, false);
        _panel.SnapToTargets();
        _t.Step();
        _panel.CanDragHandCards = () => false;
        Drag(new Vector2(-150, 144), new Vector2(-150, 190), new Vector2(0, 200));
        Assert.False(_panel.IsDragging);
        GameInput.InjectPointerUp(Screen(0, 200));
        _t.Step();
        Assert.Empty(_calls);

        // With no predicate set, dragging is allowed.
        _panel.CanDragHandCards = null;
        Drag(new Vector2(-150, 144), new Vector2(-150, 190), new Vector2(0, 200));
        Assert.True(_panel.IsDragging);
        _panel.Render(Cards(5), _db, false);
        Assert.False(_panel.IsDragging);
        GameInput.InjectPointerUp(Screen(0, 200));
        _t.Step();
        // The drag ends through its callback once, so the owner drops its highlights; the release plays nothing.
        Assert.Equal(["end"], _calls);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(6, true)]
    [InlineData(13, false)]
    public void A_tap_reaches_the_click_once_only_within_its_slop(float slide, bool clicks)
    {
        // Raising the threshold to 40 keeps a slide of 13 from counting as a drag, so the missing
        // click must come from the tap's own slop, which lies between 6 and 13.
        EventSystem.DragThreshold = 40;
        _panel.Render(Cards(5), _db, false);
        _panel.SnapToTargets();
        _t.Step();
        var at = Screen(-150, 144);
        GameInput.InjectPointerDown(at);
        _t.Step();
        GameInput.InjectPointerUp(at + new Vector2(slide, 0));
        _t.Step();
        Assert.Equal(clicks ? ["click 1"] : Array.Empty<string>(), _calls);
    }

    [Fact]
    public void A_face_down_view_shows_its_back_and_ignores_the_pointer()
    {
        _panel.Render(Cards(1), _db, true);
        var v = _panel.GetCardView(0)!;
        // The aura is requested on purpose: a face-down view must keep it hidden.
        v.SetAura(true);
        Assert.True(v.BackImage!.GameObject.ActiveSelf);
        Assert.False(v.Snapshot!.GameObject.ActiveSelf);
        Assert.False(v.Aura!.GameObject.ActiveSelf);
        _panel.SnapToTargets();
        _t.Step();
        Drag(new Vector2(0, 144), new Vector2(0, 200), new Vector2(80, 220));
        GameInput.InjectPointerUp(Screen(80, 220));
        _t.Step();
        Assert.False(_panel.IsDragging);
        Assert.Empty(_calls);
    }
}
