/*
 * Checks how the player's settings become the cached motion, haptics and frame rate values, and
 * how the colour-blind mode changes card colours and badges. Tests put a SettingsState slice on
 * the host and call MotionPrefs.Refresh, which copies it into static values; ColorBlindPalette
 * then answers according to the mode held there. An edit to the slice without a Refresh stays
 * unseen once the values are cached.
 */
using Ostrel.Engine.Cards;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Platform.App;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Game.Settings;

public sealed class MotionPrefsTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Defaults_without_a_slice()
    {
        Assert.True(MotionPrefs.Animations);
        Assert.Equal(1f, MotionPrefs.FxIntensity);
        Assert.True(MotionPrefs.Haptics);
        Assert.Equal(ColorBlindMode.None, MotionPrefs.ColorBlind);
        Assert.Equal(60, _t.Backend.TargetFrameRate);
    }

    /// <summary>
    /// Columns after the slice: animations, effect intensity, camera intensity, frame rate.
    /// Intensity is clamped to 0..2, so 3 gives 2 and -1 gives 0. Reduced motion overrides
    /// animationsEnabled and sets both intensities to 0, while animations off alone leaves them at
    /// 1.5. Camera motion off zeroes only the camera value, and battery saver halves the frame
    /// rate.
    /// </summary>
    public static TheoryData<SettingsState, bool, float, float, int> Cases => new()
    {
        { new SettingsState { fxIntensity = 3 }, true, 2f, 2f, 60 },
        { new SettingsState { fxIntensity = -1 }, true, 0f, 0f, 60 },
        { new SettingsState { reducedMotion = true, animationsEnabled = true, fxIntensity = 1.5f }, false, 0f, 0f, 60 },
        { new SettingsState { animationsEnabled = false, fxIntensity = 1.5f }, false, 1.5f, 1.5f, 60 },
        { new SettingsState { cameraMotionEnabled = false }, true, 1f, 0f, 60 },
        { new SettingsState { batterySaver = true }, true, 1f, 1f, 30 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Refresh_reads_the_slice_and_caps_the_frame_rate(SettingsState s, bool animations, float fx, float cameraFx, int fps)
    {
        _t.Settings = s;
        MotionPrefs.Refresh();
        Assert.Equal(animations, MotionPrefs.Animations);
        Assert.Equal(fx, MotionPrefs.FxIntensity);
        Assert.Equal(cameraFx, MotionPrefs.CameraFxIntensity);
        Assert.Equal(fps, Time.TargetFrameRate);
        Assert.Equal(fps, _t.Backend.TargetFrameRate);
    }

    [Fact]
    public void Cache_keeps_values_until_refreshed()
    {
        _t.Settings = new SettingsState { hapticsEnabled = false };
        // This read sees the slice without an explicit Refresh; the edit in place that follows is
        // hidden by the cache.
        Assert.False(MotionPrefs.Haptics);
        _t.Settings.hapticsEnabled = true;
        Assert.False(MotionPrefs.Haptics);
        MotionPrefs.Refresh();
        Assert.True(MotionPrefs.Haptics);
    }

    /// <summary>
    /// Both red-green modes share one replacement red. Purple has no colour of its own and falls
    /// back to a grey, 0.55 normally and 0.78 in monochrome, as does an undefined enum value in
    /// monochrome.
    /// </summary>
    [Theory]
    [InlineData(ColorBlindMode.Protanopia, CardColor.Red, 1f, 0.35f, 0.55f)]
    [InlineData(ColorBlindMode.Deuteranopia, CardColor.Red, 1f, 0.35f, 0.55f)]
    [InlineData(ColorBlindMode.None, CardColor.Blue, 0.1f, 0.78f, 0.95f)]
    [InlineData(ColorBlindMode.Tritanopia, CardColor.Yellow, 1f, 0.55f, 0.1f)]
    [InlineData(ColorBlindMode.Monochrome, CardColor.Green, 0.65f, 0.65f, 0.65f)]
    [InlineData(ColorBlindMode.None, CardColor.Purple, 0.55f, 0.55f, 0.55f)]
    [InlineData(ColorBlindMode.Monochrome, CardColor.Purple, 0.78f, 0.78f, 0.78f)]
    [InlineData(ColorBlindMode.Monochrome, (CardColor)42, 0.78f, 0.78f, 0.78f)]
    public void Card_colours_follow_the_colour_blind_mode(ColorBlindMode mode, CardColor c, float r, float g, float b)
    {
        _t.Settings = new SettingsState { colorBlind = mode };
        MotionPrefs.Refresh();
        Assert.Equal(new Color(r, g, b, 1), ColorBlindPalette.Faction(c));
    }

    [Fact]
    public void Identity_badges_and_glyphs()
    {
        Assert.Equal(0.35f, ColorBlindPalette.IdentityIconAlpha());
        Assert.False(ColorBlindPalette.ShowIdentityBadge);
        Assert.Equal("B", ColorBlindPalette.IdentityGlyph(CardColor.Blue));
        Assert.Equal("N", ColorBlindPalette.IdentityGlyph(CardColor.Gray));
        Assert.Equal("?", ColorBlindPalette.IdentityGlyph(CardColor.White));
        // Values cast from outside the lettered colours, negative ones too, must give "?" rather
        // than fail on an index.
        Assert.Equal("?", ColorBlindPalette.IdentityGlyph((CardColor)8));
        Assert.Equal("?", ColorBlindPalette.IdentityGlyph((CardColor)(-1)));

        _t.Settings = new SettingsState { colorBlind = ColorBlindMode.Tritanopia };
        MotionPrefs.Refresh();
        Assert.Equal(1f, ColorBlindPalette.IdentityIconAlpha());
        Assert.True(ColorBlindPalette.ShowIdentityBadge);
        // Yellow in this mode is (1, 0.55, 0.1); halving each channel gives (0.5, 0.275, 0.05),
        // and alpha becomes 0.5 instead of being multiplied into the colour.
        Assert.Equal(new Color(0.5f, 0.275f, 0.05f, 0.5f), ColorBlindPalette.FactionTinted(CardColor.Yellow, 0.5f, 0.5f));
    }
}
