namespace Ostrel.Platform.UI;

/// <summary>World-space canvases that the 3D pass draws with their object's matrix.</summary>
public static partial class UiSystem
{
    private static bool IsDrawnByScene(Canvas c)
    {
        var root = c.RectTransform.RootCanvas ?? c;
        return root.DrawnByScene && (root.RenderMode == CanvasRenderMode.WorldSpace || IsSceneCameraCanvas(root));
    }

    /// <summary>A camera-space canvas in front of a 3D camera, drawn by the 3D pass.</summary>
    public static bool IsSceneCameraCanvas(Canvas c) => c.RenderMode == CanvasRenderMode.ScreenSpaceCamera && c.SceneCamera is { IsAlive: true };

    /// <summary>
    /// Places and lays out one root canvas now, for a canvas made this frame that must be drawn
    /// before the frame's own UI update (an off-screen render).
    /// </summary>
    public static void RefreshCanvasNow(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        EnsureInstalled();
        if (!canvas.IsActiveAndEnabled || canvas.FindParentCanvas() is not null) return;
        _frame++;
        WalkRoot(canvas);
        for (var pass = 0; pass < 2 && LayoutRebuilder.HasPending; pass++)
        {
            LayoutRebuilder.RunPending();
            _frame++;
            WalkRoot(canvas);
        }
    }
}
