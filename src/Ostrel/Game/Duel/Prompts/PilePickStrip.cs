/*
 * Runs a card choice on one shared bottom sheet. Get returns the live strip or builds it once, and
 * Prompt then replaces the limits, callbacks and tiles before sliding it in. Opening and closing
 * switch only the child object _root; the component's own object stays active. Toggle edits the
 * list of picked indices, from which the tile looks and the counter are derived afresh. Confirm
 * and Cancel take the callback and pass it to Close, which calls it after the sheet has slid out
 * and _root is inactive.
 */
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>
/// The bottom sheet on which the player picks a few cards out of a short list: a scrolling row of
/// tiles under a title and a counter, CANCEL and CONFIRM below. Each opening is answered at most
/// once, after the exit motion: the picks in pick order, or a cancellation.
/// </summary>
public sealed class PilePickStrip : Component
{
    /// <summary>Just above the toasts (9500): a toast shown while the choice waits must not lie on its cards.</summary>
    public const int SortOrder = 9510;
    /// <summary>
    /// The resting sheet reaches 124 + 600 = 724 above the screen's bottom edge, so a slide of 760
    /// takes it out of view with 36 to spare. A taller sheet or a higher rest position needs a
    /// longer slide.
    /// </summary>
    public const float SlideDistance = 760, InDuration = 0.32f, OutDuration = 0.22f;
    /// <summary>
    /// The strip rests above the HUD's END TURN (96 high, 20 up the screen): its CONFIRM never lies
    /// where a click meant for END TURN lands.
    /// </summary>
    public static readonly Vector2 RestPosition = new(0, 124);
    /// <summary>
    /// Used for the tile's rectangle and its layout element alike. The scroll area is 600 - 110 -
    /// 156 = 334 high, so a tile of 260 fits with its padding.
    /// </summary>
    public static readonly Vector2 TileSize = new(180, 260);
    private static readonly Color BackdropColour = new(0, 0, 0, 0.55f);
    /// <summary>
    /// Also serves as the dark text colour on the pick badge.
    /// </summary>
    private static readonly Color ButtonBackground = new(0.04f, 0.04f, 0.06f, 1);
    private static readonly Color InvalidLabel = new(0.4f, 0.4f, 0.45f, 1);

    /// <summary>One pickable tile, filled by the caller.</summary>
    public sealed class Item
    {
        /// <summary>
        /// The caller's number for this item. It is what the confirm callback's list is made of,
        /// and tiles that share a number are picked and marked together.
        /// </summary>
        public int Index;
        public string? Title;
        /// <summary>
        /// Null or empty leaves the line out.
        /// </summary>
        public string? Subtitle;
        /// <summary>
        /// Without a picture, the art area is filled with Accent at 0.3 opacity.
        /// </summary>
        public Texture? Art;
        public Color Accent;
        /// <summary>
        /// Makes the tile's button inert, dims its name and background, and leaves out the info
        /// chip.
        /// </summary>
        public bool Disabled;
        /// <summary>
        /// Needed only for the info chip; null or empty means the tile has none.
        /// </summary>
        public string? CardId;
    }

    /// <summary>A built tile and the parts its look changes.</summary>
    public sealed class Row
    {
        public required Item Item { get; init; }
        public required GameObject Go { get; init; }
        public required Image Background { get; init; }
        /// <summary>
        /// May be null, so RefreshTiles checks it before changing the glow.
        /// </summary>
        public required SoftShadow? Shadow { get; init; }
        public required GameObject Badge { get; init; }
        public required TextLabel BadgeNum { get; init; }
        public Button? Info { get; init; }
    }

    /// <summary>
    /// Holds the one strip shared by all callers: Get fills it after building, OnDestroy releases
    /// it so that a later Get can build anew.
    /// </summary>
    private static readonly SingleInstance<PilePickStrip> Slot = new();

    /// <summary>
    /// Stays null when the strip was built under an existing canvas; SortOrder is applied only when
    /// it has its own.
    /// </summary>
    private Canvas? _canvas;
    private RectTransform? _root;
    private Image? _rootImg;
    private RectTransform? _strip;
    private TextLabel? _titleTxt, _counterTxt, _confirmLbl;
    private Button? _confirmBtn, _cancelBtn;
    private RectTransform? _itemsHost;
    private ScrollRect? _scroll;
    private readonly List<int> _selected = new();
    /// <summary>
    /// Upper and lower limit of picks, with 0 &lt;= _minRequired &lt;= _required. Here the upper
    /// limit may itself be 0.
    /// </summary>
    private int _required, _minRequired;
    private Action<List<int>>? _onConfirm;
    private Action? _onCancel;
    /// <summary>
    /// Null items get no row, so a position here can differ from the position in the caller's list.
    /// </summary>
    private readonly List<Row> _rows = new();
    private Sequence? _animating;
    /// <summary>
    /// Loaded at the first tap on an info chip and then kept; if loading gives null, the next tap
    /// tries again.
    /// </summary>
    private CardDatabase? _cachedDb;
    /// <summary>
    /// Needed beside IsOpen, which stays true during the exit motion: it stops picks and further
    /// answers while one is on its way.
    /// </summary>
    private bool _closing;

    public static PilePickStrip? InstanceOrNull => Slot.Live;

    /// <summary>True while the backdrop is active, the closing motion included.</summary>
    public bool IsOpen => _root is not null && _root.IsAlive && _root.GameObject.ActiveSelf;

    /// <summary>An answer has been taken and the exit motion is carrying it.</summary>
    public bool IsClosing => _closing;

    public Canvas? OwnCanvas => _canvas;

    public RectTransform? Root => _root;

    public RectTransform? Sheet => _strip;

    public TextLabel? TitleLabel => _titleTxt;

    public TextLabel? CounterLabel => _counterTxt;

    public TextLabel? ConfirmLabel => _confirmLbl;

    public Button? ConfirmButton => _confirmBtn;

    public Button? CancelButton => _cancelBtn;

    public ScrollRect? Scroll => _scroll;

    public RectTransform? ItemsHost => _itemsHost;

    public IReadOnlyList<Row> Rows => _rows;

    public IReadOnlyList<int> Selected => _selected;

    public int Required => _required;

    public int MinRequired => _minRequired;

    /// <summary>The live strip, built from <paramref name="parent"/> when there is none.</summary>
    public static PilePickStrip Get(Transform? parent)
    {
        // A live strip is returned whatever the parent, so the parent matters only for the call
        // that builds it.
        if (InstanceOrNull is { } live) return live;
        Canvas? host = null;
        // Climbs from the parent itself upwards and stops at the nearest canvas. A null parent, or
        // a chain without a canvas, leaves host null and leads to a separate root object.
        for (var t = parent; t is not null && host is null; t = t.Parent) host = t.GameObject.GetComponent<Canvas>();
        GameObject go;
        if (host is not null)
        {
            go = new GameObject("PilePickStrip", host.Transform);
            go.AddComponent<RectTransform>().Stretch();
        }
        else
        {
            go = new GameObject("PilePickStrip");
        }

        var strip = go.AddComponent<PilePickStrip>();
        // Under a host the strip is drawn as part of that canvas; only a strip without one gets a
        // canvas and a sort order.
        if (host is null) strip._canvas = PromptKit.OwnCanvas(go, SortOrder);
        strip.Build();
        Slot.Set(strip);
        return strip;
    }

    protected override void OnDestroy()
    {
        Slot.Release(this);
    }

    protected override void Update()
    {
        // The component's object stays active while the strip is closed, so IsOpen has to be
        // tested before the back press is read as a cancellation.
        if (IsOpen && PromptKit.IsDrawn(this) && GameInput.BackPressed) Cancel();
    }

    private void Build()
    {
        _root = OverlayCanvas.Stretched(Transform, "Root");
        _rootImg = OverlayCanvas.Image(_root, BackdropColour, raycast: true);
        OverlayCanvas.PlainButton(_rootImg, Cancel);

        // Anchor and pivot are at the bottom centre, so the Y of RestPosition is the height of the
        // sheet's lower edge above the bottom of the screen.
        _strip = OverlayCanvas.Place(OverlayCanvas.Node(_root.Transform, "Strip"), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), RestPosition, new Vector2(940, 600));
        var stripImg = OverlayCanvas.Image(_strip, ThemeTokens.OffBlack, raycast: true);
        Chrome.Apply(stripImg, 32, ThemeTokens.E5, ThemeTokens.ToxicGreenBright);
        // Takes taps on the sheet itself, which would otherwise count as taps on the backdrop and
        // cancel the choice.
        OverlayCanvas.PlainButton(stripImg, static () => { });
        BottomSheetHandle.AttachTo(_strip, Cancel, 28, 4);

        var pill = OverlayCanvas.Place(OverlayCanvas.Node(_strip.Transform, "TitlePill"), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -38), new Vector2(720, 68));
        var pillImg = OverlayCanvas.Image(pill, ThemeTokens.SurfaceDeep, raycast: false);
        Chrome.Apply(pillImg, 999, ThemeTokens.E2, ThemeTokens.ToxicGreenBright);
        _titleTxt = PromptKit.OneLine(PromptKit.Label(pill.Transform, "Title", "SELECT", 30, ThemeTokens.ToxicGreen, FontStyles.Bold, 6, insetX: 20), 16);

        var counter = PromptKit.AlongEdge(_strip.Transform, "Counter", top: true, 32, 26, 116);
        _counterTxt = OverlayCanvas.Text(counter, PromptKit.CounterText(0, 0, 0), 20, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold);

        // The offsets clear the parts around the tiles. From the top, the pill ends at 38 + 68 =
        // 106 and the counter at 116 + 26 = 142, before 156; from the bottom, the buttons end at
        // 18 + 84 = 102, before 110.
        var scrollRt = OverlayCanvas.Inset(OverlayCanvas.Node(_strip.Transform, "Scroll"), Vector2.Zero, Vector2.One, new Vector2(20, 110), new Vector2(-20, -156));
        RoundedRect.Apply(OverlayCanvas.Image(scrollRt, new Color(0, 0, 0, 0.05f), raycast: true), 24);
        var viewport = OverlayCanvas.Stretched(scrollRt.Transform, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        // Anchored at the left edge, so the row grows to the right and position zero shows the
        // first tile.
        _itemsHost = OverlayCanvas.Place(OverlayCanvas.Node(viewport.Transform, "Content"), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var row = _itemsHost.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(16, 16, 12, 12);
        row.Spacing = 14;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        // The layout group only places the tiles; their size stays the one BuildTile gives them.
        row.ChildControlWidth = row.ChildControlHeight = false;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = false;
        // Makes the content as wide as its tiles. Four take 4 x 180 + 3 x 14 + 32 = 794 and fit
        // the 900 available; five take 988 and scroll.
        _itemsHost.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        _scroll = PromptKit.Scroll(scrollRt, viewport, _itemsHost, horizontal: true);

        var buttons = PromptKit.AlongEdge(_strip.Transform, "BtnRow", top: false, 40, 84, 18);
        PromptKit.ButtonRow(buttons, 16, 20);
        (_cancelBtn, _) = Button(buttons.Transform, Localization.T("cancel", "CANCEL"), ThemeTokens.Danger, Cancel);
        (_confirmBtn, _confirmLbl) = Button(buttons.Transform, Localization.T("confirm", "CONFIRM"), ThemeTokens.ToxicGreenBright, Confirm);

        _root.GameObject.SetActive(false);
    }

    private static (Button, TextLabel) Button(Transform parent, string label, Color accent, Action onClick) =>
        PromptKit.PillButton(parent, "Btn_" + label, label, ButtonBackground, PromptKit.Tints(ButtonBackground, accent, 0.3f, 0.65f),
            ThemeTokens.E2, accent, accent, 26, 6, onClick);

    /// <summary>
    /// Opens the strip for one choice of up to <paramref name="count"/> picks, at least
    /// <paramref name="minCount"/>; the callbacks of an earlier opening are dropped unanswered.
    /// </summary>
    public void Prompt(string? title, IList<Item>? items, int count, int minCount, Action<List<int>>? onConfirm, Action? onCancel)
    {
        // Before Build has run there is nothing to show, so the call returns without storing or
        // calling the callbacks.
        if (_root is null || _strip is null) return;
        _onConfirm = onConfirm;
        // Computed before the minimum, which is clamped to it: count 2 with minimum 5 gives 2 and
        // 2, count -1 gives 0 and 0.
        _required = Math.Max(count, 0);
        _minRequired = Math.Clamp(minCount, 0, _required);
        _onCancel = onCancel;
        // A prompt can arrive during the exit motion of the last one; the strip must then accept
        // input again.
        _closing = false;
        _selected.Clear();
        _titleTxt!.Text = title ?? string.Empty;

        for (var i = _rows.Count - 1; i >= 0; i--)
        {
            // Takes the old tile out of the row at once, so it adds no width beside the new ones
            // even if its destruction comes later.
            _rows[i].Go.SetActive(false);
            GameObject.Destroy(_rows[i].Go);
        }

        _rows.Clear();
        if (items is not null)
        {
            foreach (var item in items)
            {
                if (item is not null) _rows.Add(BuildTile(item));
            }
        }

        _itemsHost!.AnchoredPosition = Vector2.Zero;
        // Runs after the picks are cleared and the tiles built, so that the new badges and the
        // confirm button start from zero picks.
        RefreshTiles();
        UpdateCounter();

        _rootImg!.Color = BackdropColour;
        _root.GameObject.SetActive(true);
        // The old motion is stopped before position and scale are set, otherwise it could go on
        // moving the sheet away from them.
        PromptKit.Stop(this, ref _animating);
        // A handle drag or an interrupted motion may have left the sheet elsewhere.
        _strip.AnchoredPosition = RestPosition;
        _strip.LocalScale = Vector3.One;
        _animating = ModalEntry.PlayInBottomSheet(this, _strip, _rootImg, SlideDistance, InDuration);
    }

    private Row BuildTile(Item item)
    {
        var rt = OverlayCanvas.Node(_itemsHost!.Transform, "Card_" + item.Index);
        rt.SizeDelta = TileSize;
        rt.LocalScale = Vector3.One;
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = TileSize.X;
        le.PreferredHeight = TileSize.Y;
        le.FlexibleWidth = le.FlexibleHeight = 0;
        var bg = OverlayCanvas.Image(rt, item.Disabled ? ThemeTokens.SurfaceDeep : ThemeTokens.Surface, raycast: true);
        var shadow = Chrome.Apply(bg, 16, ThemeTokens.E1, new Color(0, 0, 0, 1));

        // Art, name and subtitle are placed as fractions of the tile and meet without overlapping:
        // 0.3 to 0.93 for the art, 0.14 to 0.3 for the name, 0.02 to 0.14 for the subtitle.
        // Changing one band means moving its neighbour.
        var artRt = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Art"), new Vector2(0.06f, 0.3f), new Vector2(0.94f, 0.93f), Vector2.Zero, Vector2.Zero);
        var art = artRt.GameObject.AddComponent<RawImage>();
        art.RaycastTarget = false;
        art.Texture = item.Art;
        art.Color = item.Art is not null ? new Color(1, 1, 1, 1) : ThemeTokens.WithAlpha(item.Accent, 0.3f);

        var nameRt = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Name"), new Vector2(0.05f, 0.14f), new Vector2(0.95f, 0.3f), Vector2.Zero, Vector2.Zero);
        var name = OverlayCanvas.Text(nameRt, PromptKit.Upper(item.Title), 14, item.Disabled ? ThemeTokens.TextDim : ThemeTokens.TextPrimary, TextAlignment.Middle, FontStyles.Bold);
        name.AutoSize = true;
        name.AutoSizeMin = 8;
        name.AutoSizeMax = 18;
        if (!string.IsNullOrEmpty(item.Subtitle))
        {
            var subRt = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Sub"), new Vector2(0.05f, 0.02f), new Vector2(0.95f, 0.14f), Vector2.Zero, Vector2.Zero);
            var sub = OverlayCanvas.Text(subRt, item.Subtitle, 12, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Italic);
            // Grows to a size that reads at the default window when the card leaves room.
            sub.AutoSize = true;
            sub.AutoSizeMin = 12;
            sub.AutoSizeMax = 18;
        }

        var (badge, num) = PromptKit.Badge(rt.Transform, 36, ThemeTokens.ToxicGreenBright, 20, ButtonBackground);

        var btn = rt.GameObject.AddComponent<Button>();
        btn.TargetGraphic = null;
        btn.Navigation = false;
        btn.Interactable = !item.Disabled;
        Button? info = null;
        if (!item.Disabled && !string.IsNullOrEmpty(item.CardId)) info = BuildInfoChip(rt, item.CardId);
        // Copied because Item is a mutable object of the caller's; the tap keeps the number the
        // tile was built with.
        var index = item.Index;
        btn.OnClick.AddListener(() => Toggle(index));
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        return new Row { Item = item, Go = rt.GameObject, Background = bg, Shadow = shadow, Badge = badge, BadgeNum = num, Info = info };
    }

    /// <summary>
    /// Adds a 40 by 40 button in the tile's upper left corner, 6 in from both edges. Having its own
    /// click handler, it opens the card's details where a tap elsewhere on the tile would pick it.
    /// </summary>
    private Button BuildInfoChip(RectTransform tile, string cardId)
    {
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(tile.Transform, "Info"), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(6, -6), new Vector2(40, 40));
        var img = OverlayCanvas.Image(rt, new Color(0, 0, 0, 0.55f), raycast: true);
        RoundedRect.Apply(img, 999);
        var btn = rt.GameObject.AddComponent<Button>();
        btn.TargetGraphic = null;
        btn.Navigation = false;
        btn.OnClick.AddListener(() => ShowCardInfo(cardId));
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        PromptKit.Label(rt.Transform, "Glyph", "i", 24, new Color(1, 1, 1, 1), FontStyles.Bold | FontStyles.Italic);
        return btn;
    }

    private void ShowCardInfo(string cardId)
    {
        AudioManager.Instance?.PlayClick();
        _cachedDb ??= CardDatabase.Load();
        var so = _cachedDb?.GetSO(cardId);
        // An id without card data ends here, after the click sound and with no modal.
        if (so is null) return;
        CardDetailModal.EnsureInstance().Show(so);
    }

    /// <summary>Picks or unpicks the tiles of <paramref name="index"/>.</summary>
    public void Toggle(int index)
    {
        if (!IsOpen || _closing) return;
        var outcome = PromptKit.Toggle(_selected, _required, index);
        if (outcome == PromptKit.PickOutcome.Refused)
        {
            HapticsService.CardDropFailed();
            return;
        }

        // Unpicking feels lighter than picking; a refused pick has already returned above with the
        // failure haptic.
        HapticsService.Fire(outcome == PromptKit.PickOutcome.Removed ? HapticsService.Style.Light : HapticsService.Style.Selection);
        AudioManager.Instance?.PlayClick();
        RefreshTiles();
        UpdateCounter();
    }

    private void RefreshTiles()
    {
        foreach (var r in _rows)
        {
            // Looked up afresh for each tile, because removing an early pick moves the later ones
            // down: of picks 4, 9 and 1, removing 4 puts 9 at position 0 and 1 at position 1.
            var p = _selected.IndexOf(r.Item.Index);
            var picked = p >= 0;
            // Being picked takes precedence over being disabled, and disabled over the plain look.
            // The unpicked colours match those in BuildTile, so unpicking restores the first look.
            r.Background.Color = picked ? ThemeTokens.WithAlpha(ThemeTokens.ToxicGreenBright, 0.32f) : r.Item.Disabled ? ThemeTokens.SurfaceDeep : ThemeTokens.Surface;
            if (r.Shadow is not null)
            {
                r.Shadow.ShadowColor = picked ? ThemeTokens.ToxicGreenBright : new Color(0, 0, 0, 1);
                r.Shadow.SetElevation(picked ? ThemeTokens.E4 : ThemeTokens.E1);
            }

            PromptKit.ShowBadge(r.Badge, r.BadgeNum, p, _required);
        }
    }

    private void UpdateCounter()
    {
        PromptKit.ShowCounter(_counterTxt!, _confirmBtn!, _confirmLbl!, _selected.Count, _minRequired, _required, ThemeTokens.ToxicGreenBright, InvalidLabel);
    }

    /// <summary>Answers with the picks when their number is allowed.</summary>
    public void Confirm()
    {
        // With a minimum of 2 and one pick, the call returns and the strip stays open with its
        // callbacks kept.
        if (!IsOpen || _closing || !PromptKit.IsValid(_selected.Count, _minRequired, _required)) return;
        var answer = PromptKit.TakeConfirm(_selected, ref _onConfirm, ref _onCancel);
        Close(answer);
    }

    /// <summary>Answers with a cancellation.</summary>
    public void Cancel()
    {
        if (!IsOpen || _closing) return;
        HapticsService.Fire(HapticsService.Style.Light);
        AudioManager.Instance?.PlayErrorBuzz();
        // Taken into a local before the fields are cleared, since the call is made only at the end
        // of the exit motion.
        var taken = _onCancel;
        _onConfirm = null;
        _onCancel = null;
        Close(taken);
    }

    private void Close(Action? answer)
    {
        _closing = true;
        PromptKit.Stop(this, ref _animating);
        _animating = ModalEntry.PlayOutBottomSheet(this, _strip, _rootImg, () =>
        {
            // State is reset and the backdrop hidden before the answer runs, so the answer may
            // call Prompt on this same strip without the new opening being hidden again.
            _animating = null;
            _closing = false;
            _root!.GameObject.SetActive(false);
            OverlayCanvas.Guard(answer, nameof(PilePickStrip));
        }, SlideDistance, OutDuration);
    }

    /// <summary>Closes at once without answering.</summary>
    public void ForceHide()
    {
        PromptKit.Stop(this, ref _animating);
        _onConfirm = null;
        _onCancel = null;
        _closing = false;
        // The backdrop may never have been built or may already be destroyed, so both are checked
        // before it is switched off.
        if (_root is not null && _root.IsAlive) _root.GameObject.SetActive(false);
    }
}
