using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// Something drawn on a canvas: fills a mesh in its rectangle's local space (y up), coloured by
/// <see cref="Color"/>; a tint (the button transitions) and the canvas groups' alpha multiply it
/// when it is drawn. A raycast target can be hit by the pointer.
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private bool _meshDirty = true;
    private readonly List<IMeshModifier> _modifiers = new();

    internal readonly UiMesh LocalMesh = new();
    internal readonly UiMesh DrawMesh = new();
    internal Matrix4x4 DrawnMatrix;
    internal float DrawnAlpha = -1;
    internal int DrawnClipVersion = -1;
    internal int DrawnProjection = -1;
    internal Color DrawnTint;
    internal bool DrawnValid;
    internal ClipNode? Clip;
    internal Canvas? Canvas;
    internal bool RaycastBlocked;
    internal bool HasRaycaster;
    internal float InheritedAlpha = 1;
    internal bool DrawnClear;
    internal int LocalVersion;
    internal int DrawnLocalVersion = -1;

    internal bool HiddenByMask()
    {
        var m = GameObject.GetComponent<Mask>();
        return m is not null && m.IsActiveAndEnabled && !m.ShowMaskGraphic;
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Multiplies the drawn colour (colour transitions use this, leaving <see cref="Color"/> alone).</summary>
    public Color TintColor
    {
        get => _tint;
        set => _tint = value;
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>A material whose tint and desaturation apply to this graphic.</summary>
    public UiMaterial? Material { get => _material; set { _material = value; SetVerticesDirty(); } }

    private UiMaterial? _material;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The canvas this graphic drew on in the last update.</summary>
    public Canvas? OwningCanvas => Canvas;

    public virtual Texture? MainTexture => null;

    public void SetVerticesDirty()
    {
        _meshDirty = true;
    }

    public void SetLayoutDirty()
    {
        if (GameObjectOrNull is not null) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fills the mesh for the rectangle (local space, origin at the pivot).</summary>
    protected abstract void OnPopulateMesh(UiMesh mesh, UiRect rect);

    internal UiRect LastRect;

    internal bool RebuildIfNeeded()
    {
        var rect = RectTransform.Rect;
        if (!_meshDirty && rect == LastRect) return false;
        LastRect = rect;
        _meshDirty = false;
        LocalMesh.Clear();
        UiMeshOps.ResetEffects(LocalMesh);
        OnPopulateMesh(LocalMesh, rect);
        LocalMesh.CloseSegment();
        _modifiers.Clear();
        foreach (var c in GameObject.Components)
        {
            if (c is IMeshModifier m && c.IsActiveAndEnabled) _modifiers.Add(m);
        }

        foreach (var m in _modifiers) m.ModifyMesh(LocalMesh);
        if (_material is not null) _material.Apply(LocalMesh);
        LocalVersion++;
        return true;
    }

    /// <summary>Whether a screen point (pixels, y up) falls on this graphic; graphics may refine the rectangle test.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => SetLayoutDirty();
}
