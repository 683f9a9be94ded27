/*
 * Checks that tweens follow the clock they ask for, land exactly on one, and stop early when their
 * owner or step fails. Each test starts tweens on components in a TestHost, advances frames with
 * Step, then reads IsRunning and the recorded callbacks. Time.TimeScale is static, so Dispose puts
 * it back to 1 before the host goes.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Tweening;

namespace Ostrel.Platform.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose()
    {
        Time.TimeScale = 1;
        _t.Dispose();
    }

    private sealed class Owner : Component;

    [Theory]
    [InlineData(true, 0f, true)]
    [InlineData(false, 0f, false)]
    [InlineData(false, 1f, true)]
    public void A_tween_runs_on_the_clock_it_asked_for_and_ends_exactly_at_one(bool unscaled, float timeScale, bool ends)
    {
        var owner = new GameObject("Owner").AddComponent<Owner>();
        var steps = new List<float>();
        var done = 0;
        Time.TimeScale = timeScale;
        var tween = Tween.Start(owner, 0.25f, Ease.Linear, steps.Add, unscaled, () => done++);
        // Five steps of 0.1 make 0.5 seconds, past the 0.25 duration, so a tween still running
        // afterwards can only have been held by a time scale of 0.
        _t.Step(0.1f, 5);

        Assert.Equal(ends, !tween.IsRunning);
        Assert.Equal(ends ? 1 : 0, done);
        Assert.All(steps, s => Assert.InRange(s, 0f, 1f));
        if (ends) Assert.Equal(1f, steps[^1]);
        else Assert.All(steps, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_tween_stops_unfinished_when_its_owner_goes_or_its_step_throws()
    {
        var gone = new GameObject("Gone").AddComponent<Owner>();
        var goneDone = false;
        var a = Tween.Start(gone, 1, Ease.Linear, _ => { }, done: () => goneDone = true);
        var thrower = new GameObject("Thrower").AddComponent<Owner>();
        var throws = 0;
        var b = Tween.Start(thrower, 1, Ease.Linear, _ => { throws++; throw new InvalidOperationException("boom"); });
        GameObject.Destroy(gone.GameObject);
        // Only 0.3 of the 1 second passes, so neither tween can end by running out. A throw count
        // of 1 after three frames shows the failed tween is not stepped again.
        _t.Step(0.1f, 3);

        Assert.False(a.IsRunning);
        Assert.False(goneDone);
        Assert.False(b.IsRunning);
        Assert.Equal(1, throws);
        Assert.Contains(_t.Logged, l => l.Message.Contains("[Tween] step threw", StringComparison.Ordinal));
    }
}
