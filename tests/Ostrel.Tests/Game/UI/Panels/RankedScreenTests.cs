/*
 * Tests the ranked screen: the pure rules for AI level and bot choice, the ladder display, the
 * rank-up ceremony, the search ticker, and play both without a server and signed in to one.
 * Offline tests use the menu bed made with the class, while online tests swap it for one connected
 * to a local test server. Starting a duel is checked through the static DuelHandoff fields, which
 * carry the chosen mode, opponent, seed and decks. Online waits alternate menu frames with real
 * pauses, since the menu advances by explicit steps and the server runs in real time.
 */
using Ostrel.Engine.AI;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.Tests.Net;

namespace Ostrel.Tests.Game.UI.Panels;

public sealed class RankedScreenTests : IDisposable
{
    /// <summary>
    /// The Hard bot sits second, so an index into the Easy bots and an index into the whole list
    /// name different bots: index 2 is E2 among the Easy ones but E1 in the full list. There is
    /// deliberately no Medium bot, which forces the fallback to the whole list.
    /// </summary>
    private const string FiveEasyAndAHard =
        "{ \"bots\": [" +
        "{ \"id\": \"e0\", \"name\": \"E0\", \"difficulty\": \"Easy\", \"deck\": [\"b1\"] }," +
        "{ \"id\": \"h0\", \"name\": \"H0\", \"difficulty\": \"Hard\", \"deck\": [\"r1\"] }," +
        "{ \"id\": \"e1\", \"name\": \"E1\", \"difficulty\": \"Easy\", \"deck\": [\"b1\"] }," +
        "{ \"id\": \"e2\", \"name\": \"E2\", \"difficulty\": \"Easy\", \"deck\": [\"b1\", \"y1\"] }," +
        "{ \"id\": \"e3\", \"name\": \"E3\", \"difficulty\": \"Easy\", \"deck\": [\"b1\"] }," +
        "{ \"id\": \"e4\", \"name\": \"E4\", \"difficulty\": \"Easy\", \"deck\": [\"b1\"] }" +
        "] }";

    /// <summary>
    /// Not readonly because OnlineBed replaces it; Dispose then tears down whichever bed is
    /// current.
    /// </summary>
    private MenuBed _b = new(FiveEasyAndAHard);

    public void Dispose() => _b.Dispose();

    /// <summary>
    /// The tier is clamped first, so tiers 0 and -3 follow the tier 1 rule and tier 7 counts as 5.
    /// Points matter in tier 1, where 49 gives Easy and 50 gives Medium; tier 3 with 99 points
    /// stays Hard.
    /// </summary>
    [Theory]
    [InlineData(1, 49, DuelAI.Difficulty.Easy)]
    [InlineData(1, 50, DuelAI.Difficulty.Medium)]
    [InlineData(0, 80, DuelAI.Difficulty.Medium)]
    [InlineData(0, 0, DuelAI.Difficulty.Easy)]
    [InlineData(-3, 0, DuelAI.Difficulty.Easy)]
    [InlineData(2, 0, DuelAI.Difficulty.Medium)]
    [InlineData(3, 99, DuelAI.Difficulty.Hard)]
    [InlineData(4, 0, DuelAI.Difficulty.Expert)]
    [InlineData(5, 100, DuelAI.Difficulty.Expert)]
    [InlineData(7, 0, DuelAI.Difficulty.Expert)]
    public void The_ai_level_follows_the_tier_clamped_to_1_to_5_and_the_points_in_bronze(int tier, int rp, DuelAI.Difficulty level) =>
        Assert.Equal(level, RankedPanel.AiLevelFor(tier, rp));

    /// <summary>
    /// Worked row: seed 1 with 1 point gives 1 ^ 7919 = 7918, and 7918 mod 5 = 3. The index is
    /// asked for twice in the body to show that the same input repeats the same choice.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 5, 2)]
    [InlineData(-7, 0, 5, 2)]
    [InlineData(1, 1, 5, 3)]
    [InlineData(12345, 40, 1, 0)]
    // int.MinValue has no 32-bit absolute value; the index still lands in range (2^31 mod 5 = 3).
    [InlineData(int.MinValue, 0, 5, 3)]
    [InlineData(int.MinValue, 0, 7, 2)]
    [InlineData(int.MaxValue, -1, 6, 4)]
    public void The_bot_index_is_the_absolute_seed_xor_points_times_7919_modulo_the_candidates(int seed, int rp, int n, int index)
    {
        Assert.Equal(index, RankedPanel.BotIndex(seed, rp, n));
        Assert.Equal(index, RankedPanel.BotIndex(seed, rp, n));
    }

    /// <summary>
    /// The clock supplies the seed as Unix seconds cut to 32 bits. In the first row the seed is 7
    /// and the points are 0, so 7 mod 5 = 2 picks the third Easy bot, E2.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 7L, "E2", DuelAI.Difficulty.Easy)]
    // Unix 2^31 s: seed int.MinValue, index 3 of the five Easy bots.
    [InlineData(1, 0, 2147483648L, "E3", DuelAI.Difficulty.Easy)]
    // No Medium bot: the pick runs over the whole catalogue of six (|7 ^ 50·7919| mod 6 = 5).
    [InlineData(1, 50, 7L, "E4", DuelAI.Difficulty.Medium)]
    public void Ranked_without_a_server_starts_the_ai_duel_at_once_with_the_ladder_bot(int tier, int rp, long unix, string bot, DuelAI.Difficulty level)
    {
        _b.Hub.Progression.rankTier = tier;
        _b.Hub.Progression.rankPoints = rp;
        _b.Library("d1", MenuBed.Deck("d1", "Mine", "b1", "r1"));
        _b.S.Now = DateTimeOffset.FromUnixTimeSeconds(unix).UtcDateTime;
        var panel = _b.Show<RankedPanel>();
        _b.TapNamed(panel, "Tile_PLAY");
        Assert.Null(panel.SearchView);
        Assert.True(_b.DuelLoaded());
        Assert.Equal((true, false, 0, level), (DuelHandoff.IsRanked, DuelHandoff.Online, DuelHandoff.LocalPlayerIndex, DuelHandoff.AiLevel));
        Assert.Equal((bot, unchecked((int)unix)), (DuelHandoff.OpponentName, DuelHandoff.Seed));
        Assert.Equal("d1", DuelHandoff.PlayerDeckId);
        Assert.Equal(["b1", "r1"], DuelHandoff.P0DeckIds);
    }

    /// <summary>
    /// The points beside the wins are shown raw, while the caption and bar clamp them to 0 to 100:
    /// 130 points read 100 / 100 with a full bar, and -20 read 0 / 100 with an empty one. The top
    /// tier has no next tier, so its bar is full whatever the points. The rules text replaces the
    /// fraction in the two rows with neither wins nor points.
    /// </summary>
    [Theory]
    [InlineData(4, 130, 3, "DIAMOND 4", "3 WINS · 130 RP", "100 / 100 RP  →  MASTER", 1f)]
    [InlineData(5, 20, 9, "MASTER 5", "9 WINS · 20 RP", "MASTER · TOP OF THE LADDER", 1f)]
    [InlineData(2, 40, 1, "SILVER 2", "1 WIN · 40 RP", "40 / 100 RP  →  GOLD", 0.4f)]
    [InlineData(1, 0, 0, "BRONZE 1", "0 WINS · 0 RP", "WIN +25 RP · LOSE -15 · 100 RP PER TIER · BRONZE → MASTER", 0f)]
    [InlineData(0, 0, 0, "UNRANKED 0", "0 WINS · 0 RP", "WIN +25 RP · LOSE -15 · 100 RP PER TIER · BRONZE → MASTER", 0f)]
    [InlineData(1, -20, 2, "BRONZE 1", "2 WINS · -20 RP", "0 / 100 RP  →  SILVER", 0f)]
    public void The_ladder_shows_the_stored_values_with_the_bar_and_caption_of_the_tier(int tier, int rp, int wins, string rank, string winsText, string caption, float bar)
    {
        _b.Hub.Progression.rankTier = tier;
        _b.Hub.Progression.rankPoints = rp;
        _b.Hub.Progression.totalWins = wins;
        _b.Library("x", MenuBed.Deck("d1", "", "b1"), MenuBed.Deck("d2", "Two", "b1"));
        var panel = _b.Show<RankedPanel>();
        Assert.Equal((rank, winsText, caption), (panel.RankText!.Text, panel.WinsText!.Text, panel.ProgressCaption!.Text));
        Assert.Equal(bar, panel.RankProgress!.Value, 3);
        // An unnamed current deck reads DECK; a typed name is plain text.
        Assert.Equal("DECK", panel.DeckNameText!.Text);
        Assert.False(panel.DeckNameText.RichText);
    }

    [Fact]
    public void A_tier_gained_shows_its_ceremony_when_the_ranked_screen_opens()
    {
        // The figures fit a win that crosses a tier: 90 + 25 = 115, which passes 100 and leaves 15
        // points in tier 2. The result must be pending before the screen is pushed, and showing
        // the ceremony clears the flag.
        DuelHandoff.RankedResult = new RankLadder.Result(1, 2, 90, 15, 25, true, true, false);
        DuelHandoff.RankedResultPending = true;
        _b.Hub.Progression.tourCompleted = true;
        _b.Router.Reset("HomePanel");
        _b.Router.Push("RankedPanel");
        Assert.NotNull(RankUpCeremony.Active);
        Assert.False(DuelHandoff.RankedResultPending);
    }

    [Fact]
    public void The_search_ticker_counts_0s_to_11s_and_then_stays()
    {
        var panel = _b.Show<RankedPanel>();
        var label = MenuBed.Named(panel.GameObject, "RankTier")!.GetComponent<TextLabel>()!;
        var shown = new List<string>();
        var start = Time.UnscaledTime;
        panel.StartSequence(panel.TickElapsed(label, () => (long)((Time.UnscaledTime - start) * 1000)));
        // Running for 14 seconds' worth of frames goes past the last expected label, so a ticker
        // that kept counting would add 12s to the list. A label is recorded when it differs from
        // the one before, which also exposes a skipped or repeated second.
        for (var i = 0; i < 14 * 60; i++)
        {
            _b.Step();
            if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text);
        }

        Assert.Equal(Enumerable.Range(0, 12).Select(s => s + "s"), shown);
    }

    /// <summary>
    /// Replaces the offline bed with one bound to the server's port and waits up to 600 short
    /// pauses for sign-in. The new bed is stored in the field before the wait, so it is disposed
    /// even if sign-in fails. Without a deck the library is left with an empty list.
    /// </summary>
    private async Task<MenuBed> OnlineBed(NetTestServer server, bool withDeck = true)
    {
        _b.Dispose();
        var b = new MenuBed(FiveEasyAndAHard, serverPort: server.Server.Port);
        _b = b;
        for (var i = 0; i < 600 && b.Hub.Net is not { IsAuthenticated: true, IsConnected: true }; i++)
        {
            b.Step();
            await Task.Delay(5);
        }

        Assert.True(b.Hub.Net is { IsAuthenticated: true });
        b.Library("d1", withDeck ? [MenuBed.Deck("d1", "Mine", "b1", "r1")] : []);
        return b;
    }

    /// <summary>
    /// Steps frames until the condition holds or the pauses add up to the limit; 8000 ms allows
    /// 1600 frames. It returns quietly when the limit is reached, so callers must assert the
    /// condition afterwards.
    /// </summary>
    private static async Task Pump(MenuBed b, Func<bool> until, int ms = 8000)
    {
        // Bounded by the pauses, not the clock: a loaded machine stretches the wait.
        for (var waited = 0; !until() && waited < ms; waited += 5)
        {
            b.Step();
            await Task.Delay(5);
        }
    }

    [Fact]
    public async Task Signed_in_cancel_shows_nothing_and_a_search_without_opponent_offers_retry_and_play_vs_ai()
    {
        await using var server = await NetTestServer.StartAsync(ownDataFolder: false);
        var b = await OnlineBed(server);
        var panel = b.Show<RankedPanel>();
        // The long timeout keeps the first search open until CANCEL is tapped; the short one set
        // later lets the second search run out by itself.
        panel.SearchTimeout = 20000;
        b.TapNamed(panel, "Tile_PLAY");
        Assert.NotNull(panel.SearchView);
        Assert.Equal("0s", MenuBed.Named(panel.SearchView!, "Elapsed")!.GetComponent<TextLabel>()!.Text);
        b.Seconds(0.3f);
        b.Tap(MenuBed.Named(panel.SearchView!, "Btn_CANCEL")!);
        await Pump(b, () => !panel.Running);
        Assert.False(panel.Running);
        Assert.Null(panel.SearchView);
        Assert.Null(panel.ErrorState);
        Assert.NotEqual("Duel", SceneManager.ActiveSceneName);

        panel.SearchTimeout = 400;
        b.TapNamed(panel, "Tile_PLAY");
        // A second tap while the search runs starts nothing more.
        b.TapNamed(panel, "Tile_PLAY");
        await Pump(b, () => panel.ErrorState is not null);
        Assert.Null(panel.SearchView);
        var error = panel.ErrorState!;
        Assert.Equal("NO OPPONENT FOUND", MenuBed.Named(error, "Headline")!.GetComponent<TextLabel>()!.Text);
        Assert.NotNull(MenuBed.Named(error, "Btn_RETRY"));
        Assert.Null(OnlineDuelManager.Instance);
        b.Tap(MenuBed.Named(error, "Btn_PLAY VS AI")!);
        Assert.Null(panel.ErrorState);
        Assert.True(b.DuelLoaded());
        Assert.Equal((true, false, "d1"), (DuelHandoff.IsRanked, DuelHandoff.Online, DuelHandoff.PlayerDeckId));
        // Five of the six bot names start with E, so this rules out the Hard bot H0 without
        // depending on the clock-derived seed.
        Assert.StartsWith("E", DuelHandoff.OpponentName);
    }

    [Fact]
    public async Task Signed_in_without_a_deck_the_search_is_not_tried_and_the_error_shows_at_once()
    {
        await using var server = await NetTestServer.StartAsync(ownDataFolder: false);
        var b = await OnlineBed(server, withDeck: false);
        var panel = b.Show<RankedPanel>();
        b.TapNamed(panel, "Tile_PLAY");
        await Pump(b, () => panel.ErrorState is not null, 2000);
        Assert.NotNull(panel.ErrorState);
        // An error view alone could also follow a failed attempt; the missing log entry tells the
        // two apart.
        Assert.DoesNotContain(b.S.Game.Logged, l => l.Message.StartsWith("[RankedPanel] Matchmake error", StringComparison.Ordinal));
    }
}
