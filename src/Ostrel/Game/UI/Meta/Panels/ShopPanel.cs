/*
 * Fills the shop with avatar and sleeve tiles and turns a tap into a confirmed unlock, an equip or
 * an unequip. Build lays down the fixed frame and ends in Repopulate, which destroys the old tiles
 * and makes new ones from the state in CosmeticShop; the change event, later shows and a confirmed
 * purchase go through the same method. Repopulate also refills the two lists Update works from:
 * the avatar tiles to cull and the avatar art still to load. Update then switches far tiles off
 * and swaps placeholders for art over the following frames. OnShown and OnHidden pair the
 * subscription to the change event.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.UI.Overlays;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Meta.Panels;

/// <summary>
/// Every avatar and card sleeve, owned and equipped marks, a confirmed unlock of the one the player
/// picks and a tap to equip. Avatar art is uploaded lazily, a few tiles a frame, nearest the view first.
/// </summary>
public sealed class ShopPanel : PanelBase
{
    public const int AvatarCols = 4;
    /// <summary>
    /// An avatar cell is 158 wide and 158 + 56 = 214 high, the caption taking the extra; with the
    /// spacing, rows repeat every 226. A sleeve's 184 has to stay within the 200 that
    /// BuildSleeveRow gives the row.
    /// </summary>
    public const float AvatarCell = 158, AvatarCaption = 56, AvatarMedallion = 108, AvatarSpacing = 12, SleeveW = 132, SleeveH = 184;

    /// <summary>Art uploads per frame; decoding runs off the main thread before.</summary>
    public const int ArtUploadsPerFrame = 2;

    private TextLabel? _note;
    private GameObject? _avatarHeader, _sleeveHeader;
    private RectTransform? _avatarGrid, _sleeveRow, _viewport;
    /// <summary>
    /// Kept in a field because removing an event handler needs an equal delegate; a lambda written
    /// again in OnHidden would not match the one added.
    /// </summary>
    private Action? _onCosmeticsChanged;
    /// <summary>
    /// Filled by BuildAvatarTile and drained by Update, which drops an entry once its art has been
    /// tried or its tile is gone.
    /// </summary>
    private readonly List<PendingArt> _pendingArt = new();
    private readonly List<AvatarTile> _avatarTiles = new();
    /// <summary>
    /// Frame of the last fill, compared in OnShown to avoid filling twice in one frame; -1 stands
    /// for no fill yet.
    /// </summary>
    private int _filledFrame = -1;

    /// <summary>An avatar tile and its contents, which are switched off while the tile is far from the view.</summary>
    private sealed class AvatarTile
    {
        public required RectTransform Tile;
        public required Image Fill;
        /// <summary>
        /// Holds the medallion, pill and caption. Only this child is switched off; the tile object
        /// stays active, and Cull goes on measuring it to know when to bring the face back.
        /// </summary>
        public required GameObject Face;
        /// <summary>
        /// Starts true because a new tile is built with its contents on; Cull acts only when this
        /// differs from what it measures.
        /// </summary>
        public bool Shown = true;
    }

    private sealed class PendingArt
    {
        public required CardSO Card;
        /// <summary>
        /// The face inside the avatar tile, not the tile itself, so the medallion can be replaced
        /// directly among its children.
        /// </summary>
        public required RectTransform Tile;
        public required bool Owned;
        /// <summary>
        /// Null until the tile first comes within loading range; Update starts the decode once and
        /// polls it on later frames.
        /// </summary>
        public Task? Decode;
    }

    public override Color AccentColor => ThemeTokens.Warning;

    public override bool ShowsBottomNav => true;

    public override string? BottomNavTab => "Shop";

    public RectTransform? AvatarGrid => _avatarGrid;

    public RectTransform? SleeveRow => _sleeveRow;

    public TextLabel? Note => _note;

    /// <summary>Avatar tiles still showing their placeholder while their art loads.</summary>
    public int PendingArtCount => _pendingArt.Count;

    /// <summary>
    /// A null card gives an empty string, a named card its localized name, and a card without a
    /// name its id.
    /// </summary>
    public static string DisplayName(CardSO? so) => so is null ? string.Empty : !string.IsNullOrEmpty(so.cardName) ? CardLocalization.Name(so.id, so.cardName) : so.id ?? string.Empty;

    /// <summary>
    /// Invariant casing turns "i" into "I" under every device language, Turkish included.
    /// </summary>
    private static string Up(string s) => s.ToUpper(CultureInfo.InvariantCulture);

    /// <summary>
    /// Repopulate must come last: it returns at once while the grid or the row is null, and it
    /// replaces the "0 / 0" counts the headers start with.
    /// </summary>
    protected override void Build()
    {
        _pendingArt.Clear();
        UiBuilder.MakeBackground(Transform, ThemeTokens.OffBlack);
        UiBuilder.MakeHeader(Transform, Up(Localization.T("shop_title", "SHOP")), Back);
        var list = ScreenBody.ScrollList(Transform, new RectOffset(16, 16, 24, 24), 24);
        _viewport = RectTransform.Of(list.Parent!.GameObject);
        BuildNote(list);
        _avatarHeader = UiBuilder.MakeSectionHeader(list, Localization.T("shop_avatars", "AVATARS"), ThemeTokens.TextSecondary, "0 / 0");
        DecorateSectionHeader(_avatarHeader, ThemeTokens.ToxicGreen);
        BuildAvatarGrid(list);
        _sleeveHeader = UiBuilder.MakeSectionHeader(list, Localization.T("shop_sleeves", "CARD SLEEVES"), ThemeTokens.TextSecondary, "0 / 0");
        DecorateSectionHeader(_sleeveHeader, ThemeTokens.Info);
        BuildSleeveRow(list);
        Repopulate(false, null);
    }

    public override void OnShown()
    {
        _onCosmeticsChanged ??= () => Repopulate(false, null);
        // Removing before adding leaves one subscription however often the panel is shown without
        // being hidden; removing a handler that is not there does nothing.
        CosmeticShop.OnChanged -= _onCosmeticsChanged;
        CosmeticShop.OnChanged += _onCosmeticsChanged;
        // On the first show the tiles were filled by the build a moment ago, from the same state; only the fade-in is new.
        if (_filledFrame == Time.FrameCount) Animate();
        else Repopulate(true, null);
    }

    public override void OnHidden()
    {
        if (_onCosmeticsChanged is not null) CosmeticShop.OnChanged -= _onCosmeticsChanged;
    }

    /// <summary>
    /// A panel destroyed while still shown must unsubscribe too, or the event would keep it
    /// reachable and go on calling it.
    /// </summary>
    protected override void OnDestroy() => OnHidden();

    private void BuildNote(Transform parent)
    {
        var card = OverlayCanvas.Node(parent, "NoteCard");
        RoundedRect.Apply(OverlayCanvas.Image(card, ThemeTokens.SurfaceDeep, raycast: false), 16);
        var v = card.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(24, 16, 12, 12);
        v.ChildControlWidth = v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;
        card.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var stripe = OverlayCanvas.Place(OverlayCanvas.Node(card.Transform, "Stripe"), new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(9, 0), new Vector2(4, -16));
        // Keeps the stripe out of the vertical group, which would otherwise stack it as a row of
        // its own above the note.
        stripe.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        RoundedRect.Apply(OverlayCanvas.Image(stripe, ThemeTokens.Warning, raycast: false), 999);
        _note = UiBuilder.MakeText(card.Transform, "Note", string.Empty, 23, ThemeTokens.TextSecondary, TextAlignment.TopLeft);
        _note.RaycastTarget = false;
    }

    public static void DecorateSectionHeader(GameObject hdr, Color accent)
    {
        var bar = OverlayCanvas.Place(OverlayCanvas.Node(hdr.Transform, "AccentStripe"), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(5, 26));
        RoundedRect.Apply(OverlayCanvas.Image(bar, accent, raycast: false), 999);
        // The stripe leads the title: at its right, clear of the count, when the language reads right to left.
        RtlMirror.On(bar);
        if (hdr.Transform.Find("Label") is { } label)
        {
            // The stripe covers 2 to 7 units from the edge, so a label moved in by 18 keeps a gap
            // of 11. A mirrored label is moved at its right edge, where inward is negative; the Y
            // offset is kept in both cases.
            var rt = RectTransform.Of(label.GameObject);
            if (label.GameObject.GetComponent<RtlMirror>() is { Mirrored: true }) rt.OffsetMax = new Vector2(-18, rt.OffsetMax.Y);
            else rt.OffsetMin = new Vector2(18, rt.OffsetMin.Y);
        }
    }

    private void BuildAvatarGrid(Transform parent)
    {
        _avatarGrid = ScreenBody.Grid(parent, "AvatarGrid", new Vector2(AvatarCell, AvatarCell + AvatarCaption), AvatarSpacing, AvatarCols);
    }

    private void BuildSleeveRow(Transform parent)
    {
        var row = OverlayCanvas.Node(parent, "SleeveRow");
        row.SizeDelta = new Vector2(0, 200);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 200;
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 14;
        h.ChildAlignment = TextAnchor.MiddleCenter;
        // The group sizes the tiles from the LayoutElement each one gets in BuildSleeveTile; with
        // expansion off they keep 132 by 184 instead of sharing out the spare width.
        h.ChildControlWidth = h.ChildControlHeight = true;
        h.ChildForceExpandWidth = h.ChildForceExpandHeight = false;
        _sleeveRow = row;
    }

    /// <summary>
    /// Does nothing when the header, its "Trailing" child or the label on it is missing, so it can
    /// be called before the headers exist.
    /// </summary>
    public static void SetHeaderCount(GameObject? hdr, int owned, int total)
    {
        if (hdr?.Transform.Find("Trailing")?.GameObject.GetComponent<TextLabel>() is not { } t) return;
        t.Text = Localization.Ltr(string.Format(CultureInfo.InvariantCulture, "{0} / {1}", owned, total));
    }

    /// <summary>The avatars in shop order: the equipped one, the other owned ones, then the rest, each group in catalogue order.</summary>
    public static List<CardSO> OrderAvatars(IReadOnlyList<CardSO> avatars)
    {
        var equipped = CosmeticShop.EquippedAvatar;
        // An equipped id that is not owned ranks with the locked ones. With a, b, c, d in the
        // catalogue, b and d owned and d equipped, the keys are 2, 1, 2, 0 and the order is d, b,
        // a, c.
        int Key(CardSO so) => so.id == equipped && CosmeticShop.OwnsAvatar(so.id) ? 0 : CosmeticShop.OwnsAvatar(so.id) ? 1 : 2;
        return avatars.OrderBy(Key).ToList(); // OrderBy is stable
    }

    /// <summary>
    /// Redraws everything from the current shop state. With animate set the tiles fade in one after
    /// another; a justUnlockedId makes that one tile pop.
    /// </summary>
    public void Repopulate(bool animate, string? justUnlockedId)
    {
        if (_avatarGrid is null || _sleeveRow is null || !_avatarGrid.IsAlive || !_sleeveRow.IsAlive) return;
        var sleeves = CosmeticShop.SleeveCatalog();
        var avatars = CosmeticShop.AvatarCatalog();
        if (_note is not null)
        {
            _note.Text = CosmeticShop.AllCollected
                ? Localization.T("shop_all_collected", "You've collected every avatar and card back!")
                : Localization.T("shop_pick_note", "Tap any item to unlock it — pick exactly what you want, never random.");
        }

        SetHeaderCount(_avatarHeader, CosmeticShop.AvatarsOwned, avatars.Count);
        SetHeaderCount(_sleeveHeader, CosmeticShop.SleevesOwned, sleeves.Count);

        // Both lists point at tiles about to be destroyed, so they are emptied first and refilled
        // by BuildAvatarTile. A decode already running is not cancelled, only no longer waited
        // for.
        _pendingArt.Clear();
        _avatarTiles.Clear();
        _filledFrame = Time.FrameCount;
        // Runs from the last child down because each immediate destroy shortens the list.
        // Destroying at once also matters for RevealTile, which searches by name and must not find
        // an old tile with the same id.
        for (var i = _avatarGrid.Transform.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(_avatarGrid.Transform.GetChild(i).GameObject);
        foreach (var so in OrderAvatars(avatars)) BuildAvatarTile(_avatarGrid.Transform, so);
        ScreenBody.FitRows(_avatarGrid, avatars.Count, AvatarCols, AvatarCell + AvatarCaption + AvatarSpacing);

        for (var i = _sleeveRow.Transform.ChildCount - 1; i >= 0; i--) GameObject.DestroyImmediate(_sleeveRow.Transform.GetChild(i).GameObject);
        foreach (var so in sleeves) BuildSleeveTile(_sleeveRow.Transform, so);

        if (animate) Animate();
        // Has to follow the building of the tiles, since the tile to pop is looked up among them.
        if (!string.IsNullOrEmpty(justUnlockedId)) RevealTile(justUnlockedId);
    }

    private void Animate()
    {
        if (!MotionPrefs.Animations) return;
        PanelTransitions.StaggerChildren(_avatarGrid, 0.02f, 0.18f);
        PanelTransitions.StaggerChildren(_sleeveRow, 0.04f, 0.18f);
    }

    /// <summary>
    /// Equipped is tested first because an equipped tile is owned as well; ownedBlend is how much
    /// green goes into an owned tile that is not equipped.
    /// </summary>
    private static Color TileFill(bool owned, bool equipped, float ownedBlend, Color notOwned) =>
        equipped ? UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, 0.16f)
        : owned ? UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.ToxicGreen, ownedBlend)
        : notOwned;

    private void BuildAvatarTile(Transform parent, CardSO so)
    {
        // The id goes into the tile's name, which RevealTile searches for, so the "Avatar_" prefix
        // has to stay the same in both places.
        var id = so.id!;
        var owned = CosmeticShop.OwnsAvatar(id);
        var equipped = owned && id == CosmeticShop.EquippedAvatar;
        var name = DisplayName(so);
        var (tile, btn, img) = ScreenBody.Tile(parent, "Avatar_" + id, TileFill(owned, equipped, 0.06f, new Color(0, 0, 0, 0)));
        var face = OverlayCanvas.Stretched(tile.Transform, "Face");
        _avatarTiles.Add(new AvatarTile { Tile = tile, Fill = img, Face = face.GameObject });
        Medallion(face, so, owned);
        // Queued only when the texture is not resident and a resource exists for the id. An avatar
        // with no art file keeps its placeholder and does not hold PendingArtCount above zero.
        if (so.artTexture is not Texture { IsResident: true } && Resources.Exists("CardArt/" + id)) _pendingArt.Add(new PendingArt { Card = so, Tile = face, Owned = owned });

        // The pill before the caption: both texts then draw back to back, one batch fewer per tile.
        BuildStateText(face.Transform, owned, equipped, 4, 22);
        var cap = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(face.Transform, "Cap"), Vector2.Zero, new Vector2(1, 0), new Vector2(4, 24), new Vector2(-4, 54)),
            Up(name), 18, equipped ? ThemeTokens.ToxicGreen : ThemeTokens.TextSecondary, TextAlignment.Top, FontStyles.Bold);
        cap.AutoSize = true;
        cap.AutoSizeMin = 10;
        cap.AutoSizeMax = 18;
        cap.Overflow = TextOverflowMode.Ellipsis;
        cap.RaycastTarget = false;
        // The handler captures only the id and the name; ownership is read again at the tap, so it
        // follows the shop state rather than the state at build time.
        btn.OnClick.AddListener(() => TapAvatar(id, name));
    }

    /// <summary>The round medallion at the top of an avatar tile; art only when it is already in memory.</summary>
    private static void Medallion(RectTransform face, CardSO so, bool owned)
    {
        var med = RectTransform.Of(AvatarView.Build(face.Transform, so.id, AvatarMedallion, "?", -1, loadArt: false));
        med.AnchorMin = med.AnchorMax = med.Pivot = new Vector2(0.5f, 1);
        med.AnchoredPosition = new Vector2(0, -6);
        // Update calls this again to replace a placeholder, and a new child would be added last;
        // moving it to the front keeps the pill and caption drawn over it.
        med.Transform.SetAsFirstSibling();
        if (!owned) med.GameObject.AddComponent<CanvasGroup>().Alpha = 0.8f;
    }

    private void BuildSleeveTile(Transform parent, CardSO so)
    {
        var id = so.id!;
        var owned = CosmeticShop.OwnsSleeve(id);
        var equipped = owned && id == CosmeticShop.EquippedSleeve;
        var ownedFill = UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Warning, ThemeTokens.IsDark ? 0.16f : 0.10f);
        // For an equipped sleeve TileFill returns from its first branch, so the 0 and the default
        // colour passed here are not used.
        var (tile, btn, _) = ScreenBody.Tile(parent, "Sleeve_" + id, equipped ? TileFill(true, true, 0, default) : owned ? ownedFill : ThemeTokens.SurfaceDeep);
        var le = tile.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = SleeveW;
        le.PreferredHeight = SleeveH;
        OverlayCanvas.Shadow(tile.GameObject, equipped ? ThemeTokens.E3 : ThemeTokens.E2, 16);
        var art = OverlayCanvas.Inset(OverlayCanvas.Node(tile.Transform, "Art"), Vector2.Zero, Vector2.One, new Vector2(8, 36), new Vector2(-8, -8)).GameObject.AddComponent<RawImage>();
        art.RaycastTarget = false;
        // Sleeve art is requested during the build, unlike avatar art, which waits for Update. If
        // no texture results, the else branch shows a plain colour.
        CardArtMap.EnsureCardArt(so);
        if (so.artTexture is Texture tex)
        {
            art.Texture = tex;
            art.Color = new Color(1, 1, 1, owned ? 1f : 0.55f);
        }
        else
        {
            art.Color = owned ? ThemeTokens.Warning : new Color(0, 0, 0, 0.35f);
        }

        BuildStateText(tile.Transform, owned, equipped, 8, 26);
        var name = DisplayName(so);
        btn.OnClick.AddListener(() => TapSleeve(id, name));
    }

    public static string UnlockLabel => Localization.T("shop_unlock_chip", "UNLOCK");

    public static GameObject BuildStateText(Transform parent, bool owned, bool equipped, float yOffset, float height)
    {
        // Not owned is decided first, so a locked item reads as locked whatever the equipped
        // argument says.
        var (text, colour, fill) = !owned ? (UnlockLabel, ThemeTokens.Warning, ThemeTokens.WithAlpha(ThemeTokens.Warning, 0.16f))
            : equipped ? ("✓ " + Localization.T("shop_equipped_chip", "EQUIPPED"), ThemeTokens.ToxicGreen, ThemeTokens.WithAlpha(ThemeTokens.ToxicGreen, 0.2f))
            : (Localization.T("shop_owned_chip", "OWNED"), ThemeTokens.TextSecondary, ThemeTokens.SurfaceDeep);
        var pill = OverlayCanvas.Place(OverlayCanvas.Node(parent, "StatePill"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, yOffset), new Vector2(0, height));
        RoundedRect.Apply(OverlayCanvas.Image(pill, fill, raycast: false), 999);
        var t = UiBuilder.MakeText(pill.Transform, "State", text, 18, colour, TextAlignment.Middle, FontStyles.Bold);
        t.WordWrap = false;
        t.RaycastTarget = false;
        t.RectTransform.Stretch();
        // Can only be set once the label exists, as the width comes from its text plus 16 on each
        // side: a preferred width of 80 gives a pill of 112.
        pill.SizeDelta = new Vector2(t.PreferredWidth + 32, height);
        return pill.GameObject;
    }

    private static void Cue()
    {
        AudioManager.Instance?.PlayClick();
        HapticsService.Toggle();
    }

    private void TapAvatar(string id, string name)
    {
        if (!CosmeticShop.OwnsAvatar(id))
        {
            ConfirmBuy(id, name, () => CosmeticShop.GrantAvatar(id));
            return;
        }

        // Read before the equip call changes it, because both the id passed on and the toast
        // depend on the state before the tap. The tiles are not touched here; redrawing them is
        // left to the OnChanged subscription.
        var equipped = id == CosmeticShop.EquippedAvatar;
        CosmeticShop.EquipAvatar(equipped ? string.Empty : id);
        Cue();
        ToastQueue.Show(equipped
            ? Localization.T("avatar_cleared", "AVATAR RESET TO DEFAULT")
            : Localization.T("avatar_set", "AVATAR: {0}").Replace("{0}", Up(name), StringComparison.Ordinal), ToastQueue.Kind.Success);
    }

    private void TapSleeve(string id, string name)
    {
        if (!CosmeticShop.OwnsSleeve(id))
        {
            ConfirmBuy(id, name, () => CosmeticShop.GrantSleeve(id));
            return;
        }

        var equipped = id == CosmeticShop.EquippedSleeve;
        CosmeticShop.EquipSleeve(equipped ? string.Empty : id);
        Cue();
        ToastQueue.Show(equipped ? Localization.T("shop_unequipped", "SLEEVE REMOVED") : Localization.T("shop_equipped", "SLEEVE EQUIPPED"), ToastQueue.Kind.Success);
    }

    public void ConfirmBuy(string cardId, string itemName, Func<bool> grant)
    {
        AudioManager.Instance?.PlayClick();
        // Replace is used rather than string.Format, so stray braces in a translation or an item
        // name cannot throw.
        var body = Localization.T("shop_buy_body", "Unlock {0}? It joins your collection for good.").Replace("{0}", itemName, StringComparison.Ordinal);
        ConfirmDialog.Ask(Up(Localization.T("shop_buy_title", "UNLOCK")), body, () =>
        {
            // The grant runs only from the dialog's callback. When it returns false there is no
            // chime or toast, but the tiles are still redrawn; when it returns true the id goes
            // along, which the event handler's own Repopulate cannot supply.
            var granted = grant();
            if (granted)
            {
                AudioManager.Instance?.PlaySuccessChime();
                HapticsService.Fire(HapticsService.Style.Success);
                ToastQueue.Show(Localization.T("shop_unlocked", "UNLOCKED: {0}").Replace("{0}", Up(itemName), StringComparison.Ordinal), ToastQueue.Kind.Success);
            }

            Repopulate(false, granted ? cardId : null);
        }, Localization.T("shop_unlock", "UNLOCK"), Localization.T("common_cancel", "CANCEL"));
    }

    public void RevealTile(string cardId)
    {
        // Looks in the avatar grid first and in the sleeve row only when nothing matches there; an
        // id found in neither is ignored.
        var tile = _avatarGrid?.Transform.Find("Avatar_" + cardId) ?? _sleeveRow?.Transform.Find("Sleeve_" + cardId);
        if (tile is null || !MotionPrefs.Animations) return;
        StartSequence(PopCo(RectTransform.Of(tile.GameObject)));
    }

    private static IEnumerator PopCo(RectTransform rt)
    {
        var elapsed = 0f;
        // Tested again every frame, because a Repopulate during the 0.34 seconds destroys the tile
        // being scaled.
        while (rt.IsAlive && elapsed < 0.34f)
        {
            var u = Math.Clamp(elapsed / 0.34f, 0f, 1f);
            // Grows from 0.72 at the start to 1 at the end, passing slightly above 1 on the way
            // because the back easing overshoots its target.
            var s = 0.72f + 0.28f * OutBack(u);
            rt.Transform.LocalScale = new Vector3(s, s, s);
            yield return null;
            // Unscaled time keeps the pop running when the game's time scale is zero.
            elapsed += Time.UnscaledDeltaTime;
        }

        // The loop stops before the easing is evaluated at its end, so the exact scale is set
        // here.
        if (rt.IsAlive) rt.Transform.LocalScale = Vector3.One;
    }

    public static float OutBack(float u) => Easing.OutBack(u, 1.70158f);

    /// <summary>Decodes, then uploads, the art of tiles near the view, so opening and scrolling never wait on the disk.</summary>
    protected override void Update()
    {
        if (_viewport is null || !_viewport.IsAlive) return;
        Span<Vector3> v = stackalloc Vector3[4];
        _viewport.GetWorldCorners(v);
        // Corner 0 is at the bottom and corner 1 at the top of the same side, so their Y values
        // bound the viewport here and each tile below.
        var height = v[1].Y - v[0].Y;
        Span<Vector3> c = stackalloc Vector3[4];
        Cull(v[0].Y - height * 0.25f, v[1].Y + height * 0.25f, c);
        if (_pendingArt.Count == 0) return;
        // Loading reaches one full height beyond the view, culling only a quarter. For a view from
        // 0 to 1000, tiles show between -250 and 1250 while art loads between -1000 and 2000,
        // which gives it time to arrive before its tile is switched on.
        float lo = v[0].Y - height, hi = v[1].Y + height;
        var uploads = 0;
        // Goes through the queue in shop order until two uploads are made. Every RemoveAt is
        // paired with i--, or the entry that slides into the gap would be skipped.
        for (var i = 0; i < _pendingArt.Count && uploads < ArtUploadsPerFrame; i++)
        {
            var p = _pendingArt[i];
            if (!p.Tile.IsAlive)
            {
                _pendingArt.RemoveAt(i--);
                continue;
            }

            p.Tile.GetWorldCorners(c);
            // An entry out of range stays queued and is measured again next frame.
            if (c[1].Y < lo || c[0].Y > hi) continue;
            p.Decode ??= CardArtMap.PrefetchCardArt(p.Card);
            // Also true for a decode that failed. The entry then goes on to EnsureCardArt, and if
            // there is still no texture it is dropped with its placeholder left in place and no
            // upload counted.
            if (!p.Decode.IsCompleted) continue;
            CardArtMap.EnsureCardArt(p.Card);
            // Art let go after a card picture comes back from the decode just made, before its medallion shows it.
            (p.Card.artTexture as Texture)?.MakeResident();
            if (p.Card.artTexture is not null)
            {
                uploads++;
                if (p.Tile.Transform.Find("Avatar") is { } old) GameObject.DestroyImmediate(old.GameObject);
                Medallion(p.Tile, p.Card, p.Owned);
            }

            _pendingArt.RemoveAt(i--);
        }
    }

    /// <summary>
    /// Only tiles near the view keep their contents on: every drawn graphic is re-clipped on each
    /// scrolled frame, so fifty tiles drawn at once cost more than a frame under a software renderer.
    /// </summary>
    private void Cull(float lo, float hi, Span<Vector3> c)
    {
        for (var i = 0; i < _avatarTiles.Count; i++)
        {
            var t = _avatarTiles[i];
            if (!t.Tile.IsAlive) continue;
            t.Tile.GetWorldCorners(c);
            var near = c[1].Y >= lo && c[0].Y <= hi;
            // Acts only on a change, so a still list causes no activations.
            if (near == t.Shown) continue;
            t.Shown = near;
            t.Face.SetActive(near);
            // The fill sits on the tile itself, outside the face, so it needs switching
            // separately.
            t.Fill.Enabled = near;
        }
    }
}
