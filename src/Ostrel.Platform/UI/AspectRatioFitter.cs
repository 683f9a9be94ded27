/*
 * Recomputes the rectangle from the ratio in both layout passes, through the same Apply. Property
 * changes and enabling only mark the layout for rebuild; the size itself changes when a layout
 * callback runs.
 */
using System.Numerics;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>Keeps its rectangle at a width-to-height ratio: one side from the other, or fitted inside or around the parent.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    private AspectMode _mode;
    private float _ratio = 1;

    public AspectMode Mode { get => _mode; set { _mode = value; Dirty(); } }

    /// <summary>
    /// The floor of 0.001 keeps the divisions by the ratio finite.
    /// </summary>
    public float AspectRatio { get => _ratio; set { _ratio = MathF.Max(0.001f, value); Dirty(); } }

    public void SetLayoutHorizontal() => Apply();

    public void SetLayoutVertical() => Apply();

    private void Apply()
    {
        var rt = RectTransform.Of(GameObject);
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(1, rt.Size.X / _ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(0, rt.Size.Y * _ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var parent = rt.ParentRect?.Size ?? Vector2.Zero;
                var size = new Vector2(parent.X, parent.X / _ratio);
                var tooTall = size.Y > parent.Y;
                // Starts from the parent's full width and switches to its full height when the
                // mode needs it. For a 200 by 100 parent and ratio 1, the first size is 200 by
                // 200: fitting switches to 100 by 100, enveloping keeps it.
                if (_mode == AspectMode.FitInParent ? tooTall : !tooTall) size = new Vector2(parent.Y * _ratio, parent.Y);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                // With anchors stretched over the parent, the delta is the difference from the
                // parent's size, so 100 by 100 in 200 by 100 gives (-100, 0).
                rt.SizeDelta = size - parent;
                break;
            }
        }
    }

    private void Dirty()
    {
        if (GameObjectOrNull is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform.Of(GameObject));
    }

    protected override void OnEnable() => Dirty();
}
