/*
 * Shows one card at a time in a persistent full-screen overlay. Awake builds the canvas once,
 * along with a separate zoom scene whose camera draws the 3D card into a render texture, and a
 * RawImage on the sheet displays that texture. Show and ShowGallery both go through Open, which
 * switches the object and camera on, fills in the card and starts the entry fade; ConfigureAction
 * has to come before them to affect that opening. The tilt handler on the RawImage feeds
 * ApplyTilt, and Update brings leftover rotation back to rest. Dismiss runs the exit fade, whose
 * last steps drop the action, destroy the card and deactivate the object.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Physics;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Overlays;

/// <summary>
/// The full-screen card zoom of the menus and the duel: the real 3D card rendered off screen into a
/// texture and shown large, tilting under the finger, with its colour, type and rarity line, flavour,
/// owned copies, optional Prev/Next arrows over a list and an optional action button.
/// </summary>
public sealed class CardDetailModal : Component
{
    /// <summary>
    /// Reached when the finger is at an edge of the render; ApplyTilt multiplies this by a value
    /// clamped to -1..1.
    /// </summary>
    public const float MaxTiltDegrees = 25;
    public const int SortOrder = 9800;
    /// <summary>
    /// The ratio is 5:7, the same as the 560 × 784 rectangle that shows the texture, so the picture
    /// is scaled without stretching. Change both together.
    /// </summary>
    public const int ZoomWidth = 900, ZoomHeight = 1260;

    /// <summary>
    /// The zoom camera's far plane is only 10 units away, so from this offset it can't reach
    /// objects near the world origin, even ones on the same layer.
    /// </summary>
    public static readonly Vector3 ZoomSceneOffset = new(10000, 10000, 0);

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color ArrowInk = new(0.07f, 0.08f, 0.11f, 1);

    private Canvas? _canvas;
    private CanvasGroup? _cg;
    private Image? _scrim;
    private RectTransform? _sheet;
    private Image? _factionStripe;
    private TextLabel? _typeTmp, _flavorTmp, _ownedTmp;
    private GameObject? _zoomScene;
    private Camera? _zoomCamera;
    private RenderTexture? _zoomRt;
    private Transform? _zoomRoot;
    private CardView? _cardView3D;
    private RawImage? _cardRender;
    private CardDetailTiltHandler? _tiltHandler;
    /// <summary>
    /// Stays -1 until BuildZoomScene resolves it to a layer of 0 or above; the camera, the lights
    /// and each spawned card must share it.
    /// </summary>
    private int _zoomLayer = -1;
    /// <summary>
    /// The running fade, or null once it has finished. Open and Dismiss stop it before starting
    /// another, so entry and exit don't fight over alpha and scale.
    /// </summary>
    private Sequence? _anim;
    /// <summary>
    /// The caller's own list, not a copy, so later changes to it show up in Step and in the
    /// counter. Null when a single card was opened with Show.
    /// </summary>
    private IList<CardSO>? _gallery;
    private int _galleryIdx;
    private Button? _prevBtn, _nextBtn;
    private TextLabel? _galleryCounter;
    /// <summary>
    /// Asked for the label and enabled state whenever a card is applied and again after a tap. The
    /// button appears only if this and _onAction are both set.
    /// </summary>
    private Func<CardSO, (string Label, bool Enabled)>? _actionState;
    private Action<CardSO>? _onAction;
    private Button? _actionBtn;
    private Image? _actionImg;
    private Bevel3D? _actionBevel;
    private TextLabel? _actionLabel;
    /// <summary>
    /// Set by ApplyCard and kept after closing, so it tells which card was shown last, not whether
    /// the modal is open; IsOpen answers that.
    /// </summary>
    private CardSO? _current;

    public static CardDetailModal? Instance => Slot.Value;

    private static readonly SingleInstance<CardDetailModal> Slot = new();

    /// <summary>A finger is tilting the card.</summary>
    public bool IsUserTilting { get; set; }

    /// <summary>Open, or on its way in or out.</summary>
    public bool IsOpen => IsAlive && GameObject.ActiveSelf;

    public CardSO? Current => _current;

    /// <summary>
    /// Gives null for a destroyed view as well as a missing one, so ApplyTilt, ResetTilt and Update
    /// need just one null test.
    /// </summary>
    public CardView? CardView3D => _cardView3D is { IsAlive: true } ? _cardView3D : null;

    public Camera? ZoomCamera => _zoomCamera;

    public RenderTexture? ZoomTexture => _zoomRt;

    public RawImage? CardRender => _cardRender;

    public CanvasGroup? Fade => _cg;

    public RectTransform? Sheet => _sheet;

    public Image? FactionBand => _factionStripe;

    public TextLabel? TypeLine => _typeTmp;

    public TextLabel? FlavorLine => _flavorTmp;

    public TextLabel? OwnedLine => _ownedTmp;

    public Button? PrevButton => _prevBtn;

    public Button? NextButton => _nextBtn;

    public TextLabel? GalleryCounter => _galleryCounter;

    public Button? ActionButton => _actionBtn;

    public Image? ActionFill => _actionImg;

    public TextLabel? ActionLabel => _actionLabel;

    public int GalleryIndex => _galleryIdx;

    /// <summary>
    /// A new component enters itself in Slot from Awake, which is how the next call finds it
    /// instead of building a second modal.
    /// </summary>
    public static CardDetailModal EnsureInstance()
    {
        if (Instance is { IsAlive: true }) return Instance;
        return new GameObject("CardDetailModal").AddComponent<CardDetailModal>();
    }

    protected override void Awake()
    {
        // A second modal destroys itself before Build, so it never makes a canvas, zoom scene or
        // texture of its own.
        if (Instance is { IsAlive: true } && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Slot.Set(this);
        GameObject.DontDestroyOnLoad(GameObject);
        Build();
        // IsOpen reads ActiveSelf, so the freshly built modal must end up inactive or it would
        // count as open.
        GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The card and the zoom scene hang under a root object of their own, not under this one,
        // so they would outlive the modal if they weren't destroyed here. The null checks also
        // cover a duplicate that never ran Build.
        if (_cardView3D is { IsAlive: true }) GameObject.DestroyImmediate(_cardView3D.GameObject);
        _cardView3D = null;
        if (_zoomScene is { IsAlive: true }) GameObject.Destroy(_zoomScene);
        _zoomRt?.Release();
        _zoomRt = null;
        Slot.Release(this);
    }

    public void Show(CardSO? so)
    {
        if (so is null) return;
        // Clearing the list makes UpdateGalleryChrome hide the arrows and counter left from an
        // earlier gallery.
        _gallery = null;
        _galleryIdx = 0;
        Open(so);
    }

    public void ShowGallery(IList<CardSO>? cards, int startIndex)
    {
        if (cards is null || cards.Count == 0) return;
        _gallery = cards;
        // A start index out of range is pulled to the nearest card: with 5 cards, 9 opens index 4
        // and -3 opens index 0.
        _galleryIdx = Math.Clamp(startIndex, 0, cards.Count - 1);
        Open(cards[_galleryIdx]);
    }

    /// <summary>The optional action for the next opening; dropped when the modal closes.</summary>
    public void ConfigureAction(Func<CardSO, (string Label, bool Enabled)>? stateProvider, Action<CardSO>? onTap)
    {
        // Only stored here. The button is redrawn when a card is applied or the button tapped, so
        // a call made while the modal is open shows up at the next of those.
        _actionState = stateProvider;
        _onAction = onTap;
    }

    public void Dismiss()
    {
        // IsOpen stays true during the exit, so a second call restarts the exit from the alpha
        // reached so far.
        if (!IsOpen) return;
        StopSequence(_anim);
        _anim = StartSequence(AnimateOut());
    }

    private void Open(CardSO so)
    {
        // Together with the camera switch below, this undoes what AnimateOut leaves behind: an
        // inactive object and an idle camera.
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        if (_zoomCamera is not null) _zoomCamera.Enabled = true;
        ApplyCard(so);
        UpdateGalleryChrome();
        // A reopening during the exit must stop that sequence before its final steps, which would
        // clear the configured action, destroy the new card and deactivate the modal.
        StopSequence(_anim);
        _anim = StartSequence(AnimateIn());
    }

    /// <summary>
    /// Order matters: MakeText parents its labels to _sheet, and BuildZoomScene must have made the
    /// texture before the RawImage takes it.
    /// </summary>
    private void Build()
    {
        _canvas = OverlayCanvas.Create(GameObject, SortOrder);
        _cg = GameObject.AddComponent<CanvasGroup>();
        _cg.Alpha = 0;
        var root = Transform;

        var scrimGo = UiBuilder.MakePanel(root, "Scrim");
        _scrim = scrimGo.AddComponent<Image>();
        _scrim.Color = ThemeTokens.Scrim;
        PlainButton(scrimGo, Dismiss);

        var sheetGo = UiBuilder.MakeRect(root, "Sheet", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 1100));
        _sheet = RectTransform.Of(sheetGo);
        // An opaque sheet: its lines are read on the theme's own ground, not on the screen behind the scrim.
        var sheetImg = sheetGo.AddComponent<Image>();
        sheetImg.Color = ThemeTokens.OffBlack;
        // The sheet itself takes no taps, so one on its empty area can reach the scrim behind it
        // and close the modal.
        sheetImg.RaycastTarget = false;
        RoundedRect.Apply(sheetImg, 32);

        var band = UiBuilder.MakeRect(_sheet.Transform, "FactionBand", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-160, 6), new Vector2(0.5f, 1));
        _factionStripe = band.AddComponent<Image>();
        _factionStripe.RaycastTarget = false;
        RoundedRect.Apply(_factionStripe, 3);

        _typeTmp = MakeText("Type", new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -80), new Vector2(-40, -50), 18, ThemeTokens.TextSecondary, FontStyles.Bold);

        BuildZoomScene();
        var renderGo = UiBuilder.MakeRect(_sheet.Transform, "CardRender", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(560, 784));
        _cardRender = renderGo.AddComponent<RawImage>();
        _cardRender.Texture = _zoomRt?.ColorTexture;
        // Needed for the tilt: the handler on this object gets its pointer events through this
        // image.
        _cardRender.RaycastTarget = true;
        _tiltHandler = renderGo.AddComponent<CardDetailTiltHandler>();
        _tiltHandler.Owner = this;

        _flavorTmp = MakeText("Flavor", Vector2.Zero, new Vector2(1, 0), new Vector2(40, 110), new Vector2(-40, 200), 18, ThemeTokens.TextSecondary, FontStyles.Italic);
        _flavorTmp.WordWrap = true;
        _ownedTmp = MakeText("Owned", Vector2.Zero, new Vector2(1, 0), new Vector2(40, 36), new Vector2(-40, 96), 28, ThemeTokens.TextSecondary, FontStyles.Bold);

        var close = UiBuilder.MakeRect(_sheet.Transform, "Close", Vector2.One, Vector2.One, new Vector2(-8, -8), new Vector2(64, 64), Vector2.One);
        var closeImg = close.AddComponent<Image>();
        closeImg.Color = ThemeTokens.SurfaceDeep;
        RoundedRect.Apply(closeImg, 999);
        var closeShadow = close.AddComponent<SoftShadow>();
        closeShadow.SetElevation(ThemeTokens.E1);
        closeShadow.SetCornerRadius(999);
        PlainButton(close, Dismiss);
        close.AddComponent<ButtonPressFeedback>();
        var x = UiBuilder.MakeText(close.Transform, "X", "×", 36, ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        x.RectTransform.Stretch();
        x.RaycastTarget = false;

        // Anchored to the middle of the screen's left and right edges, 56 units inwards, outside
        // the sheet's hierarchy so that the entry scaling leaves them alone.
        _prevBtn = BuildGalleryArrow(root, "Prev", "‹", new Vector2(0, 0.5f), new Vector2(56, 0), () => Step(-1));
        _nextBtn = BuildGalleryArrow(root, "Next", "›", new Vector2(1, 0.5f), new Vector2(-56, 0), () => Step(+1));
        var counterGo = UiBuilder.MakeRect(root, "GalleryCounter", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(220, 26), new Vector2(0.5f, 0));
        // Below the sheet, on the scrim, which is dark in either theme.
        _galleryCounter = UiBuilder.MakeText(counterGo.Transform, "Text", string.Empty, 14, ThemeTokens.DarkPalette.TextSecondary, TextAlignment.Middle, FontStyles.Bold);
        _galleryCounter.RectTransform.Stretch();
        _galleryCounter.CharacterSpacing = 6;
        _galleryCounter.AutoSize = true;
        _galleryCounter.AutoSizeMin = 14;
        _galleryCounter.AutoSizeMax = 18;
        _galleryCounter.RaycastTarget = false;

        var cta = UiBuilder.MakeRect(root, "ActionCta", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(460, 96), new Vector2(0.5f, 0));
        _actionImg = cta.AddComponent<Image>();
        _actionImg.Color = ThemeTokens.ToxicGreen;
        RoundedRect.Apply(_actionImg, 24);
        _actionBevel = cta.AddComponent<Bevel3D>();
        _actionBevel.Depth = 9;
        var ctaShadow = cta.AddComponent<SoftShadow>();
        ctaShadow.SetElevation(ThemeTokens.E2);
        ctaShadow.SetCornerRadius(24);
        _actionBtn = PlainButton(cta, OnActionTap);
        cta.AddComponent<ButtonPressFeedback>();
        _actionLabel = UiBuilder.MakeText(cta.Transform, "Lbl", string.Empty, 34, ThemeTokens.OnAccent, TextAlignment.Middle, FontStyles.Bold);
        _actionLabel.RectTransform.Stretch();
        _actionLabel.CharacterSpacing = 4;
        _actionLabel.RaycastTarget = false;
        // Hidden until RefreshActionChrome finds both callbacks and a card.
        cta.SetActive(false);
        // No list is set yet, so this hides both arrows and the counter.
        UpdateGalleryChrome();
    }

    /// <summary>A button that changes no colour on hover or press, without keyboard navigation.</summary>
    private static Button PlainButton(GameObject go, Action onClick)
    {
        var btn = go.AddComponent<Button>();
        btn.Colors = new ColorBlock(White, White, White, White, White, 1, 0);
        btn.Navigation = false;
        btn.OnClick.AddListener(onClick);
        return btn;
    }

    /// <summary>
    /// Offsets are measured from the anchors. The type line, anchored along the top edge with
    /// offsets (40, -80) and (-40, -50), becomes a strip 30 tall that starts 50 below the top and
    /// is inset 40 on each side.
    /// </summary>
    private TextLabel MakeText(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, float size, Color colour, FontStyles style)
    {
        var t = UiBuilder.MakeText(_sheet!.Transform, name, string.Empty, size, colour, TextAlignment.Middle, style);
        var rt = t.RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        t.RaycastTarget = false;
        return t;
    }

    private static Button BuildGalleryArrow(Transform parent, string name, string glyph, Vector2 anchor, Vector2 offset, Action onClick)
    {
        // The same anchor serves as minimum and maximum, so the arrow keeps its 72 × 72 size
        // whatever the screen's width.
        var go = UiBuilder.MakeRect(parent, name, anchor, anchor, offset, new Vector2(72, 72));
        var img = go.AddComponent<Image>();
        img.Color = new Color(1, 1, 1, 0.92f);
        RoundedRect.Apply(img, 999);
        var btn = PlainButton(go, onClick);
        go.AddComponent<ButtonPressFeedback>();
        var shadow = go.AddComponent<SoftShadow>();
        shadow.SetElevation(ThemeTokens.E2);
        shadow.SetCornerRadius(999);
        // Dark ink on the white disc in both themes: the dark theme's primary text is white and would vanish.
        var lbl = UiBuilder.MakeText(go.Transform, "Lbl", glyph, 48, ArrowInk, TextAlignment.Middle, FontStyles.Bold);
        lbl.RectTransform.Stretch();
        lbl.RaycastTarget = false;
        return btn;
    }

    private void BuildZoomScene()
    {
        // A root object apart from the canvas, so the sheet's scaling doesn't touch the 3D scene;
        // it therefore needs its own DontDestroyOnLoad.
        _zoomScene = new GameObject("ZoomScene");
        GameObject.DontDestroyOnLoad(_zoomScene);
        _zoomScene.Transform.Position = ZoomSceneOffset;
        _zoomRt = new RenderTexture(ZoomWidth, ZoomHeight, 24, "CardDetailZoomRT");
        _ = _zoomRt.ColorTexture;
        // A negative result means that the name is unknown. The search falls back from the
        // snapshot layer to the UI layer and then to layer 0, so the shifts that build the culling
        // masks get a valid index.
        _zoomLayer = RenderLayers.NameToLayer("CardSnapshot");
        if (_zoomLayer < 0) _zoomLayer = RenderLayers.NameToLayer("UI");
        if (_zoomLayer < 0) _zoomLayer = 0;

        var camGo = new GameObject("ZoomCamera", _zoomScene.Transform);
        // If the field of view is vertical, 60° at a distance of 0.78 shows 2 × 0.78 × tan 30° ≈
        // 0.90 units of height at the card's plane, and 0.64 of width at 5:7. Moving the camera or
        // changing the angle resizes the card on the sheet.
        camGo.Transform.LocalPosition = new Vector3(0, 0, -0.78f);
        _zoomCamera = camGo.AddComponent<Camera>();
        _zoomCamera.FieldOfView = 60;
        _zoomCamera.NearClip = 0.1f;
        _zoomCamera.FarClip = 10;
        _zoomCamera.ClearFlags = CameraClearFlags.SolidColor;
        // Alpha 0 keeps the area around the card transparent, so the sheet shows through the
        // RawImage there.
        _zoomCamera.BackgroundColor = new Color(0, 0, 0, 0);
        // One bit for one layer, so the camera draws only objects on the zoom layer; layer 5, for
        // instance, would give 1 << 5 = 32.
        _zoomCamera.CullingMask = 1 << _zoomLayer;
        _zoomCamera.TargetTexture = _zoomRt;
        _zoomCamera.Depth = -2;
        // Off while the modal is closed, so the card texture isn't drawn for nothing; Open turns
        // it on and AnimateOut off again.
        _zoomCamera.Enabled = false;

        // A strong, nearly white key light, a violet accent and a weak cyan fill. They are
        // directional, so their rotations shape the lighting, not their positions.
        AddLight("ZoomKeyLight", new Vector3(0.5f, 0.8f, -1.5f), new Vector3(35, -25, 0), new Color(0.94f, 0.97f, 1, 1), 2);
        AddLight("ZoomAccentLight", new Vector3(-0.5f, 0.4f, -1.4f), new Vector3(20, 45, 0), new Color(0.42f, 0.184f, 0.647f, 1), 1.3f);
        AddLight("ZoomFillLight", new Vector3(-0.6f, -0.4f, -1.2f), new Vector3(-15, 35, 0), new Color(0.18f, 0.83f, 0.83f, 1), 0.5f);
        SetLayerRecursive(_zoomScene, _zoomLayer);
        _zoomRoot = new GameObject("ZoomRoot", _zoomScene.Transform).Transform;
        _zoomRoot.LocalPosition = Vector3.Zero;
        // The root is created after the recursive layer call above, so it has to be given its
        // layer separately.
        _zoomRoot.GameObject.Layer = _zoomLayer;
    }

    private void AddLight(string name, Vector3 local, Vector3 euler, Color colour, float intensity)
    {
        var go = new GameObject(name, _zoomScene!.Transform);
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = EulerMath.FromEuler(euler);
        var light = go.AddComponent<DirectionalLight>();
        light.Color = colour;
        light.Intensity = intensity;
        light.CastShadows = false;
        // Keeps these lights off the game's other layers. _zoomLayer must be resolved by now: C#
        // masks the shift count, so -1 would select bit 31.
        light.CullingMask = 1 << _zoomLayer;
    }

    private static void SetLayerRecursive(GameObject go, int layer) => CardSnapshotRenderer.SetLayerRecursive(go, layer);

    /// <summary>"BLUE  ·  UNIT  ·  RARE": colour, type and rarity, upper-cased.</summary>
    public static string TypeLineFor(CardSO so) =>
        string.Join("  ·  ", Localization.ColorName(so.color), Localization.TypeName(so.type), Localization.RarityName(so.rarity)).ToUpper(CultureInfo.InvariantCulture);

    /// <summary>"OWNED  ×2    FOIL  ×1", or without the foil part when none is foil.</summary>
    public static string OwnedLineFor(int count, int foil) => foil > 0
        ? string.Format(CultureInfo.InvariantCulture, Localization.T("card_detail_owned_foil", "OWNED  ×{0}    FOIL  ×{1}"), count, foil)
        : string.Format(CultureInfo.InvariantCulture, Localization.T("card_detail_owned", "OWNED  ×{0}"), count);

    /// <summary>
    /// Shared by Open and Step. It replaces everything that depends on the card, but neither the
    /// gallery position nor the fade.
    /// </summary>
    private void ApplyCard(CardSO? so)
    {
        if (so is null) return;
        // Must precede RefreshActionChrome, which passes this card to the state provider.
        _current = so;
        var c = ThemeTokens.Faction(so.color.ToString().ToLowerInvariant());
        if (_factionStripe is not null) _factionStripe.Color = c;
        if (_typeTmp is not null)
        {
            _typeTmp.Text = TypeLineFor(so);
            // The stripe takes the raw faction colour, while the text passes through ReadableOn
            // with OffBlack, the colour of the sheet behind it.
            _typeTmp.Color = ThemeTokens.ReadableOn(c, ThemeTokens.OffBlack);
        }

        SpawnCardView3D(so);
        var flavor = CardLocalization.Flavor(so.id, so.flavorText);
        if (_flavorTmp is not null) _flavorTmp.Text = string.IsNullOrEmpty(flavor) ? string.Empty : "“" + flavor + "”";
        // The counts stay 0 when there is no hub, no collection or no entry for this card, and the
        // line then reads as zero copies owned.
        var (count, foil) = (0, 0);
        var owned = GameStateHub.Instance?.Collection?.owned;
        if (owned is not null)
        {
            foreach (var e in owned)
            {
                // Null entries are skipped, and the first entry with this id decides; later ones
                // aren't added up.
                if (e is null || e.cardId != so.id) continue;
                (count, foil) = (e.count, e.foilCount);
                break;
            }
        }

        if (_ownedTmp is not null) _ownedTmp.Text = OwnedLineFor(count, foil);
        RefreshActionChrome();
    }

    private void SpawnCardView3D(CardSO so)
    {
        if (_zoomRoot is null) return;
        // Destroyed at once, not later, because the new card takes the same place and the camera
        // would otherwise draw both.
        if (_cardView3D is { IsAlive: true }) GameObject.DestroyImmediate(_cardView3D.GameObject);
        _cardView3D = CardFactory.Spawn(_zoomRoot, so, false, false);
        var t = _cardView3D.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        var box = _cardView3D.GameObject.GetComponent<BoxCollider>();
        // Touches arrive through the RawImage on the sheet, so the card's own collider has no part
        // to play here.
        if (box is not null) box.Enabled = false;
        // The spawned objects must be moved to the zoom layer, or the camera and lights, which are
        // masked to it, would pass them over.
        if (_zoomLayer >= 0) SetLayerRecursive(_cardView3D.GameObject, _zoomLayer);
    }

    private void UpdateGalleryChrome()
    {
        // With 3 cards, index 0 shows only Next and "1 / 3", index 1 shows both arrows, and index
        // 2 only Prev. A list of one card gets neither arrows nor counter.
        var many = _gallery is { Count: > 1 };
        _prevBtn?.GameObject.SetActive(many && _galleryIdx > 0);
        _nextBtn?.GameObject.SetActive(many && _galleryIdx < _gallery!.Count - 1);
        if (_galleryCounter is null) return;
        // The label fills a holder object that carries its place and size, so the holder is what
        // gets switched.
        _galleryCounter.Transform.Parent!.GameObject.SetActive(many);
        if (many) _galleryCounter.Text = Localization.Ltr(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", _galleryIdx + 1, _gallery!.Count));
    }

    private void Step(int delta)
    {
        if (_gallery is not { Count: > 0 } g) return;
        // The ends don't wrap. The count is read afresh, so if the list shrank from 5 to 2 while
        // index 4 was shown, a step forward lands on index 1.
        var next = Math.Clamp(_galleryIdx + delta, 0, g.Count - 1);
        // At an end nothing changes, and returning here avoids destroying and respawning the same
        // card.
        if (next == _galleryIdx) return;
        _galleryIdx = next;
        ApplyCard(g[next]);
        UpdateGalleryChrome();
    }

    private void RefreshActionChrome()
    {
        if (_actionBtn is null) return;
        var show = _actionState is not null && _onAction is not null && _current is not null;
        _actionBtn.GameObject.SetActive(show);
        if (!show) return;
        var (label, enabled) = _actionState!(_current!);
        if (_actionLabel is not null)
        {
            _actionLabel.Text = label ?? string.Empty;
            _actionLabel.Color = enabled ? ThemeTokens.OnAccent : ThemeTokens.TextDim;
        }

        // A disabled action stays visible with a dim label and fill, so the player can still read
        // its text.
        _actionBtn.Interactable = enabled;
        if (_actionImg is not null) _actionImg.Color = enabled ? ThemeTokens.ToxicGreen : ThemeTokens.SurfaceDeep;
        _actionBevel?.Apply();
    }

    private void OnActionTap()
    {
        if (_onAction is null || _current is null) return;
        _onAction(_current);
        // The action may have changed what the provider reports, for example whether it can be
        // done again, so label and state are asked for once more.
        RefreshActionChrome();
    }

    /// <summary>Turns the card towards the finger: (nx, ny) in -1..1 over the render, up to 25° each way.</summary>
    public void ApplyTilt(Vector2 normalized)
    {
        if (CardView3D is not { } card) return;
        var nx = Math.Clamp(normalized.X, -1f, 1f);
        var ny = Math.Clamp(normalized.Y, -1f, 1f);
        const float rad = MathF.PI / 180;
        // With System.Numerics the right factor acts first: pitch about X, then yaw about Y. A
        // finger at (1, 0) gives a yaw of 25° and no pitch; one at (0, 1) gives a pitch of -25°.
        card.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MaxTiltDegrees * nx * rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MaxTiltDegrees * ny * rad);
    }

    /// <summary>
    /// Snaps the card straight in one step, unlike the gradual return in Update.
    /// </summary>
    public void ResetTilt()
    {
        if (CardView3D is { } card) card.Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void Update()
    {
        // While a finger holds the card, the easing must stay out of the way or it would pull
        // against ApplyTilt.
        if (CardView3D is not { } card || IsUserTilting) return;
        var t = card.Transform;
        if (!MotionPrefs.Animations)
        {
            t.LocalRotation = Quaternion.Identity;
            return;
        }

        var q = t.LocalRotation;
        // The dot product with the identity is the cosine of half the angle: 25° gives cos 12.5° ≈
        // 0.976. The absolute value treats q and -q as the same rotation, and the cap at 1 keeps
        // rounding from making Acos return NaN.
        var w = MathF.Min(MathF.Abs(Quaternion.Dot(q, Quaternion.Identity)), 1);
        // A cosine above 0.999999 means that less than about 0.16° remains. Snapping there ends
        // the easing, which would otherwise only approach rest without arriving.
        if (w > 0.999999f || 2 * MathF.Acos(w) * 57.29578f < 0.05f)
        {
            t.LocalRotation = Quaternion.Identity;
            return;
        }

        // The exponential makes the return independent of frame rate. One step of 1/60 s covers 1
        // - e^-0.2 ≈ 18% of the way, and two of 1/120 s cover the same. After 0.25 s about 5% of
        // the tilt is left.
        t.LocalRotation = Quaternion.Slerp(q, Quaternion.Identity, 1 - MathF.Exp(-12 * Time.UnscaledDeltaTime));
    }

    private IEnumerator AnimateIn()
    {
        _sheet!.LocalScale = Vector3.One * 0.92f;
        float t = 0;
        while (true)
        {
            t += Time.UnscaledDeltaTime;
            var p = Math.Clamp(t / 0.18f, 0f, 1f);
            // Smoothstep: slow at both ends. At p = 0.25, s is 0.156 and the scale 0.9325; at p =
            // 0.5, s is 0.5 and the scale 0.96.
            var s = 3 * p * p - 2 * p * p * p;
            _cg!.Alpha = s;
            _sheet.LocalScale = Vector3.One * (0.92f + 0.08f * s);
            if (p >= 1) break;
            yield return null;
        }

        _cg!.Alpha = 1;
        _sheet.LocalScale = Vector3.One;
        _anim = null;
    }

    private IEnumerator AnimateOut()
    {
        // Starting from the present alpha lets a dismissal during the entry fade go on without a
        // flash to full opacity.
        var start = _cg!.Alpha;
        float t = 0;
        while (true)
        {
            t += Time.UnscaledDeltaTime;
            var p = Math.Clamp(t / 0.14f, 0f, 1f);
            _cg.Alpha = start + (0 - start) * p;
            _sheet!.LocalScale = Vector3.One * (1 - 0.06f * p);
            if (p >= 1) break;
            yield return null;
        }

        _cg.Alpha = 0;
        _anim = null;
        _actionState = null;
        _onAction = null;
        _actionBtn?.GameObject.SetActive(false);
        if (_zoomCamera is not null) _zoomCamera.Enabled = false;
        // Only the card goes; the zoom scene, camera and texture are kept for the next opening.
        if (_cardView3D is { IsAlive: true }) GameObject.Destroy(_cardView3D.GameObject);
        _cardView3D = null;
        // If the modal closes under a finger, a flag left set would stop Update from straightening
        // the next card.
        IsUserTilting = false;
        GameObject.SetActive(false);
    }
}
