/*
 * Tests world-space canvases drawn by the 3D pass: clipping by a rounded mask, depth against other
 * objects, and how graphics are gathered into batches. Face builds the common scene, a canvas with
 * a mask and an image larger than the mask. Each test then steps the host, renders a texture
 * camera and reads pixels. The camera's half height is raised to 1.25, so the two-unit face leaves
 * a margin of a tenth of the image on each side.
 */
using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Render3D;

public sealed class WorldCanvasTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A 2 x 2 world-unit canvas (200 x 200 units at 1/100) whose rounded mask clips a red image that overhangs it.</summary>
    private static (Canvas Canvas, Image Inner) Face(Vector3 position, float zScale, Color inner, float radius = 40)
    {
        var go = new GameObject("Face");
        go.Transform.Position = position;
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        rt.SizeDelta = new Vector2(200, 200);
        // The sign of zScale mirrors the canvas in depth only; its width and height stay at 200 x
        // 0.01 = 2 units.
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, zScale * 0.01f);
        go.AddComponent<WorldCanvasRenderer>();

        var maskGo = new GameObject("Mask", go.Transform);
        var mrt = maskGo.AddComponent<RectTransform>();
        // Anchors at both corners and no extra size make the mask exactly as large as the canvas.
        mrt.AnchorMin = Vector2.Zero;
        mrt.AnchorMax = Vector2.One;
        mrt.SizeDelta = Vector2.Zero;
        maskGo.AddComponent<Image>();
        var mask = maskGo.AddComponent<Mask>();
        // The mask's own image shapes the clipping but is not painted, so it does not count as a
        // drawn graphic.
        mask.ShowMaskGraphic = false;
        mask.CornerRadius = radius;

        var imgGo = new GameObject("Inner", maskGo.Transform);
        var irt = imgGo.AddComponent<RectTransform>();
        irt.AnchorMin = Vector2.Zero;
        irt.AnchorMax = Vector2.One;
        // Stretched with 20 units to spare on each side, the image is 240 units wide and would
        // show past the canvas if the mask did not cut it.
        irt.OffsetMin = new Vector2(-20, -20);
        irt.OffsetMax = new Vector2(20, 20);
        var img = imgGo.AddComponent<Image>();
        img.Color = inner;
        return (canvas, img);
    }

    /// <summary>
    /// Both depth signs must look the same: a mirrored canvas must not be culled.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_canvas_draws_in_the_3D_pass_clipped_to_its_rounded_mask(float zScale)
    {
        var cam = Scene3D.TextureCamera(64);
        cam.OrthographicSize = 1.25f;
        Face(Vector3.Zero, zScale, new Color(1, 0, 0));
        _t.Step();
        cam.Render();
        var px = cam.TargetTexture!.ReadPixels();
        // 64 px over 2.5 units: the face spans 0.1 .. 0.9 of the image.
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(px, 0.5f, 0.5f));
        // Just inside the lower edge at 0.1, midway between the rounded corners.
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(px, 0.5f, 0.11f));
        // The overhanging image is cut at the canvas edge and at the rounded corner.
        Assert.Equal(0, Scene3D.Pixel(px, 0.5f, 0.06f).A);
        // The radius of 40 units is 0.16 of the image, so the corner's circle is centred on (0.26,
        // 0.26). This point is 0.2 away from it, outside the curve, though still inside the
        // square.
        Assert.Equal(0, Scene3D.Pixel(px, 0.12f, 0.12f).A);
        Assert.Equal(255, Scene3D.Pixel(px, 0.3f, 0.3f).A);
        // The overlay pass no longer draws it.
        Assert.DoesNotContain(UiSystem.Graphics, g => g.Name == "Inner");
    }

    [Fact]
    public void Faces_sort_with_scene_objects_by_depth()
    {
        var cam = Scene3D.TextureCamera(32);
        cam.OrthographicSize = 1.25f;
        // An opaque green quad in front of the face hides it; one behind does not.
        Face(Vector3.Zero, -1, new Color(1, 0, 0));
        // One unit wide around x = 0.5, it covers 0.5 to 0.9 of the image; the quad behind covers
        // 0.1 to 0.5. The two samples below sit at their centres.
        Scene3D.Quad("Front", new Vector3(0.5f, 0, -1), new Color(0, 1, 0), doubleSided: true);
        Scene3D.Quad("Back", new Vector3(-0.5f, 0, 1), new Color(0, 0, 1), doubleSided: true);
        _t.Step();
        cam.Render();
        var px = cam.TargetTexture!.ReadPixels();
        Assert.Equal((0, 255, 0, 255), Scene3D.Pixel(px, 0.7f, 0.5f));
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(px, 0.3f, 0.5f));
    }

    [Fact]
    public void Runs_of_one_texture_go_out_as_one_piece_and_keep_hierarchy_order()
    {
        var cam = Scene3D.TextureCamera(32);
        cam.OrthographicSize = 1.25f;
        var (canvas, inner) = Face(Vector3.Zero, 1, new Color(1, 0, 0));
        // Added under the mask after Inner, so it comes later in the hierarchy and has to be
        // painted over it.
        var top = new GameObject("Top", inner.Transform.Parent);
        var trt = top.AddComponent<RectTransform>();
        trt.SizeDelta = new Vector2(40, 40);
        var topImage = top.AddComponent<Image>();
        topImage.Color = new Color(0, 0, 1);
        _t.Step();
        cam.Render();
        var renderer = canvas.GameObject.GetComponent<WorldCanvasRenderer>()!;
        Assert.Equal(2, renderer.GraphicCount);
        // The two images differ in colour, but that does not split a batch.
        Assert.Equal(1, renderer.BatchCount);
        Assert.Equal((0, 0, 255, 255), Scene3D.Pixel(cam.TargetTexture!.ReadPixels(), 0.5f, 0.5f));

        // A graphic with its own material breaks the run and draws with that material.
        var m = new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!, "Own") { Color = new Color(0, 1, 0) };
        top.AddComponent<GraphicMaterial>().Material = m;
        // With white on the image, the centre pixel shows the material's green alone.
        topImage.Color = Color.White;
        _t.Step();
        cam.Render();
        // The graphic count would stay at two; it is the separate material that makes a second
        // batch.
        Assert.Equal(2, renderer.BatchCount);
        Assert.Equal((0, 255, 0, 255), Scene3D.Pixel(cam.TargetTexture!.ReadPixels(), 0.5f, 0.5f));
    }
}
