/*
 * Turns one match result into a new tier and point count, stores both in the given
 * ProgressionState and returns the before and after.
 */
namespace Ostrel.Game.State;

/// <summary>The ranked ladder: tiers 1 to 5, 100 points a tier, +25 a win, -15 a loss.</summary>
public static class RankLadder
{
    public const int MaxTier = 5;
    public const int RpPerTier = 100;
    public const int WinRp = 25;
    public const int LossRp = 15;

    public readonly record struct Result(int OldTier, int NewTier, int OldRp, int NewRp, int Delta, bool Won, bool TierUp, bool TierDown);

    public static Result Apply(ProgressionState p, bool won)
    {
        ArgumentNullException.ThrowIfNull(p);
        var oldTier = Math.Clamp(p.rankTier, 1, MaxTier);
        var oldRp = p.rankPoints;
        var tier = oldTier;
        int points;
        bool up = false, down = false;
        if (won)
        {
            points = oldRp + WinRp;
            // A win at tier 2 with 90 points gives 115, which becomes tier 3 with 15 left over.
            while (points >= RpPerTier && tier < MaxTier)
            {
                tier++;
                points -= RpPerTier;
                up = true;
            }

            // The top tier has no promotion to spend points on, so they stop at 100.
            if (tier == MaxTier && points > RpPerTier) points = RpPerTier;
        }
        else
        {
            points = oldRp - LossRp;
            // A loss at tier 3 with 10 points gives -5, which becomes tier 2 with 95; tier 1
            // cannot drop and stops at 0.
            while (points < 0 && tier > 1)
            {
                tier--;
                points += RpPerTier;
                down = true;
            }

            points = Math.Max(points, 0);
        }

        p.rankTier = tier;
        p.rankPoints = points;
        // Delta is the nominal +25 or -15, even where the cap or floor made the real change
        // smaller.
        return new Result(oldTier, tier, oldRp, points, won ? WinRp : -LossRp, won, up, down);
    }

    public static string TierName(int tier) => tier switch
    {
        1 => "BRONZE",
        2 => "SILVER",
        3 => "GOLD",
        4 => "DIAMOND",
        5 => "MASTER",
        _ => "UNRANKED",
    };
}
