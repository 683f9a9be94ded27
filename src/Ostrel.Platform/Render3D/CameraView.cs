/*
 * Copies a camera's matrices, target, pixel area and axes at construction, so later moves of the
 * camera don't alter this view. Clear flags and background are still read from the camera itself.
 */
using System.Numerics;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Render3D;

/// <summary>Everything a device needs of one camera's draw, worked out once.</summary>
internal sealed class CameraView
{
    public CameraView(Camera camera, float time)
    {
        Camera = camera;
        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionMatrix;
        // Vectors are rows here, so the view matrix must come first for points to reach camera
        // space before projection.
        ViewProjection = View * Projection;
        Target = camera.TargetTexture;
        TargetWidth = camera.TargetWidth;
        TargetHeight = camera.TargetHeight;
        PixelRect = camera.PixelRect;
        Position = camera.Transform.Position;
        Right = camera.Transform.Right;
        Up = camera.Transform.Up;
        Forward = camera.Transform.Forward;
        Orthographic = camera.Orthographic;
        Time = time;
    }

    public Camera Camera { get; }

    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    public Matrix4x4 ViewProjection { get; }

    public RenderTexture? Target { get; }

    public int TargetWidth { get; }

    public int TargetHeight { get; }

    /// <summary>Target pixels, origin bottom-left.</summary>
    public RectF PixelRect { get; }

    public Vector3 Position { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    public Vector3 Forward { get; }

    public bool Orthographic { get; }

    public float Time { get; }

    /// <summary>
    /// Read on each access, so a change made after construction shows here.
    /// </summary>
    public CameraClearFlags ClearFlags => Camera.ClearFlags;

    public Color Background => Camera.BackgroundColor;

    /// <summary>Direction from a world point towards the camera (billboards and view-facing lines).</summary>
    public Vector3 ToCamera(Vector3 point)
    {
        // Orthographic sight lines are parallel, so one direction serves all points.
        if (Orthographic) return -Forward;
        var d = Position - point;
        // Within about 1e-6 units of the camera the offset is too short to normalise reliably, so
        // the backward axis stands in.
        return d.LengthSquared() < 1e-12f ? -Forward : Vector3.Normalize(d);
    }
}
