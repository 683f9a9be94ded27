/*
 * Builds a bare page with a title and a key hint, plays the duel music and waits for the back key.
 * Awake creates the canvas under this object and fills it through Label, Start asks for the music,
 * and Update polls the input each frame. A back press plays the click and hands the scene change
 * to the glitch transition, which covers ReturnSeconds.
 */
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.UI.Fx;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Stand-in for the duel scene until the duel controller exists; the back key returns to the menus through the glitch.</summary>
public sealed class DuelPlaceholder : Component
{
    public const float ReturnSeconds = 0.45f;

    protected override void Awake()
    {
        var canvas = Canvas.Create("DuelCanvas", 0, Transform);
        canvas.GameObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var page = canvas.Transform;
        var bg = UiBuilder.MakePanel(page, "Background").AddComponent<Image>();
        bg.Color = ThemeTokens.SurfaceDeep;
        bg.RaycastTarget = false;
        Label(page, "Title", Localization.T("duel_title", "DUEL"), ThemeTokens.FontTitle, ThemeTokens.TextPrimary, 80);
        Label(page, "Hint", Localization.T("duel_back_hint", "Press Esc to return"), ThemeTokens.FontBody, ThemeTokens.TextSecondary, -60);
    }

    /// <summary>
    /// Anchors and pivot sit at the parent's centre, so y is an offset from the middle of the page:
    /// the title stands 80 above it and the hint 60 below. The box is twice the font size high.
    /// </summary>
    private static void Label(Transform parent, string name, string text, float size, Platform.Render.Color colour, float y)
    {
        var t = UiBuilder.MakeText(parent, name, text, size, colour, TextAlignment.Middle, FontStyles.Bold);
        var rt = t.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(0, y);
        rt.SizeDelta = new Vector2(900, size * 2);
    }

    protected override void Start() => AudioManager.Instance?.PlayMusicByName("duel_theme");

    protected override void Update()
    {
        if (!GameInput.BackPressed) return;
        AudioManager.Instance?.PlayClick();
        GlitchTransition.EnsureInstance().TransitionTo(GameScenes.Meta, ReturnSeconds);
    }
}
