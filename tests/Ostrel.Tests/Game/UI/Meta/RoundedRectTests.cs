/*
 * Checks how a corner radius becomes a sprite: the side is 2 × radius + 1 pixels, so 16 gives 33,
 * and radii above 256 share the 513-pixel sprite.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;

namespace Ostrel.Tests.Game.UI.Meta;

public sealed class RoundedRectTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(1, 3)]
    [InlineData(16, 33)]
    [InlineData(256, 513)]
    // A full pill shares the largest sprite instead of a 1999-pixel texture.
    [InlineData(ThemeTokens.RadiusFull, 513)]
    public void TheSpriteIsADiscOfTheRadiusUpToTheCap(float radius, int side)
    {
        var s = RoundedRect.Get(radius);
        Assert.Equal((side, side), (s.Texture.Width, s.Texture.Height));
        // The border equals the capped radius, leaving one middle pixel to stretch.
        Assert.Equal((side - 1) / 2f, s.Border.X);
    }

    [Fact]
    public void RadiiAboveTheCapShareOneSprite() => Assert.Same(RoundedRect.Get(300), RoundedRect.Get(ThemeTokens.RadiusFull));
}
