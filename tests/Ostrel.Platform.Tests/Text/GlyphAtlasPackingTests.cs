/*
 * Drives the atlas's shelf packing with plain cursor values, first filling one page, then offering
 * glyphs that cannot fit.
 */
using Ostrel.Platform.Backends.Raylib;

namespace Ostrel.Platform.Tests.Text;

public sealed class GlyphAtlasPackingTests
{
    [Fact]
    public void ShelvesFillAPageThenAskForANewOne()
    {
        int x = 1, y = 1, h = 0, placed = 0;
        // 100 px glyphs with a 1 px gap: ten to a shelf, ten shelves to a 1024 page.
        while (RaylibGlyphAtlas.Place(ref x, ref y, ref h, 100, 100))
        {
            Assert.True(x + 100 < RaylibGlyphAtlas.PageSize && y + 100 < RaylibGlyphAtlas.PageSize, $"glyph {placed} at {x},{y} leaves the page");
            // Place only finds the spot; the caller moves the cursor on. Ten steps of 101 take x
            // from 1 to 1011, where another 100 would pass 1024.
            x += 101;
            h = Math.Max(h, 100);
            placed++;
        }

        Assert.Equal(100, placed);
    }

    [Theory]
    [InlineData(RaylibGlyphAtlas.PageSize, 10)]
    [InlineData(10, RaylibGlyphAtlas.PageSize - 1)]
    public void AGlyphLargerThanAPageIsNeverPlaced(int w, int h)
    {
        int x = 1, y = 1, shelf = 0;
        Assert.False(RaylibGlyphAtlas.Place(ref x, ref y, ref shelf, w, h));
    }
}
