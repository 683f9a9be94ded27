/*
 * Covers what puts a player under pressure in a duel: the vignette at low life, its flash on a
 * hit, and the turn clock. The constructor builds one engine from the card database and puts it
 * into the Play phase; each test then sets life, phase or active player directly on its state. The
 * vignette is advanced by stepping the test host, while the clock is disabled and moved only by
 * the tests' own calls to its Step, so its times can be worked out exactly.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Scene;

namespace Ostrel.Tests.Duel;

public sealed class PressureOverlayTests : IDisposable
{
    private readonly GameTestHost _t = new(new SettingsState());
    private readonly DuelEngine _engine;

    public PressureOverlayTests()
    {
        var db = CardDatabase.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "CardDatabase.json")))!;
        _engine = new DuelEngine(db.AllCards().Take(30).ToList(), db.AllCards().Skip(30).Take(30).ToList(), 3, null, null, null, false);
        _engine.Start();
        // Sets the phase by hand, so that the tests begin in Play whatever phase Start leaves. The
        // local clock test also relies on player 0 being active here, as it never sets that
        // itself.
        _engine.State.Phase = DuelPhase.Play;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Lets the vignette settle for 180 frames, three seconds, and only then records the lowest and
    /// highest opacity, so the fade from its starting value does not count. The extremes start
    /// reversed, at 1 and 0, so that the first sample replaces both.
    /// </summary>
    private (float Min, float Max) VignetteOver(LowLPPulse pulse, float seconds)
    {
        _t.Step(1 / 60f, 180);
        float min = 1, max = 0;
        for (var i = 0; i < seconds * 60; i++)
        {
            _t.Step();
            var a = pulse.Image!.Color.A;
            min = MathF.Min(min, a);
            max = MathF.Max(max, a);
        }

        return (min, max);
    }

    /// <summary>
    /// Rows with equal bounds expect a steady opacity. With animations off, the vignette at one
    /// life rests at 0.36, the middle of the 0.27 to 0.45 it breathes through otherwise.
    /// </summary>
    [Theory]
    [InlineData(1, DuelPhase.Play, true, 0.27f, 0.45f)]
    [InlineData(1, DuelPhase.Brawl, true, 0.27f, 0.45f)]
    [InlineData(2, DuelPhase.Play, true, 0, 0)]
    [InlineData(0, DuelPhase.Play, true, 0, 0)]
    [InlineData(1, DuelPhase.End, true, 0, 0)]
    [InlineData(1, DuelPhase.Play, false, 0.36f, 0.36f)]
    public void The_vignette_breathes_only_at_one_life_in_play(int lp, DuelPhase phase, bool animations, float min, float max)
    {
        _t.Settings = new SettingsState { animationsEnabled = animations };
        // Has to follow the change of settings and come before the frames are stepped, so that the
        // pulse runs with this row's animation choice.
        MotionPrefs.Refresh();
        var pulse = LowLPPulse.Build(new GameObject("DuelRoot").Transform);
        pulse.Engine = _engine;
        _engine.State.Players[0].Lp = lp;
        _engine.State.Phase = phase;
        var (lo, hi) = VignetteOver(pulse, 3);
        // The opacity follows its breathing target with a lag, so it swings inside the target's range.
        Assert.InRange(lo, min - 0.005f, max + 0.005f);
        Assert.InRange(hi, min - 0.005f, max + 0.005f);
        Assert.True(min == max ? hi - lo < 0.001f : hi - lo > 0.1f, "swing " + (hi - lo));
    }

    /// <summary>
    /// A hit of 3 gives 0.6, a following hit of 1 leaves that standing, and a hit of 9 stops at
    /// 0.85. Nine steps of 0.05 s, 0.45 s in all, then bring it to zero.
    /// </summary>
    [Fact]
    public void A_hit_flashes_by_its_size_and_a_smaller_one_never_lowers_it()
    {
        var pulse = LowLPPulse.Build(new GameObject("DuelRoot").Transform);
        pulse.Engine = _engine;
        pulse.Flash(3);
        Assert.Equal(0.6f, pulse.FlashAlpha, 3);
        pulse.Flash(1);
        Assert.Equal(0.6f, pulse.FlashAlpha, 3);
        pulse.Flash(9);
        Assert.Equal(0.85f, pulse.FlashAlpha, 3);
        _t.Step(0.05f, 9);
        Assert.Equal(0, pulse.FlashAlpha, 3);
    }

    private static int SoundsPlaying() => GameObject.FindObjectsOfType<AudioSource>().Sum(s => s.ActiveOneShots);

    [Fact]
    public void The_local_clock_shows_its_last_seconds_beeps_from_under_thirty_and_loses_the_duel_once_at_zero()
    {
        new GameObject("AudioManager").AddComponent<AudioManager>();
        var controller = new GameObject("DuelRoot").AddComponent<DuelController>();
        // The controller is here only for the timer to refer to; switched off, it does not run a
        // duel of its own.
        controller.Enabled = false;
        controller.Engine = _engine;
        var timer = TurnTimer.Build(controller.Transform);
        timer.Enabled = false;
        // The first step leaves 30.5 s, shown as 0:30 because the fraction is dropped. The second
        // leaves about 30.0, which is not yet under thirty and makes no sound. The third leaves
        // 29.9: the label turns to 0:29, the pill pulses and one beep plays.
        timer.BankSeconds = 30.6f;
        timer.Engine = _engine;
        timer.Controller = controller;
        timer.Step(0.1f);
        Assert.Equal("<size=62%>YOU</size>  0:30", timer.LocalPill!.Label!.Text);
        Assert.Equal(TurnTimer.Normal.R, timer.LocalPill.Label.Color.R, 2);
        Assert.Equal(0, timer.LocalPill.PulseT);
        timer.Step(0.5f);
        Assert.Equal(0, SoundsPlaying());
        timer.Step(0.1f);
        Assert.Equal("<size=62%>YOU</size>  0:29", timer.LocalPill.Label.Text);
        Assert.InRange(timer.LocalPill.PulseT, 0.6f, 0.7f);
        Assert.Equal(1, SoundsPlaying());
        Assert.Equal("<size=62%>OPP</size>  0:30", timer.OppPill!.Label!.Text);

        // 320 steps make 32 s, more than the 29.9 left, so the bank must run out within the loop,
        // which stops at GameOver.
        for (var i = 0; i < 320 && _engine.State.Phase != DuelPhase.GameOver; i++) timer.Step(0.1f);
        Assert.Equal(DuelPhase.GameOver, _engine.State.Phase);
        Assert.Equal(DuelResult.Player2Win, _engine.State.Result);
        Assert.Equal("<size=62%>YOU</size>  0:00", timer.LocalPill.Label.Text);
        Assert.Equal(TurnTimer.Warning.R, timer.LocalPill.Label.Color.R, 2);
        Assert.Equal(0, timer.OpponentExpiredFor);
    }

    [Fact]
    public void An_opponent_past_an_empty_bank_counts_its_overtime()
    {
        var timer = TurnTimer.Build(new GameObject("Clock").Transform);
        timer.Enabled = false;
        timer.BankSeconds = 2;
        timer.Engine = _engine;
        _engine.State.ActivePlayer = 1;
        // 175 steps of 0.1 s are 17.5 s; the first 2 empty the bank and the other 15.5 count as
        // overtime. One step with player 0 active sets the count back to zero.
        for (var i = 0; i < 175; i++) timer.Step(0.1f);
        Assert.Equal(15.5f, timer.OpponentExpiredFor, 2);
        _engine.State.ActivePlayer = 0;
        timer.Step(0.1f);
        Assert.Equal(0, timer.OpponentExpiredFor);
    }
}
