using System.Globalization;
using System.Numerics;

namespace Ostrel.Tools.CardArt;

/// <summary>
/// "card-back": paints the default card back and writes "Frames/card_back.png", the picture that
/// face-down cards and the deck piles show: a dark panel with a green rim, two diamonds and the
/// game's "O", with see-through rounded corners like the card's own.
/// </summary>
public static class CardBackCommand
{
    public const string Usage = "  card-back [--out FILE] [--size WxH]   paint the default card back";

    /// <summary>Corner radius as a share of the width: the pile slab's 0.055 over its 0.63.</summary>
    public const float CornerRadius = 0.055f / 0.63f;

    public static int Run(string[] args)
    {
        var output = Path.Combine("src", "Ostrel", "Resources", "Frames", "card_back.png");
        int width = 320, height = 448;
        for (var i = 1; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when value is not null:
                    output = value;
                    i++;
                    break;
                case "--size" when value is not null && CardArtCommand.TryParseSize(value, out width, out height):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage:\n" + Usage);
                    return 2;
            }
        }

        var rgba = Paint(width, height);
        var png = PngWriter.Encode(width, height, rgba);
        var dir = Path.GetDirectoryName(output);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(output, png);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "card-back: {0}x{1} in {2} ({3:0} KiB)", width, height, output, png.Length / 1024.0));
        return 0;
    }

    public static byte[] Paint(int width, int height)
    {
        var c = new ArtCanvas(width, height);
        var h = c.Aspect;
        var centre = new Vector2(0.5f, h / 2);
        var green = new Vector3(0.224f, 1f, 0.078f);

        // A deep panel, lighter at the top, crossed by a faint diagonal lattice.
        c.Fill((x, y) =>
        {
            var t = y / h;
            var baseColour = Vector3.Lerp(new Vector3(0.035f, 0.04f, 0.07f), new Vector3(0.012f, 0.012f, 0.026f), t);
            var a = MathF.Abs(MathF.Sin((x + y) * 38f)) < 0.05f || MathF.Abs(MathF.Sin((x - y) * 38f)) < 0.05f ? 0.018f : 0f;
            return baseColour + green * a;
        });

        float Frame(Vector2 p, float inset) => MathF.Abs(Sdf.Box(p, centre, new Vector2(0.5f - inset, h / 2 - inset), 0, CornerRadius - inset));
        c.Glow(p => Frame(p, 0.045f) - 0.004f, green, 0.02f, 0.35f);
        c.Shape(p => Frame(p, 0.045f) - 0.004f, green, 0.75f);
        c.Shape(p => Frame(p, 0.075f) - 0.0015f, green, 0.3f);

        // The centre mark: two diamonds and the ring of the "O".
        var q = MathF.PI / 4;
        c.Glow(p => Sdf.Box(p, centre, new Vector2(0.15f, 0.15f), q), green, 0.05f, 0.12f);
        c.Shape(p => MathF.Abs(Sdf.Box(p, centre, new Vector2(0.15f, 0.15f), q)) - 0.006f, green, 0.55f);
        c.Shape(p => Sdf.Box(p, centre, new Vector2(0.085f, 0.085f), q), green, 0.16f);
        c.Shape(p => MathF.Abs(Sdf.Box(p, centre, new Vector2(0.085f, 0.085f), q)) - 0.003f, green, 0.45f);
        c.Glow(p => Sdf.Ring(p, centre, 0.045f, 0.011f), green, 0.015f, 0.5f);
        c.Shape(p => Sdf.Ring(p, centre, 0.045f, 0.011f), new Vector3(0.55f, 1f, 0.45f), 0.95f);

        // Small ticks at the four sides of the rim.
        foreach (var (x, y) in new[] { (0.5f, 0.045f), (0.5f, h - 0.045f), (0.045f, h / 2), (0.955f, h / 2) })
        {
            c.Shape(p => Sdf.Box(p, new Vector2(x, y), new Vector2(0.018f, 0.018f), q), green, 0.8f);
        }

        var rgba = c.ToRgba();
        // See-through rounded corners, anti-aliased over about one pixel.
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                var p = new Vector2((px + 0.5f) / width, (py + 0.5f) / width);
                var d = Sdf.Box(p, centre, new Vector2(0.5f, h / 2), 0, CornerRadius) * width;
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                rgba[(py * width + px) * 4 + 3] = (byte)MathF.Round(a * 255);
            }
        }

        return rgba;
    }
}
