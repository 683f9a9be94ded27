/*
 * Checks that the static display values follow the screen size until the safe area is set, and
 * that creating a new host resets them.
 */
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Tests.App;

public sealed class DisplayAreaTests
{
    [Fact]
    public void The_safe_area_is_the_whole_screen_and_follows_it_until_set_and_a_new_host_clears_it()
    {
        using (var t = new TestHost())
        {
            Assert.Equal(new RectF(0, 0, 540, 960), DisplayArea.SafeArea);
            t.Backend.Width = 600;
            t.Step();
            Assert.Equal(new RectF(0, 0, 600, 960), DisplayArea.SafeArea);
            // From here on the set value wins: the next step must not replace it with the screen
            // size.
            DisplayArea.SafeArea = new RectF(0, 40, 600, 880);
            DisplayArea.KeyboardVisible = true;
            DisplayArea.KeyboardHeight = 300;
            t.Step();
            Assert.Equal(new RectF(0, 40, 600, 880), DisplayArea.SafeArea);
        }

        // The first host is already disposed, but static values outlive it, so the reset has to
        // come from this constructor.
        using var fresh = new TestHost();
        Assert.Equal(new RectF(0, 0, 540, 960), DisplayArea.SafeArea);
        Assert.False(DisplayArea.KeyboardVisible);
        Assert.Equal(0, DisplayArea.KeyboardHeight);
    }
}
