/*
 * Collects a frame as a list of drawing commands that can be read back through Commands. Begin
 * must come first in each frame, since it sets the size that Clear and Viewport use and empties
 * the list. Each drawing call then appends its entry, so the list keeps the order of the calls,
 * and clip pushes and pops stand among the shapes they affect.
 */
using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Backends.Headless;

/// <summary>Records the frame's drawing calls instead of rasterising them.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<DrawCommand> _commands = new();

    /// <summary>Width of a glyph as a share of the font size, for text measurement without fonts.</summary>
    public const float GlyphAdvance = 0.55f;

    public Vector2 Size { get; internal set; }

    public RectF Viewport => Screen.ComputeViewport(Size.X, Size.Y);

    /// <summary>
    /// This is the live list, not a copy: the next Begin empties it, so copy the entries to compare
    /// two frames.
    /// </summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    internal void Begin(Vector2 size)
    {
        Size = size;
        _commands.Clear();
    }

    public void Clear(Color color) => _commands.Add(new DrawCommand(DrawCommandKind.Clear, new RectF(0, 0, Size.X, Size.Y), color));

    public void FillRect(RectF rect, Color color) => _commands.Add(new DrawCommand(DrawCommandKind.FillRect, rect, color));

    public void DrawRectOutline(RectF rect, float thickness, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.RectOutline, rect, color, Size: thickness));

    public void DrawText(string text, Vector2 topLeft, float size, Color color, FontAsset? font = null)
    {
        // The recorded rectangle is the measured one, so layout and recorded output agree on the
        // text's extent.
        var m = MeasureText(text, size, font);
        _commands.Add(new DrawCommand(DrawCommandKind.Text, new RectF(topLeft.X, topLeft.Y, m.X, m.Y), color, text, size));
    }

    /// <summary>
    /// Counts characters, not lines: "abcd" at size 20 gives 4 * 20 * 0.55 = 44 wide and 20 high.
    /// The font has no effect, and null text measures zero wide.
    /// </summary>
    public Vector2 MeasureText(string text, float size, FontAsset? font = null) =>
        new((text ?? string.Empty).Length * size * GlyphAdvance, size);

    public void DrawTexture(Texture texture, RectF source, RectF destination, Color tint) =>
        _commands.Add(new DrawCommand(DrawCommandKind.Texture, destination, tint, TextureName: texture.Name));

    /// <summary>When false, meshes are not recorded (benchmarks measure the UI, not the recorder).</summary>
    public bool RecordMeshes { get; set; } = true;

    public void DrawMesh(ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, MeshStyle style)
    {
        // An empty mesh has to stop here, because the bounds below would keep their starting
        // extremes and vertices[0] would throw.
        if (!RecordMeshes || vertices.Length == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in vertices)
        {
            x0 = MathF.Min(x0, v.Position.X); y0 = MathF.Min(y0, v.Position.Y);
            x1 = MathF.Max(x1, v.Position.X); y1 = MathF.Max(y1, v.Position.Y);
        }

        // A mesh is reduced to its bounding box, first vertex's colour and vertex count. The
        // indices are not consulted, so unreferenced vertices widen the box too.
        _commands.Add(new DrawCommand(DrawCommandKind.Mesh, new RectF(x0, y0, x1 - x0, y1 - y0), vertices[0].Color,
            TextureName: texture?.Name, VertexCount: vertices.Length, Sdf: style.Sdf));
    }

    public void PushClip(RectF rect) => _commands.Add(new DrawCommand(DrawCommandKind.PushClip, rect, Color.Clear));

    public void PopClip() => _commands.Add(new DrawCommand(DrawCommandKind.PopClip, default, Color.Clear));
}
