/*
 * Builds matrices from view space to OpenGL clip space, replacing a non-positive aspect or half
 * height by 1.
 */
using System.Numerics;

namespace Ostrel.Platform.Render3D;

/// <summary>Projection matrices for the left-handed frame (+z into the screen), row vectors, OpenGL clip depth.</summary>
public static class Projection
{
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        // PI / 360 halves the angle as well: 90 degrees gives tan 45 = 1, so f is 1.
        var f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        var a = aspect > 0 ? aspect : 1f;
        var range = far - near;
        // The 1 copies z into w; after the divide, near lands on -1 and far on 1.
        return new Matrix4x4(
            f / a, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2 * far * near / range, 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var h = halfHeight > 0 ? halfHeight : 1f;
        var a = aspect > 0 ? aspect : 1f;
        var range = far - near;
        return new Matrix4x4(
            1 / (h * a), 0, 0, 0,
            0, 1 / h, 0, 0,
            0, 0, 2 / range, 0,
            0, 0, -(far + near) / range, 1);
    }
}
