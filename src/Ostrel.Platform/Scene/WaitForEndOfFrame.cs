namespace Ostrel.Platform.Scene;

/// <summary>Waits until the frame has been rendered (layout, 3D pass and canvases done), just before it is shown.</summary>
public sealed class WaitForEndOfFrame
{
}
