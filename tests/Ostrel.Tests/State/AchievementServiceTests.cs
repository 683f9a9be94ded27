/*
 * Boots a hub, sets rank tier 4 and runs the achievement check twice, then compares the ids heard
 * through the event with those stored in the progression.
 */
using Ostrel.Game.State;

namespace Ostrel.Tests.State;

public sealed class AchievementServiceTests : IDisposable
{
    private readonly StateTestHost _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Each_unlock_is_announced_once_in_table_order()
    {
        var hub = _h.Boot();
        hub.Progression = new ProgressionState { rankTier = 4 };
        var heard = new List<string>();
        void Hear(AchievementDef a) => heard.Add(a.Id);
        AchievementService.Unlocked += Hear;
        try
        {
            AchievementService.CheckAll(hub);
            // The second pass finds the ids already unlocked and must announce nothing.
            AchievementService.CheckAll(hub);
        }
        finally
        {
            // The event is static, so a handler left attached would also hear later tests.
            AchievementService.Unlocked -= Hear;
        }

        Assert.Equal(["rank_silver", "rank_gold", "rank_diamond", "ladder_150", "ladder_300"], heard);
        Assert.Equal(heard, hub.Progression.unlockedAchievementIds);
    }
}
