using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Scene;

public sealed class NoiseTests
{
    [Fact]
    public void Perlin_noise_is_half_on_the_lattice_bounded_and_continuous()
    {
        Assert.Equal(0.5f, Noise.Perlin(3, 7), 5);
        Assert.Equal(0.5f, Noise.Perlin(-2, 0), 5);
        var min = 1f;
        var max = 0f;
        for (var i = 0; i < 4000; i++)
        {
            var x = i * 0.0371f - 40;
            var y = i * 0.0213f;
            var v = Noise.Perlin(x, y);
            Assert.InRange(v, 0f, 1f);
            // A small step moves the value a little: no jumps at cell borders.
            Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, y) - v) < 0.01f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }

        // It actually varies (a shake driven by it moves both ways).
        Assert.True(min < 0.3f && max > 0.7f, $"range {min}..{max}");
    }
}
