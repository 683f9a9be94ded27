using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Meta;

/// <summary>Stand-in for the duel scene until the duel controller exists; the back key returns to the menus.</summary>
public sealed class DuelPlaceholder : Component
{
    private RenderHook? _hook;

    protected override void OnEnable() => _hook = GameHost.Current?.AddRenderHook(0, Draw);

    protected override void OnDisable()
    {
        _hook?.Dispose();
        _hook = null;
    }

    protected override void Update()
    {
        if (!GameInput.BackPressed) return;
        AudioManager.Instance?.PlayClick();
        SceneManager.LoadScene(GameScenes.Meta);
    }

    private static void Draw(IRenderer r)
    {
        var s = Screen.ReferenceScale;
        r.FillRect(r.Viewport, ThemeTokens.SurfaceDeep);
        MetaPlaceholder.DrawCentered(r, Localization.T("duel_title", "DUEL"), new Vector2(540, 1000), ThemeTokens.FontTitle * s, ThemeTokens.TextPrimary);
        MetaPlaceholder.DrawCentered(r, Localization.T("duel_back_hint", "Press Esc to return"), new Vector2(540, 860), ThemeTokens.FontBody * s, ThemeTokens.TextSecondary);
    }
}
