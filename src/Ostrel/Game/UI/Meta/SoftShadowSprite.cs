/*
 * Draws white discs whose alpha fades out at the rim and keeps one sprite per rounded radius and
 * blur. Get returns a live cached sprite if it has one, and otherwise computes the pixels and
 * stores the new sprite.
 */
using System.Numerics;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Blurred-disc sprites by radius and blur, made in code and cached.</summary>
public static class SoftShadowSprite
{
    private static readonly Dictionary<(int, int), Sprite> Cache = new();

    public static Sprite Get(float radiusPx, float blurPx)
    {
        var r = Math.Max(0, (int)MathF.Round(radiusPx, MidpointRounding.ToEven));
        var b = Math.Max(1, (int)MathF.Round(blurPx, MidpointRounding.ToEven));
        // A destroyed sprite can still sit in the cache; it is drawn again and its entry
        // overwritten.
        if (Cache.TryGetValue((r, b), out var s) && s.IsAlive) return s;
        // Radius 10 and blur 6 give a 33-pixel square with its centre at 16.
        var n = 2 * (r + b) + 1;
        var c = r + b;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                var edge = Math.Clamp(r + 0.5f - d, 0f, 1f);
                float fall;
                if (d <= r) fall = 1;
                else if (d >= r + b) fall = 0;
                else
                {
                    var t = (d - r) / b;
                    // A smoothstep turned over: halfway through the blur, t is 0.5 and fall is 1 -
                    // 0.25 * 2 = 0.5.
                    fall = 1 - t * t * (3 - 2 * t);
                }

                var o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(MathF.Max(edge, fall) * 255, MidpointRounding.ToEven);
            }
        }

        s = Sprite.FromPixels("SoftShadow_" + r + "_" + b, n, n, px, new Vector2(0.5f, 0.5f), 100f, new Vector4(r + b, r + b, r + b, r + b));
        Cache[(r, b)] = s;
        return s;
    }
}
