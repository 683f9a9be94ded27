using System.Numerics;

namespace Ostrel.Platform.UI;

/// <summary>Draws an input field's caret or its selection over the field's text.</summary>
public sealed class InputFieldCaret : Graphic
{
    private static readonly List<(float X0, float X1)> Spans = new();

    internal InputField? Field { get; set; }

    protected override void OnPopulateMesh(UiMesh mesh, UiRect rect)
    {
        var f = Field;
        var label = f?.TextComponent;
        if (f is null || label is null || !f.IsFocused) return;
        // The label's local space to this stretched rect's (same corners, maybe another pivot).
        var shift = (label.RectTransform.Pivot - RectTransform.Pivot) * rect.Size;
        mesh.BeginSegment(null, Render.MeshStyle.Plain);
        var start = mesh.VertexCount;
        Populate(mesh, f, label);
        for (var i = start; i < mesh.Vertices.Count; i++)
        {
            var v = mesh.Vertices[i];
            mesh.Vertices[i] = v with { Position = v.Position + new Vector3(shift, 0) };
        }
    }

    private static void Populate(UiMesh mesh, InputField f, TextLabel label)
    {
        if (f.SelectionStart != f.SelectionEnd)
        {
            // A logical range: across a change of direction it shows as more than one stretch.
            var (bottom, top) = label.SelectionSpans(f.SelectionStart, f.SelectionEnd, Spans);
            foreach (var (x0, x1) in Spans) mesh.AddQuad(new Vector2(x0, bottom), new Vector2(x1, top), Vector2.Zero, Vector2.One, f.SelectionColor);
            return;
        }

        if (!f.CaretVisible) return;
        var (x, b, t) = label.CaretGeometry(f.CaretPosition);
        mesh.AddQuad(new Vector2(x - f.CaretWidth / 2, b), new Vector2(x + f.CaretWidth / 2, t), Vector2.Zero, Vector2.One, f.CaretColor);
    }

    /// <summary>The caret quad's left and right edges as last drawn (local), for tests.</summary>
    internal (float Left, float Right) LastQuadX()
    {
        var v = LocalMesh.Vertices;
        if (v.Count == 0) return (float.NaN, float.NaN);
        return (v[0].Position.X, v[2].Position.X);
    }
}
