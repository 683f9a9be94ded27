/*
 * Builds one card out of layered images and turns the pointer events that reach it into callbacks
 * for its owner. Create sizes the rect before BuildHierarchy adds the parts, and Bind then fills
 * the face from CardSnapshotRenderer, asks for late art and refreshes the badge. SetFaceDown and
 * SetAura each store a request, and the aura shows only when it is wanted and the card is face up.
 * The face-down flag also silences every pointer handler. ClickOpensOnLeft decides whether drags
 * go to the owner's callbacks or to a parent ScrollRect. The aura phase counter and the card back
 * sprite are shared by all views.
 */
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Hand;

/// <summary>
/// A flat canvas card: the card's pre-rendered face (or its back), a pulsing playable aura and the
/// colour-blind identity badge. It turns raw pointer events into tap, drag and hover callbacks; in
/// list mode a left click is the tap and drags go to the enclosing scroll view.
/// </summary>
public sealed class UICardView : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float Width = 206, Height = 288;
    public const float AuraMinAlpha = 0.45f, AuraMaxAlpha = 1f, AuraPulseSpeed = 0.55f;
    public const float LongPressMaxSlop = 12f;
    public const float ListClickSlop = 24f;
    /// <summary>
    /// Roughly twice Width by Height with nearly the same proportions (0.715), so PreserveAspect
    /// leaves hardly any margin around the face. Bind and the late art callback must ask for the
    /// same size.
    /// </summary>
    public const int SnapshotWidth = 416, SnapshotHeight = 582;

    private static int _auraPhaseCounter;
    private static Sprite? _cachedBackSprite;
    private static bool _backSpriteLoaded;

    public CardSO? Source;
    public int HandIndex = -1;
    public Card? EngineCard;
    public RectTransform? Rt;
    public Image? BackImage;
    public Image? Snapshot;
    public Image? Aura;
    private Image? _hitPad;

    /// <summary>
    /// Only stored here: no method of this class reads the three target values or moves the rect to
    /// them.
    /// </summary>
    public Vector2 TargetAnchoredPos;
    public Quaternion TargetLocalRotation = Quaternion.Identity;
    public Vector3 TargetLocalScale = Vector3.One;
    public bool Hovered;

    private Image? _identityBadgeBg;
    private TextLabel? _identityBadgeText;

    public Action<UICardView>? OnHoverEnter, OnHoverExit;
    public Action<UICardView, PointerEventData>? OnDragBegin, OnDragMove, OnDragEnd;
    /// <summary>
    /// Outside list mode the event data carries the Secondary button for a left tap as well as for
    /// a right click, so a receiver cannot tell the two apart by the button. In list mode a left
    /// click arrives as Primary.
    /// </summary>
    public Action<UICardView, PointerEventData>? OnClick;

    /// <summary>List mode: a left click is the click and drags go to an enclosing scroll view.</summary>
    public bool ClickOpensOnLeft;

    private bool _faceDown;
    private bool _auraOn;
    private bool _affordable = true;
    private float _auraPhase;
    private Vector2 _dragStartPos;
    private ScrollRect? _forwardedScroll;
    /// <summary>
    /// The press position and the two flags below carry one press from OnPointerDown to
    /// OnPointerUp; OnBeginDrag cancels it, so that a drag does not also end as a tap.
    /// </summary>
    private Vector2 _pressDownPos;
    private bool _pressActive;
    private bool _dragStarted;
    private string? _artWaitId;

    public bool FaceDown => _faceDown;

    public bool AuraRequested => _auraOn;

    public bool Affordable => _affordable;

    public Image? IdentityBadge => _identityBadgeBg;

    public TextLabel? IdentityBadgeText => _identityBadgeText;

    /// <summary>A card rect "UICard_{suffix}" of the given size under <paramref name="parent"/>, centred, with its parts built.</summary>
    public static UICardView Create(Transform parent, Vector2 size, string? nameSuffix)
    {
        var go = new GameObject(string.IsNullOrEmpty(nameSuffix) ? "UICard" : "UICard_" + nameSuffix, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        // The size has to be set before BuildHierarchy runs, because the hit pad is computed from
        // SizeDelta.
        rt.SizeDelta = size;
        rt.LocalScale = Vector3.One;
        var view = go.AddComponent<UICardView>();
        view.Rt = rt;
        BuildHierarchy(view);
        return view;
    }

    protected override void Awake()
    {
        Rt ??= GameObject.GetComponent<RectTransform>();
        // Each new view starts 1/256 of a turn after the previous one, and the phases repeat after
        // 256 views. With the counter at 64 the phase is 0.25 × 2π, so that aura would be at its
        // brightest at game time zero.
        _auraPhase = _auraPhaseCounter % 256 / 256f * 2f * MathF.PI;
        _auraPhaseCounter++;
    }

    /// <summary>Hit pad, face mask with the snapshot and the back, and the aura under the face.</summary>
    public static void BuildHierarchy(UICardView view)
    {
        var rt = view.Rt ??= view.GameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var size = rt.SizeDelta;
        var half = new Vector2(0.5f, 0.5f);
        // The pad reaches past the card only up and down: wider, it would lie over the strip the card
        // beneath shows in the fan, and a press there would pick the neighbour drawn under it.
        view._hitPad = AddImage(rt.Transform, "HitPad", half, half, -size * new Vector2(1f, 1.1f) / 2, size * new Vector2(1f, 1.1f) / 2);
        view._hitPad.Color = new Color(0, 0, 0, 0);
        // AddImage turns pointer hits off and the badge does the same, so this pad is what
        // receives the pointer for the whole card.
        view._hitPad.RaycastTarget = true;

        var mask = AddImage(rt.Transform, "FaceMask", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        RoundedRect.Apply(mask, 22);
        var m = mask.GameObject.AddComponent<Mask>();
        // The rounded shape only clips its children, the snapshot and the back; its own white fill
        // must not be drawn.
        m.ShowMaskGraphic = false;

        view.Snapshot = AddImage(mask.Transform, "Snapshot", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        view.Snapshot.PreserveAspect = true;

        // The offsets push the frame 10 units past the card on each side, so a rim stays visible
        // around the face that covers its middle.
        view.Aura = AddImage(rt.Transform, "Aura", Vector2.Zero, Vector2.One, new Vector2(-10, -10), new Vector2(10, 10));
        view.Aura.Sprite = CardFactory.GetGlowFrameSprite();
        view.Aura.Type = ImageType.Sliced;
        view.Aura.Color = ThemeTokens.WithAlpha(ThemeTokens.DuelTargetGreen, 0);
        // Index 1 puts the aura above the hit pad and below the face mask. Left as the last child
        // it would be drawn over the face.
        view.Aura.Transform.SetSiblingIndex(1);
        view.Aura.GameObject.SetActive(false);

        // Added to the mask after the snapshot, so it lies over the face when both are active.
        view.BackImage = AddImage(mask.Transform, "Back", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var back = GetCardBackSprite();
        if (back is not null)
        {
            view.BackImage.Sprite = back;
            view.BackImage.PreserveAspect = true;
        }
        else
        {
            // Without a back picture the white sprite from AddImage stays and is tinted nearly
            // black, so a face-down card still hides its face.
            view.BackImage.Color = new Color(0.039f, 0.039f, 0.031f, 1);
        }

        view.BackImage.GameObject.SetActive(false);
    }

    /// <summary>A white-sprite image without pointer hits, placed by anchors and offsets.</summary>
    public static Image AddImage(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        var img = go.AddComponent<Image>();
        img.Sprite = CardFactory.GetWhiteSprite();
        img.Color = Color.White;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Shows a card: its face snapshot, a late art upgrade and the identity badge; a missing card keeps the old picture.</summary>
    public void Bind(CardSO? so)
    {
        // Stored even when null: the old picture stays on screen, but art still on its way for the
        // earlier card is then refused by the callback in HookArtUpgrade.
        Source = so;
        if (so is null) return;
        if (Snapshot is not null)
        {
            Snapshot.Sprite = CardSnapshotRenderer.Get(so, SnapshotWidth, SnapshotHeight);
            Snapshot.PreserveAspect = true;
            Snapshot.Color = Color.White;
        }

        HookArtUpgrade(so);
        var faction = FactionFill(so.color);
        EnsureIdentityBadge(so.color, faction);
    }

    /// <summary>Only the loader's callback upgrades the picture: a texture it already held was in the first snapshot.</summary>
    private void HookArtUpgrade(CardSO so)
    {
        CardArtMap.EnsureCardArt(so);
        if (so.artTexture is not null || so.art is not null || string.IsNullOrEmpty(so.cardName)) return;
        // The callback compares this captured id, not _artWaitId, with the current Source. If the
        // view is rebound from card A to card B before A's art arrives, that art is dropped and
        // cannot replace B's face.
        var id = so.id;
        _artWaitId = id;
        CardArtLoader.TryGet(CardArtMap.ResolveKey(so), tex =>
        {
            if (!IsAlive || Source is null || Source.id != id) return;
            Source.artTexture = tex;
            // The order matters: the texture goes onto the card first, then the stale snapshot is
            // invalidated, and only then is a new one requested.
            CardSnapshotRenderer.Invalidate(id);
            if (Snapshot is not null && Snapshot.IsAlive) Snapshot.Sprite = CardSnapshotRenderer.Get(Source, SnapshotWidth, SnapshotHeight);
        });
    }

    /// <summary>
    /// The five listed colours come from the colour-blind palette and so follow its settings;
    /// black, white and purple are fixed here, and any other value falls back to plain white.
    /// </summary>
    public static Color FactionFill(CardColor c) => c switch
    {
        CardColor.Blue or CardColor.Yellow or CardColor.Green or CardColor.Red or CardColor.Gray => ColorBlindPalette.Faction(c),
        CardColor.Black => new Color(0.4f, 0.1f, 0.4f, 1),
        CardColor.White => new Color(0.85f, 0.85f, 0.85f, 1),
        CardColor.Purple => ThemeTokens.SicklyPurple,
        _ => Color.White,
    };

    private void EnsureIdentityBadge(CardColor color, Color faction)
    {
        if (Rt is null) return;
        // Built on the first Bind and reused afterwards; it is built again only if the old badge
        // object has been destroyed.
        if (_identityBadgeBg is null || !_identityBadgeBg.IsAlive)
        {
            var go = new GameObject("IdentityBadge", Rt.Transform);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
            // For the standard Width of 206 this is 16 percent of the width, and the inset below
            // is 4 percent. Both are fixed numbers, so the badge does not scale with the size
            // given to Create.
            rt.SizeDelta = new Vector2(32.96f, 32.96f);
            rt.AnchoredPosition = new Vector2(-8.24f, -8.24f);
            _identityBadgeBg = go.AddComponent<Image>();
            _identityBadgeBg.Sprite = CardFactory.GetGlowFrameSprite();
            _identityBadgeBg.Type = ImageType.Sliced;
            _identityBadgeBg.Color = new Color(0.04f, 0.04f, 0.03f, 0.85f);
            _identityBadgeBg.RaycastTarget = false;
            var textGo = new GameObject("Text", go.Transform);
            textGo.AddComponent<RectTransform>().Stretch();
            _identityBadgeText = textGo.AddComponent<TextLabel>();
            _identityBadgeText.Alignment = TextAlignment.Middle;
            _identityBadgeText.FontStyle = FontStyles.Bold;
            _identityBadgeText.FontSize = 11;
            _identityBadgeText.AutoSize = true;
            _identityBadgeText.AutoSizeMin = 6;
            _identityBadgeText.AutoSizeMax = 60;
            _identityBadgeText.RaycastTarget = false;
        }

        var a = ColorBlindPalette.IdentityIconAlpha();
        if (_identityBadgeText is not null)
        {
            _identityBadgeText.Text = ColorBlindPalette.IdentityGlyph(color);
            _identityBadgeText.Color = faction with { A = a };
        }

        // The backing fades along with the glyph but keeps a floor: icon alpha 1 gives 0.95, and 0
        // gives 0.1.
        _identityBadgeBg.Color = _identityBadgeBg.Color with { A = 0.85f * a + 0.1f };
        _identityBadgeBg.Transform.SetAsLastSibling();
        // ShowIdentityBadge is read only here and in SetFaceDown, so a changed setting reaches an
        // existing card at its next Bind or SetFaceDown.
        _identityBadgeBg.GameObject.SetActive(!_faceDown && ColorBlindPalette.ShowIdentityBadge);
    }

    public void SetFaceDown(bool faceDown)
    {
        // The flag is stored before the parts are touched and does not depend on them. A badge
        // created by a later Bind reads it and starts hidden on a face-down card.
        _faceDown = faceDown;
        BackImage?.GameObject.SetActive(faceDown);
        Snapshot?.GameObject.SetActive(!faceDown);
        Aura?.GameObject.SetActive(!faceDown && _auraOn);
        _identityBadgeBg?.GameObject.SetActive(!faceDown && ColorBlindPalette.ShowIdentityBadge);
    }

    public void SetAura(bool on)
    {
        // The request is kept even while the card is face down, so SetFaceDown(false) can bring
        // the aura back without another call.
        _auraOn = on;
        if (Aura is not null && Aura.GameObject.ActiveSelf != (on && !_faceDown)) Aura.GameObject.SetActive(on && !_faceDown);
    }

    /// <summary>Recorded only; affordability has no look of its own, and the face goes back to opaque white.</summary>
    public void SetAffordable(bool affordable)
    {
        _affordable = affordable;
        if (Snapshot is not null) Snapshot.Color = Color.White;
    }

    public void SetRaycastInteractive(bool interactive)
    {
        if (_hitPad is null) return;
        _hitPad.RaycastTarget = interactive;
        // A deaf pad shows nothing; leaving it out spares a card-sized transparent draw in long grids.
        _hitPad.GameObject.SetActive(interactive);
    }

    protected override void Update()
    {
        if (!_auraOn || Aura is null || !Aura.GameObject.ActiveSelf) return;
        // Maps the sine from -1..1 to 0..1, then to an alpha between 0.45 and 1. With phase 0 at
        // time 0, b is 0.5 and the alpha is 0.725. One pulse takes 1 / 0.55, about 1.8 units of
        // game time.
        var b = Math.Clamp((MathF.Sin(_auraPhase + Time.GameTime * AuraPulseSpeed * 2f * MathF.PI) + 1f) / 2f, 0f, 1f);
        Aura.Color = Aura.Color with { A = AuraMinAlpha + (AuraMaxAlpha - AuraMinAlpha) * b };
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (_faceDown) return;
        Hovered = true;
        OnHoverEnter?.Invoke(this);
    }

    public void OnPointerExit(PointerEventData e)
    {
        if (_faceDown) return;
        Hovered = false;
        OnHoverExit?.Invoke(this);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_faceDown || e.Button != PointerButton.Primary) return;
        _pressActive = true;
        _dragStarted = false;
        _pressDownPos = e.Position;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (_faceDown) return;
        _pressActive = false;
        _dragStarted = true;
        if (!ClickOpensOnLeft)
        {
            OnDragBegin?.Invoke(this, e);
            return;
        }

        _dragStartPos = e.Position;
        // Looked up once per drag and kept until OnEndDrag, so the same scroll view gets the
        // begin, the moves and the end. It may be null, and then the drag moves nothing.
        _forwardedScroll = FindParentScroll();
        _forwardedScroll?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_faceDown) return;
        if (!ClickOpensOnLeft) OnDragMove?.Invoke(this, e);
        else _forwardedScroll?.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_faceDown) return;
        if (!ClickOpensOnLeft)
        {
            OnDragEnd?.Invoke(this, e);
            return;
        }

        _forwardedScroll?.OnEndDrag(e);
        _forwardedScroll = null;
        // A short drag in a list still counts as a click. It is measured from where the drag
        // began, not from the press: from (100, 100) to (110, 120) is about 22.4 and clicks, while
        // a move of 30 only scrolls. The scroll view has already had its end event by then.
        if (e.Button == PointerButton.Primary && OnClick is not null && Vector2.Distance(e.Position, _dragStartPos) <= ListClickSlop) OnClick(this, e);
    }

    public void OnPointerUp(PointerEventData e)
    {
        var wasActive = _pressActive;
        // Cleared before any check, so each release uses up the press even when it reports
        // nothing.
        _pressActive = false;
        if (!wasActive || _dragStarted || _faceDown || ClickOpensOnLeft || e.Button != PointerButton.Primary) return;
        // Only distance decides, not how long the press was held. Pressing at (50, 50) and
        // releasing at (58, 56) is 10 away and counts as a tap; releasing at (60, 60) is about
        // 14.1 away and does not.
        if (Vector2.Distance(e.Position, _pressDownPos) > LongPressMaxSlop || OnClick is null) return;
        HapticsService.Fire(HapticsService.Style.Selection);
        OnClick(this, new PointerEventData { Button = PointerButton.Secondary, Position = e.Position, PressPosition = _pressDownPos });
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (_faceDown) return;
        // Outside list mode a primary click is ignored here because OnPointerUp has already
        // reported the tap; letting it through would call OnClick twice.
        if (e.Button == PointerButton.Secondary || (ClickOpensOnLeft && e.Button == PointerButton.Primary)) OnClick?.Invoke(this, e);
    }

    /// <summary>Drops every callback (a view that leaves the hand must not report anything more).</summary>
    public void ClearCallbacks()
    {
        OnHoverEnter = OnHoverExit = null;
        OnDragBegin = OnDragMove = OnDragEnd = null;
        OnClick = null;
    }

    private ScrollRect? FindParentScroll()
    {
        // Starts at the parent and climbs, so the nearest enclosing scroll view wins when several
        // are nested.
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<ScrollRect>();
            if (s is not null) return s;
        }

        return null;
    }

    /// <summary>The card back picture "Frames/card_back", loaded once per run; none when missing.</summary>
    public static Sprite? GetCardBackSprite()
    {
        if (_backSpriteLoaded) return _cachedBackSprite;
        // Set before loading, so a missing picture is remembered as null and not looked up again
        // for every card.
        _backSpriteLoaded = true;
        return _cachedBackSprite = CardFactory.LoadDefaultCardBackSprite();
    }

    /// <summary>
    /// The next GetCardBackSprite call loads again and new views start from phase 0; views that
    /// already exist keep their sprite and phase.
    /// </summary>
    internal static void ResetStatics()
    {
        _cachedBackSprite = null;
        _backSpriteLoaded = false;
        _auraPhaseCounter = 0;
    }

    internal string? ArtWaitId => _artWaitId;
}
