/*
 * Builds a card as a GameObject tree: a box collider, a slab mesh for the body and a world-space
 * canvas whose elements are handed to a CardView through its fields. Spawn creates the object,
 * lets BuildHierarchy fill it and binds a card only afterwards, so the fields are set by then.
 * BuildHierarchy adds the elements back to front with small helpers, then moves those that must
 * stay inside the rounded outline under a mask. Canvas lengths are face units, 150 to one world
 * unit; slab and collider use world units. CardSnapshotRenderer spawns one unbound card here and
 * rebinds it for successive pictures.
 */
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Cards;

/// <summary>
/// The one builder of 3D cards: a rounded slab with a world-space face of 90 x 126 face units
/// at 1/150 scale and a fixed tree of named face elements, bound to a card by <see cref="CardView"/>.
/// </summary>
public static partial class CardFactory
{
    /// <summary>
    /// Shared by the mask's picture and its mask shape in BuildHierarchy. In world units it is 7 /
    /// 150 = 0.04666667, the value of SlabCornerRadius; change both together or face and slab
    /// corners no longer line up.
    /// </summary>
    public const float FaceCornerRadiusPx = 7;

    /// <summary>The smallest size the rules text shrinks to, so the longest card texts show whole.</summary>
    public const float EffectTextMinSize = 2.2f;

    /// <summary>
    /// World units, unlike FaceCornerRadiusPx: the same corner after the face scale of 1/150.
    /// </summary>
    public static float SlabCornerRadius = 0.04666667f;

    public static readonly Color CardEffectInk = new(0.816f, 0.816f, 0.878f, 1);

    /// <summary>
    /// World units per face unit, 1/150: a face of 90 x 126 comes out at 0.6 x 0.84, the width and
    /// height of the collider in Spawn.
    /// </summary>
    private const float FaceScale = 0.006666667f;

    /// <summary>Builds a card under <paramref name="parent"/> and binds it to <paramref name="source"/> when there is one.</summary>
    public static CardView Spawn(Transform? parent, CardSO? source, bool fieldMode = false, bool snapshotMode = false)
    {
        // A null source, or one with a null or empty id, gives the object name "Card_blank"; the
        // id serves only the name here.
        var id = string.IsNullOrEmpty(source?.id) ? "blank" : source.id;
        var go = new GameObject("Card_" + id, parent);
        var view = go.AddComponent<CardView>();
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 0.84f, 0.05f);
        BuildHierarchy(view);
        // Must follow BuildHierarchy, which fills the view's element fields. With a null source
        // there is no bind and both mode flags go unused; the caller binds later, as
        // CardSnapshotRenderer does with its staged card.
        if (source is not null) view.Bind(source, fieldMode, snapshotMode);
        return view;
    }

    /// <summary>The slab, the face canvas and the named face elements, in their drawing order.</summary>
    public static void BuildHierarchy(CardView view)
    {
        // Meant to run once per view: nothing checks for an existing tree, so a second call would
        // add another slab and face and point the view's fields at the new ones.
        var root = view.Transform;
        var slab = new GameObject("Slab", root);
        var mr = slab.AddComponent<MeshRenderer>();
        mr.Mesh = GetRoundedSlabMesh();
        mr.Material = MakeUnlitMaterial("M_Slab", CardView.DeepBlack);

        var faceGo = new GameObject("Face", root);
        var faceRt = faceGo.AddComponent<RectTransform>();
        var canvas = faceGo.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.SortOrder = 0;
        faceRt.SizeDelta = new Vector2(CardView.CanvasW, CardView.CanvasH);
        faceGo.AddComponent<CanvasScaler>();
        faceGo.AddComponent<WorldCanvasRenderer>();
        // Sets the face off the slab's centre towards negative z, the side from which the snapshot
        // camera, at z = -1, looks at the card.
        faceGo.Transform.LocalPosition = new Vector3(0, 0, -0.011f);
        faceGo.Transform.LocalScale = new Vector3(FaceScale, FaceScale, -FaceScale);
        var face = faceGo.Transform;
        view.Face = canvas;

        var glow = AddImage(face, "PlayableGlow", false, Color.White);
        // Reaches 10 units past the face on each side, 110 x 146 around 90 x 126, so it must stay
        // out of the face mask, which would cut off all that shows around the card.
        Stretch(glow.RectTransform, new Vector2(-10, -10), new Vector2(10, 10));
        glow.Sprite = GetGlowFrameSprite();
        glow.Type = ImageType.Sliced;
        var pulse = glow.GameObject.AddComponent<PlayableGlowPulse>();
        pulse.Target = glow;
        glow.GameObject.SetActive(false);
        view.PlayableGlow = glow;

        view.BorderImage = AddImage(face, "Border", true, Color.White);
        var foilMat = CreateFoilLinesMaterial();
        var foil = AddImage(face, "FoilLines", true, Color.White);
        foil.GameObject.SetActive(false);
        // Without a foil material the view's FoilLinesOverlay is left unset and the plain white
        // image stays inactive. Code that uses the overlay has to allow for null, as the mask loop
        // below and the snapshot renderer do.
        if (foilMat is not null)
        {
            foil.GameObject.AddComponent<GraphicMaterial>().Material = foilMat;
            view.FoilLinesOverlay = foil;
        }

        var bg = AddImage(face, "Background", false, CardView.DeepBlack);
        // The border under it is a filled image, not an outline: this 1.5-unit inset is what
        // leaves a rim of it visible.
        FillInset(bg.RectTransform, 1.5f);
        view.BackgroundImage = bg;
        var wash = AddImage(face, "TintWash", false, new Color(1, 1, 1, 0.06f));
        FillInset(wash.RectTransform, 1.5f);
        view.TintWash = wash;

        // Name bar with the cost gem, name and cost line.
        var nameBar = AddRect(face, "NameBar");
        view.NameBar = nameBar;
        var gem = AddImage(nameBar.Transform, "CostGem", false, Color.White);
        var grt = gem.RectTransform;
        // Anchor and pivot both sit at the middle of the left edge, so the gem spans x from -0.15
        // to 13.15 whatever the bar's width. The name text starts at 17.3 to clear it; a larger
        // gem needs a larger text offset.
        grt.AnchorMin = grt.AnchorMax = new Vector2(0, 0.5f);
        grt.Pivot = new Vector2(0, 0.5f);
        grt.SizeDelta = new Vector2(13.3f, 13.3f);
        grt.AnchoredPosition = new Vector2(-0.15f, 0.65f);
        gem.Sprite = GetCircleSprite();
        gem.Type = ImageType.Simple;
        gem.PreserveAspect = true;
        view.CostGemImage = gem;
        var cost = AddText(gem.Transform, "CostLabel", TextAlignment.Middle, FontStyles.Bold, 8, 4.5f, 8.2f, Color.White);
        Centre(cost.RectTransform, new Vector2(11.3f, 11.3f), Vector2.Zero);
        view.CostLabel = cost;
        var name = AddText(nameBar.Transform, "NameLabel", TextAlignment.MiddleLeft, FontStyles.Bold, 4, 2, 4.2f, CardView.TextWhite);
        // Takes the upper 68% of the bar. The same -1.4 in both vertical offsets moves the text
        // down without changing its height.
        SetRect(name.RectTransform, new Vector2(0, 0.32f), Vector2.One, new Vector2(17.3f, -1.4f), new Vector2(-2, -1.4f));
        name.CharacterSpacing = 2.5f;
        view.NameLabel = name;
        var costLine = AddText(nameBar.Transform, "CostLineLabel", TextAlignment.MiddleLeft, FontStyles.Normal, 2.7f, 1.6f, 2.9f, CardView.WithAlpha(CardView.TextWhite, 0.62f));
        SetRect(costLine.RectTransform, Vector2.Zero, new Vector2(1, 0.32f), new Vector2(17.3f, 0), new Vector2(-2, 0));
        costLine.RectTransform.AnchoredPosition = new Vector2(0, -3.25f);
        costLine.CharacterSpacing = 0.5f;
        // Keeps the cost line to a single row: a long one shrinks to size 1.6 and is then
        // truncated.
        costLine.WordWrap = false;
        view.CostLineLabel = costLine;

        // Art window.
        var artFrame = AddRect(face, "ArtFrame");
        // Clips whatever lies under the art window, including the rarity layers added further
        // down.
        artFrame.GameObject.AddComponent<RectMask2D>();
        view.ArtFrame = artFrame;
        view.ArtBorder = AddImage(artFrame.Transform, "ArtBorder", true, Color.White);
        var artGo = new GameObject("ArtImage", artFrame.Transform);
        artGo.AddComponent<RectTransform>();
        var art = artGo.AddComponent<RawImage>();
        art.Texture = GetWhiteTexture();
        art.Color = Color.White;
        art.RaycastTarget = false;
        // Leaves 0.35 units of ArtBorder showing as a thin edge; the art has to come after the
        // border to draw over it.
        FillInset(art.RectTransform, 0.35f);
        view.ArtImage = art;

        // Effect panel.
        var panel = AddRect(face, "EffectPanel");
        view.EffectPanel = panel;
        view.PanelBorder = AddImage(panel.Transform, "PanelBorder", true, new Color(1, 1, 1, 0.27f));
        var panelBg = AddImage(panel.Transform, "PanelBg", false, new Color(0.031f, 0.031f, 0.063f, 1));
        // The opaque panel covers all but 1 unit of the translucent PanelBorder, which turns that
        // filled image into a frame.
        FillInset(panelBg.RectTransform, 1);
        view.PanelBg = panelBg;
        var row = AddRect(panel.Transform, "KeywordsRow");
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 1);
        // Width is relative to the panel and height absolute: 4 units narrower than the panel, 7
        // high, hung 1 unit below its top edge.
        row.SizeDelta = new Vector2(-4, 7);
        row.AnchoredPosition = new Vector2(0, -1);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 2;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        layout.ChildControlHeight = true;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        view.KeywordsContainer = row;
        var effect = AddText(panel.Transform, "EffectText", TextAlignment.Middle, FontStyles.Bold, 4.8f, EffectTextMinSize, 5.1f, CardEffectInk);
        // An even margin above and below: the keyword row above the text stays hidden, and a fourth line kept 1 unit off the frame clipped at it.
        SetRect(effect.RectTransform, Vector2.Zero, Vector2.One, new Vector2(2, 2.5f), new Vector2(-2, -2.5f));
        effect.RichText = true;
        view.EffectText = effect;

        // Stats footer.
        var footer = AddRect(face, "StatsFooter");
        view.StatsFooter = footer;
        view.FooterBg = AddImage(footer.Transform, "FooterBg", true, new Color(1, 1, 1, 0.05f));
        var power = MakeFooterLabel(footer.Transform, "PowerLabel", new Vector2(0, 0.5f), new Vector2(0.32f, 0.5f), TextAlignment.MiddleLeft, CardView.StatRed);
        // Replaces the offsets MakeFooterLabel has just set, so it must come after that call. From
        // -6.4 to 3.2 the label is 9.6 high instead of 7.4, with its middle 1.6 below the
        // footer's, making room for the larger font.
        SetOffsets(power.RectTransform, new Vector2(2, -6.4f), new Vector2(-1, 3.2f));
        power.FontSize = 9.5f;
        power.AutoSizeMin = 4.5f;
        power.AutoSizeMax = 10;
        view.PowerLabel = power;
        // Starts at 0.32, where the power label's anchors end, so the two share the footer without
        // overlapping. It keeps the offsets from MakeFooterLabel and changes only the font sizes.
        var type = MakeFooterLabel(footer.Transform, "TypeLabel", new Vector2(0.32f, 0.5f), new Vector2(0.96f, 0.5f), TextAlignment.Middle, Color.White);
        type.FontSize = 4.6f;
        type.AutoSizeMin = 2.8f;
        type.AutoSizeMax = 5.1f;
        type.CharacterSpacing = 2.5f;
        view.TypeLabel = type;

        // Snapshot face and its power chip.
        var snap = AddImage(face, "SnapshotFace", true, Color.White);
        // Drops the white sprite AddImage gives; the element stays hidden until there is a picture
        // to show.
        snap.Sprite = null;
        snap.PreserveAspect = true;
        snap.GameObject.SetActive(false);
        view.SnapshotFace = snap;
        var stats = AddRect(face, "SnapshotStats");
        SetRect(stats, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        view.SnapshotStatsRoot = stats;
        var chip = AddImage(stats.Transform, "PowerChip", false, new Color(0.04f, 0.04f, 0.06f, 0.96f));
        // Same size and centre as the label made by MakeSnapshotStatLabel below; move or resize
        // both together. The chip is added first so that the number draws over it.
        Centre(chip.RectTransform, new Vector2(30, 26), new Vector2(-26, -52));
        RoundedRect.Apply(chip, 7);
        view.PowerChip = chip;
        view.SnapshotPowerLabel = MakeSnapshotStatLabel(stats.Transform, "SnapshotPower", new Vector2(-26, -52), CardView.StatRed);
        stats.GameObject.SetActive(false);

        // Rarity layers inside the art window.
        var shards = AddImage(artFrame.Transform, "FoilShards", true, Color.White);
        shards.GameObject.SetActive(false);
        view.FoilParallaxOverlay = shards;
        var holo = AddImage(artFrame.Transform, "Holo", true, Color.White);
        holo.GameObject.SetActive(false);
        view.HoloOverlay = holo;
        var sparkle = AddImage(artFrame.Transform, "Sparkle", true, Color.White);
        sparkle.GameObject.SetActive(false);
        view.SparkleOverlay = sparkle;

        var selected = AddImage(face, "Selected", true, CardView.WithAlpha(CardView.ToxicGreen, 0.4f));
        selected.GameObject.SetActive(false);
        view.SelectedHighlight = selected;

        // Starts at alpha 0 besides being inactive, so showing it takes a visible colour as well
        // as activation. It reaches 5 units past the face and therefore stays outside the mask.
        var ring = AddImage(face, "DefenderRing", false, CardView.WithAlpha(ThemeTokens.Info, 0));
        Stretch(ring.RectTransform, new Vector2(-5, -5), new Vector2(5, 5));
        ring.Sprite = GetGlowFrameSprite();
        ring.Type = ImageType.Sliced;
        ring.GameObject.SetActive(false);
        view.DefenderRing = ring;
        // Spans x from -15 to 15, while the summon badge below spans -39 to -17, so both fit side
        // by side. Their tops are at 56 + 8 = 64, 1 unit above the face edge at 63, and stay whole
        // because neither goes under the mask. The text is looked up once, at build time.
        var def = MakeMiniChip(face, "DefenderBadge", new Vector2(0, 56), new Vector2(30, 16), ThemeTokens.Info, Localization.T("card_badge_defending", "DEF"), Color.White);
        def.GameObject.SetActive(false);
        view.DefenderBadge = def;
        var sick = MakeMiniChip(face, "SummonSickBadge", new Vector2(-28, 56), new Vector2(22, 16), new Color(0.45f, 0.48f, 0.55f, 0.95f), "zZ", Color.White);
        sick.GameObject.SetActive(false);
        view.SummonSickBadge = sick;

        var down = BuildFaceDownLayer(face);
        down.GameObject.SetActive(false);
        view.FaceDownLayer = down;

        // The rounded silhouette: the mask takes the twelve face elements and goes to position 1.
        var maskImg = AddImage(face, "FaceMask", true, Color.White);
        RoundedRect.Apply(maskImg, FaceCornerRadiusPx);
        var mask = maskImg.GameObject.AddComponent<Mask>();
        // The white image only gives the shape to cut by and must not be drawn itself.
        mask.ShowMaskGraphic = false;
        mask.Shape = MaskShape.RoundedRectangle;
        mask.CornerRadius = FaceCornerRadiusPx;
        var mt = maskImg.Transform;
        // This order becomes the drawing order under the mask, later elements on top: the
        // face-down layer comes last to cover the rest. CardSnapshotRenderer records it from a
        // fresh card and restores it before each rebind.
        foreach (var c in new Component?[]
                 {
                     view.BorderImage, view.FoilLinesOverlay, view.BackgroundImage, view.TintWash, view.NameBar, view.ArtFrame, view.EffectPanel,
                     view.StatsFooter, view.SnapshotFace, view.SnapshotStatsRoot, view.SelectedHighlight, view.FaceDownLayer,
                 })
        {
            if (c is null) continue;
            // Keeps the local layout; the mask fills the face, so anchors resolve against the same
            // size as before.
            c.Transform.SetParent(mt, false);
        }

        // Index 0 is the playable glow, which stays behind the card. Left at the end, where it was
        // created, the mask would draw its content over the defender ring and the badges.
        mt.SetSiblingIndex(1);
    }

    /// <summary>
    /// Uses the card back picture alone when one loads, otherwise draws a simple back from tinted
    /// shapes. The layer is returned active; the caller hides it.
    /// </summary>
    private static RectTransform BuildFaceDownLayer(Transform face)
    {
        var layer = AddRect(face, "FaceDown");
        SetRect(layer, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var back = LoadDefaultCardBackSprite();
        if (back is not null)
        {
            var bg = AddImage(layer.Transform, "Bg", true, Color.White);
            bg.Sprite = back;
            bg.PreserveAspect = false;
            return layer;
        }

        AddImage(layer.Transform, "Bg", true, new Color(0.016f, 0.016f, 0.031f, 1));
        var rim = AddImage(layer.Transform, "Rim", false, CardView.WithAlpha(CardView.ToxicGreen, 0.27f));
        // A translucent tint over all but the outer 1.5 units, not an outline, so the dark
        // background remains as the edge.
        FillInset(rim.RectTransform, 1.5f);
        var outer = AddImage(layer.Transform, "DiamondOuter", false, CardView.WithAlpha(CardView.ToxicGreen, 0.2f));
        Centre(outer.RectTransform, new Vector2(34, 34), Vector2.Zero);
        // An eighth of a turn stands the square on its corner: 34 units a side become about 48
        // across, well within the face width of 90.
        outer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var inner = AddImage(layer.Transform, "DiamondInner", false, CardView.WithAlpha(CardView.ToxicGreen, 0.13f));
        Centre(inner.RectTransform, new Vector2(18, 18), Vector2.Zero);
        inner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var o = AddText(layer.Transform, "O", TextAlignment.Middle, FontStyles.Bold, 14, 14, 14, CardView.WithAlpha(CardView.ToxicGreen, 0.4f));
        // AddText turns auto-sizing on; switching it off holds the letter at 14.
        o.AutoSize = false;
        Centre(o.RectTransform, new Vector2(20, 20), Vector2.Zero);
        o.Text = "O";
        return layer;
    }

    /// <summary>
    /// With anchorFill the image covers its parent; without it the rect keeps its defaults and the
    /// caller has to place it. The white sprite lets the colour alone decide the look, and raycasts
    /// are off so that face graphics take no pointer hits.
    /// </summary>
    private static Image AddImage(Transform parent, string name, bool anchorFill, Color color)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.Sprite = GetWhiteSprite();
        img.Color = color;
        img.RaycastTarget = false;
        if (anchorFill) SetRect(rt, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return img;
    }

    private static RectTransform AddRect(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The text scales between min and max to fit its rect, and what does not fit even at min is
    /// cut off. The size argument decides only where the caller turns auto-sizing off.
    /// </summary>
    private static TextLabel AddText(Transform parent, string name, TextAlignment alignment, FontStyles style, float size, float min, float max, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var t = go.AddComponent<TextLabel>();
        t.Alignment = alignment;
        t.FontStyle = style;
        t.FontSize = size;
        t.AutoSize = true;
        t.AutoSizeMin = min;
        t.AutoSizeMax = max;
        t.Overflow = TextOverflowMode.Truncate;
        t.Color = color;
        t.RaycastTarget = false;
        return t;
    }

    private static TextLabel MakeFooterLabel(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, TextAlignment alignment, Color color)
    {
        var t = AddText(parent, name, alignment, FontStyles.Bold, 7, 3.2f, 7.6f, color);
        // Both callers anchor at half height, so the offsets alone give the height, 3.7 + 3.7 =
        // 7.4, independent of the footer's own.
        SetRect(t.RectTransform, anchorMin, anchorMax, new Vector2(2, -3.7f), new Vector2(-2, 3.7f));
        t.Text = string.Empty;
        return t;
    }

    private static TextLabel MakeSnapshotStatLabel(Transform parent, string name, Vector2 anchoredPosition, Color color)
    {
        var t = AddText(parent, name, TextAlignment.Middle, FontStyles.Bold, 18, 11, 18, color);
        Centre(t.RectTransform, new Vector2(30, 26), anchoredPosition);
        t.OutlineColor = new Color(0, 0, 0, 1);
        t.OutlineWidth = 0.2f;
        return t;
    }

    private static RectTransform MakeMiniChip(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Color fill, string glyph, Color glyphColor)
    {
        var img = AddImage(parent, name, false, fill);
        Centre(img.RectTransform, size, anchoredPosition);
        // A radius of half the height makes a pill: 8 for a chip 16 high. The shadow takes the
        // same radius to follow the outline.
        RoundedRect.Apply(img, size.Y / 2);
        var shadow = img.GameObject.AddComponent<SoftShadow>();
        shadow.SetCornerRadius(size.Y / 2);
        shadow.SetElevation(ThemeTokens.E1);
        var t = AddText(img.Transform, "Glyph", TextAlignment.Middle, FontStyles.Bold, 11, 7, 11, glyphColor);
        SetRect(t.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        t.Text = glyph;
        return img.RectTransform;
    }

    /// <summary>
    /// Offsets are distances from the anchors, so the anchors are set first.
    /// </summary>
    internal static void SetRect(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        SetOffsets(rt, offsetMin, offsetMax);
    }

    /// <summary>
    /// Min is the lower left corner and max the upper right: a positive min and a negative max move
    /// the edges inward, the opposite signs outward.
    /// </summary>
    internal static void SetOffsets(RectTransform rt, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
    }

    private static void Stretch(RectTransform rt, Vector2 offsetMin, Vector2 offsetMax) => SetRect(rt, Vector2.Zero, Vector2.One, offsetMin, offsetMax);

    /// <summary>
    /// Example: an inset of 1.5 on the 90 x 126 face leaves 87 x 123.
    /// </summary>
    internal static void FillInset(RectTransform rt, float inset) => SetRect(rt, Vector2.Zero, Vector2.One, new Vector2(inset, inset), new Vector2(-inset, -inset));

    /// <summary>Centred anchors and pivot, a size and a position.</summary>
    internal static void Centre(RectTransform rt, Vector2 size, Vector2 position)
    {
        // With anchors and pivot in the middle, position is the offset between the two centres, so
        // changing the size later grows the element evenly on all sides.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }
}
