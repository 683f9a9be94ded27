using Ostrel.Game.Duel.Hud;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Meta;

/// <summary>
/// The five paying colours' symbols (a tile, a drop, a sun, a leaf, a flame), drawn once per run
/// as light grey shapes the images tint: no shipped font has these pictographs.
/// </summary>
public static class CostIcons
{
    public const int Size = 64;

    private static readonly Dictionary<string, Sprite> Cache = new(StringComparer.Ordinal);

    /// <summary>The symbol of a colour by its lower-case name; null for a colour that pays no cost of its own.</summary>
    public static Sprite? For(string color)
    {
        Func<float, float, float>? shade = color switch
        {
            "gray" => Tile,
            "blue" => Drop,
            "yellow" => Sun,
            "green" => Leaf,
            "red" => Flame,
            _ => null,
        };
        if (shade is null) return null;
        if (!Cache.TryGetValue(color, out var sprite)) Cache[color] = sprite = HudOverlay.BuildIconSprite(Size, "cost_icon_" + color, shade);
        return sprite;
    }

    internal static float Tile(float x, float y) => MathF.Max(MathF.Abs(x), MathF.Abs(y)) < 0.72f ? 1 : 0;

    // A disc below a point above it, joined by the disc's tangents.
    internal static float Drop(float x, float y)
    {
        const float cy = -0.28f, r = 0.56f, tip = 0.9f;
        if (x * x + (y - cy) * (y - cy) < r * r) return 1;
        return y > cy && y < tip && MathF.Abs(x) < r * (tip - y) / (tip - cy) ? 1 : 0;
    }

    internal static float Sun(float x, float y)
    {
        var d = MathF.Sqrt(x * x + y * y);
        if (d < 0.42f) return 1;
        if (d < 0.56f || d > 0.92f) return 0;
        var a = MathF.Atan2(y, x);
        var step = MathF.PI / 4;
        var off = MathF.Abs(a - MathF.Round(a / step) * step);
        return off * d < 0.11f ? 1 : 0;
    }

    // A lens along the rising diagonal with a short stem at its lower end.
    internal static float Leaf(float x, float y)
    {
        var u = (x + y) * 0.7071f;
        var v = (y - x) * 0.7071f;
        if (MathF.Abs(u) < 0.8f && MathF.Abs(v) < 0.42f * (1 - u * u / 0.64f)) return 1;
        return u < -0.7f && u > -0.98f && MathF.Abs(v) < 0.06f ? 1 : 0;
    }

    // A rounded base narrowing to a point that leans a little to one side.
    internal static float Flame(float x, float y)
    {
        const float cy = -0.38f, r = 0.5f, tip = 0.92f;
        var sway = 0.12f * MathF.Sin((y - cy) * 2.6f);
        var sx = x - sway;
        if (sx * sx + (y - cy) * (y - cy) < r * r) return 1;
        if (y <= cy || y >= tip) return 0;
        var t = (y - cy) / (tip - cy);
        return MathF.Abs(sx) < r * MathF.Pow(1 - t, 0.75f) ? 1 : 0;
    }
}
