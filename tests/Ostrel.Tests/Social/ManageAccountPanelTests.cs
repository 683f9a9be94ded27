using Ostrel.Game.UI.Meta.Panels;

namespace Ostrel.Tests.Social;

public sealed class ManageAccountPanelTests : IDisposable
{
    private readonly SocialTestBed _s = new(online: false);

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(3, 1, "75.0%", "3 WINS", "1 LOSSES")]
    [InlineData(2, 1, "66.7%", "2 WINS", "1 LOSSES")]
    [InlineData(0, 0, "0.0%", "0 WINS", "0 LOSSES")]
    [InlineData(1234, 0, "100.0%", "1,234 WINS", "0 LOSSES")]
    public void The_banner_shows_the_win_rate_and_grouped_counts(int wins, int losses, string pct, string winsText, string lossesText)
    {
        _s.Hub.Progression.totalWins = wins;
        _s.Hub.Progression.totalLosses = losses;
        var p = _s.Show<ManageAccountPanel>();
        Assert.Equal((pct, winsText, lossesText), (p.WinRateText!.Text, p.WinsText!.Text, p.LossesText!.Text));
    }

    [Fact]
    public void A_win_since_the_last_visit_rolls_the_count_and_full_stats_opens_the_statistics()
    {
        // The first visit sets the base of 4 that the second visit counts up from.
        _s.Hub.Progression.totalWins = 4;
        var p = _s.Show<ManageAccountPanel>();
        _s.Router.Push("PlaceholderPanel");
        _s.Frames();
        _s.Hub.Progression.totalWins = 5;
        _s.Router.Pop();
        // Few frames on purpose: the roll from 4 to 5 must still be running at the next assertion,
        // and the second stepped after it lets the text settle.
        _s.Frames(2);
        Assert.True(p.WinsCounter!.IsAnimating);
        _s.Bed.Seconds(1);
        Assert.Equal("5 WINS", p.WinsText!.Text);
        _s.Bed.Tap(SocialTestBed.Child(p.GameObject, "Btn_FULL STATS  >"));
        _s.Frames();
        Assert.Equal("StatsPanel", _s.Router.Top!.GameObject.Name["Panel_".Length..]);
    }
}
