/*
 * Gathers the children a group lays out and keeps the size totals that derived groups work out for
 * each axis, 0 being horizontal and 1 vertical. The horizontal calculation comes first in a
 * rebuild and fills the child list that later steps read through RectChildren. Derived groups
 * store their totals with SetLayoutInputForAxis and place children with the offset and
 * SetChildAlongAxis helpers.
 */
using System.Numerics;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>Base of the layout groups: padding, child alignment, the children it lays out, and its own sizes.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup
{
    private readonly List<RectTransform> _children = new();
    private readonly Vector2[] _totalMin = new Vector2[1];
    private Vector2 _min, _pref, _flex;
    private TextAnchor _alignment;

    public RectOffset Padding { get; set; } = new();

    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    protected IReadOnlyList<RectTransform> RectChildren => _children;

    protected RectTransform Rt => RectTransform.Of(GameObject);

    public float MinWidth => _min.X;

    public float PreferredWidth => _pref.X;

    public float FlexibleWidth => _flex.X;

    public float MinHeight => _min.Y;

    public float PreferredHeight => _pref.Y;

    public float FlexibleHeight => _flex.Y;

    public int LayoutPriority => 0;

    /// <summary>
    /// An override needs to call this base method, or RectChildren keeps the children of an earlier
    /// pass.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            // Inactive and ignored children take no space and are not moved.
            if (!child.ActiveInHierarchy || LayoutUtility.IsIgnored(child)) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is not null) _children.Add(crt);
        }

        _ = _totalMin;
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _min.X = min; _pref.X = preferred; _flex.X = flexible; }
        else { _min.Y = min; _pref.Y = preferred; _flex.Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _min.X : _min.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _pref.X : _pref.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _flex.X : _flex.Y;

    /// <summary>
    /// Reads the anchor as a cell of a 3x3 grid and gives 0, 0.5 or 1. Value 5 is column 2 and row
    /// 1, so 1 horizontally and 0.5 vertically.
    /// </summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_alignment % 3 * 0.5f : (int)_alignment / 3 * 0.5f;

    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? Padding.Horizontal : Padding.Vertical);
        var available = Rt.Size[axis];
        var surplus = available - required;
        // With 200 available, 100 of content and 10 of padding on both sides, the surplus is 80,
        // so centred content starts at 10 + 40 = 50. Content that overflows makes the surplus
        // negative and can start before the padding.
        return (axis == 0 ? Padding.Left : Padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis, pos, size);

    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        child.SetInsetAndSizeFromParentEdge(axis, pos, child.SizeDelta[axis]);

    protected void SetDirty()
    {
        if (GameObjectOrNull is not null) LayoutRebuilder.MarkLayoutForRebuild(Rt);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        // Marks the parent, since the layout around this group has to respond when its sizes drop
        // out.
        if (GameObjectOrNull is not null && Rt.ParentRect is { } p) LayoutRebuilder.MarkLayoutForRebuild(p);
    }
}
