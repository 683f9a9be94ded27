/*
 * Checks the coin toss that announces who goes first. Play starts a toss whose two callbacks log
 * their names in _fired and, on resolving, copy what the overlay shows at that moment into
 * _atResolve. RunToEnd steps frames until the toss is over. The tests cover the decided side,
 * skipping by tap, restarting, running without animations and a callback that throws.
 */
using System.Numerics;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.Tests.Duel;

public sealed class CoinFlipOverlayTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly CoinFlipOverlay _coin;
    private readonly List<string> _fired = new();

    public CoinFlipOverlayTests()
    {
        _coin = CoinFlipOverlay.Get(new GameObject("DuelRoot").Transform);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Captured when the result resolves, because by the end of the toss the overlay is hidden.
    /// </summary>
    private (bool Heads, Color Face, string Eyebrow, string Result, Color Tint) _atResolve;

    /// <summary>
    /// The tag is added to both logged names, so a test with two tosses can tell whose callbacks
    /// ran.
    /// </summary>
    private void Play(bool localFirst, string tag = "") =>
        _coin.Play(localFirst, () =>
        {
            _fired.Add("resolved" + tag);
            _atResolve = (_coin.ShowingHeads, _coin.Face!.Color, _coin.Eyebrow!.Text, _coin.Result!.Text, _coin.Result.Color);
            // The overlay still shows the result when this fires.
            Assert.True(_coin.GameObject.ActiveSelf);
        }, () =>
        {
            _fired.Add("complete" + tag);
            Assert.False(_coin.GameObject.ActiveSelf);
        });

    /// <summary>
    /// Returns the number of frames stepped. The cap of 1000 makes a toss that never ends fail its
    /// test instead of hanging the run.
    /// </summary>
    private int RunToEnd(float dt = 1 / 60f)
    {
        var frames = 0;
        while (_coin.IsRunning && frames < 1000)
        {
            _t.Step(dt);
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// The outcome is decided by the caller: heads means the local player starts, tails the
    /// opponent. The coin only has to land on the matching side.
    /// </summary>
    public static TheoryData<bool, bool, string, string> Results => new()
    {
        { true, true, "HEADS", "YOU GO FIRST" },
        { false, false, "TAILS", "OPPONENT GOES FIRST" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_coin_lands_on_the_decided_side_and_both_callbacks_fire_in_order(bool localFirst, bool heads, string eyebrow, string result)
    {
        Play(localFirst);
        Assert.Equal(CoinFlipOverlay.SortOrder, _coin.GetComponent<Ostrel.Platform.UI.Canvas>()!.SortOrder);
        RunToEnd();
        Assert.Equal(["resolved", "complete"], _fired);
        Assert.Equal(heads, _atResolve.Heads);
        Assert.Equal(heads ? CoinFlipOverlay.FaceGold : CoinFlipOverlay.FaceSilver, _atResolve.Face);
        Assert.Equal(eyebrow, _atResolve.Eyebrow);
        Assert.Equal(result, _atResolve.Result);
        Assert.Equal(heads ? ThemeTokens.ToxicGreenBright : ThemeTokens.Danger, _atResolve.Tint);
        Assert.False(_coin.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_during_the_spin_jumps_to_the_result()
    {
        Play(false);
        _t.Step(0.1f, 3);
        // After 0.3 s the coin is still spinning and no result may show, which proves that the tap
        // below is what brings it forward.
        Assert.Equal(string.Empty, _coin.Result!.Text);
        GameInput.InjectTap(new Vector2(10, 10));
        _t.Step(1 / 60f);
        Assert.Equal("OPPONENT GOES FIRST", _coin.Result.Text);
        // Landed: no hop, no wobble; the settle pulse has begun.
        Assert.Equal(new Vector2(0, CoinFlipOverlay.CoinY), _coin.Coin!.AnchoredPosition);
        Assert.Equal(0, _coin.Coin.LocalRotationZ);
        Assert.True(_coin.IsRunning);
    }

    [Fact]
    public void Playing_again_mid_toss_restarts_without_the_old_callbacks()
    {
        Play(true, "A");
        _t.Step(0.1f, 5);
        // Half a second in, the first toss has called nothing yet. Starting again must drop its
        // callbacks, so only the B pair is logged.
        Play(false, "B");
        RunToEnd();
        Assert.Equal(["resolvedB", "completeB"], _fired);
        Assert.False(_atResolve.Heads);
    }

    [Fact]
    public void Without_animations_the_result_shows_at_once_and_holds()
    {
        _t.Settings = new SettingsState { animationsEnabled = false };
        // The refresh follows the new settings and precedes Play, so the toss starts with
        // animations already off.
        MotionPrefs.Refresh();
        Play(true);
        // The 0.001 s fade-in ends on the first frame whose time reaches it.
        _t.Step(1 / 60f, 2);
        Assert.Equal("YOU GO FIRST", _coin.Result!.Text);
        Assert.Equal(Vector3.One, _coin.Coin!.LocalScale);
        Assert.Equal(["resolved"], _fired);
        // The count starts after the two frames already stepped; 0.7 / 0.05 gives the lower bound
        // of 14.
        var frames = RunToEnd(0.05f);
        // 0.7 s of hold in 0.05 s frames, plus the two near-instant fades.
        Assert.InRange(frames, 14, 17);
        Assert.Equal(["resolved", "complete"], _fired);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_still_runs()
    {
        var completed = false;
        // The first callback throws on purpose. The toss must log it and carry on to the
        // completion callback, or the caller would wait for ever.
        _coin.Play(true, () => throw new InvalidOperationException("boom"), () => completed = true);
        RunToEnd();
        Assert.True(completed);
        Assert.Contains(_t.Logged, l => l.Message.StartsWith("[CoinFlip] onResolved threw: ", StringComparison.Ordinal));
    }
}
