/*
 * Checks the short-lived duel visuals: damage popups, attack lines, card flights and the card
 * reveal queue. Each test spawns an effect or starts its sequence on a Recorder, advances the
 * clock by chosen steps through T, and compares the state at that moment. The line and popup
 * pools, the time scale and the motion preferences are shared static state, so tests that touch
 * them depend on the scene load, on a restore in finally, or on an explicit refresh.
 */
using System.Numerics;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Duel.Motion;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.App;
using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;
using Ostrel.Tests.Game.UI.Cards;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Duel;

public sealed class DuelFxTests : IDisposable
{
    private readonly CardTestBed _bed = new();
    private readonly Camera _cam;

    /// <summary>
    /// Two empty scenes are registered so that a test can switch between them. Loading a scene
    /// empties the effect pools, which lets the tests compare pool counts with exact numbers.
    /// </summary>
    public DuelFxTests()
    {
        SceneManager.Register("FxA", _ => { });
        SceneManager.Register("FxB", _ => { });
        SceneManager.LoadScene("FxA");
        _cam = new GameObject("Cam").AddComponent<Camera>();
        // The camera stands behind the origin on Z with no sideways offset, so the ground
        // direction from it to a popup at the origin is +Z. The facing check relies on that.
        _cam.Transform.Position = new Vector3(0, 8.5f, -4.2f);
    }

    public void Dispose() => _bed.Dispose();

    private GameTestHost T => _bed.Game;

    /// <summary>
    /// Size values fit a straight line in the amount that stops at 8. The font is 3.7 + 1.5 ×
    /// amount / 8, so 5 gives 4.6375 and 12 gives the same 5.2 as 8. The colour starts to shift
    /// later: 1 still has the base green of 0.2, while 5 has 0.36.
    /// </summary>
    public static TheoryData<int, string, float, float, float, float, float> PopupCases => new()
    {
        { 1, "-1", 3.8875f, 0.3275f, 0.235f, 0.2f, 0.18f },
        { 5, "-5", 4.6375f, 0.4375f, 0.295f, 0.36f, 0.156f },
        { 8, "-8", 5.2f, 0.52f, 0.34f, 0.6f, 0.12f },
        { 12, "-12", 5.2f, 0.52f, 0.34f, 0.6f, 0.12f },
    };

    [Theory]
    [MemberData(nameof(PopupCases))]
    public void Damage_numbers_grow_and_turn_orange_with_the_hit(int amount, string text, float font, float rest, float outline, float g, float b)
    {
        var p = DamagePopup.Spawn(Vector3.Zero, amount, _cam)!;
        Assert.Equal("DamagePopup_" + amount, p.Name);
        Assert.Equal(text, p.Label!.Text);
        Assert.Equal(font, p.Label.FontSize, 4);
        Assert.Equal(rest, p.RestScale, 4);
        Assert.Equal(outline, p.Label.OutlineWidth, 4);
        // Green and blue are rounded first because they come out of float arithmetic; red and
        // alpha are compared exactly.
        Assert.Equal(new Color(1, g, b, 1), p.BaseColor with { G = MathF.Round(p.BaseColor.G, 4), B = MathF.Round(p.BaseColor.B, 4) });
        // It faces the camera: its forward points away from the camera in the ground plane.
        Assert.True(p.Transform.Forward.Z > 0.99f);
    }

    [Fact]
    public void No_popup_for_no_damage_or_no_text()
    {
        Assert.Null(DamagePopup.Spawn(Vector3.Zero, 0, _cam));
        Assert.Null(DamagePopup.Spawn(Vector3.Zero, -3, _cam));
        Assert.Null(DamagePopup.SpawnText(Vector3.Zero, "", Color.White, _cam, 4));
        Assert.Equal("FloatPopup_RUSH", DamagePopup.SpawnText(Vector3.Zero, "RUSH", Color.White, _cam, 4)!.Name);
    }

    /// <summary>
    /// The steps add up along one life: the peak of 1.4 times the resting scale at 0.12 s, rest by
    /// 0.22 s, and full transparency by 0.45 s. At that point the object is still active; the next
    /// step is what hands it to the pool.
    /// </summary>
    [Fact]
    public void A_popup_pops_with_overshoot_fades_by_its_life_and_returns_to_the_pool()
    {
        T.Step(0.01f);
        var p = DamagePopup.Spawn(Vector3.Zero, 3, _cam)!;
        var rest = p.RestScale;
        T.Step(0.12f);
        Assert.Equal(1.4f * rest, p.TextRoot!.LocalScale.X, 3);
        T.Step(0.1f);
        Assert.Equal(rest, p.TextRoot.LocalScale.X, 3);
        Assert.True(p.Transform.Position.Y > 0);
        T.Step(0.23f);
        Assert.Equal(0, p.Label!.Color.A, 4);
        Assert.True(p.GameObject.ActiveSelf);
        T.Step(0.05f);
        Assert.False(p.GameObject.ActiveSelf);
        Assert.Equal(1, DamagePopup.PooledCount);
        // The next spawn reuses it.
        Assert.Same(p, DamagePopup.Spawn(Vector3.Zero, 2, _cam));
        Assert.Equal(0, DamagePopup.PooledCount);
    }

    [Fact]
    public void A_flash_lasts_at_least_a_twentieth_and_goes_back_to_the_pool()
    {
        // The duration passed is 0, yet the line is still visible after 0.04 s and gone after 0.06
        // s, so the minimum applies.
        var line = AttackLine.SpawnFlash(null, Vector3.Zero, Vector3.One, Color.White, 0)!;
        Assert.True(line.Visible && line.Line!.Enabled);
        Assert.Equal(AttackLine.MaterialName, line.LineMaterial!.Name);
        Assert.Equal(BlendMode.Additive, line.LineMaterial.Blend);
        T.Step(0.04f);
        Assert.True(line.Visible);
        T.Step(0.02f);
        Assert.False(line.Visible);
        Assert.Equal(1, AttackLine.PooledCount);
        Assert.Same(AttackLine.PoolRoot().Transform, line.Transform.Parent);

        T.Settings = new SettingsState { animationsEnabled = false };
        // New settings take effect for motion only after this refresh. With animations off, no
        // line is made at all and the caller gets null.
        MotionPrefs.Refresh();
        Assert.Null(AttackLine.SpawnFlash(null, Vector3.Zero, Vector3.One, Color.White, 1));
    }

    [Fact]
    public void A_shown_line_pulses_between_dim_and_full_brightness()
    {
        var line = new GameObject("Aim").AddComponent<AttackLine>();
        line.Show(Vector3.Zero, Vector3.UnitZ);
        var seen = new List<float>();
        // Thirty frames cover half a second, long enough to meet both ends of the pulse. The far
        // end keeps 0.4 of the near end's alpha in each frame.
        for (var i = 0; i < 30; i++)
        {
            T.Step(1 / 60f);
            seen.Add(line.Line!.StartColor.A);
            Assert.Equal(0.4f * line.Line.StartColor.A, line.Line.EndColor.A, 4);
        }

        Assert.InRange(seen.Min(), 0.55f, 0.7f);
        Assert.InRange(seen.Max(), 0.9f, 1f);
        // Not from the pool: releasing it does nothing.
        AttackLine.Release(line);
        Assert.True(line.Visible);
    }

    [Fact]
    public void A_scene_change_empties_the_line_and_popup_pools()
    {
        var line = AttackLine.Acquire(null);
        AttackLine.Release(line);
        var popup = DamagePopup.Spawn(Vector3.Zero, 4, _cam)!;
        DamagePopup.Release(popup);
        // This spawn takes the released popup back out of its pool, which is why the counts below
        // are one line and no popup.
        var shown = DamagePopup.Spawn(Vector3.Zero, 1, _cam)!;
        Assert.Equal((1, 0), (AttackLine.PooledCount, DamagePopup.PooledCount));
        SceneManager.LoadScene("FxB");
        Assert.Equal((0, 0), (AttackLine.PooledCount, DamagePopup.PooledCount));
        Assert.False(line.IsAlive);
        // The shown popup lived in the old scene and went with it.
        Assert.False(shown.IsAlive);
        Assert.NotSame(line, AttackLine.Acquire(null));
    }

    [Fact]
    public void The_play_arc_lands_once_even_when_one_frame_jumps_past_it()
    {
        var host = new GameObject("Host").AddComponent<Recorder>();
        var card = new GameObject("Card").Transform;
        var impacts = 0;
        host.StartSequence(CardAnimations.PlayCardArc(card, Vector3.Zero, new Vector3(1, 0, 2), Quaternion.Identity, 0.2f, () => impacts++));
        // One frame of the largest allowed delta is followed by three normal ones: the landing
        // callback must not be skipped by the jump or repeated afterwards, and the card must end
        // exactly on its target.
        T.Step(Time.MaximumDeltaTime);
        T.Step(1 / 60f, 3);
        Assert.Equal(1, impacts);
        Assert.Equal(new Vector3(1, 0, 2), card.Position);
        Assert.Equal(Vector3.One, card.LocalScale);
    }

    [Fact]
    public void A_card_destroyed_in_flight_never_lands()
    {
        var host = new GameObject("Host").AddComponent<Recorder>();
        var card = new GameObject("Card");
        var impacts = 0;
        // The sequence runs on the host and so outlives the card; it has to notice by itself that
        // its target is gone. The 0.8 s stepped after the destruction go well past the planned
        // landing.
        host.StartSequence(CardAnimations.PlayCardArc(card.Transform, Vector3.Zero, Vector3.UnitZ, Quaternion.Identity, 0.5f, () => impacts++));
        T.Step(0.1f);
        GameObject.Destroy(card);
        T.Step(0.2f, 4);
        Assert.Equal(0, impacts);
    }

    [Fact]
    public void Flights_freeze_at_time_scale_zero()
    {
        var host = new GameObject("Host").AddComponent<Recorder>();
        var ghost = new GameObject("Ghost").Transform;
        host.StartSequence(CardAnimations.DrawCardBezier(ghost, Vector3.Zero, new Vector3(2, 0, 0), Quaternion.Identity, 1, 1, false));
        T.Step(0.3f);
        var at = ghost.Position;
        // Time scale is global, so it is put back in the finally block; otherwise a failed
        // assertion would freeze the tests that follow.
        Time.TimeScale = 0;
        try
        {
            T.Step(0.2f, 5);
            Assert.Equal(at, ghost.Position);
        }
        finally
        {
            Time.TimeScale = 1;
        }

        T.Step(0.3f, 4);
        Assert.Equal(new Vector3(2, 0, 0), ghost.Position);
        Assert.Equal(Vector3.One, ghost.LocalScale);
    }

    [Fact]
    public void A_pulse_on_a_zero_scale_object_ends_at_unit_scale()
    {
        var host = new GameObject("Host").AddComponent<Recorder>();
        var target = new GameObject("Target").Transform;
        target.LocalScale = Vector3.Zero;
        // Zero cannot serve as a base, since any multiple of it stays zero, so the pulse works
        // from 1: halfway through its 0.3 s it reaches 1 + 0.2, and it ends at 1.
        host.StartSequence(CardAnimations.TelegraphPulse(target, 0.3f, 0.2f));
        T.Step(0.15f);
        Assert.Equal(1.2f, target.LocalScale.X, 2);
        T.Step(0.2f, 2);
        Assert.Equal(Vector3.One, target.LocalScale);
    }

    [Fact]
    public void A_second_reveal_waits_for_the_first_and_the_opponent_card_stands_higher()
    {
        var reveal = CardPlayReveal.Get(null, _cam);
        var order = new List<string>();
        Vector3? mine = null, theirs = null;
        // Both reveals are requested at once, so the second has to queue behind the first.
        reveal.ShowThen(CardTestBed.Card("a"), false, () => order.Add("a"));
        reveal.ShowThen(CardTestBed.Card("b"), true, () => order.Add("b"));
        for (var i = 0; i < 120 && order.Count < 2; i++)
        {
            T.Step(1 / 30f);
            // At rest (the hold): full reveal scale.
            if (reveal.ShownCard is { } c && c.Transform.LocalScale.X == reveal.CardScale)
            {
                // Only the first position seen at rest is kept for each side. The exact scale
                // comparison leaves out frames in which the card is still growing or shrinking.
                if (reveal.Caption!.Text == "YOU PLAY") mine ??= c.Transform.Position;
                else theirs ??= c.Transform.Position;
            }

            // One card at a time.
            Assert.True(GameObject.FindObjectsOfType<Ostrel.Game.UI.Cards.CardView>().Count <= 1);
        }

        Assert.Equal(["a", "b"], order);
        Assert.NotNull(mine);
        Assert.NotNull(theirs);
        // Projecting the difference onto the camera's up axis measures the height as seen on
        // screen, whatever the camera's tilt.
        Assert.Equal(0.02f, Vector3.Dot(theirs!.Value - mine!.Value, _cam.Transform.Up), 3);
    }

    [Fact]
    public void Without_animations_a_reveal_shows_full_size_at_once_and_a_stuck_one_is_waited_for_four_seconds_at_most()
    {
        T.Settings = new SettingsState { animationsEnabled = false };
        MotionPrefs.Refresh();
        var reveal = CardPlayReveal.Get(null, _cam);
        // A 10 s hold makes the first reveal outlast the queue's patience. After 3.5 s it is still
        // the shown card; at 4.5 s the second has started beside it, but its own callback is not
        // yet due.
        reveal.Hold = 10;
        var done = false;
        reveal.ShowThen(CardTestBed.Card("a"), false, null);
        Assert.Equal(Vector3.One * reveal.CardScale, reveal.ShownCard!.Transform.LocalScale);
        reveal.ShowThen(CardTestBed.Card("b"), false, () => done = true);
        T.Step(0.5f, 7);
        Assert.Equal("Card_a", reveal.ShownCard!.Name);
        T.Step(0.5f, 2);
        // Past 4 s the second starts although the first still shows.
        Assert.Equal(2, GameObject.FindObjectsOfType<Ostrel.Game.UI.Cards.CardView>().Count);
        Assert.False(done);
    }

    /// <summary>
    /// Gets through one frame and then throws. The finally block runs as the exception leaves the
    /// iterator, so the log shows whether cleanup came before the hand-over.
    /// </summary>
    private static System.Collections.IEnumerator RevealThatBreaks(List<string> log)
    {
        try
        {
            yield return null;
            throw new InvalidOperationException("no card view");
        }
        finally
        {
            log.Add("cleaned");
        }
    }

    [Fact]
    public void A_reveal_that_throws_still_hands_the_play_on()
    {
        var host = new GameObject("Host").AddComponent<Recorder>();
        var log = new List<string>();
        // The wrapper must swallow the exception, log it with the card's name and still invoke the
        // callback; otherwise the play waiting on this reveal would never go on.
        host.StartSequence(CardPlayReveal.RevealThenInvoke(RevealThatBreaks(log), "x", () => log.Add("played")));
        T.Step(1 / 30f, 3);
        Assert.Equal(["cleaned", "played"], log);
        Assert.Contains(T.Logged, l => l.Message.Contains("[CardPlayReveal] the reveal of 'x' threw", StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty component, needed because sequences are started on a component instance.
    /// </summary>
    private sealed class Recorder : Component
    {
    }
}
