/*
 * Shows one question or notice at a time on a card that slides up over a dimmed screen. Ask and
 * Tell go through PresentInternal, which settles whatever the dialog still holds, fills in the
 * texts and starts the entry motion. The buttons, a tap outside, a drag of the card and
 * RequestCancel end in Answer, which moves the chosen callback into _answered and plays the exit;
 * FinishDismiss then resets the state and runs it. The canvas group's BlocksRaycasts doubles as
 * the open flag. ForceHide is the one way out that calls nobody back.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.UI.Overlays;

/// <summary>
/// The app's one confirmation dialog (sort order 9800), kept across scene loads. Answers arrive
/// through the callbacks only, after the exit motion, with the dialog already reset.
/// </summary>
public sealed class ConfirmDialog : OverlaySingleton<ConfirmDialog>
{
    /// <summary>
    /// The card rests at the centre of the screen and waits SlideDistance below it when hidden.
    /// </summary>
    public const float CardWidth = 600, CardHeight = 320, MaxCardHeight = 760, SlideDistance = 480, FadeDuration = 0.32f, DismissDuration = 0.22f;

    /// <summary>Height of the card taken by the title above the body and the buttons below it.</summary>
    public const float ChromeHeight = 254;

    /// <summary>
    /// The body area ends 110 above the card's bottom and 120 below its top, 230 in all.
    /// ChromeHeight is 254, so a body that isn't cut short has 24 units to spare.
    /// </summary>
    private const float BodyBottom = 110, HintHeight = 34;
    public const string RepresentWarning = "[ConfirmDialog] Re-presented while a dialog was open — cancelling the previous one.";

    private Canvas? _canvas;
    private CanvasGroup? _cg;
    private Image? _dim;
    private RectTransform? _card;
    private TextLabel? _titleLabel, _bodyLabel, _confirmLabel, _cancelLabel;
    private Button? _confirmBtn, _cancelBtn, _dimBtn;
    private Image? _confirmStripe;
    private ScrollRect? _bodyScroll;
    private RectTransform? _bodyArea;
    private TextLabel? _moreHint;
    /// <summary>
    /// Set by FitBody for the present text and read by ShowMoreHint each time the body scrolls.
    /// </summary>
    private bool _bodyOverflows;
    private Action? _onConfirm, _onCancel;
    /// <summary>
    /// Not null exactly while an answer has been chosen but its callback hasn't been run;
    /// PresentInternal relies on this to recognise an unfinished exit.
    /// </summary>
    private Action? _answered;
    private bool _dismissOnOutsideTap = true;
    private bool _dismissing;
    private BottomSheetHandle? _handle;

    /// <summary>
    /// Stays true during the exit motion, since raycasts are released only in FinishDismiss; Answer
    /// therefore checks _dismissing too.
    /// </summary>
    public bool IsOpen => _cg is not null && _cg.BlocksRaycasts;

    public bool Dismissing => _dismissing;

    public RectTransform? Card => _card;

    public TextLabel? TitleLabel => _titleLabel;

    public TextLabel? BodyLabel => _bodyLabel;

    /// <summary>The body's scroll view: a body taller than the card can be has its own scrolling.</summary>
    public ScrollRect? BodyScroll => _bodyScroll;

    /// <summary>Says that the body goes on below; shown while a body taller than the card is not scrolled to its end.</summary>
    public TextLabel? MoreHint => _moreHint;

    public TextLabel? ConfirmLabel => _confirmLabel;

    public TextLabel? CancelLabel => _cancelLabel;

    public Button? ConfirmButton => _confirmBtn;

    public Button? CancelButton => _cancelBtn;

    public Image? Dim => _dim;

    public CanvasGroup? Group => _cg;

    /// <summary>Asks a question; by default a destructive question cannot be dismissed by a tap outside.</summary>
    public static void Ask(string? title, string? body, Action? onConfirm, string? confirmLabel = "CONFIRM", string? cancelLabel = "CANCEL",
        bool destructive = false, Action? onCancel = null, bool? dismissOnOutsideTap = null) =>
        EnsureInstance().PresentInternal(title, body, onConfirm, onCancel, confirmLabel, cancelLabel, destructive, dismissOnOutsideTap ?? !destructive);

    /// <summary>Tells something that needs no answer: one button, which only closes the dialog.</summary>
    public static void Tell(string? title, string? body, string? okLabel)
    {
        var dialog = EnsureInstance();
        dialog.PresentInternal(title, body, null, null, okLabel, null, destructive: false, dismissOnOutsideTap: true);
        if (dialog._cancelBtn is null || dialog._confirmBtn is null) return;
        // Must come after PresentInternal, which shows both buttons and places them side by side
        // for each presentation.
        dialog._cancelBtn.GameObject.SetActive(false);
        PlaceConfirm(RectTransform.Of(dialog._confirmBtn.GameObject), single: true);
    }

    /// <summary>
    /// The confirm button alone in the middle, or at the end of the reading direction with cancel
    /// at its start: right and left, swapped when the language reads right to left.
    /// </summary>
    private static void PlaceConfirm(RectTransform rt, bool single)
    {
        var end = Localization.IsRtl ? 0f : 1f;
        var anchor = single ? new Vector2(0.5f, 0) : new Vector2(end, 0);
        rt.AnchorMin = rt.AnchorMax = anchor;
        // The pivot follows the anchor, so the 40-unit inset is measured from the button's own
        // outer edge. On a card 600 wide, two buttons of 250 with 40 at each side leave a gap of
        // 20.
        rt.Pivot = single ? new Vector2(0.5f, 0) : new Vector2(end, 0);
        rt.AnchoredPosition = single ? new Vector2(0, 28) : new Vector2(end > 0 ? -40 : 40, 28);
    }

    /// <summary>
    /// Mirrors PlaceConfirm at the opposite edge, so the two must be changed together.
    /// </summary>
    private static void PlaceCancel(RectTransform rt)
    {
        var start = Localization.IsRtl ? 1f : 0f;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(start, 0);
        rt.AnchoredPosition = new Vector2(start > 0 ? -40 : 40, 28);
    }

    protected override void Build()
    {
        _canvas = OverlayCanvas.Create(GameObject, 9800);
        _cg = GameObject.AddComponent<CanvasGroup>();
        _cg.Alpha = 0;
        // Makes IsOpen false until the first presentation.
        _cg.BlocksRaycasts = false;
        _cg.Interactable = false;
        _dim = OverlayCanvas.Image(OverlayCanvas.Stretched(Transform, "Dim"), ThemeTokens.Scrim, raycast: true);
        _dimBtn = OverlayCanvas.PlainButton(_dim, OnDimTapped);
        // Starts in the same place where the exit motion leaves it, so the first entry looks like
        // later ones.
        _card = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Card"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -SlideDistance), new Vector2(CardWidth, CardHeight));
        var cardImg = OverlayCanvas.Image(_card, ThemeTokens.OffBlack, raycast: true);
        RoundedRect.Apply(cardImg, 32);
        OverlayCanvas.Shadow(_card.GameObject, ThemeTokens.E5, 32);
        _titleLabel = NewText(_card, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(40, -114), new Vector2(-40, -56), 32, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, true);
        _titleLabel.CharacterSpacing = 4;
        // The handle reports a long enough drag to OnCardDraggedAway, which decides between
        // cancelling and springing back.
        _handle = BottomSheetHandle.AttachTo(_card, OnCardDraggedAway, 36, 8);
        // The body scrolls inside the card, between the title and the buttons, however long it is.
        var area = OverlayCanvas.Inset(OverlayCanvas.Node(_card.Transform, "BodyArea"), Vector2.Zero, Vector2.One, new Vector2(40, BodyBottom), new Vector2(-40, -120));
        _bodyArea = area;
        var viewport = OverlayCanvas.Stretched(area.Transform, "Viewport");
        viewport.GameObject.AddComponent<RectMask2D>();
        // Fully transparent, yet it takes raycasts, so a drag that starts between or below the
        // text lines still scrolls the body.
        OverlayCanvas.Image(viewport, new Color(0, 0, 0, 0), raycast: true);
        // Anchored and pivoted at the top edge, so it grows downwards when FitBody sets its
        // height; until then the height is zero.
        var content = OverlayCanvas.Place(OverlayCanvas.Node(viewport.Transform, "Content"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        _bodyScroll = area.GameObject.AddComponent<ScrollRect>();
        _bodyScroll.Horizontal = false;
        _bodyScroll.Vertical = true;
        _bodyScroll.MovementType = MovementType.Clamped;
        _bodyScroll.Viewport = viewport;
        _bodyScroll.Content = content;
        _bodyScroll.OnValueChanged.AddListener(_ => ShowMoreHint());
        // Takes the 34-unit band just above the buttons, from 110 to 144, which FitBody clears
        // when the text is too long.
        _moreHint = NewText(_card, "MoreHint", Vector2.Zero, new Vector2(1, 0), new Vector2(40, BodyBottom), new Vector2(-40, BodyBottom + HintHeight), 18, ThemeTokens.TextDim, TextAlignment.Middle, true);
        _moreHint.CharacterSpacing = 3;
        _moreHint.GameObject.SetActive(false);
        _bodyLabel = NewText(content, "Body", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, 23, ThemeTokens.TextSecondary, TextAlignment.TopLeft, false);
        _bodyLabel.WordWrap = true;
        (_cancelBtn, _cancelLabel) = BuildButton("CancelBtn", Vector2.Zero, new Vector2(40, 28), ThemeTokens.SurfaceDeep, ThemeTokens.TextSecondary, OnCancelClicked);
        (_confirmBtn, _confirmLabel) = BuildButton("ConfirmBtn", new Vector2(1, 0), new Vector2(-40, 28), ThemeTokens.SurfaceDeep, ThemeTokens.ToxicGreen, OnConfirmClicked);
        var stripe = OverlayCanvas.Place(OverlayCanvas.Node(_confirmBtn.Transform, "StripePlaceholder"), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        _confirmStripe = OverlayCanvas.Image(stripe, new Color(0, 0, 0, 0), raycast: false);
    }

    private static TextLabel NewText(RectTransform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 oMin, Vector2 oMax, float size, Color colour, TextAlignment align, bool bold)
    {
        var rt = OverlayCanvas.Inset(OverlayCanvas.Node(parent.Transform, name), aMin, aMax, oMin, oMax);
        return OverlayCanvas.Text(rt, string.Empty, size, colour, align, bold ? FontStyles.Bold : FontStyles.Normal);
    }

    private (Button, TextLabel) BuildButton(string name, Vector2 anchor, Vector2 position, Color fill, Color accent, Action onClick)
    {
        // The position given here is only a start: PlaceCancel and PlaceConfirm set anchor, pivot
        // and position again at each presentation.
        var pivot = anchor.X >= 1 ? new Vector2(1, 0) : Vector2.Zero;
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(_card!.Transform, name), anchor, anchor, pivot, position, new Vector2(250, 80));
        var img = OverlayCanvas.Image(rt, fill, raycast: true);
        RoundedRect.Apply(img, 24);
        OverlayCanvas.Shadow(rt.GameObject, ThemeTokens.E1, 24);
        var btn = rt.GameObject.AddComponent<Button>();
        btn.TargetGraphic = img;
        btn.Navigation = false;
        btn.Colors = UiBuilder.MultiplierBlock(accent);
        btn.OnClick.AddListener(onClick);
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        var lrt = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Label"), Vector2.Zero, Vector2.One, new Vector2(12, 0), new Vector2(-12, 0));
        var label = OverlayCanvas.Text(lrt, string.Empty, 28, accent, TextAlignment.Middle, FontStyles.Bold, 6);
        // Labels stay on one line and shrink from 28 down to 15.4 to fit, which leaves room for
        // longer translations.
        label.WordWrap = false;
        label.AutoSize = true;
        label.AutoSizeMin = 15.4f;
        label.AutoSizeMax = 28;
        return (btn, label);
    }

    /// <summary>Card height for a body text: its height at 520 wide plus the title and button rows.</summary>
    public float CardHeightFor(string? body)
    {
        var h = 0f;
        if (_bodyLabel is not null && !string.IsNullOrEmpty(body))
        {
            // Measuring needs the text in the label, so this call changes what the dialog
            // displays.
            _bodyLabel.Text = body;
            h = _bodyLabel.GetPreferredHeight(520);
        }

        // A body 40 tall gives 294 and is raised to 320; 100 gives 354; 600 gives 854 and is cut
        // to 760. From a height of 506 upwards the card stops growing.
        return Math.Clamp(h + ChromeHeight, CardHeight, MaxCardHeight);
    }

    /// <summary>
    /// The body's scroll content as tall as its text at 520 wide, shown from its top; a body taller
    /// than the card leaves room under it for the line that says there is more.
    /// </summary>
    private void FitBody(string? body, float cardHeight)
    {
        if (_bodyScroll?.Content is not { } content || _bodyLabel is null || _bodyArea is null) return;
        // Measures what the label holds, not the argument, so the body text must be set before
        // this call.
        var h = string.IsNullOrEmpty(body) ? 0 : _bodyLabel.GetPreferredHeight(520);
        // At the full 760 the body has 760 - 110 - 120 = 530 units. A text 520 tall still fits
        // there, and one 600 tall has to scroll.
        _bodyOverflows = h > cardHeight - BodyBottom - 120;
        // On overflow the area's lower edge rises from 110 to 144, so the text never runs under
        // the hint.
        _bodyArea.OffsetMin = new Vector2(40, _bodyOverflows ? BodyBottom + HintHeight : BodyBottom);
        content.SizeDelta = new Vector2(0, h);
        // Position and speed would otherwise carry over from the previous question, and a fling
        // there could move the new text.
        content.AnchoredPosition = Vector2.Zero;
        _bodyScroll.Velocity = Vector2.Zero;
        if (_moreHint is not null) _moreHint.Text = Localization.T("dialog_more_below", "SCROLL FOR MORE");
        // Called directly so that the hint is right for the new text even if nothing is scrolled.
        ShowMoreHint();
    }

    private void ShowMoreHint()
    {
        if (_moreHint is null || _bodyScroll is null) return;
        // The normalized position runs from 1 at the top to 0 at the end; the tolerance absorbs
        // rounding near the end.
        var atEnd = _bodyScroll.VerticalNormalizedPosition <= 0.01f;
        _moreHint.GameObject.SetActive(_bodyOverflows && !atEnd);
    }

    public void PresentInternal(string? title, string? body, Action? onConfirm, Action? onCancel, string? confirmLabel, string? cancelLabel, bool destructive, bool dismissOnOutsideTap)
    {
        if (_card is null) return;
        // An answer whose exit motion is still playing is owed to its asker before the next question.
        if (_answered is not null)
        {
            // The exit sequence is stopped first, so it can't reach FinishDismiss a second time
            // after the call below has run the answer.
            StopAllSequences();
            FinishDismiss();
        }

        // A question still waiting for its answer is cancelled in favour of the new one. After a
        // normal answer _onCancel is already null, so this is skipped.
        if (_card.GameObject.ActiveInHierarchy && _onCancel is not null)
        {
            var taken = _onCancel;
            // Both fields are emptied before the callback runs, so a callback that presents
            // another dialog won't be cancelled through the same field again.
            _onCancel = null;
            _onConfirm = null;
            Log.Warning(RepresentWarning);
            OverlayCanvas.Guard(taken, nameof(ConfirmDialog));
        }

        // An earlier Tell may have hidden this button and centred the other, so both are restored
        // each time.
        _cancelBtn!.GameObject.SetActive(true);
        PlaceCancel(RectTransform.Of(_cancelBtn.GameObject));
        PlaceConfirm(RectTransform.Of(_confirmBtn!.GameObject), single: false);
        _onConfirm = onConfirm;
        _onCancel = onCancel;
        _dismissOnOutsideTap = dismissOnOutsideTap;
        _titleLabel!.Text = (title ?? Localization.T("confirm_default_title", "ARE YOU SURE?")).ToUpper(CultureInfo.InvariantCulture);
        // The height comes first because both FitBody's overflow test and the card's size depend
        // on it.
        var height = CardHeightFor(body);
        _bodyLabel!.Text = body ?? string.Empty;
        FitBody(body, height);
        _confirmLabel!.Text = (confirmLabel ?? Localization.T("confirm_default_confirm", "CONFIRM")).ToUpper(CultureInfo.InvariantCulture);
        _cancelLabel!.Text = (cancelLabel ?? Localization.T("confirm_default_cancel", "CANCEL")).ToUpper(CultureInfo.InvariantCulture);
        _card.SizeDelta = new Vector2(CardWidth, height);
        var fill = _confirmBtn!.GameObject.GetComponent<Image>()!;
        if (destructive)
        {
            // A full danger fill: its ink is readable on it in either theme.
            _confirmLabel.Color = ThemeTokens.OnAccent;
            fill.Color = ThemeTokens.Danger;
        }
        else
        {
            _confirmLabel.Color = ThemeTokens.ToxicGreen;
            fill.Color = UiBuilder.Lerp(ThemeTokens.SurfaceDeep, ThemeTokens.ToxicGreen, 0.18f);
        }

        // Input is captured before the motion starts, so nothing behind the dialog can be tapped
        // while it slides in.
        _cg!.BlocksRaycasts = true;
        _cg.Interactable = true;
        HapticsService.Fire(destructive ? HapticsService.Style.Warning : HapticsService.Style.Selection);
        _dismissing = false;
        // A motion left from the earlier presentation would write to the same alpha and position
        // as the new one.
        StopAllSequences();
        StartSequence(Animate(true));
    }

    private IEnumerator Animate(bool toShown)
    {
        var duration = toShown ? FadeDuration : DismissDuration;
        var (fromA, toA) = toShown ? (0f, 1f) : (1f, 0f);
        var (fromP, toP) = toShown ? (new Vector2(0, -SlideDistance), Vector2.Zero) : (Vector2.Zero, new Vector2(0, -SlideDistance));
        // The exit starts from wherever the card is: half faded in, or pulled down by a finger.
        // Entry always starts from fully hidden.
        if (!toShown)
        {
            fromA = _cg!.Alpha;
            fromP = _card!.AnchoredPosition;
        }

        yield return OverlayCanvas.Over(duration, p =>
        {
            var e = Easing.OutCubic(p);
            // Alpha is held within 0..1, while the position takes the eased value as it comes.
            _cg!.Alpha = fromA + (toA - fromA) * Math.Clamp(e, 0f, 1f);
            _card!.AnchoredPosition = fromP + (toP - fromP) * e;
        });

        // Sets the exact end values, whatever the last step of the motion came to.
        _cg!.Alpha = toA;
        _card!.AnchoredPosition = toP;
    }

    public void OnConfirmClicked() => Answer(confirm: true);

    public void OnCancelClicked() => Answer(confirm: false);

    public void OnDimTapped()
    {
        if (_dismissOnOutsideTap) OnCancelClicked();
    }

    /// <summary>A card dragged down far enough cancels like the dim; a question that must be answered springs back.</summary>
    private void OnCardDraggedAway()
    {
        if (_dismissOnOutsideTap) OnCancelClicked();
        else _handle?.SpringBack();
    }

    /// <summary>
    /// Ignores _dismissOnOutsideTap, so it cancels even a question that a tap outside leaves
    /// standing.
    /// </summary>
    public void RequestCancel()
    {
        if (IsOpen) OnCancelClicked();
    }

    private void Answer(bool confirm)
    {
        // Only the first answer counts: a double tap, or a tap on the dim during the exit, ends
        // here.
        if (_dismissing || !IsOpen) return;
        _dismissing = true;
        // The empty method replaces a missing callback, because a null _answered would make
        // PresentInternal overlook the running exit.
        _answered = (confirm ? _onConfirm : _onCancel) ?? NoAnswer;
        // Cleared at once, so a question asked during the exit doesn't also cancel the one just
        // answered.
        _onConfirm = null;
        _onCancel = null;
        StopAllSequences();
        StartSequence(DismissThen());
    }

    private static void NoAnswer() { }

    private IEnumerator DismissThen()
    {
        // The callback waits until the whole exit has played; FinishDismiss is reached early only
        // through PresentInternal.
        yield return Animate(false);
        FinishDismiss();
    }

    /// <summary>Resets the dialog, then runs the answer it owes.</summary>
    private void FinishDismiss()
    {
        // Everything is reset before the callback runs, so that it can ask the next question
        // straight away. With _answered already null, that new presentation doesn't run the same
        // answer again.
        _cg!.BlocksRaycasts = false;
        _cg.Interactable = false;
        _dismissing = false;
        var taken = _answered;
        _answered = null;
        OverlayCanvas.Guard(taken, nameof(ConfirmDialog));
    }

    /// <summary>
    /// Drops an open question and also an answer whose exit is still playing; neither callback
    /// runs. The canvas group and card are checked for null, so it can be called before Build.
    /// </summary>
    public void ForceHide()
    {
        StopAllSequences();
        _dismissing = false;
        _answered = null;
        _onConfirm = null;
        _onCancel = null;
        if (_cg is not null)
        {
            _cg.Alpha = 0;
            _cg.BlocksRaycasts = false;
            _cg.Interactable = false;
        }

        if (_card is not null) _card.AnchoredPosition = new Vector2(0, -SlideDistance);
    }

    internal Canvas? Canvas => _canvas;

    internal Image? ConfirmStripe => _confirmStripe;

    internal Button? DimButton => _dimBtn;
}
