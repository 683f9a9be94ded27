/*
 * Maps a time fraction to an eased fraction. Evaluate picks a curve from an Ease value, and the
 * named curves can also be called directly. The curves start at 0 and end at 1, but OutBack and
 * OutElastic pass 1 on the way, so a step must accept values above 1.
 */
namespace Ostrel.Platform.Tweening;

/// <summary>The easing curves of UI motion; t is clamped to 0..1 first.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.InQuad => Clamp(t) * Clamp(t),
        Ease.OutQuad => 1 - (1 - Clamp(t)) * (1 - Clamp(t)),
        Ease.InOutQuad => Clamp(t) < 0.5f ? 2 * Clamp(t) * Clamp(t) : 1 - MathF.Pow(-2 * Clamp(t) + 2, 2) / 2,
        Ease.InCubic => MathF.Pow(Clamp(t), 3),
        Ease.OutCubic => OutCubic(t),
        Ease.InOutCubic => InOutCubic(t),
        Ease.OutExpo => OutExpo(t),
        Ease.OutBack => OutBack(t),
        Ease.OutElastic => OutElastic(t),
        Ease.SmoothStep => SmoothStep(t),
        _ => Clamp(t),
    };

    public static float Linear(float t) => Clamp(t);

    public static float OutCubic(float t)
    {
        t = Clamp(t);
        var u = 1 - t;
        return 1 - u * u * u;
    }

    public static float InOutCubic(float t)
    {
        t = Clamp(t);
        if (t < 0.5f) return 4 * t * t * t;
        // The second half mirrors the first: t = 0.75 gives u = 0.5 and a result of 1 - 0.125 / 2
        // = 0.9375.
        var u = 2 - 2 * t;
        return 1 - u * u * u / 2;
    }

    public static float OutExpo(float t)
    {
        t = Clamp(t);
        // The power only falls to about 0.001 at t = 1, so the end is returned as exactly 1.
        return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
    }

    public static float OutBack(float t, float s = 1.70158f)
    {
        t = Clamp(t);
        var u = t - 1;
        return 1 + u * u * ((s + 1) * u + s);
    }

    /// <summary>OutBack without clamping t (callers that want the overshoot beyond the end).</summary>
    public static float OutBackUnclamped(float t, float s = 1.70158f)
    {
        var u = t - 1;
        return 1 + u * u * ((s + 1) * u + s);
    }

    public static float OutElastic(float t, float oscillations = 2)
    {
        // With the default oscillations the formula below gives about 1 at t = 0, so the start
        // needs its own case.
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return MathF.Pow(2, -10 * t) * MathF.Sin(2 * MathF.PI * oscillations * (10 * t - 0.75f)) + 1;
    }

    public static float SmoothStep(float t)
    {
        t = Clamp(t);
        return t * t * (3 - 2 * t);
    }

    private static float Clamp(float t) => t < 0 ? 0 : t > 1 ? 1 : t;
}
