/*
 * Fits each axis in its own layout pass, with axis 0 as width and axis 1 as height. Changing a
 * mode or enabling the component only requests a rebuild; Fit then measures and resizes.
 */
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>Sizes its own rectangle to its minimum or preferred layout size on each axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    private FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; Dirty(); } }

    public FitMode VerticalFit { get => _v; set { _v = value; Dirty(); } }

    public void SetLayoutHorizontal() => Fit(0, _h);

    public void SetLayoutVertical() => Fit(1, _v);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis keeps the size it has.
        if (mode == FitMode.Unconstrained) return;
        var rt = RectTransform.Of(GameObject);
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    private void Dirty()
    {
        // A mode may be set before the component has an object; OnEnable marks the layout later.
        if (GameObjectOrNull is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));
    }

    protected override void OnEnable() => Dirty();
}
