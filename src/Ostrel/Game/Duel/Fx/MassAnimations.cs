using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Fx;

/// <summary>Effects that concern many cards or the whole board: a staggered start, a board-wipe flash, an extra-activation badge.</summary>
public static class MassAnimations
{
    /// <summary>Over the end overlay (9700), under the dialogs (9800): a wipe never washes out a question the player must answer.</summary>
    public const int FlashSortOrder = 9790;
    public const float FlashPeak = 0.85f, FlashIn = 0.08f, FlashHold = 0.06f, FlashOut = 0.2f;

    private static Canvas? _flashCanvas;
    private static Image? _flashImage;

    public static Canvas? FlashCanvas => _flashCanvas is { IsAlive: true } ? _flashCanvas : null;

    public static Image? FlashImage => _flashImage is { IsAlive: true } ? _flashImage : null;

    /// <summary>Starts each step's sequence on the host, <paramref name="staggerMs"/> apart; does not wait for them.</summary>
    public static IEnumerator Stagger(Component? host, IReadOnlyList<Func<IEnumerator?>?>? steps, float staggerMs)
    {
        if (host is null || steps is null) yield break;
        var gap = staggerMs * 0.001f;
        for (var i = 0; i < steps.Count; i++)
        {
            if (steps[i]?.Invoke() is { } routine && host.IsAlive) host.StartSequence(routine);
            if (gap > 0) yield return new WaitForSecondsRealtime(gap);
        }
    }

    /// <summary>A white full-screen flash over everything: in 0.08 s, held 0.06 s at 0.85, out 0.2 s.</summary>
    public static IEnumerator BoardWipeFlash(Transform? overlayParent)
    {
        EnsureFlashCanvas(overlayParent);
        if (FlashCanvas is not { } canvas || FlashImage is not { } img) yield break;
        canvas.GameObject.SetActive(true);
        for (var t = 0f; t < FlashIn;)
        {
            t += Time.UnscaledDeltaTime;
            SetAlpha(img, FlashPeak * Math.Clamp(t / FlashIn, 0, 1));
            yield return null;
        }

        SetAlpha(img, FlashPeak);
        for (var held = 0f; held < FlashHold;)
        {
            held += Time.UnscaledDeltaTime;
            yield return null;
        }

        for (var t = 0f; t < FlashOut;)
        {
            t += Time.UnscaledDeltaTime;
            SetAlpha(img, FlashPeak * Math.Clamp(1 - t / FlashOut, 0, 1));
            yield return null;
        }

        SetAlpha(img, 0);
        if (canvas.IsAlive) canvas.GameObject.SetActive(false);
    }

    /// <summary>A "+1" blinking at 1.5 Hz above the card, turned to the camera, for <paramref name="duration"/> seconds.</summary>
    public static IEnumerator ExtraActivationBadge(Transform? target, float duration)
    {
        if (target is null || !target.GameObject.IsAlive || duration <= 0) yield break;
        var badge = new GameObject("MassAnim_ExtraActivationBadge", target);
        badge.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var text = badge.AddComponent<WorldText>();
        text.Text = "+1";
        text.FontSize = 4;
        text.Alignment = TextAlignment.Middle;
        text.FontStyle = FontStyles.Bold;
        text.Label.WordWrap = false;
        var colour = ThemeTokens.ToxicGreenBright;
        text.Color = colour;
        var cam = Camera.Main;
        for (var elapsed = 0f; elapsed < duration && badge.IsAlive;)
        {
            elapsed += Time.UnscaledDeltaTime;
            text.Color = colour with { A = BadgeAlpha(elapsed) };
            cam ??= Camera.Main;
            if (cam is { IsAlive: true })
            {
                var look = badge.Transform.Position - cam.Transform.Position;
                if (look.LengthSquared() > 1e-4f) badge.Transform.Rotation = EulerMath.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
            }

            yield return null;
        }

        if (badge.IsAlive) GameObject.Destroy(badge);
    }

    /// <summary>The badge's blink: between 0.45 and 1 at 1.5 Hz.</summary>
    public static float BadgeAlpha(float elapsed) => 0.45f + 0.55f * Math.Clamp(0.5f + 0.5f * MathF.Sin(MathF.Tau * 1.5f * elapsed), 0, 1);

    public static void EnsureFlashCanvas(Transform? parentHint)
    {
        if (FlashCanvas is not null && FlashImage is not null) return;
        var canvas = OverlayCanvas.Create(new GameObject("MassAnim_BoardWipeFlash", parentHint), FlashSortOrder, receivesPointer: false);
        // Marking a child would carry its whole root (the duel scene) across loads; under a parent it lives and goes with it.
        if (parentHint is null) GameObject.DontDestroyOnLoad(canvas.GameObject);
        var img = OverlayCanvas.Stretched(canvas.Transform, "Flash").GameObject.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0);
        img.RaycastTarget = false;
        _flashCanvas = canvas;
        _flashImage = img;
    }

    public static void SetAlpha(Image? img, float a)
    {
        if (img is not null && img.IsAlive) img.Color = img.Color with { A = a };
    }

    internal static void ResetStatics()
    {
        _flashCanvas = null;
        _flashImage = null;
    }
}
