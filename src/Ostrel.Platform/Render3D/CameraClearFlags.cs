namespace Ostrel.Platform.Render3D;

public enum CameraClearFlags
{
    /// <summary>Colour (the background, transparent allowed) and depth.</summary>
    SolidColor = 0,

    /// <summary>Depth only: draws over what earlier cameras left.</summary>
    DepthOnly = 1,

    /// <summary>Nothing is cleared.</summary>
    Nothing = 2,
}
