using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Shell;

/// <summary>The menu scene's canvas: reference scaler, portrait frame, aspect matcher and the screen router.</summary>
public static class MenuCanvas
{
    public static SceneRouter Build()
    {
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
