/*
 * Forwards each call unchanged to the platform's easing class, aliased as P because both classes
 * are named Easing; the defaults for overshoot and oscillations are set here.
 */
using P = Ostrel.Platform.UI.Easing;

namespace Ostrel.Game.UI.Meta;

/// <summary>The easing functions of menu motion (t clamped to 0..1 unless said).</summary>
public static class Easing
{
    public static float Linear(float t) => P.Linear(t);

    public static float OutCubic(float t) => P.OutCubic(t);

    public static float InOutCubic(float t) => P.InOutCubic(t);

    public static float OutExpo(float t) => P.OutExpo(t);

    public static float OutBack(float t, float s = 1.70158f) => P.OutBack(t, s);

    public static float OutElastic(float t, float oscillations = 2) => P.OutElastic(t, oscillations);

    public static float SmoothStep(float t) => P.SmoothStep(t);
}
