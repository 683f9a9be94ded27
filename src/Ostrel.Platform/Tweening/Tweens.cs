/*
 * Holds the running tweens in one static list and steps them in the order they were added. Add
 * makes sure the UI system is installed, Tick advances and then removes finished entries, and
 * Reset drops them without calling Done.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tweening;

/// <summary>Advances the running tweens once a frame.</summary>
internal static class Tweens
{
    private static readonly List<Tween> Running = new();

    internal static void Add(Tween t)
    {
        UiSystem.EnsureInstalled();
        Running.Add(t);
    }

    internal static void Reset() => Running.Clear();

    internal static void Tick()
    {
        // Count is read again on each pass, because a step or Done callback may add tweens, which
        // then advance in this same tick.
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (!t.IsRunning || t.Owner is null || !t.Owner.IsAlive) { t.IsRunning = false; continue; }
            t.Elapsed += t.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
            var a = MathF.Min(1, t.Elapsed / t.Duration);
            try
            {
                t.Step?.Invoke(Easing.Evaluate(t.Ease, a));
                if (a >= 1)
                {
                    // Cleared before Done runs, so the callback already sees a finished tween.
                    t.IsRunning = false;
                    t.Done?.Invoke();
                }
            }
            catch (Exception ex)
            {
                t.IsRunning = false;
                Log.Exception(ex, "[Tween] step threw:");
            }
        }

        Running.RemoveAll(static t => !t.IsRunning);
    }
}
