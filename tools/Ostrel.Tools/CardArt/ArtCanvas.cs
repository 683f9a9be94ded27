using System.Numerics;

namespace Ostrel.Tools.CardArt;

/// <summary>
/// An RGB float canvas painted with anti-aliased signed-distance shapes. Coordinates are
/// normalised: x from 0 (left) to 1 (right), y from 0 (top) to <see cref="Aspect"/> (bottom),
/// so shapes keep their proportions whatever the pixel size.
/// </summary>
public sealed class ArtCanvas
{
    private readonly Vector3[] _px;

    public ArtCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector3[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public float Aspect => (float)Height / Width;

    public void Fill(Func<float, float, Vector3> colour)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++) _px[y * Width + x] = colour((x + 0.5f) / Width, (y + 0.5f) / Width);
        }
    }

    /// <summary>Blends a colour in where the distance is below zero, with a soft edge of <paramref name="soft"/> units.</summary>
    public void Shape(Func<Vector2, float> distance, Vector3 colour, float alpha = 1f, float soft = 0f) =>
        Shade(distance, (_, _) => colour, alpha, soft);

    public void Shade(Func<Vector2, float> distance, Func<Vector2, float, Vector3> colour, float alpha = 1f, float soft = 0f)
    {
        var aa = 1.2f / Width + soft;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Width, (y + 0.5f) / Width);
                var d = distance(p);
                if (d > aa) continue;
                var cover = Math.Clamp(0.5f - d / (2 * aa), 0f, 1f) * alpha;
                if (cover <= 0) continue;
                var i = y * Width + x;
                _px[i] = Vector3.Lerp(_px[i], colour(p, d), cover);
            }
        }
    }

    /// <summary>Adds light (a glow) falling off with distance outside the shape.</summary>
    public void Glow(Func<Vector2, float> distance, Vector3 colour, float radius, float strength)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f) / Width, (y + 0.5f) / Width);
                var d = MathF.Max(0, distance(p));
                var k = MathF.Exp(-d / radius) * strength;
                if (k < 0.002f) continue;
                _px[y * Width + x] += colour * k;
            }
        }
    }

    public void Map(Func<Vector2, Vector3, Vector3> f)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = y * Width + x;
                _px[i] = f(new Vector2((x + 0.5f) / Width, (y + 0.5f) / Width), _px[i]);
            }
        }
    }

    /// <summary>Opaque RGBA bytes, rows from the top; light above 1 rolls off softly instead of clipping.</summary>
    public byte[] ToRgba()
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < _px.Length; i++)
        {
            var c = _px[i];
            rgba[i * 4] = ToByte(c.X);
            rgba[i * 4 + 1] = ToByte(c.Y);
            rgba[i * 4 + 2] = ToByte(c.Z);
            rgba[i * 4 + 3] = 255;
        }

        return rgba;
    }

    private static byte ToByte(float v)
    {
        v = MathF.Max(0, v);
        if (v > 0.8f) v = 0.8f + 0.2f * (1 - MathF.Exp(-(v - 0.8f) / 0.2f));
        return (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
    }
}
