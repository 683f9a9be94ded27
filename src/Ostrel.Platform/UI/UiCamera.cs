using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// A perspective camera for camera-space and world-space canvases: looks along its object's +z
/// (y up) and projects onto the window (pixels, y up).
/// </summary>
public sealed class UiCamera : Component
{
    public static UiCamera? Main { get; private set; }

    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.01f;

    protected override void OnEnable() => Main ??= this;

    protected override void OnDisable()
    {
        if (Main == this) Main = null;
    }

    private float Focal => Screen.Height * 0.5f / MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>World point to screen pixels (y up) and depth along the view.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world, Transform.WorldToLocalMatrix);
        var z = MathF.Max(v.Z, NearClip);
        var f = Focal;
        return new Vector3(Screen.Width * 0.5f + v.X / z * f, Screen.Height * 0.5f + v.Y / z * f, v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up), in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var f = Focal;
        var local = new Vector3((screen.X - Screen.Width * 0.5f) / f, (screen.Y - Screen.Height * 0.5f) / f, 1);
        var m = Transform.LocalToWorldMatrix;
        var origin = Vector3.Transform(Vector3.Zero, m);
        var dir = Vector3.Normalize(Vector3.TransformNormal(local, m));
        return (origin, dir);
    }

    /// <summary>World height seen at a distance in front of the camera.</summary>
    public float ViewHeightAt(float distance) => 2 * distance * MathF.Tan(FieldOfView * MathF.PI / 360f);
}
