using Ostrel.Platform.Assets;
using Ostrel.Platform.Text;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Signed-distance glyphs rasterised on first use into pages of atlas per font file (shelf-packed,
/// append-only so earlier texture coordinates stay valid), uploaded glyph by glyph before drawing.
/// Pages come as a font needs them and keep no pixel copy: a whole 2048 atlas per font cost 32 MB.
/// A page holds one distance byte per pixel (the shaders read the red channel), a quarter of RGBA.
/// </summary>
internal sealed unsafe class RaylibGlyphAtlas : IGlyphProvider
{
    internal const int BaseSize = 48;
    internal const int PageSize = 1024;
    private readonly Dictionary<FontAsset, FontPages> _fonts = new();

    private sealed class FontPages
    {
        public readonly Dictionary<int, GlyphBox> Boxes = new();
        public readonly List<Page> Pages = new();
    }

    private sealed class Page(Texture texture)
    {
        public readonly Texture Texture = texture;
        public readonly List<(int X, int Y, int W, int H, byte[] Pixels)> Pending = new();
        public int ShelfX = 1, ShelfY = 1, ShelfH;
    }

    /// <summary>Pages made so far, over every font (tests and the memory log).</summary>
    internal int PageCount
    {
        get
        {
            var n = 0;
            foreach (var f in _fonts.Values) n += f.Pages.Count;
            return n;
        }
    }

    public GlyphBox GetGlyph(FontAsset font, FontFace face, int codepoint)
    {
        if (!_fonts.TryGetValue(font, out var pages)) _fonts[font] = pages = new FontPages();
        if (pages.Boxes.TryGetValue(codepoint, out var box)) return box;
        box = Rasterise(font, face, codepoint, pages);
        pages.Boxes[codepoint] = box;
        return box;
    }

    /// <summary>Where a w × h glyph goes: the current page's shelf, or a new page when it is full.</summary>
    internal static bool Place(ref int shelfX, ref int shelfY, ref int shelfH, int w, int h)
    {
        if (w + 2 > PageSize || h + 2 > PageSize) return false;
        if (shelfX + w + 1 > PageSize)
        {
            shelfX = 1;
            shelfY += shelfH + 1;
            shelfH = 0;
        }

        return shelfY + h + 1 <= PageSize;
    }

    private static GlyphBox Rasterise(FontAsset font, FontFace face, int codepoint, FontPages pages)
    {
        var cp = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* data = font.Data)
        {
            glyphs = Rl.LoadFontData(data, font.Length, BaseSize, &cp, 1, FontType.Sdf);
        }

        GC.KeepAlive(font);

        if (glyphs == null) return default;
        try
        {
            var g = glyphs[0];
            var w = g.Image.Width;
            var h = g.Image.Height;
            if (w <= 0 || h <= 0 || g.Image.Data == null) return default;
            // Rows of whole 4-byte words: the upload is right whatever the unpack alignment.
            var stride = (w + 3) & ~3;
            var page = pages.Pages.Count > 0 ? pages.Pages[^1] : null;
            if (page is null || !Place(ref page.ShelfX, ref page.ShelfY, ref page.ShelfH, stride, h))
            {
                page = new Page(new Texture("GlyphAtlas_" + font.Name + "_" + pages.Pages.Count, PageSize, PageSize));
                if (!Place(ref page.ShelfX, ref page.ShelfY, ref page.ShelfH, stride, h)) return default;
                pages.Pages.Add(page);
            }

            var src = (byte*)g.Image.Data;
            var pixels = new byte[stride * h];
            for (var y = 0; y < h; y++) new ReadOnlySpan<byte>(src + y * w, w).CopyTo(pixels.AsSpan(y * stride, w));

            page.Pending.Add((page.ShelfX, page.ShelfY, stride, h, pixels));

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
                page.Texture,
                page.ShelfX / (float)PageSize,
                page.ShelfY / (float)PageSize,
                (page.ShelfX + w) / (float)PageSize,
                (page.ShelfY + h) / (float)PageSize);
            page.ShelfX += stride + 1;
            page.ShelfH = Math.Max(page.ShelfH, h);
            return box;
        }
        finally
        {
            Rl.UnloadFontData(glyphs, 1);
        }
    }

    /// <summary>Uploads the glyphs rasterised since the last flush (main thread, window open).</summary>
    internal void Flush()
    {
        foreach (var f in _fonts.Values)
        {
            foreach (var page in f.Pages)
            {
                if (page.Pending.Count == 0) continue;
                if (page.Texture.Handle is not Texture2D tex)
                {
                    // A blank page, made once; glyphs are then written into it.
                    var blank = new byte[PageSize * PageSize];
                    fixed (byte* b = blank)
                    {
                        tex = new Texture2D
                        {
                            Id = Rlgl.LoadTexture(b, PageSize, PageSize, PixelFormat.UncompressedGrayscale, 1),
                            Width = PageSize,
                            Height = PageSize,
                            Mipmaps = 1,
                            Format = PixelFormat.UncompressedGrayscale,
                        };
                    }

                    Rl.SetTextureFilter(tex, TextureFilter.Bilinear);
                    page.Texture.Handle = tex;
                }

                foreach (var (x, y, w, h, pixels) in page.Pending)
                {
                    fixed (byte* p = pixels)
                    {
                        Rl.UpdateTextureRec(tex, new Rectangle(x, y, w, h), p);
                    }
                }

                page.Pending.Clear();
            }
        }
    }

    internal void UnloadAll()
    {
        foreach (var f in _fonts.Values)
        {
            foreach (var page in f.Pages)
            {
                if (page.Texture.Handle is Texture2D t) Rl.UnloadTexture(t);
                page.Texture.Handle = null;
            }
        }

        _fonts.Clear();
    }
}
