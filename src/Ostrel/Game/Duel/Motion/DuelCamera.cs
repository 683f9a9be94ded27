using System.Numerics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Motion;

/// <summary>
/// What the duel scene does with its camera: the base placement the director captures, the
/// duel-start crane length and the pinch gesture's step.
/// </summary>
public static class DuelCamera
{
    public static readonly Vector3 BasePosition = new(0, 8.5f, -4.2f);

    /// <summary>Pitched 58° down about x: the board lies ahead and below.</summary>
    public static readonly Vector3 BaseEuler = new(58, 0, 0);

    public const float FieldOfView = 58;

    /// <summary>How long the duel-start crane takes from the establishing pose down to the base.</summary>
    public const float CraneSeconds = 2;

    public const float PinchMin = -1.4f, PinchMax = 1f, PinchPerPixel = -0.012f;

    /// <summary>Puts the camera at the base pose, then gives it its director (added when missing), initialised there.</summary>
    public static CameraDirector Place(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.Transform.Position = BasePosition;
        camera.Transform.Rotation = EulerMath.FromEuler(BaseEuler);
        camera.FieldOfView = FieldOfView;
        var director = camera.GetComponent<CameraDirector>() ?? camera.GameObject.AddComponent<CameraDirector>();
        director.Initialize(camera);
        return director;
    }

    /// <summary>
    /// One frame of a two-finger pinch: spreading the fingers (a larger distance) brings the camera
    /// forward. The result stays in [-1.4, 1] and is what the director's pinch-zoom distance becomes.
    /// </summary>
    public static float PinchStep(float current, float fingerDistance, float previousFingerDistance) =>
        Math.Clamp(current + (fingerDistance - previousFingerDistance) * PinchPerPixel, PinchMin, PinchMax);
}
