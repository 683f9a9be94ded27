/*
 * Checks the timing and look of the duel's banners and of the colour wash that follows the phase.
 * Tests build the object under a bare GameObject, step the host in frames of a sixtieth of a
 * second and read positions, alphas and scales between the steps. Durations are sums of stepped
 * frames, so the expected ranges leave room for rounding to whole frames. Tests with animations
 * off replace the settings and call MotionPrefs.Refresh before they build the banner.
 */
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Duel.Banners;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Duel;

public sealed class BannerTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly GameTestHost _t = new(new SettingsState());

    public BannerTests()
    {
        // Loads an empty scene first, so the objects a test creates have a scene to live in.
        SceneManager.Register("BannerA", _ => { });
        SceneManager.LoadScene("BannerA");
    }

    public void Dispose() => _t.Dispose();

    private PhaseTurnBanner Banner() => PhaseTurnBanner.Get(new GameObject("DuelRoot").Transform);

    /// <summary>
    /// Returns the stepped time until the banner stops, or 0 if it is already idle. The 5 s limit
    /// turns a banner that does not finish into a failed range check instead of an endless loop.
    /// </summary>
    private float RunUntilIdle(PhaseTurnBanner b)
    {
        var t = 0f;
        for (; b.IsAnimating && t < 5; t += Dt) _t.Step(Dt);
        return t;
    }

    [Fact]
    public void A_repeat_turn_within_a_quarter_second_is_dropped_but_the_other_side_replaces_it_at_once()
    {
        var b = Banner();
        b.ShowTurn(true);
        // Six frames are 0.1 s, well inside the quarter second, so the next call for the same side
        // must leave the scale untouched.
        _t.Step(Dt, 6);
        var scale = b.TurnPanel!.Transform.LocalScale;
        Assert.True(scale.X > 0.75f);
        b.ShowTurn(true);
        Assert.Equal(scale, b.TurnPanel.Transform.LocalScale);
        Assert.Contains("YOUR", b.TurnText!.Text);

        b.ShowTurn(false);
        Assert.Equal("<color=" + ThemeTokens.Hex(ThemeTokens.ToxicGreen) + ">OPPONENT'S</color> TURN", b.TurnText.Text);
        // Restarted: its first frame of the pop-in.
        Assert.True(b.TurnPanel.Transform.LocalScale.X < scale.X);
        Assert.True(b.TurnPanel.GameObject.ActiveSelf);
        // A full turn banner: 0.25 pop, 0.6 hold, 0.25 fade.
        Assert.InRange(RunUntilIdle(b), 1.05f, 1.2f);
        Assert.False(b.TurnPanel.GameObject.ActiveSelf);
        Assert.Equal((0f, 0f), (b.TurnGroup!.Alpha, b.TurnStripe!.SizeDelta.X));

        // After the window the same side shows again.
        b.ShowTurn(false);
        Assert.True(b.IsAnimating);
    }

    [Fact]
    public void Phase_names_compare_upper_cased_and_show_again_after_the_window()
    {
        var b = Banner();
        b.ShowPhase("loot");
        _t.Step(Dt, 3);
        var at = b.PhasePanel!.AnchoredPosition;
        b.ShowPhase("LOOT");
        Assert.Equal(at, b.PhasePanel.AnchoredPosition);
        Assert.Equal("LOOT", b.PhaseText!.Text);
        // With the three frames before, 17 frames or about 0.283 s have passed, just beyond the
        // quarter second. The panel is therefore back at its start on the far left.
        _t.Step(Dt, 14);
        b.ShowPhase("Loot");
        Assert.True(b.PhasePanel.AnchoredPosition.X < -1100);
        // Starting the phase panel stops the turn panel and the other way round.
        b.ShowTurn(true);
        Assert.False(b.PhasePanel.GameObject.ActiveSelf);
        Assert.Equal(0f, b.PhaseGroup!.Alpha);
    }

    /// <summary>
    /// The phases run to 0.25 s, 0.85 s and 1.1 s. A tap at 0.5 s skips the rest of the hold and
    /// leaves the 0.25 s fade, so the banner ends soon after 0.75 s; the other taps leave the full
    /// 1.1 s.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1.05f, 1.2f)] // a tap while popping in is not looked at
    [InlineData(0.5f, 0.75f, 0.8f)] // a tap while holding ends the hold at once
    [InlineData(1.0f, 1.05f, 1.2f)] // a tap while fading out changes nothing
    public void Only_a_tap_during_the_hold_cuts_the_turn_banner_short(float tapAt, float minEnd, float maxEnd)
    {
        var b = Banner();
        b.ShowTurn(true);
        var t = 0f;
        for (; t < tapAt; t += Dt) _t.Step(Dt);
        GameInput.InjectPointerDown(new Vector2(10, 10));
        // The press needs a frame of its own for the banner to see it before the release. That
        // frame is added to t below.
        _t.Step(Dt);
        GameInput.InjectPointerUp(new Vector2(10, 10));
        t += Dt + RunUntilIdle(b);
        Assert.InRange(t, minEnd, maxEnd);
    }

    [Fact]
    public void With_animations_off_the_panels_show_in_place_and_vanish_without_moving()
    {
        _t.Settings = new SettingsState { animationsEnabled = false };
        MotionPrefs.Refresh();
        var b = Banner();
        b.ShowTurn(true);
        Assert.Equal((1f, 1f, 1200f), (b.TurnPanel!.Transform.LocalScale.X, b.TurnGroup!.Alpha, b.TurnStripe!.SizeDelta.X));
        // Without the pop and the fade, just the 0.6 s hold remains.
        Assert.InRange(RunUntilIdle(b), 0.58f, 0.63f);

        b.ShowPhase("END");
        Assert.Equal(new Vector2(0, -200), b.PhasePanel!.AnchoredPosition);
        Assert.Equal(1f, b.PhaseGroup!.Alpha);
        Assert.InRange(RunUntilIdle(b), 0.28f, 0.33f);
        Assert.Equal(new Vector2(0, -200), b.PhasePanel.AnchoredPosition);
    }

    [Fact]
    public void Get_returns_the_live_banner_whatever_the_parent_and_a_new_one_after_it_is_gone()
    {
        var first = Banner();
        var other = new GameObject("Elsewhere").Transform;
        Assert.Same(first, PhaseTurnBanner.Get(other));
        // Asking with another parent does not move the live banner there.
        Assert.NotSame(other, first.Transform.Parent);
        // Destroyed at once, so the next Get already finds it gone without a step in between.
        GameObject.DestroyImmediate(first.GameObject);
        Assert.NotSame(first, PhaseTurnBanner.Get(other));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_centre_banner_pops_with_closing_letters_and_fades_even_without_animations(bool reduced)
    {
        if (reduced)
        {
            _t.Settings = new SettingsState { animationsEnabled = false };
            MotionPrefs.Refresh();
        }

        var banner = PhaseBanner.Build(new GameObject("Hud").Transform);
        banner.Flash("MAIN");
        _t.Step(Dt, 5);
        Assert.Equal("MAIN", banner.Label!.Text);
        Assert.InRange(banner.Group!.Alpha, 0.4f, 0.6f);
        // Spacing closes as the banner fades in: at alpha 0.5 it is 28 - 10 = 18, and at full
        // alpha 8. With animations off it stays at 8 and the scale at 1, while the alpha still
        // changes.
        Assert.Equal(reduced ? 8 : 28 - 20 * banner.Group.Alpha, banner.Label.CharacterSpacing, 3);
        Assert.Equal(reduced, banner.Root!.Transform.LocalScale.X == 1);
        _t.Step(Dt, 20);
        Assert.Equal((1f, 8f), (banner.Group.Alpha, banner.Label.CharacterSpacing));

        // A second flash restarts from the fade-in with its text.
        banner.Flash(null);
        Assert.Equal(string.Empty, banner.Label.Text);
        _t.Step(Dt);
        Assert.True(banner.Group.Alpha < 0.2f);
        // Starts at one frame, because the step above already belongs to the second flash.
        var t = Dt;
        for (; banner.IsFlashing && t < 3; t += Dt) _t.Step(Dt);
        Assert.InRange(t, 0.72f, 0.8f);
        Assert.Equal((0f, 1f), (banner.Group.Alpha, banner.Root.Transform.LocalScale.X));
    }

    /// <summary>
    /// Play and Brawl have a fully transparent target, so the wash fades out in those phases.
    /// </summary>
    public static TheoryData<DuelPhase, Color> Washes => new()
    {
        { DuelPhase.Loot, new Color(0.1f, 0.78f, 0.95f, 0.05f) },
        { DuelPhase.End, new Color(0.42f, 0.18f, 0.65f, 0.05f) },
        { DuelPhase.Play, new Color(0, 0, 0, 0) },
        { DuelPhase.Brawl, new Color(0, 0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Washes))]
    public void The_wash_eases_toward_the_phase_colour_by_a_fifteenth_of_the_gap_per_frame(DuelPhase phase, Color target)
    {
        var db = CardDatabase.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "CardDatabase.json")))!;
        var engine = new DuelEngine(db.AllCards().Take(30).ToList(), db.AllCards().Skip(30).Take(30).ToList(), 3, null, null, null, false);
        var tint = PhaseTint.Build(new GameObject("DuelRoot").Transform);
        tint.Engine = engine;
        engine.State.Phase = DuelPhase.Loot;
        // Ten seconds of easing bring the wash to the Loot colour, which gives the cases a common
        // start.
        _t.Step(Dt, 600);
        var start = tint.CurrentColor;
        // The phase is set on the state and the tint is not told, so it has to read the engine's
        // phase as it updates.
        engine.State.Phase = phase;
        _t.Step(Dt);
        // A rate of 4 per second over one sixtieth of a second is 1/15. From Loot to End, blue
        // goes from 0.95 toward 0.65, so one frame takes off 0.02 and gives 0.93.
        var k = 4f / 60f;
        var once = tint.CurrentColor;
        Assert.Equal(start.B + (target.B - start.B) * k, once.B, 4);
        Assert.Equal(start.A + (target.A - start.A) * k, once.A, 4);
        _t.Step(Dt, 600);
        Assert.Equal(target.R, tint.CurrentColor.R, 3);
        Assert.Equal(target.A, tint.CurrentColor.A, 3);
        Assert.Equal(tint.CurrentColor, tint.Wash!.Color);
        Assert.Equal(5, tint.GetComponent<Ostrel.Platform.UI.Canvas>()!.SortOrder);
    }
}
