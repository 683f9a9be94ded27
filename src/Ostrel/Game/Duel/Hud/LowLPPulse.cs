/*
 * Draws a full-screen vignette whose alpha is the sum of two parts: a slow pulse while the local
 * player's life is low, and a short flash started by Flash. Build makes the canvas and image, but
 * Update does nothing until Engine is assigned. Update then eases the pulse, wears the flash down
 * and writes the clamped sum to the image every frame.
 */
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Settings;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Hud;

/// <summary>
/// The screen's edges breathe in the danger colour while the local player is at the edge of defeat
/// in the Play or Brawl phase, and flash briefly on damage taken.
/// </summary>
public sealed class LowLPPulse : Component
{
    public const int SortOrder = 8;
    /// <summary>
    /// Distance from the texture's centre to a corner texel, 63.5 × √2, so the falloff reaches
    /// exactly 1 in the corners. It has to change along with the texture size.
    /// </summary>
    private const float FalloffRadius = 89.80256f;

    /// <summary>
    /// Made once and shared by all instances until ResetStatics drops it.
    /// </summary>
    private static Sprite? _vignetteSprite;

    public DuelEngine? Engine;
    public int LocalIdx;
    /// <summary>
    /// Inclusive: at 1 only a life of exactly 1 pulses, since 0 is ruled out in Update.
    /// </summary>
    public int LpThreshold = 1;
    public float PulseSpeed = 3.5f;
    public float MaxAlpha = 0.45f;
    public float FadeSpeed = 4;
    public Color VignetteColor = ThemeTokens.Danger;

    private Image? _img;
    private Canvas? _canvas;
    private float _currentAlpha;
    private float _flashAlpha;
    private float _flashDecayRate = 2;

    public Image? Image => _img;

    public Canvas? Canvas => _canvas;

    public float CurrentAlpha => _currentAlpha;

    public float FlashAlpha => _flashAlpha;

    public static LowLPPulse Build(Transform parent)
    {
        var go = new GameObject("LowLPPulse", parent);
        RectTransform.Of(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
        canvas.SortOrder = SortOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = ThemeTokens.ReferenceResolution;
        var imgGo = new GameObject("Vignette", go.Transform);
        imgGo.AddComponent<RectTransform>().Stretch();
        var img = imgGo.AddComponent<Image>();
        img.Sprite = VignetteSprite();
        img.Color = ThemeTokens.WithAlpha(ThemeTokens.Danger, 0);
        // The image covers the whole screen and would otherwise swallow the input meant for what
        // lies below.
        img.RaycastTarget = false;
        img.PreserveAspect = false;
        var pulse = go.AddComponent<LowLPPulse>();
        pulse._img = img;
        pulse._canvas = canvas;
        return pulse;
    }

    /// <summary>Clear in the middle, opaque in the corners: alpha grows with the square of the distance.</summary>
    public static Sprite VignetteSprite()
    {
        if (_vignetteSprite is not null) return _vignetteSprite;
        const int size = 128;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f));
                var c = MathF.Min(d / FalloffRadius, 1);
                var o = (y * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                // White texels leave the hue to the image colour. A corner gets alpha 255, the
                // middle of an edge, at about 0.707 of the radius, gets 127.
                px[o + 3] = (byte)(255 * c * c);
            }
        }

        var tex = Texture.FromPixels("VignetteFalloff", size, size, px);
        return _vignetteSprite = new Sprite("VignetteSprite", tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>Starts or strengthens the damage flash: 0.35 for any hit up to 0.85 from 6 damage.</summary>
    public void Flash(int damage)
    {
        var f = 0.35f + 0.5f * Math.Clamp(damage / 6f, 0, 1);
        // A weaker hit never cuts a stronger flash short: after 6 damage (0.85), a 3-damage hit
        // (0.6) counts only once the flash has decayed below 0.6.
        if (f > _flashAlpha) _flashAlpha = f;
    }

    protected override void Update()
    {
        if (Engine is null || _img is null) return;
        var st = Engine.State;
        // A bad index or missing player reads as 999, far above the default threshold, so nothing
        // pulses.
        var lp = LocalIdx >= 0 && LocalIdx < st.Players.Length && st.Players[LocalIdx] is { } p ? p.Lp : 999;
        var inPlay = st.Phase is DuelPhase.Play or DuelPhase.Brawl;
        var target = inPlay && lp >= 1 && lp <= LpThreshold ? MaxAlpha : 0;
        // Leaving the two phases cuts the flash at once, while the pulse fades out by easing.
        if (!inPlay) _flashAlpha = 0;
        if (MotionPrefs.Animations)
        {
            var s = MathF.Sin(Time.GameTime * PulseSpeed);
            var k = Math.Clamp(Time.DeltaTime * FadeSpeed, 0, 1);
            // The sine moves the goal between 60 % and 100 % of the target, 0.27 to 0.45 by
            // default. Clamping k to 1 stops a long frame from overshooting.
            _currentAlpha += (target * (0.6f + 0.4f * (0.5f + 0.5f * s)) - _currentAlpha) * k;
            if (_flashAlpha > 0) _flashAlpha = MathF.Max(0, _flashAlpha - Time.DeltaTime * _flashDecayRate);
        }
        else
        {
            _flashAlpha = 0;
            // Without animations the edge holds steady at the middle of that range, 0.36 by
            // default.
            _currentAlpha = 0.8f * target;
        }

        _img.Color = VignetteColor with { A = Math.Clamp(_currentAlpha + _flashAlpha, 0, 1) };
    }

    internal static void ResetStatics() => _vignetteSprite = null;
}
