/*
 * Decodes the PNG of each card in the content files, checks its size and contrast, then compares
 * each pair of pictures byte by byte. A missing or undecodable file fails in Load, before any
 * comparison.
 */
using Ostrel.Platform.Assets;

namespace Ostrel.Tests.Content;

/// <summary>The shipped card pictures: one per card of the database, loadable, and no two alike.</summary>
public sealed class CardArtTests
{
    private static ImageData Load(string id)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Resources", "CardArt", id + ".png");
        Assert.True(File.Exists(path), "no picture for " + id + " at " + path);
        return MediaDecoder.DecodeImage(File.ReadAllBytes(path), ".png") ?? throw new InvalidDataException(id + ".png does not decode");
    }

    [Fact]
    public void Every_card_has_its_own_picture()
    {
        var images = ContentFiles.Cards.Select(c => (c.id!, Load(c.id!))).ToList();
        Assert.NotEmpty(images);
        foreach (var (id, image) in images)
        {
            Assert.True(image.Width == 256 && image.Height == 320, id + " is " + image.Width + "x" + image.Height);
            // Not a flat fill: the picture has light and dark parts.
            var lum = new List<int>();
            // Steps 97 pixels of 4 bytes at a time, so 256 x 320 pixels give 845 samples. Each is
            // R + G + B, from 0 to 765.
            for (var i = 0; i < image.Rgba.Length; i += 4 * 97) lum.Add(image.Rgba[i] + image.Rgba[i + 1] + image.Rgba[i + 2]);
            Assert.True(lum.Max() - lum.Min() > 150, id + " has too little contrast");
        }

        for (var a = 0; a < images.Count; a++)
        {
            for (var b = a + 1; b < images.Count; b++)
            {
                long sum = 0;
                var x = images[a].Item2.Rgba;
                var y = images[b].Item2.Rgba;
                // One length serves both arrays because the loop above held all pictures to one
                // size. The mean difference per byte must exceed 8.
                for (var i = 0; i < x.Length; i++) sum += Math.Abs(x[i] - y[i]);
                Assert.True(sum / (double)x.Length > 8, images[a].Item1 + " and " + images[b].Item1 + " look alike");
            }
        }
    }
}
