using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tweening;

/// <summary>
/// A running interpolation owned by a component: calls its step with the eased fraction each
/// frame on scaled or unscaled time, ends exactly at 1, and stops when its owner goes away.
/// </summary>
public sealed class Tween
{
    internal Component? Owner;
    internal Action<float>? Step;
    internal Action? Done;
    internal float Duration;
    internal float Elapsed;
    internal Ease Ease;
    internal bool Unscaled;

    public bool IsRunning { get; internal set; }

    public void Stop() => IsRunning = false;

    /// <summary>Starts a tween of <paramref name="duration"/> seconds (at least 0.001).</summary>
    public static Tween Start(Component owner, float duration, Ease ease, Action<float> step, bool unscaled = true, Action? done = null)
    {
        var t = new Tween
        {
            Owner = owner,
            Step = step,
            Done = done,
            Duration = MathF.Max(0.001f, duration),
            Ease = ease,
            Unscaled = unscaled,
            IsRunning = true,
        };
        Tweens.Add(t);
        return t;
    }
}
