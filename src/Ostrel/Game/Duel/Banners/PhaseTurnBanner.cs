/*
 * Announces turns and phases on one overlay canvas that Get builds hidden and then reuses while it
 * lives. ShowPhase and ShowTurn drop a quick repeat, stop whatever is running, set the text and
 * start a sequence kept in _activeRoutine. The sequence waits until the canvas draws, activates
 * its panel, moves it in, holds, moves it out and hides it again. Motion runs on unscaled time,
 * and with animations off the panel just appears for the hold.
 */
using System.Collections;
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
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Game.Duel.Banners;

/// <summary>
/// The one overlay that announces a turn ("YOUR TURN" popping in full width) or slides a phase name
/// across the upper screen. Both panels share one running sequence; a repeat within a quarter second is dropped.
/// </summary>
public sealed class PhaseTurnBanner : Component
{
    public static readonly Color BgColor = Color.Lerp(ThemeTokens.OffBlack, ThemeTokens.Info, 0.16f);
    public static readonly Color ToxicGreen = ThemeTokens.ToxicGreen;
    public static readonly Color OutlineGreen = ThemeTokens.Info with { A = 0.85f };
    public static readonly Color OffWhite = ThemeTokens.TextPrimary;

    public const float PhaseSlideIn = 0.15f, PhaseHold = 0.3f, PhaseSlideOut = 0.15f;
    public const float PhaseWidth = 700, PhaseHeight = 80, PhaseY = -200, PhaseSlideDist = 1200;
    public const float TurnScaleIn = 0.25f, TurnHold = 0.6f, TurnFadeOut = 0.25f, TurnHeight = 130;
    public const float DedupeWindow = 0.25f;
    public const float StripeWidth = 1200;

    private static readonly SingleInstance<PhaseTurnBanner> Slot = new();

    private RectTransform? _phasePanel, _turnPanel, _turnStripe;
    private CanvasGroup? _phaseGroup, _turnGroup;
    private TextLabel? _phaseText, _turnText;
    /// <summary>
    /// Shared by both panels, so that at most one announcement runs. A sequence clears it at its
    /// own end; KillActive clears it when cutting one short.
    /// </summary>
    private Sequence? _activeRoutine;
    private string? _lastPhaseShown;
    private float _lastPhaseTime = -10;
    /// <summary>
    /// Neither 0 (the local player) nor -1 (the opponent), so the first turn announced can't be
    /// taken for a repeat.
    /// </summary>
    private int _lastTurnShown = -2;
    private float _lastTurnTime = -10;

    /// <summary>
    /// Also true while an announcement is still waiting for a covered canvas, before anything is
    /// visible.
    /// </summary>
    public bool IsAnimating => _activeRoutine is { IsRunning: true };

    /// <summary>Something (the card zoom) keeps the banner's canvas from drawing: an announcement waits.</summary>
    public bool IsCovered => GetComponent<Canvas>() is { IsAlive: true, Enabled: false };

    public RectTransform? PhasePanel => _phasePanel;

    public RectTransform? TurnPanel => _turnPanel;

    public RectTransform? TurnStripe => _turnStripe;

    public CanvasGroup? PhaseGroup => _phaseGroup;

    public CanvasGroup? TurnGroup => _turnGroup;

    public TextLabel? PhaseText => _phaseText;

    public TextLabel? TurnText => _turnText;

    /// <summary>The live banner; the first call builds it under <paramref name="parent"/>.</summary>
    public static PhaseTurnBanner Get(Transform? parent)
    {
        // The parent only matters for the call that builds the banner; with a live one it is
        // ignored.
        if (Slot.Live is { } live) return live;
        var canvas = OverlayCanvas.Create(new GameObject("PhaseTurnBanner", parent), 70);
        var banner = canvas.GameObject.AddComponent<PhaseTurnBanner>();
        banner.BuildPhasePanel();
        banner.BuildTurnPanel();
        Slot.Set(banner);
        return banner;
    }

    protected override void OnDestroy()
    {
        Slot.Release(this);
    }

    /// <summary>The pointer (touch, mouse or pen) went down in this frame.</summary>
    public static bool TapDownThisFrame() => GameInput.PointerDown;

    private (RectTransform Rect, CanvasGroup Group, Image Image) Panel(string name)
    {
        var go = new GameObject(name, Transform);
        var rt = go.AddComponent<RectTransform>();
        var group = go.AddComponent<CanvasGroup>();
        // Panels start transparent, and neither group nor image takes the pointer, so a banner
        // doesn't block input to what lies under it.
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var img = go.AddComponent<Image>();
        img.Color = BgColor;
        img.RaycastTarget = false;
        return (rt, group, img);
    }

    private static TextLabel PanelText(Transform parent, string name, float size, float spacing, Color color)
    {
        var text = OverlayCanvas.Stretched(parent, name).GameObject.AddComponent<TextLabel>();
        text.Text = string.Empty;
        text.FontSize = size;
        text.FontStyle = FontStyles.Bold | FontStyles.UpperCase;
        text.Alignment = TextAlignment.Middle;
        text.Color = color;
        text.CharacterSpacing = spacing;
        text.RaycastTarget = false;
        return text;
    }

    private void BuildPhasePanel()
    {
        var (rt, group, img) = Panel("PhasePanel");
        // Anchored to the middle of the top edge, so PhaseY = -200 puts the panel's centre 200
        // units below that edge.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(PhaseWidth, PhaseHeight);
        rt.AnchoredPosition = new Vector2(0, PhaseY);
        Chrome.Apply(img, 999, ThemeTokens.E2, OutlineGreen);
        _phasePanel = rt;
        _phaseGroup = group;
        _phaseText = PanelText(rt.Transform, "PhaseText", 44, 12, ToxicGreen);
        rt.GameObject.SetActive(false);
    }

    private void BuildTurnPanel()
    {
        var (rt, group, img) = Panel("TurnPanel");
        // The anchors span the parent from left to right, which is why a SizeDelta width of 0
        // means full width; only the height is a real size.
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(0, TurnHeight);
        rt.AnchoredPosition = Vector2.Zero;
        Chrome.Apply(img, 24, ThemeTokens.E2, OutlineGreen);
        _turnPanel = rt;
        _turnGroup = group;
        _turnText = PanelText(rt.Transform, "TurnText", 72, 16, OffWhite);
        // TurnWords returns colour tags, which would show as plain text without this.
        _turnText.RichText = true;
        var stripeGo = new GameObject("TurnStripe", rt.Transform);
        var srt = stripeGo.AddComponent<RectTransform>();
        // Anchor and pivot share the bottom centre, so SetStripe makes the stripe grow and shrink
        // evenly to both sides.
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0.5f, 0);
        srt.SizeDelta = new Vector2(0, 6);
        srt.AnchoredPosition = new Vector2(0, 12);
        var stripe = stripeGo.AddComponent<Image>();
        stripe.Color = ToxicGreen;
        stripe.RaycastTarget = false;
        stripeGo.Transform.SetSiblingIndex(0);
        _turnStripe = srt;
        rt.GameObject.SetActive(false);
    }

    /// <summary>
    /// Returns both panels to their hidden state. A stopped sequence never reaches its own closing
    /// lines, so the alpha, the pop scale and the stripe width have to be reset here, or the next
    /// announcement could start from a half-finished pose.
    /// </summary>
    private void KillActive()
    {
        _activeRoutine?.Stop();
        _activeRoutine = null;
        _phasePanel?.GameObject.SetActive(false);
        _turnPanel?.GameObject.SetActive(false);
        if (_phaseGroup is not null) _phaseGroup.Alpha = 0;
        if (_turnGroup is not null) _turnGroup.Alpha = 0;
        if (_turnPanel is not null) _turnPanel.Transform.LocalScale = Vector3.One;
        SetStripe(0);
    }

    /// <summary>Takes a banner on show off at once (a played card shown large over it must be read).</summary>
    public void Dismiss() => KillActive();

    private void SetStripe(float width)
    {
        if (_turnStripe is not null) _turnStripe.SizeDelta = new Vector2(width, 6);
    }

    /// <summary>Slides a phase name across the upper screen, with the phase's chord.</summary>
    public void ShowPhase(string? label)
    {
        if (_phasePanel is null) return;
        // A null label becomes an empty string, which is never equal to the initial null of
        // _lastPhaseShown, so the first call passes the repeat check.
        var name = label?.ToUpperInvariant() ?? string.Empty;
        var now = Time.UnscaledTime;
        // Only the same name within the window is dropped, and a dropped call doesn't renew the
        // time: of calls at 0, 0.2 and 0.3 s, the first and third are shown. Turns keep their own
        // pair of fields, so a phase never suppresses a turn.
        if (name == _lastPhaseShown && now - _lastPhaseTime < DedupeWindow) return;
        _lastPhaseShown = name;
        _lastPhaseTime = now;
        KillActive();
        if (_phaseText is not null) _phaseText.Text = name;
        AudioManager.Instance?.PlayPhaseChord(name);
        _activeRoutine = StartSequence(PhaseSequence());
    }

    // Covered (the card zoom keeps the canvas from drawing), an announcement waits and plays once the
    // board shows again; a newer one replaces it meanwhile.
    private IEnumerator UntilDrawn()
    {
        while (IsCovered) yield return null;
    }

    private IEnumerator PhaseSequence()
    {
        // Cover is checked only here, before the panel appears; a canvas covered later doesn't
        // pause the sequence.
        yield return UntilDrawn();
        var panel = _phasePanel!;
        panel.GameObject.SetActive(true);
        panel.Transform.LocalScale = Vector3.One;
        var from = new Vector2(-PhaseSlideDist, PhaseY);
        var mid = new Vector2(0, PhaseY);
        var to = new Vector2(PhaseSlideDist, PhaseY);
        // Read once, so that the way in and the way out agree even if the setting changes during
        // the hold.
        var animate = MotionPrefs.Animations;
        if (animate)
        {
            for (var t = 0f; t < PhaseSlideIn;)
            {
                // Time is added before the pose is set, so the last pass reaches or exceeds the
                // duration, and the clamp in Smooth turns that into exactly 1.
                t += Time.UnscaledDeltaTime;
                var e = Smooth(t / PhaseSlideIn);
                panel.AnchoredPosition = Vector2.Lerp(from, mid, e);
                SetGroup(_phaseGroup, e);
                yield return null;
            }
        }

        // Without animation this is what places the panel, which may still stand at the far right
        // from an earlier slide-out.
        panel.AnchoredPosition = mid;
        SetGroup(_phaseGroup, 1);
        yield return Hold(PhaseHold);
        if (animate)
        {
            for (var t = 0f; t < PhaseSlideOut;)
            {
                t += Time.UnscaledDeltaTime;
                var e = Smooth(t / PhaseSlideOut);
                panel.AnchoredPosition = Vector2.Lerp(mid, to, e);
                SetGroup(_phaseGroup, 1 - e);
                yield return null;
            }
        }

        SetGroup(_phaseGroup, 0);
        panel.GameObject.SetActive(false);
        _activeRoutine = null;
    }

    /// <summary>Pops the full-width turn panel: "YOUR TURN" for the local player, "OPPONENT'S TURN" otherwise.</summary>
    public void ShowTurn(bool isPlayer)
    {
        if (_turnPanel is null) return;
        var side = isPlayer ? 0 : -1;
        var now = Time.UnscaledTime;
        if (side == _lastTurnShown && now - _lastTurnTime < DedupeWindow) return;
        _lastTurnShown = side;
        _lastTurnTime = now;
        KillActive();
        if (_turnText is not null) _turnText.Text = TurnWords(isPlayer);
        // Only the local player's turn vibrates; the chord below sounds for either side.
        if (isPlayer) HapticsService.CardPickup();
        AudioManager.Instance?.PlayPhaseChord("PLAY");
        _activeRoutine = StartSequence(TurnSequence());
    }

    /// <summary>
    /// Builds rich text with only the owner's word in green, for example a green YOUR followed by
    /// TURN in the label's own colour. The owner's word comes first in every language, since the
    /// two parts are joined here.
    /// </summary>
    public static string TurnWords(bool isPlayer)
    {
        var whose = isPlayer ? Localization.T("turn_banner_your", "YOUR") : Localization.T("turn_banner_opponent", "OPPONENT'S");
        return "<color=" + ThemeTokens.Hex(ToxicGreen) + ">" + whose + "</color> " + Localization.T("turn_banner_turn", "TURN");
    }

    private IEnumerator TurnSequence()
    {
        yield return UntilDrawn();
        var panel = _turnPanel!;
        panel.GameObject.SetActive(true);
        panel.AnchoredPosition = Vector2.Zero;
        panel.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        SetGroup(_turnGroup, 0);
        SetStripe(0);
        if (MotionPrefs.Animations)
        {
            for (var t = 0f; t < TurnScaleIn;)
            {
                t += Time.UnscaledDeltaTime;
                // Progress from 0 to 1; the 4 is 1 / TurnScaleIn, so the two must be changed
                // together. The fade-out below depends on TurnFadeOut in the same way.
                var a = Math.Clamp(4 * t, 0, 1);
                // An ease that overshoots: the scale starts at 0.7, is already about 1.03 a little
                // past the midpoint, and settles back to 1 when a reaches 1.
                var s = 0.7f + 0.3f * (1 + (a - 1) * (a - 1) * (2.7f * (a - 1) + 1.7f));
                panel.Transform.LocalScale = new Vector3(s, s, 1);
                // Full opacity comes at two thirds of the pop, ahead of the final scale.
                SetGroup(_turnGroup, Math.Clamp(1.5f * a, 0, 1));
                // Fast at first, then slowing: at a = 0.5 the stripe already has 0.875 of its
                // width, 1050 of 1200 units.
                SetStripe(StripeWidth * Math.Clamp(1 - (1 - a) * (1 - a) * (1 - a), 0, 1));
                yield return null;
            }

            ShowTurnAtRest(panel);
            yield return Hold(TurnHold);
            var startW = _turnStripe?.SizeDelta.X ?? 0;
            for (var t = 0f; t < TurnFadeOut;)
            {
                t += Time.UnscaledDeltaTime;
                var e = Smooth(4 * t);
                SetGroup(_turnGroup, 1 - e);
                // The stripe is gone once e reaches 0.625, while the panel still has 0.375 of its
                // opacity.
                SetStripe(startW * (1 - Math.Clamp(1.6f * e, 0, 1)));
                yield return null;
            }
        }
        else
        {
            ShowTurnAtRest(panel);
            yield return Hold(TurnHold);
        }

        SetGroup(_turnGroup, 0);
        SetStripe(0);
        panel.GameObject.SetActive(false);
        _activeRoutine = null;
    }

    /// <summary>
    /// The pose held in both modes: it ends the pop exactly at scale 1, and it is the whole
    /// entrance when animations are off.
    /// </summary>
    private void ShowTurnAtRest(RectTransform panel)
    {
        panel.Transform.LocalScale = Vector3.One;
        SetGroup(_turnGroup, 1);
        SetStripe(StripeWidth);
    }

    // A tap ends a hold at once; taps are looked at only while holding.
    private static IEnumerator Hold(float seconds)
    {
        // The tap is tested before time is counted, so one made in the first frame of the hold
        // already ends it. It cuts only the hold; the way out still plays.
        for (var h = 0f; ;)
        {
            if (TapDownThisFrame()) yield break;
            h += Time.UnscaledDeltaTime;
            if (h >= seconds) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Eases in and out with a slope of zero at both ends: 0.25 gives about 0.156, 0.5 gives 0.5.
    /// Input outside 0 to 1 is clamped, which the loops rely on in their last pass.
    /// </summary>
    private static float Smooth(float x)
    {
        var a = Math.Clamp(x, 0, 1);
        return 3 * a * a - 2 * a * a * a;
    }

    private static void SetGroup(CanvasGroup? g, float a)
    {
        if (g is not null) g.Alpha = a;
    }
}
