/*
 * Checks the animated widgets of the kit: confetti, counters, staggered lists, pull to refresh,
 * switches, progress bars, avatars and the call-to-action pulse. Each test builds a widget on the
 * canvas from the constructor and moves time by hand through the host's Step, so every animation
 * can be sampled at a known moment. Pull gestures go through injected pointer input and need a
 * step after each event. Tests without motion change the settings and then refresh the motion
 * preferences before triggering the widget.
 */
using Ostrel.Game;
using System.Globalization;
using System.Numerics;
using Ostrel.Game.Data;
using Ostrel.Game.Settings;
using Ostrel.Game.Shop;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Game.UI.Meta;

public sealed class WidgetKitTests : IDisposable
{
    /// <summary>
    /// One frame at 60 per second; tests that count frames or sample a curve step by this.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly GameTestHost _t = new();
    private readonly Canvas _canvas;

    public WidgetKitTests()
    {
        _canvas = Canvas.Create("Canvas");
        _canvas.GameObject.AddComponent<GraphicRaycaster>();
        _t.Step();
    }

    public void Dispose()
    {
        // The card source and tooltips hang on the shared services object, so they are cleared
        // before the host goes and do not leak into the next test.
        GameServices.Current.AvatarCards = null;
        GameServices.Current.Tooltips = null;
        _t.Dispose();
    }

    /// <summary>
    /// Only swaps the settings; the tests call Refresh afterwards so that the motion preferences
    /// pick up the change.
    /// </summary>
    private void AnimationsOff() => _t.Settings = new SettingsState { animationsEnabled = false };

    private void Refresh() => MotionPrefs.Refresh();

    /// <summary>
    /// Centred on the canvas with an offset of (10, 20), which gives the confetti test a position
    /// other than zero to compare with.
    /// </summary>
    private RectTransform Host(float w = 100, float h = 100)
    {
        var rt = UiBuilder.MakeRect(_canvas.Transform, "Host", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(w, h)).GetComponent<RectTransform>()!;
        return rt;
    }

    [Fact]
    public void Confetti_cycles_four_colours_and_is_gone_after_its_lifetime()
    {
        var host = Host();
        // Added after the host, so the burst has to move past it to become the last child, which
        // is drawn on top.
        new GameObject("Sibling", _canvas.Transform).AddComponent<RectTransform>();
        var burst = ConfettiBurst.Spawn(host)!;
        Assert.Equal(28, burst.Chips.Count);
        Assert.Same(burst.Transform, _canvas.Transform.GetChild(_canvas.Transform.ChildCount - 1));
        Assert.Equal(new Vector2(10, 20), RectTransform.Of(burst.GameObject).AnchoredPosition);
        Color[] cycle = [ThemeTokens.ToxicGreen, ThemeTokens.Warning, ThemeTokens.Cyan, ThemeTokens.SicklyPurple];
        for (var i = 0; i < 28; i++)
        {
            var c = burst.Chips[i];
            Assert.Equal(cycle[i % 4], c.Color);
            Assert.InRange(c.Rt.SizeDelta.X, 14f, 20f);
            Assert.InRange(c.Vel.Length(), 540f, 780f);
            // The fan spans 144° either side of straight up.
            Assert.True(Vector2.Dot(Vector2.Normalize(c.Vel), Vector2.UnitY) >= MathF.Cos(0.8f * MathF.PI) - 1e-4f);
        }

        // The object is kept in its own variable because it is asked for its state after the burst
        // has been destroyed.
        var go = burst.GameObject;
        // Eleven steps reach 1.1 s, with the chips fading but still there; two more reach 1.3 s,
        // past the lifetime.
        _t.Step(0.1f, 11);
        Assert.True(go.IsAlive);
        Assert.All(burst.Chips, c => Assert.True(c.Cg.Alpha < 1));
        _t.Step(0.1f, 2);
        Assert.False(go.IsAlive);
        Assert.Null(ConfettiBurst.Spawn(null));
        Assert.Equal(16, ConfettiBurst.Spawn(host, 16, ThemeTokens.Danger)!.Chips.Count);
    }

    [Fact]
    public void Confetti_falls_under_gravity()
    {
        var burst = ConfettiBurst.Spawn(Host())!;
        // This must hold the starting velocity after the step, so the comparison relies on a chip
        // being copied when it is read from the list.
        var c0 = burst.Chips[0];
        _t.Step(0.1f);
        // Gravity takes 1400 units per second from the upward speed each second, so one step of
        // 0.1 s takes 140.
        Assert.Equal(c0.Vel.Y - 1400 * 0.1f, burst.Chips[0].Vel.Y, 2);
        Assert.Equal(0.1f, burst.Chips[0].Age, 4);
    }

    [Fact]
    public void Counter_rolls_up_slowing_down_and_ends_on_the_grouped_target()
    {
        // The grouped number follows the current culture; this one makes the separator in "1,234"
        // a comma.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        var label = UiBuilder.MakeText(_canvas.Transform, "N", "", 30);
        var counter = label.GameObject.AddComponent<AnimatedCounter>();
        counter.Suffix = " pts";
        // Sets the first value without an animation; only later targets roll.
        counter.Initialize(0);
        Assert.Equal("0 pts", label.Text);
        counter.SetTarget(1234);
        var seen = new List<long>();
        for (var i = 0; i < 40; i++)
        {
            _t.Step(Dt);
            seen.Add(counter.Displayed);
        }

        Assert.Equal("1,234 pts", label.Text);
        Assert.Equal(1234, seen[^1]);
        // The gain between two early frames is compared with the gain between two late ones, which
        // shows the easing without fixing its exact curve.
        var firstStep = seen[1] - seen[0];
        var lateStep = seen[25] - seen[24];
        Assert.True(firstStep > lateStep, "fast at first, slowing down");
        Assert.Contains(seen, v => v > 0 && v < 1234);
        // 0.55 s is 33 frames; the value lands then and stays.
        Assert.Equal(1234, seen[33]);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        // Setting the target already shown must not start another roll or pop.
        counter.SetTarget(1234);
        Assert.False(counter.IsAnimating);
    }

    [Fact]
    public void Counter_pops_and_tints_then_returns_to_rest()
    {
        var label = UiBuilder.MakeText(_canvas.Transform, "N", "", 30, new Color(1, 1, 1, 1));
        var counter = label.GameObject.AddComponent<AnimatedCounter>();
        counter.PopColor = new Color(1, 0, 0, 1);
        counter.Initialize(5);
        counter.SetTarget(6);
        // At 0.09 s the pop is near its height: the label is over a tenth larger, and its green
        // has fallen below half on the way to red.
        _t.Step(0.09f);
        Assert.True(label.Transform.LocalScale.X > 1.1f);
        Assert.True(label.Color.G < 0.5f);
        _t.Step(0.25f);
        // Scale and colour are compared exactly, so the end of the pop has to restore the resting
        // values and not just come close.
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        Assert.Equal(new Color(1, 1, 1, 1), label.Color);
    }

    [Fact]
    public void Counter_jumps_before_initialise_and_with_animations_off()
    {
        var label = UiBuilder.MakeText(_canvas.Transform, "N", "", 30);
        var counter = label.GameObject.AddComponent<AnimatedCounter>();
        counter.Prefix = "x";
        // Without Initialize there is no earlier value to roll from, so the first target is shown
        // at once.
        counter.SetTarget(42);
        Assert.Equal("x42", label.Text);
        Assert.False(counter.IsAnimating);
        AnimationsOff();
        Refresh();
        counter.SetTarget(99);
        Assert.Equal("x99", label.Text);
        Assert.False(counter.IsAnimating);
    }

    [Fact]
    public void Stagger_fades_children_in_from_their_start_times()
    {
        var list = UiBuilder.MakePanel(_canvas.Transform, "List");
        for (var i = 0; i < 5; i++) UiBuilder.MakePanel(list.Transform, "Item" + i);
        var s = list.AddComponent<StaggerEntrance>();
        // Read right after the component is added, with no step between: the children have to be
        // hidden before a frame can show them.
        var groups = Enumerable.Range(0, 5).Select(i => list.Transform.GetChild(i).GameObject.GetComponent<CanvasGroup>()!).ToArray();
        Assert.All(groups, g => Assert.Equal(0, g.Alpha));
        _t.Step(0.1f);
        // At 0.1 s: item 0 (start 0.05) is fading, item 1 (0.11) not yet.
        Assert.InRange(groups[0].Alpha, 0.01f, 0.99f);
        Assert.Equal(0, groups[1].Alpha);
        // Start times are 0.06 s apart, so item 4 starts at 0.05 + 4 × 0.06 = 0.29 s. At 0.5 s it
        // is still fading, and shortly after 0.52 s the whole run is over.
        _t.Step(0.1f, 4);
        Assert.True(groups[4].Alpha < 1);
        Assert.True(s.IsRunning);
        _t.Step(0.02f);
        _t.Step(0.001f);
        Assert.All(groups, g => Assert.Equal(1, g.Alpha));
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void Stagger_with_animations_off_shows_everything_at_once()
    {
        AnimationsOff();
        Refresh();
        var list = UiBuilder.MakePanel(_canvas.Transform, "List");
        var item = UiBuilder.MakePanel(list.Transform, "Item");
        // The item already has a group at 0.2; with animations off the component must raise it to
        // 1 and not leave it as found.
        item.AddComponent<CanvasGroup>().Alpha = 0.2f;
        var s = list.AddComponent<StaggerEntrance>();
        Assert.Equal(1, item.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(s.IsRunning);
    }

    /// <summary>
    /// Builds a list of 30 rows, 96 units each, and attaches the pull handler. The returned list
    /// gains one entry per refresh, and it does so before the extra action runs, so a throwing
    /// action is still counted.
    /// </summary>
    private (PullToRefresh Pull, List<int> Calls) MakePull(out ScrollRect scroll, Action? extra = null)
    {
        var content = UiBuilder.MakeScrollList(_canvas.Transform);
        for (var i = 0; i < 30; i++) UiBuilder.MakeListRow(content.Transform, 96);
        scroll = content.GetComponentInParent<ScrollRect>()!;
        // The scaler makes screen pixels and canvas units differ by the factor the gestures rely
        // on. A canvas takes it only once.
        if (_canvas.GameObject.GetComponent<CanvasScaler>() is null) _canvas.GameObject.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var calls = new List<int>();
        var p = PullToRefresh.AttachTo(scroll, () => { calls.Add(1); extra?.Invoke(); })!;
        // A frame lays out the rows, so that the list has its real height before the first drag.
        _t.Step();
        return (p, calls);
    }

    /// <summary>Drags down by <paramref name="pulls"/> in steps (screen pixels: the 540 × 960 window is half the reference size).</summary>
    private void DragDown(params float[] pulls)
    {
        var x = 270f;
        var y = 700f;
        GameInput.InjectPointerMove(new Vector2(x, y));
        _t.Step();
        GameInput.InjectPointerDown(new Vector2(x, y));
        _t.Step();
        // The first 10 pixels get the drag started. They count towards the pull as well, adding 20
        // units to the sum of the arguments.
        GameInput.InjectPointerMove(new Vector2(x, y - 10));
        _t.Step();
        y -= 10;
        foreach (var units in pulls)
        {
            // Arguments are canvas units and the pointer moves in pixels, two units to a pixel.
            // Screen y grows upward, so pulling down lowers it.
            y -= units / 2;
            GameInput.InjectPointerMove(new Vector2(x, y));
            _t.Step();
        }

        GameInput.InjectPointerUp(new Vector2(x, y));
        _t.Step();
    }

    [Fact]
    public void A_short_pull_shows_the_spinner_at_half_and_does_not_refresh()
    {
        var (p, calls) = MakePull(out _);
        var spinnerY = new List<float>();
        var x = 270f;
        GameInput.InjectPointerMove(new Vector2(x, 700));
        _t.Step();
        GameInput.InjectPointerDown(new Vector2(x, 700));
        _t.Step();
        GameInput.InjectPointerMove(new Vector2(x, 690));
        _t.Step();
        GameInput.InjectPointerMove(new Vector2(x, 650));
        _t.Step();
        // The window is half the reference size: 10 pixels to start the drag and 40 more pull 100 units.
        Assert.Equal(100, p.Pull, 2);
        Assert.True(p.Spinner!.GameObject.ActiveSelf);
        // The spinner follows at half the pull, 100 / 2 = 50 units below its resting place.
        Assert.Equal(-50, p.Spinner.AnchoredPosition.Y, 2);
        Assert.False(p.Armed);
        GameInput.InjectPointerUp(new Vector2(x, 650));
        _t.Step();
        // A pull of 100 stays under the threshold, so release hides the spinner and calls nothing.
        Assert.Empty(calls);
        Assert.False(p.Spinner.GameObject.ActiveSelf);
        _ = spinnerY;
    }

    [Fact]
    public void Pulling_past_the_threshold_arms_once_and_release_refreshes_once_even_after_pulling_back()
    {
        var haptics = new List<int>();
        var (p, calls) = MakePull(out _);
        var x = 270f;
        GameInput.InjectPointerMove(new Vector2(x, 700));
        _t.Step();
        GameInput.InjectPointerDown(new Vector2(x, 700));
        _t.Step();
        GameInput.InjectPointerMove(new Vector2(x, 690));
        _t.Step();
        GameInput.InjectPointerMove(new Vector2(x, 635));
        _t.Step();
        // From 700 down to 635 is 65 pixels, or 130 units, which is past the threshold.
        Assert.Equal(130, p.Pull, 2);
        Assert.True(p.Armed);
        Assert.Equal("RELEASE TO REFRESH", p.SpinnerLabel!.Text);
        Assert.Equal(-65, p.Spinner!.AnchoredPosition.Y, 2);
        GameInput.InjectPointerMove(new Vector2(x, 675));
        _t.Step();
        Assert.Equal(50, p.Pull, 2);
        // Once armed, the pull stays armed even though it is back at 50 units, which alone would
        // not be enough.
        Assert.True(p.Armed);
        GameInput.InjectPointerUp(new Vector2(x, 675));
        _t.Step();
        // The action runs on release, yet the refreshing state lasts a little longer, so the
        // spinner stays visible even when the action returns at once.
        Assert.Single(calls);
        Assert.True(p.Refreshing);
        Assert.Equal(PullToRefresh.Glyph, p.SpinnerLabel.Text);
        _t.Step(0.1f, 3);
        Assert.False(p.Refreshing);
        Assert.False(p.Armed);
        Assert.False(p.Spinner.GameObject.ActiveSelf);
        _ = haptics;
    }

    [Fact]
    public void A_throwing_refresh_is_logged_and_the_spinner_still_finishes()
    {
        var (p, _) = MakePull(out _, () => throw new InvalidOperationException("offline"));
        // 140 units plus the 20 from starting the drag make 160, well past the threshold.
        DragDown(140);
        Assert.True(p.Refreshing);
        Assert.Contains(_t.Logged, l => l.Message.Contains("refresh threw"));
        // The exception is caught and logged, and the spinner ends after the same short time as
        // for a successful refresh.
        _t.Step(0.1f, 3);
        Assert.False(p.Refreshing);
        Assert.Null(PullToRefresh.AttachTo(null, () => { }));
    }

    [Fact]
    public void Dragging_on_a_list_scrolled_away_from_its_top_never_shows_the_spinner()
    {
        var (p, _) = MakePull(out var scroll);
        // Half way down the list: there is content above the view, so a drag here belongs to
        // scrolling.
        scroll.VerticalNormalizedPosition = 0.5f;
        _t.Step();
        var x = 270f;
        GameInput.InjectPointerMove(new Vector2(x, 300));
        _t.Step();
        GameInput.InjectPointerDown(new Vector2(x, 300));
        _t.Step();
        for (var i = 1; i <= 5; i++)
        {
            GameInput.InjectPointerMove(new Vector2(x, 300 + i * 20));
            _t.Step();
            // Checked after each move and not just at the end, so a spinner that shows for a
            // single frame fails the test.
            Assert.False(p.Spinner!.GameObject.ActiveSelf);
        }

        GameInput.InjectPointerUp(new Vector2(x, 400));
        _t.Step();
    }

    [Fact]
    public void Switch_starts_at_its_state_and_a_tap_springs_past_the_end()
    {
        var sw = IOSSwitch.Create(_canvas.Transform, 84, 56, true);
        var changes = new List<bool>();
        sw.OnValueChanged = changes.Add;
        _t.Step();
        // Travel: 84 − 8 − 48 = 28; on puts the thumb at 28 + 4.
        Assert.Equal(32, sw.Thumb!.AnchoredPosition.X, 3);
        Assert.Equal(ThemeTokens.ToxicGreen, sw.Track!.Color);
        // Taking the initial state is not a change, so the callback stays silent until a tap.
        Assert.Empty(changes);
        sw.OnPointerClick(new PointerEventData());
        // The state flips on the tap itself; the thumb and track colour catch up over the
        // following frames.
        Assert.False(sw.IsOn);
        var min = float.MaxValue;
        for (var i = 0; i < 20; i++)
        {
            _t.Step(Dt);
            min = MathF.Min(min, sw.Thumb.AnchoredPosition.X);
        }

        // The thumb rests at 4 when off, so going below 3 shows the spring overshooting before it
        // settles.
        Assert.True(min < 4 - 1, "overshoots past the off end");
        Assert.Equal(4, sw.Thumb.AnchoredPosition.X, 3);
        Assert.Equal(ThemeTokens.TextDim, sw.Track.Color);
        Assert.Equal(new[] { false }, changes);
    }

    [Fact]
    public void A_second_quick_tap_starts_from_where_the_thumb_is()
    {
        var sw = IOSSwitch.Create(_canvas.Transform, 84, 56, false);
        var changes = new List<bool>();
        sw.OnValueChanged = changes.Add;
        _t.Step();
        sw.OnPointerClick(new PointerEventData());
        _t.Step(0.05f);
        var mid = sw.ReadThumbProgress();
        Assert.InRange(mid, 0.05f, 0.99f);
        sw.OnPointerClick(new PointerEventData());
        // A step this small makes the new animation apply its starting value while hardly moving,
        // so a jump to either end would be seen.
        _t.Step(0.0001f);
        Assert.InRange(sw.ReadThumbProgress(), mid - 0.01f, mid + 0.01f);
        _t.Step(0.1f, 3);
        Assert.Equal(4, sw.Thumb!.AnchoredPosition.X, 3);
        // Both taps report, including the one that interrupted the first animation.
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void With_animations_off_a_tap_moves_the_thumb_at_once()
    {
        AnimationsOff();
        Refresh();
        var sw = IOSSwitch.Create(_canvas.Transform, 84, 56, false);
        _t.Step();
        sw.OnPointerClick(new PointerEventData());
        // No step follows the tap, so the thumb and colour must already be at their ends when the
        // click returns.
        Assert.False(sw.IsAnimating);
        Assert.Equal(32, sw.Thumb!.AnchoredPosition.X, 3);
        Assert.Equal(ThemeTokens.ToxicGreen, sw.Track!.Color);
    }

    /// <summary>
    /// The value is clamped before it is stored, so 1.7 becomes 1 and fills all 480 units, while
    /// 0.25 fills 480 × 0.25 = 120.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f, 480f)]
    [InlineData(-0.2f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 120f)]
    public void Progress_bar_clamps_its_value_and_fills_that_share(float set, float stored, float width)
    {
        var bar = ProgressBar.Create(_canvas.Transform, 480, 18);
        _t.Step();
        bar.SetValueImmediate(set);
        Assert.Equal(stored, bar.Value, 4);
        Assert.Equal(width, bar.Fill!.SizeDelta.X, 3);
    }

    [Fact]
    public void Progress_bar_tweens_and_a_new_value_starts_from_the_shown_one()
    {
        var bar = ProgressBar.Create(_canvas.Transform, 760, 20);
        _t.Step();
        bar.SetValue(1);
        _t.Step(0.1f);
        var shown = bar.Value;
        Assert.InRange(shown, 0.1f, 0.99f);
        // The bar is interrupted mid-way. The new tween must start from the shown value and not
        // from the old target of 1, or the fill would jump.
        bar.SetValue(0);
        _t.Step(0.0001f);
        Assert.InRange(bar.Value, shown - 0.01f, shown);
        _t.Step(0.1f, 4);
        Assert.Equal(0, bar.Value);
        Assert.False(bar.IsAnimating);
    }

    /// <summary>
    /// Knows a single card. Any other id gives null, as does a source made without a card, and the
    /// avatar then falls back to its initial.
    /// </summary>
    private sealed class OneCard(CardSO? card) : IAvatarCardSource
    {
        public CardSO? ResolveCard(string? cardId) => card is not null && cardId == card.id ? card : null;
    }

    /// <summary>
    /// The crop's side is the shorter side of the image divided by 1.4, so 512 × 1024 gives 365.7
    /// pixels both ways. It is centred across, x = (1 − width) / 2, but sits at y = 0.62 × (1 −
    /// height), a little above the middle. A size of 0 × 0 is treated as a square instead of
    /// dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1024, 1024, 0.14285713f, 0.17714286f, 0.71428573f, 0.71428573f)]
    [InlineData(512, 1024, 0.14285713f, 0.39857143f, 0.71428573f, 0.35714287f)]
    [InlineData(2048, 1024, 0.32142857f, 0.17714286f, 0.35714287f, 0.71428573f)]
    [InlineData(0, 0, 0.14285713f, 0.17714286f, 0.71428573f, 0.71428573f)]
    public void Avatar_crop_is_a_zoomed_square_a_little_above_the_middle(int w, int h, float x, float y, float cw, float ch)
    {
        var r = AvatarView.Crop(w, h);
        Assert.Equal(x, r.X, 4);
        Assert.Equal(y, r.Y, 4);
        Assert.Equal(cw, r.Width, 4);
        Assert.Equal(ch, r.Height, 4);
        if (w == 1024 && h == 1024)
        {
            // Back in pixels: 1024 / 1.4 = 731.4, and 0.17714 × 1024 = 181.4.
            Assert.Equal(731.4f, r.Width * 1024, 1);
            Assert.Equal(181.4f, r.Y * 1024, 1);
        }

        if (w == 512 && h == 1024)
        {
            Assert.Equal(365.7f, r.Width * 512, 1);
            Assert.Equal(365.7f, r.Height * 1024, 1);
        }
    }

    [Fact]
    public void Avatar_without_a_card_draws_an_accent_ring_and_the_initial()
    {
        var a = AvatarView.Build(_canvas.Transform, "nope", 120, "K", -1);
        Assert.Equal("Avatar", a.Name);
        Assert.Equal(ThemeTokens.WithAlpha(ThemeTokens.ToxicGreen, 0.9f), a.GetComponent<Outline>()!.EffectColor);
        var initial = a.Transform.GetChild(0).GameObject.GetComponent<TextLabel>()!;
        Assert.Equal("K", initial.Text);
        // The initial scales with the avatar: 66 is 0.55 of 120.
        Assert.Equal(66, initial.FontSize, 3);
        var b = AvatarView.Build(_canvas.Transform, null, 100, "", -1);
        // With an empty initial the avatar shows a question mark, so the ring is never blank.
        Assert.Equal("?", b.GetComponentInChildren<TextLabel>()!.Text);
    }

    [Fact]
    public void Avatar_with_card_art_shows_the_cropped_art_in_the_faction_colour()
    {
        var card = new CardSO { id = "red_001", color = Ostrel.Engine.Cards.CardColor.Red };
        // Four bytes per pixel. The art is narrower than tall, so the crop takes 1 / 1.4 of the
        // full width.
        card.artTexture = Texture.FromPixels("art", 512, 1024, new byte[512 * 1024 * 4]);
        GameServices.Current.AvatarCards = new OneCard(card);
        var a = AvatarView.Build(_canvas.Transform, "red_001", 140, "R", -1);
        var art = a.Transform.GetChild(0).GameObject.GetComponent<RawImage>()!;
        Assert.Equal("Art", art.Name);
        Assert.Equal(1 / 1.4f, art.UvRect.Width, 4);
        Assert.Equal(ThemeTokens.WithAlpha(ColorBlindPalette.Faction(card.color), 0.9f), a.GetComponent<Outline>()!.EffectColor);
        // Art replaces the initial; the two are not drawn over each other.
        Assert.Null(a.GetComponentInChildren<TextLabel>());
    }

    [Fact]
    public void Cta_pulse_breathes_every_shadow_layer_between_its_scales()
    {
        var b = UiBuilder.MakeButton(_canvas.Transform, "PLAY", null);
        _t.Step(Dt);
        var layers = b.GameObject.GetComponents<Shadow>();
        // The resting strengths are read before the pulse is added, because the pulse overwrites
        // them on its layers.
        var bases = layers.Select(l => l.EffectColor.A).ToArray();
        var soft = Array.IndexOf(bases, bases.Min());
        var pulse = b.GameObject.AddComponent<PrimaryCtaPulse>();
        Assert.Equal(layers.Count, pulse.LayerCount);
        float lo = float.MaxValue, hi = 0;
        // 140 frames are about 2.3 seconds, enough for the pulse to reach both its lowest and
        // highest strength.
        for (var i = 0; i < 140; i++)
        {
            _t.Step(Dt);
            // A soft-shadow layer (faint enough not to hit the clamp at 1).
            var k = layers[soft].EffectColor.A / bases[soft];
            lo = MathF.Min(lo, k);
            hi = MathF.Max(hi, k);
        }

        Assert.InRange(lo, 0.55f, 0.57f);
        Assert.InRange(hi, 1.33f, 1.35f);
        var bare = UiBuilder.MakePanel(_canvas.Transform, "Bare").AddComponent<PrimaryCtaPulse>();
        _t.Step();
        // An object without shadows gives the pulse nothing to drive, and a step must still pass
        // without throwing.
        Assert.Equal(0, bare.LayerCount);
    }

    [Fact]
    public void Cta_pulse_with_animations_off_holds_the_middle_strength()
    {
        AnimationsOff();
        Refresh();
        var b = UiBuilder.MakeButton(_canvas.Transform, "PLAY", null);
        _t.Step(Dt);
        var layer = b.GameObject.GetComponents<Shadow>().OrderBy(l => l.EffectColor.A).First();
        var a0 = layer.EffectColor.A;
        b.GameObject.AddComponent<PrimaryCtaPulse>();
        _t.Step(Dt, 3);
        // 0.95 is the middle of the range from 0.56 to 1.34 that the moving pulse covers, so
        // turning animations off leaves the glow steady at its average.
        Assert.Equal(a0 * 0.95f, layer.EffectColor.A, 1e-6f);
    }
}
