/*
 * Checks how the camera maps between world points, window pixels and rays. Known points are
 * projected and compared with pixels worked out by hand, and random points are sent to the screen
 * and back. Screen points count y up from the bottom and carry in z the distance along the
 * camera's forward axis. The expected pixels rest on the test host's window size, so changing that
 * size breaks them.
 */
using System.Numerics;
using CsCheck;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Tests.Scene;

namespace Ostrel.Platform.Tests.Render3D;

public sealed class CameraTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    // Window 540 x 960, camera at the origin looking along +z: right is +x, up is +y, depth is z.
    [Theory]
    [InlineData(0, 0, 5, 270, 480, 5)]
    [InlineData(0, 0, -5, 270, 480, -5)]
    [InlineData(1, 0, 5, 270.01f, 480, 5)]
    [InlineData(0, 1, 5, 270, 480.01f, 5)]
    public void World_to_screen_follows_the_left_handed_frame(float x, float y, float z, float minX, float minY, float depth)
    {
        var cam = Scene3D.Camera(Vector3.Zero);
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // An axis at 0 must land on the window's centre; otherwise the test asks only that the
        // point lies to the right, not how far.
        Assert.True(x == 0 ? MathF.Abs(s.X - 270) < 1e-3f : s.X > minX, $"x {s.X}");
        Assert.True(y == 0 ? MathF.Abs(s.Y - 480) < 1e-3f : s.Y > minY, $"y {s.Y}");
        // A point behind the camera keeps its negative depth.
        Assert.Equal(depth, s.Z, 4);
    }

    [Fact]
    public void Vertical_field_of_view_spans_the_window_height()
    {
        var cam = Scene3D.Camera(Vector3.Zero);
        cam.FieldOfView = 60;
        // Half of 60 degrees is 30, so at depth 10 the upper edge is 10 × tan 30 ≈ 5.77 up, which
        // is pixel row 960.
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(MathF.PI / 6) * 10, 10));
        Assert.Equal(960, top.Y, 2);
        cam.Orthographic = true;
        cam.OrthographicSize = 2;
        // The orthographic size is half the view's height, so y = 2 meets the top edge even at
        // depth 50.
        Assert.Equal(960, cam.WorldToScreenPoint(new Vector3(0, 2, 50)).Y, 2);
        // Half-width 2 x 540/960 = 1.125, so x = 1 sits at 1/1.125 of the half-window right of centre.
        Assert.Equal(270 + 270 / 1.125f, cam.WorldToScreenPoint(new Vector3(1, 0, 3)).X, 2);
    }

    [Fact]
    public void Viewport_rect_places_the_image_inside_the_window()
    {
        var cam = Scene3D.Camera(Vector3.Zero);
        // Fractions of the window: x 0.5 × 540 = 270, y 0.25 × 960 = 240, size 270 × 480. The
        // middle is then 270 + 135 = 405 and 240 + 240 = 480.
        cam.Rect = new RectF(0.5f, 0.25f, 0.5f, 0.5f);
        Assert.Equal(new RectF(270, 240, 270, 480), cam.PixelRect);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 4));
        Assert.Equal(405, centre.X, 3);
        Assert.Equal(480, centre.Y, 3);
        Assert.Equal(270f / 480f, cam.Aspect, 5);
    }

    [Fact]
    public void Screen_rays_pass_through_the_points_they_came_from()
    {
        Gen.Select(Gen.Float[-40, 40], Gen.Float[-180, 180], Gen.Bool, Gen.Select(Gen.Float[-3, 3], Gen.Float[-3, 3], Gen.Float[1, 30])).Sample((pitch, yaw, ortho, local) =>
        {
            var cam = Scene3D.Camera(new Vector3(1, 2, -3), new Vector3(pitch, yaw, 0));
            cam.Orthographic = ortho;
            var (lx, ly, lz) = local;
            var world = cam.Transform.TransformPoint(new Vector3(lx, ly, lz));
            var s = cam.WorldToScreenPoint(world);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toPoint = world - ray.Origin;
            // Gives how far along the ray the closest point to the target lies; it must be
            // positive, so that the target is ahead of the ray's origin.
            var along = Vector3.Dot(toPoint, ray.Direction);
            var miss = Vector3.Distance(ray.GetPoint(along), world);
            var back = cam.ScreenToWorldPoint(s);
            // Each sample adds a camera to the one shared scene, so it is removed before the next;
            // this sharing also calls for a single thread.
            Remove(cam);
            // The position tolerances grow with depth, up to 0.03 and 0.06 at 30 units, since
            // float error grows with it too.
            return MathF.Abs(s.Z - lz) < 1e-3f && along > 0 && miss < 1e-3f * MathF.Max(1, lz) && Vector3.Distance(back, world) < 2e-3f * MathF.Max(1, lz);
        }, threads: 1);
    }

    [Fact]
    public void Viewport_corner_rays_start_on_the_near_plane()
    {
        var cam = Scene3D.Camera(Vector3.Zero);
        cam.NearClip = 0.5f;
        var ray = cam.ViewportPointToRay(new Vector2(1, 1));
        // The camera is at the origin facing +z, so the near plane is z = 0.5.
        Assert.Equal(0.5f, ray.Origin.Z, 4);
        Assert.True(ray.Direction.X > 0 && ray.Direction.Y > 0 && ray.Direction.Z > 0);
        HierarchyTests.AssertClose(Vector3.UnitZ, cam.ViewportPointToRay(new Vector2(0.5f, 0.5f)).Direction);
    }

    private static void Remove(Camera cam) => Ostrel.Platform.Scene.GameObject.DestroyImmediate(cam.GameObject);
}
