using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Shell;

/// <summary>The menu scene's canvas: reference scaler, portrait frame, aspect matcher and the screen router.</summary>
public static class MenuCanvas
{
    private static readonly string MenuGlyphs = BuildMenuGlyphs();

    private static string BuildMenuGlyphs()
    {
        var chars = new System.Text.StringBuilder();
        for (var c = '!'; c <= '~'; c++) chars.Append(c);
        return chars.Append("△◎◇⚙▶◉‹●—→✓⚠✕ℹ").ToString();
    }

    public static SceneRouter Build()
    {
        // The pill sprite is the largest rounded sprite (1999 pixels square): made here, while the
        // scene loads behind a cover, instead of in the first frame of a push that needs a back arrow.
        RoundedRect.Get(ThemeTokens.RadiusFull);
        // Likewise the glyphs of the menus' Latin texts and symbols: an atlas that grows in the
        // middle of a slide stalls that frame.
        FontLibrary.Default?.PrefetchGlyphs(MenuGlyphs);
        var canvas = Canvas.Create("MenuCanvas");
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ThemeTokens.ReferenceResolution;
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        canvas.GameObject.AddComponent<AspectMatcher>();
        PortraitFrame.Build(canvas.GameObject);
        var router = canvas.GameObject.AddComponent<SceneRouter>();
        router.Initialize(canvas);
        return router;
    }
}
