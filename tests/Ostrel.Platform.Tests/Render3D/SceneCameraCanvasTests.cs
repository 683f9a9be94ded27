/*
 * Checks canvases in camera space, which stand in the 3D scene in front of their camera. One test
 * proves by pixels that the canvas takes part in depth, with one quad before it and one behind;
 * the other moves the camera and checks the canvas's place and size. A step of the host has to run
 * after each change before the canvas is measured.
 */
using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Render3D;

public sealed class SceneCameraCanvasTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_camera_space_canvas_stands_in_the_scene_at_its_plane_distance()
    {
        var cam = Scene3D.Camera(new Vector3(1, 2, 3));
        cam.FieldOfView = 60;
        cam.NearClip = 0.05f;
        cam.FarClip = 50;
        cam.BackgroundColor = Color.Clear;
        cam.TargetTexture = new RenderTexture(32, 32, 24, "Target");
        var go = new GameObject("Dim");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.SceneCamera = cam;
        // The camera stands at z = 3 and looks along positive Z, so the canvas belongs at z = 5,
        // between the quads at 4 and 8.
        canvas.PlaneDistance = 2;
        var fill = new GameObject("Fill", go.Transform).AddComponent<RectTransform>();
        fill.Stretch();
        fill.GameObject.AddComponent<Image>().Color = new Color(1, 0, 0);
        // Nearer than the plane: it covers the canvas; farther: the canvas covers it.
        Scene3D.Quad("Near", new Vector3(1, 2, 4), new Color(0, 1, 0), size: 0.3f, doubleSided: true);
        // Five units away the view is 2 x 5 x tan 30° = 5.8 units high, so a size of 20 fills it
        // and blue would show wherever the canvas failed to cover.
        Scene3D.Quad("Far", new Vector3(1, 2, 8), new Color(0, 0, 1), size: 20, doubleSided: true);
        _t.Step();
        cam.Render();
        var px = cam.TargetTexture!.ReadPixels();

        Assert.True(Vector3.Distance(new Vector3(1, 2, 5), go.Transform.Position) < 1e-4f);
        Assert.Equal((0, 255, 0, 255), Scene3D.Pixel(px, 0.5f, 0.5f));
        // The near quad takes up about a quarter of the view height around the centre, so this
        // point misses it and shows the canvas.
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(px, 0.5f, 0.9f));
        // Drawn in the scene, the image must be absent from the overlay's list, or it would appear
        // twice.
        Assert.DoesNotContain(UiSystem.Graphics, g => g.Name == "Fill");
    }

    [Fact]
    public void It_follows_the_camera_and_fills_the_view_height()
    {
        var cam = Scene3D.Camera(Vector3.Zero);
        cam.FieldOfView = 90;
        var go = new GameObject("Dim");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.SceneCamera = cam;
        canvas.PlaneDistance = 0.5f;
        _t.Step();
        // The first step placed the canvas for the old pose; the next one has to move it. A pitch
        // of 90° looks straight down, so half a unit ahead of y = 4 is y = 3.5.
        cam.Transform.Position = new Vector3(0, 4, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0);
        _t.Step();

        var rt = canvas.RectTransform;
        // The top and bottom edges go through the world matrix, so the distance includes the
        // canvas scale.
        var top = Vector3.Transform(new Vector3(0, rt.Rect.YMax, 0), rt.WorldMatrix);
        var bottom = Vector3.Transform(new Vector3(0, rt.Rect.Y, 0), rt.WorldMatrix);
        Assert.True(Vector3.Distance(new Vector3(0, 3.5f, 0), go.Transform.Position) < 1e-4f);
        // 90° of view at 0.5 units spans one unit.
        Assert.Equal(1f, Vector3.Distance(top, bottom), 3);
    }
}
