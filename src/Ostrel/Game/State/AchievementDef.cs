using System.Globalization;
using Ostrel.Game.Settings;

namespace Ostrel.Game.State;

/// <summary>One achievement: its id, texts, badge and a progress function over the saved state (1 or more is achieved).</summary>
public sealed record AchievementDef(string Id, string TitleKey, string TitleFallback, string DescKey, string DescFallback, string Icon, Func<GameStateHub?, float> Progress, int RewardGold = 0, int RewardGems = 0)
{
    public string LocalizedTitle => Localization.T(TitleKey, TitleFallback).ToUpper(CultureInfo.InvariantCulture);

    public string LocalizedDesc => Localization.T(DescKey, DescFallback);
}
