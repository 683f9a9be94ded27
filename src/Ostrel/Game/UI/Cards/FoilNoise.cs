/*
 * Generates RGBA noise pictures in memory, four bytes per pixel in rows of 256. Each public method
 * seeds its own Random, scatters shapes at random points and adds their weighted brightness into
 * the buffer through Index, which wraps, and Sat, which caps. The same seed gives the same
 * picture, so the number and order of the random draws are part of the result: an added or moved
 * draw changes everything after it.
 */
namespace Ostrel.Game.UI.Cards;

/// <summary>
/// The seeded 256 x 256 noise pictures of the card foil: glitter grain, sparkles and gold foil
/// shards. Points wrap on both axes so the pictures tile; contributions add and saturate at 255.
/// </summary>
public static class FoilNoise
{
    public const int Size = 256;

    public static byte[] GlitterGrain(int seed)
    {
        var px = new byte[Size * Size * 4];
        var rng = new Random(seed);
        for (var n = 0; n < 2600; n++)
        {
            var x = rng.Next(0, Size);
            var y = rng.Next(0, Size);
            var b = 0.45f + 0.55f * (float)rng.NextDouble();
            // About one grain in five becomes a soft 3 x 3 dot, the others a single pixel.
            var cls = rng.Next(0, 5);
            if (cls == 0)
            {
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        // Weight falls with distance from the centre: 1 in the middle, 0.375 at
                        // the sides, about 0.116 at the corners. At b = 1 this adds 255, 96 and
                        // 30.
                        var w = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) / 1.6f, 0f, 1f);
                        AddGrey(px, x + dx, y + dy, Round(b * w * 255));
                    }
                }
            }
            else
            {
                AddGrey(px, x, y, Round(b * 255));
            }
        }

        return px;
    }

    public static byte[] Sparkle(int seed)
    {
        var px = new byte[Size * Size * 4];
        var rng = new Random(seed);
        for (var n = 0; n < 90; n++)
        {
            var x = rng.Next(0, Size);
            var y = rng.Next(0, Size);
            // The radius is 1 or 2. For 1 the sides add 85 and the corners 15; for 2 the outermost
            // corners fall to weight 0.
            var r = rng.Next(0, 2) + 1;
            for (var dy = -r; dy <= r; dy++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    var w = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) / (r + 0.5f), 0f, 1f);
                    AddGrey(px, x + dx, y + dy, Round(w * 255));
                }
            }
        }

        return px;
    }

    public static byte[] FoilShards(int seed)
    {
        var px = new byte[Size * Size * 4];
        var rng = new Random(seed);
        for (var n = 0; n < 26; n++)
        {
            var cx = rng.Next(0, Size);
            var cy = rng.Next(0, Size);
            // Half a turn is enough, since a line at angle a + pi has the same direction as one at
            // a.
            var a = (float)rng.NextDouble() * MathF.PI;
            var len = 8 + 12 * (float)rng.NextDouble();
            var half = 1 + 1.4f * (float)rng.NextDouble();
            var hue = 0.10f + 0.05f * (float)rng.NextDouble();
            var value = 0.82f + 0.18f * (float)rng.NextDouble();
            var (cr, cg, cb) = HsvToRgb(hue, 0.62f, value);
            // Two samples per pixel of length leave no gaps: a length of 10 gives 20 steps of half
            // a pixel, 21 positions in all.
            var samples = (int)MathF.Ceiling(2 * len);
            var dir = (X: MathF.Cos(a), Y: MathF.Sin(a));
            var perp = (X: -MathF.Sin(a), Y: MathF.Cos(a));
            for (var i = 0; i <= samples; i++)
            {
                var s = i / (float)samples - 0.5f;
                // Runs from 0 at both tips to 1 in the middle, which makes the shard pointed.
                var taper = Math.Clamp(1 - 2 * MathF.Abs(s), 0f, 1f);
                var ax = cx + s * len * dir.X;
                var ay = cy + s * len * dir.Y;
                // Crosses the shard in half-pixel steps; the small margin keeps rounding in the
                // sum from losing the last one. For half = 1 the steps are -1, -0.5, 0, 0.5 and 1.
                // Neighbouring samples often hit the same pixel and add up there, so the core is
                // brighter than one sample.
                for (var h = -half; h <= half + 1e-4f; h += 0.5f)
                {
                    var w = Math.Clamp(1 - MathF.Abs(h) / (half + 0.5f), 0f, 1f) * taper;
                    var x = (int)MathF.Round(ax + h * perp.X, MidpointRounding.ToEven);
                    var y = (int)MathF.Round(ay + h * perp.Y, MidpointRounding.ToEven);
                    var o = Index(x, y);
                    px[o] = Sat(px[o], Round(cr * w * 255));
                    px[o + 1] = Sat(px[o + 1], Round(cg * w * 255));
                    px[o + 2] = Sat(px[o + 2], Round(cb * w * 255));
                    px[o + 3] = Sat(px[o + 3], Round(w * 255));
                }
            }
        }

        return px;
    }

    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>
    /// The C# remainder keeps the sign, so Size is added before the second one: -1 becomes 255.
    /// </summary>
    private static int Wrap(int v) => ((v % Size) + Size) % Size;

    internal static int Index(int x, int y) => (Wrap(y) * Size + Wrap(x)) * 4;

    /// <summary>
    /// The sum is made as an int and capped before the cast, so it cannot roll over. The amount
    /// must not be negative, as there is no lower limit.
    /// </summary>
    private static byte Sat(byte current, int add) => (byte)Math.Min(255, current + add);

    private static void AddGrey(byte[] px, int x, int y, int add)
    {
        var o = Index(x, y);
        for (var c = 0; c < 4; c++) px[o + c] = Sat(px[o + c], add);
    }

    /// <summary>
    /// Expects h, s and v in 0..1; i picks one of six hue sectors and f the place within it. For h
    /// = 0.125, s = 0.62, v = 1, i is 0 and f is 0.75, giving (1, 0.845, 0.38), a gold.
    /// </summary>
    private static (float R, float G, float B) HsvToRgb(float h, float s, float v)
    {
        var i = (int)MathF.Floor(h * 6);
        var f = h * 6 - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return (i % 6) switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
    }
}
