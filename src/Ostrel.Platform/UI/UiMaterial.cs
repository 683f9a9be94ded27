/*
 * Holds named values and, in Apply, bakes two of them into the colours of a mesh's vertices in
 * place; properties under other names are only stored and read back.
 */
using Ostrel.Platform.Render;

namespace Ostrel.Platform.UI;

/// <summary>
/// A custom material for UI graphics: named float and colour properties; "_Tint" multiplies the
/// colours and "_Desaturate" (0..1) greys them, applied to the graphic's vertices.
/// </summary>
public sealed class UiMaterial(string name)
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetColor(string property, Color value) => _colors[property] = value;

    public Color GetColor(string property) => _colors.TryGetValue(property, out var v) ? v : Color.White;

    internal void Apply(UiMesh mesh)
    {
        var tint = GetColor("_Tint");
        var grey = Math.Clamp(GetFloat("_Desaturate"), 0f, 1f);
        // Unset properties read as white and 0, which change nothing, so the vertices are left
        // alone.
        if (tint == Color.White && grey == 0) return;
        var v = mesh.Vertices;
        for (var i = 0; i < v.Count; i++)
        {
            var x = v[i];
            var c = x.Color;
            // The weights add up to 1, so a grey keeps its value; pure red at full grey gives
            // 0.299 in all three channels before the tint multiplies them.
            var l = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
            c = new Color((c.R + (l - c.R) * grey) * tint.R, (c.G + (l - c.G) * grey) * tint.G, (c.B + (l - c.B) * grey) * tint.B, c.A * tint.A);
            x.Color = c;
            v[i] = x;
        }
    }
}
