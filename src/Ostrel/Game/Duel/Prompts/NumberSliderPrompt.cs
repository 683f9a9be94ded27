/*
 * Runs a modal in which the player picks a whole number from a range, and hands the result to the
 * opener through a callback. Get returns the live instance or builds its hierarchy, left inactive;
 * Prompt then loads the range, texts and callbacks and starts the entry motion. Slider drags and
 * the minus and plus buttons share one route: the slider's change event, then Clamped, then
 * Display. Confirm and cancel both pass through Close, which clears the stored callbacks, plays
 * the exit and then runs the answer it was given. CancelFromCode and ForceHide skip that motion.
 * The open and closing flags are never both set once a call has finished.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;
using Easing = Ostrel.Platform.Tweening.Easing;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>
/// The duel's "how many?" chooser: a big number over a slider with minus and plus, a preview of
/// what the number would do, CANCEL and CONFIRM. Answers once, after the exit motion.
/// </summary>
public sealed class NumberSliderPrompt : Component
{
    public const int SortOrder = 9550;
    public const float InSlide = 860, OutSlide = 950, InDuration = 0.32f, OutDuration = 0.22f, PunchDuration = 0.18f;
    /// <summary>
    /// Marks that no number has been shown since the prompt was opened, which keeps the first
    /// Display of an opening silent.
    /// </summary>
    private const int NoneShown = int.MinValue;

    private static readonly SingleInstance<NumberSliderPrompt> Slot = new();

    // Taken once from the theme when the class is first used.
    private static readonly Color Accent = ThemeTokens.ToxicGreen;
    private static readonly Color AccentBright = ThemeTokens.ToxicGreenBright;
    private static readonly Color PanelBg = ThemeTokens.OffBlack;
    private static readonly Color InkPrimary = ThemeTokens.TextPrimary;
    private static readonly Color InkSecondary = ThemeTokens.TextSecondary;
    private static readonly Color ControlBg = ThemeTokens.SurfaceDeep;
    private static readonly Color CancelGray = ThemeTokens.SurfaceDeep;
    private static readonly Color DimColor = new(0, 0, 0, 0.78f);

    private Canvas? _canvas;
    private Slider? _slider;
    private TextLabel? _titleText, _numberText, _previewText;
    private Button? _dimButton, _cancelButton, _confirmButton, _plusButton, _minusButton;
    private RectTransform? _panelRT;
    private Image? _dimImg;
    /// <summary>
    /// The running pop of the number, kept so that a new pop or a new opening can stop it; Punch
    /// sets it back to null when it runs to its end.
    /// </summary>
    private Sequence? _numberPunch;
    private int _lastDisplayed = NoneShown;
    /// <summary>
    /// Holds the entry and the exit motion alike, so starting either one first stops whichever is
    /// still running.
    /// </summary>
    private Sequence? _entryAnim;
    private int _min, _max;
    private Func<int, string>? _previewBuilder;
    private Action<int>? _onConfirm;
    private Action? _onCancel;
    private bool _isOpen;
    private bool _closing;
    /// <summary>
    /// While true, OnSliderChanged ignores the slider, so moving the bounds cannot show a half-set
    /// range or play feedback.
    /// </summary>
    private bool _settingRange;

    public static NumberSliderPrompt? InstanceOrNull => Slot.Live;

    /// <summary>Open and unanswered; false during the closing motion.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>An answer is riding the exit motion.</summary>
    public bool IsClosing => _closing;

    public Canvas? OwnCanvas => _canvas;

    public Slider? Slider => _slider;

    public TextLabel? TitleLabel => _titleText;

    public TextLabel? NumberLabel => _numberText;

    public TextLabel? PreviewLabel => _previewText;

    public Button? DimButton => _dimButton;

    public Button? CancelButton => _cancelButton;

    public Button? ConfirmButton => _confirmButton;

    public Button? PlusButton => _plusButton;

    public Button? MinusButton => _minusButton;

    public RectTransform? Panel => _panelRT;

    public int Min => _min;

    public int Max => _max;

    /// <summary>The live prompt, built under <paramref name="parent"/> (the scene root without one) when there is none.</summary>
    public static NumberSliderPrompt Get(Transform? parent)
    {
        // A live prompt is returned where it already stands; the parent argument matters only when
        // a new one is built.
        if (InstanceOrNull is { } live) return live;
        var go = parent is null ? new GameObject("NumberSliderPrompt") : new GameObject("NumberSliderPrompt", parent);
        var prompt = go.AddComponent<NumberSliderPrompt>();
        Slot.Set(prompt);
        prompt.Build();
        return prompt;
    }

    protected override void OnDestroy()
    {
        Slot.Release(this);
    }

    protected override void Update()
    {
        // Back counts as cancel while the prompt is open. During the exit motion the open flag is
        // already false, so a second press cannot answer again.
        if (_isOpen && PromptKit.IsDrawn(this) && GameInput.BackPressed) Hide();
    }

    /// <summary>
    /// The panel must exist before the big buttons, because BigButton parents them to it. The
    /// object ends inactive, and Prompt is what activates it.
    /// </summary>
    private void Build()
    {
        _canvas = PromptKit.OwnCanvas(GameObject, SortOrder);
        var dim = OverlayCanvas.Stretched(Transform, "Dim");
        _dimImg = OverlayCanvas.Image(dim, DimColor, raycast: true);
        _dimButton = OverlayCanvas.PlainButton(_dimImg, Hide);

        _panelRT = PromptKit.Centred(Transform, "Panel", Vector2.Zero, new Vector2(660, 740));
        var panelImg = OverlayCanvas.Image(_panelRT, PanelBg, raycast: true);
        Chrome.Apply(panelImg, 32, ThemeTokens.E5, AccentBright);
        // The panel gets a click action that does nothing, so a tap on its bare surface is not an
        // answer, unlike a tap on the dim.
        OverlayCanvas.PlainButton(panelImg, static () => { });
        BottomSheetHandle.AttachTo(_panelRT, Hide, 36, 8);

        var title = PromptKit.AlongEdge(_panelRT.Transform, "Title", top: true, 28, 60, 44);
        _titleText = OverlayCanvas.Text(title, string.Empty, 32, Accent, TextAlignment.Middle, FontStyles.Bold);
        _titleText.WordWrap = true;

        var number = OverlayCanvas.Place(OverlayCanvas.Node(_panelRT.Transform, "Number"), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(360, 150));
        _numberText = OverlayCanvas.Text(number, "0", 110, Accent, TextAlignment.Middle, FontStyles.Bold);

        var row = PromptKit.Centred(_panelRT.Transform, "SliderRow", new Vector2(0, 20), new Vector2(540, 70));
        // The two buttons flank the slider: centred 240 out and 56 wide, each starts at 212, just
        // clear of the slider's half width of 210.
        _minusButton = SmallButton(row, "Minus", new Vector2(-240, 0), "-", () => Nudge(-1));
        _plusButton = SmallButton(row, "Plus", new Vector2(240, 0), "+", () => Nudge(1));
        BuildSlider(row);

        var preview = PromptKit.AlongEdge(_panelRT.Transform, "Preview", top: false, 36, 200, 120);
        RoundedRect.Apply(OverlayCanvas.Image(preview, ThemeTokens.Surface, raycast: true), 24);
        var previewText = OverlayCanvas.Inset(OverlayCanvas.Node(preview.Transform, "PreviewText"), Vector2.Zero, Vector2.One, new Vector2(16, 12), new Vector2(-16, -12));
        _previewText = OverlayCanvas.Text(previewText, string.Empty, 23, InkPrimary, TextAlignment.TopLeft, FontStyles.Normal);
        _previewText.WordWrap = true;

        _cancelButton = BigButton("Cancel", new Vector2(-125, 22), CancelGray, Localization.T("cancel", "CANCEL"), InkSecondary, Hide);
        _confirmButton = BigButton("Confirm", new Vector2(125, 22), AccentBright, Localization.T("confirm", "CONFIRM"), new Color(0.05f, 0.05f, 0.05f, 1), ConfirmClicked);

        GameObject.SetActive(false);
    }

    private void BuildSlider(RectTransform row)
    {
        var rt = PromptKit.Centred(row.Transform, "Slider", Vector2.Zero, new Vector2(420, 40));
        var bg = OverlayCanvas.Place(OverlayCanvas.Node(rt.Transform, "Background"), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 18));
        RoundedRect.Apply(OverlayCanvas.Image(bg, ControlBg, raycast: true), 999);
        // The fill area reaches from 9 below to 9 above the centre line, which matches the
        // background's height of 18.
        var fillArea = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Fill Area"), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(8, -9), new Vector2(-8, 9));
        var fill = OverlayCanvas.Stretched(fillArea.Transform, "Fill");
        PromptKit.Pill(fill, Accent);
        var slideArea = OverlayCanvas.Inset(OverlayCanvas.Node(rt.Transform, "Handle Slide Area"), Vector2.Zero, Vector2.One, new Vector2(14, 0), new Vector2(-14, 0));
        var handle = PromptKit.Centred(slideArea.Transform, "Handle", Vector2.Zero, new Vector2(40, 40));
        var handleImg = OverlayCanvas.Image(handle, new Color(1, 1, 1, 1), raycast: true);
        Chrome.Apply(handleImg, 999, ThemeTokens.E2, AccentBright);

        _slider = rt.GameObject.AddComponent<Slider>();
        _slider.Navigation = false;
        _slider.FillRect = fill;
        _slider.HandleRect = handle;
        _slider.TargetGraphic = handleImg;
        _settingRange = true;
        _slider.MinValue = 0;
        _slider.MaxValue = 1;
        _slider.WholeNumbers = true;
        _settingRange = false;
        // The listener is added after the starting range of 0 to 1 is set. From here on, each
        // change of value reaches the number and preview through it.
        _slider.OnValueChanged.AddListener(OnSliderChanged);
    }

    /// <summary>
    /// A press plays its click and haptic before the action runs. When the number then changes,
    /// Display adds its own feedback; at the end of the range only the click is heard.
    /// </summary>
    private static Button SmallButton(RectTransform row, string name, Vector2 position, string label, Action action)
    {
        var rt = PromptKit.Centred(row.Transform, name, position, new Vector2(56, 56));
        var img = OverlayCanvas.Image(rt, ControlBg, raycast: true);
        Chrome.Apply(img, 999, ThemeTokens.E1, AccentBright);
        var btn = rt.GameObject.AddComponent<Button>();
        btn.Navigation = false;
        btn.TargetGraphic = img;
        btn.OnClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayClick();
            HapticsService.CardPickup();
            action();
        });
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        PromptKit.Label(rt.Transform, "Label", label, 40, Accent, FontStyles.Bold);
        return btn;
    }

    private Button BigButton(string name, Vector2 position, Color background, string label, Color labelColour, Action action)
    {
        var tints = PromptKit.Tints(background, UiBuilder.Lerp(background, new Color(1, 1, 1, 1), 0.2f), UiBuilder.Lerp(background, new Color(0, 0, 0, 1), 0.2f));
        var (btn, text) = PromptKit.PillButton(_panelRT!.Transform, name, label, background, tints, ThemeTokens.E3, background, labelColour, 32, 6, action);
        PromptKit.OneLine(text, 18);
        // Anchor and pivot are both at the bottom centre, so position is measured from the panel's
        // lower edge. With a width of 220, centres at -125 and 125 leave a gap of 30 between the
        // two buttons.
        OverlayCanvas.Place(RectTransform.Of(btn.GameObject), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), position, new Vector2(220, 80));
        return btn;
    }

    /// <summary>
    /// Opens the chooser over <paramref name="min"/> … <paramref name="max"/> (a max below min is
    /// raised to it). Reopening while open drops the earlier callbacks unanswered.
    /// </summary>
    public void Prompt(string? title, int min, int max, Func<int, string>? previewBuilder, Action<int>? onConfirm, Action? onCancel)
    {
        // Without a built slider and panel the call changes nothing, and neither callback is kept
        // or run.
        if (_slider is null || _panelRT is null) return;
        _previewBuilder = previewBuilder;
        _min = min;
        // Clamped and Nudge use Math.Clamp, which throws when the lower bound exceeds the upper. A
        // call with min 3 and max 1 becomes the range 3 to 3, where 3 is the only possible answer.
        _max = Math.Max(max, min);
        _onConfirm = onConfirm;
        _onCancel = onCancel;
        _titleText!.Text = title ?? string.Empty;

        // The range moves without the change event; the display step below shows the minimum.
        _settingRange = true;
        _slider.MinValue = _min;
        _slider.MaxValue = _max;
        _slider.WholeNumbers = true;
        _slider.SetValueWithoutNotify(_min);
        _settingRange = false;

        // Clearing the last number first makes the Display below silent, even if the previous
        // opening ended on a different number.
        _lastDisplayed = NoneShown;
        PromptKit.Stop(this, ref _numberPunch);
        // A pop stopped midway leaves the label enlarged, so its size is put back by hand.
        _numberText!.RectTransform.LocalScale = Vector3.One;
        Display(_min);

        // The motions are handed this image, so its full dim colour is restored before each entry.
        _dimImg!.Color = DimColor;
        GameObject.SetActive(true);
        _isOpen = true;
        _closing = false;
        PromptKit.Stop(this, ref _entryAnim);
        // A handle drag or a cut-short exit may have moved the panel; each opening starts centred.
        _panelRT.AnchoredPosition = Vector2.Zero;
        _panelRT.LocalScale = Vector3.One;
        _entryAnim = ModalEntry.PlayInBottomSheet(this, _panelRT, _dimImg, InSlide, InDuration);
    }

    /// <summary>
    /// Rounds to the nearest whole number, with halves going to the even one, then limits it to the
    /// range: 2.5 gives 2 and 3.5 gives 4, while 7.2 in a range of 1 to 5 gives 5.
    /// </summary>
    private int Clamped(float v) => Math.Clamp((int)MathF.Round(v, MidpointRounding.ToEven), _min, _max);

    private void OnSliderChanged(float v)
    {
        if (_settingRange) return;
        Display(Clamped(v));
    }

    private void Nudge(int d)
    {
        if (_slider is null) return;
        // Only the slider is changed here; its change event updates the number and preview. In a
        // range of 1 to 5, plus at 5 makes 6, which is clamped back to 5, so nothing new is shown.
        _slider.Value = Math.Clamp(Clamped(_slider.Value) + d, _min, _max);
    }

    private void Display(int n)
    {
        _numberText!.Text = n.ToString(CultureInfo.InvariantCulture);
        _previewText!.Text = Preview(n);
        // Feedback needs a number that differs from the last one shown, so a drag that still
        // rounds to the same number makes no sound and no pop.
        if (_lastDisplayed != NoneShown && _lastDisplayed != n)
        {
            // The earlier pop is stopped first, otherwise two would set the label's scale in the
            // same frames during a quick drag.
            PromptKit.Stop(this, ref _numberPunch);
            if (GameObject.ActiveInHierarchy) _numberPunch = StartSequence(Punch(_numberText.RectTransform));
            AudioManager.Instance?.PlayHover();
            HapticsService.CardPickup();
        }

        _lastDisplayed = n;
    }

    private string Preview(int n)
    {
        // The builder belongs to the caller. A missing builder, a null result or an exception all
        // give an empty preview, so the number can still be chosen and confirmed.
        if (_previewBuilder is null) return string.Empty;
        try { return _previewBuilder(n) ?? string.Empty; }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Number prompt preview failed: " + ex.Message);
            return string.Empty;
        }
    }

    /// <summary>The OutBack pop of the number, then an ease back to size 1.</summary>
    public static float PunchAmount(float a)
    {
        // The first 40 percent rises from 0 to 1 and overshoots on the way. The rest falls as 1
        // minus k squared: at 0.7, k is 0.5 and the amount 0.75. It reaches 0 at 1 and stays
        // there, because larger inputs are capped.
        if (a < 0.4f) return Easing.OutBack(a / 0.4f, 2);
        var k = (MathF.Min(a, 1) - 0.4f) / 0.6f;
        return 1 - k * k;
    }

    private IEnumerator Punch(RectTransform label)
    {
        var t = 0f;
        while (t < PunchDuration)
        {
            // The amount is scaled to 18 percent of extra size, so 1 gives a scale of 1.18 and
            // 0.75 gives 1.135.
            var s = 1 + 0.18f * PunchAmount(t / PunchDuration);
            label.LocalScale = new Vector3(s, s, s);
            yield return null;
            // Unscaled time keeps the pop running at normal speed when game time is slowed or
            // paused.
            t += Time.UnscaledDeltaTime;
        }

        // The loop ends without drawing the final point, so the exact size is set here.
        label.LocalScale = Vector3.One;
        _numberPunch = null;
    }

    private void ConfirmClicked()
    {
        if (!_isOpen || _slider is null) return;
        // The number is read and the callback copied before Close clears the field. The answer
        // therefore keeps the value at the moment of the tap, whatever the slider does during the
        // exit.
        var n = Clamped(_slider.Value);
        var taken = _onConfirm;
        Close(taken is null ? null : () => taken(n));
    }

    /// <summary>Cancels with the closing motion; the cancel callback runs when it ends.</summary>
    public void Hide()
    {
        if (_isOpen)
        {
            Close(_onCancel);
            return;
        }

        // During the exit this does nothing, so the motion can finish and deliver its answer. If
        // the prompt is neither open nor closing, the object is simply deactivated.
        if (!_closing && IsAlive) GameObject.SetActive(false);
    }

    /// <summary>
    /// Takes the answer as an argument because the stored callbacks are cleared at once; a null
    /// answer closes the prompt without calling back.
    /// </summary>
    private void Close(Action? answer)
    {
        _isOpen = false;
        _closing = true;
        _onConfirm = null;
        _onCancel = null;
        _previewBuilder = null;
        PromptKit.Stop(this, ref _entryAnim);
        _entryAnim = ModalEntry.PlayOutBottomSheet(this, _panelRT, _dimImg, () =>
        {
            // The state is settled and the object hidden before the answer runs, so a callback may
            // call Prompt again. In the reverse order, these lines would hide the newly opened
            // prompt.
            _entryAnim = null;
            _closing = false;
            GameObject.SetActive(false);
            OverlayCanvas.Guard(answer, nameof(NumberSliderPrompt));
        }, OutSlide, OutDuration);
    }

    /// <summary>When open: closes at once without motion and invokes the cancel callback.</summary>
    public void CancelFromCode()
    {
        // An exit already under way is left alone, and its own answer still arrives.
        if (!_isOpen) return;
        // ForceHide clears the field, so the callback is copied first. It runs after the prompt is
        // hidden, which lets it open the prompt again.
        var taken = _onCancel;
        ForceHide();
        OverlayCanvas.Guard(taken, nameof(NumberSliderPrompt));
    }

    /// <summary>Closes at once without answering.</summary>
    public void ForceHide()
    {
        // The motion is stopped before anything else, since the end step of an exit would
        // otherwise still run its answer.
        PromptKit.Stop(this, ref _entryAnim);
        _previewBuilder = null;
        _onConfirm = null;
        _onCancel = null;
        _isOpen = false;
        _closing = false;
        if (IsAlive) GameObject.SetActive(false);
    }
}
