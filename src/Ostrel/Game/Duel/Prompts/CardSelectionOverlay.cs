/*
 * Shows a modal sheet of rows, gathers an exact number of picks and reports the answer through one
 * of two callbacks. Get finds the live sheet or builds one, Prompt fills it and slides it in,
 * Toggle changes the picks, and Confirm or Cancel slides it out before the callback runs. The
 * selection, the required count and the rows describe the current prompt, and _closing blocks
 * further answers while the sheet leaves. Callbacks are taken out of their fields before closing,
 * so a prompt is answered at most once.
 */
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Cards;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>
/// The bottom-sheet picker of the duel: the player picks exactly N of a list of rows and confirms,
/// or cancels. It knows nothing of prompt kinds; it hands back the picked indices in pick order.
/// </summary>
public sealed class CardSelectionOverlay : Component
{
    /// <summary>
    /// Applied only when the sheet creates its own canvas; under a host canvas it has no effect.
    /// </summary>
    public const int SortOrder = 9500;
    public const float PanelWidth = 508, PanelHeight = 820, SlideDistance = 1200, OpenDuration = 0.32f, CloseDuration = 0.22f;
    public const string CountExceedsWarning = "[CardSelection] {0} picks asked of {1} pickable rows: the sheet can only be cancelled.";
    public static readonly Color DimColor = new(0, 0, 0, 0.78f);
    public static readonly Color ButtonFill = new(0.04f, 0.04f, 0.06f, 1);
    public static readonly Color ConfirmOffColor = new(0.4f, 0.4f, 0.45f, 1);

    /// <summary>One row of the sheet, filled by the caller.</summary>
    public sealed record Item(int Index, string? Title, string? Subtitle = null, Texture? Art = null, Color Accent = default, bool Disabled = false, string? CardId = null);

    /// <summary>
    /// Keeps each item beside the graphics that Toggle recolours, so a change of picks repaints
    /// rows without rebuilding them.
    /// </summary>
    private sealed record Row(Item Item, GameObject Object, Image Background, SoftShadow? Shadow);

    private static readonly SingleInstance<CardSelectionOverlay> Slot = new();

    /// <summary>
    /// Set only when no host canvas was found; under a host it stays null.
    /// </summary>
    private Canvas? _canvas;
    private GameObject? _root;
    private Image? _dim;
    private RectTransform? _panel;
    private TextLabel? _titleTxt, _counterTxt, _confirmLbl;
    private Button? _confirmBtn, _cancelBtn;
    private RectTransform? _itemsHost;
    /// <summary>
    /// Holds Item.Index values, not row positions, in the order they were picked.
    /// </summary>
    private readonly List<int> _selected = new();
    /// <summary>
    /// Never negative, because Prompt clamps it; Confirm wants exactly this many picks.
    /// </summary>
    private int _required;
    private Action<IReadOnlyList<int>>? _onConfirm;
    private Action? _onCancel;
    private readonly List<Row> _rows = new();
    private Sequence? _animating;
    /// <summary>
    /// True from the start of Close until the end of its motion, unless ForceHide or a new Prompt
    /// clears it first.
    /// </summary>
    private bool _closing;
    private CardDatabase? _cachedDb;

    public static CardSelectionOverlay? InstanceOrNull => Slot.Live;

    /// <summary>
    /// Stays true during the close motion, since the root is switched off only at its end; that is
    /// why Confirm and Cancel test _closing as well.
    /// </summary>
    public bool IsOpen => _root is { IsAlive: true } r && r.ActiveSelf;

    /// <summary>
    /// This is the live list, not a copy: Toggle edits it and the next Prompt clears it, so copy it
    /// to keep it.
    /// </summary>
    public IReadOnlyList<int> Selected => _selected;

    public int Required => _required;

    public Canvas? OwnCanvas => _canvas;

    public RectTransform? Panel => _panel;

    public TextLabel? TitleLabel => _titleTxt;

    public TextLabel? CounterLabel => _counterTxt;

    public TextLabel? ConfirmLabel => _confirmLbl;

    public Button? ConfirmButton => _confirmBtn;

    public Button? CancelButton => _cancelBtn;

    public Image? Dim => _dim;

    /// <summary>The row objects in the order built ("Row_" + index).</summary>
    public IReadOnlyList<GameObject> RowObjects => _rows.ConvertAll(r => r.Object);

    /// <summary>Rows that take a tap: shown and not disabled.</summary>
    public int PickableCount => _rows.Count(r => !r.Item.Disabled);

    /// <summary>
    /// The count asks for more picks than there are pickable rows: such a sheet can only be
    /// cancelled, and the caller that opened it is the one to clamp or resolve the prompt.
    /// </summary>
    public bool CountExceedsPickable => IsOpen && _required > PickableCount;

    /// <summary>The live sheet; one is built for <paramref name="parent"/> when there is none.</summary>
    public static CardSelectionOverlay Get(Transform? parent)
    {
        // A live sheet is returned wherever it hangs; the parent matters only when a new one is
        // built.
        if (InstanceOrNull is { } live) return live;
        var host = FindHostCanvas(parent);
        var go = new GameObject("CardSelectionOverlay", host?.Transform);
        var sheet = go.AddComponent<CardSelectionOverlay>();
        sheet.Build(host is null);
        return sheet;
    }

    /// <summary>
    /// Climbs from the transform itself through its parents and returns the nearest canvas. A null
    /// result, also given for a null start, makes Build create a canvas of its own.
    /// </summary>
    private static Canvas? FindHostCanvas(Transform? from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        }

        return null;
    }

    protected override void Awake()
    {
        // A second instance destroys its own object and leaves the slot to the first, so
        // InstanceOrNull keeps pointing at the sheet already in use.
        if (InstanceOrNull is { } other && other != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Slot.Set(this);
    }

    protected override void OnDestroy()
    {
        Slot.Release(this);
    }

    private void Build(bool asRoot)
    {
        var self = RectTransform.Of(GameObject);
        self.Stretch();
        if (asRoot) _canvas = OverlayCanvas.Create(GameObject, SortOrder);

        var root = OverlayCanvas.Stretched(Transform, "Root");
        _root = root.GameObject;
        _dim = OverlayCanvas.Image(root, DimColor, raycast: true);
        // A tap on the dimmed area outside the panel counts as Cancel.
        OverlayCanvas.PlainButton(_dim, Cancel);

        _panel = OverlayCanvas.Place(OverlayCanvas.Node(root.Transform, "Panel"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, PanelHeight));
        var panelImg = OverlayCanvas.Image(_panel, ThemeTokens.OffBlack, raycast: true);
        RoundedRect.Apply(panelImg, 32);
        // This button has no action. It takes taps on empty parts of the panel, which would
        // otherwise go on to the dim's button and cancel the sheet.
        var swallow = _panel.GameObject.AddComponent<Button>();
        swallow.TargetGraphic = null;
        swallow.Navigation = false;
        OverlayCanvas.Shadow(_panel.GameObject, ThemeTokens.E5, 32, ThemeTokens.ToxicGreenBright);

        var title = OverlayCanvas.Place(OverlayCanvas.Node(_panel.Transform, "Title"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(-32, 60));
        _titleTxt = OverlayCanvas.Text(title, "SELECT", 36, ThemeTokens.ToxicGreen, TextAlignment.Middle, FontStyles.Bold);
        BottomSheetHandle.AttachTo(_panel, Cancel, 36, 8);
        var counter = OverlayCanvas.Place(OverlayCanvas.Node(_panel.Transform, "Counter"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(-32, 30));
        _counterTxt = OverlayCanvas.Text(counter, PromptKit.CounterText(0, 0, 0), 22, ThemeTokens.TextSecondary, TextAlignment.Middle, FontStyles.Bold);

        // The insets clear the fixed parts. The button row ends 96 above the bottom edge (16 + 80)
        // and the counter ends 142 below the top (112 + 30), so insets of 100 and 152 leave small
        // gaps and a list 568 high. Change these numbers together.
        var scroll = OverlayCanvas.Inset(OverlayCanvas.Node(_panel.Transform, "Scroll"), Vector2.Zero, Vector2.One, new Vector2(16, 100), new Vector2(-16, -152));
        RoundedRect.Apply(OverlayCanvas.Image(scroll, new Color(0, 0, 0, 0.05f), raycast: true), 24);
        var viewport = OverlayCanvas.Stretched(scroll.Transform, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        // Fully transparent, but it takes raycasts, so a drag that starts in a gap between rows
        // still lands on the list.
        OverlayCanvas.Image(viewport, new Color(1, 1, 1, 0), raycast: true);
        var content = OverlayCanvas.Place(OverlayCanvas.Node(viewport.Transform, "Content"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        Stack<VerticalLayoutGroup>(content.GameObject, new RectOffset(8, 8, 8, 8), 8, TextAnchor.UpperCenter, controlHeight: false, expandWidth: true, expandHeight: false);
        // The content starts with no height; the fitter makes it as tall as its rows, which gives
        // the scroll its range.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        PromptKit.Scroll(scroll, viewport, content, horizontal: false);
        _itemsHost = content;

        var btnRow = OverlayCanvas.Place(OverlayCanvas.Node(_panel.Transform, "BtnRow"), Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(-32, 80));
        PromptKit.ButtonRow(btnRow, 12, 0);
        (_cancelBtn, _) = MakeButton(btnRow.Transform, Localization.T("cancel", "CANCEL"), ThemeTokens.Danger, Cancel);
        (_confirmBtn, _confirmLbl) = MakeButton(btnRow.Transform, Localization.T("confirm", "CONFIRM"), ThemeTokens.ToxicGreenBright, Confirm);
        // Built hidden, so IsOpen is false until Prompt switches the root on.
        _root.SetActive(false);
    }

    /// <summary>A row or column whose children's widths it always controls.</summary>
    private static void Stack<T>(GameObject go, RectOffset padding, float spacing, TextAnchor alignment, bool controlHeight, bool expandWidth, bool expandHeight)
        where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var g = go.AddComponent<T>();
        g.Padding = padding;
        g.Spacing = spacing;
        g.ChildAlignment = alignment;
        g.ChildControlWidth = true;
        g.ChildControlHeight = controlHeight;
        g.ChildForceExpandWidth = expandWidth;
        g.ChildForceExpandHeight = expandHeight;
    }

    /// <summary>
    /// The object's name contains the localized label, so it changes with the language; reach the
    /// buttons through their properties, not by name.
    /// </summary>
    private static (Button, TextLabel) MakeButton(Transform parent, string label, Color labelColor, Action onClick) =>
        PromptKit.PillButton(parent, "Btn_" + label, label, ButtonFill, PromptKit.Tints(ButtonFill, labelColor, 0.3f, 0.65f), ThemeTokens.E2, labelColor, labelColor, 28, 6, onClick);

    /// <summary>Opens the sheet for <paramref name="count"/> picks of <paramref name="items"/>; opening while open starts over.</summary>
    public void Prompt(string? title, IReadOnlyList<Item>? items, int count, Action<IReadOnlyList<int>>? onConfirm, Action? onCancel)
    {
        // Without a built root the request is dropped and neither callback runs.
        if (_root is null) return;
        // An unanswered earlier prompt loses its callbacks here without either being called.
        _onConfirm = onConfirm;
        _onCancel = onCancel;
        // A count of -1 becomes 0, which an empty selection satisfies in Confirm.
        _required = Math.Max(count, 0);
        _selected.Clear();
        _titleTxt!.Text = title ?? string.Empty;
        foreach (var r in _rows) GameObject.Destroy(r.Object);
        _rows.Clear();
        if (items is not null) foreach (var item in items) _rows.Add(BuildRow(item));
        UpdateCounter();
        // PickableCount reads _rows, so this check must follow the building of the rows. With 3
        // picks asked of 4 rows, 2 of them disabled, it compares 3 with 2 and logs; the sheet
        // opens all the same, so that the player can cancel.
        if (_required > PickableCount) Log.Warning(string.Format(CultureInfo.InvariantCulture, CountExceedsWarning, _required, PickableCount));
        _root.SetActive(true);
        // A close still in motion is stopped, so its end callback cannot hide the sheet just
        // opened. That callback would also have cleared _closing, so the flag is reset by hand;
        // left true, it would block both answers.
        StopMotion();
        _closing = false;
        _animating = ModalEntry.PlayInBottomSheet(this, _panel, _dim, SlideDistance, OpenDuration);
    }

    private Row BuildRow(Item item)
    {
        var rt = OverlayCanvas.Node(_itemsHost!.Transform, "Row_" + item.Index.ToString(CultureInfo.InvariantCulture));
        var bg = OverlayCanvas.Image(rt, item.Disabled ? ThemeTokens.SurfaceDeep : ThemeTokens.Surface, raycast: true);
        RoundedRect.Apply(bg, 16);
        rt.GameObject.AddComponent<LayoutElement>().MinHeight = 96;
        OverlayCanvas.Shadow(rt.GameObject, ThemeTokens.E1, 16, new Color(0, 0, 0, 1));
        var shadow = rt.GameObject.GetComponent<SoftShadow>();
        Stack<HorizontalLayoutGroup>(rt.GameObject, new RectOffset(12, 12, 8, 8), 12, TextAnchor.MiddleLeft, controlHeight: true, expandWidth: false, expandHeight: false);

        var thumb = OverlayCanvas.Node(rt.Transform, "Thumb");
        var pic = thumb.GameObject.AddComponent<RawImage>();
        // Without art, a plain white texture is tinted with the accent at 0.3 alpha; with art, the
        // white tint leaves the picture's colours as they are.
        pic.Texture = item.Art ?? CardFactory.GetWhiteTexture();
        pic.Color = item.Art is null ? item.Accent with { A = 0.3f } : new Color(1, 1, 1, 1);
        pic.RaycastTarget = false;
        var tl = thumb.GameObject.AddComponent<LayoutElement>();
        tl.PreferredWidth = tl.MinWidth = 80;
        tl.PreferredHeight = tl.MinHeight = 80;

        var col = OverlayCanvas.Node(rt.Transform, "Col");
        Stack<VerticalLayoutGroup>(col.GameObject, new RectOffset(0, 0, 4, 4), 2, TextAnchor.MiddleLeft, controlHeight: true, expandWidth: true, expandHeight: false);
        // The row does not force its children to expand, so this flexible width gives the text
        // column the space left over while the thumbnail keeps its 80.
        col.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var t = OverlayCanvas.Text(OverlayCanvas.Node(col.Transform, "Title"), item.Title ?? string.Empty, 28, item.Disabled ? ThemeTokens.TextDim : ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Bold);
        t.WordWrap = true;
        if (!string.IsNullOrEmpty(item.Subtitle))
        {
            var s = OverlayCanvas.Text(OverlayCanvas.Node(col.Transform, "Sub"), item.Subtitle, 18, ThemeTokens.TextSecondary, TextAlignment.MiddleLeft, FontStyles.Italic);
            s.WordWrap = true;
        }

        var btn = rt.GameObject.AddComponent<Button>();
        btn.TargetGraphic = bg;
        btn.Navigation = false;
        // This is what keeps disabled rows out of the picks: Toggle takes an index without looking
        // at Disabled.
        btn.Interactable = !item.Disabled;
        // The listener carries the item's own index, which need not equal the row's place in the
        // list.
        var index = item.Index;
        btn.OnClick.AddListener(() => Toggle(index));

        if (!item.Disabled && !string.IsNullOrEmpty(item.CardId)) BuildInfoChip(rt, item.CardId);
        return new Row(item, rt.GameObject, bg, shadow);
    }

    private void BuildInfoChip(RectTransform row, string cardId)
    {
        var chip = OverlayCanvas.Place(OverlayCanvas.Node(row.Transform, "Info"), Vector2.One, Vector2.One, Vector2.One, new Vector2(-8, -8), new Vector2(42, 42));
        // Keeps the chip out of the row's horizontal layout, so it stays pinned to the top right
        // corner.
        chip.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var img = OverlayCanvas.Image(chip, new Color(0, 0, 0, 0.55f), raycast: true);
        // Half of the chip's 42 side, which makes it a circle.
        RoundedRect.Apply(img, 21);
        // The chip has its own button, so reading about a card does not also pick its row.
        var b = chip.GameObject.AddComponent<Button>();
        b.TargetGraphic = null;
        b.Navigation = false;
        chip.GameObject.AddComponent<ButtonPressFeedback>();
        OverlayCanvas.Text(OverlayCanvas.Stretched(chip.Transform, "Glyph"), "i", 24, new Color(1, 1, 1, 1), TextAlignment.Middle, FontStyles.Bold | FontStyles.Italic);
        b.OnClick.AddListener(() => ShowCardInfo(cardId));
    }

    private void ShowCardInfo(string cardId)
    {
        AudioManager.Instance?.PlayClick();
        // Loaded on the first use and kept; if loading gives null, the next tap tries again.
        _cachedDb ??= CardDatabase.Load();
        // An id the database does not know ends here, with the click sound as the only response.
        if (_cachedDb?.GetSO(cardId) is not { } so) return;
        CardDetailModal.EnsureInstance().Show(so);
    }

    /// <summary>Picks or drops a row by its index, as a tap on it does.</summary>
    public void Toggle(int index)
    {
        // PromptKit.Toggle edits _selected itself, with _required as the limit; the cases below
        // only choose the feedback.
        switch (PromptKit.Toggle(_selected, _required, index))
        {
            case PromptKit.PickOutcome.Removed:
                HapticsService.Fire(HapticsService.Style.Light);
                break;
            case PromptKit.PickOutcome.Refused:
                HapticsService.CardDropFailed();
                AudioManager.Instance?.PlayErrorBuzz();
                // A refused pick skips the repaint and the counter.
                return;
            default:
                HapticsService.Fire(HapticsService.Style.Selection);
                break;
        }

        // Every row is repainted from _selected rather than just the tapped one, so no row needs a
        // picked flag of its own that could drift. The picked colour wins over the disabled one.
        foreach (var r in _rows)
        {
            var picked = _selected.Contains(r.Item.Index);
            r.Background.Color = picked ? ThemeTokens.ToxicGreenBright with { A = 0.3f } : r.Item.Disabled ? ThemeTokens.SurfaceDeep : ThemeTokens.Surface;
            if (r.Shadow is { IsAlive: true } s)
            {
                s.ShadowColor = picked ? ThemeTokens.ToxicGreenBright : new Color(0, 0, 0, 1);
                s.SetElevation(picked ? ThemeTokens.E3 : ThemeTokens.E1);
            }
        }

        UpdateCounter();
    }

    private void UpdateCounter() =>
        PromptKit.ShowCounter(_counterTxt!, _confirmBtn!, _confirmLbl!, _selected.Count, _required, _required, ThemeTokens.ToxicGreenBright, ConfirmOffColor);

    public void Confirm()
    {
        // The match is exact: with 3 required, 2 picks do nothing. The _closing test keeps a
        // second tap from answering again.
        if (!IsOpen || _closing || _selected.Count != _required) return;
        HapticsService.Fire(HapticsService.Style.Medium);
        // Copied now because the callback runs only after the close motion, and _selected is
        // shared with later prompts.
        var picks = _selected.ToArray();
        var confirm = _onConfirm;
        _onConfirm = null;
        _onCancel = null;
        Close(confirm is null ? null : () => confirm(picks));
    }

    public void Cancel()
    {
        // A second close during the close motion would cut off the answer already on its way.
        if (!IsOpen || _closing) return;
        HapticsService.Fire(HapticsService.Style.Light);
        var cancel = _onCancel;
        _onConfirm = null;
        _onCancel = null;
        Close(cancel);
    }

    private void Close(Action? then)
    {
        // Stops an opening motion that is still running, so that two motions do not move the panel
        // at once.
        StopMotion();
        _closing = true;
        _animating = ModalEntry.PlayOutBottomSheet(this, _panel, _dim, () =>
        {
            // The state is reset and the root hidden before the callback runs, so a callback that
            // calls Prompt again gets a sheet that this code will not hide afterwards.
            _animating = null;
            _closing = false;
            _root?.SetActive(false);
            OverlayCanvas.Guard(then, nameof(CardSelectionOverlay));
        }, SlideDistance, CloseDuration);
    }

    /// <summary>Hides at once: any motion stops and neither callback runs.</summary>
    public void ForceHide()
    {
        StopMotion();
        // The stopped motion's end callback will not run, so the flag is cleared here.
        _closing = false;
        _onConfirm = null;
        _onCancel = null;
        _root?.SetActive(false);
    }

    private void StopMotion() => PromptKit.Stop(this, ref _animating);

    protected override void Update()
    {
        // Escape takes the same path as a tap on the dim, so it too is ignored while the sheet is
        // closing.
        if (IsOpen && PromptKit.IsDrawn(this) && GameInput.KeyPressed(Key.Escape)) Cancel();
    }
}
