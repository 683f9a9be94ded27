/*
 * Computes repeatable 2D noise from a fixed table, so the same coordinates give the same value in
 * every run. Perlin splits each coordinate into a lattice cell and a fraction, hashes the cell's
 * four corners through Perm, and blends the corner values from Grad using Fade and Lerp. Perm is
 * filled once by the static initialiser and only read afterwards, so calls need no order.
 */
namespace Ostrel.Platform.Scene;

/// <summary>Smooth gradient noise for presentation jitter (camera shake, glitches); never for game rules.</summary>
public static class Noise
{
    // Ken Perlin's reference permutation, repeated so lookups need no wrap.
    private static readonly byte[] Perm = BuildPermutation();

    /// <summary>2D Perlin noise in [0, 1]: 0.5 on every integer lattice point, continuous everywhere.</summary>
    public static float Perlin(float x, float y)
    {
        // Floor, not a cast, keeps the fraction in 0..1 below zero: -0.25 gives cell -1 and
        // fraction 0.75.
        var xf = MathF.Floor(x);
        var yf = MathF.Floor(y);
        // The mask also wraps negative cells (-1 becomes 255), so the pattern repeats every 256
        // units.
        var xi = (int)xf & 255;
        var yi = (int)yf & 255;
        x -= xf;
        y -= yf;
        var u = Fade(x);
        var v = Fade(y);
        // Each sum reaches at most 255 + 255 = 510, so the furthest read below is Perm[511].
        int a = Perm[xi] + yi, b = Perm[xi + 1] + yi;
        var n = Lerp(v,
            Lerp(u, Grad(Perm[a], x, y), Grad(Perm[b], x - 1, y)),
            Lerp(u, Grad(Perm[a + 1], x, y - 1), Grad(Perm[b + 1], x - 1, y - 1)));
        // The raw value stays within about ±0.71 for unit gradients along the axes and diagonals.
        return Math.Clamp(0.5f + n * 0.7071f, 0f, 1f);
    }

    /// <summary>
    /// Slope and curvature are zero at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Lerp(float t, float a, float b) => a + t * (b - a);

    /// <summary>
    /// The low three bits pick the gradient: hash 10 gives 2, so x - y.
    /// </summary>
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        byte[] p =
        [
            151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142, 8, 99, 37, 240, 21, 10, 23,
            190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117, 35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20,
            125, 136, 171, 168, 68, 175, 74, 165, 71, 134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220,
            105, 92, 41, 55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89, 18, 169, 200, 196,
            135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226, 250, 124, 123, 5, 202, 38, 147, 118, 126, 255,
            82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182, 189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221,
            153, 101, 155, 167, 43, 172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97, 228,
            251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239, 107, 49, 192, 214, 31, 181, 199, 106,
            157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254, 138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78,
            66, 215, 61, 156, 180,
        ];
        var full = new byte[514];
        // Entry 256 repeats entry 0, so cell 255 shares its far corners with cell 0 and the wrap
        // shows no seam.
        for (var i = 0; i < 514; i++) full[i] = p[i & 255];
        return full;
    }
}
