/*
 * Checks how a window's place is chosen and how it is kept. The table hands
 * `WindowPlacement.Choose` a remembered placement or null, a work area and the frame insets, and
 * compares the rectangle that comes back. The other test runs three hosts in turn over one data
 * folder, so what a host keeps at its close is there for the next. The folder setting is static:
 * the constructor points it at a temporary directory and Dispose puts it back.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Storage;

namespace Ostrel.Platform.Tests.App;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-window-").FullName;

    public WindowPlacementTests() => DataFolder.Override(_dir);

    public void Dispose()
    {
        DataFolder.Override(null);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Fractions are cut, not rounded up: 1400 * 9 / 16 = 787.5 gives a width of 787, and (2560 -
    /// 787) / 2 = 886.5 gives a left edge of 886. A second monitor adds its own origin, 1920 + 656
    /// = 2576.
    /// </summary>
    public static TheoryData<string, WindowPlacement?, WindowPlacement, FrameInsets, WindowPlacement> Cases => new()
    {
        // A 1080p desktop with a 40 px task bar and a 26 px title bar: 9:16 as tall as it goes, centred.
        { "fits 1080p", null, new(0, 0, 1920, 1040), new(0, 26, 0, 0), new(675, 26, 570, 1014) },
        { "fits a larger screen", null, new(0, 0, 2560, 1400), default, new(886, 0, 787, 1400) },
        // A narrow, tall screen: the width limits.
        { "fits a portrait screen", null, new(0, 0, 500, 1900), default, new(0, 506, 500, 888) },
        { "on a second monitor", null, new(1920, 0, 1920, 1080), default, new(2576, 0, 607, 1080) },
        { "remembered as left", new(100, 50, 700, 900), new(0, 0, 1920, 1080), default, new(100, 50, 700, 900) },
        // Left larger than today's screen, or partly off it: cut to the work area and moved inside.
        { "remembered, too large", new(0, 0, 1200, 2000), new(0, 0, 1920, 1080), new(2, 30, 2, 2), new(2, 30, 1200, 1048) },
        { "remembered, off screen", new(1800, -300, 600, 1000), new(0, 0, 1920, 1080), default, new(1320, 0, 600, 1000) },
        { "remembered, below the least size", new(10, 10, 100, 100), new(0, 0, 1920, 1080), default, new(10, 10, 270, 480) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_within_the_work_area(string name, WindowPlacement? remembered, WindowPlacement area, FrameInsets frame, WindowPlacement expected)
    {
        var got = WindowPlacement.Choose(remembered, area, frame, 270, 480);
        Assert.True(expected == got, $"{name}: {got}");
        // The placement excludes the frame, so the insets are added back before comparing: in the
        // too large case 30 - 30 = 0 at the top and 30 + 1048 + 2 = 1080 at the bottom.
        Assert.True(got.X - frame.Left >= area.X && got.Y - frame.Top >= area.Y, name);
        Assert.True(got.Right + frame.Right <= area.Right && got.Bottom + frame.Bottom <= area.Bottom, name);
    }

    [Fact]
    public void A_remembered_window_reopens_where_the_player_left_it_and_an_asked_size_is_not_kept()
    {
        using (var first = new TestHost(new HostOptions { RememberWindow = true, Letterbox = true }))
        {
            // Nothing kept yet: the largest 9:16 window the desktop allows.
            Assert.Equal(new WindowPlacement(656, 0, 607, 1080), first.Backend.Placement);
            Assert.Equal(607, Screen.WindowWidth);
            first.Backend.Placement = new WindowPlacement(40, 60, 720, 1000);
            // The step that sees the close request is what stores the moved placement.
            first.Backend.CloseRequested = true;
            first.Step();
        }

        using (var second = new TestHost(new HostOptions { RememberWindow = true }))
        {
            Assert.Equal(new WindowPlacement(40, 60, 720, 1000), second.Backend.Placement);
            Assert.Equal((720, 1000), (second.Backend.Width, second.Backend.Height));
        }

        using (var asked = new TestHost(new HostOptions { Width = 540, Height = 960 }))
        {
            Assert.Equal((540, 960), (asked.Backend.Width, asked.Backend.Height));
            asked.Backend.Placement = new WindowPlacement(0, 0, 540, 960);
            asked.Backend.CloseRequested = true;
            asked.Step();
        }

        Preferences.Reset();
        // The third host closed at 540 by 960 without `RememberWindow`, so the second host's
        // placement must still be the stored one, even after the reset.
        Assert.Equal(new WindowPlacement(40, 60, 720, 1000), WindowPlacement.Load());
    }
}
