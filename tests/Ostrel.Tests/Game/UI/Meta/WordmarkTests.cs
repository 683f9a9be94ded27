/*
 * Runs the two title animations on a label inside a ShellTestBed that has no router, with each
 * test moving time forward itself through Step and Seconds. Label fixes the resting state at a
 * spacing of 18; adding an intro component starts the animation, and the tests then read the label
 * back. Each test case gets its own instance and bed, which Dispose releases.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Game.UI.Meta;

public sealed class WordmarkTests : IDisposable
{
    private readonly ShellTestBed _b = new(withRouter: false);

    public void Dispose() => _b.Dispose();

    private static TextLabel Label(string text)
    {
        var canvas = Canvas.Create("C");
        var t = UiBuilder.MakeText(canvas.Transform, "Wordmark", text, 100);
        t.CharacterSpacing = 18;
        return t;
    }

    [Theory]
    [InlineData("")]
    [InlineData("OST REL")]
    [InlineData("A  B")]
    public void The_title_intro_keeps_spaces_scrambles_the_rest_and_lands_on_the_word(string word)
    {
        var label = Label(word);
        var intro = label.GameObject.AddComponent<WordmarkIntro>();
        // The start pose is applied by AddComponent itself, before a frame has run: spacing jumps
        // from 18 to 80 and alpha drops to 0.35.
        Assert.Equal(80, label.CharacterSpacing);
        Assert.Equal(0.35f, label.Color.A, 3);
        for (var f = 0; f < 30; f++)
        {
            Assert.Equal(word.Length, label.Text.Length);
            for (var i = 0; i < word.Length; i++)
            {
                if (word[i] == ' ') Assert.Equal(' ', label.Text[i]);
                else Assert.True(label.Text[i] == word[i] || Array.IndexOf(WordmarkIntro.Glyphs, label.Text[i]) >= 0);
            }

            _b.Step();
        }

        _b.Seconds(0.3f);
        Assert.True(intro.Done);
        Assert.Equal((word, 18f, 1f), (label.Text, label.CharacterSpacing, label.Color.A));
    }

    [Fact]
    public void With_animations_off_the_title_intro_leaves_the_label_alone()
    {
        // The setting must be in place and MotionPrefs refreshed before AddComponent, because Done
        // is checked with no frame in between.
        _b.T.Settings = new SettingsState { animationsEnabled = false };
        MotionPrefs.Refresh();
        var label = Label("OSTREL");
        var intro = label.GameObject.AddComponent<WordmarkIntro>();
        Assert.True(intro.Done);
        Assert.Equal(("OSTREL", 18f), (label.Text, label.CharacterSpacing));
    }

    [Fact]
    public void The_home_glitch_plays_once_per_run_and_leaves_the_label_at_rest()
    {
        var label = Label("OSTREL");
        var rest = label.RectTransform.AnchoredPosition;
        var glitch = label.GameObject.AddComponent<WordmarkGlitchIntro>();
        Assert.True(glitch.Running);
        Assert.Equal(["Ghost_R", "Ghost_B", "Wordmark"], Enumerable.Range(0, 3).Select(i => label.Transform.Parent!.GetChild(i).GameObject.Name));
        _b.Seconds(0.6f);
        Assert.False(glitch.Running);
        Assert.Equal(rest, label.RectTransform.AnchoredPosition);
        Assert.Null(glitch.RedGhost);
        // This is a fresh label and component, so the memory of having played has to outlive both.
        var again = Label("OSTREL").GameObject.AddComponent<WordmarkGlitchIntro>();
        Assert.False(again.Running);
    }
}
