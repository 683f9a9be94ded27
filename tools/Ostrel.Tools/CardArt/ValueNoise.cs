/*
 * Gives repeatable noise: Lattice hashes integer grid points with the seed, At blends the four
 * corners around a point, and Fbm sums At at rising frequencies.
 */
using System.Numerics;

namespace Ostrel.Tools.CardArt;

/// <summary>Smooth value noise and its fractal sum, seeded per picture.</summary>
public sealed class ValueNoise(ulong seed)
{
    private readonly uint _seed = (uint)(seed ^ (seed >> 32));

    public float At(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        // Eases the blend so its slope is zero at grid lines, which hides creases between cells.
        var ux = fx * fx * (3 - 2 * fx);
        var uy = fy * fy * (3 - 2 * fy);
        var a = Lattice(ix, iy);
        var b = Lattice(ix + 1, iy);
        var c = Lattice(ix, iy + 1);
        var d = Lattice(ix + 1, iy + 1);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    /// <summary>Four octaves, about 0..1.</summary>
    public float Fbm(Vector2 p, float scale)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        var q = p * scale;
        for (var i = 0; i < 4; i++)
        {
            sum += At(q.X, q.Y) * amp;
            norm += amp;
            // The shift keeps octaves from lining up at the origin.
            q = q * 2.03f + new Vector2(17.1f, 9.7f);
            amp *= 0.5f;
        }

        return sum / norm;
    }

    private float Lattice(int x, int y)
    {
        var h = (uint)x * 374761393u + (uint)y * 668265263u + _seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits, which a float holds exactly, giving 0 to 1 inclusive.
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
