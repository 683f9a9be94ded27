using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// A text label standing in the 3D scene (pile counts, zone labels, damage popups): a small
/// world-space canvas on a child object, drawn and depth-sorted by the 3D pass. Sizes are in
/// points of a tenth of a world unit, so a font size of 10 is one unit high and the rectangle
/// is given in world units. It keeps its object's rotation (a fixed tilt) unless it faces the
/// camera, turning each frame so its forward points from the camera to it with world up as up.
/// </summary>
public sealed class WorldText : Component
{
    /// <summary>World units per point of font size.</summary>
    public const float UnitsPerPoint = 0.1f;

    private Canvas? _canvas;
    private TextLabel? _label;
    private Vector2 _rectSize = new(2, 0.5f);

    /// <summary>The label itself, for what the shortcuts here leave out (wrapping, auto-size, spacing).</summary>
    public TextLabel Label
    {
        get
        {
            Build();
            return _label!;
        }
    }

    public Canvas Canvas
    {
        get
        {
            Build();
            return _canvas!;
        }
    }

    public string Text { get => Label.Text; set => Label.Text = value; }

    /// <summary>Font size in points (tenths of a world unit).</summary>
    public float FontSize { get => Label.FontSize; set => Label.FontSize = value; }

    public Color Color { get => Label.Color; set => Label.Color = value; }

    public TextAlignment Alignment { get => Label.Alignment; set => Label.Alignment = value; }

    public FontStyles FontStyle { get => Label.FontStyle; set => Label.FontStyle = value; }

    public float OutlineWidth { get => Label.OutlineWidth; set => Label.OutlineWidth = value; }

    public Color OutlineColor { get => Label.OutlineColor; set => Label.OutlineColor = value; }

    /// <summary>The text's rectangle in world units, centred on the object.</summary>
    public Vector2 RectSize
    {
        get => _rectSize;
        set
        {
            _rectSize = value;
            if (_canvas is not null) _canvas.RectTransform.SizeDelta = value / UnitsPerPoint;
        }
    }

    /// <summary>Turn towards the camera every frame instead of keeping the object's own rotation.</summary>
    public bool FaceCamera { get; set; }

    /// <summary>The camera to face; the scene's main camera when null.</summary>
    public Camera? Camera { get; set; }

    protected override void Awake() => Build();

    private void Build()
    {
        if (_label is not null) return;
        var go = new GameObject("Text", Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = _rectSize / UnitsPerPoint;
        go.Transform.LocalScale = new Vector3(UnitsPerPoint, UnitsPerPoint, UnitsPerPoint);
        go.Layer = GameObject.Layer;
        _canvas = go.AddComponent<Canvas>();
        _canvas.RenderMode = CanvasRenderMode.WorldSpace;
        go.AddComponent<WorldCanvasRenderer>();
        _label = go.AddComponent<TextLabel>();
        _label.Alignment = TextAlignment.Middle;
        _label.RaycastTarget = false;
    }

    protected override void LateUpdate()
    {
        // Cameras cull by layer: the text follows its object onto whatever layer that is put.
        if (_canvas is not null && _canvas.GameObject.Layer != GameObject.Layer) _canvas.GameObject.Layer = GameObject.Layer;
        if (!FaceCamera) return;
        var cam = Camera is { IsAlive: true } c ? c : Camera.Main;
        if (cam is null) return;
        var away = Transform.Position - cam.Transform.Position;
        if (away.LengthSquared() <= 1e-4f) return;
        Transform.Rotation = EulerMath.LookRotation(away, Vector3.UnitY);
    }
}
