using System.Collections;
using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Motion;

/// <summary>
/// Easing curves and the timed card motions (draw flight, play arc, telegraph pulse). The motions
/// read the scaled game clock, so a hit-stop freezes them; run the returned sequence on a
/// component of your own. A card destroyed on the way ends its motion without further writes.
/// </summary>
public static class CardAnimations
{
    public static float EaseOutCubic(float t)
    {
        var u = 1 - t;
        return 1 - u * u * u;
    }

    public static float EaseInCubic(float t) => t * t * t;

    public static float EaseInOutCubic(float t)
    {
        if (t < 0.5f) return 4 * t * t * t;
        var u = 2 - 2 * t;
        return 1 - u * u * u / 2;
    }

    public static float EaseOutBack(float t)
    {
        var u = t - 1;
        return 1 + 2.70158f * u * u * u + 1.70158f * u * u;
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private static bool Exists(Transform? t) => t is not null && t.GameObject.IsAlive;

    /// <summary>A drawn card's ghost: lifts off the deck, flies a Bézier arc turning half a turn, and settles.</summary>
    public static IEnumerator DrawCardBezier(Transform ghost, Vector3 from, Vector3 to, Quaternion targetRot, float targetScale, float duration, bool flipDirectionInverted)
    {
        if (!Exists(ghost)) yield break;
        var r0 = EulerMath.FromEuler(new Vector3(48, 0, 0));
        ghost.Position = from;
        ghost.Rotation = r0;
        ghost.LocalScale = Vector3.One * (0.55f * targetScale);
        var lift = from + new Vector3(0, 0.15f, 0);
        var mid = (lift + to) / 2 + new Vector3(0, 1.4f, 0);
        var spin = (flipDirectionInverted ? -180f : 180f) * MathF.PI / 180f;
        float t = 0;
        while (t < duration)
        {
            if (!Exists(ghost)) yield break;
            t += Time.DeltaTime;
            var c = Clamp01(t / duration);
            if (c < 0.15f)
            {
                var h = Clamp01(EaseOutCubic(c / 0.15f));
                ghost.Position = lift * h + from * (1 - h);
                ghost.Rotation = r0;
                ghost.LocalScale = Vector3.One * (targetScale * (0.55f + 0.15f * h));
            }
            else if (c < 0.85f)
            {
                var e = EaseOutCubic((c - 0.15f) / 0.7f);
                ghost.Position = (1 - e) * (1 - e) * lift + 2 * e * (1 - e) * mid + e * e * to;
                ghost.Rotation = Quaternion.Slerp(r0, targetRot, e) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, e * spin);
                ghost.LocalScale = Vector3.One * (targetScale * (0.7f + 0.35f * Clamp01(e)));
            }
            else
            {
                var a = Clamp01(EaseOutBack(Clamp01((c - 0.85f) / 0.15f)));
                ghost.Position = to;
                ghost.Rotation = targetRot;
                ghost.LocalScale = Vector3.One * (targetScale * (1.05f - 0.05f * a));
            }

            yield return null;
        }

        if (!Exists(ghost)) yield break;
        ghost.Position = to;
        ghost.Rotation = targetRot;
        ghost.LocalScale = Vector3.One * targetScale;
    }

    /// <summary>
    /// A played card: launch up from <paramref name="from"/>, arc to <paramref name="to"/> while turning to
    /// <paramref name="targetRot"/>, then punch and settle. <paramref name="onImpact"/> runs once when the
    /// card lands, even when one frame jumps past the whole flight, and never for a card destroyed first.
    /// </summary>
    public static IEnumerator PlayCardArc(Transform card, Vector3 from, Vector3 to, Quaternion targetRot, float duration, Action? onImpact)
    {
        if (!Exists(card)) yield break;
        var r0 = card.Rotation;
        var s = card.LocalScale.LengthSquared() < 1e-6f ? Vector3.One : card.LocalScale;
        var launch = from + new Vector3(0, 0.3f, 0);
        var fired = false;
        float t = 0;
        while (t < duration)
        {
            if (!Exists(card)) yield break;
            t += Time.DeltaTime;
            var b = Clamp01(t / duration);
            if (b < 0.18f)
            {
                var l = Clamp01(EaseOutCubic(b / 0.18f));
                card.Position = from + (launch - from) * l;
                card.Rotation = r0;
                card.LocalScale = s * (1 + 0.12f * l);
            }
            else if (b < 0.74f)
            {
                var h = EaseOutCubic((b - 0.18f) / 0.56f);
                var l = Clamp01(h);
                card.Position = launch + (to - launch) * l + new Vector3(0, 0.75f * MathF.Sin(MathF.PI * h), 0);
                card.Rotation = Quaternion.Slerp(r0, targetRot, h);
                card.LocalScale = s * (1.12f - 0.07f * l);
            }
            else
            {
                if (!fired)
                {
                    fired = true;
                    onImpact?.Invoke();
                    if (!Exists(card)) yield break;
                }

                card.Position = to;
                card.Rotation = targetRot;
                var a = (b - 0.74f) / 0.26f;
                card.LocalScale = a < 0.55f
                    ? s * (1.18f - 0.26f * Clamp01(EaseOutCubic(a / 0.55f)))
                    : s * (0.92f + 0.08f * Clamp01(EaseOutBack(Clamp01((a - 0.55f) / 0.45f))));
            }

            yield return null;
        }

        if (!Exists(card)) yield break;
        card.Position = to;
        card.Rotation = targetRot;
        card.LocalScale = s;
        if (!fired) onImpact?.Invoke();
    }

    /// <summary>Swells the target by <paramref name="amount"/> and back over <paramref name="duration"/>: "this one".</summary>
    public static IEnumerator TelegraphPulse(Transform target, float duration, float amount)
    {
        if (!Exists(target)) yield break;
        var b = target.LocalScale.LengthSquared() < 1e-6f ? Vector3.One : target.LocalScale;
        float t = 0;
        while (t < duration)
        {
            if (!Exists(target)) yield break;
            t += Time.DeltaTime;
            target.LocalScale = b * (1 + amount * MathF.Sin(MathF.PI * Clamp01(t / duration)));
            yield return null;
        }

        if (Exists(target)) target.LocalScale = b;
    }
}
