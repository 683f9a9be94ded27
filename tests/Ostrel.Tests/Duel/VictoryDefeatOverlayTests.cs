/*
 * Tests the overlay that ends a duel: its statistics, title, ranked subtitle, contrast, automatic
 * continue and behaviour without animations. Each test fetches the overlay with Get(null), shows a
 * victory or a defeat, and moves time only by stepping the host, so waits of many seconds run on
 * simulated time. Callbacks are counted in local variables, which shows both that they ran and
 * that they ran only once. The time limits used here, eight seconds for a victory and five for a
 * defeat, have to agree with the overlay's own.
 */
using System.Numerics;
using Ostrel.Game.Duel.End;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Text;
using Ostrel.Platform.UI;
using Ostrel.Game.UI.Overlays;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Duel;

public sealed class VictoryDefeatOverlayTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Runs whole frames of 0.05 s and rounds the count up: one second is 20 frames, and a span
    /// that is no multiple of 0.05 runs slightly long. Tests that stop just short of a limit leave
    /// more than one frame of margin for this.
    /// </summary>
    private void Seconds(float s) => _game.Step(0.05f, (int)MathF.Ceiling(s / 0.05f));

    [Fact]
    public void Statistics_show_dashes_for_nothing_and_a_whole_percent_for_the_win_rate()
    {
        var o = VictoryDefeatOverlay.Get(null);
        o.SetStats(0, 0, 0);
        o.ShowVictory(null);
        Seconds(1);
        Assert.True(o.StatsRoot!.GameObject.ActiveSelf);
        // Zero turns and a zero streak read as a dash, while the middle value keeps its 0.
        Assert.Equal(["—", "0", "—"], [o.StatTurnsValue!.Text, o.StatMidValue!.Text, o.StatRightValue!.Text]);
        Assert.Equal("STREAK", o.StatRightLabel!.Text);

        o.Hide();
        // A win rate of -1 stands for no rate and gives a dash.
        o.SetDefeatStats(12, 3, -1);
        o.ShowDefeat(null);
        Seconds(1);
        Assert.Equal(["12", "3", "—"], [o.StatTurnsValue.Text, o.StatMidValue.Text, o.StatRightValue.Text]);
        Assert.Equal(["LOSSES", "WIN RATE"], [o.StatMidLabel!.Text, o.StatRightLabel.Text]);
        Assert.Equal(VictoryDefeatOverlay.BloodRed, o.StatMidValue.Color);
        // Set while the overlay is already shown, with no frame in between, so the text must
        // change immediately; 66.6 rounds to 67.
        o.SetDefeatStats(12, 3, 66.6f);
        Assert.Equal("67%", o.StatRightValue.Text);
    }

    [Fact]
    public void Values_roll_up_from_zero_once_shown()
    {
        var o = VictoryDefeatOverlay.Get(null);
        o.SetStats(14, 40, 3);
        o.ShowVictory(null);
        // After 0.2 s the middle number must be under way, neither still 0 nor already at 40.
        _game.Step(0.05f, 4);
        var midway = long.Parse(o.StatMidValue!.Text);
        Assert.InRange(midway, 1, 39);
        Seconds(1);
        Assert.Equal(["14", "40", "3"], [o.StatTurnsValue!.Text, o.StatMidValue.Text, o.StatRightValue!.Text]);
    }

    /// <summary>
    /// Pairs each available language with both outcomes, so a newly added language is tested
    /// without touching this list.
    /// </summary>
    public static TheoryData<string, bool> TitleLanguages()
    {
        var data = new TheoryData<string, bool>();
        foreach (var code in Localization.AvailableCodes)
        {
            data.Add(code, true);
            data.Add(code, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TitleLanguages))]
    public void The_title_keeps_to_one_line_inside_its_box_through_the_letter_spacing_animation(string code, bool victory)
    {
        // The default font is static and outlives the test, so it is kept here and put back in the
        // finally block even when an assertion fails.
        var fontBefore = FontLibrary.Default;
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try
        {
            Assert.NotNull(GameFonts.Load());
            Localization.SetLanguage(code);
            var o = VictoryDefeatOverlay.Get(null);
            if (victory) o.ShowVictory(null);
            else o.ShowDefeat(null);
            // Victory and defeat draw their titles with different labels, so the one measured has
            // to match the outcome shown.
            var label = victory ? o.TitleSolid! : o.TitleR!;
            var width = o.TitleRoot!.SizeDelta.X;
            var laidOut = 0;
            // Thirty frames cover 1.5 s, checking the width while the letter spacing is still
            // moving and not just at its end value.
            for (var frame = 0; frame < 30; frame++)
            {
                _game.Step(0.05f);
                // A frame without laid-out lines has nothing to measure. Skipping it could let the
                // loop pass without checking anything, which is why more than 20 measured frames
                // are required afterwards.
                if (label.LineCount == 0) continue;
                laidOut++;
                var wide = label.GetPreferredValues().X;
                Assert.True(label.LineCount == 1 && wide <= width + 0.5f,
                    $"\"{label.Text}\" takes {label.LineCount} lines and {wide:0} of {width} at spacing {label.CharacterSpacing:0.0}");
            }

            Assert.True(laidOut > 20, "the title was laid out in " + laidOut + " frames");
            Assert.Equal(VictoryDefeatOverlay.EndLetterSpacing, label.CharacterSpacing);
        }
        finally
        {
            FontLibrary.Default = fontBefore;
        }
    }

    /// <summary>
    /// The first pair of numbers is the rank before and after, the second the points before and
    /// after, then the gain. In the first row 90 + 25 = 115 passes 100, so the rank goes from 1 to
    /// 2 with 15 points left. The last row has no further rank to point to, so its text carries no
    /// arrow.
    /// </summary>
    public static TheoryData<RankLadder.Result, string> Ladder => new()
    {
        { new RankLadder.Result(1, 2, 90, 15, 25, true, true, false), "RANK UP!   SILVER 2" },
        { new RankLadder.Result(3, 3, 40, 65, 25, true, false, false), "+25 RP   ·   65/100  →  DIAMOND" },
        { new RankLadder.Result(5, 5, 60, 85, 25, true, false, false), "+25 RP   ·   MASTER  85/100" },
    };

    [Theory]
    [MemberData(nameof(Ladder))]
    public void The_ladder_subtitle_and_the_reason_line_show_together(RankLadder.Result rr, string expected)
    {
        var o = VictoryDefeatOverlay.Get(null);
        o.ShowVictory(null);
        Assert.False(o.Reason!.GameObject.ActiveSelf, "an empty reason line is shown");
        o.SetReason("OPPONENT OUT OF TIME");
        o.SetRankedSubtitle(rr);
        Assert.Equal(expected, o.Subtitle!.Text);
        Assert.Equal(VictoryDefeatOverlay.ToxicGreen, o.Subtitle.Color);
        Assert.Equal("OPPONENT OUT OF TIME", o.Reason.Text);
        Assert.True(o.Reason.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_defeat_title_reads_at_least_three_to_one_on_its_backdrop_where_its_layers_overlap_and_where_one_shows_alone()
    {
        var o = VictoryDefeatOverlay.Get(null);
        o.ShowDefeat(null);
        Seconds(2);
        // Forces full opacity, so the backdrop gives a solid base to blend on.
        Color Solid(Color c) => c with { A = 1 };
        // The brightest the backdrop gets under the title: the wash and the bloom at full strength over the base.
        var back = ContrastAudit.Over(o.Bloom!.Color, ContrastAudit.Over(o.Wash!.Color, Solid(o.Backdrop!.Color)));
        var layers = VictoryDefeatOverlay.DefeatLayerColours();
        // Blends the title's layers one after another in list order, each over the result so far,
        // starting from the backdrop.
        var all = layers.Aggregate(back, (under, l) => ContrastAudit.Over(l, under));
        Assert.True(ContrastAudit.Ratio(all, back) >= 3, "the overlapped title reads " + ContrastAudit.Ratio(all, back).ToString("0.00") + ":1");
        // Where the layers are offset only one of them covers the backdrop, so each has to reach
        // 3:1 by itself too.
        foreach (var l in layers) Assert.True(ContrastAudit.Ratio(ContrastAudit.Over(l, back), back) >= 3, "a lone layer reads " + ContrastAudit.Ratio(ContrastAudit.Over(l, back), back).ToString("0.00") + ":1");
    }

    [Fact]
    public void The_automatic_continue_counts_only_time_the_result_is_uncovered_and_the_read_result_is_reported_once()
    {
        var o = VictoryDefeatOverlay.Get(null);
        var continued = 0;
        var seen = 0;
        o.ResultSeen = () => seen++;
        o.ShowVictory(() => continued++);
        // Long enough for the intro and the reading time, after which the result must have been
        // reported once.
        Seconds(VictoryDefeatOverlay.IntroDuration + VictoryDefeatOverlay.ResultReadSeconds + 0.3f);
        Assert.Equal(1, seen);
        ConfirmDialog.Ask("STAY IN THE LOOP", "Reminders?", () => { });
        // Far beyond the automatic limit, but the dialog covers the result, so this time must not
        // count.
        Seconds(30);
        Assert.Equal(0, continued);
        ConfirmDialog.Instance!.RequestCancel();
        Seconds(1);
        Assert.Equal(0, continued);
        // Adds a full limit of uncovered time after the dialog has closed, so the continue is due
        // whatever had been counted before.
        Seconds(VictoryDefeatOverlay.AutoDismissSecondsVictory);
        Assert.Equal(1, continued);
        Assert.Equal(1, seen);
    }

    [Theory]
    [InlineData(true, 8f)]
    [InlineData(false, 5f)]
    public void A_held_press_keeps_the_overlay_and_a_release_starts_the_wait_afresh(bool victory, float limit)
    {
        var o = VictoryDefeatOverlay.Get(null);
        var continued = 0;
        if (victory) o.ShowVictory(() => continued++);
        else o.ShowDefeat(() => continued++);
        Seconds(limit - 1);
        GameInput.InjectPointerDown(new Vector2(5, 5));
        // Three times the limit with the pointer still down: 24 s for a victory, 15 s for a
        // defeat.
        Seconds(limit * 3);
        Assert.True(o.IsShown);
        GameInput.InjectPointerUp(new Vector2(5, 5));
        // Had the time before the press counted, the overlay would close here. For a victory it is
        // still shown 7.7 s after the release and gone by 8.2 s.
        Seconds(limit - 0.3f);
        Assert.True(o.IsShown);
        Assert.Equal(0, continued);
        Seconds(0.5f);
        Assert.False(o.IsShown);
        Assert.Equal(1, continued);
    }

    [Fact]
    public void Continue_runs_the_callback_once_and_a_new_show_takes_the_new_callback()
    {
        var o = VictoryDefeatOverlay.Get(null);
        int first = 0, second = 0;
        o.ShowVictory(() => first++);
        _game.Step();
        o.ContinueButton!.Press();
        o.OnContinueClicked();
        // Outlasts the eight-second automatic continue, so the button, the direct call and the
        // timer together must run the callback once.
        Seconds(9);
        Assert.Equal(1, first);
        Assert.False(o.GameObject.ActiveSelf);

        o.ShowVictory(() => first++);
        // Hiding drops the pending callback without running it: the first count is still 1 at the
        // end.
        o.Hide();
        o.ShowDefeat(() => second++);
        Assert.False(o.IsVictory);
        Assert.False(o.TitleSolid!.GameObject.ActiveSelf);
        Assert.True(o.TitleR!.GameObject.ActiveSelf);
        // Just past the five seconds of a defeat, so the timer runs the new callback.
        Seconds(5.2f);
        Assert.Equal((1, 1), (first, second));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Animations_off_show_the_end_state_at_once_without_confetti(bool animations, int bursts)
    {
        _game.Settings = new SettingsState { animationsEnabled = animations };
        // MotionPrefs must be refreshed after the settings change and before the overlay is shown,
        // or the animation switch would not be seen.
        Ostrel.Game.Settings.MotionPrefs.Refresh();
        var o = VictoryDefeatOverlay.Get(null);
        o.ShowVictory(null);
        _game.Step();
        // One frame in, the animated title is still scaled below 0.9, while without animations it
        // already has its full size.
        Assert.True(animations ? o.TitleRoot!.LocalScale.X < 0.9f : o.TitleRoot!.LocalScale.X == 1f, "scale " + o.TitleRoot.LocalScale.X);
        if (!animations)
        {
            Assert.Equal(1f, o.Backdrop!.Color.A);
            Assert.Equal(VictoryDefeatOverlay.EndLetterSpacing, o.TitleSolid!.CharacterSpacing);
        }

        Seconds(0.7f);
        Assert.Equal(bursts, GameObject.FindObjectsOfType<ConfettiBurst>().Count);
        Assert.Equal(1f, o.TitleRoot.LocalScale.X, 3);
        var angle = o.FlareRoot!.LocalRotationZ;
        Seconds(0.5f);
        // The flare goes on turning in both cases, so switching animations off does not stop it.
        Assert.NotEqual(angle, o.FlareRoot.LocalRotationZ);
    }
}
