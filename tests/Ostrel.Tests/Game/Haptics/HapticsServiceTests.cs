/*
 * Checks how a haptic request becomes a duration in milliseconds and an amplitude, and when a
 * request is dropped. Calls go through the static HapticsService, which gets its device from the
 * GameServices.Current.Vibrator delegate; the constructor points that delegate at a recording
 * fake, and some tests swap in one that returns null, throws or gives the desktop device. The
 * throttle is kept between calls, so tests move the host's clock with Step when the next request
 * has to pass it.
 */
using Ostrel.Game;
using Ostrel.Game.Haptics;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Platform.App;

namespace Ostrel.Tests.Game.Haptics;

public sealed class HapticsServiceTests : IDisposable
{
    private readonly GameTestHost _t = new();
    private readonly FakeVibrator _vibrator = new();

    public HapticsServiceTests()
    {
        GameServices.Current.Vibrator = () => _vibrator;
        _t.Step(1f); // past the throttle window of the start
    }

    public void Dispose()
    {
        _t.Dispose();
    }

    private sealed class FakeVibrator : IVibrator
    {
        public List<(long Ms, int Amplitude)> Calls { get; } = new();

        public void Vibrate(long durationMs, int amplitude) => Calls.Add((durationMs, amplitude));
    }

    /// <summary>
    /// The rows sit on the boundaries: 1 is still the weakest pulse, 2 and 3 give the middle one
    /// and 4 is already the strongest. A negative amount counts as the weakest.
    /// </summary>
    [Theory]
    [InlineData(-3, 10, 90)]
    [InlineData(1, 10, 90)]
    [InlineData(2, 18, 160)]
    [InlineData(3, 18, 160)]
    [InlineData(4, 32, 255)]
    [InlineData(40, 32, 255)]
    public void Life_point_damage_picks_the_style_by_amount(int amount, long ms, int amplitude)
    {
        HapticsService.LpDamage(amount);
        Assert.Equal([(ms, amplitude)], _vibrator.Calls);
    }

    [Theory]
    [InlineData(HapticsService.Style.Selection, 8, 40)]
    [InlineData(HapticsService.Style.Success, 28, 140)]
    [InlineData(HapticsService.Style.Error, 52, 255)]
    [InlineData((HapticsService.Style)99, 14, 128)]
    public void Styles_map_to_duration_and_amplitude(HapticsService.Style style, int ms, int amplitude)
    {
        Assert.Equal((ms, amplitude), HapticsService.StyleVibe(style));
    }

    /// <summary>
    /// Requests come at 0, 50 and 100 ms. The second falls inside the window and is dropped; the
    /// third passes because the window counts from the last vibration played, not from the dropped
    /// request.
    /// </summary>
    [Fact]
    public void One_vibration_per_sixty_milliseconds_for_all_styles()
    {
        HapticsService.CardPickup();
        _t.Step(0.05f);
        HapticsService.Impact();
        _t.Step(0.05f);
        HapticsService.Toggle();
        Assert.Equal([(8L, 40), (8L, 40)], _vibrator.Calls);
    }

    [Fact]
    public void Switched_off_nothing_vibrates_and_the_throttle_does_not_move()
    {
        _t.Settings = new SettingsState { hapticsEnabled = false };
        MotionPrefs.Refresh();
        HapticsService.Fire(HapticsService.Style.Heavy);
        _t.Settings.hapticsEnabled = true;
        MotionPrefs.Refresh();
        // No Step separates the two calls, so this one vibrates only if the switched-off call left
        // the throttle alone.
        HapticsService.Fire(HapticsService.Style.Heavy);
        Assert.Equal([(32L, 255)], _vibrator.Calls);
    }

    [Fact]
    public void Without_a_vibrator_it_warns_once_and_keeps_trying()
    {
        var offers = 0;
        // The first two requests get null and the third gets the fake, so one recorded vibration
        // shows that the service asks again after a miss.
        GameServices.Current.Vibrator = () => ++offers < 3 ? null : _vibrator;
        HapticsService.Victory();
        _t.Step(0.1f);
        HapticsService.Victory();
        _t.Step(0.1f);
        HapticsService.Defeat();
        Assert.Single(_t.Logged, l => l is { Kind: LogKind.Warning, Message: "[Haptics] Vibrator service unavailable (VIBRATE permission missing?)" });
        Assert.Equal([(24L, 120)], _vibrator.Calls);
    }

    [Fact]
    public void A_failing_vibrator_never_reaches_the_caller()
    {
        GameServices.Current.Vibrator = () => throw new InvalidOperationException("bridge down");
        HapticsService.AttackDeclare();
        Assert.DoesNotContain(_t.Logged, l => l.Message.Contains("bridge down"));
    }

    [Fact]
    public void The_desktop_vibrator_logs_nothing_per_vibration()
    {
        GameServices.Current.Vibrator = () => new DesktopVibrator();
        for (var i = 0; i < 3; i++)
        {
            HapticsService.CardDrop();
            _t.Step(0.1f);
        }

        Assert.Empty(_t.Logged);
    }
}
