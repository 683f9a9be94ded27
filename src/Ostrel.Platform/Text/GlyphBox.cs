using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Text;

/// <summary>
/// Where a glyph's picture sits relative to its pen position on the baseline, in ems (x right,
/// y up), and where it lies in its atlas texture (uv from the top-left, 0..1).
/// </summary>
public readonly record struct GlyphBox(float Left, float Top, float Width, float Height, Texture? Atlas, float U0, float V0, float U1, float V1);
