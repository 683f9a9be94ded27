/*
 * Exercises buttons, sliders and scroll views on a headless canvas, driving them with injected
 * input and reading back tint, value and position. xUnit builds a new instance of the class for
 * each test case, so each has its own UiFixture, which Dispose ends. The fixture's Move, Down and
 * Up step one frame after injecting, so an assertion right after them sees what that frame did;
 * wheel input needs an explicit Frame. MakeButton and MakeScroll fix the sizes and colours that
 * the expected numbers rest on.
 */
using System.Numerics;
using Ostrel.Platform.Render;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// The five state colours differ in every RGB channel, so a tint that matches one of them
    /// identifies the state that produced it.
    /// </summary>
    private static readonly Color Normal = new(1, 1, 1, 1);
    private static readonly Color High = new(0.8f, 0.8f, 0.8f, 1);
    private static readonly Color Pressed = new(0.5f, 0.5f, 0.5f, 1);
    private static readonly Color Selected = new(0.9f, 0.9f, 0.9f, 1);
    private static readonly Color Disabled = new(0.2f, 0.2f, 0.2f, 0.5f);
    private readonly UiFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The button covers (0, 0) to (100, 100), so (50, 50) hits it. A fade of 0 lets tests read the
    /// final tint without waiting; a positive fade is in seconds.
    /// </summary>
    private Button MakeButton(float fade)
    {
        var img = _f.Box("Btn", 0, 0, 100, 100);
        var b = img.GameObject.AddComponent<Button>();
        b.Colors = new ColorBlock(Normal, High, Pressed, Selected, Disabled, 1f, fade);
        return b;
    }

    [Fact]
    public void Tint_follows_hover_press_release_exit_and_disabled()
    {
        var b = MakeButton(0);
        var g = b.TargetGraphic!;
        _f.Frame();
        Assert.Equal(Normal, g.TintColor);
        _f.Move(50, 50);
        Assert.Equal(High, g.TintColor);
        _f.Down(50, 50);
        Assert.Equal(Pressed, g.TintColor);
        _f.Up(50, 50);
        // Still under the pointer and now selected: highlighted gives way to selected.
        Assert.Equal(SelectionState.Selected, b.CurrentState);
        Assert.Equal(Selected, g.TintColor);
        // No frame is stepped before the next assertion: with a zero fade the setter itself must
        // bring the tint to Disabled.
        b.Interactable = false;
        Assert.Equal(Disabled, g.TintColor);
        // The state colours go to TintColor only; the graphic's own Color must stay as it was.
        Assert.Equal(Color.White, g.Color);
    }

    [Fact]
    public void Tint_fades_over_the_duration_on_unscaled_time()
    {
        var b = MakeButton(0.1f);
        var g = b.TargetGraphic!;
        _f.Frame();
        // With scaled time stopped, any progress of the fade can only come from unscaled time.
        Ostrel.Platform.App.Time.TimeScale = 0;
        _f.Move(50, 50);
        // One frame of 1/60 s into a 0.1 s fade: a sixth of the way.
        Assert.Equal(1 - 0.2f / 6, g.TintColor.R, 3);
        _f.Frame(3);
        // Four frames have now passed, 4/60 s of 0.1 s, so red has gone four sixths of the way
        // from 1 to 0.8, about 0.867.
        Assert.Equal(1 - 0.2f * 4 / 6, g.TintColor.R, 3);
        // Seven frames make about 0.117 s, past the end of the fade, so the tint must equal High
        // exactly and not overshoot it.
        _f.Frame(3);
        Assert.Equal(High, g.TintColor);
        Ostrel.Platform.App.Time.TimeScale = 1;
    }

    [Fact]
    public void Colour_multiplier_scales_and_caps_each_channel()
    {
        var b = MakeButton(0);
        // Disabled is (0.2, 0.2, 0.2, 0.5); doubled, it gives 0.4 per colour channel and an alpha
        // of 1, the top of the range. Alpha is scaled along with the colours.
        b.Colors = b.Colors with { ColorMultiplier = 2f };
        _f.Frame();
        b.Interactable = false;
        Assert.Equal(new Color(0.4f, 0.4f, 0.4f, 1f), b.TargetGraphic!.TintColor);
    }

    [Fact]
    public void A_button_shown_again_with_its_group_turned_interactable_in_the_same_frame_leaves_the_disabled_tint()
    {
        var b = MakeButton(0);
        var group = b.GameObject.AddComponent<CanvasGroup>();
        // Parks the pointer away from the button, so the tint expected at the end is Normal and
        // not High.
        _f.Move(400, 800);
        // Hidden while its group refuses input (a dialog between two questions) ...
        group.Interactable = false;
        b.GameObject.SetActive(false);
        // ... then shown and made interactable before its next update.
        b.GameObject.SetActive(true);
        // No frame runs between showing the button and this line. The button is enabled while its
        // group still refuses input, and has to notice the change by the next frame or it would
        // keep the Disabled tint.
        group.Interactable = true;
        _f.Frame();
        Assert.Equal(Normal, b.TargetGraphic!.TintColor);
    }

    /// <summary>
    /// The rows cover rounding, clamping at both ends and a reversed range. 2.5 becomes 2, as
    /// .NET's default rounding to the even neighbour gives, and with min 10 and max 0 a value of 4
    /// is still inside the range.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> SliderCases => new()
    {
        // min, max, whole, set, expected
        { 0, 10, true, 3.4f, 3 },
        { 0, 10, true, 3.6f, 4 },
        { 0, 10, true, 2.5f, 2 },
        { 0, 10, false, 3.4f, 3.4f },
        { 0, 10, false, -1, 0 },
        { 0, 10, false, 11, 10 },
        { 10, 0, false, 4, 4 },
        { -5, 5, true, -5.2f, -5 },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Slider_clamps_and_rounds_whole_numbers(float min, float max, bool whole, float set, float expected)
    {
        var s = _f.Box("S", 0, 0, 200, 20).GameObject.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        // Value is set last, so it is clamped and rounded against the final range and mode.
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Slider_notifies_changes_only_and_not_when_set_without_notify()
    {
        var s = _f.Box("S", 0, 0, 200, 20).GameObject.AddComponent<Slider>();
        s.MaxValue = 10;
        var seen = new List<float>();
        // The listener is added after MaxValue is set, so the list holds only what the assignments
        // below raise.
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 4;
        s.Value = 4;
        s.SetValueWithoutNotify(7);
        Assert.Equal(7, s.Value);
        // The silent set already stored 7, so this assignment changes nothing and must not notify.
        // Only the first 4 and the 5 from the normalized set (half of 0 to 10) are recorded.
        s.Value = 7;
        s.NormalizedValue = 0.5f;
        Assert.Equal(new[] { 4f, 5f }, seen);
    }

    [Fact]
    public void Slider_moves_its_fill_and_handle_and_follows_the_pointer()
    {
        var s = _f.Box("S", 100, 100, 200, 20).GameObject.AddComponent<Slider>();
        var fill = UiFixture.Place(s.Transform, "Fill", 0, 0, 0, 20);
        var handle = UiFixture.Place(s.Transform, "Handle", 0, 0, 10, 20);
        s.FillRect = fill;
        s.HandleRect = handle;
        s.MaxValue = 4;
        s.WholeNumbers = true;
        _f.Frame();
        _f.Move(160, 110);
        _f.Down(160, 110);
        Assert.Equal(1, s.Value); // 0.3 of the way, rounded from 1.2
        // The anchors follow the rounded value, 1 of 4, and not the pointer's 0.3; otherwise the
        // fill would stop between steps.
        Assert.Equal(0.25f, fill.AnchorMax.X, 4);
        Assert.Equal(0.25f, handle.AnchorMin.X, 4);
        // The slider spans x 100 to 300, so 290 is 0.95 of the way: 3.8, rounded to 4.
        _f.Move(290, 110);
        Assert.Equal(4, s.Value);
        _f.Up(290, 110);

        // The other buttons neither set nor drag it.
        _f.Down(120, 110, Ostrel.Platform.Input.PointerButton.Secondary);
        // If the secondary button dragged the slider, x 180 would give 0.4 of the way, 1.6, and
        // the value would become 2.
        _f.Move(180, 110);
        Assert.Equal(4, s.Value);
        _f.Up(180, 110, Ostrel.Platform.Input.PointerButton.Secondary);
    }

    /// <summary>A 200 × 200 viewport at (100, 100) over a 200 × 600 content anchored at its top.</summary>
    private ScrollRect MakeScroll(MovementType type)
    {
        var view = _f.Box("View", 100, 100, 200, 200);
        var sr = view.GameObject.AddComponent<ScrollRect>();
        var content = new Ostrel.Platform.Scene.GameObject("Content", view.Transform).AddComponent<RectTransform>();
        // Anchored across the top edge with its pivot there, the content has y 0 when its top is
        // in view. It is 400 taller than the viewport, so y 400 shows the bottom. A SizeDelta.X of
        // 0 keeps it as wide as the viewport.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 600);
        sr.Content = content;
        sr.Viewport = view.RectTransform;
        sr.Horizontal = false;
        sr.MovementType = type;
        // Without inertia the content does not coast after a release, so the expected positions
        // depend on the drag alone.
        sr.Inertia = false;
        _f.Frame();
        return sr;
    }

    [Fact]
    public void Normalized_position_is_one_at_the_top_and_zero_at_the_bottom()
    {
        var sr = MakeScroll(MovementType.Clamped);
        Assert.Equal(1, sr.VerticalNormalizedPosition, 4);
        sr.VerticalNormalizedPosition = 0;
        Assert.Equal(400, sr.Content!.AnchoredPosition.Y, 3);
        Assert.Equal(0, sr.VerticalNormalizedPosition, 4);
        // The normalized position runs against y: y = 400 × (1 − n), so 0.25 gives 300.
        sr.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(300, sr.Content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, sr.VerticalNormalizedPosition, 4);
    }

    /// <summary>Presses one drag threshold short of <paramref name="y0"/>, so the drag begins there, then moves on to <paramref name="y1"/>.</summary>
    private void Drag(float x, float y0, float y1)
    {
        // The press lies on the side opposite to the travel. When y0 equals y1 the sign is 0, so
        // the press lands on y0 itself. The button is still held at the end, and the caller has to
        // release it.
        var before = y0 - MathF.Sign(y1 - y0) * EventSystem.DragThreshold;
        _f.Move(x, before);
        _f.Down(x, before);
        _f.Move(x, y0);
        _f.Move(x, y0 + (y1 - y0) / 2);
        _f.Move(x, y1);
    }

    [Fact]
    public void Clamped_scrolling_stops_at_the_ends()
    {
        var sr = MakeScroll(MovementType.Clamped);
        Drag(200, 150, 250);
        Assert.Equal(100, sr.Content!.AnchoredPosition.Y, 3);
        _f.Up(200, 250);
        // This pulls 150 down from y 100, which would end at −50; clamping holds it at 0.
        Drag(200, 250, 100);
        Assert.Equal(0, sr.Content.AnchoredPosition.Y, 3);
        _f.Up(200, 100);
        // Three drags of 180 would add up to 540, more than the 400 available, so the content must
        // stop at 400.
        for (var i = 0; i < 3; i++)
        {
            Drag(200, 110, 290);
            _f.Up(200, 290);
        }

        Assert.Equal(400, sr.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Elastic_scrolling_stretches_past_the_end_less_than_the_pointer_and_springs_back()
    {
        var sr = MakeScroll(MovementType.Elastic);
        Drag(200, 250, 150);
        var y = sr.Content!.AnchoredPosition.Y;
        // The pointer went 100 past the top edge. The content has to follow, but by less than
        // that.
        Assert.InRange(y, -99f, -1f);
        _f.Up(200, 150);
        // Ninety frames are 1.5 s, time for the spring to bring the content back to the edge.
        _f.Frame(90);
        Assert.Equal(0, sr.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_stays_in_bounds()
    {
        var sr = MakeScroll(MovementType.Clamped);
        sr.ScrollSensitivity = 40;
        // The pointer has to be over the viewport for the wheel to reach it.
        _f.Move(200, 200);
        Ostrel.Platform.Input.GameInput.InjectWheel(-1);
        _f.Frame();
        Assert.Equal(40, sr.Content!.AnchoredPosition.Y, 3);
        // Five notches back would move 200 from y 40, to −160; the clamp leaves 0.
        Ostrel.Platform.Input.GameInput.InjectWheel(5);
        _f.Frame();
        Assert.Equal(0, sr.Content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_drag_moves_the_content_from_where_it_began_and_a_press_stops_the_coasting()
    {
        var sr = MakeScroll(MovementType.Elastic);
        sr.Inertia = true;
        // Starts at y 200, mid-range, so the 50 px drag below stays clear of both ends and elastic
        // resistance plays no part.
        sr.VerticalNormalizedPosition = 0.5f;
        _f.Frame();
        var start = sr.Content!.AnchoredPosition.Y;
        _f.Move(200, 150);
        _f.Down(200, 150);
        _f.Move(200, 158);
        Assert.Equal(start, sr.Content.AnchoredPosition.Y, 3);
        // The 8 px move was too short to start a drag; at 15 px it starts. The content still does
        // not jump, because movement counts from the point where the drag began, so reaching 185
        // adds 20 and not 35.
        _f.Move(200, 165);
        Assert.Equal(start, sr.Content.AnchoredPosition.Y, 3);
        _f.Move(200, 185);
        Assert.Equal(start + 20, sr.Content.AnchoredPosition.Y, 3);
        _f.Move(200, 215);
        _f.Up(200, 215);
        _f.Frame();
        Assert.NotEqual(Vector2.Zero, sr.Velocity);
        // The press alone, without any drag, has to clear the velocity, and the ten held frames
        // then show that nothing moves on.
        _f.Down(200, 215);
        Assert.Equal(Vector2.Zero, sr.Velocity);
        var held = sr.Content.AnchoredPosition.Y;
        _f.Frame(10);
        Assert.Equal(held, sr.Content.AnchoredPosition.Y, 3);
        _f.Up(200, 215);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Content_narrower_than_the_viewport_stays_where_its_pivot_puts_it(float pivotX)
    {
        var view = _f.Box("Strip", 100, 100, 300, 100);
        var sr = view.GameObject.AddComponent<ScrollRect>();
        var content = new Ostrel.Platform.Scene.GameObject("Content", view.Transform).AddComponent<RectTransform>();
        // Anchor and pivot share one point, so an anchored x of 0 means flush left, centred or
        // flush right for 0, 0.5 and 1. The 120 wide content leaves 180 of the 300 free.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(pivotX, 0.5f);
        content.SizeDelta = new Vector2(120, 100);
        sr.Content = content;
        sr.Viewport = view.RectTransform;
        sr.Vertical = false;
        // Thirty frames give a bounds correction time to show, if one wrongly shifted content that
        // already fits.
        _f.Frame(30);
        Assert.Equal(0, content.AnchoredPosition.X, 3);
        // Pulled aside, it springs back to the same place.
        Drag(200, 150, 150);
        _f.Move(260, 150);
        _f.Up(260, 150);
        _f.Frame(90);
        Assert.Equal(0, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void The_wheel_overshoots_an_elastic_view_and_it_springs_back()
    {
        var sr = MakeScroll(MovementType.Elastic);
        _f.Move(200, 200);
        Ostrel.Platform.Input.GameInput.InjectWheel(1);
        _f.Frame();
        // At the top there is nothing further to scroll to, so one notch up must carry the content
        // past the edge, to a negative y.
        Assert.InRange(sr.Content!.AnchoredPosition.Y, -40f, -1f);
        _f.Frame(120);
        Assert.Equal(0, sr.Content.AnchoredPosition.Y, 2);
    }
}
