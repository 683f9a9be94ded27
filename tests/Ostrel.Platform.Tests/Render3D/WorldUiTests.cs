using System.Numerics;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.Render3D;

public sealed class WorldUiTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>A 3D card root with a 2 x 2 unit world-space face (no renderer added) holding one white button image.</summary>
    private static (GameObject Root, Canvas Face, Image Image) Card(Vector3 position)
    {
        var root = new GameObject("Card");
        root.Transform.Position = position;
        var go = new GameObject("Face", root.Transform);
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        go.AddComponent<GraphicRaycaster>();
        rt.SizeDelta = new Vector2(200, 200);
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var imgGo = new GameObject("Image", go.Transform);
        var irt = imgGo.AddComponent<RectTransform>();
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
        tex.OrthographicSize = 2;
        var (root, face, img) = Card(Vector3.Zero);
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        _t.Step();
        Assert.NotNull(face.GameObject.GetComponent<WorldCanvasRenderer>());
        tex.Render();
        Assert.InRange(Scene3D.Pixel(tex.TargetTexture!.ReadPixels(), 0.5f, 0.5f).A, 120, 136);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        Assert.Same(img, EventSystem.Raycast(centre, out var seenBy));
        Assert.Same(main, seenBy);
        GameInput.InjectPointerDown(centre);
        _t.Step();
        GameInput.InjectPointerUp(centre);
        _t.Step();

        group.Interactable = false;
        Assert.False(img.GetComponent<Button>()!.IsInteractable());
        group.BlocksRaycasts = false;
        _t.Step();
        Assert.Null(EventSystem.Raycast(centre));
        // A group on the face itself that ignores its parents starts afresh.
        var own = face.GameObject.AddComponent<CanvasGroup>();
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
        var (_, _, far) = Card(new Vector3(0, 0, 2));
        var (_, _, near) = Card(Vector3.Zero);
        var probe = far.GameObject.AddComponent<PressProbe>();
        var nearProbe = near.GameObject.AddComponent<PressProbe>();
        _t.Step();
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        GameInput.InjectPointerMove(centre);
        GameInput.InjectPointerDown(centre);
        _t.Step();
        Assert.Null(probe.Seen);
        Assert.Same(main, nearProbe.Seen!.PressEventCamera);
        Assert.Same(near, nearProbe.Seen.PressRaycastHit);
        Assert.Equal(centre, nearProbe.Seen.PressPosition);
    }

    [Theory]
    [InlineData(false, "Low")]
    [InlineData(true, "Tagged")]
    public void The_main_camera_is_the_tagged_one_else_the_lowest_window_camera(bool tag, string expected)
    {
        Assert.Null(Camera.Main);
        var high = Scene3D.Camera(Vector3.Zero, name: "High");
        high.Depth = 5;
        var low = Scene3D.Camera(Vector3.Zero, name: "Low");
        low.Depth = -1;
        var rt = Scene3D.TextureCamera(8, "Offscreen");
        rt.Depth = -10;
        var tagged = Scene3D.Camera(Vector3.Zero, name: "Tagged");
        tagged.Depth = 3;
        if (tag) tagged.GameObject.Tag = Camera.MainCameraTag;
        Assert.Equal(expected, Camera.Main!.Name);
        Camera.Main.Enabled = false;
        Assert.NotEqual(expected, Camera.Main!.Name);
    }
}

/// <summary>Keeps the last press it was told of.</summary>
public sealed class PressProbe : Component, IPointerDownHandler
{
    public PointerEventData? Seen { get; private set; }

    public void OnPointerDown(PointerEventData e) => Seen = e;
}
