/*
 * Shows the current tutorial step on a canvas above the duel and passes button taps back to the
 * controller. Build creates the object, lays out its parts hidden, then subscribes to
 * OnStepChanged; from there HandleStepChanged fills the panel and places the ring, or hides both
 * on null. While the ring is visible, LateUpdate locates its target again each frame through
 * TryLocate, which works in screen pixels that are then converted to the canvas's local space. The
 * toast runs on its own timer, apart from the steps. Enabling and disabling the component adds and
 * removes the subscription.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Tutorial;

/// <summary>
/// The tutorial duel's screen layer: the prompt panel with its step counter, CONTINUE and SKIP
/// LESSON, a pulsing ring over what the step names, and a short toast. It only mirrors the controller.
/// </summary>
public sealed class TutorialOverlay : Component
{
    public const int SortingOrder = 9650;
    public const float TopPanelHeight = 170;
    /// <summary>
    /// Applied on both sides, so the panel is 48 narrower than the canvas.
    /// </summary>
    public const float TopPanelMargin = 24;

    /// <summary>The panel's top edge below the canvas top: under the opponent's badge (life, crystals), the phase pill and the direct-attack button, which the prompts talk about.</summary>
    public const float TopPanelTop = 212;
    /// <summary>
    /// Upper limit of the prompt's automatic sizing; long text may shrink to 18.
    /// </summary>
    public const float PromptFontSize = 26;
    public const float ToastDurationSec = 2.5f;
    /// <summary>
    /// Clears the button row: the buttons start 16 above the panel's bottom and are 56 tall, so
    /// they end at 72, and the prompt begins 4 above that. Change it together with those sizes.
    /// </summary>
    public const float PromptBottomMargin = 76;
    /// <summary>
    /// Used for hand cards and field units alike, whatever size the card is drawn at; only HUD
    /// buttons have their ring measured.
    /// </summary>
    public static readonly Vector2 CardRingSize = new(220, 320);

    /// <summary>The ring's stroke width, in reference pixels.</summary>
    public const float RingStroke = 8;

    private Canvas? _canvas;
    /// <summary>
    /// The canvas rectangle that ring positions are relative to. It also marks that the layout
    /// exists, which OnEnable checks before wiring.
    /// </summary>
    private RectTransform? _root;
    private Sequence? _toastTimer;
    private Sequence? _pulse;
    /// <summary>
    /// True while HandleStepChanged is subscribed, so that Build and OnEnable can both call Wire
    /// without a step being handled twice.
    /// </summary>
    private bool _wired;

    public TutorialController? Controller { get; private set; }

    public GameObject? TopPanel { get; private set; }

    public TextLabel? PromptLabel { get; private set; }

    public TextLabel? StepCounterLabel { get; private set; }

    public Button? ContinueButton { get; private set; }

    public TextLabel? ContinueLabel { get; private set; }

    public Button? SkipButton { get; private set; }

    public TextLabel? SkipLabel { get; private set; }

    public GameObject? Toast { get; private set; }

    public TextLabel? ToastLabel { get; private set; }

    public RectTransform? HighlightRing { get; private set; }

    public Image? HighlightRingImage { get; private set; }

    /// <summary>
    /// False while a steady ring is shown with animations off, because Pulse then sets one colour
    /// and ends.
    /// </summary>
    public bool RingPulsing => _pulse is { IsRunning: true };

    /// <summary>
    /// The order matters: Wire does nothing without a Controller, and it may show a step at once,
    /// which needs the labels and ring that BuildLayout creates.
    /// </summary>
    public static TutorialOverlay Build(Transform? parent, TutorialController? controller)
    {
        var go = new GameObject("TutorialOverlay", parent);
        var overlay = go.AddComponent<TutorialOverlay>();
        overlay.Controller = controller;
        overlay.BuildLayout();
        overlay.Wire();
        return overlay;
    }

    private void BuildLayout()
    {
        _canvas = OverlayCanvas.Create(GameObject, SortingOrder, 0.5f, receivesPointer: true);
        _root = RectTransform.Of(GameObject);
        var green = ThemeTokens.ToxicGreen;

        // The anchors span the canvas width at its top edge, so the X size is a difference from
        // that width: -48 leaves a margin of 24 on each side.
        var panel = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "TopPanel"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1),
            new Vector2(0, -TopPanelTop), new Vector2(-2 * TopPanelMargin, TopPanelHeight));
        var panelImg = OverlayCanvas.Image(panel, ThemeTokens.SurfaceDeep, raycast: true);
        Chrome.Apply(panelImg, 24, ThemeTokens.E2, green);
        TopPanel = panel.GameObject;

        var counter = OverlayCanvas.Place(OverlayCanvas.Node(panel.Transform, "StepCounter"), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(0, 28));
        // Replaces the centred anchors given above with ones that span the panel, so the width of
        // -32 means 16 less on each side. The counter ends 38 below the panel's top, and the
        // prompt starts at 44.
        counter.AnchorMin = new Vector2(0, 1);
        counter.AnchorMax = new Vector2(1, 1);
        counter.SizeDelta = new Vector2(-32, 28);
        StepCounterLabel = OverlayCanvas.Text(counter, string.Empty, 18, green, TextAlignment.Middle, FontStyles.Normal);

        // The text stays above the button row and shrinks to fit rather than run under CONTINUE.
        var prompt = OverlayCanvas.Inset(OverlayCanvas.Node(panel.Transform, "Prompt"), Vector2.Zero, Vector2.One, new Vector2(28, PromptBottomMargin), new Vector2(-28, -44));
        PromptLabel = OverlayCanvas.Text(prompt, string.Empty, PromptFontSize, ThemeTokens.TextPrimary, TextAlignment.MiddleLeft, FontStyles.Normal);
        PromptLabel.WordWrap = true;
        PromptLabel.AutoSize = true;
        PromptLabel.AutoSizeMin = 18;
        PromptLabel.AutoSizeMax = PromptFontSize;

        var cont = OverlayCanvas.Place(OverlayCanvas.Node(panel.Transform, "ContinueButton"), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 16), new Vector2(220, 56));
        var contImg = OverlayCanvas.Image(cont, green, raycast: true);
        Chrome.Apply(contImg, 999, ThemeTokens.E2, green);
        ContinueButton = cont.GameObject.AddComponent<Button>();
        ContinueButton.TargetGraphic = contImg;
        ContinueButton.Navigation = false;
        var d = ColorBlock.Default;
        // Starts from the default block so that the colours not named here keep their default
        // values.
        ContinueButton.Colors = d with
        {
            Normal = green,
            Highlighted = Color.Lerp(green, Color.White, 0.15f),
            Pressed = Color.Lerp(green, Color.Black, 0.3f),
            Selected = green,
        };
        cont.GameObject.AddComponent<ButtonPressFeedback>();
        ContinueLabel = OverlayCanvas.Text(OverlayCanvas.Stretched(cont.Transform, "Label"), Localization.T("tutorial_continue", "CONTINUE"), 22, ThemeTokens.OffBlack, TextAlignment.Middle, FontStyles.Bold);
        // Controller is read when the tap happens, not when the button is built, and a null one
        // makes the tap do nothing.
        ContinueButton.OnClick.AddListener(() => Controller?.OnContinueTapped());

        var skip = OverlayCanvas.Place(OverlayCanvas.Node(panel.Transform, "SkipButton"), Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(16, 16), new Vector2(180, 56));
        // Fully transparent, but still a raycast target, so the whole 180 by 56 area takes the tap
        // and not just the label.
        var skipImg = OverlayCanvas.Image(skip, new Color(0, 0, 0, 0), raycast: true);
        SkipButton = OverlayCanvas.PlainButton(skipImg, () => Controller?.SkipSection());
        SkipLabel = OverlayCanvas.Text(OverlayCanvas.Stretched(skip.Transform, "Label"), Localization.T("tutorial_skip", "SKIP LESSON"), 18, ThemeTokens.TextDim, TextAlignment.Middle, FontStyles.Bold);
        TopPanel.SetActive(false);

        // The size is only a starting value; PlaceRing sets position and size before the ring is
        // shown.
        HighlightRing = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "HighlightRing"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 220));
        // A solid stroke rather than a faint tint, so the ring stands out from the card or board under it.
        HighlightRingImage = OverlayCanvas.Image(HighlightRing, PulseColour(0, false), raycast: false);
        Chrome.Apply(HighlightRingImage, 24, ThemeTokens.E3, green);
        RoundedRect.ApplyOutline(HighlightRingImage, 24, RingStroke);
        HighlightRing.GameObject.SetActive(false);

        var toast = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Toast"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 120));
        Chrome.Apply(OverlayCanvas.Image(toast, ThemeTokens.SurfaceDeep, raycast: false), 24, ThemeTokens.E2, green);
        ToastLabel = OverlayCanvas.Text(OverlayCanvas.Inset(OverlayCanvas.Node(toast.Transform, "Label"), Vector2.Zero, Vector2.One, new Vector2(20, 20), new Vector2(-20, -20)), string.Empty, 36, green, TextAlignment.Middle, FontStyles.Bold);
        Toast = toast.GameObject;
        Toast.SetActive(false);
    }

    /// <summary>
    /// Skips wiring until the layout exists; after that, it restores the subscription that
    /// OnDisable dropped.
    /// </summary>
    protected override void OnEnable()
    {
        if (_root is not null) Wire();
    }

    /// <summary>
    /// Clearing _wired is what lets the next OnEnable subscribe again; left true, Wire would return
    /// early and the overlay would miss later steps.
    /// </summary>
    protected override void OnDisable()
    {
        StopPulse();
        if (Controller is not null) Controller.OnStepChanged -= HandleStepChanged;
        _wired = false;
    }

    private void Wire()
    {
        if (Controller is null || _wired) return;
        // Removing a handler that isn't there does nothing in C#, so this pair leaves exactly one
        // subscription.
        Controller.OnStepChanged -= HandleStepChanged;
        Controller.OnStepChanged += HandleStepChanged;
        _wired = true;
        // The event for a step already under way has passed, so that step is shown directly;
        // otherwise the panel would stay as it was until the next change.
        if (Controller.CurrentStep is { } step) HandleStepChanged(step);
    }

    /// <summary>
    /// A new toast replaces the one on screen and restarts its time: a second call 2 seconds after
    /// the first hides the toast at 4.5 seconds, not 2.5. Null text shows as empty.
    /// </summary>
    public void FlashToast(string text)
    {
        if (Toast is null || ToastLabel is null) return;
        ToastLabel.Text = text ?? string.Empty;
        Toast.SetActive(true);
        // The old timer must stop first, or it would hide the new text early.
        if (_toastTimer is not null) StopSequence(_toastTimer);
        _toastTimer = StartSequence(HideToastLater());
    }

    private IEnumerator HideToastLater()
    {
        yield return new WaitForSeconds(ToastDurationSec);
        Toast?.SetActive(false);
        _toastTimer = null;
    }

    /// <summary>The counter text for a step: the titled form, or the lesson number when the section has no title.</summary>
    public static string CounterText(TutorialSection section, int stepIndex)
    {
        ArgumentNullException.ThrowIfNull(section);
        var count = section.Steps?.Count ?? 0;
        // Turns the zero-based index into a display number within the section. With 7 steps, -1
        // and 0 both give 1, 6 gives 7, and 7, the index after the last step, stays at 7.
        var n = stepIndex < 0 ? 1 : Math.Min(stepIndex + 1, count);
        return string.IsNullOrEmpty(section.Title)
            ? string.Format(CultureInfo.InvariantCulture, Localization.T("tutorial_step_counter", "LESSON {0} · STEP {1}/{2}"), section.Id, n, count)
            : string.Format(CultureInfo.InvariantCulture, Localization.T("tutorial_step_counter_titled", "{0} · STEP {1}/{2}"), section.Title, n, count);
    }

    /// <summary>
    /// The controller moves StepIndex before raising the event, so the counter text built here
    /// matches the step passed in.
    /// </summary>
    private void HandleStepChanged(TutorialStep? step)
    {
        if (step is null)
        {
            TopPanel?.SetActive(false);
            HideRing();
            return;
        }

        TopPanel?.SetActive(true);
        if (PromptLabel is not null) PromptLabel.Text = step.Prompt ?? string.Empty;
        if (StepCounterLabel is not null && Controller?.Section is { } section) StepCounterLabel.Text = CounterText(section, Controller.StepIndex);
        // Action steps hide CONTINUE, since OnContinueTapped ignores taps unless the step is
        // info-only.
        ContinueButton?.GameObject.SetActive(step.IsInfoOnly);
        SkipButton?.GameObject.SetActive(true);
        UpdateHighlight(step);
    }

    private void HideRing()
    {
        StopPulse();
        HighlightRing?.GameObject.SetActive(false);
    }

    /// <summary>Rings the step's hand card, else its own or enemy field unit, else its HUD button; nothing when none is on screen.</summary>
    public void UpdateHighlight(TutorialStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        // The old ring goes first, so a step whose target can't be found leaves nothing ringed
        // rather than the previous target.
        HideRing();
        if (TryLocate(step, out var screen, out var size)) PlaceRing(screen, size);
    }

    // Cards slide while the hand fans out and after each play; the ring keeps to its target.
    protected override void LateUpdate()
    {
        // Works only on a ring already showing. Once it is hidden here because its target is gone,
        // it stays hidden until UpdateHighlight runs again.
        if (Controller?.CurrentStep is not { } step || HighlightRing is null || !HighlightRing.GameObject.ActiveSelf) return;
        if (!TryLocate(step, out var screen, out var size) || _root is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_root, screen, out var local))
        {
            HideRing();
            return;
        }

        HighlightRing.AnchoredPosition = local;
        HighlightRing.SizeDelta = size;
    }

    /// <summary>Where the ring goes for a step: the first of hand card, own unit, enemy unit and HUD button that is on screen.</summary>
    public bool TryLocate(TutorialStep step, out Vector2 screen, out Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(step);
        screen = size = default;
        var duel = Controller?.Duel;
        if (duel is null) return false;
        // Falls back to the main camera when the duel's own is missing or no longer alive. Only
        // the field units need a camera; a hand card or HUD button can be found without one.
        var cam = duel.Cam is { IsAlive: true } c ? c : Camera.Main;
        // The local hand is the screen-space fan; its views are rectangles, not 3D cards.
        if (step.HighlightP0HandIdx >= 0 && duel.HandUI is { IsAlive: true } hand && hand.GetCardView(step.HighlightP0HandIdx) is { IsAlive: true, Rt: { } rt })
        {
            (screen, size) = (RectCentre(rt), CardRingSize);
            return true;
        }

        // A negative slot means the step names no unit here, and an empty slot or dead view falls
        // through to the next candidate.
        if (cam is not null && step.HighlightP0FieldSlot >= 0 && duel.P0Field is { IsAlive: true } f0 && f0.GetSlotView(step.HighlightP0FieldSlot) is { IsAlive: true } v0)
        {
            (screen, size) = (ToScreen(cam, v0.Transform.Position), CardRingSize);
            return true;
        }

        if (cam is not null && step.HighlightP1FieldSlot >= 0 && duel.P1Field is { IsAlive: true } f1 && f1.GetSlotView(step.HighlightP1FieldSlot) is { IsAlive: true } v1)
        {
            (screen, size) = (ToScreen(cam, v1.Transform.Position), CardRingSize);
            return true;
        }

        if (step.HighlightHud == TutorialHighlightTarget.None || duel.Hud is not { IsAlive: true } hud) return false;
        var button = step.HighlightHud switch
        {
            TutorialHighlightTarget.EndPhaseButton => hud.EndPhaseButton,
            TutorialHighlightTarget.DefendButton => hud.DefendButton,
            TutorialHighlightTarget.AbilityButton => hud.AbilityButton,
            _ => null,
        };
        if (button is not { IsAlive: true } || button.GameObject.GetComponent<RectTransform>() is not { } brt) return false;
        Span<Vector3> corners = stackalloc Vector3[4];
        brt.GetWorldCorners(corners);
        // Corners 0 and 2 are taken as opposite corners, and their X and Y are used directly as
        // screen pixels.
        var lo = new Vector2(corners[0].X, corners[0].Y);
        var hi = new Vector2(corners[2].X, corners[2].Y);
        screen = (lo + hi) / 2;
        // A button from (100, 40) to (300, 100) at canvas scale 2 has its centre at (200, 70) and
        // measures 200 by 60 pixels, or 100 by 30 canvas units; the added 16 makes the ring 116 by
        // 46, which is 8 beyond each edge.
        size = ScreenToLocalSize(new Vector2(MathF.Abs(hi.X - lo.X), MathF.Abs(hi.Y - lo.Y))) + new Vector2(16, 16);
        return true;
    }

    /// <summary>
    /// Drops the depth value; only the screen position matters for the ring.
    /// </summary>
    private static Vector2 ToScreen(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Vector2 RectCentre(RectTransform rt)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2(corners[0].X + corners[2].X, corners[0].Y + corners[2].Y) / 2;
    }

    // Screen pixels to canvas units: the canvas scales its reference pixels to the screen.
    private Vector2 ScreenToLocalSize(Vector2 screen)
    {
        if (_root is null) return screen;
        // X alone stands for both axes, which relies on the canvas scaling evenly.
        var scale = _root.LocalScale.X;
        // A zero or tiny scale returns the pixels unchanged, as dividing by it would give a huge
        // or infinite size.
        return scale > 1e-5f ? screen / scale : screen;
    }

    /// <summary>
    /// If the point can't be converted to the canvas, the ring stays hidden. Position and size are
    /// set before it is activated, so it never appears at its old place.
    /// </summary>
    private void PlaceRing(Vector2 screen, Vector2 size)
    {
        if (HighlightRing is null || _root is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(_root, screen, out var local)) return;
        HighlightRing.AnchoredPosition = local;
        HighlightRing.SizeDelta = size;
        HighlightRing.GameObject.SetActive(true);
        StartPulse();
    }

    /// <summary>
    /// Stops any running pulse first so that two sequences never write the same image's colour. A
    /// disabled component starts none.
    /// </summary>
    private void StartPulse()
    {
        StopPulse();
        if (!IsActiveAndEnabled || HighlightRingImage is null) return;
        _pulse = StartSequence(Pulse(HighlightRingImage));
    }

    private void StopPulse()
    {
        if (_pulse is not null) StopSequence(_pulse);
        _pulse = null;
    }

    /// <summary>The ring's colour at time t: between alpha 0.7 and 1, or steady at 0.85 with animations off.</summary>
    public static Color PulseColour(float t, bool animations)
    {
        var low = ThemeTokens.ToxicGreen with { A = 0.7f };
        var high = ThemeTokens.ToxicGreen;
        // The sine is mapped from -1..1 to 0..1. At t = 0 it gives 0.5, so alpha is 0.85, the same
        // as the steady colour; at t of about 0.39 alpha reaches 1, and a full cycle takes about
        // 1.57.
        return Color.Lerp(low, high, animations ? (MathF.Sin(4 * t) + 1) / 2 : 0.5f);
    }

    /// <summary>
    /// Loops until StopPulse ends it. The animation setting is read once at the start, so a change
    /// shows when the next pulse begins.
    /// </summary>
    internal static IEnumerator Pulse(Image image)
    {
        if (!MotionPrefs.Animations)
        {
            image.Color = PulseColour(0, false);
            yield break;
        }

        var t = 0f;
        while (true)
        {
            // Unscaled time keeps the pulse at its pace when game time is slowed or paused.
            t += Time.UnscaledDeltaTime;
            image.Color = PulseColour(t, true);
            yield return null;
        }
    }
}
