/*
 * Checks what the statistics panel prints for a given saved record. Each test puts progression or
 * collection state on the bed's hub, shows the panel through the bed, and reads the rows back by
 * their object names. The state has to be in place before Show, because the texts are compared
 * right after it with no frame in between.
 */
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Meta.Panels;

public sealed class StatsPanelTests : IDisposable
{
    private readonly InfoScreensBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// Null means that no row has this label or that the row holds no Value text, so a null in the
    /// theory below stands for a row left out.
    /// </summary>
    private static string? Value(GameObject root, string label) =>
        InfoScreensBed.All<RectTransform>(root).Find(r => r.GameObject.Name == "Row_" + label) is { } row ? InfoScreensBed.Text(row.GameObject, "Value")?.Text : null;

    /// <summary>
    /// Losses already contain forfeits, so 3, 2, 1 gives 3 + 2 = 5 games and 3 / 5 = 60.0%. The
    /// decisive rate takes forfeits out of the losses, 3 / (3 + 1) = 75.0%. With 5 forfeits against
    /// 1 loss the remainder stops at zero, giving 2 / 2 = 100.0%.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0, "4", "1", null, "75.0%", null)]
    [InlineData(3, 2, 1, "5", "2", "1", "60.0%", "75.0%")]
    [InlineData(2, 1, 5, "3", "1", "5", "66.7%", "100.0%")] // a damaged save: more forfeits than losses
    [InlineData(0, 2, 0, "2", "2", null, "0.0%", null)]
    public void Lifetime_rows_follow_the_record(int w, int l, int f, string games, string losses, string? forfeits, string rate, string? decisive)
    {
        _b.Hub.Progression = new ProgressionState { totalWins = w, totalLosses = l, totalForfeits = f };
        var root = _b.Show<StatsPanel>().GameObject;
        Assert.Equal(games, Value(root, "Games Played"));
        Assert.Equal(w.ToString(), Value(root, "Wins"));
        Assert.Equal(losses, Value(root, "Losses"));
        Assert.Equal(forfeits, Value(root, "Forfeits"));
        Assert.Equal(rate, Value(root, "Win Rate %"));
        Assert.Equal(decisive, Value(root, "Decisive Win Rate %"));
    }

    [Fact]
    public void The_losses_tooltip_counts_forfeits_as_the_value_does()
    {
        _b.Hub.Progression = new ProgressionState { totalWins = 1, totalLosses = 3, totalForfeits = 2 };
        var root = _b.Show<StatsPanel>().GameObject;
        var row = InfoScreensBed.All<RectTransform>(root).Find(r => r.GameObject.Name == "Row_Losses")!.GameObject;
        Assert.Equal("3", Value(root, "Losses"));
        var (title, body) = _b.Tips[row];
        Assert.Equal("Losses", title);
        Assert.Contains("forfeits included", body, StringComparison.Ordinal);
        Assert.DoesNotContain("does not include forfeits", body, StringComparison.Ordinal);
    }

    [Fact]
    public void Colours_and_collection_read_their_slices()
    {
        // A null entry is skipped and the first "red" entry wins over the later duplicate: 2 / (2
        // + 1) = 66.7%.
        _b.Hub.Progression = new ProgressionState
        {
            totalWins = 1,
            colorStats = [null!, new ColorStat { color = "red", wins = 2, losses = 1 }, new ColorStat { color = "red", wins = 9, losses = 9 }, new ColorStat { color = "Blue", wins = 5 }],
        };
        // Owned counts distinct cards, while copies add up the counts: 2 + 1 + 2 = 5. The foil is
        // not added on top.
        _b.Hub.Collection = new Collection { owned = [new CardCount { cardId = "a", count = 2, foilCount = 1 }, new CardCount { cardId = "b", count = 1 }, new CardCount { cardId = "c", count = 2 }] };
        var root = _b.Show<StatsPanel>().GameObject;
        Assert.Equal("2 / 1  ·  66.7%", Value(root, "Red"));
        Assert.Equal("0 / 0  ·  0.0%", Value(root, "Blue")); // the colour word must match exactly
        Assert.Equal("3 / 40", Value(root, "Cards owned"));
        Assert.Equal("5", Value(root, "Total copies"));
        Assert.Equal("1", Value(root, "Foils"));
    }

    [Fact]
    public void No_decided_duel_shows_the_empty_state_whose_button_opens_the_training_bots()
    {
        // Wins per colour alone do not count as a decided duel; the totals are left at zero, so
        // the empty state replaces the rows.
        _b.Hub.Progression = new ProgressionState { colorStats = [new ColorStat { color = "red", wins = 3 }] };
        _b.Hub.Collection = new Collection { owned = [new CardCount { cardId = "a", count = 2 }] };
        var root = _b.Show<StatsPanel>().GameObject;
        Assert.Equal("NO DUELS YET", InfoScreensBed.Text(root, "Headline")?.Text);
        Assert.Null(Value(root, "Games Played"));
        _b.B.Tap(InfoScreensBed.All<Button>(root).Find(b => b.Name == "Btn_PLAY NOW")!.GameObject);
        _b.B.Seconds(0.5f);
        Assert.Equal("Panel_TrainingBotsPanel", _b.Router.Top!.GameObject.Name);
    }

    [Fact]
    public void Coming_back_after_a_duel_shows_the_new_totals_with_the_back_arrow()
    {
        _b.Hub.Progression = new ProgressionState { totalWins = 1 };
        var panel = _b.Show<StatsPanel>();
        _b.Router.Pop();
        _b.B.Seconds(0.5f);
        // The same state object changes in place while the panel is closed, so the reused panel
        // must read it again when shown.
        _b.Hub.Progression.totalWins = 4;
        _b.Hub.Progression.totalLosses = 1;
        Assert.Same(panel, _b.Show<StatsPanel>());
        Assert.Equal("5", Value(panel.GameObject, "Games Played"));
        Assert.Single(InfoScreensBed.All<Button>(panel.GameObject), b => b.Name == "Btn_BackArrow");
        // A single Body shows that the second Show did not stack new rows on the old ones.
        Assert.Single(InfoScreensBed.All<RectTransform>(panel.GameObject), r => r.GameObject.Name == "Body");
    }
}
