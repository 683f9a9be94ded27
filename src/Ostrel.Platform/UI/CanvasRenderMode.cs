namespace Ostrel.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in window pixels.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>A screen-filling plane at a distance in front of a camera.</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A plane on the object, seen through a camera.</summary>
    WorldSpace = 2,
}
