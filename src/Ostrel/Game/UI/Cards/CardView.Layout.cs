/*
 * Arranges and dresses the face of a card: rectangles of its parts, text sizes and fonts, the
 * identity badge, placeholder texts over the art, and the parallax shift with its foil tilt.
 * ApplyLayout and ApplyBakedFrameLayout both write the art frame and the footer, so whichever runs
 * later wins. SetArtParallax crops the art from the frame's current size and therefore belongs
 * after the layout call. The card font sits in static state shared by the cards, and
 * PrefetchGlyphs builds its strings with the same helpers that produce the face texts. Parts that
 * a card lacks are skipped by null checks.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Cards;

/// <summary>Face layout, typography, the card font, the colour-identity badge, art placeholders, parallax and foil tilt.</summary>
public sealed partial class CardView
{
    /// <summary>Places the name bar, art window, effect panel and footer for a hand or a field face.</summary>
    public void ApplyLayout(bool fieldMode)
    {
        // Heights stack upwards from the bottom edge at -59, with a gap of 2 between parts. On a
        // hand face the footer ends at t = -48.2, the effect panel starts at e = -46.2, and the
        // art starts at b = -46.2 + 19.8 + 2 = -24.4. A field face has the taller footer and
        // reserves no effect panel, so its art starts at -42.6.
        var h = fieldMode ? 14.4f : 10.8f;
        var t = -59f + h;
        var e = t + 2;
        var b = fieldMode ? e : e + 19.8f + 2;
        const float artTop = 48.9f;
        // The art's upper limit of 48.9 lies 2 below the name bar's lower edge at 50.9. This
        // leaves a height of 73.3 on a hand face and 91.5 on a field face.
        var s = artTop - b;
        Place(NameBar, 82, 59f - 50.9f, 54.95f);
        // A field window is 1.2 times as tall as it is wide: 91.5 / 1.2 = 76.25, which is under
        // the cap of 82. Should the cap ever take effect, only the width would be cut and the
        // ratio would change.
        if (fieldMode) Place(ArtFrame, MathF.Min(s / 1.2f, 82), s, (b + artTop) / 2);
        else
        {
            // A hand window is square, so the smaller of free height and card width sets both
            // sides: 73.3 here, centred at 12.25.
            var side = MathF.Min(s, 82);
            Place(ArtFrame, side, side, (b + artTop) / 2);
        }

        // Only a hand face moves the effect panel. On a field face the panel keeps its earlier
        // rectangle, and it is SetFaceDown that leaves it inactive there.
        if (!fieldMode) Place(EffectPanel, 82, 19.8f, e + 9.9f);
        Place(StatsFooter, 82, h, (t - 59) / 2);
    }

    private static void Place(RectTransform? rt, float width, float height, float centreY)
    {
        if (rt is null) return;
        CardFactory.Centre(rt, new Vector2(width, height), new Vector2(0, centreY));
    }

    /// <summary>
    /// Uses fixed rectangles to match a baked frame instead of stacking them, and touches only the
    /// art and the footer. The name bar and effect panel keep the places they already had.
    /// </summary>
    public void ApplyBakedFrameLayout()
    {
        if (ArtFrame is not null) CardFactory.Centre(ArtFrame, new Vector2(78, 78), new Vector2(0, 9.7f));
        if (StatsFooter is not null) CardFactory.Centre(StatsFooter, new Vector2(78, 8.6f), new Vector2(0, -55.5f));
    }

    /// <summary>Sizes and outlines of the face texts, with a baked frame (<paramref name="frameMode"/>) or without.</summary>
    public void ApplyReadableSlotTypography(bool frameMode)
    {
        float V(float baked, float plain) => frameMode ? baked : plain;
        // Without a gem image, the parent of the cost label is resized in its place, so the
        // label's container still gets the gem's size.
        var gem = CostGemImage?.RectTransform ?? CostLabel?.RectTransform.ParentRect;
        if (gem is not null)
        {
            gem.SizeDelta = new Vector2(V(12.2f, 13.3f), V(12.2f, 13.3f));
            gem.AnchoredPosition = frameMode ? new Vector2(0, -0.55f) : new Vector2(0.3f, 0.45f);
        }

        if (CostLabel is not null)
        {
            CardFactory.Centre(CostLabel.RectTransform, new Vector2(V(10.6f, 11.3f), V(10.6f, 11.3f)), new Vector2(-1.4f, 0));
            CostLabel.FontSize = V(7.7f, 8);
            CostLabel.AutoSizeMin = 5.5f;
            CostLabel.AutoSizeMax = V(7.9f, 8.2f);
            CostLabel.Margins = Vector4.Zero;
            CostLabel.Overflow = TextOverflowMode.Truncate;
            Outline(CostLabel, 0.18f);
        }

        if (PowerLabel is not null)
        {
            // The shared helper must run first: it rewrites the offsets, alignment and margins,
            // and would undo the label's own offsets set on the next line.
            LowerFooterLabel(PowerLabel, 0, 0.34f, TextAlignment.MiddleLeft);
            CardFactory.SetOffsets(PowerLabel.RectTransform, new Vector2(0, -5.8f), new Vector2(-1, 5.8f));
            PowerLabel.AutoSizeMin = 6;
            PowerLabel.AutoSizeMax = V(13, 13.5f);
            PowerLabel.Overflow = TextOverflowMode.Truncate;
            Outline(PowerLabel, 0.18f);
        }

        if (TypeLabel is not null)
        {
            LowerFooterLabel(TypeLabel, 0.34f, 0.94f, TextAlignment.Middle);
            TypeLabel.FontSize = 4.35f;
            TypeLabel.AutoSizeMin = 2.8f;
            TypeLabel.AutoSizeMax = V(4.65f, 5.1f);
            TypeLabel.CharacterSpacing = V(1.8f, 2.5f);
            TypeLabel.Margins = Vector4.Zero;
            TypeLabel.Overflow = TextOverflowMode.Truncate;
            var rt = TypeLabel.RectTransform;
            // Keeps the horizontal insets from LowerFooterLabel and replaces just the vertical
            // ones. The text box is then 7.4 tall, with its middle 2.4 below the centre line of
            // the footer.
            CardFactory.SetOffsets(rt, new Vector2(rt.OffsetMin.X, -6.1f), new Vector2(rt.OffsetMax.X, 1.3f));
        }

        if (NameLabel is not null)
        {
            NameLabel.FontSize = V(3.8f, 4);
            NameLabel.AutoSizeMin = 2;
            NameLabel.AutoSizeMax = V(4, 4.2f);
            NameLabel.CharacterSpacing = V(2, 2.5f);
            NameLabel.Overflow = TextOverflowMode.Truncate;
            Outline(NameLabel, 0.15f);
        }

        if (EffectText is not null)
        {
            EffectText.FontSize = V(4.65f, 4.8f);
            // Long rules texts (and their longer translations) shrink to the factory minimum rather than lose their end.
            EffectText.AutoSizeMin = CardFactory.EffectTextMinSize;
            EffectText.AutoSizeMax = V(4.95f, 5.1f);
            EffectText.Overflow = TextOverflowMode.Truncate;
        }
    }

    /// <summary>
    /// Gives a label a horizontal share of its parent, from x0 to x1, on the parent's centre line.
    /// Both anchors have the same height, so the label's height comes from the offsets alone and
    /// does not grow with the footer. Callers set their own vertical offsets afterwards.
    /// </summary>
    private static void LowerFooterLabel(TextLabel label, float x0, float x1, TextAlignment alignment)
    {
        var rt = label.RectTransform;
        rt.AnchorMin = new Vector2(x0, 0.5f);
        rt.AnchorMax = new Vector2(x1, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        label.Alignment = alignment;
        CardFactory.SetOffsets(rt, new Vector2(2, -5.7f), new Vector2(-2, 1.7f));
        rt.AnchoredPosition = Vector2.Zero;
        label.Margins = Vector4.Zero;
    }

    private static void Outline(TextLabel label, float width)
    {
        label.OutlineColor = new Color(0, 0, 0, 1);
        label.OutlineWidth = width;
    }

    /// <summary>"Fonts/Orbitron SDF", else "Orbitron SDF", looked up once per run.</summary>
    public static UiFont? LoadCardFont()
    {
        if (_cardFontLoaded) return _cardFont;
        // Set before the lookup, so a failed search is remembered too: later calls return null at
        // once instead of searching the resources again.
        _cardFontLoaded = true;
        _cardFont = FontLibrary.Get(GameFonts.Card)
                    ?? FontLibrary.LoadFromResources(GameFonts.Card, GameFonts.Card)
                    ?? FontLibrary.LoadFromResources("Orbitron SDF", "Orbitron SDF");
        // The body font supplies glyphs the card font lacks. The comparison keeps a font from
        // becoming its own fallback, and the early return above means the fallback is added in a
        // single pass.
        if (_cardFont is not null && FontLibrary.Default is { } body && _cardFont != body) _cardFont.AddFallback(body);
        return _cardFont;
    }

    /// <summary>Card-text languages written in the card font's own scripts (Latin and Cyrillic).</summary>
    private static readonly HashSet<string> CardFontLanguages = ["en", "es", "pt", "fr", "de", "it", "ru"];

    /// <summary>
    /// The font the face texts draw with in a card-text language: the card font for Latin and
    /// Cyrillic; for other scripts the body font and its fallbacks, so a text keeps one family
    /// (the card font's few kana draw blank).
    /// </summary>
    public static UiFont? FaceFont(string code) =>
        UsesCardFont(code) ? LoadCardFont() : FontLibrary.Default ?? LoadCardFont();

    /// <summary>
    /// The match is exact and case-sensitive: "en" is found, while "EN" or "en-GB" is not and gets
    /// the body font from FaceFont.
    /// </summary>
    public static bool UsesCardFont(string code) => CardFontLanguages.Contains(code);

    /// <summary>
    /// Rasterises the glyphs a bind of <paramref name="so"/> will draw (name, cost line, rules text,
    /// type line, digits) into the face font's atlas now, so a later off-screen render adds none.
    /// </summary>
    public static void PrefetchGlyphs(CardSO? so)
    {
        // Glyphs belong to one font's atlas, so this must ask for the same font as ApplyCardFont
        // does. Changing the active card language afterwards can leave the prefetched glyphs in a
        // font that is no longer used.
        if (so is null || FaceFont(CardLocalization.ActiveCode) is not { } font) return;
        font.PrefetchGlyphs(NameLine(so));
        if (PrimaryCost(so) is { } cost) font.PrefetchGlyphs(CostLine(cost));
        // The colour only changes the hex digits inside the markup, so white serves for a card of
        // any faction; the visible letters are the same.
        font.PrefetchGlyphs(BuildEffectRichText(CardLocalization.Effect(so.id, so.effect), Color.White));
        font.PrefetchGlyphs(TypeLine(so));
        // Power is written as plain digits and changes during play, so all ten are prepared rather
        // than those of the printed value.
        font.PrefetchGlyphs("0123456789");
    }

    private void ApplyCardFont()
    {
        // The face texts read in the card tables' language, right to left in Hebrew.
        var rtl = Localization.RtlCodes.Contains(CardLocalization.ActiveCode);
        // Reading direction is set before the font lookup, so it is applied even when no font is
        // found. The two lists differ: the cost line gets a direction but no font here, while the
        // cost and power labels get only the font.
        foreach (var label in new[] { NameLabel, CostLineLabel, EffectText, TypeLabel })
        {
            if (label is not null) label.IsRightToLeft = rtl;
        }

        var font = FaceFont(CardLocalization.ActiveCode);
        if (font is null) return;
        foreach (var label in new[] { NameLabel, CostLabel, EffectText, PowerLabel, TypeLabel })
        {
            if (label is not null && label.Font != font) label.Font = font;
        }
    }

    /// <summary>The colour-identity glyph in the top-right corner, shown face up when the colour-blind aid is on.</summary>
    private void EnsureIdentityBadge(CardColor color)
    {
        if (NameBar?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } host) return;
        // Builds the badge on first use, and again if the earlier one has been destroyed.
        // Otherwise the existing objects are reused and only glyph, colours and visibility are
        // refreshed.
        if (_identityBadgeBg is not { IsAlive: true })
        {
            var go = new GameObject("IdentityBadge", host.Transform);
            var rt = go.AddComponent<RectTransform>();
            // Anchors and pivot all at (1, 1) tie the badge to the host's top-right corner, so the
            // offset of -3 is a margin inwards from both edges.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
            rt.SizeDelta = new Vector2(9, 9);
            rt.AnchoredPosition = new Vector2(-3, -3);
            _identityBadgeBg = go.AddComponent<Image>();
            _identityBadgeBg.Sprite = CardFactory.GetGlowFrameSprite();
            _identityBadgeBg.Type = ImageType.Sliced;
            _identityBadgeBg.Color = new Color(0.04f, 0.04f, 0.03f, 0.85f);
            _identityBadgeBg.RaycastTarget = false;
            var tgo = new GameObject("Text", go.Transform);
            var trt = tgo.AddComponent<RectTransform>();
            CardFactory.SetRect(trt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            _identityBadgeText = tgo.AddComponent<TextLabel>();
            _identityBadgeText.Alignment = TextAlignment.Middle;
            _identityBadgeText.FontStyle = FontStyles.Bold;
            _identityBadgeText.FontSize = 6.5f;
            _identityBadgeText.AutoSize = true;
            _identityBadgeText.AutoSizeMin = 4;
            _identityBadgeText.AutoSizeMax = 7;
            _identityBadgeText.RaycastTarget = false;
        }

        var a = ColorBlindPalette.IdentityIconAlpha();
        if (_identityBadgeText is not null)
        {
            _identityBadgeText.Text = ColorBlindPalette.IdentityGlyph(color);
            _identityBadgeText.Color = WithAlpha(FactionFill(color), a);
        }

        // The backing follows the icon's alpha but keeps a floor: an icon alpha of 1 gives 0.95
        // and 0 gives 0.1. Only alpha is replaced, so the dark tint from creation stays.
        _identityBadgeBg.Color = WithAlpha(_identityBadgeBg.Color, a * 0.85f + 0.1f);
        // SetFaceDown repeats this same condition, because the card can be turned without the
        // badge being refreshed here. Change both together.
        _identityBadgeBg.GameObject.SetActive(!_faceDown && ColorBlindPalette.ShowIdentityBadge);
        // Siblings draw in order, so moving the badge to the end keeps it above face parts added
        // to the host since.
        _identityBadgeBg.Transform.SetAsLastSibling();
    }

    /// <summary>The colour-identity badge once made (tests).</summary>
    public Image? IdentityBadge => _identityBadgeBg;

    public TextLabel? ArtPlaceholder => _artPlaceholder;

    public TextLabel? ArtPlaceholderSub => _artPlaceholderSub;

    /// <summary>
    /// Shows or hides the two texts that stand in for art. An empty label hides both but keeps the
    /// objects for the next bind; they are created on the first label that is not empty. Being
    /// children of the art image, they move with it under parallax.
    /// </summary>
    private void EnsureArtPlaceholderText(string label, string subtypeLabel)
    {
        if (ArtImage is null) return;
        if (string.IsNullOrEmpty(label))
        {
            _artPlaceholder?.GameObject.SetActive(false);
            _artPlaceholderSub?.GameObject.SetActive(false);
            return;
        }

        _artPlaceholder ??= PlaceholderText("ArtPlaceholder", new Vector2(0, 0.35f), Vector2.One, new Vector2(4, 0), new Vector2(-4, -4), 9, 4, 12, TextWhite, 4, true);
        _artPlaceholderSub ??= PlaceholderText("ArtPlaceholderSub", Vector2.Zero, new Vector2(1, 0.32f), new Vector2(4, 4), new Vector2(-4, 0), 5, 3, 6, WithAlpha(TextWhite, 0.55f), 6, false);
        _artPlaceholder.GameObject.SetActive(true);
        _artPlaceholderSub.GameObject.SetActive(true);
        _artPlaceholder.Text = label.ToUpperInvariant();
        _artPlaceholderSub.Text = string.IsNullOrEmpty(subtypeLabel) ? "ART TBD" : subtypeLabel.ToUpperInvariant() + "  ·  ART TBD";
    }

    /// <summary>
    /// Needs ArtImage to be set, which its caller checks before the first use. The anchors divide
    /// the art, with the main text above 0.35 of the height and the subtype below 0.32, so the two
    /// boxes do not overlap.
    /// </summary>
    private TextLabel PlaceholderText(string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, float size, float min, float max, Color color, float spacing, bool wrap)
    {
        var go = new GameObject(name, ArtImage!.Transform);
        var rt = go.AddComponent<RectTransform>();
        CardFactory.SetRect(rt, aMin, aMax, oMin, oMax);
        var t = go.AddComponent<TextLabel>();
        t.Alignment = TextAlignment.Middle;
        t.FontStyle = FontStyles.Bold;
        t.FontSize = size;
        t.AutoSize = true;
        t.AutoSizeMin = min;
        t.AutoSizeMax = max;
        t.Color = color;
        t.CharacterSpacing = spacing;
        t.WordWrap = wrap;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Slides art, frame and foil against each other for an offset in [-1, 1] on each axis, and tilts the foil.</summary>
    public void SetArtParallax(Vector2 normalizedOffset)
    {
        var o = new Vector2(Math.Clamp(normalizedOffset.X, -1f, 1f), Math.Clamp(normalizedOffset.Y, -1f, 1f));
        _artParallax = o;
        // The resting places are read once, because the code below overwrites the very positions
        // they come from. Reading them on each call would add one shift to the next, and the
        // layers would drift away.
        if (!_parallaxBaseCaptured)
        {
            _parallaxBaseCaptured = true;
            // Rect-laid elements keep their place through the anchored position; z stays as it is.
            if (BorderImage is not null) _frameBaseLocalPos = new Vector3(BorderImage.RectTransform.AnchoredPosition, BorderImage.Transform.LocalPosition.Z);
            if (FoilLinesOverlay is not null) _foilLinesBaseLocalPos = new Vector3(FoilLinesOverlay.RectTransform.AnchoredPosition, FoilLinesOverlay.Transform.LocalPosition.Z);
        }

        if (ArtImage is not null && ArtFrame is not null)
        {
            var rt = ArtImage.RectTransform;
            // The art reaches 11.65 beyond the window on every side and shifts by at most 2.4, so
            // at least 9.25 of spare image remains at each edge and no gap opens.
            CardFactory.SetRect(rt, Vector2.Zero, Vector2.One, new Vector2(2.4f * o.X - 11.65f, 2.4f * o.Y - 11.65f), new Vector2(2.4f * o.X + 11.65f, 2.4f * o.Y + 11.65f));
            var win = ArtFrame.SizeDelta;
            var tex = ArtImage.Texture;
            if (tex is not null && tex.Height > 0 && win.X + 23.3f > 0 && win.Y + 23.3f > 0)
            {
                // Crops the texture to fill the enlarged rectangle without stretching. For a field
                // window of 76.25 by 91.5, a = 99.55 / 114.8, about 0.867. A square texture has r
                // = 1, so the full height is used with the middle 0.867 of the width, starting
                // near 0.066. When a is larger than r, the height is cropped instead.
                var a = (win.X + 23.3f) / (win.Y + 23.3f);
                var r = tex.Width / (float)tex.Height;
                ArtImage.UvRect = a > r ? new UiRect(0, (1 - r / a) / 2, 1, r / a) : new UiRect((1 - a / r) / 2, 0, a / r, 1);
            }
        }

        if (BorderImage is not null)
        {
            var p = _frameBaseLocalPos;
            // Border and foil lines move against the art, by up to 1.15 and 1.9, and these
            // different rates give the impression of depth.
            BorderImage.RectTransform.AnchoredPosition = new Vector2(p.X - 1.15f * o.X, p.Y - 1.15f * o.Y);
        }

        if (FoilLinesOverlay is not null)
        {
            var p = _foilLinesBaseLocalPos;
            FoilLinesOverlay.RectTransform.AnchoredPosition = new Vector2(p.X - 1.9f * o.X, p.Y - 1.9f * o.Y);
        }

        SetFoilTilt(o);
    }

    /// <summary>
    /// Passes the clamped offset on to the foil materials. The frame foil gets 1.35 times the tilt,
    /// so up to 1.35 per axis, and the shards get it reversed so that they move against the other
    /// layers.
    /// </summary>
    private void SetFoilTilt(Vector2 o)
    {
        Tilt(_frameFoilMaterialInstance, 1.35f * o);
        Tilt(_holoMaterialInstance, o);
        Tilt(_sparkleMaterialInstance, o);
        Tilt(_foilShardsMaterialInstance, -o);
    }

    private static void Tilt(Ostrel.Platform.Render3D.Material? m, Vector2 t)
    {
        if (m is null) return;
        // Each axis is tested by itself, so a material whose shader has just one of the
        // properties, or neither, can be passed in.
        if (m.HasProperty("_TiltX")) m.SetFloat("_TiltX", t.X);
        if (m.HasProperty("_TiltY")) m.SetFloat("_TiltY", t.Y);
    }
}
