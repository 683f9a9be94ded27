/*
 * Draws a simple menu page straight through the renderer and does its own hit testing, with no UI
 * widgets. OnEnable registers Draw as a render hook and OnDisable disposes it. Update and Draw
 * share the two button rectangles, so what is shown and what reacts stay in step. Theme colours
 * are read on each draw, so a theme switch shows without rebuilding anything.
 */
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Meta;

/// <summary>
/// Stand-in for the menu scene's root until the screen router exists: the themed page, a play
/// button into the duel scene and a theme switch.
/// </summary>
public sealed class MetaPlaceholder : Component
{
    /// <summary>
    /// Both rectangles are in reference units and centred on x = 540 (240 + 600 / 2 and 340 + 400 /
    /// 2), the same x as the title and subtitle.
    /// </summary>
    public static readonly ReferenceRect PlayButton = new(240, 700, 600, 160);
    public static readonly ReferenceRect ThemeChip = new(340, 380, 400, 100);

    private RenderHook? _hook;

    protected override void OnEnable() => _hook = GameHost.Current?.AddRenderHook(0, Draw);

    /// <summary>
    /// Without the dispose, the hook would stay registered and the page would go on being drawn;
    /// enabling again would add a second one.
    /// </summary>
    protected override void OnDisable()
    {
        _hook?.Dispose();
        _hook = null;
    }

    protected override void Update()
    {
        if (!GameInput.PointerUp) return;
        // The pointer is converted to reference units because the rectangles are kept in them.
        // Only the release position counts, not where the press began.
        var p = Screen.ScreenToReference(GameInput.PointerPosition);
        if (PlayButton.Contains(p))
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.CardPickup();
            SceneManager.LoadScene(GameScenes.Duel);
        }
        else if (ThemeChip.Contains(p))
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.Toggle();
            ThemeTokens.SetMode(ThemeTokens.IsDark ? ThemeMode.Light : ThemeMode.Dark);
        }
    }

    private static void Draw(IRenderer r)
    {
        // Font sizes are scaled here because DrawCentered takes its size in draw units, while its
        // centre is in reference units and is converted inside.
        var s = Screen.ReferenceScale;
        r.FillRect(r.Viewport, ThemeTokens.OffBlack);
        DrawCentered(r, Localization.T("meta_title", "OSTREL"), new Vector2(540, 1500), ThemeTokens.FontDisplay * s, ThemeTokens.TextPrimary);
        DrawCentered(r, Localization.T("meta_subtitle", "Collectible card duels"), new Vector2(540, 1380), ThemeTokens.FontH3 * s, ThemeTokens.TextSecondary);
        r.FillRect(PlayButton.ToDraw(), ThemeTokens.ToxicGreen);
        DrawCentered(r, Localization.T("meta_play", "PLAY"), PlayButton.Center, ThemeTokens.FontH1 * s, ThemeTokens.OnAccent);
        r.FillRect(ThemeChip.ToDraw(), ThemeTokens.SurfaceDeep);
        DrawCentered(r, Localization.T("meta_theme_toggle", "THEME"), ThemeChip.Center, ThemeTokens.FontH3 * s, ThemeTokens.TextPrimary);
    }

    /// <summary>
    /// Measures the text and moves the start back by half its width and height, so a translation of
    /// another length stays centred.
    /// </summary>
    internal static void DrawCentered(IRenderer r, string text, Vector2 referenceCenter, float size, Color color)
    {
        var m = r.MeasureText(text, size);
        var c = Screen.ReferenceToDraw(referenceCenter);
        r.DrawText(text, new Vector2(c.X - m.X / 2, c.Y - m.Y / 2), size, color);
    }
}
