using System.Numerics;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// Looks along its object's +z with +y up (the left-handed world frame). Perspective (vertical
/// field of view) or orthographic (half-height), drawing the layers in <see cref="CullingMask"/>
/// into the window or into <see cref="TargetTexture"/>, inside <see cref="Rect"/> (normalised,
/// origin bottom-left, y up) of that surface. Enabled cameras draw every frame by
/// <see cref="Depth"/>; a disabled one draws only when <see cref="Render"/> is called.
/// Screen positions are pixels with the origin bottom-left and y up, as the pointer's are.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>
    /// The scene's main camera: the first enabled camera tagged <see cref="MainCameraTag"/>; when
    /// none is tagged, the enabled window camera with the lowest depth. Null without one.
    /// </summary>
    public static Camera? Main => RenderPipeline3D.FindMainCamera();

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClip
    {
        get => _near;
        set => _near = MathF.Max(1e-5f, value);
    }

    public float FarClip
    {
        get => _far;
        set => _far = value;
    }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    public int CullingMask { get; set; } = -1;

    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Draw order: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>The part of the target drawn into, normalised (0..1), origin bottom-left.</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width over height; null follows the pixel rect.</summary>
    public float? AspectOverride { get; set; }

    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;

    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    /// <summary>The drawn area in target pixels, origin bottom-left, y up, clamped to the target.</summary>
    public RectF PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            var x0 = Math.Clamp(Rect.X, 0f, 1f) * w;
            var y0 = Math.Clamp(Rect.Y, 0f, 1f) * h;
            var x1 = Math.Clamp(Rect.X + Rect.Width, 0f, 1f) * w;
            var y1 = Math.Clamp(Rect.Y + Rect.Height, 0f, 1f) * h;
            return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
    }

    public float Aspect
    {
        get
        {
            if (AspectOverride is { } a && a > 0) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space with OpenGL depth (-1 at the near plane, 1 at the far plane); row vectors.</summary>
    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Projection.Orthographic(OrthographicSize, Aspect, NearClip, FarClip)
        : Projection.Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    protected override void OnEnable() => RenderPipeline3D.Register(this);

    protected override void OnDisable() => RenderPipeline3D.Unregister(this);

    protected override void OnDestroy() => RenderPipeline3D.Unregister(this);

    /// <summary>
    /// Draws once now. With a target texture the pixels are there when this returns; a window
    /// camera draws in the coming frame. Works whether the camera is enabled or not.
    /// </summary>
    public void Render() => RenderPipeline3D.RenderNow(this);

    /// <summary>A viewport point (0..1 over the camera's rect, y up) to the ray from the near plane through it.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        if (!Matrix4x4.Invert(ViewProjectionMatrix, out var inv)) return new Ray(Transform.Position, Transform.Forward);
        var nx = viewport.X * 2 - 1;
        var ny = viewport.Y * 2 - 1;
        var near = Unproject(new Vector4(nx, ny, -1, 1), inv);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inv);
        return new Ray(near, far - near);
    }

    /// <summary>A screen position (pixels, y up) to a ray: the tap-to-pick path.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var r = PixelRect;
        return new Vector2(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0);
    }

    /// <summary>
    /// A world point to the viewport (0..1, y up); z is its depth along the camera's forward in
    /// world units, negative behind the camera.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var viewPos = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(viewPos, 1), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, viewPos.Z);
    }

    /// <summary>A world point to screen pixels (y up); z is the signed depth along the camera's forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point under a screen position (pixels, y up) at depth z along the camera's forward.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        var startDepth = Vector3.Dot(ray.Origin - Transform.Position, Transform.Forward);
        var t = MathF.Abs(along) < 1e-8f ? 0 : (screen.Z - startDepth) / along;
        return ray.GetPoint(t);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
