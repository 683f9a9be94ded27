namespace Ostrel.Platform.Render3D;

public enum BlendMode
{
    /// <summary>No blending: the fragment replaces what is there.</summary>
    Opaque = 0,

    /// <summary>Source over destination by the fragment's alpha.</summary>
    Alpha = 1,

    /// <summary>Colour times alpha added to what is there (glows, sparks, lines).</summary>
    Additive = 2,
}
