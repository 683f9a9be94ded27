using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// The root of a UI tree (or a nested canvas with its own sorting). Overlay canvases stack by
/// their integer sort order over camera and world canvases; a nested canvas draws in its
/// parent's place unless it overrides sorting.
/// </summary>
public sealed class Canvas : Component
{
    private CanvasRenderMode _mode;
    private int _sortOrder;
    private bool _override;

    internal int RegistrationIndex;
    internal Canvas? ParentCanvas;

    /// <summary>Set while a 3D renderer draws this world-space canvas inside the scene; the overlay pass then skips it.</summary>
    internal bool DrawnByScene;

    public CanvasRenderMode RenderMode { get => _mode; set => _mode = value; }

    public int SortOrder { get => _sortOrder; set => _sortOrder = value; }

    /// <summary>A nested canvas that sorts by its own order instead of drawing in its parent's place.</summary>
    public bool OverrideSorting { get => _override; set => _override = value; }

    /// <summary>Distance of a camera-space canvas in front of its camera, in world units.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>The camera a camera-space or world-space canvas is seen through (the main camera when null).</summary>
    public UiCamera? WorldCamera { get; set; }

    /// <summary>
    /// A 3D camera a camera-space canvas stands in front of, at <see cref="PlaneDistance"/>, filling its
    /// view; the canvas then draws in the 3D pass, depth-sorted with the scene (nearer objects cover it).
    /// </summary>
    public Render3D.Camera? SceneCamera { get; set; }

    /// <summary>Window pixels per canvas unit (set by a <see cref="CanvasScaler"/>).</summary>
    public float ScaleFactor { get; set; } = 1f;

    public bool IsRootCanvas => FindParentCanvas() is null;

    /// <summary>The canvas whose sorting this one uses: itself when root or overriding.</summary>
    public Canvas SortingCanvas => IsRootCanvas || _override ? this : ParentCanvas?.SortingCanvas ?? this;

    public UiCamera? Camera => WorldCamera ?? UiCamera.Main;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return c;
        }

        return null;
    }

    protected override void Awake() => RectTransform.Of(GameObject);

    protected override void OnEnable() => UiSystem.Register(this);

    protected override void OnDisable() => UiSystem.Unregister(this);

    /// <summary>
    /// Makes an object with a canvas (overlay by default) and a rectangle. The maker adds a
    /// <see cref="CanvasScaler"/> when it scales with the window and a <see cref="GraphicRaycaster"/>
    /// when it takes the pointer.
    /// </summary>
    public static Canvas Create(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        _ = rt;
        return canvas;
    }
}
