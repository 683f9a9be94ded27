using Ostrel.Platform.Assets;

namespace Ostrel.Platform.Text;

/// <summary>
/// Supplies glyph pictures for text meshes; the window backend rasterises signed-distance glyphs
/// into atlases on first use, the headless one gives metric boxes without pixels.
/// </summary>
public interface IGlyphProvider
{
    GlyphBox GetGlyph(FontAsset font, FontFace face, int codepoint);
}
