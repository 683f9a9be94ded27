/*
 * Checks the components that turn the layout round for Hebrew: the side a label aligns to, the
 * side of its parent a rectangle keeps to, and the order of a row's children. The tests add the
 * component to a bare object, switch the static language, advance one frame and read the result.
 * Where a change is expected, they then return to English, because the components must restore the
 * first state and not just flip once.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.UI;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;

namespace Ostrel.Tests.Game.UI;

public sealed class RtlTextTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Carries just the alignment and direction that the test reads back, so no font or text
    /// drawing is needed.
    /// </summary>
    private sealed class FakeLabel : Component, ITextLabel
    {
        public TextAlignment Alignment { get; set; }

        public bool IsRightToLeft { get; set; }
    }

    [Fact]
    public void Label_mirrors_in_hebrew_within_a_frame_and_returns_after()
    {
        var go = new GameObject("Text");
        var label = go.AddComponent<FakeLabel>();
        // Set before RtlText is added, so TopLeft is the alignment it finds and has to bring back
        // later.
        label.Alignment = TextAlignment.TopLeft;
        go.AddComponent<RtlText>();
        Assert.False(label.IsRightToLeft);

        Localization.SetLanguage("he");
        _t.Step();
        Assert.True(label.IsRightToLeft);
        Assert.Equal(TextAlignment.TopRight, label.Alignment);

        Localization.SetLanguage("en");
        _t.Step();
        Assert.False(label.IsRightToLeft);
        Assert.Equal(TextAlignment.TopLeft, label.Alignment);
    }

    [Fact]
    public void A_mirrored_rectangle_takes_the_other_side_of_its_parent_in_hebrew_and_comes_back()
    {
        var parent = new GameObject("Row");
        var prt = parent.AddComponent<Ostrel.Platform.UI.RectTransform>();
        // In a parent 1000 wide the switch spans 900 to 984 from the left edge; mirrored it spans
        // 16 to 100.
        prt.SizeDelta = new System.Numerics.Vector2(1000, 100);
        var go = new GameObject("Switch", parent.Transform);
        var rt = go.AddComponent<Ostrel.Platform.UI.RectTransform>();
        // 84 wide, 16 in from the right edge.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(1, 0.5f);
        rt.SizeDelta = new System.Numerics.Vector2(84, 56);
        rt.AnchoredPosition = new System.Numerics.Vector2(-16, 0);
        var before = rt.Rect;
        go.AddComponent<RtlMirror>();

        Localization.SetLanguage("he");
        _t.Step();
        // Now 16 in from the left edge, the same size.
        Assert.Equal((0f, 0.5f, 16f), (rt.AnchorMin.X, rt.AnchorMin.Y, rt.AnchoredPosition.X));
        // Only the size is compared while mirrored; back in English the whole Rect must equal the
        // one taken before RtlMirror was added.
        Assert.Equal((before.Width, before.Height), (rt.Rect.Width, rt.Rect.Height));

        Localization.SetLanguage("en");
        _t.Step();
        Assert.Equal((1f, -16f, before), (rt.AnchorMax.X, rt.AnchoredPosition.X, rt.Rect));
    }

    /// <summary>
    /// The vertical part of the alignment must survive the swap, and values with no left or right
    /// side, such as Middle or TopJustified, come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.TopLeft, TextAlignment.TopRight)]
    [InlineData(TextAlignment.MiddleRight, TextAlignment.MiddleLeft)]
    [InlineData(TextAlignment.BottomLeft, TextAlignment.BottomRight)]
    [InlineData(TextAlignment.BaselineRight, TextAlignment.BaselineLeft)]
    [InlineData(TextAlignment.Middle, TextAlignment.Middle)]
    [InlineData(TextAlignment.TopJustified, TextAlignment.TopJustified)]
    [InlineData(TextAlignment.BottomFlush, TextAlignment.BottomFlush)]
    public void Mirroring_swaps_left_and_right_only(TextAlignment from, TextAlignment to)
    {
        Assert.Equal(to, RtlText.Mirror(from));
    }

    [Fact]
    public void Without_a_label_nothing_happens()
    {
        new GameObject("bare").AddComponent<RtlText>();
        Localization.SetLanguage("he");
        _t.Step();
        // The comparison takes in Error and whatever LogKind orders after it, so it depends on the
        // order of that enum.
        Assert.DoesNotContain(_t.Logged, l => l.Kind >= Platform.App.LogKind.Error);
    }

    [Fact]
    public void A_row_puts_its_children_in_reverse_order_in_hebrew_and_back_after()
    {
        var row = new GameObject("Row");
        foreach (var n in new[] { "Label", "Gap", "Value" }) new GameObject(n, row.Transform);
        row.AddComponent<RtlRowOrder>();
        string Order() => string.Join(",", Enumerable.Range(0, row.Transform.ChildCount).Select(i => row.Transform.GetChild(i).GameObject.Name));
        // A frame in English must leave the row as it was built.
        _t.Step();
        Assert.Equal("Label,Gap,Value", Order());

        Localization.SetLanguage("he");
        _t.Step();
        Assert.Equal("Value,Gap,Label", Order());
        // A second frame in Hebrew must not reverse the row again; the order is turned once per
        // language change, not on each frame.
        _t.Step();
        Assert.Equal("Value,Gap,Label", Order());

        Localization.SetLanguage("en");
        _t.Step();
        Assert.Equal("Label,Gap,Value", Order());
    }
}
