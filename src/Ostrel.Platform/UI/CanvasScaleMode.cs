/*
 * Chooses between CanvasScaler's constant factor and its window-to-reference computation.
 */
namespace Ostrel.Platform.UI;

public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}
