using System.Numerics;
using System.Runtime.CompilerServices;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;

namespace Ostrel.Platform.Backends.Headless;

/// <summary>
/// The 3D device without a window: every draw is recorded; cameras with a target texture are
/// also rasterised on the CPU (depth test, cull, the three blend modes, material colour times
/// vertex colour times "_MainTex" sampled nearest), so off-screen renders read back real pixels
/// in tests. Custom shaders are drawn as that unlit approximation.
/// </summary>
internal sealed class HeadlessRender3DDevice : IRender3DDevice
{
    private readonly ConditionalWeakTable<RenderTexture, Surface> _surfaces = new();
    private readonly List<DrawRecord3D> _records = new();
    private readonly ConditionalWeakTable<RenderTexture, Texture> _live = new();

    public IReadOnlyList<DrawRecord3D> Records => _records;

    public void BeginFrame() => _records.Clear();

    public void RenderCamera(CameraView view, IReadOnlyList<DrawItem> items)
    {
        var cameraName = view.Camera.Name;
        foreach (var item in items)
        {
            _records.Add(new DrawRecord3D(
                cameraName, view.Target?.Name, item.Source.Name, item.Material.Name, item.Material.Shader.Name,
                item.Queue, item.SortingOrder, item.Depth, item.Mesh.TriangleSpan.Length / 3));
        }

        if (view.Target is null) return;
        var s = _surfaces.GetValue(view.Target, t => new Surface(t.Width, t.Height));
        Clear(s, view);
        foreach (var item in items) Raster(s, view, item);
        if (_live.TryGetValue(view.Target, out var live)) live.Handle = ReadPixels(view.Target);
    }

    public Texture ColorTexture(RenderTexture target) =>
        _live.GetValue(target, t => new Texture(t.Name, t.Width, t.Height) { Handle = ReadPixels(t) });

    public ImageData ReadPixels(RenderTexture target)
    {
        var rgba = new byte[target.Width * target.Height * 4];
        if (_surfaces.TryGetValue(target, out var s))
        {
            for (var i = 0; i < s.Color.Length; i++)
            {
                var (r, g, b, a) = s.Color[i].ToBytes();
                rgba[i * 4] = r;
                rgba[i * 4 + 1] = g;
                rgba[i * 4 + 2] = b;
                rgba[i * 4 + 3] = a;
            }
        }

        return new ImageData(target.Width, target.Height, rgba);
    }

    public Texture CopyToTexture(RenderTexture target, string name) =>
        Texture.FromPixels(name, target.Width, target.Height, ReadPixels(target).Rgba);

    public void Release(RenderTexture target)
    {
        _surfaces.Remove(target);
        if (_live.TryGetValue(target, out var live)) live.Handle = null;
        _live.Remove(target);
    }

    private static void Clear(Surface s, CameraView view)
    {
        if (view.ClearFlags == CameraClearFlags.Nothing) return;
        var (x0, y0, x1, y1) = Bounds(s, view.PixelRect);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = Index(s, x, y);
                s.Depth[i] = 1f;
                if (view.ClearFlags == CameraClearFlags.SolidColor) s.Color[i] = view.Background;
            }
        }
    }

    private static (int X0, int Y0, int X1, int Y1) Bounds(Surface s, RectF r) =>
        (Math.Clamp((int)MathF.Round(r.X), 0, s.Width), Math.Clamp((int)MathF.Round(r.Y), 0, s.Height),
         Math.Clamp((int)MathF.Round(r.Right), 0, s.Width), Math.Clamp((int)MathF.Round(r.Bottom), 0, s.Height));

    // Rows are kept top first, as read back; y here counts from the bottom like GL.
    private static int Index(Surface s, int x, int y) => (s.Height - 1 - y) * s.Width + x;

    // Compiled optimised at once: a test process renders only a few pictures before tiering would get there.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Raster(Surface s, CameraView view, DrawItem item)
    {
        var mesh = item.Mesh;
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var uvs = mesh.UvSpan;
        var cols = mesh.ColorSpan;
        var mat = item.Material;
        var tint = mat.Color;
        var tex = mat.Shader.HasProperty(Material.MainTextureProperty) ? mat.MainTexture : null;
        var image = tex?.ResidentHandle as ImageData;
        var st = mat.GetTextureTransform(Material.MainTextureProperty);
        var mvp = item.World * view.ViewProjection;
        var rect = view.PixelRect;
        var (bx0, by0, bx1, by1) = Bounds(s, rect);
        var cull = mat.Cull;
        var blend = mat.Blend;
        var zwrite = mat.ZWrite;
        var useColours = cols.Length == verts.Length;
        var useTexture = image is not null && uvs.Length == verts.Length;
        var color = s.Color;
        var depth = s.Depth;

        var clip = new Vector4[verts.Length];
        for (var i = 0; i < verts.Length; i++) clip[i] = Vector4.Transform(new Vector4(verts[i], 1), mvp);

        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            Vector4 c0 = clip[i0], c1 = clip[i1], c2 = clip[i2];
            // No near-plane clipping: a triangle reaching behind the near plane is skipped whole.
            if (c0.W <= 1e-6f || c1.W <= 1e-6f || c2.W <= 1e-6f) continue;
            var p0 = ToPixel(c0, rect);
            var p1 = ToPixel(c1, rect);
            var p2 = ToPixel(c2, rect);
            var area = EdgeFn.Signed(p0, p1, p2);
            if (MathF.Abs(area) < 1e-9f) continue;
            // Clockwise on screen (y up) is the front: negative signed area.
            var front = area < 0;
            if (cull == CullMode.Back && !front) continue;
            if (cull == CullMode.Front && front) continue;

            var minX = Math.Max(bx0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
            var maxX = Math.Min(bx1 - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
            var minY = Math.Max(by0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
            var maxY = Math.Min(by1 - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
            if (minX > maxX || minY > maxY) continue;

            // The parts of each edge weight that do not change along a row are taken out of the pixel loop.
            var e0 = new EdgeFn(p1, p2, area);
            var e1 = new EdgeFn(p2, p0, area);
            var e2 = new EdgeFn(p0, p1, area);
            var spans = maxX - minX >= MinSearchWidth && Tame(p0) && Tame(p1) && Tame(p2) && float.IsFinite(area);
            var w0Unit = c0.W == 1f;
            var w1Unit = c1.W == 1f;
            var w2Unit = c2.W == 1f;
            for (var y = minY; y <= maxY; y++)
            {
                var py = y + 0.5f;
                var r0 = e0.Row(py);
                var r1 = e1.Row(py);
                var r2 = e2.Row(py);
                int lo = minX, hi = maxX;
                if (spans && !(e0.Clip(r0, ref lo, ref hi) && e1.Clip(r1, ref lo, ref hi) && e2.Clip(r2, ref lo, ref hi))) continue;
                var rowBase = Index(s, 0, y);
                for (var x = lo; x <= hi; x++)
                {
                    var px = x + 0.5f;
                    var w0 = e0.Weight(r0, px);
                    if (w0 < 0) continue;
                    var w1 = e1.Weight(r1, px);
                    if (w1 < 0) continue;
                    var w2 = e2.Weight(r2, px);
                    if (w2 < 0) continue;
                    var z = w0 * p0.Z + w1 * p1.Z + w2 * p2.Z;
                    if (z < -1 || z > 1) continue;
                    var idx = rowBase + x;
                    if (z >= depth[idx]) continue;

                    // Perspective-correct weights for the attributes (dividing by a w of exactly 1 changes nothing).
                    var q0 = w0Unit ? w0 : w0 / c0.W;
                    var q1 = w1Unit ? w1 : w1 / c1.W;
                    var q2 = w2Unit ? w2 : w2 / c2.W;
                    var qs = q0 + q1 + q2;
                    q0 /= qs;
                    q1 /= qs;
                    q2 /= qs;
                    var colour = tint;
                    if (useColours) colour = Mul(colour, Mix(cols[i0], cols[i1], cols[i2], q0, q1, q2));
                    if (useTexture)
                    {
                        var uv = uvs[i0] * q0 + uvs[i1] * q1 + uvs[i2] * q2;
                        colour = Mul(colour, Sample(image!, uv.X * st.X + st.Z, uv.Y * st.Y + st.W));
                    }

                    color[idx] = Blend(blend, colour, color[idx]);
                    if (zwrite) depth[idx] = z;
                }
            }
        }
    }

    // Below this many pixels a row is cheaper to test pixel by pixel than to search for its covered span.
    private const int MinSearchWidth = 12;

    // Small enough that no edge product overflows, so every step of an edge weight stays finite and monotone.
    private static bool Tame(Vector3 p) => MathF.Abs(p.X) < 1e7f && MathF.Abs(p.Y) < 1e7f;

    /// <summary>
    /// One edge's weight along a row: the signed area of (a, b, p) over the triangle's. Every step (subtract, multiply
    /// by a constant, divide by a constant) is monotone under rounding, so along a row the pixels the edge
    /// keeps form one run at the start or the end: <see cref="Clip"/> finds it by bisection with the very test
    /// the pixel loop makes, and so never drops a pixel that the loop would draw.
    /// </summary>
    private readonly struct EdgeFn(Vector3 a, Vector3 b, float area)
    {
        private readonly float _ax = a.X;
        private readonly float _ay = a.Y;
        private readonly float _dx = b.X - a.X;
        private readonly float _dy = b.Y - a.Y;
        private readonly float _area = area;

        /// <summary>Twice the signed area of (a, b, p): positive when p lies to the left of a to b, y up.</summary>
        public static float Signed(Vector3 a, Vector3 b, Vector3 p)
        {
            var e = new EdgeFn(a, b, 1f);
            return e.Value(e.Row(p.Y), p.X);
        }

        public float Row(float py) => _dx * (py - _ay);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Weight(float row, float px) => Value(row, px) / _area;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private float Value(float row, float px) => row - _dy * (px - _ax);

        private bool Keeps(float row, int x) => !(Weight(row, x + 0.5f) < 0);

        /// <summary>Narrows [lo, hi] to the pixels this edge keeps; false when it keeps none of them.</summary>
        public bool Clip(float row, ref int lo, ref int hi)
        {
            var left = Keeps(row, lo);
            var right = Keeps(row, hi);
            if (left && right) return true;
            if (!left && !right) return false;
            int a = lo, b = hi;
            // Keeps(a) != Keeps(b) throughout; the boundary lies between them.
            while (b - a > 1)
            {
                var m = a + ((b - a) >> 1);
                if (Keeps(row, m) == left) a = m;
                else b = m;
            }

            if (left) hi = a;
            else lo = b;
            return true;
        }
    }

    private static Vector3 ToPixel(Vector4 c, RectF rect)
    {
        var ndc = new Vector3(c.X, c.Y, c.Z) / c.W;
        return new Vector3(rect.X + (ndc.X + 1) / 2 * rect.Width, rect.Y + (ndc.Y + 1) / 2 * rect.Height, ndc.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color Mix(Color a, Color b, Color c, float wa, float wb, float wc) =>
        new(a.R * wa + b.R * wb + c.R * wc, a.G * wa + b.G * wb + c.G * wc, a.B * wa + b.B * wb + c.B * wc, a.A * wa + b.A * wb + c.A * wc);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // Nearest texel, repeating; v = 0 is the bottom row of the image.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color Sample(ImageData image, float u, float v)
    {
        u -= MathF.Floor(u);
        v -= MathF.Floor(v);
        var x = Math.Min(image.Width - 1, (int)(u * image.Width));
        var y = Math.Min(image.Height - 1, (int)((1 - v) * image.Height));
        var i = (y * image.Width + x) * 4;
        var rgba = image.Rgba;
        return new Color(Unit[rgba[i]], Unit[rgba[i + 1]], Unit[rgba[i + 2]], Unit[rgba[i + 3]]);
    }

    // byte / 255f for every byte, as Color.FromBytes divides, looked up instead of divided per texel.
    private static readonly float[] Unit = CreateUnit();

    private static float[] CreateUnit()
    {
        var u = new float[256];
        for (var i = 0; i < u.Length; i++) u[i] = (byte)i / 255f;
        return u;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Color Blend(BlendMode mode, Color src, Color dst)
    {
        switch (mode)
        {
            case BlendMode.Alpha:
            {
                var a = Math.Clamp(src.A, 0, 1);
                return new Color(src.R * a + dst.R * (1 - a), src.G * a + dst.G * (1 - a), src.B * a + dst.B * (1 - a), a + dst.A * (1 - a));
            }

            case BlendMode.Additive:
            {
                var a = Math.Clamp(src.A, 0, 1);
                return new Color(MathF.Min(1, dst.R + src.R * a), MathF.Min(1, dst.G + src.G * a), MathF.Min(1, dst.B + src.B * a), MathF.Min(1, dst.A + a * a));
            }

            default:
                return src;
        }
    }

    private sealed class Surface(int width, int height)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public Color[] Color { get; } = new Color[width * height];

        public float[] Depth { get; } = CreateDepth(width * height);

        private static float[] CreateDepth(int n)
        {
            var d = new float[n];
            Array.Fill(d, 1f);
            return d;
        }
    }
}
