using System.Numerics;
using Ostrel.Platform.Render;
using RColor = Raylib_cs.Color;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Conversions from the game's frame to raylib's. The game's world is left-handed (+z forward);
/// raylib's is right-handed, so z flips once here and nowhere else.
/// </summary>
public static class RaylibConvert
{
    public static RColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public static Vector3 ToRaylib(Vector3 leftHanded) => new(leftHanded.X, leftHanded.Y, -leftHanded.Z);

    /// <summary>The same rotation seen in the mirrored frame: conjugation by the z flip.</summary>
    public static Quaternion ToRaylib(Quaternion leftHanded) => new(-leftHanded.X, -leftHanded.Y, leftHanded.Z, leftHanded.W);
}
