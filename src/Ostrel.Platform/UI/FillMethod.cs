/*
 * Names the fill choices; the explicit numbers make Horizontal the default.
 */
namespace Ostrel.Platform.UI;

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 2,
}
