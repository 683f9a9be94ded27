/*
 * Slides rectangles in from the right and out again, and fades a parent's children in one after
 * another. SlideIn and SlideOut stop the slide tracked for the rectangle, start a new Slide on the
 * shared host and track it; Slide unregisters itself at its end. The staggered fades run on the
 * same host but are not tracked.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Shell;

/// <summary>Generic slide and stagger motions for screens, run on a hidden host that survives scene changes.</summary>
public static class PanelTransitions
{
    /// <summary>Runs the tracked slides, one per rectangle.</summary>
    public sealed class PanelTransitionHost : Component
    {
        private static readonly SingleInstance<PanelTransitionHost> Slot = new();
        private readonly Dictionary<RectTransform, Sequence> _active = new();

        /// <summary>
        /// Made on first use and kept across scene loads, so a slide does not depend on the object
        /// that asked for it.
        /// </summary>
        public static PanelTransitionHost Instance
        {
            get
            {
                if (Slot.Live is { } live) return live;
                var go = new GameObject("[PanelTransitionHost]");
                GameObject.DontDestroyOnLoad(go);
                var made = go.AddComponent<PanelTransitionHost>();
                Slot.Set(made);
                return made;
            }
        }

        public void Track(RectTransform rt, Sequence seq) => _active[rt] = seq;

        public void Untrack(RectTransform rt) => _active.Remove(rt);

        /// <summary>
        /// Leaves the rectangle wherever the stopped slide had brought it; does nothing if none is
        /// tracked.
        /// </summary>
        public void StopActive(RectTransform rt)
        {
            if (_active.Remove(rt, out var seq)) StopSequence(seq);
        }

        public bool IsTracked(RectTransform rt) => _active.ContainsKey(rt);
    }

    public static void SlideIn(RectTransform? rt, float duration)
    {
        if (rt is null) return;
        var host = PanelTransitionHost.Instance;
        host.StopActive(rt);
        if (!rt.GameObject.ActiveSelf) rt.GameObject.SetActive(true);
        // The current position is taken as the destination, so the rectangle must already stand
        // where it should end up. On a screen 1000 wide it starts 1200 to the right of that.
        var dest = rt.AnchoredPosition;
        var start = dest + new Vector2(Screen.Width * 1.2f, 0);
        host.Track(rt, host.StartSequence(Slide(host, rt, start, dest, duration, deactivate: false)));
    }

    public static void SlideOut(RectTransform? rt, float duration)
    {
        if (rt is null) return;
        var host = PanelTransitionHost.Instance;
        host.StopActive(rt);
        // Under an inactive parent there is nothing to see, so the slide is skipped; the rectangle
        // is still switched off itself, or it would reappear with its parent.
        if (!rt.GameObject.ActiveInHierarchy)
        {
            rt.GameObject.SetActive(false);
            return;
        }

        var start = rt.AnchoredPosition;
        host.Track(rt, host.StartSequence(Slide(host, rt, start, start + new Vector2(Screen.Width * 1.2f, 0), duration, deactivate: true)));
    }

    private static IEnumerator Slide(PanelTransitionHost host, RectTransform rt, Vector2 start, Vector2 dest, float duration, bool deactivate)
    {
        rt.AnchoredPosition = start;
        if (duration > 0 && MotionPrefs.Animations)
        {
            var elapsed = 0f;
            while (elapsed < duration)
            {
                yield return null;
                // The rectangle can be destroyed during the wait, so this check comes before
                // anything touches it again.
                if (!rt.IsAlive) yield break;
                elapsed += Time.UnscaledDeltaTime;
                var a = Math.Clamp(elapsed / duration, 0f, 1f);
                rt.AnchoredPosition = start + (dest - start) * (1 - (1 - a) * (1 - a) * (1 - a));
            }
        }

        // A slide out returns to its starting position as it is switched off, so that a later
        // SlideIn finds the right destination.
        rt.AnchoredPosition = deactivate ? start : dest;
        if (deactivate) rt.GameObject.SetActive(false);
        host.Untrack(rt);
    }

    public static void StaggerChildren(RectTransform? parent, float perChildDelay, float duration)
    {
        if (parent is null) return;
        var host = PanelTransitionHost.Instance;
        // Counts only the children that are faded, so a skipped one leaves no gap: with a delay of
        // 0.05, the third faded child starts at 0.1 s.
        var index = 0;
        for (var i = 0; i < parent.Transform.ChildCount; i++)
        {
            var child = parent.Transform.GetChild(i).GameObject;
            if (child.GetComponent<RectTransform>() is null) continue;
            var cg = child.GetComponent<CanvasGroup>() ?? child.AddComponent<CanvasGroup>();
            // Hidden at once, not when its fade begins, or later children would stay visible while
            // waiting their turn.
            cg.Alpha = 0;
            host.StartSequence(FadeUp(cg, index * perChildDelay, duration));
            index++;
        }
    }

    private static IEnumerator FadeUp(CanvasGroup cg, float delay, float duration)
    {
        if (delay > 0) yield return new WaitForSecondsRealtime(delay);
        var t = 0f;
        while (duration > 0 && t < duration && cg.IsAlive)
        {
            cg.Alpha = t / duration;
            yield return null;
            t += Time.UnscaledDeltaTime;
        }

        // Sets full opacity exactly, as the loop ends before reaching it; a zero duration comes
        // straight here.
        if (cg.IsAlive) cg.Alpha = 1;
    }
}
