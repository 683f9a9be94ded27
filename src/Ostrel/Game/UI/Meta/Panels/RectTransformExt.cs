using System.Numerics;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>Layout shorthand of the menu screens.</summary>
public static class RectTransformExt
{
    /// <summary>Sets anchor minimum, anchor maximum, offset minimum and offset maximum, in that order.</summary>
    public static void SetSizeAndOffset(RectTransform rt, float anchorMinX, float anchorMinY, float anchorMaxX, float anchorMaxY, float offsetMinX, float offsetMinY, float offsetMaxX, float offsetMaxY)
    {
        rt.AnchorMin = new Vector2(anchorMinX, anchorMinY);
        rt.AnchorMax = new Vector2(anchorMaxX, anchorMaxY);
        rt.OffsetMin = new Vector2(offsetMinX, offsetMinY);
        rt.OffsetMax = new Vector2(offsetMaxX, offsetMaxY);
    }
}
