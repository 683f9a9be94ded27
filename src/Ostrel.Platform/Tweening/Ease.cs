/*
 * Selects the curve that Easing.Evaluate applies; Linear and undefined values both give the
 * clamped fraction.
 */
namespace Ostrel.Platform.Tweening;

public enum Ease
{
    Linear = 0,
    InQuad = 1,
    OutQuad = 2,
    InOutQuad = 3,
    InCubic = 4,
    OutCubic = 5,
    InOutCubic = 6,
    OutExpo = 7,
    OutBack = 8,
    OutElastic = 9,
    SmoothStep = 10,
}
