/*
 * Builds the achievement list from one table, giving each row a function that turns saved state
 * into progress. A measure reads one number from the hub and Pct divides it by the row's target.
 * AchievementService.CheckAll reads All, skips ids already recorded and unlocks the others that
 * have reached 1. The measures change nothing and accept a null hub, so progress can be read
 * before any state exists.
 */
namespace Ostrel.Game.State;

/// <summary>The twenty achievements and the measures their progress is read from.</summary>
public static class AchievementCatalog
{
    /// <summary>
    /// Must stay declared above Progresses, which is built from it, because static fields
    /// initialise in textual order. The save records unlocks by Id, so a renamed id would unlock
    /// again.
    /// </summary>
    private static readonly (string Id, string Title, string Desc, string Icon, Func<GameStateHub?, float> Measure, float Target)[] Table =
    [
        ("first_win", "FIRST BLOOD", "Win your first duel", "W1", Wins, 1),
        ("win_10", "BLOODED", "Win 10 duels", "W10", Wins, 10),
        ("win_50", "VETERAN", "Win 50 duels", "W50", Wins, 50),
        ("win_100", "CENTURION", "Win 100 duels", "W100", Wins, 100),
        ("win_250", "WARLORD", "Win 250 duels", "W250", Wins, 250),
        ("games_10", "INITIATE", "Play 10 duels", "G10", Games, 10),
        ("games_50", "REGULAR", "Play 50 duels", "G50", Games, 50),
        ("games_200", "DEVOTED", "Play 200 duels", "G200", Games, 200),
        ("games_500", "LIFER", "Play 500 duels", "G500", Games, 500),
        ("streak_3", "ON A ROLL", "Win 3 duels in a row", "S3", Streak, 3),
        ("streak_5", "UNSTOPPABLE", "Win 5 duels in a row", "S5", Streak, 5),
        ("streak_10", "DOMINION", "Win 10 duels in a row", "S10", Streak, 10),
        ("rank_silver", "SILVER", "Reach Silver rank", "SLV", Tier, 2),
        ("rank_gold", "GOLD", "Reach Gold rank", "GLD", Tier, 3),
        ("rank_diamond", "DIAMOND", "Reach Diamond rank", "DIA", Tier, 4),
        ("rank_master", "MASTER", "Reach Master rank", "MST", Tier, 5),
        ("ladder_150", "ASCENDANT", "Climb 150 total ladder RP", "RP1", LadderRp, 150),
        ("ladder_300", "HIGH CLIMBER", "Climb 300 total ladder RP", "RP3", LadderRp, 300),
        ("deck_builder", "ARCHITECT", "Build 3 decks", "DK3", Decks, 3),
        ("deck_master", "DECK MASTER", "Build 5 decks", "DK5", Decks, 5),
    ];

    // The progress functions are made once and shared by every read of the table.
    private static readonly Func<GameStateHub?, float>[] Progresses = Table.Select(r => (Func<GameStateHub?, float>)(h => Pct(r.Measure(h), r.Target))).ToArray();

    /// <summary>A new array of the twenty achievements in table order on every read.</summary>
    public static AchievementDef[] All
    {
        get
        {
            var all = new AchievementDef[Table.Length];
            for (var i = 0; i < Table.Length; i++)
            {
                var r = Table[i];
                // Text keys derive from the id: first_win gives ach_first_win_title.
                all[i] = new AchievementDef(r.Id, "ach_" + r.Id + "_title", r.Title, "ach_" + r.Id + "_desc", r.Desc, r.Icon, Progresses[i]);
            }

            return all;
        }
    }

    /// <summary>
    /// Not capped: 12 wins of 10 gives 1.2. A target of zero or less counts as achieved.
    /// </summary>
    public static float Pct(float cur, float target) => target <= 0 ? 1 : cur / target;

    public static float Wins(GameStateHub? hub) => hub?.Progression?.totalWins ?? 0;

    public static float Games(GameStateHub? hub) => hub?.Progression is { } p ? p.totalWins + p.totalLosses : 0;

    /// <summary>
    /// Counts back from the list's end, so the newest match must be last: win, loss, win, win gives
    /// 2. A null entry ends the run like a loss.
    /// </summary>
    public static float Streak(GameStateHub? hub)
    {
        var list = hub?.Progression?.matchHistory;
        if (list is null) return 0;
        var n = 0;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is not { won: true }) break;
            n++;
        }

        return n;
    }

    /// <summary>
    /// Without progression the tier is 1, which is 0.5 towards Silver.
    /// </summary>
    public static float Tier(GameStateHub? hub) => hub?.Progression?.rankTier ?? 1;

    /// <summary>
    /// Each tier passed counts 100: tier 3 with 40 points gives 240. Tiers below 1 are read as 1,
    /// so the sum gets no negative tier share.
    /// </summary>
    public static float LadderRp(GameStateHub? hub) => hub?.Progression is { } p ? (Math.Max(p.rankTier, 1) - 1) * 100 + p.rankPoints : 0;

    public static float Decks(GameStateHub? hub) => hub?.DeckLibrary?.decks?.Count ?? 0;
}
