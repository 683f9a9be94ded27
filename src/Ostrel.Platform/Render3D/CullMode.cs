namespace Ostrel.Platform.Render3D;

public enum CullMode
{
    /// <summary>Draws both sides.</summary>
    Off = 0,

    /// <summary>Hides faces turned away from the camera.</summary>
    Back = 1,

    /// <summary>Hides faces turned towards the camera.</summary>
    Front = 2,
}
