/*
 * Puts one card's data onto a reusable 3D card face. Bind records the card and mode, then takes
 * one of two paths: BindConstructed colours, lays out and orders the separate elements, while
 * BindSnapshot hides them and shows one picture from CardSnapshotRenderer. Missing art is asked of
 * CardArtLoader, whose callbacks compare card ids before touching the view, because it may hold
 * another card by then. Material copies and the shown picture stay with the view between binds, so
 * a bind must undo what the previous card left, and OnDestroy gives the picture back.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Cards;

/// <summary>
/// The component on every 3D card: binds the face tree the factory built to a card asset, as the
/// constructed face (every element from the card's data) or the snapshot face (one cached picture).
/// </summary>
public sealed partial class CardView : Component
{
    public const float CardWidth = 0.6f;
    public const float CardHeight = 0.84f;
    public const float CardDepth = 0.02f;
    /// <summary>
    /// The canvas keeps the card's 5:7 proportions: 90 / 0.6 and 126 / 0.84 both give 150 canvas
    /// units per unit of card size. Changing one number alone would break that match.
    /// </summary>
    public const float CanvasW = 90;
    public const float CanvasH = 126;

    public static readonly Color OffBlack = new(0.039f, 0.039f, 0.031f, 1);
    public static readonly Color DeepBlack = new(0.012f, 0.012f, 0.024f, 1);
    public static readonly Color ToxicGreen = ThemeTokens.DuelTargetGreen;
    public static readonly Color SicklyPurple = ThemeTokens.SicklyPurple;
    public static readonly Color TextWhite = new(0.918f, 0.902f, 0.867f, 1);
    /// <summary>
    /// Near-white ink; BindSnapshot gives it to the power digits.
    /// </summary>
    public static readonly Color StatRed = new(0.949f, 0.953f, 0.961f, 1);

    public static readonly string[] EffectTriggers = ["ENTER", "DEATH", "HARVEST", "CLOSURE", "ATTACK", "DEFEND", "ABILITY", "ROT", "INJURED", "SCRAP", "OVERRUN", "PASSIVE"];

    private static readonly Sprite?[] _frameSprites = new Sprite?[16];
    /// <summary>
    /// Marks slots already tried, apart from the sprite itself, so that a null in _frameSprites can
    /// mean "looked up and not found" and is not looked up again.
    /// </summary>
    private static readonly bool[] _frameLoaded = new bool[16];
    private static UiFont? _cardFont;
    private static bool _cardFontLoaded;

    public CardSO? Source;
    public Canvas? Face;
    public Image? BorderImage;
    public Image? BackgroundImage;
    public Image? TintWash;
    public Image? SelectedHighlight;
    public Image? HoloOverlay;
    public Image? SparkleOverlay;
    public Image? FoilParallaxOverlay;
    public Image? FoilLinesOverlay;
    public Image? PlayableGlow;
    public bool SnapshotMode;
    public Image? SnapshotFace;
    public RectTransform? SnapshotStatsRoot;
    public TextLabel? SnapshotPowerLabel;
    public Image? PowerChip;
    public Image? DefenderRing;
    public RectTransform? DefenderBadge;
    public RectTransform? SummonSickBadge;
    public Image? GlareOverlay;
    public Image? CostGemImage;
    public TextLabel? CostLabel;
    public TextLabel? NameLabel;
    public TextLabel? CostLineLabel;
    public Image? PanelBg;
    public Image? PanelBorder;
    public RectTransform? NameBar;
    public RectTransform? ArtFrame;
    public Image? ArtBorder;
    public RawImage? ArtImage;
    public RectTransform? EffectPanel;
    public RectTransform? KeywordsContainer;
    public TextLabel? EffectText;
    public RectTransform? StatsFooter;
    public Image? FooterBg;
    public TextLabel? PowerLabel;
    public TextLabel? TypeLabel;
    public RectTransform? FaceDownLayer;

    private bool _fieldMode;
    /// <summary>
    /// Holds the result of the last constructed bind: an epic card, a foil overlay and a material
    /// for it. SetConstructedChildrenActive reads it before the next bind has worked it out anew.
    /// </summary>
    private bool _frameFoilEnabled;
    private Vector2 _artParallax;
    private bool _parallaxBaseCaptured;
    private Vector3 _frameBaseLocalPos;
    private Vector3 _foilLinesBaseLocalPos;
    private bool _faceDown;
    private TextLabel? _artPlaceholder;
    private TextLabel? _artPlaceholderSub;
    /// <summary>
    /// Copies owned by this view, made by CopyMaterial at first need. They stay set while their
    /// layer is hidden, so a later card on the same view can refresh them instead of allocating
    /// again.
    /// </summary>
    private Material? _holoMaterialInstance;
    private Material? _sparkleMaterialInstance;
    private Material? _foilShardsMaterialInstance;
    private Material? _frameFoilMaterialInstance;
    private Image? _identityBadgeBg;
    private TextLabel? _identityBadgeText;
    /// <summary>
    /// The picture this view has retained in the snapshot cache. Each Retain must be matched by one
    /// ReleaseShown, on a swap or in OnDestroy, so assign this field through ShowSnapshot.
    /// </summary>
    private Sprite? _shownSnapshot;

    /// <summary>A cost amount with its colour.</summary>
    public readonly record struct CostInfo(CardColor Color, int Amount);

    /// <summary>One trigger section of a card text: upper-case trigger word (none before the first) and its body.</summary>
    public readonly record struct EffectSegment(string? Trigger, string Body);

    public bool FieldMode => _fieldMode;

    public bool FrameFoilEnabled => _frameFoilEnabled;

    public Vector2 ArtParallax => _artParallax;

    public bool IsFaceDown => _faceDown;

    public static Color WithAlpha(Color c, float a) => c with { A = a };

    /// <summary>Shows <paramref name="so"/> on the face: the constructed face, or the cached picture in snapshot mode.</summary>
    public void Bind(CardSO? so, bool fieldMode = false, bool snapshotMode = false)
    {
        // The three values are stored before either path runs: SetConstructedChildrenActive reads
        // _fieldMode, and ShowSnapshot and the art callbacks read Source.
        Source = so;
        _fieldMode = fieldMode;
        SnapshotMode = snapshotMode;
        // A null card updates the stored state but leaves the visible elements as they were.
        if (so is null) return;
        if (snapshotMode) BindSnapshot(so);
        else BindConstructed(so);
    }

    /// <summary>
    /// Shows the cached picture, with the power digits and identity badge as live elements on top.
    /// Digits appear for units; other card types have them hidden.
    /// </summary>
    private void BindSnapshot(CardSO so)
    {
        SetConstructedChildrenActive(false);
        if (SnapshotFace is not null)
        {
            // The call above has just switched the snapshot face and its stats root off along with
            // the rest, so both are switched back on after it, never before.
            SnapshotFace.GameObject.SetActive(true);
            var sprite = CardSnapshotRenderer.Get(so, CardSnapshotRenderer.DefaultWidth, CardSnapshotRenderer.DefaultHeight);
            if (sprite is not null) ShowSnapshot(sprite);
        }

        var unit = so.type == CardType.Unit;
        SnapshotStatsRoot?.GameObject.SetActive(unit);
        if (SnapshotPowerLabel is not null)
        {
            SnapshotPowerLabel.GameObject.SetActive(unit);
            SnapshotPowerLabel.Text = so.power.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SnapshotPowerLabel.Color = StatRed;
        }

        EnsureIdentityBadge(so.color);
        if (so.artTexture is null && so.art is null && !string.IsNullOrEmpty(so.cardName))
        {
            // The id is captured now because Source may point to another card when the callback
            // runs; OnSnapshotArt compares the two and drops a late answer.
            var id = so.id;
            CardArtLoader.TryGet(CardArtMap.ResolveKey(so), tex => OnSnapshotArt(id, tex));
        }
    }

    /// <summary>
    /// Takes loaded art for a snapshot view. The texture is stored on the card asset, so the
    /// picture can be rendered with it and the next bind of this card skips the load.
    /// </summary>
    private void OnSnapshotArt(string? id, Texture tex)
    {
        if (!IsAlive || Source is null || Source.id != id) return;
        Source.artTexture = tex;
        // The picture cache is addressed by id from here on, so a card without one keeps its
        // texture but has no entry to drop or fetch again.
        if (string.IsNullOrEmpty(id)) return;
        // The views showing the old picture take the new one; this view too, even if it had none yet.
        CardSnapshotRenderer.Invalidate(id);
        RefetchSnapshot(id);
    }

    /// <summary>Puts a cached picture on the snapshot face; the cache keeps a picture alive while a view shows it.</summary>
    private void ShowSnapshot(Sprite sprite)
    {
        if (SnapshotFace is null) return;
        // Showing the same picture twice must not retain it twice, since a swap or OnDestroy
        // releases it once.
        if (!ReferenceEquals(_shownSnapshot, sprite))
        {
            // The new picture is retained before the old one is released, and the field already
            // names the new one when ReleaseShown runs, so the view is never recorded with a
            // picture it has given up.
            CardSnapshotRenderer.Retain(sprite, this, Source?.id ?? string.Empty);
            var old = _shownSnapshot;
            _shownSnapshot = sprite;
            if (old is not null) CardSnapshotRenderer.ReleaseShown(old, this);
        }

        SnapshotFace.Sprite = sprite;
    }

    /// <summary>The card's picture was dropped: a snapshot view of that card shows the new one.</summary>
    internal void RefetchSnapshot(string id)
    {
        // Views that are destroyed, in constructed mode or on another card ignore the call. If the
        // cache returns null below, the picture now on the face stays.
        if (!IsAlive || !SnapshotMode || SnapshotFace is not { IsAlive: true } || Source is null || Source.id != id) return;
        var sprite = CardSnapshotRenderer.Get(Source, CardSnapshotRenderer.DefaultWidth, CardSnapshotRenderer.DefaultHeight);
        if (sprite is not null) ShowSnapshot(sprite);
    }

    /// <summary>The picture the snapshot face shows now, if any.</summary>
    public Sprite? ShownSnapshot => _shownSnapshot;

    /// <summary>
    /// Builds the face from separate elements. Whether a baked frame exists for the colour and type
    /// decides most of it: the baked picture takes the place of the background, wash, panels, gem
    /// and footer images, which are shown only without it. Colours and visibility are set again on
    /// every bind because the view may have shown a different card before.
    /// </summary>
    private void BindConstructed(CardSO so)
    {
        SetConstructedChildrenActive(true);
        var faction = FactionFill(so.color);
        var baked = GetFrameSpriteFor(so.color, so.type);

        // Frame, background and wash.
        if (BorderImage is not null)
        {
            // A baked frame is drawn with white so that its own colours stay unchanged; without
            // one, a plain white sprite is tinted with the faction colour.
            BorderImage.Sprite = baked ?? CardFactory.GetWhiteSprite();
            BorderImage.Color = baked is not null ? Color.White : faction;
        }

        if (BackgroundImage is not null)
        {
            BackgroundImage.Color = DeepBlack;
            BackgroundImage.GameObject.SetActive(baked is null);
        }

        if (TintWash is not null)
        {
            TintWash.Color = WithAlpha(faction, 0.06f);
            TintWash.GameObject.SetActive(baked is null);
        }

        // Frame foil for epic cards.
        _frameFoilEnabled = so.rarity == CardRarity.Epic && FoilLinesOverlay is not null;
        if (FoilLinesOverlay is not null)
        {
            FoilLinesOverlay.GameObject.SetActive(_frameFoilEnabled);
            if (_frameFoilEnabled)
            {
                var shared = CardFactory.GetEpicFrameFoilMaterial();
                if (shared is null)
                {
                    // With no shared material the flag goes back to false too, so that
                    // FrameFoilEnabled and the next SetConstructedChildrenActive agree with the
                    // hidden overlay.
                    FoilLinesOverlay.GameObject.SetActive(false);
                    _frameFoilEnabled = false;
                }
                else
                {
                    _frameFoilMaterialInstance = CopyMaterial(_frameFoilMaterialInstance, shared);
                    SetLayerMaterial(FoilLinesOverlay, _frameFoilMaterialInstance);
                    FoilLinesOverlay.Color = Color.White;
                }
            }
        }

        GlareOverlay?.GameObject.SetActive(false);
        if (CostGemImage is not null) CostGemImage.Enabled = baked is null;
        PanelBg?.GameObject.SetActive(baked is null);
        PanelBorder?.GameObject.SetActive(baked is null);
        if (FooterBg is not null) FooterBg.Enabled = baked is null;

        ApplyDrawOrder(baked is not null);
        ApplyRarityLayers(so.rarity);

        if (SelectedHighlight is not null)
        {
            SelectedHighlight.GameObject.SetActive(false);
            SelectedHighlight.Color = WithAlpha(ToxicGreen, 0.55f);
        }

        // Cost gem, label and line.
        var cost = PrimaryCost(so);
        if (CostGemImage is not null)
        {
            // A card without a primary cost gets a neutral grey gem that takes no pointer hits,
            // and the label and cost line below become empty, clearing the previous card's
            // numbers.
            CostGemImage.Color = cost is { } c0 ? FactionFill(c0.Color) : new Color(0.227f, 0.227f, 0.29f, 1);
            CostGemImage.RaycastTarget = cost is not null;
        }

        if (CostLabel is not null) CostLabel.Text = cost is { } c1 ? c1.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
        SetName(so);
        if (CostLineLabel is not null) CostLineLabel.Text = cost is { } c2 ? CostLine(c2) : string.Empty;
        if (ArtBorder is not null) ArtBorder.Color = WithAlpha(faction, 0.27f);

        BindArt(so, faction);

        EffectPanel?.GameObject.SetActive(!_fieldMode);
        // In field mode the panel is hidden and its text is not rebuilt; a later bind outside
        // field mode writes it before it can be read.
        if (!_fieldMode)
        {
            KeywordsContainer?.GameObject.SetActive(false);
            if (EffectText is not null)
            {
                EffectText.Text = BuildEffectRichText(CardLocalization.Effect(so.id, so.effect), faction);
                EffectText.Color = CardFactory.CardEffectInk;
            }
        }

        UpdateStatsFooter(so, faction, null);
        ApplyLayout(_fieldMode);
        if (baked is not null && !_fieldMode) ApplyBakedFrameLayout();
        ApplyReadableSlotTypography(baked is not null);
        ApplyCardFont();
        EnsureIdentityBadge(so.color);
        // Cleared only after the layout and typography calls have run, then the stored offset is
        // applied again, so a rebind keeps the card's current parallax instead of dropping it.
        _parallaxBaseCaptured = false;
        SetArtParallax(_artParallax);
    }

    /// <summary>
    /// Picks the art in the order artTexture, the texture of the art sprite, then the loader. With
    /// none at hand the frame shows a white texture tinted with the faction colour at 35% alpha,
    /// with the card name and subtype as text, until OnConstructedArt replaces it.
    /// </summary>
    private void BindArt(CardSO so, Color faction)
    {
        if (ArtImage is null) return;
        CardArtMap.EnsureCardArt(so);
        var tex = so.artTexture as Texture ?? (so.art as Sprite)?.Texture;
        if (tex is null && !string.IsNullOrEmpty(so.cardName))
        {
            // A local copy for the callback to compare with, as the view can be bound to another
            // card in the meantime.
            var id = so.id;
            tex = CardArtLoader.TryGet(CardArtMap.ResolveKey(so), t => OnConstructedArt(id, t));
        }

        if (tex is not null)
        {
            ArtImage.Texture = tex;
            ArtImage.Color = Color.White;
            SetName(so);
            // Empty strings clear a placeholder left by an earlier card or an earlier wait for
            // art.
            EnsureArtPlaceholderText(string.Empty, string.Empty);
        }
        else
        {
            ArtImage.Texture = CardFactory.GetWhiteTexture();
            ArtImage.Color = WithAlpha(faction, 0.35f);
            EnsureArtPlaceholderText(so.cardName ?? string.Empty, so.subtype ?? string.Empty);
        }
    }

    /// <summary>
    /// Swaps the placeholder for the loaded art if the view still shows the card that asked. Unlike
    /// OnSnapshotArt it sets the texture on this view's image and does not write it to the card
    /// asset.
    /// </summary>
    private void OnConstructedArt(string? id, Texture tex)
    {
        if (!IsAlive || ArtImage is not { IsAlive: true } || Source is null || Source.id != id) return;
        ArtImage.Texture = tex;
        ArtImage.Color = Color.White;
        EnsureArtPlaceholderText(string.Empty, string.Empty);
        SetName(Source);
        SetArtParallax(_artParallax);
    }

    /// <summary>
    /// Sets the starting state for both bind paths. The snapshot elements go off in either case,
    /// and BindSnapshot turns its own back on afterwards. The effect panel depends on _fieldMode,
    /// which must therefore be set first.
    /// </summary>
    private void SetConstructedChildrenActive(bool on)
    {
        NameBar?.GameObject.SetActive(on);
        ArtFrame?.GameObject.SetActive(on);
        StatsFooter?.GameObject.SetActive(on);
        BorderImage?.GameObject.SetActive(on);
        BackgroundImage?.GameObject.SetActive(on);
        TintWash?.GameObject.SetActive(on);
        HoloOverlay?.GameObject.SetActive(on);
        SparkleOverlay?.GameObject.SetActive(on);
        GlareOverlay?.GameObject.SetActive(on);
        EffectPanel?.GameObject.SetActive(on && !_fieldMode);
        // This and the next line judge by what the previous bind left. After an epic card the
        // shards overlay may come on here for a common one; ApplyRarityLayers hides it later in
        // the same bind.
        FoilParallaxOverlay?.GameObject.SetActive(on && _foilShardsMaterialInstance is not null);
        FoilLinesOverlay?.GameObject.SetActive(on && _frameFoilEnabled);
        SnapshotFace?.GameObject.SetActive(false);
        SnapshotStatsRoot?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Rare cards get the holo layer; epic cards get their own holo plus sparkle and foil shards;
    /// any other rarity hides all three. The returned copies must be stored back, or the next bind
    /// would allocate new ones.
    /// </summary>
    private void ApplyRarityLayers(CardRarity rarity)
    {
        var holo = rarity switch
        {
            CardRarity.Rare => CardFactory.GetRareHoloMaterial(),
            CardRarity.Epic => CardFactory.GetEpicHoloMaterial(),
            _ => null,
        };
        _holoMaterialInstance = ShowLayer(HoloOverlay, holo, _holoMaterialInstance);
        var epic = rarity == CardRarity.Epic;
        _sparkleMaterialInstance = ShowLayer(SparkleOverlay, epic ? CardFactory.GetEpicSparkleMaterial() : null, _sparkleMaterialInstance);
        _foilShardsMaterialInstance = ShowLayer(FoilParallaxOverlay, epic ? CardFactory.GetEpicFoilShardsMaterial() : null, _foilShardsMaterialInstance);
    }

    /// <summary>Shows the layer with the view's copy of <paramref name="shared"/>, or hides it when there is none.</summary>
    private static Material? ShowLayer(Image? layer, Material? shared, Material? copy)
    {
        if (layer is null) return copy;
        if (shared is null)
        {
            layer.GameObject.SetActive(false);
            // The hidden layer's copy is handed back rather than null, so the view keeps it for
            // its next rare or epic card.
            return copy;
        }

        copy = CopyMaterial(copy, shared);
        SetLayerMaterial(layer, copy);
        layer.Color = Color.White;
        layer.GameObject.SetActive(true);
        return copy;
    }

    /// <summary>The view's copy of a shared material: made afresh when missing or on another shader, else refreshed.</summary>
    internal static Material CopyMaterial(Material? copy, Material shared)
    {
        // A copy on another shader has other properties and cannot be refreshed, so it is
        // replaced. With the same shader the instance is kept and its values are overwritten,
        // including any this view changed since, and a GraphicMaterial that holds it needs no new
        // reference.
        if (copy is null || copy.Shader != shared.Shader) return new Material(shared) { Name = shared.Name + "_Inst" };
        var fresh = new Material(shared);
        foreach (var (name, kind) in shared.Shader.Properties)
        {
            switch (kind)
            {
                case ShaderPropertyKind.Float: copy.SetFloat(name, fresh.GetFloat(name)); break;
                // Vector properties travel through the colour accessors, which carry the four
                // components.
                case ShaderPropertyKind.Vector: copy.SetColor(name, fresh.GetColor(name)); break;
                // Whatever is neither float nor vector is treated as a texture, whose scale and
                // offset have to be copied separately.
                default:
                    copy.SetTexture(name, fresh.GetTexture(name));
                    copy.SetTextureScale(name, fresh.GetTextureScale(name));
                    copy.SetTextureOffset(name, fresh.GetTextureOffset(name));
                    break;
            }
        }

        return copy;
    }

    /// <summary>
    /// Reuses the layer's GraphicMaterial if it has one, so repeated binds do not pile up
    /// components.
    /// </summary>
    private static void SetLayerMaterial(Image layer, Material m)
    {
        var gm = layer.GameObject.GetComponent<GraphicMaterial>() ?? layer.GameObject.AddComponent<GraphicMaterial>();
        gm.Material = m;
    }

    /// <summary>The layer's material copy (tests and the gallery read the tilt from it).</summary>
    public static Material? LayerMaterial(Image? layer) => layer?.GameObject.GetComponent<GraphicMaterial>()?.Material;

    private void SetName(CardSO so)
    {
        if (NameLabel is null) return;
        NameLabel.Text = NameLine(so);
        // Rare and epic names carry a gradient over a white base colour. The default case must
        // switch the gradient off, because the label may still have one from an earlier card on
        // this view.
        switch (so.rarity)
        {
            case CardRarity.Rare:
                NameLabel.Color = Color.White;
                NameLabel.SetGradient(new Color(1, 0.98f, 0.9f, 1), new Color(0.98f, 0.92f, 0.74f, 1), new Color(0.95f, 0.95f, 0.92f, 1), new Color(0.92f, 0.84f, 0.62f, 1));
                break;
            case CardRarity.Epic:
                NameLabel.Color = Color.White;
                NameLabel.SetGradient(new Color(1, 0.92f, 0.62f, 1), new Color(0.96f, 0.8f, 0.36f, 1), new Color(1, 0.97f, 0.82f, 1), new Color(0.8f, 0.58f, 0.18f, 1));
                break;
            default:
                NameLabel.Color = TextWhite;
                NameLabel.GradientEnabled = false;
                break;
        }
    }

    /// <summary>
    /// Sets which element covers which: later siblings draw on top. Both branches place the border
    /// explicitly, since a reused view may come from the other kind of frame. Elements that are
    /// missing are skipped, and each next one is anchored to the nearest present one named in its
    /// fallback.
    /// </summary>
    private void ApplyDrawOrder(bool baked)
    {
        if (BorderImage is null || ArtFrame is null) return;
        Transform? foil = FoilLinesOverlay?.Transform;
        Transform? glare = GlareOverlay?.Transform;
        if (baked)
        {
            // Raises the baked frame to just above the art. With the border at 0 and the art at 3,
            // setting index 3 shifts the art down to 2 and leaves the border directly after it.
            if (BorderImage.Transform.GetSiblingIndex() < ArtFrame.Transform.GetSiblingIndex()) BorderImage.Transform.SetSiblingIndex(ArtFrame.Transform.GetSiblingIndex());
            // From here the order is built upwards: foil, glare, name bar, effect panel, stats,
            // holo, selection, face-down layer. Each call relies on the previous element already
            // being in place, so the lines cannot be reordered.
            MoveAfter(foil, BorderImage.Transform);
            MoveAfter(glare, foil ?? BorderImage.Transform);
            MoveAfter(NameBar?.Transform, glare ?? foil ?? BorderImage.Transform);
            MoveAfter(EffectPanel?.Transform, NameBar?.Transform);
            MoveAfter(StatsFooter?.Transform, EffectPanel?.Transform ?? NameBar?.Transform);
            MoveAfter(HoloOverlay?.Transform, StatsFooter?.Transform ?? EffectPanel?.Transform);
            MoveAfter(SelectedHighlight?.Transform, HoloOverlay?.Transform ?? StatsFooter?.Transform);
            MoveAfter(FaceDownLayer?.Transform, SelectedHighlight?.Transform ?? StatsFooter?.Transform);
        }
        else
        {
            // The tinted plain border is an opaque fill, so it goes to the very back, where it
            // cannot cover the art.
            BorderImage.Transform.SetSiblingIndex(0);
            MoveAfter(foil, BorderImage.Transform);
            MoveAfter(glare, foil ?? BorderImage.Transform);
            // The cost line hangs below the name bar into the art's top edge: the bar draws over the art
            // (and so over the tint wash too), or the art hides the lower half of the line.
            MoveAfter(NameBar?.Transform, ArtFrame.Transform);
        }
    }

    /// <summary>Gives <paramref name="a"/> the sibling position right after <paramref name="b"/>.</summary>
    private static void MoveAfter(Transform? a, Transform? b)
    {
        // Sibling indices can be compared only under one parent, so elements with different
        // parents are left where they are.
        if (a is null || b is null || a == b || a.Parent != b.Parent) return;
        var ai = a.GetSiblingIndex();
        var bi = b.GetSiblingIndex();
        // Moving an element up first takes it out, which shifts the target down by one. With a at
        // 1 and b at 4, index 4 puts a right after b, now at 3; with a at 5 and b at 2, b does not
        // shift and a goes to 3.
        a.SetSiblingIndex(ai < bi ? bi : bi + 1);
    }

    /// <summary>
    /// Five colours go through ColorBlindPalette and follow the player's colour-blind mode; black,
    /// white and purple have one fixed fill in every mode.
    /// </summary>
    private static Color FactionFill(CardColor color) => color switch
    {
        CardColor.Blue or CardColor.Yellow or CardColor.Green or CardColor.Red or CardColor.Gray => ColorBlindPalette.Faction(color),
        CardColor.Black => new Color(0.4f, 0.1f, 0.4f, 1),
        CardColor.White => new Color(0.85f, 0.85f, 0.85f, 1),
        CardColor.Purple => SicklyPurple,
        _ => Color.White,
    };

    /// <summary>The baked frame picture by colour and type; a slot is looked up once per run.</summary>
    public static Sprite? GetFrameSpriteFor(CardColor color, CardType type)
    {
        // Two slots per colour: a colour value of 3 with a type value of 1 gives slot 7. The slots
        // stay distinct only for type values 0 and 1, and values outside 0..15 have no baked
        // frame.
        var slot = (int)color * 2 + (int)type;
        if (slot is < 0 or > 15) return null;
        if (_frameLoaded[slot]) return _frameSprites[slot];
        // Marked before the lookup, so that each early return of null below is remembered as well
        // and a missing picture costs one load attempt.
        _frameLoaded[slot] = true;
        var c = color switch
        {
            CardColor.Blue => "blue",
            CardColor.Yellow => "yellow",
            CardColor.Green => "green",
            CardColor.Red => "red",
            CardColor.Gray => "gray",
            _ => null,
        };
        var t = type switch
        {
            CardType.Unit => "unit",
            CardType.Support => "support",
            _ => null,
        };
        if (c is null || t is null) return null;
        var tex = Resources.LoadTexture("Frames/" + c + "_" + t + "_card_frame");
        if (tex is null) return null;
        // The sprite covers the whole texture, with its pivot at the centre and 100 pixels per
        // unit.
        return _frameSprites[slot] = new Sprite(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Frame_{0}_{1}", color, type), tex,
            new Ostrel.Platform.Render.RectF(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>Whether the baked-frame slot was already looked up (tests).</summary>
    internal static bool FrameSlotTried(CardColor color, CardType type) => _frameLoaded[(int)color * 2 + (int)type];

    protected override void OnDestroy()
    {
        // Gives up the last retained picture, so the cache does not keep it alive for a view that
        // is gone; clearing the field afterwards rules out a second release.
        if (_shownSnapshot is not null) CardSnapshotRenderer.ReleaseShown(_shownSnapshot, this);
        _shownSnapshot = null;
        _holoMaterialInstance = _sparkleMaterialInstance = _foilShardsMaterialInstance = _frameFoilMaterialInstance = null;
    }
}
