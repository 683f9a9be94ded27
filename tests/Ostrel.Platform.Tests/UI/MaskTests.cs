/*
 * Checks that RectMask2D and Mask clip both what their children draw and where raycasts hit them.
 * Tests place graphics under a mask, run a frame to build the clipped meshes, and read those
 * meshes through Bounds or ask EventSystem.Raycast. Placement and raycasts use screen coordinates
 * with y up, while mesh vertices have y down, so expected heights are 960 minus the screen value.
 */
using System.Numerics;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public sealed class MaskTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Draw-space bounds (y down) of a graphic's clipped mesh.</summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) Bounds(Graphic g)
    {
        // Min and Max throw on an empty sequence, so call this for a graphic that is at least
        // partly visible; fully clipped ones are checked through Segments.
        var v = g.DrawMesh.Vertices;
        return (v.Min(p => p.Position.X), v.Min(p => p.Position.Y), v.Max(p => p.Position.X), v.Max(p => p.Position.Y));
    }

    [Fact]
    public void A_rect_mask_clips_children_to_its_rectangle_and_to_raycasts()
    {
        var view = UiFixture.Place(_f.Root, "View", 100, 100, 100, 100);
        view.GameObject.AddComponent<RectMask2D>();
        var wide = _f.Box("Wide", -50, 20, 300, 40, view.Transform);
        var outside = _f.Box("Outside", 150, 0, 40, 40, view.Transform);
        _f.Frame();
        var b = Bounds(wide);
        // Screen height 960: draw y = 960 − screen y.
        Assert.Equal((100f, 960f - 160f, 200f, 960f - 120f), (MathF.Round(b.MinX, 2), MathF.Round(b.MinY, 2), MathF.Round(b.MaxX, 2), MathF.Round(b.MaxY, 2)));
        Assert.Empty(outside.DrawMesh.Segments);
        Assert.Same(wide, EventSystem.Raycast(new Vector2(150, 140)));
        // The point is inside the child, which spans x 50 to 350, but left of the mask's edge at
        // 100.
        Assert.Null(EventSystem.Raycast(new Vector2(60, 140)));
    }

    /// <summary>
    /// The inner mask reaches from 100 to 300 and the outer one ends at 200, so 100 to 200 is left
    /// on both axes.
    /// </summary>
    [Fact]
    public void Nested_masks_clip_to_their_intersection()
    {
        var outer = UiFixture.Place(_f.Root, "Outer", 0, 0, 200, 200);
        outer.GameObject.AddComponent<RectMask2D>();
        var inner = UiFixture.Place(outer.Transform, "Inner", 100, 100, 200, 200);
        inner.GameObject.AddComponent<RectMask2D>();
        var img = _f.Box("Img", -200, -200, 600, 600, inner.Transform);
        _f.Frame();
        var b = Bounds(img);
        Assert.Equal((100f, 760f, 200f, 860f), (MathF.Round(b.MinX, 2), MathF.Round(b.MinY, 2), MathF.Round(b.MaxX, 2), MathF.Round(b.MaxY, 2)));
    }

    [Fact]
    public void A_circle_mask_hides_the_corners_and_can_hide_its_own_graphic()
    {
        var disc = _f.Box("Disc", 100, 100, 100, 100);
        var mask = disc.GameObject.AddComponent<Mask>();
        mask.Shape = MaskShape.Circle;
        var fill = _f.Box("Fill", 0, 0, 100, 100, disc.Transform);
        _f.Frame();
        Assert.Same(fill, EventSystem.Raycast(new Vector2(150, 150)));
        // This corner point is about 66 from the centre, beyond the radius of 50. The fill is cut
        // away there, but the mask's own disc is not clipped by itself and still takes the hit.
        Assert.Same(disc, EventSystem.Raycast(new Vector2(103, 103)));
        Assert.False(disc.HiddenByMask());
        mask.ShowMaskGraphic = false;
        Assert.True(disc.HiddenByMask());
        // Every clipped vertex lies within the circle (radius 50 around draw (150, 810)), give or take the polygon.
        foreach (var v in fill.DrawMesh.Vertices)
        {
            Assert.True(Vector2.Distance(new Vector2(v.Position.X, v.Position.Y), new Vector2(150, 810)) <= 50.01f);
        }
    }

    [Fact]
    public void Moving_a_child_inside_the_mask_reclips_it()
    {
        var view = UiFixture.Place(_f.Root, "View", 0, 0, 100, 100);
        view.GameObject.AddComponent<RectMask2D>();
        var img = _f.Box("Img", 200, 0, 50, 50, view.Transform);
        _f.Frame();
        Assert.Empty(img.DrawMesh.Segments);
        // The child alone moves while the mask stays put, so its clip must be redone on account of
        // its own move.
        img.RectTransform.AnchoredPosition = new Vector2(25, 25);
        _f.Frame();
        var b = Bounds(img);
        Assert.Equal((25f, 885f, 75f, 935f), (MathF.Round(b.MinX, 2), MathF.Round(b.MinY, 2), MathF.Round(b.MaxX, 2), MathF.Round(b.MaxY, 2)));
        // Removing the mask has no assert after it: the frame must simply run without throwing.
        GameObject.Destroy(view.GameObject.GetComponent<RectMask2D>());
        _f.Frame();
    }
}
