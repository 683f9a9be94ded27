/*
 * Shows a short text across the centre of the screen and takes it away again. Build makes the
 * whole object hidden and lets taps pass through it; Flash sets the text and starts FlashSequence,
 * which fades in, holds and fades out. Only one sequence runs at a time, kept in _running, and
 * Flash and Dismiss both stop it first. Timing uses unscaled time, so a change of the game's time
 * scale does not stretch the banner. With animations off only the opacity changes.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Banners;

/// <summary>The wide centre banner that flashes a phase name: pops in while its letters close up, holds, swells out.</summary>
public sealed class PhaseBanner : Component
{
    /// <summary>
    /// Build fills these four parts. The methods test each for null, so a banner lacking one still
    /// runs through its flash.
    /// </summary>
    public CanvasGroup? Group;
    public Image? Background;
    public TextLabel? Label;
    public RectTransform? Root;
    /// <summary>
    /// Seconds of unscaled time. The two fades are raised to at least 0.01 and a negative hold
    /// counts as 0.
    /// </summary>
    public float FadeInSeconds = 0.18f;
    public float HoldSeconds = 0.4f;
    public float FadeOutSeconds = 0.15f;
    /// <summary>
    /// The pop starts at this scale and letter spacing, and ends at scale 1 and _restSpacing.
    /// </summary>
    public float EntryScale = 0.88f;
    public float EntrySpacing = 28;
    public float EntryOvershoot = 2;

    private Sequence? _running;
    /// <summary>
    /// The letter spacing at rest; Build replaces it with the label's own value.
    /// </summary>
    private float _restSpacing = 8;

    public bool IsFlashing => _running is { IsRunning: true };

    public static PhaseBanner Build(Transform parent)
    {
        var go = new GameObject("PhaseBanner", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(1200, 200);
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // The banner lies over the middle of the screen, so it must not take input meant for what
        // is below.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var bg = go.AddComponent<Image>();
        bg.Color = CardView.OffBlack with { A = 0.85f };
        bg.RaycastTarget = false;
        Hairline(go.Transform, "EdgeTop", 1);
        Hairline(go.Transform, "EdgeBottom", 0);
        var label = OverlayCanvas.Stretched(go.Transform, "Label").GameObject.AddComponent<TextLabel>();
        label.Text = string.Empty;
        label.FontSize = 96;
        label.Alignment = TextAlignment.Middle;
        label.FontStyle = FontStyles.Bold;
        label.Color = CardView.ToxicGreen;
        label.RaycastTarget = false;
        label.CharacterSpacing = 8;
        var banner = go.AddComponent<PhaseBanner>();
        banner.Group = group;
        banner.Background = bg;
        banner.Label = label;
        banner.Root = rt;
        banner._restSpacing = label.CharacterSpacing;
        return banner;
    }

    /// <summary>
    /// Edge is 1 for the top and 0 for the bottom. The anchors span the parent's full width, and
    /// the pivot on the same edge keeps the 2-unit line inside the banner.
    /// </summary>
    private static void Hairline(Transform parent, string name, float edge)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, edge);
        rt.AnchorMax = new Vector2(1, edge);
        rt.Pivot = new Vector2(0.5f, edge);
        rt.SizeDelta = new Vector2(0, 2);
        rt.AnchoredPosition = Vector2.Zero;
        var img = go.AddComponent<Image>();
        img.Color = CardView.ToxicGreen;
        img.RaycastTarget = false;
    }

    /// <summary>The pop easing: overshoots by <paramref name="s"/> and settles at 1.</summary>
    public static float OutBack(float t, float s) => Easing.OutBack(t, s);

    /// <summary>The pointer (touch, mouse or pen) went down in this frame.</summary>
    public static bool TapDownThisFrame() => GameInput.PointerDown;

    /// <summary>Shows the text, restarting a flash that is still running.</summary>
    public void Flash(string? text)
    {
        if (Label is not null) Label.Text = text ?? string.Empty;
        // The old sequence must stop first, or two of them would write opacity and scale in the
        // same frames.
        _running?.Stop();
        _running = StartSequence(FlashSequence());
    }

    /// <summary>Ends a flash at once, leaving nothing shown (a surface the player must read takes the screen).</summary>
    public void Dismiss()
    {
        _running?.Stop();
        _running = null;
        // A stopped sequence never reaches its own closing steps, so opacity and scale are reset
        // here. The letter spacing can stay, as the next flash sets it.
        SetAlpha(0);
        if (Root is not null) Root.Transform.LocalScale = Vector3.One;
    }

    private IEnumerator FlashSequence()
    {
        var reduced = !MotionPrefs.Animations;
        SetLook(reduced ? 1 : EntryScale, reduced ? _restSpacing : EntrySpacing, Group?.Alpha ?? 0);
        // The floor makes the fade loop run at least once even when the field is 0.
        var fi = MathF.Max(0.01f, FadeInSeconds);
        for (var t = 0f; t < fi;)
        {
            t += Time.UnscaledDeltaTime;
            var a = Math.Clamp(t / fi, 0, 1);
            // Halfway through, the spacing is 18, between 28 and 8. The scale goes through
            // OutBack, so it passes 1 briefly before it settles there.
            if (reduced) SetAlpha(a);
            else SetLook(EntryScale + OutBack(a, EntryOvershoot) * (1 - EntryScale), EntrySpacing + (_restSpacing - EntrySpacing) * a, a);
            yield return null;
        }

        SetLook(1, _restSpacing, 1);
        var hold = MathF.Max(0, HoldSeconds);
        // A tap ends the hold only; the fade-out still plays, and a tap during the fade-in is not
        // looked at.
        for (var held = 0f; held < hold && !TapDownThisFrame();)
        {
            held += Time.UnscaledDeltaTime;
            yield return null;
        }

        var fo = MathF.Max(0.01f, FadeOutSeconds);
        for (var t = 0f; t < fo;)
        {
            t += Time.UnscaledDeltaTime;
            var a = Math.Clamp(t / fo, 0, 1);
            SetAlpha(1 - a);
            // Swells by up to 5 percent while fading: 1.025 at half time, 1.05 at the end.
            if (!reduced && Root is not null) Root.Transform.LocalScale = new Vector3(1 + 0.05f * a, 1 + 0.05f * a, 1);
            yield return null;
        }

        SetAlpha(0);
        // Undoes the swell, so the hidden banner is left at its normal size.
        if (Root is not null) Root.Transform.LocalScale = Vector3.One;
        _running = null;
    }

    private void SetAlpha(float a)
    {
        if (Group is not null) Group.Alpha = a;
    }

    private void SetLook(float scale, float spacing, float alpha)
    {
        if (Root is not null) Root.Transform.LocalScale = new Vector3(scale, scale, 1);
        if (Label is not null && Label.CharacterSpacing != spacing) Label.CharacterSpacing = spacing;
        SetAlpha(alpha);
    }
}
