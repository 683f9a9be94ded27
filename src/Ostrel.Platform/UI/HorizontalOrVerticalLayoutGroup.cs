/*
 * Measures and places children in a single row or column, for subclasses that pass the stacking
 * direction as isVertical. CalcAlongAxis sums up the children's sizes and stores the group's
 * totals for an axis; SetChildrenAlongAxis reads those totals back to share out the real size, so
 * it must run after it for the same axis. Both take each child's sizes from GetChildSizes, which
 * keeps measuring and placing in agreement.
 */
namespace Ostrel.Platform.UI;

/// <summary>Stacks children along one axis with spacing; can control and force-expand child sizes on each axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;

    public float Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        // True on the axis across the stack: a column (isVertical) gives true for axis 0 and false
        // for axis 1.
        var alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out var min, out var pref, out var flex);
            if (alongOther)
            {
                // Across the stack children share the same space, so the largest one decides and
                // nothing is summed.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPref = MathF.Max(pref + combinedPadding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + _spacing;
                totalPref += pref + _spacing;
                totalFlex += flex;
            }
        }

        // The loop added a spacing per child, but there is one gap fewer: minimums 50 and 70 with
        // spacing 10 give 60 + 80 - 10 = 130.
        if (!alongOther && children.Count > 0)
        {
            totalMin -= _spacing;
            totalPref -= _spacing;
        }

        totalPref = MathF.Max(totalMin, totalPref);
        SetLayoutInputForAxis(totalMin, totalPref, totalFlex, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = Rt.Size[axis];
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOther = isVertical ^ (axis == 1);
        var children = RectChildren;
        if (alongOther)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var pref, out var flex);
                // A child with flexible size may fill the inner space, others stop at their
                // preferred size: inner 200, minimum 50 and preferred 120 give 120, or 200 with
                // flex.
                var required = Math.Clamp(inner, min, flex > 0 ? size : MathF.Max(min, pref));
                var start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - child.SizeDelta[axis]) * alignment);
            }

            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        float flexMultiplier = 0;
        var surplus = size - GetTotalPreferredSize(axis);
        // Space beyond the preferred total either shifts the whole block by the alignment, when no
        // child is flexible, or is split per unit of flex: 60 spare over a total flex of 3 gives
        // 20 a unit.
        if (surplus > 0)
        {
            if (GetTotalFlexibleSize(axis) == 0) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else flexMultiplier = surplus / GetTotalFlexibleSize(axis);
        }

        float lerp = 0;
        var tMin = GetTotalMinSize(axis);
        var tPref = GetTotalPreferredSize(axis);
        // Below the preferred total, all children shrink towards their minimum by the same
        // fraction: size 150 between 100 and 200 gives 0.5. Equal totals would divide by zero;
        // leaving 0 is right there, as each minimum then equals its preferred size.
        if (tMin != tPref) lerp = Math.Clamp((size - tMin) / (tPref - tMin), 0f, 1f);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var pref, out var flex);
            var childSize = min + (pref - min) * lerp + flex * flexMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - child.SizeDelta[axis]) * alignment);
            // Moves on by the slot and not by the child's own size, so uncontrolled children keep
            // their share of the space.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float pref, out float flex)
    {
        // An uncontrolled child counts with its current size delta as both minimum and preferred,
        // so its slot never shrinks below it.
        if (!controlSize)
        {
            min = child.SizeDelta[axis];
            pref = min;
            flex = 0;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = MathF.Max(min, LayoutUtility.GetPreferredSize(child, axis));
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }

        // Applies to uncontrolled children too: their slot grows while the child itself stays the
        // same size.
        if (forceExpand) flex = MathF.Max(flex, 1);
    }
}
