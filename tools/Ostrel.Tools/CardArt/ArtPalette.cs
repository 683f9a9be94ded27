/*
 * Builds the six colours a picture is painted with from a card's colour name and its set of words.
 * For picks a base hue and saturation, shifts them with draws from the caller's ArtRandom and
 * turns each result into RGB through Hsv. The generator is shared with the rest of the picture, so
 * adding, removing or reordering a draw here changes what is painted afterwards.
 */
using System.Numerics;

namespace Ostrel.Tools.CardArt;

/// <summary>The colours of one picture, drawn from the card's colour with a per-card shift.</summary>
public sealed record ArtPalette(Vector3 SkyTop, Vector3 SkyBottom, Vector3 Ground, Vector3 Shadow, Vector3 Glow, Vector3 Accent)
{
    public static ArtPalette For(string cardColor, ArtRandom rng, IReadOnlySet<string> words)
    {
        var (hue, sat) = cardColor switch
        {
            "Red" => (0.005f, 0.75f),
            "Yellow" => (0.115f, 0.7f),
            "Green" => (0.31f, 0.55f),
            "Blue" => (0.595f, 0.65f),
            _ => (0.6f, 0.1f),
        };
        hue += rng.Range(-0.03f, 0.03f);
        sat *= rng.Range(0.85f, 1.1f);
        var accentHue = cardColor switch
        {
            "Red" => 0.07f,
            "Yellow" => 0.13f,
            "Green" => words.Contains("void") || words.Contains("soul") ? 0.78f : 0.27f,
            "Blue" => 0.5f,
            _ => words.Contains("blue") ? 0.56f : words.Contains("rust") ? 0.07f : 0.5f,
        } + rng.Range(-0.03f, 0.03f);
        var dusk = rng.Range(0f, 1f);
        return new ArtPalette(
            Hsv(hue + 0.04f * dusk, sat * 0.8f, 0.16f + 0.08f * rng.Next()),
            Hsv(hue - 0.05f + 0.1f * dusk, sat * 0.9f, 0.5f + 0.2f * rng.Next()),
            Hsv(hue + 0.02f, sat * 0.7f, 0.12f + 0.06f * rng.Next()),
            Hsv(hue, MathF.Min(1, sat * 0.6f), 0.05f),
            Hsv(accentHue, 0.55f, 1.0f),
            Hsv(accentHue + 0.5f * (cardColor == "Gray" ? 0 : 1) * 0.08f, 0.8f, 0.95f));
    }

    public static Vector3 Hsv(float h, float s, float v)
    {
        // Hue is a fraction of a full turn and wraps, so a red shifted below zero, say 0.005 -
        // 0.03 = -0.025, becomes 0.975 and stays red.
        h -= MathF.Floor(h);
        s = Math.Clamp(s, 0, 1);
        var c = v * s;
        var x = c * (1 - MathF.Abs(h * 6 % 2 - 1));
        var m = v - c;
        // The hue's sixth of the turn decides which channel is full, partial or empty: 0.31 * 6 =
        // 1.86 is case 1, with green full and red at 0.14 of c.
        var (r, g, b) = (int)(h * 6) switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Vector3(r + m, g + m, b + m);
    }
}
