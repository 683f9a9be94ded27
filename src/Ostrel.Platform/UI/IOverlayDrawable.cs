using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>Something drawn among the screen-space overlay canvases at a sort order (particles over a results screen).</summary>
internal interface IOverlayDrawable
{
    int OverlaySortOrder { get; }

    bool OverlayVisible { get; }

    void DrawOverlay(IRenderer renderer);
}
