using System.Collections;
using System.Globalization;
using System.Text.Json;
using Ostrel.Engine.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Overlays;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Game.Tutorial;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.End;

/// <summary>What the duel's end needs of the scene that runs it.</summary>
public interface IDuelEndHost
{
    /// <summary>The scene's root, under which the end overlay is made.</summary>
    Transform Root { get; }

    ITutorialDriver? Tutorial { get; }

    /// <summary>The board's animations are still playing; the end overlay waits for them.</summary>
    bool BoardSettling { get; }

    Sequence StartSequence(IEnumerator routine);

    /// <summary>Stops every routine and empties the animation queue.</summary>
    void StopBoardMotion();

    void DismissBanners();

    /// <summary>The way home on the HUD when there is no end overlay.</summary>
    void AddBackToHomeButton(Action onClick);

    /// <summary>Drops the online link and leaves the match (only called in an online duel).</summary>
    void LeaveOnlineMatch();
}

/// <summary>The duel's end: the result recorded once, the end overlay once the board settles, and the way home.</summary>
public sealed class DuelEndFlow
{
    public const int MatchHistoryCap = 100;

    /// <summary>Length of the glitch back to the menus.</summary>
    public const float ReturnSeconds = 0.45f;

    public const float OverlaySettleLimit = 2.5f;
    public const float OverlayDelay = 0.35f;

    private readonly DuelContext _ctx;
    private readonly IDuelEndHost _host;
    private VictoryDefeatOverlay? _endOverlay;

    public DuelEndFlow(DuelContext ctx, IDuelEndHost host)
    {
        _ctx = ctx;
        _host = host;
    }

    /// <summary>The result is recorded (or the duel was forfeited); it is recorded once.</summary>
    public bool ResultsRecorded { get; private set; }

    /// <summary>Leaving for the menus has begun; the frame loop stops driving the duel.</summary>
    public bool BackToHomeRequested { get; private set; }

    /// <summary>Why the duel ended when the engine's result does not say it (a time-out); shown under the title.</summary>
    public string? EndReasonOverride { get; set; }

    /// <summary>The end overlay of this duel once the game over made it.</summary>
    public VictoryDefeatOverlay? EndOverlay => _endOverlay;

    /// <summary>The duel was decided: runs once, records the result and shows the end.</summary>
    public void RunGameOverStep()
    {
        ResultsRecorded = true;
        var result = _ctx.Engine?.State.Result ?? DuelResult.None;
        var turns = _ctx.Engine?.State.TurnNumber ?? 0;
        var playerWon = IsLocalWin(result, _ctx.LocalIdx);
        DuelHandoff.LastResult = result.ToString();
        DuelHandoff.LastWasPlayerWin = playerWon;
        Log.Info("[DuelController] Duel over: " + result + " after turn " + turns.ToString(CultureInfo.InvariantCulture));
        if (DuelHandoff.IsTutorial)
        {
            HandleTutorialDuelGameOver(playerWon);
            return;
        }

        var hub = RecordingHub();
        var p = hub?.Progression;
        if (hub is not null && p is not null)
        {
            if (playerWon) p.totalWins += 1;
            else p.totalLosses += 1;
            if (DuelHandoff.IsRanked)
            {
                DuelHandoff.RankedResult = RankLadder.Apply(p, playerWon);
                DuelHandoff.RankedResultPending = true;
            }

            AppendHistory(p, playerWon, DuelHandoff.IsRanked ? "RANKED" : _ctx.Online ? "ONLINE" : "VS AI");
            CountColour(hub, p, playerWon);
            hub.SaveNow(null);
            hub.FlushSave();
            // Achievement banners and the questions come once the result has been read: raised with
            // the overlay they would cover its title while its automatic continue ran on.
            _afterResultSeen = () =>
            {
                AchievementService.CheckAll(hub);
                if (!playerWon) return;
                if (p.totalWins == 1) ReviewPrompt.MaybeRequest(hub, "ach_first_blood");
                else if (p.totalWins == 25) ReviewPrompt.MaybeRequest(hub, "ach_gold");
                NotificationRationale.MaybeShow(hub);
            };

            ReportToServer(hub, playerWon, turns, result == DuelResult.Draw ? "draw" : playerWon ? "win" : "loss");
        }

        var story = DuelHandoff.StoryEncounterId;
        AnalyticsService.Track(playerWon ? AnalyticsService.EVT_DUEL_END_WIN : AnalyticsService.EVT_DUEL_END_LOSS,
            ("mode", _ctx.Online ? "online" : string.IsNullOrEmpty(story) ? "vs_ai" : "story"), ("opponent", _ctx.Online ? "online" : "AI"), ("turns", turns), ("story_id", story ?? string.Empty));
        GameEvents.FireDuelEnded(playerWon);

        _endOverlay = VictoryDefeatOverlay.Get(_host.Root);
        var totalWins = p?.totalWins ?? 0;
        var totalLosses = p?.totalLosses ?? 0;
        var streak = ComputeCurrentStreak(hub);
        var winRatePct = totalWins + totalLosses >= 1 ? (float)((double)totalWins / (totalWins + totalLosses) * 100) : -1f;
        _endReason = EndReasonOverride ?? EndReason(_ctx.Engine?.State, _ctx.LocalIdx, playerWon);
        _host.StartSequence(ShowEndOverlayWhenSettled(playerWon, _endOverlay, BackToHome, turns, totalWins, streak, totalLosses, winRatePct, hub));
        if (_endOverlay is null)
        {
            RunAfterResultSeen();
            _host.AddBackToHomeButton(BackToHome);
        }
    }

    private Action? _afterResultSeen;
    private string? _endReason;

    /// <summary>Why the duel ended, shown under the result.</summary>
    public string? ShownEndReason => _endReason;

    private void RunAfterResultSeen()
    {
        var run = _afterResultSeen;
        _afterResultSeen = null;
        run?.Invoke();
    }

    /// <summary>The loser's life at 0 or their deck run out, as the winner or the loser reads it; null when the state says neither.</summary>
    public static string? EndReason(GameState? st, int localIdx, bool playerWon)
    {
        if (st is null || (uint)localIdx > 1) return null;
        var loser = st.Players[playerWon ? 1 - localIdx : localIdx];
        if (loser.Lp <= 0)
            return playerWon ? Localization.T("duel_end_reason_lp_win", "THEIR LIFE REACHED 0") : Localization.T("duel_end_reason_lp_loss", "YOUR LIFE REACHED 0");
        if (loser.Deck.Count == 0)
            return playerWon ? Localization.T("duel_end_reason_deck_win", "THEIR DECK RAN OUT") : Localization.T("duel_end_reason_deck_loss", "YOUR DECK RAN OUT");
        return null;
    }

    /// <summary>A win only when the engine names the local player's seat; a draw or no result is a loss.</summary>
    public static bool IsLocalWin(DuelResult result, int localIdx) => result == (localIdx == 0 ? DuelResult.Player1Win : DuelResult.Player2Win);

    /// <summary>
    /// The compact body of the server's match report. An online duel (one with a match id) names its match,
    /// whether it was ranked and how it ended for the reporter, so that the server can hold it against the
    /// opponent's report.
    /// </summary>
    public static string RecordMatchPayload(bool won, int turns, string? storyId = null, string? matchId = null, bool ranked = false, string outcome = "")
    {
        var head = "{\"won\":" + (won ? "true" : "false") + ",\"turns\":" + turns.ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(matchId)) return head + ",\"mode\":\"" + (string.IsNullOrEmpty(storyId) ? "vs_ai" : "story") + "\"}";
        return head + ",\"mode\":\"online\",\"matchId\":" + JsonSerializer.Serialize(matchId) + ",\"ranked\":" + (ranked ? "true" : "false")
            + ",\"outcome\":" + JsonSerializer.Serialize(outcome) + "}";
    }

    private void ReportToServer(GameStateHub hub, bool won, int turns, string outcome)
    {
        if (hub.Net is not { IsAuthenticated: true } net) return;
        var matchId = _ctx.Online ? _ctx.OnlineMatchId : null;
        _ = net.CallRpc("record_match", RecordMatchPayload(won, turns, DuelHandoff.StoryEncounterId, matchId, DuelHandoff.IsRanked, outcome));
    }

    /// <summary>
    /// An online duel that ended in a desync: nobody won, nothing is counted here and no rank points move;
    /// the server is told the duel was void.
    /// </summary>
    public void RecordOnlineVoid()
    {
        if (ResultsRecorded) return;
        ResultsRecorded = true;
        if (RecordingHub() is { } hub) ReportToServer(hub, false, _ctx.Engine?.State.TurnNumber ?? 0, "desync");
    }

    // A hub without its progression slice has nowhere to record into: it counts as no hub.
    private static GameStateHub? RecordingHub() => GameStateHub.Instance is { IsAlive: true, Progression: not null } hub ? hub : null;

    private static void AppendHistory(ProgressionState p, bool won, string mode)
    {
        p.matchHistory ??= new List<MatchHistoryEntry>();
        p.matchHistory.Add(new MatchHistoryEntry
        {
            opponentName = DuelHandoff.OpponentName ?? "AI",
            won = won,
            mode = mode,
            timestamp = WallClock.UnixNow,
            deckId = DuelHandoff.PlayerDeckId ?? string.Empty,
        });
        TrimMatchHistory(p.matchHistory, MatchHistoryCap);
    }

    private static void CountColour(GameStateHub hub, ProgressionState p, bool won)
    {
        var lib = hub.DeckLibrary;
        if (lib is null) return;
        var colour = ActiveDeckColour(lib);
        p.colorStats ??= new List<ColorStat>();
        var stat = p.colorStats.Find(s => s is not null && s.color == colour);
        if (stat is null)
        {
            stat = new ColorStat { color = colour };
            p.colorStats.Add(stat);
        }

        if (won) stat.wins += 1;
        else stat.losses += 1;
    }

    private static string ActiveDeckColour(DeckLibrary lib)
    {
        if (lib.decks is null) return "gray";
        foreach (var d in lib.decks)
        {
            if (d is null || d.id != lib.activeDeckId) continue;
            return string.IsNullOrEmpty(d.colorIdentity) ? "gray" : d.colorIdentity;
        }

        return "gray";
    }

    /// <summary>Removes the oldest entries so that the newest <paramref name="cap"/> stay, in order.</summary>
    public static void TrimMatchHistory(List<MatchHistoryEntry>? h, int cap)
    {
        if (h is null || cap <= 0 || h.Count <= cap) return;
        h.RemoveRange(0, h.Count - cap);
    }

    /// <summary>The wins at the end of the match history.</summary>
    public static int ComputeCurrentStreak(GameStateHub? hub)
    {
        var h = hub?.Progression?.matchHistory;
        if (h is null) return 0;
        var n = 0;
        for (var i = h.Count - 1; i >= 0; i--)
        {
            if (h[i] is not { won: true }) break;
            n++;
        }

        return n;
    }

    /// <summary>
    /// The end of a tutorial duel: the overlay shows and nothing else is recorded. Only the guided first
    /// duel counts as finishing the tutorial; a lesson decided by combat has not taught its last step.
    /// </summary>
    public void HandleTutorialDuelGameOver(bool playerWon)
    {
        _host.Tutorial?.Stop();
        var hub = RecordingHub();
        GameEvents.FireDuelEnded(playerWon);
        if (DuelHandoff.TutorialSectionId == FirstDuelSectionId)
        {
            if (hub is not null) MarkTutorialDone(hub);
            AnalyticsService.Track(AnalyticsService.EVT_TUTORIAL_FINISH, ("via", "first_duel"), ("won", playerWon ? 1 : 0));
        }

        _endOverlay = VictoryDefeatOverlay.Get(_host.Root);
        if (_endOverlay is not null)
        {
            var turns = _ctx.Engine?.State.TurnNumber ?? 1;
            // A lesson counts no wins: its stats line shows the turns it took alone.
            _host.StartSequence(ShowEndOverlayWhenSettled(playerWon, _endOverlay, BackToHome, turns, -1, 0, 0, -1, hub));
        }
        else
        {
            _host.AddBackToHomeButton(BackToHome);
        }
    }

    private const int FirstDuelSectionId = Ostrel.Game.Tutorial.TutorialScript.FirstDuelSectionId;

    /// <summary>A lesson is picked on the Lessons screen, so leaving it goes back there.</summary>
    private static bool IsLesson => DuelHandoff.IsTutorial && DuelHandoff.TutorialSectionId != FirstDuelSectionId;

    private static void MarkTutorialDone(GameStateHub hub)
    {
        hub.Progression.tutorialCompleted = true;
        hub.Progression.tourCompleted = true;
        hub.SaveNow(null);
        hub.FlushSave();
    }

    /// <summary>Waits for the board to settle (at most a moment), then shows the victory or the defeat.</summary>
    public IEnumerator ShowEndOverlayWhenSettled(bool playerWon, VictoryDefeatOverlay? endOverlay, Action onContinue, int turns, int totalWins, int streak, int totalLosses, float winRatePct, GameStateHub? hub)
    {
        if (endOverlay is null) yield break;
        var deadline = Time.UnscaledTime + OverlaySettleLimit;
        while (_host.BoardSettling && Time.UnscaledTime < deadline && !BackToHomeRequested) yield return null;
        if (BackToHomeRequested) yield break;
        var until = Time.UnscaledTime + OverlayDelay;
        while (Time.UnscaledTime < until) yield return null;
        if (BackToHomeRequested) yield break;
        // A turn or phase banner still up would show through the overlay's fading backdrop, across its title.
        _host.DismissBanners();
        endOverlay.ResultSeen = RunAfterResultSeen;
        if (playerWon)
        {
            _ctx.Director?.PlayVictoryCinematic();
            endOverlay.SetStats(turns, totalWins, streak);
            endOverlay.ShowVictory(onContinue);
            if (DuelHandoff.IsRanked) endOverlay.SetRankedSubtitle(DuelHandoff.RankedResult);
            if (streak > 2)
            {
                var before = _afterResultSeen;
                _afterResultSeen = () =>
                {
                    before?.Invoke();
                    ReviewPrompt.MaybeRequest(hub, "win_streak_3");
                };
            }
        }
        else
        {
            _ctx.Director?.PlayDefeatCinematic();
            endOverlay.SetDefeatStats(turns, totalLosses, winRatePct);
            endOverlay.ShowDefeat(onContinue);
        }

        endOverlay.SetReason(_endReason);
    }

    /// <summary>The HUD's confirmed forfeit: one loss unless the duel is already recorded, then home.</summary>
    public void Forfeit()
    {
        if (DuelHandoff.IsTutorial)
        {
            if (_host.Tutorial is { IsActive: true } tutorial) tutorial.SkipSection();
            else BackToHome();
            return;
        }

        var hub = RecordingHub();
        if (!ResultsRecorded && hub is not null)
        {
            ResultsRecorded = true;
            var p = hub.Progression;
            p.totalLosses += 1;
            p.totalForfeits += 1;
            if (DuelHandoff.IsRanked) RankLadder.Apply(p, false);
            AppendHistory(p, false, DuelHandoff.IsRanked ? "RANKED (FORFEIT)" : _ctx.Online ? "ONLINE (FORFEIT)" : "VS AI (FORFEIT)");
            hub.SaveNow(null);
            hub.FlushSave();
            AnalyticsService.Track(AnalyticsService.EVT_DUEL_FORFEIT, ("mode", _ctx.Online ? "online" : "vs_ai"), ("opponent", _ctx.Online ? "online" : "AI"), ("turns", _ctx.Engine?.State.TurnNumber ?? 0));
        }

        BackToHome();
    }

    /// <summary>The tutorial driver finished its section: the tutorial counts as done after the first duel, then home.</summary>
    public void OnTutorialSectionComplete()
    {
        if (DuelHandoff.TutorialSectionId == FirstDuelSectionId && RecordingHub() is { } hub) MarkTutorialDone(hub);
        BackToHome();
    }

    /// <summary>Leaves the duel: stops its motion, leaves an online match and loads the menus behind the glitch.</summary>
    public void BackToHome()
    {
        // A second request (a forfeit tapped during the glitch) would read the cleared hand-off and pick the wrong screen.
        if (BackToHomeRequested) return;
        BackToHomeRequested = true;
        // Left before the result showed: the achievements are still checked.
        RunAfterResultSeen();
        _host.StopBoardMotion();
        if (_ctx.Online) _host.LeaveOnlineMatch();
        DuelHandoff.ReturnToPanel = DuelHandoff.IsRanked ? "RankedPanel" : IsLesson ? "LessonsPanel" : "HomePanel";
        DuelHandoff.Clear();
        GlitchTransition.EnsureInstance().TransitionTo(GameScenes.Meta, ReturnSeconds);
    }
}
