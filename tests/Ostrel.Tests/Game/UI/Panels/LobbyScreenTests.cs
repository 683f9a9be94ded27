/*
 * Checks the lobby's banner against the stored records, then what its two buttons do. Starting a
 * round goes through the static DuelHandoff, so the test plants old values there and expects them
 * to be overwritten.
 */
using Ostrel.Engine.AI;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;

namespace Ostrel.Tests.Game.UI.Panels;

public sealed class LobbyScreenTests : IDisposable
{
    private readonly MenuBed _b = new();

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// The round is wins plus losses plus one: 12 + 5 + 1 = 18, and 2 + 1 + 1 = 4. An entry with an
    /// empty name still supplies the score, and only the title falls back.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, 12, 5, "ROUND 18 · 12 - 5", "Quickdraw Showdown")]
    [InlineData("Spring Cup", 2, 1, 12, 5, "ROUND 4 · 2 - 1", "Spring Cup")]
    [InlineData("", 3, 0, 12, 5, "ROUND 4 · 3 - 0", "Quickdraw Showdown")]
    [InlineData("<b>Cup</b>", 0, 0, 1, 1, "ROUND 1 · 0 - 0", "<b>Cup</b>")]
    public void The_banner_scores_the_first_event_entry_else_the_overall_record(string? eventName, int wins, int losses, int totalWins, int totalLosses, string score, string shownName)
    {
        _b.Hub.Progression.totalWins = totalWins;
        _b.Hub.Progression.totalLosses = totalLosses;
        if (eventName is not null)
        {
            // The second entry is a decoy: a banner that read it would show round 19.
            _b.Hub.Tournament.active = [new TournamentEntry { name = eventName, wins = wins, losses = losses }, new TournamentEntry { name = "Second", wins = 9, losses = 9 }];
        }

        var lobby = _b.Show<LobbyPanel>();
        Assert.Equal((score, shownName), (lobby.ScoreText!.Text, lobby.EventText!.Text));
        Assert.False(lobby.EventText.RichText);
    }

    [Fact]
    public void The_next_round_is_an_unranked_expert_duel_with_decks_drawn_by_the_duel_and_leave_goes_back()
    {
        _b.Hub.Progression.tourCompleted = true;
        _b.Library("d1", MenuBed.Deck("d1", "Mine", "b1"));
        // The seed is the clock in whole Unix seconds, so fixing the clock makes it predictable.
        _b.S.Now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000).UtcDateTime;
        _b.Router.Reset("HomePanel");
        _b.Router.Push("LobbyPanel");
        _b.Seconds(0.5f);
        var lobby = (LobbyPanel)_b.Router.Top!;
        _b.TapNamed(lobby, "Btn_LEAVE EVENT");
        Assert.Equal("HomePanel", _b.Router.Active);

        _b.Router.Push("LobbyPanel");
        _b.Seconds(0.5f);
        // Leftovers from an earlier duel. If starting a round did not reset them, it would run
        // ranked with the wrong deck.
        DuelHandoff.P0DeckIds = ["stale"];
        DuelHandoff.IsRanked = true;
        _b.TapNamed(lobby, "Tile_PLAY NEXT ROUND");
        Assert.True(_b.DuelLoaded());
        Assert.Equal((DuelAI.Difficulty.Expert, 1_700_000_000), (DuelHandoff.AiLevel, DuelHandoff.Seed));
        Assert.Null(DuelHandoff.P0DeckIds);
        Assert.Null(DuelHandoff.P1DeckIds);
        Assert.Null(DuelHandoff.OpponentName);
        Assert.Null(DuelHandoff.PlayerDeckId);
        Assert.Equal((false, false, false), (DuelHandoff.IsRanked, DuelHandoff.IsTutorial, DuelHandoff.Online));
    }
}
