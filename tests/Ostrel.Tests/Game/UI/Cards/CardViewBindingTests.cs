/*
 * Spawns cards with data and checks what CardView.Bind writes to the face: texts, colours, art,
 * section positions and power. Most tests go through CardFactory.Spawn, which binds the given
 * card, and then read the view's labels and images; the effect text test calls the static builder
 * directly. Language tables and art files have to be written to the host before the spawn that
 * should find them. The bed has no shaders, frames or art of its own, so the procedural frame and
 * placeholder art are the normal case here.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Settings;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Cards;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Game.UI.Cards;

public sealed class CardViewBindingTests : IDisposable
{
    private readonly CardTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Theory]
    [InlineData("es", "EXPLORADORA", false)]
    [InlineData("he", "סיירת", true)]
    public void The_face_shows_the_card_table_of_the_language_in_its_direction(string code, string name, bool rtl)
    {
        // The name is stored in lower case and expected in upper case, so the face must do the
        // conversion. Hebrew has no case and passes through unchanged.
        _bed.Game.WriteResource("Localization/cards_" + code + ".json", "{ \"tst_060\": { \"name\": \"" + name.ToLowerInvariant() + "\", \"effect\": \"ENTER: x\", \"subtype\": \"y\" } }");
        Ostrel.Game.Data.CardLocalization.SetLanguage(code);
        var view = CardFactory.Spawn(null, CardTestBed.Card("tst_060", effect: "ENTER: Draw a card.", name: "Scout"));
        Assert.Equal(name, view.NameLabel!.Text);
        // The trigger word is styled after translation: the table's "ENTER: x" replaces the card's
        // own effect text and still gets its bold tag.
        Assert.Contains("<b>ENTER:</b></color> x", view.EffectText!.Text, StringComparison.Ordinal);
        Assert.Equal("Y", view.TypeLabel!.Text);
        Assert.All(new[] { view.NameLabel, view.EffectText, view.TypeLabel }, l => Assert.Equal(rtl, l.IsRightToLeft));
        Ostrel.Game.Data.CardLocalization.SetLanguage("en");
        // Binding the same card again must take its own name back and also undo the right-to-left
        // flag.
        view.Bind(view.Source);
        Assert.Equal("SCOUT", view.NameLabel.Text);
        Assert.False(view.NameLabel.IsRightToLeft);
    }

    [Fact]
    public void Binding_fills_name_cost_effect_footer_and_placeholder_art()
    {
        var so = CardTestBed.Card("tst_001", blue: 2, red: 1, effect: "Fly. ENTER: Draw a card.", name: "Reef Runner");
        var view = CardFactory.Spawn(null, so);
        Assert.Equal("Card_tst_001", view.GameObject.Name);
        Assert.Equal("REEF RUNNER", view.NameLabel!.Text);
        // The costs are not added up: 2 blue and 1 red show as 2, both in the gem and in the cost
        // line.
        Assert.Equal("2", view.CostLabel!.Text);
        Assert.Equal("Cost: pay 2 crystals", view.CostLineLabel!.Text);
        Assert.Equal(ColorBlindPalette.Faction(CardColor.Blue), view.CostGemImage!.Color);
        // The full stop after the keyword sentence is dropped and two spaces separate it from the
        // styled trigger.
        Assert.StartsWith("Fly  <color=#", view.EffectText!.Text, StringComparison.Ordinal);
        Assert.Equal("SCOUT", view.TypeLabel!.Text);
        Assert.Equal("3", view.PowerLabel!.Text);
        Assert.False(view.KeywordsContainer!.GameObject.ActiveSelf);
        // No art resource for this id: the tinted white texture and the placeholder texts.
        Assert.Same(CardFactory.GetWhiteTexture(), view.ArtImage!.Texture);
        Assert.Equal(0.35f, view.ArtImage.Color.A, 3);
        Assert.Equal("REEF RUNNER", view.ArtPlaceholder!.Text);
        Assert.Equal("SCOUT  ·  ART TBD", view.ArtPlaceholderSub!.Text);
        // No baked frame for the colour: procedural frame, background and wash are on, and the slot is not tried again.
        Assert.True(view.BackgroundImage!.GameObject.ActiveSelf);
        Assert.True(view.TintWash!.GameObject.ActiveSelf);
        Assert.Equal(ColorBlindPalette.Faction(CardColor.Blue), view.BorderImage!.Color);
        // The slot is marked as tried although no frame was found, so later cards of this colour
        // and type skip the lookup.
        Assert.True(CardView.FrameSlotTried(CardColor.Blue, CardType.Unit));
    }

    [Fact]
    public void A_card_without_costs_shows_an_empty_gem_and_line()
    {
        var view = CardFactory.Spawn(null, CardTestBed.Card("tst_002", type: CardType.Support, color: CardColor.Purple));
        // Zero costs leave both texts empty instead of showing "0", and the gem turns to a neutral
        // colour rather than the faction's.
        Assert.Equal(string.Empty, view.CostLabel!.Text);
        Assert.Equal(string.Empty, view.CostLineLabel!.Text);
        Assert.Equal(new Color(0.227f, 0.227f, 0.29f, 1), view.CostGemImage!.Color);
        Assert.False(view.PowerLabel!.GameObject.ActiveSelf);
        // The test card has a subtype only when it is a unit, so the label falls back to the card
        // type.
        Assert.Equal("SUPPORT", view.TypeLabel!.Text);
    }

    [Fact]
    public void The_shipped_art_is_found_by_card_id()
    {
        _bed.Game.WriteResource("CardArt/tst_003.png", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Resources", "CardArt", "blu_001.png")));
        var view = CardFactory.Spawn(null, CardTestBed.Card("tst_003"));
        Assert.NotSame(CardFactory.GetWhiteTexture(), view.ArtImage!.Texture);
        Assert.Equal(Color.White, view.ArtImage.Color);
        // Either outcome is fine: the placeholder was never built, or it exists and is hidden.
        Assert.False(view.ArtPlaceholder?.GameObject.ActiveSelf ?? false);
        // A square window (with its overhang) over a taller picture: the full width and the middle of the height.
        var r = view.ArtImage.Texture!.Width / (float)view.ArtImage.Texture.Height;
        Assert.True(r < 1);
        // UvRect is x, y, width, height. For a picture with r = 0.8 it is (0, 0.1, 1, 0.8): a
        // tenth is cut from the top and from the bottom, so the art is not stretched.
        Assert.Equal(new Ostrel.Platform.UI.UiRect(0, (1 - r) / 2, 1, r), view.ArtImage.UvRect);
    }

    [Theory]
    [InlineData(false, 73.3f, 73.3f, 12.25f, -53.6f, 10.8f)]
    [InlineData(true, 76.25f, 91.5f, 3.15f, -51.8f, 14.4f)]
    public void Hand_and_field_faces_place_their_sections(bool field, float artW, float artH, float artY, float footerY, float footerH)
    {
        var view = CardFactory.Spawn(null, CardTestBed.Card("tst_004"), fieldMode: field);
        // The field face has no effect panel and gives the room to the art, which grows from 73.3
        // to 91.5 units in height.
        Assert.Equal(artW, view.ArtFrame!.SizeDelta.X, 2);
        Assert.Equal(artH, view.ArtFrame.SizeDelta.Y, 2);
        Assert.Equal(artY, view.ArtFrame.AnchoredPosition.Y, 2);
        Assert.Equal(footerY, view.StatsFooter!.AnchoredPosition.Y, 2);
        Assert.Equal(footerH, view.StatsFooter.SizeDelta.Y, 2);
        // The same in both modes. The height is the exact result of single precision arithmetic,
        // because this comparison has no tolerance.
        Assert.Equal(new Vector2(82, 8.099998f), view.NameBar!.SizeDelta);
        Assert.Equal(!field, view.EffectPanel!.GameObject.ActiveSelf);
        if (!field) Assert.Equal(-36.3f, view.EffectPanel.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// Triggers are found in any case and written in capitals, but a capitalised word before a
    /// colon is not enough, as CARROT shows. Neighbours merge when their texts match apart from
    /// case and the final full stop, and the first wording is kept. ENTER and ATTACK with the same
    /// text stay apart when a different DEATH stands between them.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("Deal 2 damage.", "Deal 2 damage.")]
    [InlineData("Fly. ENTER: Draw a card. death: Draw a card. ATTACK: Deal 1 damage.",
        "Fly  <color=#FF8000><b>ENTER/DEATH:</b></color> Draw a card.  <color=#FF8000><b>ATTACK:</b></color> Deal 1 damage.")]
    [InlineData("Gain CARROT: 1.", "Gain CARROT: 1.")]
    [InlineData("Enter: Heal 1.", "<color=#FF8000><b>ENTER:</b></color> Heal 1.")]
    [InlineData("ENTER: Draw. DEATH: Heal. ATTACK: Draw.",
        "<color=#FF8000><b>ENTER:</b></color> Draw.  <color=#FF8000><b>DEATH:</b></color> Heal.  <color=#FF8000><b>ATTACK:</b></color> Draw.")]
    [InlineData("ENTER: Draw a card. DEATH: draw a card",
        "<color=#FF8000><b>ENTER/DEATH:</b></color> Draw a card.")]
    public void Effect_text_styles_trigger_words_and_merges_equal_neighbours(string effect, string expected)
    {
        // The colour becomes hex in the tag: 0.5 × 255 rounds to 128, which is 80, giving FF8000.
        Assert.Equal(expected, CardView.BuildEffectRichText(effect, new Color(1, 0.5f, 0, 1)));
    }

    [Theory]
    [InlineData(5, "buff")]
    [InlineData(3, "same")]
    [InlineData(1, "danger")]
    public void Current_power_is_coloured_by_its_change(int power, string expected)
    {
        // The printed power is 3, so 5 is a gain, 1 a loss and 3 keeps the normal stat colour.
        var colour = expected switch { "buff" => ThemeTokens.StatBuff, "danger" => ThemeTokens.Danger, _ => CardView.StatRed };
        var so = CardTestBed.Card("tst_005", power: 3);
        var constructed = CardFactory.Spawn(null, so);
        constructed.RefreshStats(power);
        Assert.Equal(power.ToString(System.Globalization.CultureInfo.InvariantCulture), constructed.PowerLabel!.Text);
        Assert.Equal(colour, constructed.PowerLabel.Color);
        // A snapshot card shows its power on a separate label over the picture, so RefreshStats
        // has to colour that one as well.
        var snapshot = CardFactory.Spawn(null, so, snapshotMode: true);
        snapshot.RefreshStats(power);
        Assert.Equal(colour, snapshot.SnapshotPowerLabel!.Color);
    }

    [Fact]
    public void Parallax_slides_art_frame_and_tilts_foil_clamped()
    {
        var view = CardFactory.Spawn(null, CardTestBed.Card("tst_006"));
        view.SetArtParallax(new Vector2(2, -0.5f));
        // Each axis is clamped to -1..1 on its own: 2 becomes 1, while -0.5 is kept.
        Assert.Equal(new Vector2(1, -0.5f), view.ArtParallax);
        // The art reaches 11.65 units past its window at rest and slides 2.4 per unit of parallax,
        // giving (-9.25, -12.85) here. The overhang must exceed the slide, or the art's edge would
        // come into view.
        Assert.Equal(new Vector2(2.4f - 11.65f, -1.2f - 11.65f), view.ArtImage!.RectTransform.OffsetMin);
        // The frame moves the opposite way by 1.15 per unit: 1 gives -1.15 and -0.5 gives 0.575.
        Assert.Equal(new Vector2(-1.15f, 0.575f), view.BorderImage!.RectTransform.AnchoredPosition);
    }
}
