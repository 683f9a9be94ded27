/*
 * Checks how ContrastAudit finds the foreground and background colours of text and named controls,
 * and the ratio between them. Tests lay out boxes and labels in a UiFixture, run a frame, then
 * pass Scan a black base colour and inspect the samples it returns. The labels rely on the static
 * FontLibrary.Default, which the constructor sets and Dispose clears.
 */
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public sealed class ContrastAuditTests : IDisposable
{
    private readonly UiFixture _f = new();

    public ContrastAuditTests() => FontLibrary.Default = UiFixture.Font();

    public void Dispose()
    {
        FontLibrary.Default = null;
        _f.Dispose();
    }

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>
    /// Puts the label in a 200 x 40 child at the parent's origin, so the parent's place decides
    /// what lies beneath the text.
    /// </summary>
    private TextLabel Label(Transform parent, string text, Color colour)
    {
        var t = UiFixture.Place(parent, "Text", 0, 0, 200, 40).GameObject.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = 20;
        t.Color = colour;
        return t;
    }

    /// <summary>
    /// The ratio is (L1 + 0.05) / (L2 + 0.05) with the lighter luminance on top, whichever argument
    /// holds it. White on black gives 1.05 / 0.05 = 21; grey 0.5 has luminance of about 0.214, so
    /// 1.05 / 0.264 gives 3.98.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 0f, 21.0)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 1f, 3.98)]
    [InlineData(0.463f, 0.463f, 0.463f, 1f, 1f, 1f, 1f, 4.54)]
    public void Ratios_follow_the_wcag_formula(float r, float g, float b, float a, float r2, float g2, float b2, double ratio) =>
        Assert.Equal(ratio, ContrastAudit.Ratio(new Color(r, g, b, a), new Color(r2, g2, b2, 1)), 2);

    [Fact]
    public void Text_is_measured_against_the_blend_of_everything_under_it_and_its_own_alpha()
    {
        var white = _f.Box("White", 0, 0, 300, 300);
        white.Color = White;
        // Half-transparent black over white: a mid grey of 0.5.
        var veil = _f.Box("Veil", 0, 0, 300, 300);
        veil.Color = new Color(0, 0, 0, 0.5f);
        var text = Label(veil.Transform, "Read me", White with { A = 0.5f });
        _f.Frame();

        var s = Assert.Single(ContrastAudit.Scan(Black), x => x.Graphic == text);
        Assert.Equal(0.5f, s.Background.R, 3);
        // Half-transparent white over the 0.5 grey gives 0.5 × 1 + 0.5 × 0.5 = 0.75.
        Assert.Equal(0.75f, s.Foreground.R, 3);
        Assert.Equal(ContrastAudit.Ratio(s.Foreground, s.Background), s.Ratio, 6);
        // A graphic not named as a control is not measured, nor an empty text.
        Label(white.Transform, "  ", Black);
        _f.Frame();
        // Without a filter, Single demands one sample in total, so neither the two boxes nor the
        // blank label may add any.
        Assert.Single(ContrastAudit.Scan(Black));
    }

    [Fact]
    public void A_sprite_counts_by_its_pixel_and_a_picture_without_pixels_leaves_the_point_out()
    {
        // A 2 × 1 sprite: its left half red, its right half transparent.
        var px = new byte[] { 255, 0, 0, 255, 0, 0, 0, 0 };
        var sprite = Sprite.FromPixels("Half", 2, 1, px, new System.Numerics.Vector2(0.5f, 0.5f));
        var left = _f.Box("Left", 0, 0, 400, 100);
        // Stretched to 400 wide, the sprite is red for x from 0 to 200 and clear from 200 to 400,
        // which is where the two labels sit.
        left.Sprite = sprite;
        var onRed = Label(UiFixture.Place(_f.Root, "A", 0, 30, 200, 40).Transform, "red", White);
        var onClear = Label(UiFixture.Place(_f.Root, "B", 200, 30, 200, 40).Transform, "clear", White);
        var picture = UiFixture.Place(_f.Root, "Picture", 0, 500, 200, 200).GameObject.AddComponent<RawImage>();
        picture.Texture = new RenderTexture(8, 8).ColorTexture;
        var onPicture = Label(picture.Transform, "art", White);
        _f.Frame();

        var s = ContrastAudit.Scan(Black);
        // Red gives a background R of 1; under the clear half nothing else is drawn, so the black
        // passed to Scan shows through with R of 0.
        Assert.Equal((1f, 0f), (s.Single(x => x.Graphic == onRed).Background.R, s.Single(x => x.Graphic == onClear).Background.R));
        Assert.DoesNotContain(s, x => x.Graphic == onPicture);
    }

    [Fact]
    public void A_hollow_control_is_measured_on_its_stroke()
    {
        var bg = _f.Box("Bg", 0, 0, 540, 960);
        bg.Color = White;
        // A ring: opaque one-pixel border, clear inside.
        var px = new byte[3 * 3 * 4];
        for (var i = 0; i < 9; i++)
        {
            var o = i * 4;
            px[o] = px[o + 1] = px[o + 2] = 255;
            // Index 4 is the middle of the 3 x 3 grid and the only clear pixel.
            px[o + 3] = (byte)(i == 4 ? 0 : 255);
        }

        var ring = _f.Box("Ring", 100, 100, 120, 120);
        // The border of 1 on each side keeps the ring's stroke apart from its middle when the
        // sprite is sliced up to 120 x 120.
        ring.Sprite = Sprite.FromPixels("Ring", 3, 3, px, new System.Numerics.Vector2(0.5f, 0.5f), 100f, new System.Numerics.Vector4(1, 1, 1, 1));
        ring.Type = ImageType.Sliced;
        ring.Color = new Color(0.2f, 0.2f, 0.2f, 1);
        _f.Frame();

        // The predicate names the ring as a control, which gets a graphic without text measured.
        // The white stroke tinted 0.2 must be the foreground; reading the clear middle would find
        // only the white behind it.
        var s = Assert.Single(ContrastAudit.Scan(Black, g => g == ring));
        Assert.Equal(0.2f, s.Foreground.R, 3);
        Assert.Equal(1f, s.Background.R, 3);
    }
}
