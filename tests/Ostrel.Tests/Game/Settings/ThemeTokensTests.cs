/*
 * Checks the theme colours that screens read from ThemeTokens and how the light or dark mode is
 * chosen. The mode is static: it is taken once from the settings slice when that exists, and
 * SetMode replaces it and raises ThemeChanged. The colour getters then answer from the palette of
 * the current mode, so tests compare them with LightPalette and DarkPalette.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Game.Settings;

public sealed class ThemeTokensTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Theme_is_dark_without_settings_then_follows_the_slice_once_it_exists()
    {
        // Reading the mode before a slice exists gives dark but does not settle it; otherwise the
        // light slice below would be ignored.
        Assert.True(ThemeTokens.IsDark);
        Assert.Equal(ThemeTokens.DarkPalette.PanelBg, ThemeTokens.OffBlack);
        _t.Settings = new SettingsState { themeMode = ThemeMode.Light };
        Assert.False(ThemeTokens.IsDark);
        Assert.Equal(ThemeTokens.LightPalette.PanelBg, ThemeTokens.OffBlack);
        _t.Settings.themeMode = ThemeMode.Dark;
        Assert.False(ThemeTokens.IsDark); // loaded once; only SetMode switches afterwards
    }

    [Fact]
    public void Set_mode_wins_over_the_slice_and_raises_the_event()
    {
        _t.Settings = new SettingsState { themeMode = ThemeMode.Dark };
        var raised = 0;
        void OnChanged() => raised++;
        ThemeTokens.ThemeChanged += OnChanged;
        try
        {
            ThemeTokens.SetMode(ThemeMode.Light);
            Assert.Equal(ThemeMode.Light, ThemeTokens.Mode);
            Assert.Equal(ThemeTokens.LightPalette.TextPrimary, ThemeTokens.TextPrimary);
            Assert.Equal(1, raised);
        }
        finally
        {
            // The event is static and would keep this handler after the test, so it is removed
            // even when an assertion fails.
            ThemeTokens.ThemeChanged -= OnChanged;
        }
    }

    [Theory]
    [InlineData(ThemeMode.Light)]
    [InlineData(ThemeMode.Dark)]
    public void Accent_getters_are_the_blue_accent_ink(ThemeMode mode)
    {
        ThemeTokens.SetMode(mode);
        var palette = mode == ThemeMode.Dark ? ThemeTokens.DarkPalette : ThemeTokens.LightPalette;
        Assert.Equal(palette.AccentInk, ThemeTokens.ToxicGreen);
        Assert.Equal(palette.AccentInk, ThemeTokens.Success);
        Assert.Equal(palette.Shadow, ThemeTokens.ShadowColor);
        Assert.True(palette.AccentInk.B > palette.AccentInk.G && palette.AccentInk.B > palette.AccentInk.R);
        // The bright variant stays on the dark palette's ink in both modes, unlike the getters
        // above.
        Assert.Equal(ThemeTokens.DarkPalette.AccentInk, ThemeTokens.ToxicGreenBright);
    }

    /// <summary>
    /// Each channel is clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5, which rounds to
    /// 128, or 80 in hex. 0.0039 gives 0.99 and must become 01, which truncation would miss. Alpha
    /// is left out of the text.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "#FF8000")]
    [InlineData(2f, -1f, 0.5f, "#FF0080")]
    [InlineData(0.0039f, 0.5019608f, 1f, "#0180FF")]
    public void Hex_rounds_half_to_even_and_clamps(float r, float g, float b, string expected)
    {
        Assert.Equal(expected, ThemeTokens.Hex(new Color(r, g, b, 0.3f)));
    }

    [Theory]
    [InlineData("green", 0.3f, 0.85f, 0.2f)]
    [InlineData("red", 0.85f, 0.1f, 0.1f)]
    [InlineData("purple", 0.42f, 0.184f, 0.647f)]
    [InlineData("white", 0.85f, 0.85f, 0.85f)]
    public void Faction_names_map_to_their_colours(string name, float r, float g, float b)
    {
        Assert.Equal(new Color(r, g, b, 1), ThemeTokens.Faction(name));
    }

    /// <summary>
    /// Names match by exact case, so "Green" is as unknown as "teal"; null is accepted as well.
    /// </summary>
    [Theory]
    [InlineData("Green")]
    [InlineData("teal")]
    [InlineData(null)]
    public void Unknown_faction_names_give_the_primary_text_colour(string? name)
    {
        Assert.Equal(ThemeTokens.TextPrimary, ThemeTokens.Faction(name));
    }

    [Fact]
    public void With_alpha_replaces_only_alpha()
    {
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), ThemeTokens.WithAlpha(new Color(0.1f, 0.2f, 0.3f, 1f), 0.5f));
    }
}
