/*
 * Checks which foil materials and card layers exist for a given set of shaders, and which of them
 * each rarity switches on. Each test that needs a host creates its own CardTestBed, because the
 * set of shader files differs and must be in place before CardFactory is asked for a material.
 * Materials from the factory's getters are shared, while a card's layers carry their own copies,
 * and several assertions guard that split. The noise test works on generated bytes alone and needs
 * no host.
 */
using Ostrel.Engine.Cards;
using Ostrel.Game.UI.Cards;

namespace Ostrel.Tests.Game.UI.Cards;

public sealed class CardFoilTests
{
    [Theory]
    [InlineData("OstrelUIFrameFoil", true)]
    [InlineData("OstrelUISparkle", false)]
    public void Missing_frame_foil_shaders_leave_epic_foil_out_and_the_rare_holo_needs_only_the_ui_foil(string shipped, bool hasFoil)
    {
        // Only the named shader is written to the host, so every other shader lookup comes back
        // empty.
        using var bed = new CardTestBed(shipped);
        Assert.Equal(hasFoil, CardFactory.GetRareHoloMaterial() is not null);
        // With all shaders present this material is built on Ostrel/card_frame_shader. Here that
        // one is missing in both cases, so a result in the first case shows the fallback to the UI
        // foil shader.
        Assert.Equal(hasFoil, CardFactory.GetEpicFrameFoilMaterial() is not null);
        Assert.Equal(hasFoil, CardFactory.GetEpicHoloMaterial() is not null);
        // Sparkle depends on its own shader, so its outcome is the reverse of the others in both
        // cases.
        Assert.Equal(!hasFoil, CardFactory.GetEpicSparkleMaterial() is not null);
        var epic = CardFactory.Spawn(null, CardTestBed.Card("tst_030", CardRarity.Epic));
        Assert.Equal(hasFoil, epic.FoilLinesOverlay is not null);
        // Turning the card down and up again must restore the frame foil to what the shaders
        // allow, neither losing it nor switching on one that has no material.
        epic.SetFaceDown(true);
        epic.SetFaceDown(false);
        Assert.Equal(hasFoil, epic.FrameFoilEnabled);
    }

    [Fact]
    public void Shared_materials_are_made_once_and_carry_their_numbers()
    {
        using var bed = new CardTestBed(CardTestBed.AllShaders);
        var frame = CardFactory.GetEpicFrameFoilMaterial()!;
        Assert.Same(frame, CardFactory.GetEpicFrameFoilMaterial());
        Assert.Equal("Ostrel/card_frame_shader", frame.Shader.Name);
        Assert.Equal(2.4f, frame.GetFloat("_FrameBoost"));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), frame.GetTextureScale("_FoilTex"));
        Assert.Equal("foil_pattern_runtime", frame.GetTexture("_FoilTex")!.Name);
        Assert.Null(frame.GetTexture("_BorderMask"));
        var rare = CardFactory.GetRareHoloMaterial()!;
        Assert.Equal("Ostrel/UI Frame Foil", rare.Shader.Name);
        Assert.Equal(0.68f, rare.GetFloat("_WhiteThreshold"));
        Assert.Equal(1.8f, CardFactory.GetEpicSparkleMaterial()!.GetFloat("_Tiling"));
        Assert.Equal(0.55f, CardFactory.GetEpicFoilShardsMaterial()!.GetFloat("_ParallaxStrength"));
        var a = CardFactory.Spawn(null, null).FoilLinesOverlay;
        var b = CardFactory.Spawn(null, null).FoilLinesOverlay;
        // Tilt is written into the layer's material, so two cards sharing one would tilt together.
        Assert.NotSame(CardView.LayerMaterial(a), CardView.LayerMaterial(b));
        Assert.Equal(34f, CardView.LayerMaterial(a)!.GetFloat("_LineTiling"));
    }

    [Theory]
    [InlineData(CardRarity.Common, false, false, false, false)]
    [InlineData(CardRarity.Rare, true, false, false, false)]
    [InlineData(CardRarity.Epic, true, true, true, true)]
    public void Each_rarity_shows_its_foil_layers_and_tilts_them(CardRarity rarity, bool holo, bool sparkle, bool shards, bool lines)
    {
        using var bed = new CardTestBed(CardTestBed.AllShaders);
        var view = CardFactory.Spawn(null, CardTestBed.Card("tst_031", rarity));
        Assert.Equal(holo, view.HoloOverlay!.GameObject.ActiveSelf);
        Assert.Equal(sparkle, view.SparkleOverlay!.GameObject.ActiveSelf);
        Assert.Equal(shards, view.FoilParallaxOverlay!.GameObject.ActiveSelf);
        Assert.Equal(lines, view.FoilLinesOverlay!.GameObject.ActiveSelf);
        // A common card has no active holo layer and therefore no copy to inspect.
        if (holo)
        {
            var copy = CardView.LayerMaterial(view.HoloOverlay)!;
            Assert.EndsWith("_Inst", copy.Name, StringComparison.Ordinal);
            // The view must hold a copy, not the factory's shared material, or its tilt would leak
            // into other cards.
            Assert.NotSame(rarity == CardRarity.Rare ? CardFactory.GetRareHoloMaterial() : CardFactory.GetEpicHoloMaterial(), copy);
            view.SetArtParallax(new System.Numerics.Vector2(0.5f, -0.25f));
            Assert.Equal(0.5f, copy.GetFloat("_TiltX"));
            // The lines tilt 1.35 times as far as the holo: 0.5 becomes 0.675.
            if (lines) Assert.Equal(1.35f * 0.5f, CardView.LayerMaterial(view.FoilLinesOverlay)!.GetFloat("_TiltX"), 4);
            // The vertical tilt has its sign turned: a parallax of -0.25 arrives as 0.25.
            if (shards) Assert.Equal(0.25f, CardView.LayerMaterial(view.FoilParallaxOverlay)!.GetFloat("_TiltY"));
            // A rebind refreshes the same copy instead of making another.
            view.Bind(view.Source, false, false);
            Assert.Same(copy, CardView.LayerMaterial(view.HoloOverlay));
        }
    }

    [Fact]
    public void Noise_pictures_wrap_at_the_edges_and_saturate()
    {
        Assert.Equal(FoilNoise.Index(0, 0), FoilNoise.Index(256, -256));
        // Negative coordinates must wrap too: -1 has to land on 255, where a plain % would leave
        // -1.
        Assert.Equal(FoilNoise.Index(255, 3), FoilNoise.Index(-1, 3));
        var grain = FoilNoise.GlitterGrain(24599);
        // The same seed must give the same bytes, as xUnit compares arrays by content.
        Assert.Equal(grain, FoilNoise.GlitterGrain(24599));
        // Without overlap, 2600 grains with one in five a 9-pixel dot would light 2080 + 520 × 9 =
        // 6760 pixels.
        var lit = 0;
        for (var i = 0; i < grain.Length; i += 4)
        {
            Assert.Equal(grain[i], grain[i + 3]);
            if (grain[i + 3] > 0) lit++;
        }

        // 2600 grains, about one in five a 3 x 3 dot: at most some 6800 lit pixels, fewer where grains overlap.
        Assert.InRange(lit, 5500, 7400);
        var shards = FoilNoise.FoilShards(61457);
        var warm = 0;
        // A pixel counts as warm when it is not fully transparent and its red is at least its
        // blue, so neutral grey counts too.
        for (var i = 0; i < shards.Length; i += 4) if (shards[i + 3] > 0 && shards[i] >= shards[i + 2]) warm++;
        Assert.True(warm > 100, "gold shards should leave warm pixels");
        var p = CardFactory.FoilPatternPixels();
        Assert.Equal(230, p[0]);
        Assert.Equal(70, p[4]);
        Assert.Equal(0, p[8]);
    }
}
