/*
 * Animates a panel and its optional dim layer in or out, or jumps to the end state when animations
 * are switched off. The Play methods choose between the two: they start one of the four routines
 * on the host, or call SnapIn or SnapOut and return null. Entrances treat the dim's current alpha
 * as their goal, and the sheet motions treat the panel's current position as its resting place, so
 * callers must set both beforehand. Nothing here activates or hides objects; exits report their
 * end through onComplete.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>Entrance and exit motions of a modal panel with its dim layer: a centre pop and a bottom-sheet rise.</summary>
public static class ModalEntry
{
    public const float DefaultDuration = 0.28f;
    public const float DefaultFromScale = 0.9f;
    public const float DefaultOvershoot = 1.8f;
    private const float SnapDimAlpha = 0.78f;

    public static Sequence? PlayIn(Component? host, RectTransform? panel, Image? dim, float duration = DefaultDuration)
    {
        if (host is null || panel is null) return null;
        if (MotionPrefs.Animations) return host.StartSequence(In(panel, dim, duration));
        SnapIn(panel, dim);
        return null;
    }

    public static Sequence? PlayOut(Component? host, RectTransform? panel, Image? dim, Action? onComplete = null, float duration = DefaultDuration)
    {
        if (host is null || panel is null)
        {
            // The callback runs even with nothing to animate, so cleanup that the caller hangs on
            // it still happens.
            onComplete?.Invoke();
            return null;
        }

        if (MotionPrefs.Animations) return host.StartSequence(Out(panel, dim, duration, onComplete));
        SnapOut(panel, dim);
        // Without animations the callback runs before this method returns; with them it runs when
        // the sequence reaches its end.
        onComplete?.Invoke();
        return null;
    }

    public static Sequence? PlayInBottomSheet(Component? host, RectTransform? panel, Image? dim, float slideDistance = 480, float duration = 0.32f)
    {
        if (host is null || panel is null) return null;
        if (MotionPrefs.Animations) return host.StartSequence(InRise(panel, dim, slideDistance, duration));
        SnapIn(panel, dim);
        return null;
    }

    public static Sequence? PlayOutBottomSheet(Component? host, RectTransform? panel, Image? dim, Action? onComplete = null, float slideDistance = 480, float duration = 0.22f)
    {
        if (host is null || panel is null)
        {
            onComplete?.Invoke();
            return null;
        }

        if (MotionPrefs.Animations) return host.StartSequence(OutRise(panel, dim, slideDistance, duration, onComplete));
        SnapOut(panel, dim);
        onComplete?.Invoke();
        return null;
    }

    public static void SnapIn(RectTransform? panel, Image? dim)
    {
        if (panel is not null) panel.LocalScale = Vector3.One;
        // Raises a fainter dim to 0.78 and leaves a stronger one as it is.
        if (dim is not null) SetAlpha(dim, MathF.Max(dim.Color.A, SnapDimAlpha));
    }

    public static void SnapOut(RectTransform? panel, Image? dim)
    {
        _ = panel;
        if (dim is not null) SetAlpha(dim, 0);
    }

    internal static void SetAlpha(Graphic g, float a) => g.Color = g.Color with { A = a };

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;

    private static Vector2 Lerp(Vector2 a, Vector2 b, float k) => a + (b - a) * k;

    public static IEnumerator In(RectTransform panel, Image? dim, float duration)
    {
        // Read before the alpha is zeroed below. A dim that starts at 0 therefore stays invisible.
        var target = dim?.Color.A ?? 0f;
        panel.LocalScale = new Vector3(DefaultFromScale, DefaultFromScale, DefaultFromScale);
        if (dim is not null) SetAlpha(dim, 0);
        yield return OverlayCanvas.Over(duration, p =>
        {
            // The back easing carries the scale slightly past 1 before it settles, which gives the
            // pop.
            var s = Lerp(DefaultFromScale, 1, Easing.OutBack(p, DefaultOvershoot));
            panel.LocalScale = new Vector3(s, s, s);
            if (dim is not null) SetAlpha(dim, target * p);
        });
        panel.LocalScale = Vector3.One;
        if (dim is not null) SetAlpha(dim, target);
    }

    public static IEnumerator Out(RectTransform panel, Image? dim, float duration, Action? onComplete)
    {
        // Starting from the present scale and alpha lets an exit that interrupts an entrance
        // continue without a jump.
        var start = panel.LocalScale.X;
        var startAlpha = dim?.Color.A ?? 0f;
        yield return OverlayCanvas.Over(duration, p =>
        {
            var s = Lerp(start, DefaultFromScale, Easing.OutCubic(p));
            panel.LocalScale = new Vector3(s, s, s);
            if (dim is not null) SetAlpha(dim, Lerp(startAlpha, 0, p));
        });
        // The panel is left at 0.9 scale; In, InRise and SnapIn each set the scale again on the
        // next entrance.
        panel.LocalScale = new Vector3(DefaultFromScale, DefaultFromScale, DefaultFromScale);
        if (dim is not null) SetAlpha(dim, 0);
        onComplete?.Invoke();
    }

    public static IEnumerator InRise(RectTransform panel, Image? dim, float slideDistance, float duration)
    {
        var rest = panel.AnchoredPosition;
        // The absolute value makes the sheet start below its rest whatever the sign. With rest at
        // y 0 and distance 480 it starts at -480, and a cubic ease-out has it at -60 by half time.
        var from = rest - new Vector2(0, MathF.Abs(slideDistance));
        var target = dim?.Color.A ?? 0f;
        if (dim is not null) SetAlpha(dim, 0);
        panel.AnchoredPosition = from;
        // An earlier centre-pop exit may have left the panel shrunken, and this motion does not
        // animate scale.
        panel.LocalScale = Vector3.One;
        yield return OverlayCanvas.Over(duration, p =>
        {
            panel.AnchoredPosition = Lerp(from, rest, Easing.OutCubic(p));
            if (dim is not null) SetAlpha(dim, target * p);
        });
        panel.AnchoredPosition = rest;
        if (dim is not null) SetAlpha(dim, target);
    }

    public static IEnumerator OutRise(RectTransform panel, Image? dim, float slideDistance, float duration, Action? onComplete)
    {
        var rest = panel.AnchoredPosition;
        var to = rest - new Vector2(0, MathF.Abs(slideDistance));
        var startAlpha = dim?.Color.A ?? 0f;
        yield return OverlayCanvas.Over(duration, p =>
        {
            panel.AnchoredPosition = Lerp(rest, to, Easing.OutCubic(p));
            if (dim is not null) SetAlpha(dim, Lerp(startAlpha, 0, p));
        });
        if (dim is not null) SetAlpha(dim, 0);
        // The position is restored so that the next InRise reads the true resting place instead of
        // sinking further each time. The panel is thus back in view position when the callback
        // runs, and hiding it is left to that callback.
        panel.AnchoredPosition = rest;
        onComplete?.Invoke();
    }
}
