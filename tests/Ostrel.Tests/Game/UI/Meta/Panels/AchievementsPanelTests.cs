/*
 * Checks the achievements screen against hub states whose progress is known. Each test that needs
 * progress sets it on the hub, shows the panel through InfoScreensBed and reads the rows, whose
 * objects are named "Ach_" plus the achievement id. The panel reflects the hub as it was when last
 * shown, so a later change needs another show or a call to OnShown.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Meta.Panels;

public sealed class AchievementsPanelTests : IDisposable
{
    private readonly InfoScreensBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Finds active rows only and keeps the order in which they are found, which the tests below
    /// take as the order on screen.
    /// </summary>
    private static List<GameObject> Rows(AchievementsPanel p) =>
        InfoScreensBed.All<RectTransform>(p.GameObject).Select(r => r.GameObject).Where(g => g.Name.StartsWith("Ach_", StringComparison.Ordinal)).ToList();

    private static string Progress(GameObject row) => InfoScreensBed.Text(row, "Progress")!.Text;

    [Fact]
    public void With_nothing_unlocked_the_banner_reads_zero_and_rows_go_by_progress_then_id()
    {
        _b.Hub.Progression = new ProgressionState { totalWins = 1, totalLosses = 1, rankTier = 1 };
        _b.Hub.Progression.matchHistory.Add(new MatchHistoryEntry { won = false });
        var p = _b.Show<AchievementsPanel>();
        // One win unlocks FIRST BLOOD; take it away to start from nothing.
        _b.Hub.Progression.totalWins = 0;
        // The win count changed after the panel was built, so the rows and the banner are rebuilt
        // by hand here.
        p.OnShown();
        Assert.Equal("0/20 UNLOCKED  ·  0%", p.CompletionBanner!.Text);
        var ids = Rows(p).Select(r => r.Name[4..]).ToList();
        // The expected order is worked out from the catalogue: progress clamped to 0 to 1, highest
        // first, ties by ordinal id. New achievements sort themselves in, but the count of 20 and
        // the first id are fixed and would need an update.
        var expected = AchievementCatalog.All
            .Select(d => (d.Id, P: Math.Clamp(d.Progress(_b.Hub), 0f, 1f)))
            .OrderByDescending(e => e.P).ThenBy(e => e.Id, StringComparer.Ordinal).Select(e => e.Id).ToList();
        Assert.Equal(20, ids.Count);
        Assert.Equal(expected, ids);
        Assert.Equal("rank_silver", ids[0]); // tier 1 of 2 is the furthest along
    }

    /// <summary>
    /// 249 of 250 wins is 0.996, which rounds to 100 percent, yet the row must show "100%" and not
    /// "DONE". The banner counts unlocked rows only: 7 of 20 is 35%.
    /// </summary>
    [Fact]
    public void Progress_of_0_996_reads_100_percent_but_stays_locked_after_every_unlocked_row()
    {
        // 249 wins: win_250 is at 0.996, seven others are done.
        _b.Hub.Progression = new ProgressionState { totalWins = 249 };
        var p = _b.Show<AchievementsPanel>();
        var rows = Rows(p);
        var done = rows.Count(r => Progress(r) == "DONE");
        Assert.Equal(7, done);
        Assert.Equal(done, AchievementsPanel.CountUnlocked(_b.Hub));
        Assert.Equal("7/20 UNLOCKED  ·  35%", p.CompletionBanner!.Text);
        Assert.All(rows.Take(done), r => Assert.Equal("DONE", Progress(r)));
        var near = rows.FindIndex(r => r.Name == "Ach_win_250");
        // With seven unlocked rows at indexes 0 to 6, the nearly finished one must be at index 7,
        // the first of the locked rows.
        Assert.Equal(done, near);
        Assert.Equal("100%", Progress(rows[near]));
        Assert.Equal(ThemeTokens.TextPrimary, InfoScreensBed.Text(rows[near], "Title")!.Color);
        Assert.Equal(ThemeTokens.SurfaceDeep, rows[near].GetComponent<Image>()!.Color);
        // Unlocked rows tie at 1 and go by id alone.
        var unlockedIds = rows.Take(done).Select(r => r.Name[4..]).ToList();
        Assert.Equal(unlockedIds.OrderBy(i => i, StringComparer.Ordinal), unlockedIds);
        Assert.Equal("UNLOCKED · Win your first duel", rows.Find(r => r.Name == "Ach_first_win")!.GetComponent<TooltipTrigger>()!.Body);
    }

    /// <summary>
    /// 62.5 goes down to 62 and 37.5 goes up to 38, since an exact half goes to the even neighbour.
    /// Both fractions are exact in binary, so they are true halves. Negative progress is held at
    /// 0%.
    /// </summary>
    [Theory]
    [InlineData(0.996f, "100%")]
    [InlineData(0.625f, "62%")]
    [InlineData(0.375f, "38%")]
    [InlineData(-0.5f, "0%")]
    public void Locked_percentages_round_half_to_even(float progress, string text) =>
        Assert.Equal(text, AchievementsPanel.ProgressPercent(progress));

    [Fact]
    public void A_later_show_lists_what_was_unlocked_meanwhile()
    {
        var p = _b.Show<AchievementsPanel>();
        Assert.StartsWith("0/20", p.CompletionBanner!.Text, StringComparison.Ordinal);
        _b.Router.Pop();
        _b.B.Seconds(0.5f);
        _b.Hub.Progression.totalWins = 10;
        // The panel instance from the first show is read again, so 20 rows here means the old ones
        // were replaced and not added to. Ten wins unlock 3 of 20, which is 15%.
        _b.Show<AchievementsPanel>();
        Assert.Equal("3/20 UNLOCKED  ·  15%", p.CompletionBanner.Text);
        Assert.Equal(20, Rows(p).Count);
    }

    [Fact]
    public void A_row_tooltip_held_open_goes_away_with_the_screen()
    {
        var p = _b.Show<AchievementsPanel>();
        var row = Rows(p)[0];
        var at = Ostrel.Tests.Game.UI.Shell.ShellTestBed.CentreOf(row);
        // Resting the pointer on a row for half a second brings up the tooltip bubble.
        Ostrel.Platform.Input.GameInput.InjectPointerMove(at);
        _b.B.Seconds(0.5f);
        var host = TooltipHost.Instance!;
        Assert.True(host.Bubble!.GameObject.ActiveSelf);
        // The pointer stays where it is while the screen goes: no exit event ever comes.
        _b.Router.Pop();
        _b.B.Seconds(0.5f);
        Assert.False(host.Bubble.GameObject.ActiveSelf);
    }
}
