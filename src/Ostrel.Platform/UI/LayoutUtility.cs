/*
 * Scans the components on one object, not its children, for the six sizes layout asks about. The
 * axis methods take 0 as horizontal and anything else as vertical, then call a width or height
 * method, which passes Get a selector and the fallback for when no component answers. IsIgnored
 * makes a similar scan for an active component that opts out of layout.
 */
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>Reads the sizes layout uses: the highest-priority non-negative value among an object's layout elements (ties: the largest).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);

    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);

    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Get(rt, 0, 0);

    /// <summary>
    /// Never below the minimum: a preferred 50 with a minimum of 80 gives 80.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(Get(rt, 0, 0), Get(rt, 1, 0));

    public static float GetFlexibleWidth(RectTransform rt) => Get(rt, 2, 0);

    public static float GetMinHeight(RectTransform rt) => Get(rt, 3, 0);

    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(Get(rt, 3, 0), Get(rt, 4, 0));

    public static float GetFlexibleHeight(RectTransform rt) => Get(rt, 5, 0);

    /// <summary>
    /// The selector runs minimum, preferred, flexible: 0 to 2 for widths, 3 to 5 for heights.
    /// </summary>
    private static float Get(RectTransform rt, int which, float fallback)
    {
        var best = fallback;
        var bestPriority = int.MinValue;
        foreach (var c in rt.GameObject.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            var v = which switch
            {
                0 => e.MinWidth,
                1 => e.PreferredWidth,
                2 => e.FlexibleWidth,
                3 => e.MinHeight,
                4 => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            // A negative size means no answer and is dropped before priorities are compared, so -1
            // at priority 1 still lets 30 at priority 0 win.
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority)
            {
                bestPriority = e.LayoutPriority;
                best = v;
            }
            else if (e.LayoutPriority == bestPriority && v > best)
            {
                best = v;
            }
        }

        return best;
    }

    internal static bool IsIgnored(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c is ILayoutIgnorer { IgnoreLayout: true } && c.IsActiveAndEnabled) return true;
        }

        return false;
    }
}
