namespace Ostrel.Platform.Render3D;

public enum LineAlignment
{
    /// <summary>The ribbon turns to face the camera.</summary>
    View = 0,

    /// <summary>The ribbon lies flat in the plane its object's forward axis is normal to.</summary>
    TransformZ = 1,
}
