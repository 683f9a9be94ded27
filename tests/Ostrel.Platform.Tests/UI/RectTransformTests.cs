/*
 * Checks how anchors, pivot, offsets, scale and rotation turn into screen rectangles, how screen
 * and local points convert into each other, and how CanvasScaler picks its scale. Tests set up a
 * RectTransform under the fixture's root, run a frame and compare the resulting world rectangle or
 * converted point. Coordinates have y up from the lower-left of a 540 × 960 screen, unless a test
 * changes the backend's size.
 */
using System.Numerics;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public sealed class RectTransformTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    // Parent: 400 × 200 with its lower-left corner at (100, 300) on screen.
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world rect
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new UiRect(250, 375, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(30, 40), new UiRect(110, 320, 30, 40) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(30, 40), new UiRect(460, 440, 30, 40) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new UiRect(100, 300, 400, 200) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(5, 0), new(-20, -40), new UiRect(115, 320, 380, 160) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 80), new UiRect(100, 420, 400, 80) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(0, 10), new(10, 0), new UiRect(200, 310, 210, 100) },
    };

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the pivot sits at its matching point in the
    /// anchor span plus anchoredPosition. In the fifth case the width is 400 − 20 = 380 and the
    /// pivot's x is 300 + 5 = 305, so the left edge is 305 − 190 = 115. In the last the anchors
    /// span 200, so the width is 200 + 10 = 210.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rect_with_y_up(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        var parent = UiFixture.Place(_f.Root, "P", 100, 300, 400, 200);
        var child = new Ostrel.Platform.Scene.GameObject("C", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.Pivot = pivot;
        child.AnchoredPosition = pos;
        child.SizeDelta = size;
        _f.Frame();
        var r = UiFixture.WorldRect(child);
        Assert.Equal(expected.X, r.X, 3);
        Assert.Equal(expected.Y, r.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(10f, 20f, -30f, -40f)]
    [InlineData(-5f, 7f, 5f, -7f)]
    public void Offsets_set_corners_and_read_back(float minX, float minY, float maxX, float maxY)
    {
        var parent = UiFixture.Place(_f.Root, "P", 0, 0, 300, 100);
        var rt = new Ostrel.Platform.Scene.GameObject("C", parent.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // An off-centre pivot makes the test strict: setting a corner changes size and position
        // together, by amounts that depend on the pivot. OffsetMax is set second and must leave
        // OffsetMin as it was.
        rt.Pivot = new Vector2(0.3f, 0.8f);
        rt.OffsetMin = new Vector2(minX, minY);
        rt.OffsetMax = new Vector2(maxX, maxY);
        _f.Frame();
        Assert.Equal(minX, rt.OffsetMin.X, 3);
        Assert.Equal(minY, rt.OffsetMin.Y, 3);
        Assert.Equal(maxX, rt.OffsetMax.X, 3);
        Assert.Equal(maxY, rt.OffsetMax.Y, 3);
        var r = UiFixture.WorldRect(rt);
        // With anchors on the parent's corners, OffsetMin is the distance from its lower-left and
        // OffsetMax from its upper-right. For (10, 20, −30, −40) the rect runs from (10, 20) to
        // (270, 60).
        Assert.Equal(minX, r.X, 3);
        Assert.Equal(minY, r.Y, 3);
        Assert.Equal(300 + maxX, r.XMax, 3);
        Assert.Equal(100 + maxY, r.YMax, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 250f, 380f)]
    [InlineData(2f, 0f, 250f, 380f)]
    [InlineData(1f, 90f, 250f, 380f)]
    [InlineData(0.5f, 30f, 130f, 410f)]
    public void Screen_and_local_points_round_trip_through_scale_and_rotation(float scale, float rotation, float sx, float sy)
    {
        var rt = UiFixture.Place(_f.Root, "R", 200, 300, 100, 100);
        // Changing the pivot keeps the pivot's place, so the rect is now centred on (200, 300). At
        // scale 1 without rotation, (250, 380) lies above it and the conversion still returns
        // true: the result is not a hit test.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.LocalScale = new Vector3(scale, scale, 1);
        rt.LocalRotationZ = rotation;
        _f.Frame();
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(sx, sy), out var local));
        var back = RectTransformUtility.LocalPointToScreenPoint(rt, local);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    [Fact]
    public void Local_space_has_its_origin_at_the_pivot_and_y_up()
    {
        var rt = UiFixture.Place(_f.Root, "R", 200, 300, 100, 60);
        _f.Frame();
        // Pivot at the lower-left: the screen point 10 right and 5 up of the corner is local (10, 5).
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(210, 305), out var local);
        Assert.Equal(new Vector2(10, 5), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(210, 305)));
        // Moving the pivot to the upper-right keeps the pivot's place: the rect now lies below-left of it.
        rt.Pivot = new Vector2(1, 1);
        _f.Frame();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(150, 280), out local);
        Assert.Equal(new Vector2(-50, -20), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(150, 280)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(210, 305)));
    }

    [Fact]
    public void A_scaled_rotated_rect_tests_containment_in_its_own_frame()
    {
        var rt = UiFixture.Place(_f.Root, "R", 270, 480, 200, 20);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.LocalRotationZ = 90;
        _f.Frame();
        // Turned upright: now 20 wide and 200 tall around (270, 480).
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(270, 570)));
        // This point would be inside the unrotated rect, which spans x 170 to 370, so it fails if
        // the rotation is ignored.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(360, 480)));
    }

    /// <summary>
    /// The result is the width ratio to the power 1 − match times the height ratio to the power
    /// match. For 1080 × 960 at 0.5 that is √(1 × 0.5) = 0.7071, where a plain average would give
    /// 0.75. A width of 0 has no usable ratio, and the scale falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(540f, 960f, 0f, 0.5f)]
    [InlineData(540f, 960f, 1f, 0.5f)]
    [InlineData(1080f, 960f, 0f, 1f)]
    [InlineData(1080f, 960f, 1f, 0.5f)]
    [InlineData(1080f, 960f, 0.5f, 0.70710677f)]
    [InlineData(2160f, 1920f, 0.5f, 1.4142135f)]
    [InlineData(1080f, 1920f, 0.25f, 1f)]
    [InlineData(0f, 1920f, 0.5f, 1f)]
    public void Scaler_blends_width_and_height_on_a_log_scale(float w, float h, float match, float expected)
    {
        Assert.Equal(expected, CanvasScaler.ComputeScale(new Vector2(w, h), new Vector2(1080, 1920), match), 4);
    }

    /// <summary>
    /// The width and height ratios differ in each case, so the scale tells which side was used: 540
    /// × 1920 gives 0.5 by width but would give 1 by height.
    /// </summary>
    [Theory]
    [InlineData(1080, 960, null, 1f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(540, 1920, null, 0.5f)]
    public void A_scaler_left_at_its_default_matches_the_width(int w, int h, float? match, float expected)
    {
        _f.T.Backend.Width = w;
        _f.T.Backend.Height = h;
        var scaler = _f.Canvas.GameObject.AddComponent<CanvasScaler>();
        if (match is { } m) scaler.MatchWidthOrHeight = m;
        _f.Frame();
        Assert.Equal(expected, _f.Canvas.ScaleFactor, 4);
    }

    /// <summary>
    /// Both ratios of 540 × 960 are 0.5, so the blend is 0.5 as well. The root's size is the screen
    /// divided by that scale, and a child laid out in those units shrinks by it on screen: 192
    /// becomes 96.
    /// </summary>
    [Fact]
    public void Scaler_sizes_the_overlay_root_in_reference_units()
    {
        _f.Canvas.GameObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        _f.Frame();
        Assert.Equal(0.5f, _f.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1080, 1920), _f.Canvas.RectTransform.Size);
        var rt = UiFixture.Place(_f.Root, "R", 0, 0, 1080, 192);
        _f.Frame();
        var r = UiFixture.WorldRect(rt);
        Assert.Equal(540, r.Width, 3);
        Assert.Equal(96, r.Height, 3);
    }
}
