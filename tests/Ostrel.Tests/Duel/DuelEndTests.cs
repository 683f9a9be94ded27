/*
 * Drives a real duel scene to its end and checks what follows: the recorded result, saved
 * progression, achievements, prompts, end overlay, forfeits and the way back to the menus. Most
 * tests call Duel to build the scene and get past the coin flip, then End to write a finished
 * state, and then step time until the controller has reacted. They share the bed, the private data
 * folder and the static handoff, hub and dialog objects. A few tests at the end check pure helpers
 * without a scene.
 */
using System.Text.Json;
using Ostrel.Engine.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.End;
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.Duel;

/// <summary>The end of a real duel scene with a state hub on a private data folder.</summary>
public sealed class DuelEndTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ostrel-end-").FullName;
    private DuelSceneBed? _bed;

    /// <summary>
    /// The bed goes first, while the override still points at the private folder, so a write during
    /// its teardown lands there. The folder is deleted only once nothing is directed at it.
    /// </summary>
    public void Dispose()
    {
        _bed?.Dispose();
        DataFolder.Override(null);
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Builds the scene in a fixed order: bed and handoff, data folder, hub with its seeded state,
    /// then Start, so that the controller starts with all of it in place. The seat-one factory
    /// takes no handoff callback, which is why the callback is invoked by hand on that path.
    /// </summary>
    private DuelController Duel(Action<GameStateHub>? seed = null, Action? handoff = null, bool seatOne = false, bool withHub = true)
    {
        _bed = seatOne ? DuelSceneBed.OnlineFromSeatOne() : new DuelSceneBed(handoff);
        if (seatOne) handoff?.Invoke();
        DataFolder.Override(_data);
        // The null-conditional call skips its arguments too, so a null seed creates no hub at all.
        // A test that wants an untouched hub passes an empty lambda. Without a hub the analytics
        // user is set here directly.
        if (withHub) seed?.Invoke(new GameObject("GameStateHub").AddComponent<GameStateHub>());
        else AnalyticsService.SetUser("local", "Player");
        var c = _bed.Start();
        _bed.PastCoinFlip();
        return c;
    }

    /// <summary>
    /// Reads through the hub singleton at each use, so it sees the current progression; it needs a
    /// living hub and cannot be used in a test that runs without one.
    /// </summary>
    private static ProgressionState P => GameStateHub.Instance!.Progression;

    /// <summary>
    /// Writes the finished state straight into the engine, with no move played. All three values
    /// are set before time moves, so the controller meets them together. The two steps use up 0.1
    /// s, which tests that measure delays have to count.
    /// </summary>
    private void End(DuelResult result, int turn = 12)
    {
        _bed!.Engine.State.TurnNumber = turn;
        _bed.Engine.State.Result = result;
        _bed.Engine.State.Phase = DuelPhase.GameOver;
        _bed.Step(0.05f, 2);
    }

    /// <summary>Steps until the end overlay's result has been on show for its reading time.</summary>
    private void UntilResultRead()
    {
        // The pattern also fails on a missing overlay, so this waits for the overlay to appear as
        // well as for its reading time, for 20 s at most.
        Assert.True(_bed!.StepUntil(() => _bed.Controller.EndOverlay is { SeenFor: >= Ostrel.Game.Duel.End.VictoryDefeatOverlay.ResultReadSeconds }, 400, 0.05f), "the result was never on show for its reading time");
    }

    /// <summary>
    /// Looks only at events still pending, in the order they were queued.
    /// </summary>
    private List<AnalyticsService.Event> Tracked(string name) => AnalyticsService.Pending.Where(e => e.Name == name).ToList();

    /// <summary>
    /// Counts are those before the duel, so the result is added first. In the second row 9 wins
    /// become 10 wins and 10 games, and two seeded wins plus this one make the streak. In the
    /// third, 5 wins and 4 losses plus a loss reach 10 games without a tenth win.
    /// </summary>
    public static TheoryData<int, int, string[], DuelResult, string[]> Unlocks => new()
    {
        // wins, losses and unlocked before, the result, what the duel's end unlocks
        { 0, 0, [], DuelResult.Player1Win, ["first_win"] },
        { 9, 0, ["first_win"], DuelResult.Player1Win, ["win_10", "games_10", "streak_3"] },
        { 5, 4, ["first_win"], DuelResult.Player2Win, ["games_10"] },
        { 0, 3, [], DuelResult.Player2Win, [] },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void A_finished_duel_unlocks_its_achievements_with_their_banner_and_saves_them(int wins, int losses, string[] before, DuelResult result, string[] unlocked)
    {
        Duel(h =>
        {
            h.Progression.totalWins = wins;
            h.Progression.totalLosses = losses;
            h.Progression.unlockedAchievementIds = before.ToList();
            // The last two duels were won: a third win makes a streak of three.
            if (wins > 0) h.Progression.matchHistory = [new MatchHistoryEntry { won = true }, new MatchHistoryEntry { won = true }];
        });
        End(result);
        _bed!.Step(0.05f, 20);
        // About a second after the game over the list must be unchanged: unlocking waits until the
        // result has been read.
        Assert.Equal(before, P.unlockedAchievementIds);
        UntilResultRead();
        _bed.Step(0.05f, 2);

        // Order matters here: new ids are appended behind the old ones, and the events below
        // follow the same order.
        Assert.Equal(before.Concat(unlocked), P.unlockedAchievementIds);
        Assert.Equal(unlocked, Tracked("achievement_unlock").Select(e => (string)e.Properties!.First(kv => kv.Key == "achievement_id").Value!));
        Assert.Equal(unlocked.Length > 0, Ostrel.Game.UI.Overlays.AchievementToast.Existing is { Banner.GameObject.ActiveSelf: true });
        // Reading the file back proves that the unlocks reached the disk and not just the hub's
        // memory.
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "ostrel", "ProgressionState.json"))).RootElement;
        Assert.Equal(before.Concat(unlocked), saved.GetProperty("unlockedAchievementIds").EnumerateArray().Select(x => x.GetString()));
    }

    /// <summary>
    /// From seat one the local player is Player2, so the same result flips its meaning. Draw and
    /// None both count as a loss for the local player.
    /// </summary>
    [Theory]
    [InlineData(false, DuelResult.Player1Win, true)]
    [InlineData(false, DuelResult.Player2Win, false)]
    [InlineData(false, DuelResult.Draw, false)]
    [InlineData(false, DuelResult.None, false)]
    [InlineData(true, DuelResult.Player2Win, true)]
    [InlineData(true, DuelResult.Player1Win, false)]
    public void Game_over_records_the_local_players_result_once_and_saves_it(bool seatOne, DuelResult result, bool won)
    {
        var ended = new List<bool>();
        void OnEnded(bool w) => ended.Add(w);
        // The event is static and would keep calling this handler in later tests, so the finally
        // block removes it even when an assertion fails.
        GameEvents.OnDuelEnded += OnEnded;
        try
        {
            var c = Duel(h =>
            {
                h.DeckLibrary.decks.Add(new DeckEntry { id = "d1", colorIdentity = "red" });
                h.DeckLibrary.activeDeckId = "d1";
                // With the list missing, recording has to create it before it can count the active
                // deck's colour, which comes from deck d1.
                h.Progression.colorStats = null!;
            }, seatOne: seatOne);
            End(result);
            _bed!.Step(0.05f, 20);

            Assert.Equal([won], ended);
            Assert.Equal(result.ToString(), DuelHandoff.LastResult);
            Assert.Equal((won ? 1 : 0, won ? 0 : 1), (P.totalWins, P.totalLosses));
            var entry = Assert.Single(P.matchHistory);
            Assert.Equal((DuelHandoff.OpponentName ?? "AI", won, seatOne ? "ONLINE" : "VS AI"), (entry.opponentName, entry.won, entry.mode));
            var stat = Assert.Single(P.colorStats);
            Assert.Equal(("red", won ? 1 : 0, won ? 0 : 1), (stat.color, stat.wins, stat.losses));

            // An online duel is labelled online from its start to its end.
            var start = Assert.Single(Tracked("duel_start"));
            Assert.Equal<object?>([seatOne ? "online" : "vs_ai", seatOne ? "online" : "AI", ""], start.Properties!.Select(kv => kv.Value));
            var ev = Assert.Single(Tracked(won ? "duel_end_win" : "duel_end_loss"));
            Assert.Equal(["mode", "opponent", "turns", "story_id"], ev.Properties!.Select(kv => kv.Key));
            Assert.Equal<object?>([seatOne ? "online" : "vs_ai", seatOne ? "online" : "AI", 12, ""], ev.Properties!.Select(kv => kv.Value));

            var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "ostrel", "ProgressionState.json"))).RootElement;
            Assert.Equal(won, saved.GetProperty("matchHistory")[0].GetProperty("won").GetBoolean());

            Assert.True(c.EndOverlay is { IsShown: true });
            Assert.Equal(won, c.EndOverlay!.IsVictory);
            // The duel stays in GameOver while the result changes and ten more steps run. A second
            // history entry here would mean that recording is repeated each frame.
            _bed.Engine.State.Result = DuelResult.Player1Win;
            _bed.Step(0.05f, 10);
            Assert.Single(P.matchHistory);
        }
        finally
        {
            GameEvents.OnDuelEnded -= OnEnded;
        }
    }

    /// <summary>
    /// The two cases are no hub at all and a hub whose progression is null. Both must end in the
    /// same overlay.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_hub_or_its_progression_nothing_is_recorded_and_the_overlay_shows_zeros(bool hubWithoutProgression)
    {
        var c = Duel(h => h.Progression = null!, withHub: hubWithoutProgression);
        End(DuelResult.Player2Win);
        _bed!.Step(0.05f, 20);
        var o = c.EndOverlay!;
        Assert.False(o.IsVictory);
        // The turn count comes from the duel state and survives; the other two figures need
        // progression and fall back to zero and a dash.
        Assert.Equal(["12", "0", "—"], [o.StatTurnsValue!.Text, o.StatMidValue!.Text, o.StatRightValue!.Text]);
        // The flag is set even though there was nowhere to record, and the loss event is still
        // tracked.
        Assert.True(c.ResultsRecorded);
        Assert.Single(Tracked("duel_end_loss"));
    }

    [Fact]
    public void A_missing_history_is_created_and_the_streak_counts_this_duel()
    {
        var c = Duel(h => h.Progression.matchHistory = null!);
        End(DuelResult.Player1Win);
        _bed!.Step(0.05f, 20);
        Assert.Single(P.matchHistory);
        // A streak of 1 shows that the entry was added to the new list before the streak was
        // counted.
        Assert.Equal("1", c.EndOverlay!.StatRightValue!.Text);
    }

    /// <summary>
    /// History runs oldest first and the win being played extends its tail. Row two: 24 prior wins
    /// become 25, and two trailing wins become three, so both reasons are asked. Row three: 26 wins
    /// miss the exact count, and the loss near the end leaves a streak of two.
    /// </summary>
    public static TheoryData<int, bool[], string[], string[]> Reviews => new()
    {
        { 0, [], ["ach_first_blood"], ["ach_gold", "win_streak_3"] },
        { 24, [true, false, true, true], ["ach_gold", "win_streak_3"], ["ach_first_blood"] },
        { 25, [true, true, false, true], [], ["ach_first_blood", "ach_gold", "win_streak_3"] },
        { 7, [false, true, true], ["win_streak_3"], ["ach_first_blood", "ach_gold"] },
    };

    [Theory]
    [MemberData(nameof(Reviews))]
    public void A_win_asks_for_the_review_reasons_at_their_exact_counts(int priorWins, bool[] history, string[] asked, string[] notAsked)
    {
        Duel(h =>
        {
            h.Progression.totalWins = priorWins;
            foreach (var w in history) h.Progression.matchHistory.Add(new MatchHistoryEntry { won = w });
        });
        End(DuelResult.Player1Win);
        UntilResultRead();
        _bed!.Step(0.05f, 2);
        // The prompt is observed through its log lines. Each reason is matched right after an
        // opening parenthesis, so a mention elsewhere in the message does not count.
        var review = _bed.Game.Logged.Select(l => l.Message).Where(m => m.StartsWith("[ReviewPrompt]", StringComparison.Ordinal)).ToList();
        foreach (var r in asked) Assert.Contains(review, m => m.Contains("(" + r, StringComparison.Ordinal));
        foreach (var r in notAsked) Assert.DoesNotContain(review, m => m.Contains("(" + r, StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_win_is_read_before_its_achievement_and_the_question_come_and_the_continue_waits_for_them()
    {
        var c = Duel(h => h.Settings.notificationPermissionAsked = false);
        // Zero life for the opponent is what gives the overlay its reason text; End sets only the
        // turn, result and phase.
        _bed!.Engine.State.Players[c.OppIdx].Lp = 0;
        End(DuelResult.Player1Win);
        Assert.True(_bed.StepUntil(() => c.EndOverlay is { IsShown: true }, 200, 0.05f), "no end overlay");
        var overlay = c.EndOverlay!;
        Assert.Equal("THEIR LIFE REACHED 0", overlay.Reason!.Text);
        Assert.True(overlay.Reason.GameObject.ActiveInHierarchy);
        // Until the result has been read nothing comes over it.
        while (overlay.SeenFor < Ostrel.Game.Duel.End.VictoryDefeatOverlay.ResultReadSeconds)
        {
            // Both checks run before each step, so even a banner or question that shows for one
            // step during the reading time is caught.
            Assert.False(ConfirmDialog.Instance is { IsOpen: true }, "the question came over the unread result");
            Assert.False(AchievementToast.Existing is { Running: true }, "an achievement banner came over the unread result");
            _bed.Step(0.05f);
        }

        Assert.True(_bed.StepUntil(() => ConfirmDialog.Instance is { IsOpen: true }, 20, 0.05f), "the notification question never came");
        Assert.Contains("first_win", P.unlockedAchievementIds);
        // A player reading the question for half a minute still finds the result after it.
        _bed.Step(0.05f, 600);
        Assert.True(overlay.IsShown, "the overlay left while the question was open");
        ConfirmDialog.Instance!.RequestCancel();
        // Dialog and achievement banner must both be gone before the overlay counts as uncovered.
        // It has to be still up at that moment, and only afterwards may the automatic continue
        // consume it.
        Assert.True(_bed.StepUntil(() => ConfirmDialog.Instance is not { IsOpen: true } && AchievementToast.Existing is not { Running: true }, 400, 0.05f));
        Assert.True(overlay.IsShown, "the overlay left before the player saw it uncovered");
        Assert.True(_bed.StepUntil(() => overlay.Consumed, 400, 0.05f), "the automatic continue never ran");
    }

    /// <summary>
    /// The wording is seen from the local player's side, so the loser is the opponent when the duel
    /// was won. With life and cards left on both sides there is no reason, and null is expected.
    /// </summary>
    public static TheoryData<string, bool, string?> Reasons => new()
    {
        { "life", true, "THEIR LIFE REACHED 0" },
        { "life", false, "YOUR LIFE REACHED 0" },
        { "deck", true, "THEIR DECK RAN OUT" },
        { "deck", false, "YOUR DECK RAN OUT" },
        { "neither", true, null },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void The_end_reason_names_what_the_loser_ran_out_of(string what, bool won, string? says)
    {
        var st = new GameState();
        for (var i = 0; i < 2; i++)
        {
            // Both players start with some life and one card, so neither reason applies until the
            // chosen loser is emptied.
            st.Players[i].Lp = 10;
            st.Players[i].Deck.Add(new Ostrel.Engine.Cards.Card { Id = "x" });
        }

        // The call below passes seat 0 as the viewer, so a win makes player 1 the loser.
        var loser = st.Players[won ? 1 : 0];
        if (what == "life") loser.Lp = 0;
        if (what == "deck") loser.Deck.Clear();
        Assert.Equal(says, Ostrel.Game.Duel.End.DuelEndFlow.EndReason(st, 0, won));
    }

    /// <summary>
    /// With an idle board the overlay comes between 0.3 and 0.45 s after the game over. A combat
    /// animation that is begun and never ended holds it back to between 2.8 and 2.95 s, so the wait
    /// for the board has a limit.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f, 0.45f)]
    [InlineData(true, 2.8f, 2.95f)]
    public void The_overlay_waits_for_the_board_then_a_moment(bool animationsNeverEnd, float notYet, float shown)
    {
        var c = Duel(_ => { });
        if (animationsNeverEnd) c.BeginCombatAnim();
        End(DuelResult.Player1Win);
        // Starts at 0.1 because End has already stepped twice by 0.05 s.
        var t = 0.1f;
        for (; t < notYet; t += 0.05f) _bed!.Step(0.05f);
        Assert.False(c.EndOverlay!.IsShown);
        for (; t < shown; t += 0.05f) _bed!.Step(0.05f);
        Assert.True(c.EndOverlay.IsShown);
    }

    [Fact]
    public void A_forfeit_after_the_game_over_only_leaves()
    {
        var c = Duel(_ => { });
        End(DuelResult.Player2Win);
        // The duel ended 0.1 s ago, so the loss is recorded but the overlay is still waiting. The
        // forfeit must add neither a second loss nor a forfeit, and leaving keeps the overlay from
        // appearing.
        c.Hud!.OnForfeitConfirmed!.Invoke();
        Assert.True(c.BackToHomeRequested);
        Assert.Equal((0, 1, 0), (P.totalWins, P.totalLosses, P.totalForfeits));
        Assert.Single(P.matchHistory);
        Assert.Equal("HomePanel", DuelHandoff.ReturnToPanel);
        _bed!.Step(0.05f, 20);
        Assert.False(c.EndOverlay!.IsShown);
    }

    [Theory]
    [InlineData(false, "VS AI (FORFEIT)", "HomePanel")]
    [InlineData(true, "RANKED (FORFEIT)", "RankedPanel")]
    public void A_forfeit_records_one_loss_and_leaves_for_the_right_screen(bool ranked, string mode, string panel)
    {
        var c = Duel(h => h.Progression.rankPoints = 50, () => DuelHandoff.IsRanked = ranked);
        // Confirmed twice on purpose: the second call must not add another loss, history entry or
        // event.
        c.Hud!.OnForfeitConfirmed!.Invoke();
        c.Hud.OnForfeitConfirmed.Invoke();
        Assert.Equal((1, 1), (P.totalLosses, P.totalForfeits));
        Assert.Equal(mode, Assert.Single(P.matchHistory).mode);
        // A ranked forfeit costs 15 points, 50 to 35; an unranked one leaves them alone. No ladder
        // result is left pending in either case.
        Assert.Equal(ranked ? 35 : 50, P.rankPoints);
        Assert.False(DuelHandoff.RankedResultPending);
        Assert.Equal(panel, DuelHandoff.ReturnToPanel);
        Assert.False(DuelHandoff.IsRanked);
        var ev = Assert.Single(Tracked("duel_forfeit"));
        Assert.Equal(["mode", "opponent", "turns"], ev.Properties!.Select(kv => kv.Key));
        Assert.Empty(P.colorStats);
    }

    /// <summary>
    /// Presses Escape and waits for a dialog that is open and not being dismissed, so a caller's
    /// next key or press meets a dialog ready for an answer. Also checks that asking alone does not
    /// leave the duel.
    /// </summary>
    private ConfirmDialog EscapeAsks(DuelController c)
    {
        GameInput.InjectKey(Key.Escape);
        Assert.True(_bed!.StepUntil(() => ConfirmDialog.Instance is { IsOpen: true, Dismissing: false }, 120), "Escape asked nothing");
        Assert.False(c.BackToHomeRequested, "Escape left before the answer");
        var dialog = ConfirmDialog.Instance!;
        Assert.Equal("FORFEIT THIS DUEL?", dialog.TitleLabel!.Text);
        return dialog;
    }

    [Fact]
    public void Escape_mid_duel_asks_the_forfeit_question_and_only_a_confirmed_forfeit_leaves_and_is_saved()
    {
        var c = Duel(h => h.Progression.rankPoints = 50, () => DuelHandoff.IsRanked = true);
        EscapeAsks(c);
        // The second Escape answers the open question with a no. Ten more steps then show that no
        // delayed exit or loss follows.
        GameInput.InjectKey(Key.Escape);
        Assert.True(_bed!.StepUntil(() => ConfirmDialog.Instance is not { IsOpen: true }, 120), "Escape did not answer the question");
        _bed.Step(0.05f, 10);
        Assert.False(c.BackToHomeRequested);
        Assert.Equal((0, 0), (P.totalLosses, P.totalForfeits));

        // Asks afresh, which also proves that a declined forfeit does not block a later one.
        EscapeAsks(c).ConfirmButton!.Press();
        Assert.True(_bed.StepUntil(() => c.BackToHomeRequested, 120), "the confirmed forfeit did not leave");
        Assert.Equal((1, 1, 35), (P.totalLosses, P.totalForfeits, P.rankPoints));
        Assert.Equal("RANKED (FORFEIT)", Assert.Single(P.matchHistory).mode);
        Assert.Equal("RankedPanel", DuelHandoff.ReturnToPanel);
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "ostrel", "ProgressionState.json"))).RootElement;
        Assert.Equal(1, saved.GetProperty("totalForfeits").GetInt32());
        Assert.Single(Tracked("duel_forfeit"));
    }

    [Fact]
    public void A_ranked_win_keeps_the_ladder_result_for_the_menus_and_shows_it()
    {
        // 80 points sit just below a tier, so this one win is enough to move up.
        var c = Duel(h => h.Progression.rankPoints = 80, () => DuelHandoff.IsRanked = true);
        End(DuelResult.Player1Win);
        _bed!.Step(0.05f, 20);
        Assert.True(DuelHandoff.RankedResultPending);
        Assert.True(DuelHandoff.RankedResult.TierUp);
        Assert.Equal("RANK UP!   SILVER 2", c.EndOverlay!.Subtitle!.Text);
        Assert.Equal("RANKED", P.matchHistory[^1].mode);
        // Continue clears the last result but must leave the ladder result pending, because the
        // menus still have to show it.
        c.EndOverlay.ContinueButton!.Press();
        Assert.True(c.BackToHomeRequested);
        Assert.Equal("RankedPanel", DuelHandoff.ReturnToPanel);
        Assert.True(DuelHandoff.RankedResultPending);
        Assert.True(DuelHandoff.RankedResult.TierUp);
        Assert.Null(DuelHandoff.LastResult);
    }

    /// <summary>
    /// The mode is picked by precedence: a match id makes it online even when a story id is
    /// present, as in the last row; a story id alone makes it story, and neither makes it vs_ai.
    /// Only online bodies carry matchId, ranked and outcome. A quote in the id is written as an
    /// escape, which keeps the JSON valid.
    /// </summary>
    [Theory]
    [InlineData(true, 12, null, null, false, "", "{\"won\":true,\"turns\":12,\"mode\":\"vs_ai\"}")]
    [InlineData(false, 3, null, null, false, "", "{\"won\":false,\"turns\":3,\"mode\":\"vs_ai\"}")]
    [InlineData(true, 4, "story_2", null, false, "", "{\"won\":true,\"turns\":4,\"mode\":\"story\"}")]
    [InlineData(true, 9, null, "m\"1", true, "win", "{\"won\":true,\"turns\":9,\"mode\":\"online\",\"matchId\":\"m\\u00221\",\"ranked\":true,\"outcome\":\"win\"}")]
    [InlineData(false, 6, "story_2", "m2", false, "desync", "{\"won\":false,\"turns\":6,\"mode\":\"online\",\"matchId\":\"m2\",\"ranked\":false,\"outcome\":\"desync\"}")]
    public void The_match_report_body_is_compact_and_names_an_online_match(bool won, int turns, string? story, string? matchId, bool ranked, string outcome, string expected)
    {
        Assert.Equal(expected, DuelEndFlow.RecordMatchPayload(won, turns, story, matchId, ranked, outcome));
        // For a plain AI duel the controller's short overload has to produce exactly the same
        // body.
        if (matchId is null && story is null) Assert.Equal(expected, DuelController.RecordMatchPayload(won, turns));
    }

    /// <summary>
    /// Entries are dropped from the front: 150 with a cap of 100 loses 0 to 49 and keeps 50 to 99
    /// and on to 149. A cap of 0 means no trimming, so the last row keeps its five entries.
    /// </summary>
    [Theory]
    [InlineData(101, 100, 1)]
    [InlineData(150, 100, 50)]
    [InlineData(100, 100, 0)]
    [InlineData(5, 0, 0)]
    public void Trimming_keeps_the_newest_entries_in_order(int count, int cap, int firstKept)
    {
        // Each timestamp is the entry's own index, so the surviving values show both which entries
        // were kept and their order.
        var h = Enumerable.Range(0, count).Select(i => new MatchHistoryEntry { timestamp = i }).ToList();
        DuelController.TrimMatchHistory(h, cap);
        Assert.Equal(Enumerable.Range(firstKept, count - firstKept).Select(i => (long)i), h.Select(e => e.timestamp));
    }
}
