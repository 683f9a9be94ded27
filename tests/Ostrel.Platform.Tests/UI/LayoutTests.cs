/*
 * Checks how row, column and grid groups size and place their children, and how ContentSizeFitter
 * sizes the group itself. A test builds a group under the fixture's root, adds children through
 * Child, runs a frame so that layout happens, and compares rectangles from Local, which measures
 * from the group's top-left corner. Groups start with child control and force-expand switched on
 * for both axes, so a test that wants other behaviour turns them off first.
 */
using System.Numerics;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A child with a layout element (negative values left unset) and a starting size.</summary>
    private static RectTransform Child(Transform parent, string name, float minW = -1, float prefW = -1, float flexW = -1, float minH = -1, float prefH = -1, float flexH = -1, float w = 10, float h = 10)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.MinWidth = minW; le.PreferredWidth = prefW; le.FlexibleWidth = flexW;
        le.MinHeight = minH; le.PreferredHeight = prefH; le.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>Child rects relative to the group's top-left corner: (x from left, y down from top, w, h).</summary>
    private static (float X, float Y, float W, float H) Local(RectTransform group, RectTransform child)
    {
        // World rectangles have y up, so the distance down from the top is the difference of the
        // two YMax values. Rounding to two decimals lets the tests compare whole tuples exactly.
        var g = UiFixture.WorldRect(group);
        var c = UiFixture.WorldRect(child);
        return (MathF.Round(c.X - g.X, 2), MathF.Round(g.YMax - c.YMax, 2), MathF.Round(c.Width, 2), MathF.Round(c.Height, 2));
    }

    private HorizontalLayoutGroup Row(float w, float h)
    {
        var rt = UiFixture.Place(_f.Root, "Row", 0, 0, w, h);
        return rt.GameObject.AddComponent<HorizontalLayoutGroup>();
    }

    /// <summary>
    /// A gets 50 + 210 / 4 = 102.5 and B gets 100 + 157.5 = 257.5, starting at 10 + 102.5 + 10 =
    /// 122.5. On the cross axis A keeps its preferred 30, while B's 200 is cut to the inner height,
    /// 100 − 5 − 15 = 80.
    /// </summary>
    [Fact]
    public void Row_with_padding_and_spacing_shares_the_surplus_by_flexible_width()
    {
        var row = Row(400, 100);
        row.Padding = new RectOffset(10, 20, 5, 15);
        row.Spacing = 10;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        var a = Child(row.Transform, "A", prefW: 50, flexW: 1, prefH: 30);
        var b = Child(row.Transform, "B", prefW: 100, flexW: 3, prefH: 200, minH: 10);
        _f.Frame();
        // Inner width 370 − spacing 10 − preferred 150 = 210 surplus, split 1 : 3.
        Assert.Equal((10f, 5f, 102.5f, 30f), Local(row.Rt(), a));
        Assert.Equal((122.5f, 5f, 257.5f, 80f), Local(row.Rt(), b));
    }

    /// <summary>
    /// Inside the padding the row is 280 × 90, so a 100 × 20 child leaves 180 × 70 free. Centre
    /// adds half of that to the padding and right or lower adds all of it: 10 + 90 = 100, 10 + 180
    /// = 190, 5 + 35 = 40, 5 + 70 = 75.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Alignments => new()
    {
        { TextAnchor.UpperLeft, 10, 5 },
        { TextAnchor.UpperCenter, 100, 5 },
        { TextAnchor.MiddleRight, 190, 40 },
        { TextAnchor.LowerCenter, 100, 75 },
        { TextAnchor.LowerRight, 190, 75 },
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Alignment_places_uncontrolled_children_in_the_free_space(TextAnchor anchor, float x, float y)
    {
        var row = Row(300, 100);
        row.Padding = new RectOffset(10, 10, 5, 5);
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        row.ChildAlignment = anchor;
        var a = Child(row.Transform, "A", w: 100, h: 20);
        _f.Frame();
        Assert.Equal((x, y, 100f, 20f), Local(row.Rt(), a));
    }

    /// <summary>
    /// The surplus is 300 − 120 = 180. Neither child has a flexible width, yet force-expand gives
    /// both an equal 90 on top of their preferred 40 and 80. The children set no height, and still
    /// fill the row's 60.
    /// </summary>
    [Fact]
    public void Force_expand_splits_the_surplus_evenly_and_controls_the_cross_axis()
    {
        var row = Row(300, 60);
        row.Spacing = 0;
        var a = Child(row.Transform, "A", prefW: 40);
        var b = Child(row.Transform, "B", prefW: 80);
        _f.Frame();
        Assert.Equal((0f, 0f, 130f, 60f), Local(row.Rt(), a));
        Assert.Equal((130f, 0f, 170f, 60f), Local(row.Rt(), b));
    }

    /// <summary>
    /// The fraction is (100 − 60) / (140 − 60) = 0.5, applied to each child's own range: 20 + 0.5 ×
    /// 40 = 40 and 40 + 0.5 × 40 = 60.
    /// </summary>
    [Fact]
    public void A_short_row_shrinks_children_between_min_and_preferred()
    {
        var row = Row(100, 50);
        row.ChildForceExpandWidth = false;
        var a = Child(row.Transform, "A", minW: 20, prefW: 60);
        var b = Child(row.Transform, "B", minW: 40, prefW: 80);
        _f.Frame();
        // Total min 60, preferred 140, size 100: halfway from min to preferred.
        Assert.Equal(40f, Local(row.Rt(), a).W);
        Assert.Equal(60f, Local(row.Rt(), b).W);
    }

    [Fact]
    public void A_child_larger_than_the_row_keeps_its_minimum_on_the_cross_axis()
    {
        var col = UiFixture.Place(_f.Root, "Col", 0, 0, 100, 300).GameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(col.Transform, "A", minW: 250, flexW: 1, prefH: 20);
        _f.Frame();
        // The minimum wins over the 100 wide column, so the child sticks out instead of being
        // squeezed.
        Assert.Equal(250f, Local(col.Rt(), a).W);
    }

    /// <summary>
    /// Height control is off, so the heights come from the starting sizes, but width is still
    /// controlled and fills 200 − 4 − 4 = 192. B starts at 6 + 40 + 8 = 54 and C at 54 + 25 + 8 =
    /// 87: the ignored child takes up neither its 99 nor a gap.
    /// </summary>
    [Fact]
    public void Column_without_control_keeps_child_sizes_and_stacks_with_spacing()
    {
        var col = UiFixture.Place(_f.Root, "Col", 0, 0, 200, 300).GameObject.AddComponent<VerticalLayoutGroup>();
        col.ChildControlHeight = false;
        col.ChildForceExpandHeight = false;
        col.Spacing = 8;
        col.Padding = new RectOffset(4, 4, 6, 0);
        var a = Child(col.Transform, "A", h: 40);
        var b = Child(col.Transform, "B", h: 25);
        var ignored = Child(col.Transform, "Ignored", h: 99);
        ignored.GameObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        var c = Child(col.Transform, "C", h: 10);
        _f.Frame();
        Assert.Equal((4f, 6f, 192f, 40f), Local(col.Rt(), a));
        Assert.Equal((4f, 54f, 192f, 25f), Local(col.Rt(), b));
        Assert.Equal((4f, 87f, 192f, 10f), Local(col.Rt(), c));
    }

    /// <summary>
    /// The height is padding, children and gaps: 7 + 50 + 10 + 30 + 3 = 100. Hiding B removes its
    /// gap too, giving 60. B's preferred height is changed while it is inactive, and has to count
    /// once it is shown again: 7 + 50 + 10 + 70 + 3 = 140.
    /// </summary>
    [Fact]
    public void Content_size_fitter_grows_a_column_to_its_children_and_follows_changes()
    {
        var rt = UiFixture.Place(_f.Root, "Col", 0, 0, 200, 10);
        var col = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        col.ChildForceExpandHeight = false;
        col.Spacing = 10;
        col.Padding = new RectOffset(0, 0, 7, 3);
        rt.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Child(col.Transform, "A", prefH: 50);
        var b = Child(col.Transform, "B", prefH: 30);
        _f.Frame();
        Assert.Equal(100f, rt.Size.Y, 3);
        b.GameObject.SetActive(false);
        _f.Frame();
        Assert.Equal(60f, rt.Size.Y, 3);
        b.GameObject.GetComponent<LayoutElement>()!.PreferredHeight = 70;
        b.GameObject.SetActive(true);
        _f.Frame();
        Assert.Equal(140f, rt.Size.Y, 3);
    }

    /// <summary>
    /// The minimum widths and the gap give 20 + 5 + 30 = 55; the preferred widths of 90 play no
    /// part.
    /// </summary>
    [Fact]
    public void Content_size_fitter_min_size_uses_the_minimum()
    {
        var rt = UiFixture.Place(_f.Root, "Row", 0, 0, 10, 40);
        var row = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 5;
        rt.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.MinSize;
        Child(row.Transform, "A", minW: 20, prefW: 90);
        Child(row.Transform, "B", minW: 30, prefW: 90);
        _f.Frame();
        Assert.Equal(55f, rt.Size.X, 3);
    }

    /// <summary>
    /// Columns are 60 apart and rows 45 apart. The start corner mirrors the order within the 3 × 2
    /// block of cells, not within the whole grid: from the right, the first cell is at 10 + 2 × 60
    /// = 130, not against the grid's right edge at 240. The last case has axis 1, which fills down
    /// a column before moving right.
    /// </summary>
    public static TheoryData<GridCorner, int, (float X, float Y)[]> GridCases => new()
    {
        // 5 cells of 50 × 40, spacing 10 × 5, 3 columns in a 300 × 200 grid with 10 of padding.
        { GridCorner.UpperLeft, 0, [(10, 10), (70, 10), (130, 10), (10, 55), (70, 55)] },
        { GridCorner.UpperRight, 0, [(130, 10), (70, 10), (10, 10), (130, 55), (70, 55)] },
        { GridCorner.LowerLeft, 0, [(10, 55), (70, 55), (130, 55), (10, 10), (70, 10)] },
        { GridCorner.LowerRight, 0, [(130, 55), (70, 55), (10, 55), (130, 10), (70, 10)] },
        { GridCorner.UpperLeft, 1, [(10, 10), (10, 55), (70, 10), (70, 55), (130, 10)] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_fills_from_its_start_corner_with_a_fixed_column_count(GridCorner corner, int axis, (float X, float Y)[] expected)
    {
        var rt = UiFixture.Place(_f.Root, "Grid", 0, 0, 300, 200);
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(10, 10, 10, 10);
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        // Three columns or two rows both make a 3 × 2 block out of five cells, so the two axes can
        // share the same positions.
        grid.Constraint = axis == 0 ? GridConstraint.FixedColumnCount : GridConstraint.FixedRowCount;
        grid.ConstraintCount = axis == 0 ? 3 : 2;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 5; i++) cells.Add(Child(rt.Transform, "Cell" + i));
        _f.Frame();
        for (var i = 0; i < 5; i++)
        {
            var l = Local(rt, cells[i]);
            Assert.Equal(expected[i], (l.X, l.Y));
            Assert.Equal((50f, 40f), (l.W, l.H));
        }
    }

    /// <summary>
    /// The free dimension is rounded up: 7 cells in 3 columns need 3 rows, so 3 × 50 + 2 × 10 = 170
    /// by 3 × 40 + 2 × 5 = 130. In 2 rows they need 4 columns, giving 230 by 85. With no children
    /// the fixed 4 columns still count for the width, while the height is 0.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.FixedColumnCount, 3, 7, 170f, 130f)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 230f, 85f)]
    [InlineData(GridConstraint.FixedColumnCount, 4, 0, 230f, 0f)]
    public void Grid_reports_its_size_from_the_constraint(GridConstraint constraint, int count, int children, float w, float h)
    {
        var rt = UiFixture.Place(_f.Root, "Grid", 0, 0, 10, 10);
        var grid = rt.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = count;
        var fit = rt.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < children; i++) Child(rt.Transform, "Cell" + i);
        _f.Frame();
        Assert.Equal(w, rt.Size.X, 3);
        Assert.Equal(h, rt.Size.Y, 3);
    }

    [Fact]
    public void A_resting_layout_runs_no_passes_and_a_resize_runs_one()
    {
        var rt = UiFixture.Place(_f.Root, "Col", 0, 0, 200, 300);
        // Stretched across the screen width, the column is 540 − 340 = 200 wide, so changing the
        // screen to 740 makes it 400 without touching the column itself.
        rt.AnchorMax = new Vector2(1, 0);
        rt.SizeDelta = new Vector2(-340, 300);
        var col = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        var a = Child(col.Transform, "A", prefH: 20);
        _f.Frame(2);
        // The counter is static, so the test compares against a value taken once the layout has
        // settled, not against a fixed number.
        var passes = UiSystem.LayoutPasses;
        _f.Frame(5);
        Assert.Equal(passes, UiSystem.LayoutPasses);
        _f.T.Backend.Width = 740;
        _f.Frame();
        Assert.Equal(passes + 1, UiSystem.LayoutPasses);
        Assert.Equal(400f, Local(rt, a).W);
    }

    /// <summary>
    /// In the tight row 104 − 10 = 94 is left for a preferred 208, a share of 0.4519: 120 becomes
    /// 54.23 and 88 becomes 39.77. In the tight column 80 − 10 = 70 is left for 144, so 56 becomes
    /// 27.22 and 88 becomes 42.78. The other axis has room and keeps its preferred size.
    /// </summary>
    public static TheoryData<bool, float, float, float[], float[]> PillsInGroups => new()
    {
        // Room for both: each gets its preferred size.
        { false, 400, 100, [0, 0, 120, 56], [130, 0, 88, 88] },
        { true, 400, 400, [0, 0, 120, 56], [0, 66, 88, 88] },
        // Too little room: both shrink from their preferred size toward 0 by the same share.
        { false, 104, 100, [0, 0, 54.23f, 56], [64.23f, 0, 39.77f, 88] },
        { true, 400, 80, [0, 0, 120, 27.22f], [0, 37.22f, 88, 42.78f] },
    };

    [Theory]
    [MemberData(nameof(PillsInGroups))]
    public void Pill_shaped_sliced_images_take_their_layout_size_in_groups_that_control_child_sizes(bool vertical, float w, float h, float[] chip, float[] icon)
    {
        // A radius-999 rounded sprite as pills use: its borders are far larger than any pill.
        var pill = Sprite.FromPixels("Pill", 1999, 1999, new byte[1999 * 1999 * 4], new Vector2(0.5f, 0.5f), 100f, new Vector4(999, 999, 999, 999));
        var rt = UiFixture.Place(_f.Root, "Group", 0, 0, w, h);
        HorizontalOrVerticalLayoutGroup group = vertical ? rt.GameObject.AddComponent<VerticalLayoutGroup>() : rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        // Puts a sliced Image beside the LayoutElement on one object, so two components report
        // sizes and the group has to pick between them.
        RectTransform Pill(string name, float prefW, float prefH)
        {
            var c = Child(rt.Transform, name, prefW: prefW, prefH: prefH);
            var img = c.GameObject.AddComponent<Image>();
            img.Sprite = pill;
            img.Type = ImageType.Sliced;
            return c;
        }

        var chipRt = Pill("Chip", 120, 56);
        var iconRt = Pill("IconBtn", 88, 88);
        iconRt.GameObject.AddComponent<Button>();
        _f.Frame();

        var image = chipRt.GameObject.GetComponent<Image>()!;
        // The image reports its full sprite size as preferred, yet the LayoutElement's values
        // decide. Its minimum is 0 and not the 1998 its two borders add up to; a minimum that
        // large would stop the pills from shrinking.
        Assert.Equal((0f, 0f, 1999f, 1999f), (image.MinWidth, image.MinHeight, image.PreferredWidth, image.PreferredHeight));
        Assert.Equal((chip[0], chip[1], chip[2], chip[3]), Local(rt, chipRt));
        Assert.Equal((icon[0], icon[1], icon[2], icon[3]), Local(rt, iconRt));
    }
}

/// <summary>
/// Lets the tests pass a group straight to Local, which needs the RectTransform on the same object.
/// </summary>
internal static class LayoutGroupTestExtensions
{
    public static RectTransform Rt(this LayoutGroup g) => RectTransform.Of(g.GameObject);
}
