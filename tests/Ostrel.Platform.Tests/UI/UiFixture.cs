using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

/// <summary>
/// A headless host with one overlay canvas at scale 1 over a 540 × 960 window (screen pixels
/// equal canvas units, origin at the lower-left), and helpers to place rectangles and drive the pointer.
/// </summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        T = new TestHost();
        Canvas = Canvas.Create("Canvas");
        Canvas.GameObject.AddComponent<GraphicRaycaster>();
        T.Step();
    }

    public TestHost T { get; }

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>A rectangle by its lower-left corner and size in the parent (anchors and pivot at the lower-left).</summary>
    public static RectTransform Place(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>An image rectangle placed in the canvas by screen pixels (lower-left corner).</summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var rt = Place(parent ?? Root, name, x, y, w, h);
        return rt.GameObject.AddComponent<Image>();
    }

    public void Frame(int frames = 1, float dt = 1f / 60f) => T.Step(dt, frames);

    public void Move(float x, float y) { GameInput.InjectPointerMove(new Vector2(x, y)); Frame(); }

    public void Down(float x, float y, PointerButton b = PointerButton.Primary) { GameInput.InjectPointerDown(new Vector2(x, y), b); Frame(); }

    public void Up(float x, float y, PointerButton b = PointerButton.Primary) { GameInput.InjectPointerUp(new Vector2(x, y), b); Frame(); }

    public void Click(float x, float y, PointerButton b = PointerButton.Primary) { Move(x, y); Down(x, y, b); Up(x, y, b); }

    /// <summary>World rectangle (screen pixels, y up) of a laid-out rectangle as of the last frame.</summary>
    public static UiRect WorldRect(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return new UiRect(c[0].X, c[0].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    public void Dispose() => T.Dispose();

    private static UiFont? _font;

    /// <summary>The shipped Noto Sans (regular and bold) with the Hebrew and CJK fonts as fallbacks.</summary>
    public static UiFont Font()
    {
        if (_font is not null) return _font;
        var dir = FontDir();
        FontAsset Load(string file) => new(file, File.ReadAllBytes(Path.Combine(dir, file)), ".ttf");
        var body = new UiFont("Body", Load("NotoSans-Regular.ttf"), Load("NotoSans-Bold.ttf"));
        body.AddFallback(new UiFont("Hebrew", Load("NotoSansHebrew-Regular.ttf"), Load("NotoSansHebrew-Bold.ttf")));
        body.AddFallback(new UiFont("CJK", Load("WenQuanYiMicroHei.ttf")));
        return _font = body;
    }

    internal static string FontDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Ostrel", "Resources", "Fonts");
            if (Directory.Exists(p)) return p;
        }

        throw new DirectoryNotFoundException("shipped fonts not found above " + AppContext.BaseDirectory);
    }
}
