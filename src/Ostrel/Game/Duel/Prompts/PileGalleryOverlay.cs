/*
 * Builds one overlay with a dim, a panel and a three-column card grid, and reuses it for browsing
 * and for picking. Get finds it or builds it inactive; Show and ShowForSelection then set the
 * mode, clear the old content, add thumbnails and end in Open, which plays the entry motion. The
 * mode has to be set before thumbnails are added, because AddThumb wires each tap according to it.
 * Confirm and Cancel hand their callback to Close, which runs it once the exit motion has ended
 * and the object is inactive.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Cards;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>
/// The duel's full-height card grid. Browse mode shows a pile from its top card down and asks the
/// controller to zoom a tapped card; selection mode toggles thumbnails and answers once, after the
/// exit motion, with the picks in pick order or a cancellation.
/// </summary>
public sealed class PileGalleryOverlay : Component
{
    public const int SortOrder = 9600;
    public const float MotionDuration = 0.28f;
    /// <summary>
    /// Bottom offset of the scroll area in each mode. Selection raises it by 108 to clear the
    /// controls: the button row spans 16 to 88 above the panel's lower edge, the counter 92 to 118,
    /// and the cards begin at 124.
    /// </summary>
    public const float BrowseInset = 16, SelectionInset = 124;
    /// <summary>
    /// Open writes this back at each opening, since the dim image is also handed to the entry and
    /// exit motions.
    /// </summary>
    private static readonly Color DimColour = new(0.2f, 0.3f, 0.45f, 0.4f);
    /// <summary>
    /// Stays as a plain block when no card picture is available; with a picture, AddThumb switches
    /// to white so the sprite keeps its own colours.
    /// </summary>
    private static readonly Color NoSnapshot = new(0.5f, 0.5f, 0.5f, 0.4f);

    /// <summary>A selectable thumbnail and its marks.</summary>
    public sealed class SelRow
    {
        /// <summary>
        /// The caller's number for the item, not the row's position; it is the value stored in the
        /// selection and compared in RefreshMarks.
        /// </summary>
        public required int Index { get; init; }
        public required GameObject Go { get; init; }
        public required Image Ring { get; init; }
        public required GameObject Badge { get; init; }
        public required TextLabel BadgeNum { get; init; }
    }

    private Canvas? _canvas;
    private RectTransform? _root;
    private Image? _dim;
    private RectTransform? _panel;
    private RectTransform? _scrollRt;
    private TextLabel? _titleText;
    private RectTransform? _grid;
    /// <summary>
    /// Handed to the zoom callback as this same list, not a copy, so its content changes when the
    /// next opening refills it.
    /// </summary>
    private readonly List<CardSO> _browseOrder = new();
    private readonly List<GameObject> _thumbs = new();
    private bool _selectionMode;
    /// <summary>
    /// Holds item indices; an entry's position in the list is its pick number, counted from 0.
    /// </summary>
    private readonly List<int> _selected = new();
    /// <summary>
    /// The first is the upper limit of picks and at least 1; the second lies between 0 and that
    /// limit.
    /// </summary>
    private int _required = 1, _minRequired;
    private Action<List<int>>? _onConfirm;
    private Action? _onCancel;
    private TextLabel? _counterText, _confirmLbl;
    private RectTransform? _buttonRow;
    private Button? _confirmBtn;
    private readonly List<SelRow> _selRows = new();
    private Sequence? _animating;
    private TextLabel? _emptyState;
    /// <summary>
    /// Set by Close and cleared by the end of the exit motion, by a new opening or by ForceHide.
    /// While it is set, Confirm, Cancel and Hide do nothing, so a second press cannot start another
    /// exit.
    /// </summary>
    private bool _closing;

    /// <summary>Set by the controller: a browse thumbnail was tapped (the cards in display order, the tapped one's place).</summary>
    public Action<IReadOnlyList<CardSO>, int>? OnCardZoomRequested;

    /// <summary>True while the gallery's canvas object is active, the closing motion included.</summary>
    public bool IsOpen => IsAlive && GameObject.ActiveSelf;

    /// <summary>
    /// Turns false as soon as Confirm or Cancel takes the answer, although IsOpen stays true until
    /// the exit motion is over.
    /// </summary>
    public bool InSelectionMode => _selectionMode && IsOpen;

    public bool IsClosing => _closing;

    public Canvas? OwnCanvas => _canvas;

    public Image? Dim => _dim;

    public RectTransform? Panel => _panel;

    public RectTransform? ScrollArea => _scrollRt;

    public RectTransform? Grid => _grid;

    public TextLabel? TitleLabel => _titleText;

    public TextLabel? CounterLabel => _counterText;

    public TextLabel? ConfirmLabel => _confirmLbl;

    public Button? ConfirmButton => _confirmBtn;

    public RectTransform? ButtonRow => _buttonRow;

    /// <summary>The empty-state label, or null before it was first needed.</summary>
    public TextLabel? EmptyState => _emptyState;

    public IReadOnlyList<GameObject> Thumbnails => _thumbs;

    public IReadOnlyList<SelRow> SelectionRows => _selRows;

    public IReadOnlyList<CardSO> BrowseOrder => _browseOrder;

    public IReadOnlyList<int> Selected => _selected;

    /// <summary>
    /// Show does not reset the two limits, so in browse mode they still hold the values of the last
    /// selection.
    /// </summary>
    public int Required => _required;

    public int MinRequired => _minRequired;

    /// <summary>The gallery under <paramref name="parent"/> (inactive ones included), built closed when there is none.</summary>
    public static PileGalleryOverlay Get(Transform? parent)
    {
        // A closed gallery is an inactive object, so the search has to include those or a second
        // gallery would be built beside it. A null parent leaves nothing to search and leads to a
        // new root object.
        var found = parent?.GameObject.GetComponentInChildren<PileGalleryOverlay>(includeInactive: true);
        if (found is not null && found.IsAlive) return found;
        var go = parent is null ? new GameObject("PileGalleryCanvas") : new GameObject("PileGalleryCanvas", parent);
        var canvas = PromptKit.OwnCanvas(go, SortOrder);
        var gallery = go.AddComponent<PileGalleryOverlay>();
        gallery._canvas = canvas;
        gallery.Build();
        // IsOpen reads the active flag, so the freshly built gallery must be switched off to count
        // as closed.
        go.SetActive(false);
        return gallery;
    }

    protected override void Update()
    {
        // A press during the exit motion has no effect: Dismiss ends in Cancel or Hide, and both
        // return while closing.
        if (IsOpen && PromptKit.IsDrawn(this) && GameInput.BackPressed) Dismiss();
    }

    private void Build()
    {
        _root = OverlayCanvas.Stretched(Transform, "Dim");
        _dim = OverlayCanvas.Image(_root, DimColour, raycast: true);
        OverlayCanvas.PlainButton(_dim, Dismiss);

        _panel = PromptKit.Centred(_root.Transform, "Panel", Vector2.Zero, new Vector2(880, 1260));
        var panelImg = OverlayCanvas.Image(_panel, ThemeTokens.OffBlack, raycast: true);
        Chrome.Apply(panelImg, 32, ThemeTokens.E5, ThemeTokens.Info);
        // The empty handler takes taps on the panel itself, so that they don't count as taps on
        // the surrounding dim, which would dismiss the gallery.
        OverlayCanvas.PlainButton(panelImg, static () => { });
        BottomSheetHandle.AttachTo(_panel, Dismiss, 28, 4);

        var pill = OverlayCanvas.Place(OverlayCanvas.Node(_panel.Transform, "TitlePill"), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(460, 60));
        var pillImg = OverlayCanvas.Image(pill, UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Info, 0.14f), raycast: false);
        Chrome.Apply(pillImg, 999, ThemeTokens.E2, ThemeTokens.Info);
        _titleText = PromptKit.OneLine(PromptKit.Label(pill.Transform, "Title", "GRAVEYARD", 28, ThemeTokens.Info, FontStyles.Bold, 6, insetX: 20), 16);

        // The top offset of 108 leaves room for the title pill, which starts 28 below the panel's
        // top and is 60 high, ending at 88. The lower offset is the part SetSelectionChrome
        // rewrites.
        _scrollRt = OverlayCanvas.Inset(OverlayCanvas.Node(_panel.Transform, "Scroll"), Vector2.Zero, Vector2.One, new Vector2(16, BrowseInset), new Vector2(-16, -108));
        RoundedRect.Apply(OverlayCanvas.Image(_scrollRt, ThemeTokens.Surface, raycast: true), 24);
        var viewport = OverlayCanvas.Stretched(_scrollRt.Transform, "Viewport");
        // The nearly clear image gives the mask a graphic to work with and lets gaps between cards
        // receive drags; the mask's own graphic is then kept from showing.
        OverlayCanvas.Image(viewport, new Color(1, 1, 1, 0.01f), raycast: true);
        var mask = viewport.GameObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
        mask.Shape = MaskShape.Rectangle;
        _grid = OverlayCanvas.Place(OverlayCanvas.Node(viewport.Transform, "Content"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var grid = _grid.GameObject.AddComponent<GridLayoutGroup>();
        // Three columns need 3 x 250 + 2 x 14 + 2 x 16 = 810 of the 848 the scroll area offers
        // (880 less 16 on each side). Wider cells or a fourth column would not fit.
        grid.CellSize = new Vector2(250, 350);
        grid.Spacing = new Vector2(14, 14);
        grid.Padding = new RectOffset(16, 16, 16, 16);
        grid.StartAxis = 0;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        // Lets the content height follow the number of rows. Three rows take 3 x 350 + 2 x 14 + 32
        // = 1110, which fits the 1136 of browse mode but scrolls in selection mode, where 1028 are
        // left.
        _grid.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        PromptKit.Scroll(_scrollRt, viewport, _grid, horizontal: false);

        var counter = PromptKit.AlongEdge(_panel.Transform, "SelCounter", top: false, 32, 26, 92);
        _counterText = OverlayCanvas.Text(counter, string.Empty, 20, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold, 4);
        counter.GameObject.SetActive(false);

        _buttonRow = PromptKit.AlongEdge(_panel.Transform, "BtnRow", top: false, 40, 72, 16);
        PromptKit.ButtonRow(_buttonRow, 14, 8);
        Button(_buttonRow.Transform, Localization.T("cancel", "CANCEL"), ThemeTokens.Danger, Cancel);
        (_confirmBtn, _confirmLbl) = Button(_buttonRow.Transform, Localization.T("confirm", "CONFIRM"), ThemeTokens.Info, Confirm);
        _buttonRow.GameObject.SetActive(false);
    }

    /// <summary>
    /// The object's name is made from the localised label, so it differs between languages and is
    /// no stable key for finding the button.
    /// </summary>
    private static (Button, TextLabel) Button(Transform parent, string label, Color accent, Action onClick)
    {
        var s = ThemeTokens.SurfaceDeep;
        return PromptKit.PillButton(parent, "Btn_" + label, label, s, PromptKit.Tints(s, accent, 0.3f, 0.6f), ThemeTokens.E2, accent, accent, 24, 5, onClick);
    }

    /// <summary>
    /// Counter, buttons and lower inset switch together. Both ways of opening call this, because
    /// the same objects serve both modes and keep the state of the last one.
    /// </summary>
    private void SetSelectionChrome(bool on)
    {
        _counterText!.GameObject.SetActive(on);
        _buttonRow!.GameObject.SetActive(on);
        _scrollRt!.OffsetMin = new Vector2(16, on ? SelectionInset : BrowseInset);
    }

    /// <summary>Opens browse mode over a pile, its last card (the top) first.</summary>
    public void Show(string? title, IReadOnlyList<Card?>? cards, CardDatabase? db)
    {
        _selectionMode = false;
        _onConfirm = null;
        _onCancel = null;
        _selected.Clear();
        SetSelectionChrome(false);
        ResetContent(title);
        if (cards is not null && db is not null)
        {
            // Walks from the end, so a pile of A, B, C is shown as C, B, A. Null cards and ids
            // without data are skipped, and display places then close up: without B, C has place 0
            // and A place 1.
            for (var i = cards.Count - 1; i >= 0; i--)
            {
                var so = cards[i] is { } c ? db.GetSO(c.Id) : null;
                if (so is not null) AddThumb(so, -1);
            }
        }

        Open(title);
    }

    /// <summary>Opens selection mode over (item index, card) pairs; up to <paramref name="count"/> picks, at least <paramref name="minCount"/>.</summary>
    public void ShowForSelection(string? title, IReadOnlyList<(int Index, CardSO? Card)>? items, int count, int minCount, Action<List<int>>? onConfirm, Action? onCancel)
    {
        _selectionMode = true;
        _onConfirm = onConfirm;
        // The upper limit is fixed first because the lower one is clamped to it: count 0 with
        // minimum 3 gives 1 and 1, count 3 with minimum 5 gives 3 and 3.
        _required = Math.Max(count, 1);
        _minRequired = Math.Clamp(minCount, 0, _required);
        _onCancel = onCancel;
        _selected.Clear();
        SetSelectionChrome(true);
        ResetContent(title);
        if (items is not null)
        {
            foreach (var (index, card) in items)
            {
                // A null card gets no thumbnail, but the others keep their own index, since it
                // comes from the pair and not from a running count.
                if (card is not null) AddThumb(card, index);
            }
        }

        RefreshMarks();
        UpdateCounter();
        Open(title);
    }

    private void ResetContent(string? title)
    {
        _titleText!.Text = PromptKit.Upper(title);
        _titleText.GameObject.SetActive(true);
        // Old thumbnails are deactivated as well as destroyed, so they leave the grid at once even
        // if the destruction itself takes effect later.
        foreach (var go in _thumbs)
        {
            go.SetActive(false);
            GameObject.Destroy(go);
        }

        _thumbs.Clear();
        _selRows.Clear();
        _browseOrder.Clear();
        // The content hangs from the top of the viewport, so zero means scrolled to the first row.
        _grid!.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Last step of both openings. It must come after the thumbnails are added, because their count
    /// decides whether the empty message appears.
    /// </summary>
    private void Open(string? title)
    {
        var empty = _thumbs.Count == 0;
        if (empty) EnsureEmptyState().Text = string.IsNullOrEmpty(title) ? "EMPTY" : PromptKit.Upper(title) + "\nIS EMPTY";
        // The label is kept once built, so an opening that has cards must hide it again.
        _emptyState?.GameObject.SetActive(empty);

        // An opening may interrupt an exit motion; without this reset the buttons would stay dead.
        _closing = false;
        _dim!.Color = DimColour;
        GameObject.SetActive(true);
        PromptKit.Stop(this, ref _animating);
        // A handle drag may have left the panel lower; each opening starts from the centre.
        _panel!.AnchoredPosition = Vector2.Zero;
        _animating = ModalEntry.PlayIn(this, _panel, _dim, MotionDuration);
    }

    private TextLabel EnsureEmptyState()
    {
        if (_emptyState is not null) return _emptyState;
        var rt = OverlayCanvas.Inset(OverlayCanvas.Node(_panel!.Transform, "EmptyState"), Vector2.Zero, Vector2.One, new Vector2(16, 16), new Vector2(-16, -108));
        _emptyState = OverlayCanvas.Text(rt, string.Empty, 22, ThemeTokens.TextDim, TextAlignment.Middle, FontStyles.Bold, 4);
        return _emptyState;
    }

    private static Color ShadowTint(CardColor c) => c is CardColor.Blue or CardColor.Yellow or CardColor.Green or CardColor.Red or CardColor.Gray
        ? ColorBlindPalette.FactionTinted(c, 1, 0.8f)
        : ThemeTokens.WithAlpha(ThemeTokens.ToxicGreenBright, 0.8f);

    /// <summary>
    /// Adds one card to the grid. Browse mode passes -1 as the item index; in selection mode a
    /// negative index likewise gives a thumbnail that zooms instead of toggling.
    /// </summary>
    private void AddThumb(CardSO card, int itemIndex)
    {
        var rt = OverlayCanvas.Node(_grid!.Transform, "Thumb_" + card.id);
        rt.LocalScale = Vector3.One;
        var img = OverlayCanvas.Image(rt, NoSnapshot, raycast: true);
        Chrome.ApplyShadowOnly(rt.GameObject, 16, ThemeTokens.E2, ShadowTint(card.color));
        var snapshot = CardSnapshotRenderer.Get(card, CardSnapshotRenderer.DefaultWidth, CardSnapshotRenderer.DefaultHeight);
        if (snapshot is not null)
        {
            img.Sprite = snapshot;
            img.Color = new Color(1, 1, 1, 1);
            img.PreserveAspect = true;
        }

        var btn = rt.GameObject.AddComponent<Button>();
        // Without a target graphic the button's states have nothing to tint, and the card picture
        // keeps its colours.
        btn.TargetGraphic = null;
        btn.Navigation = false;
        _thumbs.Add(rt.GameObject);

        if (_selectionMode && itemIndex >= 0)
        {
            var ringRt = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "SelRing"), Vector2.Zero, Vector2.One, new Vector2(-5, -5), new Vector2(5, 5));
            var ring = OverlayCanvas.Image(ringRt, ThemeTokens.Info, raycast: false);
            ring.Sprite = CardFactory.GetGlowFrameSprite();
            ring.Type = ImageType.Sliced;
            ringRt.GameObject.SetActive(false);
            var (badge, num) = PromptKit.Badge(rt.Transform, 34, ThemeTokens.Info, 18, new Color(1, 1, 1, 1));
            _selRows.Add(new SelRow { Index = itemIndex, Go = rt.GameObject, Ring = ring, Badge = badge, BadgeNum = num });
            btn.OnClick.AddListener(() => Toggle(itemIndex));
            return;
        }

        // Read before the card is added, so it equals the card's own place; the tap handler
        // captures that fixed number.
        var display = _browseOrder.Count;
        _browseOrder.Add(card);
        btn.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.Toggle();
            OnCardZoomRequested?.Invoke(_browseOrder, display);
        });
    }

    /// <summary>Picks or unpicks an item index in selection mode.</summary>
    public void Toggle(int index)
    {
        if (!InSelectionMode) return;
        // A refused pick leaves the marks and the counter as they were and gives only the failure
        // haptic.
        if (PromptKit.Toggle(_selected, _required, index) == PromptKit.PickOutcome.Refused)
        {
            HapticsService.CardDropFailed();
            return;
        }

        HapticsService.Fire(HapticsService.Style.Selection);
        AudioManager.Instance?.PlayClick();
        RefreshMarks();
        UpdateCounter();
    }

    private void RefreshMarks()
    {
        foreach (var r in _selRows)
        {
            // With picks 7 and 2, the row of item 2 gets position 1. If 7 is then unpicked it
            // moves to 0, so one tap can renumber other cards and all rows are gone through.
            var p = _selected.IndexOf(r.Index);
            r.Ring.GameObject.SetActive(p >= 0);
            PromptKit.ShowBadge(r.Badge, r.BadgeNum, p, _required);
        }
    }

    private void UpdateCounter()
    {
        PromptKit.ShowCounter(_counterText!, _confirmBtn!, _confirmLbl!, _selected.Count, _minRequired, _required, ThemeTokens.Info, ThemeTokens.TextDim);
    }

    /// <summary>A dim tap, Escape or a handle drag: a cancellation in selection mode, else just closing.</summary>
    public void Dismiss()
    {
        if (_selectionMode) Cancel();
        else Hide();
    }

    /// <summary>Answers a selection with the picks when their number is allowed.</summary>
    public void Confirm()
    {
        // The count is tested here too, so a direct call with too few picks leaves the gallery
        // open and the callbacks in place.
        if (!InSelectionMode || _closing || !PromptKit.IsValid(_selected.Count, _minRequired, _required)) return;
        var answer = PromptKit.TakeConfirm(_selected, ref _onConfirm, ref _onCancel);
        _selectionMode = false;
        Close(answer);
    }

    /// <summary>Answers a selection with a cancellation and closes; in browse mode it only closes.</summary>
    public void Cancel()
    {
        if (!IsOpen || _closing) return;
        // Kept in a local because it runs only after the exit motion, when the fields are already
        // cleared.
        var taken = _onCancel;
        _onConfirm = null;
        _onCancel = null;
        // Must precede the reset of the mode below, since only a cancelled selection gets the buzz
        // and the haptic, not the end of browsing.
        if (_selectionMode)
        {
            HapticsService.Fire(HapticsService.Style.Light);
            AudioManager.Instance?.PlayErrorBuzz();
        }

        _selectionMode = false;
        Close(taken);
    }

    /// <summary>Closes with the exit motion and no answer.</summary>
    public void Hide()
    {
        if (!IsOpen || _closing) return;
        Close(null);
    }

    private void Close(Action? answer)
    {
        _closing = true;
        PromptKit.Stop(this, ref _animating);
        _animating = ModalEntry.PlayOut(this, _panel, _dim, () =>
        {
            // The gallery is fully closed before the answer runs. The answer may therefore open it
            // again; were the order reversed, this step would hide the new opening.
            _animating = null;
            _closing = false;
            GameObject.SetActive(false);
            OverlayCanvas.Guard(answer, nameof(PileGalleryOverlay));
        }, MotionDuration);
    }

    /// <summary>Closes at once without answering.</summary>
    public void ForceHide()
    {
        // Resets by hand what the end of an exit motion would have reset, and drops both
        // callbacks. The picks stay listed until the next opening clears them.
        PromptKit.Stop(this, ref _animating);
        _selectionMode = false;
        _onConfirm = null;
        _onCancel = null;
        _closing = false;
        if (IsAlive) GameObject.SetActive(false);
    }
}
