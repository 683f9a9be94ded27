using Ostrel.Platform.Assets;
using Ostrel.Platform.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Signed-distance glyphs rasterised on first use into one atlas per font file (shelf-packed,
/// append-only so earlier texture coordinates stay valid), uploaded before drawing.
/// </summary>
internal sealed unsafe class RaylibGlyphAtlas : IGlyphProvider
{
    internal const int BaseSize = 48;
    private const int AtlasSize = 2048;
    private readonly Dictionary<FontAsset, Atlas> _atlases = new();

    private sealed class Atlas
    {
        public readonly Dictionary<int, GlyphBox> Boxes = new();
        public readonly byte[] Pixels = new byte[AtlasSize * AtlasSize * 4];
        public Texture Texture = null!;
        public int ShelfX = 1, ShelfY = 1, ShelfH;
        public bool Dirty;
        public int DirtyTop = int.MaxValue, DirtyBottom;
        public bool Full;
    }

    public GlyphBox GetGlyph(FontAsset font, FontFace face, int codepoint)
    {
        if (!_atlases.TryGetValue(font, out var atlas))
        {
            atlas = new Atlas();
            atlas.Texture = new Texture("GlyphAtlas_" + font.Name, AtlasSize, AtlasSize);
            _atlases[font] = atlas;
        }

        if (atlas.Boxes.TryGetValue(codepoint, out var box)) return box;
        box = Rasterise(font, face, codepoint, atlas);
        atlas.Boxes[codepoint] = box;
        return box;
    }

    private static GlyphBox Rasterise(FontAsset font, FontFace face, int codepoint, Atlas atlas)
    {
        var empty = new GlyphBox(0, 0, 0, 0, atlas.Texture, 0, 0, 0, 0);
        if (atlas.Full) return empty;
        var cp = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        {
            glyphs = Rl.LoadFontData(data, font.Data.Length, BaseSize, &cp, 1, FontType.Sdf);
        }

        if (glyphs == null) return empty;
        try
        {
            var g = glyphs[0];
            var w = g.Image.Width;
            var h = g.Image.Height;
            if (w <= 0 || h <= 0 || g.Image.Data == null) return empty;
            if (atlas.ShelfX + w + 1 > AtlasSize)
            {
                atlas.ShelfX = 1;
                atlas.ShelfY += atlas.ShelfH + 1;
                atlas.ShelfH = 0;
            }

            if (atlas.ShelfY + h + 1 > AtlasSize)
            {
                atlas.Full = true;
                return empty;
            }

            var src = (byte*)g.Image.Data;
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var o = ((atlas.ShelfY + y) * AtlasSize + atlas.ShelfX + x) * 4;
                    atlas.Pixels[o] = 255;
                    atlas.Pixels[o + 1] = 255;
                    atlas.Pixels[o + 2] = 255;
                    atlas.Pixels[o + 3] = src[y * w + x];
                }
            }

            // Raylib scales so ascender to descender spans the pixel size; convert its pixels to ems.
            var upem = (float)face.UnitsPerEm;
            var span = face.Ascender - face.Descender;
            var k = span / (BaseSize * upem);
            var ascentPx = (int)(face.Ascender * (BaseSize / (float)span));
            var box = new GlyphBox(
                g.OffsetX * k,
                (ascentPx - g.OffsetY) * k,
                w * k,
                h * k,
                atlas.Texture,
                atlas.ShelfX / (float)AtlasSize,
                atlas.ShelfY / (float)AtlasSize,
                (atlas.ShelfX + w) / (float)AtlasSize,
                (atlas.ShelfY + h) / (float)AtlasSize);
            atlas.ShelfX += w + 1;
            atlas.ShelfH = Math.Max(atlas.ShelfH, h);
            atlas.Dirty = true;
            atlas.DirtyTop = Math.Min(atlas.DirtyTop, atlas.ShelfY);
            atlas.DirtyBottom = Math.Max(atlas.DirtyBottom, atlas.ShelfY + h);
            return box;
        }
        finally
        {
            Rl.UnloadFontData(glyphs, 1);
        }
    }

    /// <summary>Uploads atlases that gained glyphs (main thread, window open).</summary>
    internal void Flush()
    {
        foreach (var a in _atlases.Values)
        {
            if (!a.Dirty) continue;
            a.Dirty = false;
            int top = a.DirtyTop, bottom = Math.Min(AtlasSize, a.DirtyBottom);
            a.DirtyTop = int.MaxValue;
            a.DirtyBottom = 0;
            if (a.Texture.Handle is Texture2D tex)
            {
                // Only the rows that gained glyphs: the whole atlas is 16 MB.
                if (bottom <= top) continue;
                fixed (byte* p = a.Pixels)
                {
                    Rl.UpdateTextureRec(tex, new Rectangle(0, top, AtlasSize, bottom - top), p + (long)top * AtlasSize * 4);
                }
            }
            else
            {
                fixed (byte* p = a.Pixels)
                {
                    var img = new Image { Data = p, Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var t = Rl.LoadTextureFromImage(img);
                    Rl.SetTextureFilter(t, TextureFilter.Bilinear);
                    a.Texture.Handle = t;
                }
            }
        }
    }

    internal void UnloadAll()
    {
        foreach (var a in _atlases.Values)
        {
            if (a.Texture.Handle is Texture2D t) Rl.UnloadTexture(t);
            a.Texture.Handle = null;
        }

        _atlases.Clear();
    }
}
