using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Raylib;
using Ostrel.Platform.Render;
using Ostrel.Platform.Text;
using SkiaSharp;
using Xunit.Abstractions;

namespace Ostrel.Platform.WindowTests;

/// <summary>
/// Glyphs drawn by the window's text path against the same font's outlines (loaded by FreeType,
/// unhinted) filled by Skia's antialiasing rasteriser at the same size and pen position, glyph by glyph.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GlyphRasterTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>
    /// Largest difference allowed for one glyph: the summed absolute difference of coverage over
    /// its cell, as a share of the reference's ink. One sample of the
    /// field per pixel gives 0.5 to 1 at 8 and 9 px (stems lost or merged); box-filtered, under 0.28.
    /// </summary>
    private const double Bound = 0.3;

    private static readonly int[] Sizes = [8, 9, 10, 12, 16, 24];

    public static TheoryData<string, string, string> Sets => new()
    {
        { "Latin capitals", "NotoSans-Regular", "ABCDEFGHIJKLMNOPQRSTUVWXYZ" },
        { "Latin lower case", "NotoSans-Regular", "abcdefghijklmnopqrstuvwxyz" },
        { "digits", "NotoSans-Regular", "0123456789" },
        { "Hebrew", "NotoSansHebrew-Regular", "אבגדהוזחטיכלמנסעפצקרשת" },
        { "Japanese", "WenQuanYiMicroHei", "あいうえおかきくけこアイウエオカタナ設定対戦日本語" },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Small_and_large_glyphs_match_a_reference_rasteriser(string set, string font, string text)
    {
        var failures = new List<string>();
        foreach (var size in Sizes)
        {
            var errors = Compare(font, text, size, null);
            var worst = errors.MaxBy(e => e.Error);
            output.WriteLine($"{set} {size} px: mean {errors.Average(e => e.Error):F3}, worst {worst.Error:F3} ('{worst.Glyph}')");
            failures.AddRange(errors.Where(e => e.Error > Bound).Select(e => $"{size} px '{e.Glyph}' {e.Error:F3}"));
        }

        Assert.True(failures.Count == 0, set + " glyphs beyond the bound: " + string.Join(", ", failures));
    }

    /// <summary>
    /// One sample of the field per pixel (the large-text path) is what broke small labels: it must
    /// fail the same bound at the smallest sizes, or the bound proves nothing. Also logs where that
    /// path starts to hold, which sets where the backend switches.
    /// </summary>
    [Fact]
    public void One_sample_per_pixel_fails_the_bound_at_small_sizes()
    {
        const string text = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var worstAt = new Dictionary<int, double>();
        foreach (var size in new[] { 8, 9, 10, 12, 16, 20, 24, 28, 32, 40 })
        {
            var errors = Compare("NotoSans-Regular", text, size, float.MaxValue);
            worstAt[size] = errors.Max(e => e.Error);
            var box = Compare("NotoSans-Regular", text, size, 0f).Max(e => e.Error);
            output.WriteLine($"{size} px: one sample worst {worstAt[size]:F3}, mean {errors.Average(e => e.Error):F3}; box-filtered worst {box:F3}");
        }

        Assert.True(worstAt[8] > Bound && worstAt[9] > Bound, $"one sample per pixel stayed within the bound at 8 px ({worstAt[8]:F3}) and 9 px ({worstAt[9]:F3})");
    }

    private static readonly Dictionary<string, (FontAsset Asset, FontFace Face, SKTypeface Skia)> Fonts = new();

    private static (FontAsset Asset, FontFace Face, SKTypeface Skia) Load(string name)
    {
        if (Fonts.TryGetValue(name, out var f)) return f;
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", name + ".ttf");
        var asset = FontAsset.FromFile(name, path);
        f = (asset, new FontFace(asset.Data), SKTypeface.FromFile(path) ?? throw new InvalidOperationException("Skia cannot read " + path));
        Fonts[name] = f;
        return f;
    }

    /// <summary>Each glyph in its own cell with the pen on whole pixels; the error of each cell.</summary>
    private List<(string Glyph, double Error)> Compare(string fontName, string text, int size, float? supersampleOverride)
    {
        var (asset, face, typeface) = Load(fontName);
        var glyphs = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var cellW = (int)MathF.Ceiling(size * 1.6f) + 4;
        var cellH = (int)MathF.Ceiling(size * 1.7f) + 4;
        var perRow = WindowFixture.Size / cellW;
        var penDx = (int)MathF.Ceiling(size * 0.3f);
        var baseDy = (int)MathF.Ceiling(size * 1.25f);

        var renderer = (RaylibRenderer)window.Backend.BeginFrame();
        renderer.SupersampleLimitOverride = supersampleOverride;
        for (var i = 0; i < glyphs.Length; i++)
        {
            var box = renderer.Glyphs.GetGlyph(asset, face, glyphs[i]);
            float pen = i % perRow * cellW + penDx, baseline = i / perRow * cellH + baseDy;
            float x0 = pen + box.Left * size, y0 = baseline - box.Top * size;
            float x1 = x0 + box.Width * size, y1 = y0 + box.Height * size;
            UiVertex[] quad =
            [
                new(new Vector3(x0, y1, 0), new Vector2(box.U0, box.V1), Color.White),
                new(new Vector3(x0, y0, 0), new Vector2(box.U0, box.V0), Color.White),
                new(new Vector3(x1, y0, 0), new Vector2(box.U1, box.V0), Color.White),
                new(new Vector3(x1, y1, 0), new Vector2(box.U1, box.V1), Color.White),
            ];
            renderer.DrawMesh(quad, [0, 1, 2, 2, 3, 0], box.Atlas, new MeshStyle(true));
        }

        var shot = window.Backend.Capture() ?? throw new InvalidOperationException("no capture");
        window.Backend.Present();
        renderer.SupersampleLimitOverride = null;

        using var font = new SKFont(typeface, size) { Hinting = SKFontHinting.None, Edging = SKFontEdging.Antialias, Subpixel = true };
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var bitmap = new SKBitmap(new SKImageInfo(cellW, cellH, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        var result = new List<(string, double)>();
        for (var i = 0; i < glyphs.Length; i++)
        {
            canvas.Clear(SKColors.Black);
            // The outline FreeType loads, filled with plain coverage: text drawing would add Skia's contrast boost.
            using var path = font.GetGlyphPath(font.GetGlyphs(char.ConvertFromUtf32(glyphs[i]))[0]);
            path.Offset(penDx, baseDy);
            canvas.DrawPath(path, paint);
            canvas.Flush();
            int cx = i % perRow * cellW, cy = i / perRow * cellH;
            double diff = 0, ink = 0;
            for (var y = 0; y < cellH; y++)
            {
                for (var x = 0; x < cellW; x++)
                {
                    var reference = bitmap.GetPixel(x, y).Red / 255.0;
                    var drawn = shot.Pixel(cx + x, cy + y).R / 255.0;
                    diff += Math.Abs(drawn - reference);
                    ink += reference;
                }
            }

            result.Add((char.ConvertFromUtf32(glyphs[i]), diff / Math.Max(ink, 1)));
        }

        return result;
    }
}
