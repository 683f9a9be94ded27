using Ostrel.Game.Support;

namespace Ostrel.Game.State;

/// <summary>Unlocks every achievement whose progress has reached 1: records it, announces it and tracks the event.</summary>
public static class AchievementService
{
    /// <summary>Raised for each achievement as it unlocks, before its reward is paid; the UI shows the banner.</summary>
    public static event Action<AchievementDef>? Unlocked;

    public static void CheckAll(GameStateHub? hub)
    {
        var p = hub?.Progression;
        if (hub is null || p is null) return;
        p.unlockedAchievementIds ??= new List<string>();
        var unlocked = 0;
        foreach (var a in AchievementCatalog.All)
        {
            if (p.unlockedAchievementIds.Contains(a.Id) || a.Progress(hub) < 1) continue;
            p.unlockedAchievementIds.Add(a.Id);
            Unlocked?.Invoke(a);
            AnalyticsService.Track(AnalyticsService.EVT_ACHIEVEMENT_UNLOCK, ("achievement_id", a.Id), ("reward_gold", a.RewardGold), ("reward_gems", a.RewardGems));
            if ((a.RewardGold > 0 || a.RewardGems > 0) && hub.Economy is { } e)
            {
                e.gold += a.RewardGold;
                e.gems += a.RewardGems;
                hub.SaveNow("EconomyState");
            }

            unlocked++;
        }

        if (unlocked == 0) return;
        hub.SaveNow("ProgressionState");
        hub.FlushSave();
    }
}
