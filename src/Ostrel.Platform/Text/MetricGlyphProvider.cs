using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Text;

/// <summary>Glyph boxes from the font metrics alone (advance by ascender to descender); no pixels.</summary>
public sealed class MetricGlyphProvider : IGlyphProvider
{
    public GlyphBox GetGlyph(FontAsset font, FontFace face, int codepoint) =>
        new(0, face.AscenderEm, face.AdvanceEm(codepoint), face.AscenderEm - face.DescenderEm, null, 0, 0, 1, 1);
}
