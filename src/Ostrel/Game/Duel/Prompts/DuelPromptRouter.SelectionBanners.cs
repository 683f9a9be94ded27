/*
 * Builds the duel's prompt bars on demand and keeps their text, counters and buttons in step with
 * the open selection. An Ensure method creates a hidden canvas and returns early while that canvas
 * is alive; the matching Show method calls it, fills in the text and then activates the canvas.
 * UpdateTargetConfirmBar and UpdateHandSelectionBanner read _targetSelection and _handSelection,
 * so the selection must be set before its bar is shown. Bar motion runs as iterator routines
 * started through the host, and the kept handles let a later show or hide stop an earlier motion.
 * The effect callout stands apart: a single routine shows it, waits and hides it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.Tweening;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;
using Ostrel.Game.Data;

namespace Ostrel.Game.Duel.Prompts;

/// <summary>The selection banners, the target confirm bar, the banner punch and the effect callout.</summary>
public sealed partial class DuelPromptRouter
{
    /// <summary>
    /// Durations are measured against unscaled time, so a change of the game's time scale does not
    /// stretch the slides or the punch.
    /// </summary>
    public const float HandBannerInSeconds = 0.28f, HandBannerOutSeconds = 0.18f, PunchSeconds = 0.26f;

    private Canvas? _targetBannerCanvas;
    private TextLabel? _targetBannerText;
    /// <summary>
    /// Holds the banner text without the pick-count line. UpdateTargetConfirmBar rebuilds the full
    /// text from it on each change, which keeps count lines from piling up.
    /// </summary>
    private string? _targetBannerBaseText;
    /// <summary>
    /// Stays set after a punch has run out, so a non-null value does not mean that the banner is
    /// moving. It exists so that a new punch can stop the previous one.
    /// </summary>
    private Sequence? _targetBannerPunchCo;
    private Canvas? _targetConfirmBarCanvas;
    private TextLabel? _targetConfirmCounter;
    private Button? _targetConfirmBtn, _targetCancelBtn;
    private TextLabel? _targetConfirmLbl;
    private Canvas? _handSelectionBannerCanvas;
    private RectTransform? _handSelectionBarRT;
    /// <summary>
    /// Non-null while the bar slides in or out. Both slide routines clear it as their last step,
    /// and PulseActivePromptBanner takes null to mean that the bar is at rest.
    /// </summary>
    private Sequence? _handSelectionBannerAnim;
    private TextLabel? _handSelectionTitleText, _handSelectionCounterText;
    private Button? _handSelectionConfirmBtn;
    private TextLabel? _handSelectionConfirmLbl;
    private Canvas? _effectCalloutCanvas;
    private TextLabel? _effectCalloutText;
    private RectTransform? _effectCalloutBar;
    private AttackLine? _effectArrowLine;

    public Canvas? TargetBannerCanvas => _targetBannerCanvas;

    public TextLabel? TargetBannerText => _targetBannerText;

    public Canvas? TargetConfirmBarCanvas => _targetConfirmBarCanvas;

    public TextLabel? TargetConfirmCounter => _targetConfirmCounter;

    public Button? TargetConfirmButton => _targetConfirmBtn;

    public Button? TargetCancelButton => _targetCancelBtn;

    public Canvas? HandSelectionBannerCanvas => _handSelectionBannerCanvas;

    public RectTransform? HandSelectionBar => _handSelectionBarRT;

    public TextLabel? HandSelectionTitle => _handSelectionTitleText;

    public TextLabel? HandSelectionCounter => _handSelectionCounterText;

    public Button? HandSelectionConfirmButton => _handSelectionConfirmBtn;

    public Canvas? EffectCalloutCanvas => _effectCalloutCanvas;

    public TextLabel? EffectCalloutText => _effectCalloutText;

    /// <summary>
    /// Drops the first character of the hex text because callers write the "#" themselves inside a
    /// colour tag.
    /// </summary>
    private static string Rgb(Color c) => ThemeTokens.Hex(c)[1..];

    private static bool Shown(Canvas? c) => c is { IsAlive: true } && c.GameObject.ActiveSelf;

    /// <summary>
    /// The canvas starts inactive, so nothing appears until a caller has filled in its text. The
    /// sort orders used here put the callout (78) below the two banners (80) and the target confirm
    /// bar (85) above them.
    /// </summary>
    private Canvas NewOverlay(string name, int sortOrder, bool receivesPointer)
    {
        var go = new GameObject(name, Transform);
        var canvas = OverlayCanvas.Create(go, sortOrder, 0.5f, receivesPointer);
        go.SetActive(false);
        return canvas;
    }

    private static Image BarImage(RectTransform rt, Color colour, bool raycast, float radius, ThemeTokens.Elevation e)
    {
        var img = OverlayCanvas.Image(rt, colour, raycast);
        Chrome.Apply(img, radius, e, ThemeTokens.Info);
        return img;
    }

    /// <summary>
    /// With autoMin at 0 the text keeps its fixed size; otherwise it may shrink from size down to
    /// autoMin, as the target banner does between 46 and 26. Rich text is on because callers embed
    /// size and colour tags, and the label takes no raycasts so that the bar or button behind it
    /// gets the pointer.
    /// </summary>
    private static TextLabel Label(RectTransform rt, string text, float size, Color colour, FontStyles style, float spacing, float autoMin = 0)
    {
        var l = OverlayCanvas.Text(rt, text, size, colour, TextAlignment.Middle, style, spacing);
        l.RaycastTarget = false;
        l.RichText = true;
        if (autoMin > 0)
        {
            l.AutoSize = true;
            l.AutoSizeMin = autoMin;
            l.AutoSizeMax = size;
        }

        return l;
    }

    private static Color BarFill(float t) => UiBuilder.Lerp(ThemeTokens.OffBlack, ThemeTokens.Info, t);

    /// <summary>
    /// A destroyed canvas counts as missing, so the next call builds a new one and replaces the
    /// text reference along with it.
    /// </summary>
    public void EnsureTargetBanner()
    {
        if (_targetBannerCanvas is { IsAlive: true }) return;
        _targetBannerCanvas = NewOverlay("TargetBannerCanvas", 80, true);
        var top = new Vector2(0.5f, 1);
        // Under the HUD's top row (its badges end 174 below the top): the opponent's life stays in sight while a target is picked.
        var bar = OverlayCanvas.Place(OverlayCanvas.Node(_targetBannerCanvas.Transform, "Bar"), top, top, top, new Vector2(0, -196), new Vector2(900, 124));
        BarImage(bar, BarFill(0.16f), true, 999, ThemeTokens.E2);
        var text = OverlayCanvas.Inset(OverlayCanvas.Node(bar.Transform, "Text"), Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-20, 0));
        _targetBannerText = Label(text, "SELECT TARGET", 46, ThemeTokens.ToxicGreen, FontStyles.Bold, 2, 26);
    }

    public void ShowTargetBanner(ChoicePrompt? prompt)
    {
        EnsureTargetBanner();
        // The title falls back in two steps: no prompt gives the general "select target" text, a
        // prompt with an empty title gives the text for its kind, and otherwise the prompt's own
        // title is used.
        var title = prompt is null ? Localization.T("duel_select_target", "SELECT TARGET").ToUpperInvariant()
            : string.IsNullOrEmpty(prompt.Title) ? FormatPromptKind(prompt.Kind) : PromptText.Title(prompt);
        // The source name goes on a smaller line above the title unless the title already contains
        // it. The comparison is case-sensitive, so a name written in other capitals still gets its
        // own line.
        var source = PromptSourceName(prompt);
        var text = source is not null && !title.Contains(source, StringComparison.Ordinal)
            ? "<size=62%><color=#" + Rgb(ThemeTokens.Info) + ">" + source + "</color></size>\n" + title
            : title;
        // Kept before any count is added; a later UpdateTargetConfirmBar would otherwise append
        // the count to the previous prompt's text.
        _targetBannerBaseText = text;
        _targetBannerText!.Text = text;
        _targetBannerCanvas!.GameObject.SetActive(true);
        // The text's parent is the bar, so scaling the parent moves background and text together.
        if (_targetBannerText.Transform.Parent is { } p && RectTransform.Of(p.GameObject) is { } bar)
        {
            // Two punches at once would both write the bar's scale, so the older one is stopped
            // first.
            StopSequence(_targetBannerPunchCo);
            _targetBannerPunchCo = null;
            if (MotionPrefs.Animations) _targetBannerPunchCo = StartSequence(PunchBanner(bar));
            else bar.LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// Turns the canvas off but keeps it, with its text, for the next prompt.
    /// </summary>
    public void HideTargetBanner()
    {
        if (_targetBannerCanvas is { IsAlive: true }) _targetBannerCanvas.GameObject.SetActive(false);
    }

    public void EnsureTargetConfirmBar()
    {
        if (_targetConfirmBarCanvas is { IsAlive: true }) return;
        // Sort order 85 keeps the bar's buttons above the target banner's canvas, which sits at
        // 80.
        _targetConfirmBarCanvas = NewOverlay("TargetConfirmBarCanvas", 85, true);
        var bottom = new Vector2(0.5f, 0);
        var bar = OverlayCanvas.Place(OverlayCanvas.Node(_targetConfirmBarCanvas.Transform, "Bar"), bottom, bottom, bottom, new Vector2(0, 380), new Vector2(720, 110));
        BarImage(bar, BarFill(0.16f), true, 24, ThemeTokens.E3);
        var counter = OverlayCanvas.Place(OverlayCanvas.Node(bar.Transform, "Counter"), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(-32, 36));
        // The zero counts are overwritten by UpdateTargetConfirmBar before ShowTargetConfirmBar
        // turns the canvas on.
        _targetConfirmCounter = Label(counter, "0 / 0 TARGETED", 18, ThemeTokens.TextSecondary, FontStyles.Bold, 0);
        _targetCancelBtn = BuildTargetBarButton(bar.Transform, Localization.T("cancel", "CANCEL").ToUpperInvariant(), ThemeTokens.Danger, CancelTargetSelection, 0.22f, out _);
        // The confirm label is kept because its colour follows the pick count; the cancel label
        // does not change, so its reference is discarded.
        _targetConfirmBtn = BuildTargetBarButton(bar.Transform, Localization.T("confirm", "CONFIRM").ToUpperInvariant(), ThemeTokens.ToxicGreen, ConfirmTargetSelection, 0.78f, out _targetConfirmLbl);
    }

    /// <summary>
    /// Updates before activating, so the counts of the previous selection are not on screen even
    /// for a frame.
    /// </summary>
    public void ShowTargetConfirmBar()
    {
        EnsureTargetConfirmBar();
        UpdateTargetConfirmBar();
        _targetConfirmBarCanvas!.GameObject.SetActive(true);
    }

    public void HideTargetConfirmBar()
    {
        if (_targetConfirmBarCanvas is { IsAlive: true }) _targetConfirmBarCanvas.GameObject.SetActive(false);
    }

    /// <summary>
    /// Call this after each change to the picks. It returns early when no target selection is open
    /// or the bar has not been built yet.
    /// </summary>
    public void UpdateTargetConfirmBar()
    {
        var sel = _targetSelection;
        if (sel is null || _targetConfirmCounter is null) return;
        var (p, m, max) = (sel.Picks.Count, sel.MinPicks, sel.MaxPicks);
        // An exact requirement reads as a fraction: one pick of exactly 2 gives "1 / 2 TARGETED".
        // A range shows its bounds instead: 2 picks with 1 to 3 allowed give "2 TARGETED  (1–3)".
        _targetConfirmCounter.Text = m == max
            ? Localization.Format("target_counter", "{0} / {1} TARGETED", p, m)
            : Localization.Format("target_counter_range", "{0} TARGETED  ({1}–{2})", p, m, max);
        // The count is repeated in the banner just for selections of more than one target that
        // wait for a confirm.
        if (_targetBannerText is not null && _targetBannerBaseText is not null && max > 1 && sel.RequireConfirm)
            _targetBannerText.Text = TargetPickLine(_targetBannerBaseText, p, max);
        // The button opens as soon as the minimum is met. With a minimum of 0 it can be pressed
        // before anything is picked.
        if (_targetConfirmBtn is not null) _targetConfirmBtn.Interactable = p >= m;
        if (_targetConfirmLbl is not null) _targetConfirmLbl.Color = p < m ? ThemeTokens.DisabledText : ThemeTokens.ToxicGreen;
    }

    /// <summary>
    /// Adds the count as a smaller second line: 1 pick of at most 3 puts "1 / 3 PICKED" under the
    /// base text. It builds a new string and leaves the stored base text as it is.
    /// </summary>
    public static string TargetPickLine(string baseText, int picks, int max) =>
        baseText + "\n<size=55%><color=#" + Rgb(ThemeTokens.Info) + ">" + Localization.Format("target_picked", "{0} / {1} PICKED", picks, max) + "</color></size>";

    public void EnsureHandSelectionBanner()
    {
        if (_handSelectionBannerCanvas is { IsAlive: true }) return;
        _handSelectionBannerCanvas = NewOverlay("HandSelectionBannerCanvas", 80, true);
        var mid = new Vector2(0.5f, 0.5f);
        // The bar is built at its rest position; the slide-in moves it to the start offset itself.
        var bar = OverlayCanvas.Place(OverlayCanvas.Node(_handSelectionBannerCanvas.Transform, "Bar"), mid, mid, mid, HandSelBannerRest, new Vector2(840, 168));
        BarImage(bar, BarFill(0.16f), true, 24, ThemeTokens.E3);
        _handSelectionBarRT = bar;
        var (tl, tr, tp) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        _handSelectionTitleText = Label(OverlayCanvas.Place(OverlayCanvas.Node(bar.Transform, "Title"), tl, tr, tp, new Vector2(0, -12), new Vector2(-32, 52)),
            "DISCARD FROM HAND", 38, ThemeTokens.ToxicGreen, FontStyles.Bold, 2, 24);
        _handSelectionCounterText = Label(OverlayCanvas.Place(OverlayCanvas.Node(bar.Transform, "Counter"), tl, tr, tp, new Vector2(0, -68), new Vector2(-32, 32)),
            PromptKit.CounterText(0, 0, 0), 22, ThemeTokens.TextSecondary, FontStyles.Normal, 0);
        _handSelectionConfirmBtn = BuildHandBannerButton(bar.Transform, Localization.T("confirm", "CONFIRM"), ThemeTokens.ToxicGreen, ConfirmHandSelection, 0.78f, out _handSelectionConfirmLbl);
        BuildHandBannerButton(bar.Transform, Localization.T("cancel", "CANCEL"), ThemeTokens.Danger, CancelHandSelection, 0.22f, out _);
    }

    /// <summary>
    /// Expects the hand selection to be open already. Without one the title and counter keep their
    /// previous text, although the canvas is still shown.
    /// </summary>
    public void ShowHandSelectionBanner()
    {
        EnsureHandSelectionBanner();
        if (_handSelection is not null)
            _handSelectionTitleText!.Text = PromptTitleWithSource(_handSelection.Prompt, Localization.T("duel_discard_from_hand", "DISCARD FROM HAND").ToUpperInvariant());
        UpdateHandSelectionBanner();
        _handSelectionBannerCanvas!.GameObject.SetActive(true);
        if (_handSelectionBarRT is null) return;
        // A slide-out may still be running from the last hide. Left alone, it would turn the
        // canvas off again after this show.
        StopSequence(_handSelectionBannerAnim);
        _handSelectionBannerAnim = StartSequence(AnimateHandSelectionBannerIn());
    }

    /// <summary>
    /// With a bar present the canvas stays active until the slide-out ends, so it can still be
    /// visible for HandBannerOutSeconds after this returns.
    /// </summary>
    public void HideHandSelectionBanner()
    {
        if (_handSelectionBannerCanvas is not { IsAlive: true }) return;
        StopSequence(_handSelectionBannerAnim);
        _handSelectionBannerAnim = null;
        if (_handSelectionBarRT is null) _handSelectionBannerCanvas.GameObject.SetActive(false);
        else _handSelectionBannerAnim = StartSequence(AnimateHandSelectionBannerOut());
    }

    public void UpdateHandSelectionBanner()
    {
        var sel = _handSelection;
        if (sel is null || _handSelectionCounterText is null) return;
        var (p, c, m) = (sel.Picks.Count, sel.Prompt.Count, sel.Prompt.MinCount);
        _handSelectionCounterText.Text = PromptKit.CounterText(p, m, c);
        if (_handSelectionConfirmBtn is null) return;
        // The confirm button appears just when the minimum is below the count. With 1 to 3 cards
        // it is shown and opens at the first pick; with exactly 2 it is hidden.
        _handSelectionConfirmBtn.GameObject.SetActive(m < c);
        _handSelectionConfirmBtn.Interactable = p >= m;
        if (_handSelectionConfirmLbl is not null) _handSelectionConfirmLbl.Color = p < m ? ThemeTokens.DisabledText : ThemeTokens.ToxicGreen;
    }

    /// <summary>
    /// Slides the bar from HandSelBannerFrom to HandSelBannerRest with a cubic ease-out, fast first
    /// and then slowing. Halfway through, k = 0.5 gives e = 1 − 0.125 = 0.875, so the height is
    /// already 300 − 210 × 0.875 = 116.25 on its way to 90.
    /// </summary>
    public IEnumerator AnimateHandSelectionBannerIn()
    {
        var bar = _handSelectionBarRT;
        if (bar is null) yield break;
        bar.AnchoredPosition = HandSelBannerFrom;
        var t = 0f;
        while (t < HandBannerInSeconds)
        {
            t += Time.UnscaledDeltaTime;
            var k = Math.Clamp(t / HandBannerInSeconds, 0, 1);
            var e = 1 - MathF.Pow(1 - k, 3);
            bar.AnchoredPosition = HandSelBannerFrom + (HandSelBannerRest - HandSelBannerFrom) * e;
            yield return null;
        }

        bar.AnchoredPosition = HandSelBannerRest;
        // Signals that the bar is at rest, which lets PulseActivePromptBanner punch it again.
        _handSelectionBannerAnim = null;
    }

    public IEnumerator AnimateHandSelectionBannerOut()
    {
        var bar = _handSelectionBarRT;
        if (bar is null) yield break;
        // Starting from the current position avoids a jump when the hide interrupts a slide-in.
        var from = bar.AnchoredPosition;
        var t = 0f;
        while (t < HandBannerOutSeconds)
        {
            t += Time.UnscaledDeltaTime;
            var k = Math.Clamp(t / HandBannerOutSeconds, 0, 1);
            // Cubing k makes the bar leave slowly and speed up: at half time it has covered one
            // eighth of the way.
            bar.AnchoredPosition = from + (HandSelBannerFrom - from) * (k * k * k);
            yield return null;
        }

        // The bar goes back to rest in the same step that turns the canvas off, so the move is not
        // seen.
        bar.AnchoredPosition = HandSelBannerRest;
        _handSelectionBannerCanvas?.GameObject.SetActive(false);
        _handSelectionBannerAnim = null;
    }

    public IEnumerator PunchBanner(RectTransform rect)
    {
        var t = 0f;
        while (t < PunchSeconds)
        {
            // The bar can be destroyed between two frames, so it is checked again before each
            // write.
            if (!rect.IsAlive) yield break;
            t += Time.UnscaledDeltaTime;
            var k = Math.Clamp(t / PunchSeconds, 0, 1);
            // The scale starts at 0.82, rises slightly past 1 because of the OutBack curve, and
            // settles at 1.
            var s = 0.82f + 0.18f * Easing.OutBack(k, 2.2f);
            rect.LocalScale = new Vector3(s, s, 1);
            yield return null;
        }

        if (rect.IsAlive) rect.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Draws the eye to the prompt that is blocking the player. The target banner is tried first;
    /// the hand banner is punched just when no slide is running on it. With animations switched off
    /// nothing happens.
    /// </summary>
    public void PulseActivePromptBanner()
    {
        if (!MotionPrefs.Animations) return;
        if (_targetSelection is not null && Shown(_targetBannerCanvas) && _targetBannerText?.Transform.Parent is { } p && RectTransform.Of(p.GameObject) is { } bar)
        {
            StopSequence(_targetBannerPunchCo);
            _targetBannerPunchCo = StartSequence(PunchBanner(bar));
        }
        else if (_handSelection is not null && Shown(_handSelectionBannerCanvas) && _handSelectionBarRT is not null && _handSelectionBannerAnim is null)
        {
            StartSequence(PunchBanner(_handSelectionBarRT));
        }
    }

    /// <summary>
    /// Builds a rounded button at the bottom of its parent, with anchorX as the fraction of the
    /// parent's width: callers use 0.22 for cancel on the left and 0.78 for confirm on the right.
    /// The object's name contains the label, which is localised, so do not look the button up by
    /// name.
    /// </summary>
    private static Button BuildPill(Transform parent, string label, Color accent, Action? onClick, float anchorX, Vector2 size, float fontSize, out TextLabel labelText)
    {
        var a = new Vector2(anchorX, 0);
        var rt = OverlayCanvas.Place(OverlayCanvas.Node(parent, "Btn_" + label), a, a, new Vector2(0.5f, 0), new Vector2(0, 8), size);
        var fill = UiBuilder.Lerp(ThemeTokens.OffBlack, accent, 0.18f);
        var img = OverlayCanvas.Image(rt, fill, raycast: true);
        Chrome.Apply(img, 999, ThemeTokens.E2, accent);
        var b = rt.GameObject.AddComponent<Button>();
        // The button's state colours tint the background image alone, which is why callers
        // recolour the returned label themselves.
        b.TargetGraphic = img;
        var d = ColorBlock.Default;
        // The tints are mixed from the resting fill towards the accent, 30% and 65% of the way, so
        // each button keeps its own hue in these states.
        b.Colors = new ColorBlock(fill, UiBuilder.Lerp(fill, accent, 0.3f), UiBuilder.Lerp(fill, accent, 0.65f), fill, d.Disabled, d.ColorMultiplier, d.FadeDuration);
        b.OnClick.AddListener(() => onClick?.Invoke());
        rt.GameObject.AddComponent<ButtonPressFeedback>();
        labelText = Label(OverlayCanvas.Stretched(rt.Transform, "Lbl"), label, fontSize, accent, FontStyles.Bold, 4);
        return b;
    }

    public static Button BuildHandBannerButton(Transform parent, string label, Color accent, Action? onClick, float anchorX, out TextLabel labelText) =>
        BuildPill(parent, label, accent, onClick, anchorX, new Vector2(180, 40), 18, out labelText);

    public static Button BuildTargetBarButton(Transform parent, string label, Color accent, Action? onClick, float anchorX, out TextLabel labelText) =>
        BuildPill(parent, label, accent, onClick, anchorX, new Vector2(180, 44), 20, out labelText);

    public void EnsureEffectCallout()
    {
        if (_effectCalloutCanvas is { IsAlive: true }) return;
        // The bar spans 248 to 314 below the top, inside the target banner's 196 to 320, and the
        // lower sort order puts it behind that banner when both are up. It takes no pointer input.
        _effectCalloutCanvas = NewOverlay("EffectCalloutCanvas", 78, false);
        var top = new Vector2(0.5f, 1);
        _effectCalloutBar = OverlayCanvas.Place(OverlayCanvas.Node(_effectCalloutCanvas.Transform, "Bar"), top, top, top, new Vector2(0, -248), new Vector2(760, 66));
        var img = OverlayCanvas.Image(_effectCalloutBar, BarFill(0.1f), raycast: false);
        Chrome.Apply(img, 999, ThemeTokens.E1, ThemeTokens.Info);
        var text = OverlayCanvas.Inset(OverlayCanvas.Node(_effectCalloutBar.Transform, "Text"), Vector2.Zero, Vector2.One, new Vector2(18, 0), new Vector2(-18, 0));
        _effectCalloutText = Label(text, string.Empty, 30, ThemeTokens.TextPrimary, FontStyles.Bold, 0, 20);
    }

    /// <summary>
    /// A null result means that the card's name is shown alone. Matching is case-sensitive, and an
    /// unlisted trigger, null included, is returned unchanged.
    /// </summary>
    public static string? FriendlyTriggerLabel(string? trig) => trig switch
    {
        "SCRAP" => "WHEN DISCARDED",
        "WHENEVERDISCARD" => "WHENEVER DISCARDED",
        "INSTANT" => null,
        "CLOSURE" => "END OF TURN",
        "" => null,
        _ => trig,
    };

    /// <summary>The callout's text: the card's name, and the trigger's label after a dash in the secondary colour.</summary>
    public string? EffectCalloutTextFor(string? cardId, string? trig)
    {
        if (string.IsNullOrEmpty(cardId) || Database is null) return null;
        var so = Database.GetSO(cardId);
        // Falls back from the localised name to the card data's id and then to the given id. An
        // unknown card "x1" with trigger "CLOSURE" reads "X1 — END OF TURN".
        var name = (so is null ? cardId : string.IsNullOrEmpty(so.cardName) ? so.id ?? cardId : CardLocalization.Name(so.id, so.cardName)).ToUpperInvariant();
        var label = FriendlyTriggerLabel(trig);
        return label is null ? name : name + " <color=#" + Rgb(ThemeTokens.TextSecondary) + ">— " + label + "</color>";
    }

    /// <summary>
    /// Runs for about 1.37 seconds with animations (0.14 in, 1.05 hold, 0.18 out) and 0.8 without.
    /// It ends at once, building nothing, when there is no text to show.
    /// </summary>
    public IEnumerator EffectCalloutRoutine(string? cardId, string? trig)
    {
        var text = EffectCalloutTextFor(cardId, trig);
        if (text is null) yield break;
        EnsureEffectCallout();
        _effectCalloutText!.Text = text;
        _effectCalloutCanvas!.GameObject.SetActive(true);
        var bar = _effectCalloutBar!;
        var group = bar.GameObject.GetComponent<CanvasGroup>() ?? bar.GameObject.AddComponent<CanvasGroup>();
        // Read once, so that a settings change during the callout cannot mix the two timings.
        var animate = MotionPrefs.Animations;
        if (animate)
        {
            for (var t = 0f; t < 0.14f;)
            {
                t += Time.UnscaledDeltaTime;
                var k = Math.Clamp(t / 0.14f, 0, 1);
                group.Alpha = k;
                var s = 0.9f + 0.1f * Easing.OutBack(k, 1.8f);
                bar.LocalScale = new Vector3(s, s, 1);
                yield return null;
            }
        }

        // Also needed without animations: an earlier fade-out leaves the group at alpha 0, and the
        // reused bar would otherwise stay invisible.
        group.Alpha = 1;
        bar.LocalScale = Vector3.One;
        yield return new WaitForSecondsRealtime(animate ? 1.05f : 0.8f);
        if (animate)
        {
            for (var t = 0f; t < 0.18f;)
            {
                t += Time.UnscaledDeltaTime;
                group.Alpha = 1 - Math.Clamp(t / 0.18f, 0, 1);
                yield return null;
            }
        }

        _effectCalloutCanvas.GameObject.SetActive(false);
    }

    public void EnsureEffectArrow()
    {
        if (_effectArrowLine is { IsAlive: true }) return;
        var go = new GameObject("EffectTargetArrow", Transform);
        _effectArrowLine = go.AddComponent<AttackLine>();
        _effectArrowLine.BaseColor = EffectArrowColor;
        _effectArrowLine.PulseHz = 4.5f;
    }

    /// <summary>
    /// Hides a line that exists and does not create one; EnsureEffectArrow does that.
    /// </summary>
    public void UpdateEffectArrow()
    {
        if (_effectArrowLine is { IsAlive: true }) _effectArrowLine.Hide();
    }
}
