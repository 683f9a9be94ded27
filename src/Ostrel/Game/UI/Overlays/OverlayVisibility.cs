using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>
/// Clears the screen for a full-screen view (the card zoom): hides the other overlay canvases and
/// brings them back later. The shared overlays from sort order 4000 up (reveal caption, ceremony,
/// banner, coin flip, toasts, menus, dialogs, transitions) stay, so a toast or a question raised
/// meanwhile is still seen.
/// </summary>
public static class OverlayVisibility
{
    public const int SharedSortOrder = 4000;

    public static bool IsShared(Canvas canvas) => canvas.SortOrder >= SharedSortOrder;

    /// <summary>Hides every active screen-space overlay canvas except <paramref name="keep"/> and the shared ones, listing them in <paramref name="hidden"/>.</summary>
    public static void HideOthers(List<Canvas> hidden, params Canvas?[] keep)
    {
        hidden.Clear();
        foreach (var c in GameObject.FindObjectsOfType<Canvas>())
        {
            if (Array.IndexOf(keep, c) >= 0 || c.RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !c.GameObject.ActiveSelf || IsShared(c)) continue;
            hidden.Add(c);
        }

        foreach (var c in hidden) c.GameObject.SetActive(false);
    }

    /// <summary>Shows again what <see cref="HideOthers"/> hid, skipping destroyed canvases.</summary>
    public static void ShowHidden(List<Canvas> hidden)
    {
        foreach (var c in hidden)
        {
            if (c.IsAlive) c.GameObject.SetActive(true);
        }

        hidden.Clear();
    }
}
