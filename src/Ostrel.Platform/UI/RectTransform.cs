using System.Numerics;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle (y up): anchors as fractions of the
/// parent, a pivot as a fraction of itself, the pivot's position relative to the anchors, and a
/// size added to the anchors' span. Scale and z rotation are the object's transform's.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    internal Matrix4x4 WorldMatrix = Matrix4x4.Identity;
    internal int Version;
    internal Vector2 LastLayoutSize = new(float.NaN, float.NaN);
    internal int LastActiveChildren = -1;
    internal int LastChildHash;
    internal bool RootSizeOverride;
    internal Vector2 RootSize;
    internal Canvas? RootCanvas;
    internal float WalkAlpha = 1;
    internal ClipNode? WalkClip;
    internal int WalkFrame = -1;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }

    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }

    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }

    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>Distance of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetChange = value - OffsetMin;
            _sizeDelta -= offsetChange;
            _anchoredPosition += offsetChange * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Distance of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetChange = value - OffsetMax;
            _sizeDelta += offsetChange;
            _anchoredPosition += offsetChange * _pivot;
            Changed();
        }
    }

    public Vector3 LocalScale { get => Transform.LocalScale; set { Transform.LocalScale = value; Changed(); } }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotationZ
    {
        get => Transform.LocalEulerAngles.Z;
        set { Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f); Changed(); }
    }

    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public UiRect Rect
    {
        get
        {
            var size = ComputeSize(ParentRectOrRoot());
            return new UiRect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size => Rect.Size;

    private UiRect ParentRectOrRoot()
    {
        if (RootSizeOverride) return new UiRect(0, 0, RootSize.X, RootSize.Y);
        var p = ParentRect;
        return p is null ? new UiRect(0, 0, 0, 0) : p.Rect;
    }

    internal Vector2 ComputeSize(UiRect parent)
    {
        if (RootSizeOverride) return RootSize;
        return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    /// <summary>Position of the pivot in the parent's local space.</summary>
    internal Vector2 ComputePivotPosition(UiRect parent)
    {
        if (RootSizeOverride) return new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        var anchorRef = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parent.Min + parent.Size * anchorRef + _anchoredPosition;
    }

    internal Matrix4x4 ComputeLocalMatrix(UiRect parent)
    {
        var p = ComputePivotPosition(parent);
        var t = Transform;
        var z = t.LocalPosition.Z;
        if (!RootSizeOverride) t.LocalPosition = new Vector3(p.X, p.Y, z);
        return Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(p.X, p.Y, z);
    }

    /// <summary>Local-to-world matrix as of the last UI update (world: screen pixels, y up, for overlays).</summary>
    public Matrix4x4 LocalToWorld => WorldMatrix;

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), WorldMatrix);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), WorldMatrix);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), WorldMatrix);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), WorldMatrix);
    }

    public bool ContainsLocalPoint(Vector2 local) => Rect.Contains(local);

    /// <summary>Sets the size along an axis keeping the anchors (layout uses this).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Places the object along an axis from its parent's left (axis 0) or top (axis 1) edge, as layout groups do.</summary>
    public void SetInsetAndSizeFromParentEdge(int axis, float inset, float size)
    {
        if (axis == 0)
        {
            _anchorMin.X = 0; _anchorMax.X = 0;
            _sizeDelta.X = size;
            _anchoredPosition.X = inset + size * _pivot.X;
        }
        else
        {
            _anchorMin.Y = 1; _anchorMax.Y = 1;
            _sizeDelta.Y = size;
            _anchoredPosition.Y = -(inset + size * (1 - _pivot.Y));
        }

        Changed();
    }

    /// <summary>Stretched over the parent with zero offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _anchoredPosition = Vector2.Zero; _sizeDelta = Vector2.Zero;
        Changed();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    internal void Changed()
    {
        Version++;
    }

    /// <summary>The object's rectangle, adding one when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
