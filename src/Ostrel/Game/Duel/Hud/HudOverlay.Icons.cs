/*
 * Draws the heart, gem and hand icons in code and wraps each as a sprite. A getter builds its icon
 * on first use and returns the cached one after that. BuildIconSprite asks a shade function about
 * points in a square from -1 to 1 with y pointing up, and a shade of 0 or less means the point
 * lies outside the shape.
 */
using System.Numerics;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.UI;

namespace Ostrel.Game.Duel.Hud;

/// <summary>The badge icons, drawn once per run as light grey shapes with soft edges; the images tint them.</summary>
public sealed partial class HudOverlay
{
    private static Sprite? _handSprite, _heartSprite, _gemSprite;

    public static Sprite GetHeartSprite() => _heartSprite ??= BuildIconSprite(96, "duel_heart_icon", HeartShade);

    public static Sprite GetGemSprite() => _gemSprite ??= BuildIconSprite(96, "duel_gem_icon", GemShade);

    public static Sprite GetHandIconSprite() => _handSprite ??= BuildIconSprite(96, "duel_hand_icon", HandShade);

    /// <summary>3 × 3 samples per pixel; alpha is the inside share, grey rises from 0.58 with the shade.</summary>
    public static Sprite BuildIconSprite(int size, string name, Func<float, float, float> shade)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var n = 0;
                var s = 0f;
                for (var sy = 0; sy < 3; sy++)
                {
                    for (var sx = 0; sx < 3; sx++)
                    {
                        var nx = ((sx + 0.5f) / 3f + x) / size * 2f - 1f;
                        var ny = ((sy + 0.5f) / 3f + y) / size * 2f - 1f;
                        var v = shade(nx, ny);
                        if (v <= 0) continue;
                        n++;
                        s += v;
                    }
                }

                // Only inside samples enter the mean, so edge pixels do not darken; their coverage
                // goes into alpha instead. A shade of 0.8 gives grey 0.916, stored as 234, and 5
                // of 9 samples give alpha 142.
                var grey = n == 0 ? 0.58f : Math.Clamp(s / n * 0.42f + 0.58f, 0f, 1f);
                var g = (byte)MathF.Round(grey * 255f, MidpointRounding.ToEven);
                // Rows here count from the bottom; the texture's from the top.
                var o = ((size - 1 - y) * size + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = g;
                px[o + 3] = (byte)MathF.Round(n / 9f * 255f, MidpointRounding.ToEven);
            }
        }

        var tex = Texture.FromPixels(name, size, size, px);
        return new Sprite(name, tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    }

    private static float Dist(float x, float y, float cx, float cy) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    internal static float HeartShade(float nx, float ny)
    {
        // Inside is where (x² + y² - 1)³ - x²y³ is at most 0; scaling both axes by 1.25 shrinks
        // that curve to fit the square.
        var a = 1.25f * nx * (1.25f * nx);
        var b = 1.25f * ny;
        var k = a + b * b - 1;
        if (k * k * k - a * b * b * b > 0) return 0;
        return Math.Clamp(0.8f + 0.2f * Math.Clamp(1 - Dist(nx, ny, -0.42f, 0.5f) / 0.62f, 0, 1), 0, 1);
    }

    internal static float GemShade(float nx, float ny)
    {
        if (MathF.Abs(nx) / 0.66f + MathF.Abs(ny) / 0.98f > 1) return 0;
        // The narrow middle strip is brightest; elsewhere the upper half outshines the lower and
        // the right side gains 4%.
        var f = MathF.Abs(nx) < 0.045f ? 1f : (ny > 0 ? 0.86f : 0.72f) * (nx > 0 ? 1.04f : 1f);
        return Math.Clamp(f + 0.16f * Math.Clamp(1 - 2 * Dist(nx, ny, -0.22f, 0.42f), 0, 1), 0, 1);
    }

    internal static float HandShade(float nx, float ny)
    {
        float ax = MathF.Abs(nx), ay = MathF.Abs(ny);
        if (ax > 0.52f || ay > 0.8f) return 0;
        // Rounds the corners to radius 0.18: the arc centres at 0.34 and 0.62 lie that far inside
        // the edges 0.52 and 0.8.
        if (ax > 0.34f && ay > 0.62f && Dist(ax, ay, 0.34f, 0.62f) > 0.18f) return 0;
        return Math.Clamp(0.8f + 0.2f * Math.Clamp(1 - Dist(nx, ny, -0.28f, 0.5f) / 0.7f, 0, 1), 0, 1);
    }

    /// <summary>
    /// Only forgets the sprites; the next getter call builds a new one.
    /// </summary>
    internal static void ResetStatics() => _handSprite = _heartSprite = _gemSprite = null;
}
