/*
 * Shows one shared text bubble for whichever trigger asked last. ShowFor fills the labels,
 * measures the body, places the bubble above or below the trigger's rectangle and starts a
 * fade-in; HideFor fades it out and switches it off, but only for the trigger that owns it.
 * _current holds that owner and _fade the running fade, which has to be stopped before another
 * starts because both write the same alpha.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Settings;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;

namespace Ostrel.Game.UI.Overlays;

/// <summary>The one explanation bubble (sort order 9700), placed above its trigger or, near the top, below it.</summary>
public sealed class TooltipHost : OverlaySingleton<TooltipHost>
{
    public const float MaxWidth = 480, Padding = 16, FadeIn = 0.1f, FadeOut = 0.08f, YOffset = 24;

    private Canvas? _canvas;
    private RectTransform? _bubble;
    private CanvasGroup? _cg;
    private TextLabel? _titleLabel, _bodyLabel;
    private TooltipTrigger? _current;
    private Sequence? _fade;

    public RectTransform? Bubble => _bubble;

    public CanvasGroup? Group => _cg;

    public TooltipTrigger? Current => _current;

    public TextLabel? TitleLabel => _titleLabel;

    public TextLabel? BodyLabel => _bodyLabel;

    protected override void Build()
    {
        _canvas = OverlayCanvas.Create(GameObject, 9700, 0.5f, receivesPointer: false);
        var zero = Vector2.Zero;
        // Anchored to the canvas's bottom-left corner, so ShowFor can use distances from that
        // corner as the position.
        _bubble = OverlayCanvas.Place(OverlayCanvas.Node(Transform, "Bubble"), zero, zero, new Vector2(0.5f, 0), zero, new Vector2(MaxWidth, 120));
        RoundedRect.Apply(OverlayCanvas.Image(_bubble, ThemeTokens.OffBlack, raycast: false), 24);
        OverlayCanvas.Shadow(_bubble.GameObject, ThemeTokens.E3, 24);
        _cg = _bubble.GameObject.AddComponent<CanvasGroup>();
        _cg.Alpha = 0;
        _cg.BlocksRaycasts = false;
        _cg.Interactable = false;
        var title = OverlayCanvas.Inset(OverlayCanvas.Node(_bubble.Transform, "Title"), new Vector2(0, 1), Vector2.One, new Vector2(Padding, -46), new Vector2(-Padding, -Padding));
        _titleLabel = OverlayCanvas.Text(title, string.Empty, 18, ThemeTokens.ToxicGreen, TextAlignment.MiddleLeft, FontStyles.Bold, 6);
        var body = OverlayCanvas.Inset(OverlayCanvas.Node(_bubble.Transform, "Body"), zero, Vector2.One, new Vector2(Padding, Padding), new Vector2(-Padding, -52));
        _bodyLabel = OverlayCanvas.Text(body, string.Empty, 18, ThemeTokens.TextPrimary, TextAlignment.TopLeft, FontStyles.Normal);
        _bodyLabel.WordWrap = true;
        _bubble.GameObject.SetActive(false);
    }

    private float ScaleFactor()
    {
        var scaler = GameObject.GetComponent<CanvasScaler>();
        // Works out the scale from the screen size with the scaler's own settings, giving pixels
        // per canvas unit.
        var f = scaler is null ? 1f : CanvasScaler.ComputeScale(new Vector2(Screen.Width, Screen.Height), scaler.ReferenceResolution, scaler.MatchWidthOrHeight);
        // ShowFor divides by this, so zero or less is replaced by 1.
        return f > 0 ? f : 1f;
    }

    public void ShowFor(TooltipTrigger? trigger)
    {
        // Leaves before _current changes, so a trigger without a body does not disturb a bubble
        // already up.
        if (trigger is null || string.IsNullOrEmpty(trigger.Body) || _bubble is null) return;
        _current = trigger;
        var hasTitle = !string.IsNullOrEmpty(trigger.Title);
        _titleLabel!.Text = trigger.Title.ToUpper(CultureInfo.InvariantCulture);
        _titleLabel.GameObject.SetActive(hasTitle);
        _bodyLabel!.Text = trigger.Body;
        var target = trigger.GameObject.GetComponent<RectTransform>();
        if (target is null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        target.GetWorldCorners(corners);
        // Corner 0 supplies the left and bottom edges, corner 2 the right and top.
        float left = corners[0].X, bottom = corners[0].Y, right = corners[2].X, top = corners[2].Y;
        _bubble.GameObject.SetActive(true);
        _bubble.SizeDelta = new Vector2(MaxWidth, 120);
        // The text wraps at 480 - 32 = 448. To its height come 32 for the padding and 36 for the
        // title row: a 50-high body under a title gives 118, of which the body's insets of 52 and
        // 16 leave exactly 50.
        var height = _bodyLabel.GetPreferredHeight(MaxWidth - 2 * Padding) + 32 + (hasTitle ? 36 : 0);
        _bubble.SizeDelta = new Vector2(MaxWidth, height);
        var f = ScaleFactor();
        var x = (left + right) / 2 / f;
        // Compares in canvas units. With f = 0.5, a screen 960 pixels high is 1920 units; a
        // trigger top at 900 is 1800, and 1800 + 24 + 118 = 1942 does not fit, so the bubble goes
        // below.
        if (top / f + YOffset + height > Screen.Height / f)
        {
            // With the pivot on its top edge the bubble hangs down from the given point; in the
            // other branch the pivot is at the bottom and it grows upwards.
            _bubble.Pivot = new Vector2(0.5f, 1);
            _bubble.AnchoredPosition = new Vector2(x, bottom / f - YOffset);
        }
        else
        {
            _bubble.Pivot = new Vector2(0.5f, 0);
            _bubble.AnchoredPosition = new Vector2(x, top / f + YOffset);
        }

        // A fade-out left running would switch the bubble off again when it ends.
        StopFade();
        _fade = StartSequence(Fade(0, 1, FadeIn, deactivate: false));
    }

    public void HideFor(TooltipTrigger? trigger)
    {
        // When B has taken over the bubble, a late hide from A must not close it.
        if (trigger is null || trigger != _current) return;
        _current = null;
        StopFade();
        // Starts from the present alpha, so hiding halfway through a fade-in does not flash to
        // full.
        if (_bubble is not null && _bubble.GameObject.ActiveSelf) _fade = StartSequence(Fade(_cg!.Alpha, 0, FadeOut, deactivate: true));
    }

    private void StopFade()
    {
        if (_fade is not null) StopSequence(_fade);
        _fade = null;
    }

    private IEnumerator Fade(float from, float to, float duration, bool deactivate)
    {
        yield return OverlayCanvas.Over(duration, p => _cg!.Alpha = from + (to - from) * OverlayCanvas.Smooth(p));

        _cg!.Alpha = to;
        if (deactivate) _bubble!.GameObject.SetActive(false);
        // Clears the finished fade, so that StopFade does not try to stop it later.
        _fade = null;
    }

    public void RetintForTheme()
    {
        if (_bubble?.GameObject.GetComponent<Image>() is { } bg) bg.Color = ThemeTokens.OffBlack;
        if (_titleLabel is not null) _titleLabel.Color = ThemeTokens.ToxicGreen;
        if (_bodyLabel is not null) _bodyLabel.Color = ThemeTokens.TextPrimary;
    }

    internal Canvas? Canvas => _canvas;
}
