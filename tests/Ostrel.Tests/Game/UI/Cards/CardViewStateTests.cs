/*
 * Checks how a card view shows its states, how the view pool recycles views, and that nothing on a
 * card face covers its printed texts. The tests spawn views through CardFactory or CardViewPool,
 * call the setters, and read back colours, scales, active flags and sorting values. Pulses move
 * only with time, so the highlight test steps the bed's game by a sixtieth of a second per frame
 * before it measures. The overlap test collects the drawn graphics in draw order and compares
 * their boxes, which InkBox and WorldBox compute.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Game.UI.Cards;

public sealed class CardViewStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own bed
    /// and Dispose ends it before the next case in this class.
    /// </summary>
    private readonly CardTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void Selected_and_valid_target_exclude_each_other_and_pulse_in_their_colours()
    {
        var view = CardFactory.Spawn(null, CardTestBed.Card("tst_010"));
        var ring = view.SelectedHighlight!;
        // The last setter called wins: marking the selected view as a target must clear the
        // selection, and line by line the reverse is checked further down.
        view.SetSelected(true);
        view.SetValidTarget(true);
        Assert.True(view.IsValidTarget);
        Assert.False(view.IsSelected);
        // A quarter period of the 0.55 Hz target pulse: the ring is at its reddest and largest.
        _bed.Game.Step(1f / 60, 27);
        // 27 frames are 0.45 s, and a quarter of a 0.55 Hz period is 1 / (4 × 0.55), about 0.4545
        // s, so the pulse is close enough to its peak for three decimals.
        Assert.Equal(0.95f, ring.Color.R, 3);
        Assert.InRange(ring.Color.A, 0.6f, 0.65f);
        Assert.InRange(ring.Transform.LocalScale.X, 1.03f, 1.04f);
        view.SetSelected(true);
        Assert.False(view.IsValidTarget);
        // 18 more frames are 0.3 s. Both states share one ring, so its colour and scale must now
        // follow the selection pulse instead of the target pulse.
        _bed.Game.Step(1f / 60, 18);
        Assert.Equal(CardView.ToxicGreen.G, ring.Color.G, 3);
        Assert.InRange(ring.Transform.LocalScale.X, 1.05f, 1.06f);

        // Clearing the last state must undo what the pulse changed, not just hide the ring;
        // otherwise the next use would start from a stale scale, colour or alpha.
        view.SetSelected(false);
        Assert.False(ring.GameObject.ActiveSelf);
        Assert.Equal(Vector3.One, ring.Transform.LocalScale);
        Assert.Equal(CardView.WithAlpha(CardView.ToxicGreen, 0.55f), ring.Color);
        Assert.False(view.IsPulsing);
    }

    /// <summary>
    /// Spent and dimmed are remembered separately. With both on, the dimmed tint shows; lifting it
    /// brings back the spent tint, and only clearing spent as well returns the face to white.
    /// </summary>
    [Fact]
    public void Dimmed_wins_over_spent_and_only_tints_snapshot_faces()
    {
        var snap = CardFactory.Spawn(null, CardTestBed.Card("tst_011"), snapshotMode: true);
        snap.SetSpent(true);
        snap.SetTargetDimmed(true);
        Assert.Equal(new Color(0.48f, 0.5f, 0.56f, 1), snap.SnapshotFace!.Color);
        snap.SetTargetDimmed(false);
        Assert.Equal(new Color(0.55f, 0.57f, 0.62f, 1), snap.SnapshotFace.Color);
        snap.SetSpent(false);
        Assert.Equal(Color.White, snap.SnapshotFace.Color);

        // Without snapshot mode the view is built from separate parts, and its snapshot face has
        // to stay inactive even when both tinting states are set.
        var built = CardFactory.Spawn(null, CardTestBed.Card("tst_012"));
        built.SetSpent(true);
        built.SetTargetDimmed(true);
        Assert.False(built.SnapshotFace!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Face_down_and_badges_switch_their_layers()
    {
        var support = CardFactory.Spawn(null, CardTestBed.Card("tst_013", type: CardType.Support), snapshotMode: true);
        support.SetFaceDown(true);
        Assert.True(support.FaceDownLayer!.GameObject.ActiveSelf);
        Assert.False(support.SnapshotFace!.GameObject.ActiveSelf);
        support.SetFaceDown(false);
        Assert.True(support.SnapshotFace.GameObject.ActiveSelf);
        // Turning a Support card face up brings back its picture but must leave the snapshot stats
        // hidden, so the restore cannot simply switch on everything that face down switched off.
        Assert.False(support.SnapshotStatsRoot!.GameObject.ActiveSelf);

        var unit = CardFactory.Spawn(null, CardTestBed.Card("tst_014"));
        unit.SetFaceDown(true);
        Assert.False(unit.NameBar!.GameObject.ActiveSelf);
        Assert.False(unit.ArtFrame!.GameObject.ActiveSelf);
        // The view is still face down here: both badges must appear regardless of the hidden face
        // layers.
        unit.SetDefending(true);
        unit.SetSummonSick(true);
        Assert.True(unit.DefenderBadge!.GameObject.ActiveSelf);
        Assert.Equal(0.9f, unit.DefenderRing!.Color.A, 3);
        Assert.True(unit.SummonSickBadge!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Fan_order_overrides_canvas_and_slab_sorting_and_reset_restores_them()
    {
        var parent = new GameObject("Hand");
        // Four blank siblings take indexes 0 to 3, so the view starts at index 4 and a fan order
        // of 2 really has to move it in the hierarchy.
        for (var i = 0; i < 4; i++) CardFactory.Spawn(parent.Transform, null);
        var view = CardFactory.Spawn(parent.Transform, CardTestBed.Card("tst_015"));
        view.SetFanSortingOrder(2);
        // The face is sorted by its canvas and the slab by its material's render queue, so one fan
        // order has to be applied to both or the two could be layered differently.
        var slab = view.GameObject.GetComponentInChildren<Ostrel.Platform.Render3D.MeshRenderer>()!;
        Assert.True(view.Face!.OverrideSorting);
        Assert.Equal(2, view.Face.SortOrder);
        Assert.Equal(2502, slab.Material!.RenderQueue);
        Assert.False(slab.Material.ZWrite);
        Assert.Equal(2, view.Transform.GetSiblingIndex());
        view.ResetSortingOverrides();
        Assert.False(view.Face.OverrideSorting);
        // The reset must return to the queue the shader declares, not to a fixed number, and turn
        // depth writing back on.
        Assert.Equal(slab.Material.Shader.RenderQueue, slab.Material.RenderQueue);
        Assert.True(slab.Material.ZWrite);
    }

    [Fact]
    public void The_pool_reuses_the_newest_view_clears_its_states_and_skips_destroyed_ones()
    {
        var parent = new GameObject("Board").Transform;
        var a = CardViewPool.Acquire(parent, CardTestBed.Card("tst_020"), false, false);
        var b = CardViewPool.Acquire(parent, CardTestBed.Card("tst_021"), false, false);
        a.GameObject.AddComponent<HandCardContext>();
        a.GameObject.AddComponent<FieldCardContext>();
        // HoverProbe implements ICardViewAttachment and PlainProbe does not. That interface is
        // what separates parts removed on release from parts that stay.
        a.GameObject.AddComponent<HoverProbe>();
        var kept = a.GameObject.AddComponent<PlainProbe>();
        b.SetSelected(true);
        b.SetSpent(true);
        b.SetFaceDown(true);
        // The release order matters: b goes in last, so it must come out first. No frame is
        // stepped before the checks, so the attachments have to be gone as soon as Release
        // returns.
        CardViewPool.Release(a);
        CardViewPool.Release(b);
        // Every per-use part goes; what the view is made of stays.
        Assert.Empty(a.GameObject.GetComponents<ICardViewAttachment>());
        Assert.Same(kept, a.GameObject.GetComponent<PlainProbe>());
        Assert.NotNull(a.GameObject.GetComponent<Ostrel.Platform.Physics.BoxCollider>());
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Same(CardViewPool.Root(), b.Transform.Parent);

        // Acquiring with a null card renames the object and clears the states but leaves the
        // earlier texts in place, which is why the name label still reads TST_021.
        var again = CardViewPool.Acquire(parent, null, false, false);
        Assert.Same(b, again);
        Assert.Equal("Card_blank", again.GameObject.Name);
        Assert.Equal("TEST TST_021", again.NameLabel!.Text);
        Assert.False(again.IsSelected || again.IsSpent || again.IsFaceDown);
        Assert.Same(parent, again.Transform.Parent);

        // The object is destroyed while the pool still holds its view. The next Acquire has to
        // drop that dead entry and deliver another view, leaving no idle ones.
        GameObject.DestroyImmediate(a.GameObject);
        var fresh = CardViewPool.Acquire(parent, CardTestBed.Card("tst_022"), false, false);
        Assert.NotSame(a, fresh);
        Assert.Equal(0, CardViewPool.IdleCount);
    }

    [Theory]
    [InlineData(CardColor.Blue)]
    [InlineData(CardColor.Gray)]
    public void No_part_of_a_face_is_drawn_over_its_texts(CardColor color)
    {
        var view = CardFactory.Spawn(null, CardTestBed.Card("tst_016", color: color, blue: 2, effect: "ENTER: Draw 1 card.", name: "Reader"));
        _bed.Game.Step(1f / 60, 2);
        // Back to front, as the face draws them.
        var drawn = view.Face!.GameObject.GetComponentsInChildren<Graphic>()
            .Where(g => g.IsActiveAndEnabled && Ostrel.Tests.Duel.Layering.ScreenInk.DrawnAlpha(g) >= Ostrel.Tests.Duel.Layering.ScreenInk.MinAlpha)
            .ToList();
        // The card's own texts; the art placeholder's captions only stand in for a missing picture.
        var printed = new[] { view.CostLabel, view.NameLabel, view.CostLineLabel, view.EffectText, view.PowerLabel, view.TypeLabel };
        // Draw order is kept by the filter, and empty labels are left out because nothing can hide
        // a text that has no characters.
        var texts = drawn.OfType<TextLabel>().Where(t => t.Text.Length > 0 && printed.Contains(t)).ToList();
        // Guards against an empty pass: if the filter dropped the texts, the loop below would find
        // no hits and the test would prove nothing.
        Assert.Contains(texts, t => t == view.CostLineLabel);
        var hits = new List<string>();
        foreach (var text in texts)
        {
            var (tx0, ty0, tx1, ty1) = WorldBox(text.RectTransform);
            // Only graphics later in the list are drawn on top of this text, so earlier ones
            // cannot hide it.
            foreach (var g in drawn.Skip(drawn.IndexOf(text) + 1))
            {
                // A text's own children belong to it and do not count as covering it.
                if (g.Transform.IsChildOf(text.Transform)) continue;
                var (gx0, gy0, gx1, gy1) = InkBox(g);
                // More than a tenth of the text's height covered: a glyph row is lost.
                var w = MathF.Min(tx1, gx1) - MathF.Max(tx0, gx0);
                // A zero or negative width or height means the boxes do not overlap. For a text 20
                // units high, an overlap of 2 is still accepted and 2.5 is a hit.
                var h = MathF.Min(ty1, gy1) - MathF.Max(ty0, gy0);
                if (w > 0 && h > 0.1f * (ty1 - ty0)) hits.Add(g.GameObject.Name + " over " + text.GameObject.Name);
            }
        }

        Assert.Empty(hits);
    }

    // Where a graphic can put ink: its rect, clipped by every masking rect above it (the art window).
    private static (float X0, float Y0, float X1, float Y1) InkBox(Graphic g)
    {
        var (x0, y0, x1, y1) = WorldBox(g.RectTransform);
        // The walk starts at the parent, so a mask on the graphic itself is not applied. If a mask
        // lies wholly outside the rect, the box comes out inverted, and the overlap test then gets
        // a negative size and reports nothing.
        for (var t = g.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<RectMask2D>() is null) continue;
            var (mx0, my0, mx1, my1) = WorldBox(t.GameObject.GetComponent<RectTransform>()!);
            (x0, y0, x1, y1) = (MathF.Max(x0, mx0), MathF.Max(y0, my0), MathF.Min(x1, mx1), MathF.Min(y1, my1));
        }

        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// Corners 0 and 2 are opposite, so their minimum and maximum give the box even under a
    /// negative scale. This holds only for rects that are not rotated.
    /// </summary>
    private static (float X0, float Y0, float X1, float Y1) WorldBox(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }
}

/// <summary>A hover behaviour some use adds to a view.</summary>
public sealed class HoverProbe : Component, ICardViewAttachment
{
}

/// <summary>A component that is not a per-use part.</summary>
public sealed class PlainProbe : Component
{
}
