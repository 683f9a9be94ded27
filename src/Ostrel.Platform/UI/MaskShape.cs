/*
 * Selects a mask's clip outline; Circle overrides any corner radius set.
 */
namespace Ostrel.Platform.UI;

public enum MaskShape
{
    Rectangle = 0,
    RoundedRectangle = 1,
    Circle = 2,
}
