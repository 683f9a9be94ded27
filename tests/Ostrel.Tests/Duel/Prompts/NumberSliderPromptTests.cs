/*
 * Exercises the number slider prompt from opening with a range to the single answer it gives. Most
 * tests open it through Open, which records both callbacks as strings in _answers, then tap, drag
 * or press escape through the PromptTestBed and advance time with Seconds. An answer normally
 * waits for the closing motion, so tests look at _answers both before and after that wait.
 * CancelFromCode on an open prompt, and a confirm with animations off, answer at once.
 */
using System.Numerics;
using Ostrel.Game.Duel.Prompts;
using Ostrel.Game.Haptics;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Duel.Prompts;

public sealed class NumberSliderPromptTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the test bed is already up when the
    /// constructor asks for the prompt.
    /// </summary>
    private readonly PromptTestBed _t = new();
    private readonly NumberSliderPrompt _p;
    private readonly List<string> _answers = new();

    public NumberSliderPromptTests()
    {
        _p = NumberSliderPrompt.Get(null);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The tag tells two openings apart in _answers, as in cancelB. The wait lets the panel finish
    /// its rise, which takes no more than 0.35 seconds, before a test sends input.
    /// </summary>
    private void Open(int min, int max, string tag = "")
    {
        _p.Prompt("DISCARD HOW MANY?", min, max, n => "Discard <b>" + n + "</b>", n => _answers.Add("confirm" + tag + ":" + n), () => _answers.Add("cancel" + tag));
        _t.Seconds(0.4f);
    }

    /// <summary>
    /// Rests at 1 and exceeds 1.05 right after a change, which is how the tests see a punch.
    /// </summary>
    private float NumberScale => _p.NumberLabel!.RectTransform.LocalScale.X;

    /// <summary>
    /// Columns: min, max, the buttons pressed, the number shown at the end, and whether at least
    /// one press moved it.
    /// </summary>
    public static TheoryData<int, int, string[], int, bool> Nudges => new()
    {
        // a max below the min is raised to it: nothing moves, nothing punches
        { 2, 1, ["minus", "plus"], 2, false },
        { 0, 3, ["plus", "plus"], 2, true },
        // plus at the top and minus at the bottom stay put
        { 0, 1, ["plus", "plus", "plus"], 1, true },
        { 4, 6, ["minus"], 4, false },
    };

    [Theory]
    [MemberData(nameof(Nudges))]
    public void Minus_and_plus_stay_in_range_and_only_a_change_punches(int min, int max, string[] presses, int shown, bool punched)
    {
        Open(min, max);
        Assert.Equal(min.ToString(), _p.NumberLabel!.Text);
        Assert.Equal(Math.Max(min, max), _p.Max);
        var hovers = 0;
        foreach (var press in presses)
        {
            // Restarts the recorded sounds and vibrations, so the click and vibration checked
            // below belong to this press alone.
            _t.Mark();
            var before = _p.NumberLabel.Text;
            _t.Tap((press == "plus" ? _p.PlusButton : _p.MinusButton)!.GameObject);
            // Click and vibration come even at the end of the range, where the number cannot move;
            // only the punch depends on a change.
            Assert.Contains("click", _t.Clips);
            Assert.Contains(HapticsService.Style.Selection, _t.Vibes);
            var moved = before != _p.NumberLabel.Text;
            if (moved)
            {
                hovers++;
                Assert.True(NumberScale > 1.05f, "a change punches the number");
            }
            else Assert.Equal(1, NumberScale);

            // Lets the punch settle back to 1, otherwise the next press could be judged by the
            // scale this one left behind.
            _t.Seconds(0.25f);
            Assert.Equal(1, NumberScale);
        }

        Assert.Equal(shown.ToString(), _p.NumberLabel.Text);
        Assert.Equal("Discard <b>" + shown + "</b>", _p.PreviewLabel!.Text);
        Assert.Equal(punched, hovers > 0);
        _t.Tap(_p.ConfirmButton!.GameObject);
        _t.Seconds(0.3f);
        Assert.Equal(["confirm:" + shown], _answers);
    }

    [Fact]
    public void Opening_shows_the_minimum_without_a_punch_or_hover_sound()
    {
        _t.Mark();
        // Calls Prompt directly because the wait inside Open would let a punch end unseen. The
        // null preview callback must give an empty label.
        _p.Prompt("HOW MANY?", 3, 7, null, null, null);
        Assert.Equal("3", _p.NumberLabel!.Text);
        Assert.Equal(string.Empty, _p.PreviewLabel!.Text);
        Assert.Equal(1, NumberScale);
        Assert.DoesNotContain("hover", _t.Clips);
        Assert.Equal(3, _p.Slider!.Value);
        Assert.Equal(3, _p.Slider.MinValue);
        Assert.Equal(7, _p.Slider.MaxValue);
    }

    [Fact]
    public void Dragging_the_slider_picks_whole_numbers_in_range()
    {
        Open(0, 4);
        var slider = _p.Slider!;
        var c = ShellTestBed.CentreOf(slider.GameObject);
        // A quarter of the slider's width. Three of these from the centre end a quarter of the
        // width beyond the right edge, so the first drag must stop at the maximum, 4.
        var half = RectTransform.Of(slider.GameObject).Rect.Width * 0.5f * 0.5f;
        _t.Bed.Drag(c, c + new Vector2(half * 3, 0), 8);
        Assert.Equal("4", _p.NumberLabel!.Text);
        // Ends 0.45 × 0.25 = 0.1125 of the width left of the centre, where the number reads 1.
        _t.Bed.Drag(c + new Vector2(half * 0.9f, 0), c - new Vector2(half * 0.45f, 0), 8);
        Assert.Equal("1", _p.NumberLabel.Text);
        // A value set from code is made whole as well: 2.5 shows as 2.
        _p.Slider!.Value = 2.5f;
        Assert.Equal("2", _p.NumberLabel.Text);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("dim")]
    [InlineData("cancel")]
    [InlineData("handle")]
    public void Cancelling_closes_with_motion_and_answers_after_it(string how)
    {
        Open(1, 3);
        switch (how)
        {
            case "escape": _t.Escape(); break;
            case "dim": _t.TapDimCorner(); break;
            case "cancel": _t.Tap(_p.CancelButton!.GameObject); break;
            default: _t.DragHandleDown(_p.Panel!.GameObject, 300); break;
        }

        // IsOpen turns false as soon as the closing starts, but the object stays active and the
        // callback waits until the motion has ended.
        Assert.False(_p.IsOpen);
        Assert.True(_p.GameObject.ActiveSelf);
        Assert.Empty(_answers);
        _t.Seconds(0.3f);
        Assert.False(_p.GameObject.ActiveSelf);
        Assert.Equal(["cancel"], _answers);
    }

    /// <summary>
    /// The first answer wins. Plus makes the number 1 and the confirm tap starts the closing; none
    /// of these later actions may turn it into a cancel or send it twice.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("dim")]
    [InlineData("cancel")]
    [InlineData("confirm")]
    [InlineData("code")]
    public void During_the_closing_motion_after_confirm_the_number_still_arrives(string second)
    {
        Open(0, 5);
        _t.Tap(_p.PlusButton!.GameObject);
        _t.Tap(_p.ConfirmButton!.GameObject);
        Assert.True(_p.IsClosing);
        switch (second)
        {
            case "escape": _t.Escape(); break;
            case "dim": _t.TapDimCorner(); break;
            // Uses Hide and not the cancel button, so this route is held to the same rule.
            case "cancel": _p.Hide(); break;
            case "confirm": _t.Tap(_p.ConfirmButton.GameObject); break;
            default: _p.CancelFromCode(); break;
        }

        _t.Seconds(0.3f);
        Assert.Equal(["confirm:1"], _answers);
        Assert.False(_p.GameObject.ActiveSelf);
    }

    [Fact]
    public void CancelFromCode_cancels_at_once_and_does_nothing_when_closed()
    {
        Open(0, 2);
        // No time passes before the checks below: this route skips the closing motion and answers
        // inside the call.
        _p.CancelFromCode();
        Assert.Equal(["cancel"], _answers);
        Assert.False(_p.GameObject.ActiveSelf);
        _p.CancelFromCode();
        _p.Hide();
        // Gives a late second cancel time to show up before the list is checked again.
        _t.Seconds(0.3f);
        Assert.Equal(["cancel"], _answers);
    }

    [Fact]
    public void Reopening_while_open_drops_the_earlier_callbacks_silently()
    {
        Open(0, 2, "A");
        // Replaces the range and both callbacks while the first prompt is still open. The number
        // restarts at B's minimum, 5, and A gets neither a confirm nor a cancel.
        Open(5, 9, "B");
        Assert.Equal("5", _p.NumberLabel!.Text);
        Assert.True(_p.IsOpen);
        _t.Escape();
        _t.Seconds(0.3f);
        Assert.Equal(["cancelB"], _answers);
    }

    [Fact]
    public void The_panel_rises_860_into_place_and_sinks_away_before_the_answer()
    {
        // Opened without Open, whose wait would skip the starting position 860 below rest.
        _p.Prompt("HOW MANY?", 0, 3, null, n => _answers.Add("confirm:" + n), null);
        Assert.Equal(-860, _p.Panel!.AnchoredPosition.Y, 1);
        _t.Seconds(0.35f);
        Assert.Equal(Vector2.Zero, _p.Panel.AnchoredPosition);
        _t.Tap(_p.ConfirmButton!.GameObject);
        _t.Seconds(0.1f);
        // Partway through the closing the panel is already more than 200 down, yet the answer is
        // still held back.
        Assert.True(_p.Panel.AnchoredPosition.Y < -200);
        Assert.Empty(_answers);
        _t.Seconds(0.2f);
        Assert.Equal(["confirm:0"], _answers);
    }

    [Fact]
    public void ForceHide_answers_nothing()
    {
        Open(0, 2);
        // Closes without motion and drops the callbacks; the wait below would reveal an answer
        // that was only delayed.
        _p.ForceHide();
        Assert.False(_p.IsOpen);
        Assert.False(_p.GameObject.ActiveSelf);
        _t.Seconds(0.3f);
        Assert.Empty(_answers);
    }

    [Fact]
    public void The_prompt_has_its_own_pointer_canvas_at_9550_and_one_instance()
    {
        Assert.Equal(9550, _p.OwnCanvas!.SortOrder);
        Assert.NotNull(_p.GetComponent<GraphicRaycaster>());
        // While an instance exists, Get returns it and the parent passed in has no effect.
        Assert.Same(_p, NumberSliderPrompt.Get(new GameObject("Other").Transform));
        Assert.False(_p.GameObject.ActiveSelf);
        // Destroying the object clears the stored instance, so the next Get builds a new prompt,
        // this time under the given parent.
        GameObject.DestroyImmediate(_p.GameObject);
        Assert.Null(NumberSliderPrompt.InstanceOrNull);
        var parent = new GameObject("DuelRoot");
        var again = NumberSliderPrompt.Get(parent.Transform);
        Assert.Same(parent.Transform, again.Transform.Parent);
    }

    [Fact]
    public void With_animations_off_the_answer_arrives_at_once()
    {
        _t.SetAnimations(false);
        // Lies outside the range 2 to 4, so a callback that did not run cannot pass for an answer.
        var got = -1;
        _p.Prompt(null, 2, 4, null, n => got = n, null);
        _t.Step();
        Assert.Equal(string.Empty, _p.TitleLabel!.Text);
        _p.Slider!.Value = 3;
        _t.Tap(_p.ConfirmButton!.GameObject);
        // Read straight after the tap with no wait, since without animations there is no closing
        // motion to hold the answer.
        Assert.Equal(3, got);
        Assert.False(_p.GameObject.ActiveSelf);
    }
}
