using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// Something a camera draws: it hands the pipeline meshes with matrices and materials. The
/// shared material may serve many renderers; <see cref="Material"/> makes this renderer its own
/// copy on first use, so changing it leaves the others alone.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private Material? _instance;

    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This renderer's own material (copied from the shared one on first read).</summary>
    public Material? Material
    {
        get
        {
            if (_instance is null && _shared is not null) _instance = new Material(_shared) { Name = _shared.Name + " (Instance)" };
            return _instance;
        }
        set
        {
            _shared = value;
            _instance = value;
        }
    }

    /// <summary>Among transparent objects of one queue, lower orders draw first (further back).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Order of registration, the last tie-break of sorting.</summary>
    internal long RegistrationIndex { get; set; }

    protected override void OnEnable() => RenderPipeline3D.Register(this);

    protected override void OnDisable() => RenderPipeline3D.Unregister(this);

    protected override void OnDestroy() => RenderPipeline3D.Unregister(this);

    /// <summary>Adds what this renderer draws for one camera.</summary>
    internal abstract void Collect(CameraView view, List<DrawItem> items);

    internal void Add(CameraView view, List<DrawItem> items, Mesh mesh, System.Numerics.Matrix4x4 world, Material material)
    {
        if (mesh.VertexCount == 0 || mesh.TriangleSpan.Length == 0) return;
        var centre = System.Numerics.Vector3.Transform(mesh.Bounds.Center, world);
        var depth = System.Numerics.Vector3.Transform(centre, view.View).Z;
        items.Add(new DrawItem(this, mesh, world, material, material.RenderQueue, SortingOrder, depth));
    }
}
