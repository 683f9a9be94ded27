/*
 * Tests how world-space UI behaves for groups, pointer events, camera choice and text. Card builds
 * a clickable face under a plain 3D root; pointer tests inject input at the screen centre and step
 * the host so the event system handles it. The text tests step once and then measure corners,
 * glyph positions or the facing direction. PressProbe records the event data a press delivers, so
 * a test can inspect it afterwards.
 */
using System.Numerics;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tests.UI;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Render3D;

public sealed class WorldUiTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A 3D card root with a 2 x 2 unit world-space face (no renderer added) holding one white button image.</summary>
    private static (GameObject Root, Canvas Face, Image Image) Card(Vector3 position)
    {
        // The root has a plain transform and no canvas, so groups placed on it sit above the UI
        // part of the hierarchy.
        var root = new GameObject("Card");
        root.Transform.Position = position;
        var go = new GameObject("Face", root.Transform);
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        go.AddComponent<GraphicRaycaster>();
        // 200 units at a scale of 0.01 give a face of 2 x 2 world units.
        rt.SizeDelta = new Vector2(200, 200);
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var imgGo = new GameObject("Image", go.Transform);
        var irt = imgGo.AddComponent<RectTransform>();
        // The image fills the face, so a pointer anywhere on the face meets the button.
        irt.Stretch();
        var img = imgGo.AddComponent<Image>();
        imgGo.AddComponent<Button>();
        return (root, canvas, img);
    }

    [Fact]
    public void A_group_on_the_3D_root_fades_gates_and_hides_the_face_from_the_pointer()
    {
        var main = Scene3D.Camera(new Vector3(0, 0, -10), name: "Main");
        main.FieldOfView = 30;
        var tex = Scene3D.TextureCamera(16);
        // Half height 2 shows four units, so the two-unit face fills the middle half of the image.
        tex.OrthographicSize = 2;
        var (root, face, img) = Card(Vector3.Zero);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        _t.Step();
        // Card adds no renderer; the step has to have supplied one for the world-space canvas.
        Assert.NotNull(face.GameObject.GetComponent<WorldCanvasRenderer>());
        tex.Render();
        // A white image at group alpha 0.5 over a clear background gives an alpha near 128.
        Assert.InRange(Scene3D.Pixel(tex.TargetTexture!.ReadPixels(), 0.5f, 0.5f).A, 120, 136);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.Same(img, EventSystem.Raycast(centre, out var seenBy));
        // The texture camera sees the face too, but the ray through the screen must be credited to
        // the window camera.
        Assert.Same(main, seenBy);
        GameInput.InjectPointerDown(centre);
        _t.Step();
        // Press and release are injected with a step between them, so they are handled in separate
        // frames.
        GameInput.InjectPointerUp(centre);
        _t.Step();

        // The group sits on the 3D root, two levels above the button, and must still reach it.
        group.Interactable = false;
        Assert.False(img.GetComponent<Button>()!.IsInteractable());
        // Blocking is switched off apart from interaction: the raycast now finds nothing although
        // the image is still there.
        group.BlocksRaycasts = false;
        _t.Step();
        Assert.Null(EventSystem.Raycast(centre));
        // A group on the face itself that ignores its parents starts afresh.
        var own = face.GameObject.AddComponent<CanvasGroup>();
        // From here the root's alpha, interaction and raycast settings stop at the face, so the
        // raycast hits again and the alpha below is a full 255.
        own.IgnoreParentGroups = true;
        // Long enough for the button's tint to fade back from disabled.
        _t.Step(frames: 20);
        Assert.Same(img, EventSystem.Raycast(centre));
        tex.Render();
        Assert.Equal(255, Scene3D.Pixel(tex.TargetTexture!.ReadPixels(), 0.5f, 0.5f).A);
    }

    [Fact]
    public void The_press_carries_the_camera_and_the_nearer_face_wins()
    {
        var main = Scene3D.Camera(new Vector3(0, 0, -10), name: "Main");
        // Both cards lie on the line through the screen centre; this one is two units farther and
        // is created first, so creation order and depth disagree.
        var (_, _, far) = Card(new Vector3(0, 0, 2));
        var (_, _, near) = Card(Vector3.Zero);
        var probe = far.GameObject.AddComponent<PressProbe>();
        var nearProbe = near.GameObject.AddComponent<PressProbe>();
        _t.Step();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        GameInput.InjectPointerMove(centre);
        GameInput.InjectPointerDown(centre);
        _t.Step();
        // One press goes to one face: the far probe must hear nothing.
        Assert.Null(probe.Seen);
        Assert.Same(main, nearProbe.Seen!.PressEventCamera);
        Assert.Same(near, nearProbe.Seen.PressRaycastHit);
        Assert.Equal(centre, nearProbe.Seen.PressPosition);
        // The press camera maps the press into the face's rectangle: the centre of its 200-unit square.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(near.RectTransform, centre, nearProbe.Seen.PressEventCamera, out var local));
        // The result is in the face's own units, so 0.01 is a tiny part of its width of 200.
        Assert.True(local.Length() < 0.01f);
        // At 10 units with a 30° view, half the face takes up about 0.19 of the screen height. An
        // offset of 20 pixels stays on it and 200 falls beside it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(near.RectTransform, centre + new Vector2(20, 0), main));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(near.RectTransform, centre + new Vector2(200, 0), main));
    }

    [Theory]
    [InlineData(false, "Low")]
    [InlineData(true, "Tagged")]
    public void The_main_camera_is_the_tagged_one_else_the_lowest_window_camera(bool tag, string expected)
    {
        // Without a camera in the scene the answer is null.
        Assert.Null(Camera.Main);
        var high = Scene3D.Camera(Vector3.Zero, name: "High");
        high.Depth = 5;
        var low = Scene3D.Camera(Vector3.Zero, name: "Low");
        low.Depth = -1;
        var rt = Scene3D.TextureCamera(8, "Offscreen");
        // It has the lowest depth of the four but draws into a texture, so it must not be chosen.
        rt.Depth = -10;
        var tagged = Scene3D.Camera(Vector3.Zero, name: "Tagged");
        tagged.Depth = 3;
        // The tagged camera's depth of 3 is above Low's -1, so the tag has to win over depth.
        if (tag) tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Equal(expected, Camera.Main!.Name);
        // Disabling the chosen camera must pass the role to another one; the result must not be
        // null, since its name is read next.
        Camera.Main.Enabled = false;
        Assert.NotEqual(expected, Camera.Main!.Name);
    }

    [Fact]
    public void World_text_is_sized_in_tenths_of_a_unit_and_drawn_by_the_3D_pass()
    {
        Scene3D.Camera(new Vector3(0, 0, -10), name: "Main");
        var go = new GameObject("Count");
        go.Transform.Position = new Vector3(1, 2, 0);
        var text = go.AddComponent<WorldText>();
        text.Label.Font = UiFixture.Font();
        text.Text = "HH";
        text.FontSize = 10;
        // The size is given in world units and is checked against the world corners below.
        text.RectSize = new Vector2(1.5f, 0.7f);
        text.OutlineWidth = 0.2f;
        _t.Step();
        Span<Vector3> corners = stackalloc Vector3[4];
        text.Label.RectTransform.GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, so their difference is the
        // width and height and their mean is the centre.
        Assert.Equal(1.5f, corners[2].X - corners[0].X, 3);
        Assert.Equal(0.7f, corners[2].Y - corners[0].Y, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), (corners[0] + corners[2]) / 2) < 1e-4f);
        // One capital of a size-10 font is about three quarters of a unit wide: the second starts that far on.
        var world = text.Label.RectTransform.WorldMatrix;
        var v = text.Label.LocalMesh.Vertices;
        // Each glyph has four vertices, so v[0] starts the first letter and v[4] the second. The
        // local positions go through the world matrix to give the step in world units.
        var step = Vector3.Transform(v[4].Position, world).X - Vector3.Transform(v[0].Position, world).X;
        Assert.InRange(step, 0.6f, 0.9f);
        // Two letters make two quads, four triangles; the outline adds none, and the shader name
        // must contain SDF.
        Assert.Contains(RenderPipeline3D.Recorded, r => r.Object == "Text" && r.Shader.Contains("SDF") && r.Triangles == 4);
    }

    [Fact]
    public void World_text_faces_the_camera_or_keeps_its_tilt()
    {
        var main = Scene3D.Camera(new Vector3(0, 0, -10), name: "Main");
        var facing = new GameObject("Popup").AddComponent<WorldText>();
        facing.Transform.Position = new Vector3(3, 4, 0);
        // The other text leaves this off and must keep the tilt it is given.
        facing.FaceCamera = true;
        var tilted = new GameObject("Label").AddComponent<WorldText>();
        tilted.Transform.EulerAngles = new Vector3(48, 0, 0);
        _t.Step();
        // From the camera at (0, 0, -10) to the text at (3, 4, 0) is (3, 4, 10). Forward points
        // away from the camera because the readable side faces negative Z.
        var away = Vector3.Normalize(new Vector3(3, 4, 10));
        Assert.True(Vector3.Distance(away, facing.Transform.Forward) < 1e-4f);
        // The text's own X axis has no vertical part, so turning to the camera adds no roll.
        Assert.True(MathF.Abs(facing.Transform.TransformDirection(Vector3.UnitX).Y) < 1e-4f, "the text stays level");
        Assert.Equal(48, tilted.Transform.EulerAngles.X, 3);
        // The camera is now straight behind the text, so the direction becomes plain positive Z
        // after the next step.
        main.Transform.Position = new Vector3(3, 4, -20);
        tilted.GameObject.Layer = 5;
        _t.Step();
        Assert.True(Vector3.Distance(Vector3.UnitZ, facing.Transform.Forward) < 1e-4f);
        // The canvas is a separate object under the text; the step must carry the layer over, or
        // culling masks would treat the two differently.
        Assert.Equal(5, tilted.Canvas.GameObject.Layer);
    }
}

/// <summary>Keeps the last press it was told of.</summary>
public sealed class PressProbe : Component, IPointerDownHandler
{
    /// <summary>
    /// Null until a press arrives, which lets a test prove that none did; a later press replaces
    /// the earlier one.
    /// </summary>
    public PointerEventData? Seen { get; private set; }

    public void OnPointerDown(PointerEventData e) => Seen = e;
}
