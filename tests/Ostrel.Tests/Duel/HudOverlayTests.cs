/*
 * Drives the duel HUD against a real engine whose state the tests write by hand. The constructor
 * prepares the host, a counting vibrator and a started duel; each test that needs a HUD then calls
 * Hud, which builds it and binds engine and local seat. Tests change life, phase or active player,
 * then either call Refresh for an immediate update or step the host when time matters. Results are
 * read from labels, shake and flash flags, playing one-shots and vibrator calls. The confirm
 * dialog is a static instance, so Dispose removes it before the host goes.
 */
using Ostrel.Game;
using Ostrel.Engine.AI;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Data;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Duel;

public sealed class HudOverlayTests : IDisposable
{
    private readonly GameTestHost _t;
    private readonly DuelEngine _engine;
    private readonly ShellTestBed.CountingVibrator _vibes = new();
    private HudOverlay _hud = null!;

    public HudOverlayTests()
    {
        _t = new GameTestHost(new SettingsState());
        // Replaces the device vibrator before any HUD exists, so each vibration lands in _vibes
        // and can be counted.
        GameServices.Current.Vibrator = () => _vibes;
        var db = CardDatabase.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "CardDatabase.json")))!;
        // The decks are cards 1 to 30 and 31 to 60 of the database in its own order, so both
        // players hold different cards.
        _engine = new DuelEngine(db.AllCards().Take(30).ToList(), db.AllCards().Skip(30).Take(30).ToList(), 3, null, null, null, false);
        _engine.Start();
    }

    public void Dispose()
    {
        // The dialog is reached through a static property and would carry over into the next test,
        // so it is closed and destroyed at once, while the host still exists.
        ConfirmDialog.Instance?.ForceHide();
        if (ConfirmDialog.Instance is { } d) GameObject.DestroyImmediate(d.GameObject);
        _t.Dispose();
    }

    /// <summary>
    /// Call this before using Local, which reads _hud and finds null until then. Engine and
    /// LocalIdx are set after Build but before the first Refresh, so that refresh already sees the
    /// right seat.
    /// </summary>
    private HudOverlay Hud(int localIdx = 0)
    {
        new GameObject("AudioManager").AddComponent<AudioManager>();
        _hud = HudOverlay.Build(new GameObject("DuelRoot").Transform);
        _hud.Engine = _engine;
        _hud.LocalIdx = localIdx;
        return _hud;
    }

    /// <summary>
    /// Sums the one-shots still playing over all audio sources, so read it straight after the
    /// Refresh under test, before stepped time lets a sound run out.
    /// </summary>
    private static int SoundsPlaying() => GameObject.FindObjectsOfType<AudioSource>().Sum(s => s.ActiveOneShots);

    private PlayerState Local => _engine.State.Players[_hud.LocalIdx];

    [Fact]
    public void Build_leaves_one_set_of_widgets_in_the_safe_rect_and_sweeps_stale_ones()
    {
        // One stale widget sits under a parent with an unrelated name and one at the scene root;
        // if either survived, its name would be counted twice below.
        var stale = new GameObject("Leftovers");
        new GameObject("P0Status", stale.Transform);
        new GameObject("EndPhase");
        var hud = Hud();
        _t.Step();
        var names = DuelController.SceneObjects().Select(g => g.Name).ToList();
        foreach (var n in new[] { "P0Status", "P1Status", "PhasePill", "EndPhase", "Forfeit", "AiThinking", "HudSafeContent" }) Assert.Equal(1, names.Count(x => x == n));
        Assert.True(hud.P0Status!.Transform.IsChildOf(hud.Frame!.Transform));
        Assert.Same(hud.Transform, hud.Frame.Transform.Parent);
        Assert.DoesNotContain("SafeAreaBackdrop", names);
        // Two separate sweeps are logged: the HUD canvas had nothing to remove, while the other
        // line must carry a different text because of the leftovers made above.
        Assert.Contains(_t.Logged, l => l.Message == "[OSTREL/HudOverlay] Scrubbed 0 baked children of HudCanvas");
        Assert.Contains(_t.Logged, l => l.Message.StartsWith("[OSTREL/HudOverlay] Scrubbed ", StringComparison.Ordinal) && l.Message != "[OSTREL/HudOverlay] Scrubbed 0 baked children of HudCanvas");
    }

    /// <summary>
    /// The rows fit five percent of the dpi in whole pixels: 400 gives 20 and 190 gives 9.5,
    /// expected as 10. At 96 it would be 4.8, so the floor of nine holds, as it does for zero and
    /// negative readings.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(-20, 9)]
    [InlineData(96, 9)]
    [InlineData(190, 10)]
    [InlineData(400, 20)]
    public void The_drag_threshold_grows_with_the_dpi_from_nine_pixels(float dpi, float threshold) =>
        Assert.Equal(threshold, HudOverlay.DragThresholdFor(dpi));

    [Fact]
    public void Forfeit_asks_a_destructive_question_and_never_once_the_duel_is_over()
    {
        var hud = Hud();
        var confirmed = 0;
        hud.OnForfeitConfirmed = () => confirmed++;
        hud.ForfeitButton!.Press();
        var d = ConfirmDialog.Instance!;
        Assert.True(d.IsOpen);
        Assert.Equal(("FORFEIT THIS DUEL?", "FORFEIT", "KEEP PLAYING"), (d.TitleLabel!.Text, d.ConfirmLabel!.Text, d.CancelLabel!.Text));
        Assert.Contains("You have ♥10 on turn 1", d.BodyLabel!.Text, StringComparison.Ordinal);
        // A tap on the dimmed background must not answer this question; only its buttons do.
        d.OnDimTapped();
        Assert.True(d.IsOpen);
        d.OnConfirmClicked();
        // The callback is counted after ten more frames, so the test does not require it to run
        // inside the click itself.
        _t.Step(0.1f, 10);
        Assert.Equal(1, confirmed);

        // The dialog was closed by the confirm, so if the press still asked, it would be open
        // again here.
        _engine.State.Phase = DuelPhase.GameOver;
        hud.ForfeitButton.Press();
        Assert.False(d.IsOpen);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_forfeit_body_names_a_streak_only_from_two_wins(int streak, bool named) =>
        Assert.Equal(named, HudOverlay.ForfeitBody(7, 4, streak).Contains("-win streak ends", StringComparison.Ordinal));

    /// <summary>
    /// The warning lines are 5, 3 and 1, and landing on one counts as crossing it. 7 to 2 passes
    /// both 5 and 3 yet beeps once, while 5 to 4 starts on a line and reaches no new one.
    /// </summary>
    [Theory]
    [InlineData(6, 5, 1)]
    [InlineData(4, 3, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(7, 2, 1)]
    [InlineData(5, 4, 0)]
    [InlineData(3, 2, 0)]
    public void Local_life_crossing_a_warning_line_beeps_once(int from, int to, int beeps)
    {
        Hud();
        // Life is set before the first Refresh, which only takes it as the baseline; that is why
        // no flash or sound may follow until the second value is written.
        Local.Lp = from;
        _hud.Refresh();
        Assert.Equal(0, SoundsPlaying());
        Assert.False(_hud.DamageFlashOn(0));
        Local.Lp = to;
        _hud.Refresh();
        Assert.True(_hud.DamageFlashOn(0));
        Assert.True(_hud.ShakeRunning(0));
        Assert.Equal(beeps, SoundsPlaying());
    }

    [Fact]
    public void A_second_hit_within_the_flash_starts_no_new_shake_or_vibration_and_the_rest_shows_after_it()
    {
        Hud();
        // This first frame records the starting life, so the drop to 8 is seen as a hit and not as
        // the opening value.
        _t.Step(0.1f);
        Assert.Empty(_vibes.Calls);
        Local.Lp = 8;
        _t.Step();
        Assert.Single(_vibes.Calls);
        // Twenty frames are about 0.33 s, so the drop to 2 falls inside the running flash and must
        // not vibrate again yet.
        _t.Step(1 / 60f, 20);
        Local.Lp = 2;
        _t.Step();
        Assert.Single(_vibes.Calls);
        Assert.True(_hud.DamageFlashOn(0));
        // The flash ends 0.45 s after the first hit; the gap still shown then is a new hit.
        _t.Step(1 / 60f, 8);
        Assert.Equal(2, _vibes.Calls.Count);
        Assert.True(_hud.ShakeRunning(0));
        // Two more seconds let the displayed number finish moving to the real life total.
        _t.Step(0.1f, 20);
        Assert.Equal("<color=#C81E1E>2</color>", _hud.P0Status!.Text);
    }

    [Fact]
    public void The_first_refresh_shows_the_numbers_at_once_and_an_opponent_loss_shakes_its_own_badge()
    {
        // With local seat 1 the badges swap: P0Status shows Players[1] and P1Status shows
        // Players[0]. Badge index 0 is therefore the local player, not engine player 0.
        var hud = Hud(localIdx: 1);
        _engine.State.Players[1].Lp = 4;
        _engine.State.Players[0].Lp = 9;
        hud.Refresh();
        Assert.Equal("<color=#C81E1E>4</color>", hud.P0Status!.Text);
        Assert.Equal("<color=#C81E1E>9</color>", hud.P1Status!.Text);
        Assert.False(hud.ShakeRunning(0) || hud.ShakeRunning(1));
        _engine.State.Players[0].Lp = 6;
        hud.Refresh();
        Assert.True(hud.ShakeRunning(1));
        Assert.False(hud.ShakeRunning(0));
        Assert.Equal(0, SoundsPlaying());
    }

    /// <summary>
    /// The result is named only when there is one, and from the local seat: Player1Win reads
    /// VICTORY for seat 0 and DEFEAT for seat 1, while None adds nothing to GAME OVER.
    /// </summary>
    [Theory]
    [InlineData(DuelPhase.Play, DuelResult.None, 0, "MAIN")]
    [InlineData(DuelPhase.Brawl, DuelResult.None, 0, "BATTLE")]
    [InlineData(DuelPhase.NotStarted, DuelResult.None, 0, "COIN TOSS")]
    [InlineData(DuelPhase.GameOver, DuelResult.None, 0, "GAME OVER")]
    [InlineData(DuelPhase.End, DuelResult.None, 0, "END")]
    [InlineData(DuelPhase.Loot, DuelResult.None, 0, "LOOT")]
    [InlineData(DuelPhase.GameOver, DuelResult.Player1Win, 0, "GAME OVER — VICTORY")]
    [InlineData(DuelPhase.GameOver, DuelResult.Player1Win, 1, "GAME OVER — DEFEAT")]
    [InlineData(DuelPhase.GameOver, DuelResult.Player2Win, 1, "GAME OVER — VICTORY")]
    [InlineData(DuelPhase.GameOver, DuelResult.Draw, 1, "GAME OVER — DRAW")]
    public void The_phase_pill_words_the_result_for_the_local_seat(DuelPhase phase, DuelResult result, int localIdx, string text)
    {
        var hud = Hud(localIdx);
        _engine.State.Phase = phase;
        _engine.State.Result = result;
        hud.Refresh();
        Assert.Equal(text, hud.PhaseLabel!.Text);
    }

    /// <summary>
    /// Columns are online, AI present and expected line. Without an AI object offline there is no
    /// difficulty to name, so the line stays plain.
    /// </summary>
    public static TheoryData<bool, bool, string> ThinkingLines => new()
    {
        { false, true, "AI THINKING · HARD" },
        { false, false, "AI THINKING" },
        { true, false, "OPPONENT THINKING" },
    };

    [Theory]
    [MemberData(nameof(ThinkingLines))]
    public void The_opponents_turn_line_says_who_is_thinking(bool online, bool ai, string line)
    {
        var hud = Hud();
        hud.Online = online;
        hud.Opponent = ai ? new DuelAI(DuelAI.Difficulty.Hard, 1, null) : null;
        _engine.State.Phase = DuelPhase.Play;
        // The local seat is 0 here, so player 0 keeps the End Phase button and hides the label;
        // making player 1 active swaps the two.
        _engine.State.ActivePlayer = 0;
        _t.Step();
        Assert.False(hud.AiThinkingLabel!.GameObject.ActiveSelf);
        Assert.True(hud.EndPhaseButton!.GameObject.ActiveSelf);
        _engine.State.ActivePlayer = 1;
        _t.Step();
        Assert.True(hud.AiThinkingLabel.GameObject.ActiveSelf);
        Assert.False(hud.EndPhaseButton.GameObject.ActiveSelf);
        // Only the start is compared, since an alpha tag follows whose value this test leaves
        // open.
        Assert.StartsWith(line + " <alpha=#", hud.AiThinkingLabel.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void With_effects_off_the_numbers_jump_without_flash_or_sound()
    {
        // The new settings must be in place before MotionPrefs.Refresh, and both before the HUD is
        // built. An intensity of 0.01 already counts as effects off.
        _t.Settings = new SettingsState { fxIntensity = 0.01f };
        MotionPrefs.Refresh();
        var hud = Hud();
        hud.Refresh();
        // A drop from 10 to 3 would cross warning lines, so the silence comes from the setting and
        // not from the numbers.
        Local.Lp = 3;
        hud.Refresh();
        Assert.Equal("<color=#C81E1E>3</color>", hud.P0Status!.Text);
        Assert.False(hud.ShakeRunning(0));
        Assert.Equal(0, SoundsPlaying());
        Assert.Empty(_vibes.Calls);
    }
}
