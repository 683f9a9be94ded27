/*
 * Stores size overrides for one object and hands them to layout as they are, so its two calculate
 * methods have nothing to do. Changing a size or the ignore flag, or switching the component on or
 * off, marks the surrounding layout for rebuilding.
 */
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>Overrides the sizes layout sees for its object (values below 0 are unset), or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    private bool _ignore;

    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Dirty(); } }

    public float MinWidth { get => _minW; set { _minW = value; Dirty(); } }

    public float MinHeight { get => _minH; set { _minH = value; Dirty(); } }

    public float PreferredWidth { get => _prefW; set { _prefW = value; Dirty(); } }

    public float PreferredHeight { get => _prefH; set { _prefH = value; Dirty(); } }

    public float FlexibleWidth { get => _flexW; set { _flexW = value; Dirty(); } }

    public float FlexibleHeight { get => _flexH; set { _flexH = value; Dirty(); } }

    /// <summary>
    /// Starts one above the 0 that images and layout groups report.
    /// </summary>
    public int LayoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    private void Dirty()
    {
        // Setters can run while no object is attached; there is then no layout to mark.
        if (GameObjectOrNull is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));
    }

    protected override void OnEnable() => Dirty();

    protected override void OnDisable() => Dirty();
}
