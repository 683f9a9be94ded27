/*
 * Turns a canvas's UI tree into meshes for the 3D pass and reuses them while the content stays the
 * same. The pipeline calls Collect for each camera, and Collect runs Build when the frame is new
 * or there are no batches. Build hashes graphics and masks into a signature; if that changed, Walk
 * visits the tree, Emit appends triangles to pooled batches, clipped where a mask applies, and
 * Flush fills the meshes. Vertices and clip outlines are in canvas space, so Collect only has to
 * supply the canvas's current matrix.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// Draws the world-space canvas on its object inside the 3D pass: the UI tree in hierarchy
/// order, in the canvas's own plane, with the object's matrix, so it is depth-tested and sorted
/// with the scene and seen by off-screen cameras. Masks (rectangles, rounded rectangles,
/// circles) clip in the canvas plane, so they hold under any object scale, mirrored ones too.
/// Consecutive graphics with the same texture and shading go out as one mesh; the pieces keep
/// their order and sort as one object at the canvas origin's depth.
/// </summary>
public sealed class WorldCanvasRenderer : Renderer
{
    private const int CornerSegments = 8;

    private static readonly Dictionary<MeshStyle, Material> SdfUntextured = new();
    private static Material? _plainUntextured;
    private static Shader? _uiShader;
    private static Shader? _sdfShader;

    /// <summary>
    /// A pool that only grows: the first _batchCount entries are live, the rest wait for reuse.
    /// </summary>
    private readonly List<Batch> _batches = new();
    /// <summary>
    /// Keyed by mask component rather than by object, so a RectMask2D and a Mask on one object get
    /// separate nodes.
    /// </summary>
    private readonly Dictionary<Component, ClipNode> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Vector2> _poly = new();
    private readonly List<UiVertex> _clipVerts = new();
    private readonly List<int> _clipIdx = new();
    private Canvas? _canvas;
    private int _signature;
    private int _builtFrame = -1;
    private int _batchCount;

    /// <summary>The render queue every piece of the canvas draws in (transparent by default).</summary>
    public int Queue { get; set; } = RenderQueue.Transparent;

    /// <summary>Pieces drawn in the last build (one per run of graphics sharing texture, shading and material).</summary>
    public int BatchCount => _batchCount;

    /// <summary>Graphics drawn in the last build.</summary>
    public int GraphicCount { get; private set; }

    /// <summary>
    /// Looked up again while the cached canvas is missing or dead, so a canvas added later is still
    /// found.
    /// </summary>
    private Canvas? Canvas => _canvas is { IsAlive: true } ? _canvas : _canvas = GetComponent<Canvas>();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Canvas is { } c) c.DrawnByScene = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Canvas is { } c) c.DrawnByScene = false;
    }

    internal override void Collect(CameraView view, List<DrawItem> items)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled || canvas.RenderMode != CanvasRenderMode.WorldSpace && !UiSystem.IsSceneCameraCanvas(canvas)) return;
        canvas.DrawnByScene = true;
        SortingOrder = canvas.SortOrder;
        var rootWorld = canvas.Transform.LocalToWorldMatrix;
        // Further cameras in the same frame reuse the meshes, so a change made after the first one
        // shows next frame unless Rebuild is called.
        if (_builtFrame != Time.FrameCount || _batchCount == 0) Build(canvas, rootWorld);
        if (_batchCount == 0) return;
        // One depth serves all pieces, since a depth per mesh would let the sort reorder them.
        // With queue, sorting order, depth and source equal, RenderPipeline3D.Compare falls
        // through to the sub-order i, which is paint order.
        var origin = Vector3.Transform(Vector3.Zero, rootWorld);
        var depth = Vector3.Transform(origin, view.View).Z;
        for (var i = 0; i < _batchCount; i++)
        {
            var b = _batches[i];
            if (b.Mesh.VertexCount == 0) continue;
            items.Add(new DrawItem(this, b.Mesh, rootWorld, b.Material!, Queue, SortingOrder, depth, i));
        }
    }

    /// <summary>Rebuilds the meshes now (tests and off-screen renders call it after changing the tree).</summary>
    public void Rebuild()
    {
        var canvas = Canvas;
        if (canvas is null) return;
        // Drops the stored signature so that Build does not take its early exit for unchanged
        // content.
        _signature = 0;
        Build(canvas, canvas.Transform.LocalToWorldMatrix);
    }

    private void Build(Canvas canvas, Matrix4x4 rootWorld)
    {
        _builtFrame = Time.FrameCount;
        // A canvas scaled to zero on an axis has no inverse; the batches of the last build then
        // stay as they are.
        if (!Matrix4x4.Invert(rootWorld, out var toCanvas)) return;
        var sig = new HashCode();
        var scratch = new List<Graphic>(64);
        CollectGraphics(canvas.RectTransform, scratch);
        foreach (var g in scratch)
        {
            // Must come before the version is hashed and before Walk, because Emit reads LocalMesh
            // without refreshing it.
            g.RebuildIfNeeded();
            sig.Add(RuntimeHelpers.GetHashCode(g));
            sig.Add(g.LocalVersion);
            // Relative to the canvas, so moving the whole canvas changes nothing here apart from
            // rounding: an element at x 110 under a canvas at 100 still hashes as 10.
            sig.Add(g.RectTransform.WorldMatrix * toCanvas);
            sig.Add(g.InheritedAlpha);
            sig.Add(g.TintColor);
            sig.Add(g.GameObject.GetComponent<GraphicMaterial>()?.Material);
        }

        // Mask shapes enter the signature through the walk below; fold the tree's mask layout in too.
        AddMaskSignature(canvas.RectTransform, toCanvas, ref sig);
        var signature = sig.ToHashCode();
        if (signature == _signature && _batchCount > 0) return;
        _signature = signature;
        _batchCount = 0;
        GraphicCount = 0;
        Walk(canvas.RectTransform, toCanvas, null);
        // The meshes are filled after the walk because later graphics may still append to a batch.
        for (var i = 0; i < _batchCount; i++) _batches[i].Flush();
    }

    /// <summary>
    /// Lists parents before children; the hash depends on order, so swapping siblings changes the
    /// signature. A disabled graphic's children are still visited, but an inactive child or one
    /// without a RectTransform ends its branch.
    /// </summary>
    private static void CollectGraphics(RectTransform rt, List<Graphic> into)
    {
        var g = rt.GameObject.GetComponent<Graphic>();
        if (g is not null && g.IsActiveAndEnabled) into.Add(g);
        var t = rt.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is not null) CollectGraphics(crt, into);
        }
    }

    /// <summary>
    /// Hashes masks separately because they may sit on objects without a graphic. The hash goes by
    /// ref since HashCode is a struct: adds to a copy would be lost.
    /// </summary>
    private static void AddMaskSignature(RectTransform rt, Matrix4x4 toCanvas, ref HashCode sig)
    {
        var go = rt.GameObject;
        var mask = go.GetComponent<Mask>();
        var rect2D = go.GetComponent<RectMask2D>();
        if ((mask is not null && mask.IsActiveAndEnabled) || (rect2D is not null && rect2D.IsActiveAndEnabled))
        {
            sig.Add(RuntimeHelpers.GetHashCode(go));
            sig.Add(rt.WorldMatrix * toCanvas);
            sig.Add(rt.Rect);
            if (mask is not null) sig.Add(mask.Shape);
        }

        var t = rt.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is not null) AddMaskSignature(crt, toCanvas, ref sig);
        }
    }

    /// <summary>
    /// Paints parents before children and earlier siblings before later ones. The clip parameter is
    /// passed by value, so a mask pushed here reaches the descendants but not the siblings.
    /// </summary>
    private void Walk(RectTransform rt, Matrix4x4 toCanvas, ClipNode? clip)
    {
        var go = rt.GameObject;
        var local = rt.WorldMatrix * toCanvas;
        var g = go.GetComponent<Graphic>();
        // Emitted before this object's own masks are pushed, so a mask's own graphic is clipped by
        // its ancestors only.
        if (g is not null && g.IsActiveAndEnabled && !g.HiddenByMask()) Emit(g, local, clip);

        var rect2D = go.GetComponent<RectMask2D>();
        if (rect2D is not null && rect2D.IsActiveAndEnabled) clip = PushClip(rect2D, rt.Rect, 0, local, clip);
        var mask = go.GetComponent<Mask>();
        if (mask is not null && mask.IsActiveAndEnabled)
        {
            var r = rt.Rect;
            clip = PushClip(mask, r, mask.Shape == MaskShape.Rectangle ? 0 : mask.ResolveRadius(r), local, clip);
        }

        var t = rt.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) continue;
            Walk(crt, toCanvas, clip);
        }
    }

    /// <summary>
    /// Writes the mask outline in canvas space to the owner's reused node and links it to the
    /// enclosing clip. A radius up to 0.01 gives just the four corners.
    /// </summary>
    private ClipNode PushClip(Component owner, UiRect rect, float radius, Matrix4x4 local, ClipNode? parent)
    {
        if (!_clips.TryGetValue(owner, out var node)) _clips[owner] = node = new ClipNode();
        _poly.Clear();
        if (radius <= 0.01f)
        {
            AddPoint(new Vector2(rect.X, rect.Y), local);
            AddPoint(new Vector2(rect.X, rect.YMax), local);
            AddPoint(new Vector2(rect.XMax, rect.YMax), local);
            AddPoint(new Vector2(rect.XMax, rect.Y), local);
        }
        else
        {
            // Corners clockwise from the bottom-left, each arc from its outer edge inwards.
            Span<Vector2> centres = [new(rect.X + radius, rect.Y + radius), new(rect.X + radius, rect.YMax - radius), new(rect.XMax - radius, rect.YMax - radius), new(rect.XMax - radius, rect.Y + radius)];
            // Start angles; each arc then falls by a quarter turn. The bottom-left one goes from
            // 270 degrees (straight down) in steps of 11.25 to 180 (left), the angle where the
            // top-left arc begins.
            Span<float> starts = [MathF.PI * 1.5f, MathF.PI, MathF.PI / 2, 0];
            for (var c = 0; c < 4; c++)
            {
                for (var i = 0; i <= CornerSegments; i++)
                {
                    var a = starts[c] - MathF.PI / 2 * i / CornerSegments;
                    AddPoint(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, local);
                }
            }
        }

        node.Set(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_poly), parent);
        return node;
    }

    private void AddPoint(Vector2 p, Matrix4x4 local)
    {
        var v = Vector3.Transform(new Vector3(p, 0), local);
        _poly.Add(new Vector2(v.X, v.Y));
    }

    private void Emit(Graphic g, Matrix4x4 local, ClipNode? clip)
    {
        var src = g.LocalMesh;
        if (src.Segments.Count == 0) return;
        GraphicCount++;
        var custom = g.GameObject.GetComponent<GraphicMaterial>();
        var customMaterial = custom is { IsActiveAndEnabled: true } ? custom.Material : null;
        var tint = g.TintColor;
        var alpha = g.InheritedAlpha;
        var verts = src.Vertices;
        var idx = src.Indices;
        foreach (var seg in src.Segments)
        {
            var batch = BatchFor(seg.Texture, seg.Style, customMaterial);
            if (clip is null)
            {
                // Copies only the vertex range this segment uses. Indices 4,5,6 and 4,6,7 give min
                // 4 and max 7, so four vertices; with 10 already in the batch, index 5 becomes 5 -
                // 4 + 10 = 11. An empty segment copies nothing.
                var min = int.MaxValue;
                var max = -1;
                for (var i = seg.Start; i < seg.Start + seg.Count; i++)
                {
                    min = Math.Min(min, idx[i]);
                    max = Math.Max(max, idx[i]);
                }

                var baseV = batch.Positions.Count;
                for (var i = min; i <= max; i++) batch.Add(ToCanvas(verts[i], local, tint, alpha));
                for (var i = seg.Start; i < seg.Start + seg.Count; i++) batch.Triangles.Add(idx[i] - min + baseV);
            }
            else
            {
                _clipVerts.Clear();
                _clipIdx.Clear();
                // Goes triangle by triangle, ignoring an incomplete last one. Vertices move to
                // canvas space first, since the clip outlines are there too.
                for (var i = seg.Start; i + 2 < seg.Start + seg.Count; i += 3)
                {
                    Clipper.ClipTriangle(clip, ToCanvas(verts[idx[i]], local, tint, alpha), ToCanvas(verts[idx[i + 1]], local, tint, alpha),
                        ToCanvas(verts[idx[i + 2]], local, tint, alpha), _clipVerts, _clipIdx);
                }

                var baseV = batch.Positions.Count;
                foreach (var v in _clipVerts) batch.Add(v);
                foreach (var i in _clipIdx) batch.Triangles.Add(i + baseV);
            }
        }
    }

    /// <summary>
    /// Bakes tint and inherited alpha into the colour so that differently tinted graphics can share
    /// a batch: alpha 0.8 with tint alpha 0.5 and inherited 0.5 gives 0.2.
    /// </summary>
    private static UiVertex ToCanvas(in UiVertex v, Matrix4x4 local, Color tint, float alpha)
    {
        var c = v.Color;
        return new UiVertex(Vector3.Transform(v.Position, local), v.Uv, new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha));
    }

    private Batch BatchFor(Texture? texture, MeshStyle style, Material? custom)
    {
        // Only the latest batch can be extended; joining an earlier one would change paint order.
        // Textures A, A, B, A give three batches. A segment with a custom material starts a new
        // batch each time.
        if (custom is null && _batchCount > 0)
        {
            var last = _batches[_batchCount - 1];
            if (last.Custom is null && last.Texture == texture && last.Style == style) return last;
        }

        if (_batchCount == _batches.Count) _batches.Add(new Batch(this));
        var b = _batches[_batchCount++];
        b.Reset(texture, style, custom, custom ?? UiMaterialFor(texture, style));
        return b;
    }

    /// <summary>The shared unlit material for UI pieces with this texture and shading.</summary>
    internal static Material UiMaterialFor(Texture? texture, MeshStyle style)
    {
        // Plain pieces need one material per texture, SDF pieces one per texture and style,
        // because weight and outline are uniforms. Changing a cached material affects every piece
        // that uses it.
        if (!style.Sdf)
        {
            if (texture is null) return _plainUntextured ??= NewPlain(null);
            return texture.UiPlainMaterial ??= NewPlain(texture);
        }

        var table = texture is null ? SdfUntextured : texture.UiSdfMaterials ??= new Dictionary<MeshStyle, Material>();
        if (!table.TryGetValue(style, out var m))
        {
            m = new Material(SdfShader, "UI-SDF");
            m.MainTexture = texture;
            m.SetFloat("_Weight", style.Weight);
            m.SetFloat("_OutlineWidth", style.OutlineWidth);
            m.SetColor("_OutlineColor", style.OutlineColor);
            table[style] = m;
        }

        return m;
    }

    private static Material NewPlain(Texture? texture) => new(UiShader, "UI-Default") { MainTexture = texture };

    /// <summary>
    /// The text has both sections in order, so Parse does not return null. ZWrite Off keeps
    /// coplanar pieces from hiding each other by depth; Cull Off shows the canvas from behind and
    /// under mirrored scales.
    /// </summary>
    private static Shader UiShader => _uiShader ??= Shader.Parse(
        "// Shader \"Ostrel/UI World\"\n// Queue Transparent\n// Blend Alpha\n// ZWrite Off\n// Cull Off\n--- vertex\n" + VertexSource + "\n--- fragment\n" + PlainFragment, "UI World")!;

    private static Shader SdfShader => _sdfShader ??= Shader.Parse(
        "// Shader \"Ostrel/UI World SDF\"\n// Queue Transparent\n// Blend Alpha\n// ZWrite Off\n// Cull Off\n--- vertex\n" + VertexSource + "\n--- fragment\n" + SdfFragment, "UI World SDF")!;

    private const string VertexSource = BuiltinShaders.Vertex;

    /// <summary>
    /// The 1.0 - y undoes the flip in Batch.Add: v 0.25 is stored as 0.75 and sampled at 0.25
    /// again.
    /// </summary>
    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * _Color * fragColor; }
        """;

    /// <summary>
    /// The red channel is compared with a threshold, 0.5 at weight 0 and 0.38 at weight 1, so more
    /// weight fills more. The 0.001 floor on w keeps smoothstep's two edges apart. An outline width
    /// of 1 lowers the outer threshold by a further 0.35.
    /// </summary>
    private const string SdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Weight;
        uniform float _OutlineWidth;
        uniform vec4 _OutlineColor;
        out vec4 finalColor;
        void main()
        {
            float d = texture(_MainTex, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)).r;
            float w = max(fwidth(d) * 0.75, 0.001);
            float edge = 0.5 - _Weight * 0.12;
            float fill = smoothstep(edge - w, edge + w, d);
            vec4 col = vec4(fragColor.rgb, fragColor.a * fill);
            if (_OutlineWidth > 0.0)
            {
                float oedge = edge - _OutlineWidth * 0.35;
                float outer = smoothstep(oedge - w, oedge + w, d);
                vec4 mixed = mix(_OutlineColor, fragColor, fill);
                col = vec4(mixed.rgb, mixed.a * outer);
            }
            finalColor = col * _Color;
        }
        """;

    /// <summary>One mesh of the canvas: a run of graphics with one texture, shading and material.</summary>
    private sealed class Batch(WorldCanvasRenderer owner)
    {
        /// <summary>
        /// Lives as long as the batch; Reset leaves it alone, so it holds the old geometry until
        /// Flush.
        /// </summary>
        public readonly Mesh Mesh = new("WorldCanvas_" + owner.Name);
        /// <summary>
        /// Positions, Uvs and Colors run in parallel and grow only through Add; Triangles holds
        /// indices into them.
        /// </summary>
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Triangles = new();
        public Texture? Texture;
        public MeshStyle Style;
        public Material? Custom;
        public Material? Material;

        public void Reset(Texture? texture, MeshStyle style, Material? custom, Material material)
        {
            Texture = texture;
            Style = style;
            Custom = custom;
            Material = material;
            Positions.Clear();
            Uvs.Clear();
            Colors.Clear();
            Triangles.Clear();
        }

        public void Add(in UiVertex v)
        {
            Positions.Add(v.Position);
            // UI texture coordinates start at the top; 3D meshes count v upwards.
            Uvs.Add(new Vector2(v.Uv.X, 1 - v.Uv.Y));
            Colors.Add(v.Color);
        }

        public void Flush() => Mesh.SetDynamic(Positions.ToArray(), Uvs.ToArray(), Colors.ToArray(), Triangles.ToArray());
    }
}
