using System.Numerics;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>Rounded-corner sprites made in code, one per integer radius, drawn 9-sliced so one serves any size.</summary>
public static class RoundedRect
{
    private static readonly Dictionary<int, Sprite> Cache = new();

    /// <summary>
    /// Radii above this share its sprite: sliced, it already rounds the ends of anything up to twice as tall,
    /// and a full pill's own 1999-pixel texture would cost 16 MB.
    /// </summary>
    public const int MaxTextureRadius = 256;

    public static int RoundRadius(float radiusPx) => Math.Max(1, (int)MathF.Round(radiusPx, MidpointRounding.ToEven));

    public static Sprite Get(float radiusPx)
    {
        var r = Math.Min(RoundRadius(radiusPx), MaxTextureRadius);
        if (Cache.TryGetValue(r, out var s) && s.IsAlive) return s;
        var n = 2 * r + 1;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
                var a = Math.Clamp(r + 0.5f - d, 0f, 1f);
                var o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(a * 255, MidpointRounding.ToEven);
            }
        }

        s = Sprite.FromPixels("RoundedRect_" + r, n, n, px, new Vector2(0.5f, 0.5f), 100f, new Vector4(r, r, r, r));
        Cache[r] = s;
        return s;
    }

    private static readonly Dictionary<(int, int), Sprite> OutlineCache = new();

    /// <summary>A rounded ring: the rounded rectangle's edge <paramref name="thicknessPx"/> wide, clear inside; drawn 9-sliced.</summary>
    public static Sprite GetOutline(float radiusPx, float thicknessPx)
    {
        var r = Math.Min(RoundRadius(radiusPx), MaxTextureRadius);
        var w = Math.Clamp((int)MathF.Round(thicknessPx), 1, r);
        if (OutlineCache.TryGetValue((r, w), out var s) && s.IsAlive) return s;
        var n = 2 * r + 1;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
                // Inside the outer edge and outside the inner one.
                var a = Math.Clamp(r + 0.5f - d, 0f, 1f) * Math.Clamp(d - (r - w) + 0.5f, 0f, 1f);
                var o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)MathF.Round(a * 255, MidpointRounding.ToEven);
            }
        }

        s = Sprite.FromPixels("RoundedOutline_" + r + "_" + w, n, n, px, new Vector2(0.5f, 0.5f), 100f, new Vector4(r, r, r, r));
        OutlineCache[(r, w)] = s;
        return s;
    }

    /// <summary>Gives the image the rounded ring sprite, 9-sliced, pixels-per-unit multiplier 1; null is ignored.</summary>
    public static void ApplyOutline(Image? image, float radiusPx, float thicknessPx)
    {
        if (image is null) return;
        image.Sprite = GetOutline(radiusPx, thicknessPx);
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = 1f;
    }

    /// <summary>Gives the image the rounded sprite of the radius, 9-sliced, pixels-per-unit multiplier 1; null is ignored.</summary>
    public static void Apply(Image? image, float radiusPx)
    {
        if (image is null) return;
        image.Sprite = Get(radiusPx);
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = 1f;
    }

    internal static void ClearCache()
    {
        Cache.Clear();
        OutlineCache.Clear();
    }
}
