/*
 * Runs the 3D pipeline on small scenes and checks two kinds of result: the list of recorded draws,
 * for order and camera choice, and the pixels read back from a render texture, for depth, culling,
 * blending, coverage and texturing. Scenes come from the Scene3D builders. A step of the host
 * draws the enabled cameras, while Render draws one camera on request. The expected pixel places
 * follow from the texture camera's 2 x 2 unit view, where world x maps to u = (x + 1) / 2 and y to
 * v in the same way.
 */
using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Render3D;

public sealed class PipelineTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Keeps the recorded order, so a comparison with the result checks the sequence as well as the
    /// set of objects.
    /// </summary>
    private static string[] Drawn(string camera) =>
        RenderPipeline3D.Recorded.Where(r => r.Camera == camera).Select(r => r.Object).ToArray();

    /// <summary>
    /// Four rules show in one list: the queue decides first, then the sorting order, then distance,
    /// which runs near to far for opaque objects and far to near for transparent ones.
    /// </summary>
    [Fact]
    public void Opaque_draws_near_to_far_then_transparent_by_queue_order_and_far_to_near()
    {
        Scene3D.Camera(Vector3.Zero, name: "Main");
        Scene3D.Quad("opaqueFar", new Vector3(0, 0, 9), Color.White);
        Scene3D.Quad("opaqueNear", new Vector3(0, 0, 2), Color.White);
        Scene3D.Quad("glassNear", new Vector3(0, 0, 3), Color.White, BuiltinShaders.UnlitTransparent);
        Scene3D.Quad("glassFar", new Vector3(0, 0, 8), Color.White, BuiltinShaders.UnlitTransparent);
        var fan = Scene3D.Quad("fanned", new Vector3(0, 0, 20), Color.White, BuiltinShaders.UnlitTransparent);
        // At z = 20 this quad is farther than both glass quads and by distance alone would come
        // before them; the higher sorting order moves it behind them in the list.
        fan.SortingOrder = 5;
        var overlay = Scene3D.Quad("overlay", new Vector3(0, 0, 30), Color.White, BuiltinShaders.UnlitTransparent);
        // At z = 30 it is the farthest transparent quad, yet its queue puts it last. Going through
        // Material changes this renderer's own copy.
        overlay.Material!.RenderQueue = RenderQueue.Overlay;
        var background = Scene3D.Quad("background", new Vector3(0, 0, 1), Color.White);
        background.Material!.RenderQueue = RenderQueue.Background;
        _t.Step();
        Assert.Equal(new[] { "background", "opaqueNear", "opaqueFar", "glassFar", "glassNear", "fanned", "overlay" }, Drawn("Main"));
    }

    [Fact]
    public void Cameras_see_only_their_layers_and_texture_cameras_draw_first()
    {
        var main = Scene3D.Camera(Vector3.Zero, name: "Main");
        // Every layer except 8.
        main.CullingMask = ~(1 << 8);
        var stage = Scene3D.TextureCamera(name: "Stage");
        // Layer 8 alone, so this camera and Main share no object.
        stage.CullingMask = 1 << 8;
        var second = Scene3D.Camera(Vector3.Zero, name: "Second");
        // A lower depth draws earlier, so Second comes before Main although it was created later.
        second.Depth = -1;
        Scene3D.Quad("board", new Vector3(0, 0, 5), Color.White);
        // GameObject.Layer is what the culling masks test; the board stays on its default layer.
        Scene3D.Quad("card", new Vector3(0, 0, 5), Color.White).GameObject.Layer = 8;
        var hidden = Scene3D.Quad("inactive", new Vector3(0, 0, 5), Color.White);
        hidden.GameObject.SetActive(false);
        _t.Step();
        // Second keeps its default mask and sees both board and card, hence two entries. With one
        // each for Stage and Main that makes four, and the inactive quad adds none.
        Assert.Equal(new[] { "Stage", "Second", "Second", "Main" }, RenderPipeline3D.Recorded.Select(r => r.Camera).ToArray());
        Assert.Equal(new[] { "card" }, Drawn("Stage"));
        Assert.Equal(new[] { "board" }, Drawn("Main"));
        Assert.Equal("StageTarget", RenderPipeline3D.Recorded[0].Target);
    }

    [Fact]
    public void The_colour_texture_follows_every_render_until_the_target_is_released()
    {
        var cam = Scene3D.TextureCamera(32);
        // Taken before the first render on purpose: the same texture object must show later frames
        // without being fetched again.
        var live = cam.TargetTexture!.ColorTexture;
        Assert.Same(live, cam.TargetTexture.ColorTexture);
        Assert.True(live.IsLoaded);
        var quad = Scene3D.Quad("red", Vector3.Zero, new Color(1, 0, 0));
        // The camera is enabled, so the step draws it into its target without a call to Render.
        _t.Step();
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(Assert.IsType<ImageData>(live.Handle), 0.5f, 0.5f));
        quad.Material!.Color = new Color(0, 1, 0);
        _t.Step();
        // The handle is read anew from the same texture object and must now hold the second frame.
        Assert.Equal((0, 255, 0, 255), Scene3D.Pixel(Assert.IsType<ImageData>(live.Handle), 0.5f, 0.5f));
        cam.TargetTexture.Release();
        // Releasing the target also unloads the texture handed out earlier, and asking for it
        // again throws.
        Assert.False(live.IsLoaded);
        Assert.Throws<ObjectDisposedException>(() => cam.TargetTexture.ColorTexture);
    }

    [Fact]
    public void A_disabled_camera_draws_only_when_asked_and_the_pixels_read_back()
    {
        var cam = Scene3D.TextureCamera(32);
        cam.Enabled = false;
        Scene3D.Quad("red", new Vector3(0, 0, 0), new Color(1, 0, 0));
        _t.Step();
        Assert.Empty(RenderPipeline3D.Recorded);
        // The largest byte is 0, so the whole image is still empty after the step.
        Assert.Equal(0, cam.TargetTexture!.ReadPixels().Rgba.Max());

        // An explicit Render works while the camera is disabled.
        cam.Render();
        var image = cam.TargetTexture.ReadPixels();
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(image, 0.5f, 0.5f));
        // The one-unit quad fills 0.25 to 0.75 of the two-unit view, so this point shows the clear
        // background with alpha 0.
        Assert.Equal((0, 0, 0, 0), Scene3D.Pixel(image, 0.05f, 0.05f));
        var tex = cam.TargetTexture.CopyToTexture("Snap");
        Assert.Equal(("Snap", 32, 32), (tex.Name, tex.Width, tex.Height));
        // The copy holds the same pixels, rows from the top, and owns them: a later render leaves it alone.
        Assert.Equal(image.Rgba, Assert.IsType<ImageData>(tex.Handle).Rgba);
        // At z = -0.5 the blue quad is nearer to the camera at z = -10 and covers the red one. The
        // target changes with the next render while the copied texture must stay red.
        Scene3D.Quad("blue", new Vector3(0, 0, -0.5f), new Color(0, 0, 1));
        cam.Render();
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(Assert.IsType<ImageData>(tex.Handle), 0.5f, 0.5f));
        Assert.NotEqual(image.Rgba, cam.TargetTexture.ReadPixels().Rgba);
        cam.TargetTexture.Release();
        Assert.Throws<ObjectDisposedException>(() => cam.TargetTexture.CopyToTexture());
    }

    [Fact]
    public void Depth_test_cull_and_blend_decide_the_pixels()
    {
        var cam = Scene3D.TextureCamera(40);
        // An opaque black background gives uncovered pixels alpha 255 and a plain base for the
        // additive pair.
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        // Near red drawn after far blue still wins; a quad turned away is culled unless double-sided.
        Scene3D.Quad("far", new Vector3(-0.5f, 0, 5), new Color(0, 0, 1), size: 0.8f);
        Scene3D.Quad("near", new Vector3(-0.5f, 0, 1), new Color(1, 0, 0), size: 0.8f);
        var away = Scene3D.Quad("away", new Vector3(0.5f, 0.5f, 0), new Color(0, 1, 0), size: 0.8f);
        // Half a turn about Y points the front at positive Z, away from the camera.
        away.Transform.EulerAngles = new Vector3(0, 180, 0);
        var twoSided = Scene3D.Quad("twoSided", new Vector3(0.5f, -0.5f, 0), new Color(0, 1, 0), size: 0.8f, doubleSided: true);
        twoSided.Transform.EulerAngles = new Vector3(0, 180, 0);
        // Two additive halves add up to white over black.
        Scene3D.Quad("addA", new Vector3(-0.5f, 0.7f, 0), new Color(1, 0, 0, 1), BuiltinShaders.Additive, 0.4f);
        Scene3D.Quad("addB", new Vector3(-0.5f, 0.7f, 0.1f), new Color(0, 1, 1, 1), BuiltinShaders.Additive, 0.4f);
        cam.Render();
        var img = cam.TargetTexture!.ReadPixels();
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(img, 0.25f, 0.5f));
        // Centre of the turned single-sided quad: (0.5, 0.5) maps to (0.75, 0.75). Nothing is
        // drawn there, so the background shows.
        Assert.Equal((0, 0, 0, 255), Scene3D.Pixel(img, 0.75f, 0.75f));
        Assert.Equal((0, 255, 0, 255), Scene3D.Pixel(img, 0.75f, 0.25f));
        // The additive pair is centred on (-0.5, 0.7), which maps to (0.25, 0.85). Red plus cyan
        // gives white.
        var (r, g, b, _) = Scene3D.Pixel(img, 0.25f, 0.85f);
        Assert.Equal((255, 255, 255), (r, g, b));
    }

    /// <summary>
    /// The angles mix an unturned quad, a diagonal, a negative turn and one just short of a right
    /// angle, where an edge is nearly but not quite in line with the pixel rows.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(17f)]
    [InlineData(45f)]
    [InlineData(-62f)]
    [InlineData(89.5f)]
    public void A_turned_quad_covers_every_pixel_centre_inside_it_and_none_outside(float degrees)
    {
        const int size = 64;
        // Half the side. A corner reaches at most 0.6 x 1.414 = 0.85 units from the centre, so the
        // quad stays within the view at any angle.
        const float half = 0.6f;
        var cam = Scene3D.TextureCamera(size);
        var quad = Scene3D.Quad("turned", Vector3.Zero, new Color(1, 0, 0), size: half * 2);
        quad.Transform.EulerAngles = new Vector3(0, 0, degrees);
        cam.Render();
        var img = cam.TargetTexture!.ReadPixels();
        // The negative angle undoes the quad's turn, so each pixel centre can be tested in the
        // quad's own axes.
        var (sin, cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        var wrong = new List<string>();
        for (var row = 0; row < size; row++)
        {
            for (var x = 0; x < size; x++)
            {
                // The camera sees 2 x 2 units: pixel centres in world units, rows stored top first.
                var wx = (x + 0.5f) / size * 2 - 1;
                // Row 0 is the top, so y falls as the row number grows.
                var wy = 1 - (row + 0.5f) / size * 2;
                var lx = wx * cos - wy * sin;
                var ly = wx * sin + wy * cos;
                // In the quad's axes a point is inside when the larger of |x| and |y| is below
                // half. At 0 degrees, column 12 has |x| = 0.609 and lies outside, column 13 has
                // 0.578 and can lie inside.
                var reach = MathF.Max(MathF.Abs(lx), MathF.Abs(ly));
                // Centres within a hair of an edge may go either way.
                if (MathF.Abs(reach - half) < 1e-3f) continue;
                // The red byte is enough to tell them apart: 255 on the quad, 0 on the clear
                // background.
                var drawn = img.Rgba[(row * size + x) * 4] == 255;
                // The comparison < binds tighter than !=, so this reads drawn != (reach < half).
                // Mismatches are collected so that a failure lists each wrong pixel, not just the
                // first.
                if (drawn != reach < half) wrong.Add($"({x},{row}) drawn={drawn}");
            }
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public void Textures_are_upright_and_tiled_by_their_scale()
    {
        var cam = Scene3D.TextureCamera(40);
        // Top row red, green; bottom row blue, white.
        var checker = Texture.FromPixels("Checker", 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);
        // Size 2 fills the view, so each of the four texels covers one quarter of the image.
        var q = Scene3D.Quad("q", Vector3.Zero, Color.White, BuiltinShaders.UnlitTexture, 2);
        q.Material!.MainTexture = checker;
        cam.Render();
        var img = cam.TargetTexture!.ReadPixels();
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(img, 0.25f, 0.75f));
        Assert.Equal((0, 255, 0, 255), Scene3D.Pixel(img, 0.75f, 0.75f));
        Assert.Equal((0, 0, 255, 255), Scene3D.Pixel(img, 0.25f, 0.25f));

        // With a scale of 2 the texture repeats twice each way and a tile is half the image wide.
        q.Material.SetTextureScale("_MainTex", new Vector2(2, 2));
        cam.Render();
        img = cam.TargetTexture.ReadPixels();
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(img, 0.1f, 0.9f));
        // Half an image right of the point before, so it is the same place in the next tile.
        Assert.Equal((255, 0, 0, 255), Scene3D.Pixel(img, 0.6f, 0.9f));
        // Texture coordinates are (0.8, 1.2); 1.2 wraps to 0.2, which lands in the bottom right
        // texel, white.
        Assert.Equal((255, 255, 255, 255), Scene3D.Pixel(img, 0.4f, 0.6f));
    }

    [Fact]
    public void World_sprites_size_from_pixels_per_unit_and_blend()
    {
        var cam = Scene3D.TextureCamera(40);
        cam.BackgroundColor = new Color(0, 0, 1, 1);
        var go = new GameObject("sprite");
        var sprite = go.AddComponent<WorldSprite>();
        sprite.Texture = Texture.FromPixels("half", 1, 1, [255, 0, 0, 128]);
        // One pixel at one pixel per unit makes a sprite one unit wide and high.
        sprite.PixelsPerUnit = 1;
        Assert.Equal(Vector2.One, sprite.WorldSize);
        // A pivot of (0, 0) puts the lower left corner at the origin, so the sprite covers 0.5 to
        // 1 of the image both ways and leaves (0.25, 0.25) blue.
        sprite.Pivot = new Vector2(0, 0);
        cam.Render();
        var img = cam.TargetTexture!.ReadPixels();
        var (r, g, b, _) = Scene3D.Pixel(img, 0.75f, 0.75f);
        // Alpha 128 is about one half, so red and the blue behind it both end near 128; the range
        // allows for rounding.
        Assert.InRange(r, 120, 135);
        Assert.InRange(b, 120, 135);
        Assert.Equal(0, g);
        Assert.Equal((0, 0, 255, 255), Scene3D.Pixel(img, 0.25f, 0.25f));
    }

    [Fact]
    public void Released_targets_are_not_drawn_and_refuse_reads()
    {
        var cam = Scene3D.TextureCamera(8);
        cam.TargetTexture!.Release();
        // A camera whose target is released is passed over by the step without an exception; only
        // reading the target throws.
        _t.Step();
        Assert.Empty(RenderPipeline3D.Recorded);
        Assert.Throws<ObjectDisposedException>(() => cam.TargetTexture.ReadPixels());
    }
}
