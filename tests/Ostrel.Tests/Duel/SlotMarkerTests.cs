/*
 * Tests the highlight of a duel slot tile by stepping the host's clock and reading the colour back
 * from the tile's material. Tile builds a bare marker on its own mesh, without a duel scene around
 * it, and the tests then drive its legal, highlighted and breathing states. Expected colours come
 * from the marker's own BaseColor and HighlightColor, so a palette change does not break them.
 */
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Duel;

public sealed class SlotMarkerTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The settings go in and MotionPrefs is refreshed before the marker exists, so the effect
    /// intensity already applies when it starts. The returned material is the renderer's shared
    /// one, the object whose colour the tests watch.
    /// </summary>
    private (DuelController.P0SlotMarker Marker, Material Mat) Tile(float intensity = 1f)
    {
        _game.Settings = new SettingsState { fxIntensity = intensity };
        MotionPrefs.Refresh();
        var go = new GameObject("SlotMarker_P0_0");
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = DuelController.SlotTileMesh();
        mr.Material = CardFactory.MakeUnlitMaterial("tile", DuelController.P0SlotMarker.RestColor);
        return (go.AddComponent<DuelController.P0SlotMarker>(), mr.SharedMaterial!);
    }

    /// <summary>
    /// Compares red, green and blue within the tolerance, but alpha must be exactly 1.
    /// </summary>
    private static void Near(Color expected, Color actual, float tolerance = 0.003f)
    {
        Assert.InRange(actual.R, expected.R - tolerance, expected.R + tolerance);
        Assert.InRange(actual.G, expected.G - tolerance, expected.G + tolerance);
        Assert.InRange(actual.B, expected.B - tolerance, expected.B + tolerance);
        Assert.Equal(1f, actual.A);
    }

    [Fact]
    public void Legal_tweens_the_tile_over_a_tenth_of_a_second_to_55_percent_of_the_highlight_and_again_does_nothing()
    {
        var (m, mat) = Tile();
        m.SetHighlightState(DuelController.P0SlotMarker.HighlightState.Legal);
        Assert.True(m.Tweening);
        _game.Step(0.06f);
        var mid = mat.Color;
        // Two more frames bring the total to 0.2 s, well past the tenth of a second the tween
        // lasts; the colour at 0.06 s was still on its way.
        _game.Step(0.07f, 2);
        Assert.False(m.Tweening);
        var b = m.BaseColor;
        var h = m.HighlightColor;
        Near(new Color(b.R + (h.R - b.R) * 0.55f, b.G + (h.G - b.G) * 0.55f, b.B + (h.B - b.B) * 0.55f, 1), mat.Color);
        Assert.NotEqual(mid, mat.Color);
        m.SetHighlightState(DuelController.P0SlotMarker.HighlightState.Legal);
        Assert.False(m.Tweening);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.2f)]
    [InlineData(2f, 0.2f)]
    public void An_active_tile_pulses_by_at_most_a_fifth_and_not_at_all_with_effects_off(float intensity, float swing)
    {
        var (m, mat) = Tile(intensity);
        m.SetHighlighted(true);
        _game.Step(0.2f);
        var target = m.HighlightColor;
        float lo = float.MaxValue, hi = float.MinValue;
        // Samples two seconds in 0.05 s frames, keeping the extremes of green relative to the
        // highlight's green.
        for (var i = 0; i < 40; i++)
        {
            _game.Step(0.05f);
            lo = MathF.Min(lo, mat.Color.G / target.G);
            hi = MathF.Max(hi, mat.Color.G / target.G);
        }

        // With a swing of 0.2 the peak must fall between 1.18 and 1.201: the slack is wide
        // inwards, since frames may miss the exact peak, and tight outwards, since the pulse may
        // not exceed its limit. Intensity 2 expects the same 0.2, so the swing is capped.
        Assert.InRange(hi, 1 + swing - 0.02f, 1 + swing + 0.001f);
        Assert.InRange(lo, 1 - swing - 0.001f, 1 - swing + 0.02f);
    }

    [Fact]
    public void Ending_the_breath_of_a_resting_tile_snaps_it_to_its_base_colour()
    {
        var (m, mat) = Tile();
        m.SetBreathing(true);
        _game.Step(0.5f, 2);
        Assert.NotEqual(m.BaseColor, mat.Color);
        m.SetBreathing(false);
        // No frame runs after breathing ends, so the colour has to be back at once and not tween
        // there.
        Near(m.BaseColor, mat.Color, 0.0001f);
    }
}
