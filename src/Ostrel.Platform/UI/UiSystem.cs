/*
 * Turns the registered canvases into meshes in window pixels and hands them to the renderer.
 * EnsureInstalled hooks three entry points into the host: ProcessInput, Update and Draw. Update
 * walks each root canvas with Visit, which stores matrices, alpha and clips on the objects and
 * files graphics in PerCanvas; BuildDrawList flattens that into DrawList, and BuildMeshes
 * refreshes each graphic's DrawMesh. Draw only reads these results, so it shows the state of the
 * last Update. The static lists are shared scratch and are reused from frame to frame, so these
 * steps must not overlap.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;

namespace Ostrel.Platform.UI;

/// <summary>
/// Runs the canvases each frame: after the updates it places every rectangle, runs layout where
/// something changed, and rebuilds only the meshes whose inputs changed; the render hook then
/// submits the cached meshes in canvas order. Pointer events are dispatched after input.
/// </summary>
public static partial class UiSystem
{
    /// <summary>Render-hook order of the UI: after scene drawing at lower orders.</summary>
    public const int RenderOrder = 1000;

    /// <summary>
    /// Registered canvases, nested and disabled ones included; WalkAll picks the enabled roots from
    /// them.
    /// </summary>
    private static readonly List<Canvas> Canvases = new();
    private static readonly List<Canvas> Sorting = new();
    /// <summary>
    /// Keyed by the canvas that decides the sorting: the root, or a nested canvas with
    /// OverrideSorting. The lists are emptied on each walk and kept for reuse.
    /// </summary>
    private static readonly Dictionary<Canvas, List<Graphic>> PerCanvas = new();
    private static readonly List<Graphic> DrawList = new();
    private static readonly List<Graphic> SceneList = new();
    private static readonly List<IOverlayDrawable> Overlays = new();
    private static readonly List<IOverlayDrawable> OverlayOrder = new();
    /// <summary>
    /// Holds the polygon of the last BuildPolygon call; the next call overwrites it, so it must be
    /// handed to a clip node at once.
    /// </summary>
    private static readonly List<Vector2> PolyScratch = new();
    private static readonly Comparison<Canvas> SortComparison = CompareCanvases;
    private static GameHost? _host;
    private static IDisposable? _inputHook, _layoutHook;
    private static RenderHook? _renderHook;
    /// <summary>
    /// Only ever rises, even across hosts, so no two registrations share an index.
    /// </summary>
    private static int _registrations;
    /// <summary>
    /// Stamp of the window size and main camera matrix; a graphic whose mesh was made under another
    /// stamp is projected again.
    /// </summary>
    private static int _projectionVersion;
    private static Vector2 _lastScreen;
    private static Matrix4x4 _lastCamera;
    /// <summary>
    /// Written to each rectangle a walk visits, so one left out of the latest walk keeps an older
    /// number.
    /// </summary>
    private static int _frame;

    /// <summary>Graphics in draw order (back to front) as of the last update.</summary>
    public static IReadOnlyList<Graphic> Graphics => DrawList;

    /// <summary>Graphics of the world-space canvases the 3D pass draws, in hierarchy order per canvas.</summary>
    public static IReadOnlyList<Graphic> SceneGraphics => SceneList;

    /// <summary>Layout passes run so far (a resting screen adds none).</summary>
    public static int LayoutPasses { get; private set; }

    /// <summary>Meshes rebuilt in the last update.</summary>
    public static int MeshesRebuiltLastFrame { get; private set; }

    internal static void Register(Canvas canvas)
    {
        // Comes before the add, because installing on a new host empties the canvas list and would
        // drop this canvas.
        EnsureInstalled();
        if (!Canvases.Contains(canvas))
        {
            // A canvas that registers again gets a new index and so moves behind others of equal
            // sort order.
            canvas.RegistrationIndex = ++_registrations;
            Canvases.Add(canvas);
        }
    }

    internal static void Unregister(Canvas canvas)
    {
        Canvases.Remove(canvas);
        PerCanvas.Remove(canvas);
    }

    /// <summary>Hooks the UI into the running host (done when the first canvas is enabled).</summary>
    public static void EnsureInstalled()
    {
        var host = GameHost.Current;
        // Without a host, or with the same one as before, there is nothing to do, which makes the
        // call cheap to repeat.
        if (host is null || host == _host) return;
        _host = host;
        // Canvases and graphics of the previous host must not be walked or drawn in the new one.
        Canvases.Clear();
        Sorting.Clear();
        PerCanvas.Clear();
        DrawList.Clear();
        SceneList.Clear();
        Overlays.Clear();
        _inputHook = host.AddFrameHook(FramePhase.AfterInput, ProcessInput);
        _layoutHook = host.AddFrameHook(FramePhase.AfterLateUpdate, Update);
        _renderHook = host.AddRenderHook(RenderOrder, Draw);
        LayoutRebuilder.Reset();
        Tweens.Reset();
        // A new host starts with no hover, press or selection left over from the last one.
        EventSystem.Reset();
    }

    /// <summary>
    /// Place stores the new window size through UpdateProjection, so the extra placement happens
    /// once per resize and not on each frame.
    /// </summary>
    private static void ProcessInput()
    {
        // After a resize the pointer is tested against the new layout, not last frame's.
        if (new Vector2(Screen.Width, Screen.Height) != _lastScreen && Canvases.Count > 0) Place();
        EventSystem.ProcessFrame();
    }

    /// <summary>Places, lays out and meshes every canvas now (the frame does this after LateUpdate).</summary>
    public static void Update()
    {
        _frame++;
        // Tweens move first, so that the values they set are placed and drawn in this same frame.
        Tweens.Tick();
        Place();
        BuildDrawList();
        BuildMeshes();
    }

    private static void BuildMeshes()
    {
        var rebuilt = 0;
        foreach (var g in DrawList)
        {
            // Caught per graphic, so that one failing graphic does not stop the others from being
            // built.
            try
            {
                if (BuildDrawMesh(g)) rebuilt++;
            }
            catch (Exception ex)
            {
                // A half-built mesh is emptied; with no segments, Draw passes over it.
                g.DrawMesh.Clear();
                Log.Exception(ex, "[UI] building '" + g.Name + "' threw:");
            }
        }

        MeshesRebuiltLastFrame = rebuilt;
    }

    /// <summary>Places every rectangle and runs the layout that is due.</summary>
    private static void Place()
    {
        UpdateProjection();
        // The walk comes before the check because it is the walk that notices changed sizes and
        // children and asks for layout.
        WalkAll();
        if (LayoutRebuilder.HasPending)
        {
            LayoutRebuilder.RunPending();
            // Counts once for this block, even when the second run below is needed.
            LayoutPasses++;
            // Layout changes sizes, so matrices, clips and graphic lists have to be worked out
            // again from them.
            WalkAll();
            if (LayoutRebuilder.HasPending)
            {
                // Sizes a layout just set can dirty parents once more (fitters inside groups).
                LayoutRebuilder.RunPending();
                WalkAll();
                // The last walk may ask for layout once more. Dropping that request caps the work
                // at two runs and three walks, so layouts that keep changing each other cannot
                // carry on into the next frame.
                LayoutRebuilder.DropPending();
            }
        }
    }

    private static void UpdateProjection()
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        // Without a main camera the identity stands in, so a camera that appears or goes away
        // normally counts as a change too.
        var cam = UiCamera.Main?.Transform.LocalToWorldMatrix ?? Matrix4x4.Identity;
        if (screen != _lastScreen || cam != _lastCamera)
        {
            _lastScreen = screen;
            _lastCamera = cam;
            _projectionVersion++;
        }
    }

    private static void WalkAll()
    {
        // Visit appends to these lists, so without the clearing a second walk in the same frame
        // would list each graphic twice.
        foreach (var list in PerCanvas.Values) list.Clear();
        for (var i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            c.ParentCanvas = c.FindParentCanvas();
            // A nested canvas is reached from its root through Visit; walking it here as well
            // would place it twice.
            if (c.ParentCanvas is not null) continue;
            WalkRoot(c);
        }
    }

    /// <summary>
    /// Each case settles two things: RootSize in canvas units, and the matrix that takes those
    /// units to the world. The rest of the tree is then placed from these by Visit.
    /// </summary>
    private static void WalkRoot(Canvas canvas)
    {
        var rt = canvas.RectTransform;
        var scaler = canvas.GameObject.GetComponent<CanvasScaler>();
        var screen = new Vector2(Screen.Width, Screen.Height);
        Matrix4x4 world;
        switch (canvas.RenderMode)
        {
            case CanvasRenderMode.ScreenSpaceOverlay:
            {
                var sf = scaler is { IsActiveAndEnabled: true } ? scaler.Compute(screen) : canvas.ScaleFactor;
                canvas.ScaleFactor = sf;
                rt.RootSizeOverride = true;
                // A 1920x1080 window at factor 2 gives a root of 960x540 units. With the centred
                // pivot its left edge is at -480, which the matrix below takes to -480 * 2 + 960 =
                // 0.
                rt.RootSize = screen / sf;
                rt.Pivot = new Vector2(0.5f, 0.5f);
                canvas.Transform.LocalPosition = new Vector3(screen.X / 2, screen.Y / 2, 0);
                canvas.Transform.LocalScale = new Vector3(sf, sf, sf);
                // Built from the window alone and not read back from the transform, so objects
                // above the canvas do not shift an overlay.
                world = Matrix4x4.CreateScale(sf) * Matrix4x4.CreateTranslation(screen.X / 2, screen.Y / 2, 0);
                break;
            }

            // Tested before the UI camera case, so a live SceneCamera wins when a canvas has both.
            case CanvasRenderMode.ScreenSpaceCamera when canvas.SceneCamera is { IsAlive: true } scene:
            {
                var sf = scaler is { IsActiveAndEnabled: true } ? scaler.Compute(screen) : canvas.ScaleFactor;
                canvas.ScaleFactor = sf;
                rt.RootSizeOverride = true;
                rt.RootSize = screen / sf;
                rt.Pivot = new Vector2(0.5f, 0.5f);
                var viewHeight = 2 * canvas.PlaneDistance * MathF.Tan(scene.FieldOfView * MathF.PI / 360f);
                // World units per canvas unit, chosen so the canvas fills the view at
                // PlaneDistance. At 60 degrees and distance 10 the view is about 11.55 high, so
                // 1080 units give about 0.0107. The floor of 1 avoids a division by zero in a
                // window without height.
                var k = viewHeight / MathF.Max(1, screen.Y / sf);
                var st = scene.Transform;
                // The 3D pass draws the canvas with its object's matrix: the object follows the camera.
                var ct = canvas.Transform;
                ct.Position = st.Position + st.Forward * canvas.PlaneDistance;
                ct.Rotation = st.Rotation;
                // With its own scale at one, LossyScale shows only what the parents add. Dividing
                // by that gives a world scale of k: under a parent scaled by 2, a k of 0.01
                // becomes a local 0.005. The small floor guards against a parent scale of zero.
                ct.LocalScale = Vector3.One;
                var lossy = ct.LossyScale;
                ct.LocalScale = new Vector3(k / MathF.Max(lossy.X, 1e-6f), k / MathF.Max(lossy.Y, 1e-6f), k / MathF.Max(lossy.Z, 1e-6f));
                world = ct.LocalToWorldMatrix;
                // Added on the first walk only; later walks find the component in place.
                if (canvas.GameObject.GetComponent<Render3D.WorldCanvasRenderer>() is null) canvas.GameObject.AddComponent<Render3D.WorldCanvasRenderer>();
                break;
            }

            case CanvasRenderMode.ScreenSpaceCamera when canvas.Camera is { } cam:
            {
                var sf = scaler is { IsActiveAndEnabled: true } ? scaler.Compute(screen) : canvas.ScaleFactor;
                canvas.ScaleFactor = sf;
                rt.RootSizeOverride = true;
                rt.RootSize = screen / sf;
                rt.Pivot = new Vector2(0.5f, 0.5f);
                var k = cam.ViewHeightAt(canvas.PlaneDistance) / MathF.Max(1, screen.Y / sf);
                var ct = cam.Transform;
                // Row-vector order: scale first, then turn with the camera, then move in front of
                // it. Only the matrix follows the camera here; the canvas's own transform is not
                // moved.
                world = Matrix4x4.CreateScale(k) * Matrix4x4.CreateFromQuaternion(ct.Rotation) *
                        Matrix4x4.CreateTranslation(ct.Position + ct.Forward * canvas.PlaneDistance);
                break;
            }

            // Also takes a camera-space canvas that has neither camera. The size is the
            // rectangle's own SizeDelta, so the window has no influence on it.
            default:
                rt.RootSizeOverride = true;
                rt.RootSize = rt.SizeDelta;
                world = canvas.Transform.LocalToWorldMatrix;
                // A world-space canvas belongs to the 3D scene: it draws there whether or not its maker added the renderer.
                if (canvas.RenderMode == CanvasRenderMode.WorldSpace && canvas.GameObject.GetComponent<Render3D.WorldCanvasRenderer>() is null)
                {
                    canvas.GameObject.AddComponent<Render3D.WorldCanvasRenderer>();
                }

                break;
        }

        var size = rt.RootSize;
        // Rectangles are measured from their pivot: 200x100 with a centred pivot starts at (-100,
        // -50).
        var rect = new UiRect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
        rt.WorldMatrix = world;
        rt.RootCanvas = canvas;
        var (alpha, blocks) = GroupsAbove(canvas.Transform);
        // The root starts as its own sorting canvas, and no clip applies yet.
        Visit(rt, rect, world, alpha, blocks, null, canvas, canvas, HasRaycaster(canvas), isRoot: true);
    }

    /// <summary>Canvas groups on the objects above a root canvas (a card's 3D root over its face) reach into it.</summary>
    private static (float Alpha, bool Blocks) GroupsAbove(Transform t)
    {
        var alpha = 1f;
        var blocks = true;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            // A disabled group neither fades nor blocks, and it does not end the climb.
            if (g is null || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
            // Stops after this group's own values are counted, so only the groups above it are
            // ignored. Alphas of 0.5 and 0.8 on the way up give 0.4.
            if (g.IgnoreParentGroups) break;
        }

        return (alpha, blocks);
    }

    private static bool HasRaycaster(Canvas c) => c.GameObject.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true };

    /// <summary>
    /// Visits parents before children, since a child's size and matrix come from its parent's.
    /// Alpha, blocking, clip, sorting and raycaster are passed by value, so a change made here
    /// reaches this subtree and not the siblings. The visiting order is also the drawing order
    /// within a canvas.
    /// </summary>
    private static void Visit(RectTransform rt, UiRect parentRect, Matrix4x4 parentWorld, float alpha, bool blocks, ClipNode? clip, Canvas root, Canvas sorting, bool raycaster, bool isRoot = false)
    {
        var go = rt.GameObject;
        UiRect rect;
        Matrix4x4 world;
        if (isRoot)
        {
            rect = parentRect;
            world = parentWorld;
        }
        else
        {
            var size = rt.ComputeSize(parentRect);
            rect = new UiRect(-rt.Pivot.X * size.X, -rt.Pivot.Y * size.Y, size.X, size.Y);
            // Row-vector order: the local step comes first, then the parent's matrix.
            world = rt.ComputeLocalMatrix(parentRect) * parentWorld;
            rt.WorldMatrix = world;
            rt.RootCanvas = root;
            var nested = go.GetComponent<Canvas>();
            if (nested is not null && nested.IsActiveAndEnabled)
            {
                // Without OverrideSorting the graphics stay in the list of the canvas above and
                // keep their place in its hierarchy order.
                if (nested.OverrideSorting) sorting = nested;
                // The pointer reaches a nested canvas's graphics only through its own caster.
                raycaster = HasRaycaster(nested);
            }
        }

        // An unchanged size asks for nothing, which lets a resting screen go without layout.
        if (rt.LastLayoutSize != rect.Size)
        {
            if (!float.IsNaN(rt.LastLayoutSize.X)) LayoutRebuilder.MarkLayoutForRebuild(rt);
            else LayoutRebuilder.MarkLayoutForRebuild(rt);
            rt.LastLayoutSize = rect.Size;
        }

        var group = go.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled)
        {
            // IgnoreParentGroups replaces what came from above; otherwise alphas multiply, and one
            // group that does not block is enough to turn blocking off.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }

        rt.WalkAlpha = alpha;
        rt.WalkClip = clip;
        rt.WalkFrame = _frame;

        // Comes after the group, so the object's own group fades its graphic, but before the
        // masks, so a mask does not clip the graphic on its own object.
        var g = go.GetComponent<Graphic>();
        if (g is not null && g.IsActiveAndEnabled)
        {
            g.Canvas = sorting;
            g.InheritedAlpha = alpha;
            g.Clip = clip;
            g.RaycastBlocked = !blocks;
            g.HasRaycaster = raycaster;
            if (!PerCanvas.TryGetValue(sorting, out var list)) PerCanvas[sorting] = list = new List<Graphic>();
            list.Add(g);
        }

        var rectMask = go.GetComponent<RectMask2D>();
        if (rectMask is not null && rectMask.IsActiveAndEnabled)
        {
            BuildPolygon(rect, 0, world, root);
            // The node is linked to the clip from above, so nested masks narrow each other; a Mask
            // on the same object is linked below this one in turn.
            rectMask.Node.Set(CollectionsMarshal.AsSpan(PolyScratch), clip);
            clip = rectMask.Node;
        }

        var mask = go.GetComponent<Mask>();
        if (mask is not null && mask.IsActiveAndEnabled)
        {
            BuildPolygon(rect, mask.Shape == MaskShape.Rectangle ? 0 : mask.ResolveRadius(rect), world, root);
            mask.Node.Set(CollectionsMarshal.AsSpan(PolyScratch), clip);
            clip = mask.Node;
        }

        var t = rt.Transform;
        var activeChildren = 0;
        var hash = 17;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            activeChildren++;
            // The hash depends on order, so swapping two children or replacing one is noticed even
            // when the count stays the same.
            hash = hash * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(child);
        }

        if (activeChildren != rt.LastActiveChildren || hash != rt.LastChildHash)
        {
            // A stored count below zero asks for no layout; the values are only recorded.
            if (rt.LastActiveChildren >= 0) LayoutRebuilder.MarkLayoutForRebuild(rt);
            rt.LastActiveChildren = activeChildren;
            rt.LastChildHash = hash;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            // A child without a RectTransform is left out together with everything beneath it.
            if (crt is null) continue;
            Visit(crt, rect, world, alpha, blocks, clip, root, sorting, raycaster);
        }
    }

    /// <summary>Projects a point of a canvas's world onto draw space (window pixels, y down).</summary>
    internal static Vector2 Project(Vector3 world, Canvas root)
    {
        // Overlay coordinates are window pixels already, so only y is turned over: 1000 in a
        // window 1080 high becomes 80. A root without a Camera takes the same path and loses its
        // depth.
        if (root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay || root.Camera is null) return new Vector2(world.X, Screen.Height - world.Y);
        var s = root.Camera.WorldToScreen(world);
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    /// <summary>
    /// Leaves the outline in PolyScratch in draw space, the same space as the vertices in
    /// BuildDrawMesh, so the two can be clipped against each other.
    /// </summary>
    private static void BuildPolygon(UiRect rect, float radius, Matrix4x4 world, Canvas root)
    {
        PolyScratch.Clear();
        // A radius this small counts as square: four corners, clockwise from the lower left as
        // seen with y up.
        if (radius <= 0.01f)
        {
            Add(new Vector2(rect.X, rect.Y));
            Add(new Vector2(rect.X, rect.YMax));
            Add(new Vector2(rect.XMax, rect.YMax));
            Add(new Vector2(rect.XMax, rect.Y));
            return;
        }

        const int segments = 8;
        // In the same order as the square corners, so both outlines run the same way round.
        Span<Vector2> centres = [new(rect.X + radius, rect.Y + radius), new(rect.X + radius, rect.YMax - radius), new(rect.XMax - radius, rect.YMax - radius), new(rect.XMax - radius, rect.Y + radius)];
        Span<float> starts = [MathF.PI, MathF.PI / 2, 0, -MathF.PI / 2];
        for (var c = 0; c < 4; c++)
        {
            for (var i = 0; i <= segments; i++)
            {
                var a = starts[c] + (MathF.PI / 2) * i / segments * (c == 0 ? 1 : 1);
                a = starts[c] - (MathF.PI / 2) * i / segments;
                // Each corner turns a quarter circle clockwise in nine points, 36 in all. Corner 0
                // goes from 270 to 180 degrees: with radius 10, from 10 below its centre to 10
                // left of it, where the straight left edge begins.
                a = c switch
                {
                    0 => MathF.PI * 1.5f - (MathF.PI / 2) * i / segments,
                    1 => MathF.PI - (MathF.PI / 2) * i / segments,
                    2 => MathF.PI / 2 - (MathF.PI / 2) * i / segments,
                    _ => -(MathF.PI / 2) * i / segments,
                };
                Add(centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        }

        void Add(Vector2 local) => PolyScratch.Add(Project(Vector3.Transform(new Vector3(local, 0), world), root));
    }

    private static void BuildDrawList()
    {
        Sorting.Clear();
        SceneList.Clear();
        foreach (var kv in PerCanvas)
        {
            // Lists outlive their graphics, so a canvas may be left here with an empty one.
            if (kv.Value.Count == 0 || !kv.Key.IsActiveAndEnabled) continue;
            if (IsDrawnByScene(kv.Key)) SceneList.AddRange(kv.Value);
            else Sorting.Add(kv.Key);
        }

        // List.Sort is not stable; the order stays fixed only because the comparison never calls
        // two different registered canvases equal.
        Sorting.Sort(SortComparison);
        DrawList.Clear();
        foreach (var c in Sorting) DrawList.AddRange(PerCanvas[c]);
    }

    private static int Category(Canvas c)
    {
        // A nested canvas takes the category of its root; before a root is known it counts as its
        // own.
        var root = c.RectTransform.RootCanvas ?? c;
        return root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay ? 1 : 0;
    }

    /// <summary>
    /// The category outweighs the sort order: an overlay canvas at -5 is still drawn over a camera
    /// canvas at 100. Registration order settles what is left.
    /// </summary>
    private static int CompareCanvases(Canvas a, Canvas b)
    {
        var ca = Category(a);
        var cb = Category(b);
        if (ca != cb) return ca.CompareTo(cb);
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        return a.RegistrationIndex.CompareTo(b.RegistrationIndex);
    }

    private static bool BuildDrawMesh(Graphic g)
    {
        // Has to run first, because the comparison and the copying below read the local mesh and
        // its version.
        var local = g.RebuildIfNeeded();
        var rt = g.RectTransform;
        var world = rt.WorldMatrix;
        var clipVersion = g.Clip?.Version ?? 0;
        // Each input of the drawn mesh is compared with the value it was last built from; when
        // they all match, the cached mesh stands.
        if (!local && g.DrawnValid && world == g.DrawnMatrix && g.DrawnAlpha == g.InheritedAlpha && g.DrawnTint == g.TintColor &&
            g.DrawnClipVersion == clipVersion && g.DrawnProjection == _projectionVersion && g.DrawnLocalVersion == g.LocalVersion)
        {
            return false;
        }

        g.DrawnMatrix = world;
        g.DrawnAlpha = g.InheritedAlpha;
        g.DrawnTint = g.TintColor;
        g.DrawnClipVersion = clipVersion;
        g.DrawnProjection = _projectionVersion;
        g.DrawnLocalVersion = g.LocalVersion;
        g.DrawnValid = true;

        var src = g.LocalMesh;
        var dst = g.DrawMesh;
        dst.Clear();
        var root = rt.RootCanvas ?? g.Canvas;
        // Without a canvas there is no projection; the mesh stays empty but still counts as
        // rebuilt.
        if (root is null) return true;
        var tint = g.TintColor;
        var a = g.InheritedAlpha;
        var sv = CollectionsMarshal.AsSpan(src.Vertices);
        var si = CollectionsMarshal.AsSpan(src.Indices);
        // All vertices are projected and coloured here first; the segments then pick from this
        // list by their original indices.
        var tmp = DrawScratch;
        tmp.Clear();
        var anyInk = false;
        for (var i = 0; i < sv.Length; i++)
        {
            var v = sv[i];
            var p = Project(Vector3.Transform(v.Position, world), root);
            var c = v.Color;
            // Vertex, tint and inherited alpha multiply: 1 * 0.5 * 0.5 gives 0.25.
            var alpha = c.A * tint.A * a;
            anyInk |= alpha > 0;
            tmp.Add(new UiVertex(new Vector3(p, 0), v.Uv, new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, alpha)));
        }

        // A mesh without vertices counts as clear too.
        g.DrawnClear = !anyInk;

        var tv = CollectionsMarshal.AsSpan(tmp);
        foreach (var seg in src.Segments)
        {
            var start = dst.Indices.Count;
            if (g.Clip is null)
            {
                var baseV = dst.Vertices.Count;
                // Copy the vertices this segment uses, in order.
                var min = int.MaxValue; var max = -1;
                for (var i = seg.Start; i < seg.Start + seg.Count; i++) { min = Math.Min(min, si[i]); max = Math.Max(max, si[i]); }
                for (var i = min; i <= max; i++) dst.Vertices.Add(tv[i]);
                // Indices are rebased onto the copied range: a segment using vertices 4 to 7,
                // copied in at 10, turns 4 into 10 and 7 into 13.
                for (var i = seg.Start; i < seg.Start + seg.Count; i++) dst.Indices.Add(si[i] - min + baseV);
            }
            else
            {
                for (var i = seg.Start; i + 2 < seg.Start + seg.Count; i += 3)
                {
                    // Clipping may add several triangles or none, so the output can differ in
                    // length from the source segment.
                    Clipper.ClipTriangle(g.Clip, tv[si[i]], tv[si[i + 1]], tv[si[i + 2]], dst.Vertices, dst.Indices);
                }
            }

            // A segment that was clipped away entirely is not listed, so it costs no draw call.
            if (dst.Indices.Count > start) dst.Segments.Add(new MeshSegment(seg.Texture, seg.Style, start, dst.Indices.Count - start));
        }

        return true;
    }

    private static readonly List<UiVertex> DrawScratch = new();

    internal static void AddOverlay(IOverlayDrawable d)
    {
        // Comes first, since installing on a new host empties the overlay list.
        EnsureInstalled();
        if (!Overlays.Contains(d)) Overlays.Add(d);
    }

    internal static void RemoveOverlay(IOverlayDrawable d) => Overlays.Remove(d);

    /// <summary>
    /// Submits the cached meshes in canvas order; overlay drawables go in after the overlay
    /// canvases of their sort order or lower, before the higher ones.
    /// </summary>
    public static void Draw(IRenderer renderer)
    {
        OverlayOrder.Clear();
        foreach (var d in Overlays) if (d.OverlayVisible) OverlayOrder.Add(d);
        // Stable: equal orders keep the order they were added in.
        for (var i = 1; i < OverlayOrder.Count; i++)
        {
            var d = OverlayOrder[i];
            var j = i - 1;
            // Insertion sort that shifts only strictly higher orders: 5, 3, 5 becomes 3, 5, 5 with
            // the two fives in their old sequence.
            for (; j >= 0 && OverlayOrder[j].OverlaySortOrder > d.OverlaySortOrder; j--) OverlayOrder[j + 1] = OverlayOrder[j];
            OverlayOrder[j + 1] = d;
        }

        var next = 0;
        foreach (var g in DrawList)
        {
            // Overlays merge in only ahead of overlay canvases, so even a low order lands above
            // the camera canvases. With overlays at 5 and 10 and canvases at 5 and 7, the first
            // goes between the canvases and the second comes last. This stands before the skips
            // below, so a hidden graphic still lets its overlays through.
            if (next < OverlayOrder.Count && g.Canvas is { } c && Category(c) == 1)
            {
                while (next < OverlayOrder.Count && OverlayOrder[next].OverlaySortOrder < c.SortOrder) DrawOverlay(OverlayOrder[next++], renderer);
            }

            if (g.HiddenByMask()) continue;
            // Every vertex fully transparent (a clear hit area, a faded-out row): nothing to draw, and no batch to break.
            if (g.DrawnClear && g.Material is null) continue;
            var mesh = g.DrawMesh;
            if (mesh.Segments.Count == 0) continue;
            // The spans look straight into the cached lists, so these must not grow or shrink
            // while the renderer is being called.
            var verts = CollectionsMarshal.AsSpan(mesh.Vertices);
            var idx = CollectionsMarshal.AsSpan(mesh.Indices);
            foreach (var s in mesh.Segments) renderer.DrawMesh(verts, idx.Slice(s.Start, s.Count), s.Texture, s.Style);
        }

        while (next < OverlayOrder.Count) DrawOverlay(OverlayOrder[next++], renderer);
    }

    private static void DrawOverlay(IOverlayDrawable d, IRenderer renderer)
    {
        // An overlay that throws is logged, and the remaining meshes and overlays are still drawn.
        try { d.DrawOverlay(renderer); }
        catch (Exception ex) { Log.Exception(ex, "[UI] an overlay drawable threw:"); }
    }
}
