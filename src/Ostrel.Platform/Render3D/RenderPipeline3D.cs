using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Headless;
using Ostrel.Platform.Backends.Raylib;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Render3D;

/// <summary>
/// The 3D part of the render step. It plugs into the host as a render hook (before the canvases)
/// the first time a camera appears. Per frame: cameras that draw into textures first, then the
/// window cameras, each by depth. Per camera: the renderers on its layers, opaque ones front to
/// back by queue, then transparent ones by queue, sorting order and back to front.
/// </summary>
public static class RenderPipeline3D
{
    /// <summary>Render-hook order of the 3D pass; canvases draw at higher orders on top.</summary>
    public const int HookOrder = -1000;

    private static readonly List<Camera> Cameras = new();
    private static readonly List<Renderer> Renderers = new();
    private static readonly List<Camera> Requested = new();
    private static readonly List<DrawItem> Items = new();
    private static long _registrations;
    private static GameHost? _host;
    private static IRender3DDevice? _device;
    private static RenderHook? _hook;
    private static Material? _spriteMaterial;
    private static Material? _lineMaterial;
    private static Material? _particleMaterial;

    /// <summary>Alpha-blended unlit texture: the default of world sprites.</summary>
    public static Material DefaultSpriteMaterial => _spriteMaterial ??= new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!, "Default-Sprite");

    /// <summary>Alpha-blended vertex colour: the default of lines.</summary>
    public static Material DefaultLineMaterial => _lineMaterial ??= new Material(Shader.Find(BuiltinShaders.UnlitTransparent)!, "Default-Line");

    /// <summary>Additive: the default of particles.</summary>
    public static Material DefaultParticleMaterial => _particleMaterial ??= new Material(Shader.Find(BuiltinShaders.Additive)!, "Default-Particle");

    /// <summary>The headless device's record of the last frame's draws (and of renders since); empty with a window.</summary>
    public static IReadOnlyList<DrawRecord3D> Recorded => EnsureDevice() is HeadlessRender3DDevice h ? h.Records : [];

    internal static void Register(Camera camera)
    {
        EnsureDevice();
        if (!Cameras.Contains(camera)) Cameras.Add(camera);
    }

    internal static void Unregister(Camera camera) => Cameras.Remove(camera);

    internal static Camera? FindMainCamera()
    {
        // Cameras of an earlier host are not this one's.
        if (GameHost.Current is null || GameHost.Current != _host) return null;
        Camera? fallback = null;
        foreach (var c in Cameras)
        {
            if (!c.IsAlive || !c.IsActiveAndEnabled) continue;
            if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
            if (c.TargetTexture is null && (fallback is null || c.Depth < fallback.Depth)) fallback = c;
        }

        return fallback;
    }

    internal static void Register(Renderer renderer)
    {
        if (Renderers.Contains(renderer)) return;
        renderer.RegistrationIndex = ++_registrations;
        Renderers.Add(renderer);
    }

    internal static void Unregister(Renderer renderer) => Renderers.Remove(renderer);

    internal static void RenderNow(Camera camera)
    {
        if (!camera.IsAlive) return;
        var device = EnsureDevice();
        if (device is null) return;
        if (camera.TargetTexture is null)
        {
            if (!Requested.Contains(camera)) Requested.Add(camera);
            return;
        }

        DrawCamera(device, camera);
    }

    internal static ImageData ReadPixels(RenderTexture target)
    {
        var device = EnsureDevice();
        return device is null ? new ImageData(target.Width, target.Height, new byte[target.Width * target.Height * 4]) : device.ReadPixels(target);
    }

    internal static Texture CopyToTexture(RenderTexture target, string name)
    {
        var device = EnsureDevice();
        if (device is not null) return device.CopyToTexture(target, name);
        return Texture.FromPixels(name, target.Width, target.Height, new byte[target.Width * target.Height * 4]);
    }

    internal static Texture ColorTexture(RenderTexture target)
    {
        var device = EnsureDevice();
        var texture = device is not null ? device.ColorTexture(target) : Texture.FromPixels(target.Name, target.Width, target.Height, new byte[target.Width * target.Height * 4]);
        texture.IsRenderTarget = true;
        return texture;
    }

    internal static void ReleaseTarget(RenderTexture target) => _device?.Release(target);

    private static IRender3DDevice? EnsureDevice()
    {
        var host = GameHost.Current;
        if (host is null) return null;
        if (host == _host && _device is not null) return _device;
        _host = host;
        Cameras.Clear();
        Requested.Clear();
        _spriteMaterial = _lineMaterial = _particleMaterial = null;
        _device = host.Backend is RaylibBackend ? new RaylibRender3DDevice() : new HeadlessRender3DDevice();
        _hook = host.AddRenderHook(HookOrder, Draw);
        Shader.ResetCache();
        return _device;
    }

    private static void Draw(IRenderer renderer)
    {
        var device = _device;
        if (device is null) return;
        device.BeginFrame();
        Cameras.RemoveAll(c => !c.IsAlive);
        Requested.RemoveAll(c => !c.IsAlive);
        var list = new List<Camera>(Cameras.Count + Requested.Count);
        foreach (var c in Cameras) if (c.IsActiveAndEnabled) list.Add(c);
        foreach (var c in Requested) if (!list.Contains(c)) list.Add(c);
        Requested.Clear();
        // Texture cameras first, then the window; by depth, then by when they appeared.
        var order = new List<(Camera Camera, int Index)>(list.Count);
        for (var i = 0; i < list.Count; i++) order.Add((list[i], i));
        order.Sort((a, b) =>
        {
            var ta = a.Camera.TargetTexture is null ? 1 : 0;
            var tb = b.Camera.TargetTexture is null ? 1 : 0;
            if (ta != tb) return ta.CompareTo(tb);
            var d = a.Camera.Depth.CompareTo(b.Camera.Depth);
            return d != 0 ? d : a.Index.CompareTo(b.Index);
        });
        foreach (var (camera, _) in order) DrawCamera(device, camera);
    }

    private static void DrawCamera(IRender3DDevice device, Camera camera)
    {
        if (camera.TargetTexture is { IsReleased: true }) return;
        var view = new CameraView(camera, Time.UnscaledTime);
        if (view.PixelRect.Width <= 0 || view.PixelRect.Height <= 0) return;
        Items.Clear();
        Renderers.RemoveAll(r => !r.IsAlive);
        foreach (var r in Renderers.ToArray())
        {
            if (!r.IsActiveAndEnabled || !r.GameObject.ActiveInHierarchy) continue;
            if ((camera.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            try { r.Collect(view, Items); }
            catch (Exception ex) { Log.Exception(ex, "[Render3D] " + r.GetType().Name + " on '" + r.Name + "' threw:"); }
        }

        Items.Sort(Compare);
        device.RenderCamera(view, Items);
    }

    /// <summary>Opaque before transparent by queue; opaque near to far; transparent by sorting order, then far to near.</summary>
    internal static int Compare(DrawItem a, DrawItem b)
    {
        if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
        int c;
        if (a.Transparent)
        {
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth);
        }
        else
        {
            c = a.Depth.CompareTo(b.Depth);
        }

        if (c != 0) return c;
        c = a.Source.RegistrationIndex.CompareTo(b.Source.RegistrationIndex);
        return c != 0 ? c : a.SubOrder.CompareTo(b.SubOrder);
    }
}
