using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ostrel.Engine.AI;
using Ostrel.Engine.Cards;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.Board;
using Ostrel.Game.Duel.Fx;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The opening of a real duel: PLAY opens it behind the coin flip, the local player ends turns with
/// the end-turn key while the AI plays with its pacing, then both sides play on to game over; a
/// full board is timed for the frame rate, and the process's memory is read.
/// </summary>
public sealed partial class SmokeRun
{
    private static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64 / (1024.0 * 1024.0);
    }

    private IEnumerator Duel()
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] resident memory before the duel {0:0} MB", ResidentMb()));
        var c = (DuelController?)null;
        for (var i = 0; i < 120 && c?.Engine is null; i++)
        {
            yield return null;
            c = GameObject.FindObjectOfType<DuelController>();
        }

        Report("duel_controller_running", SceneManager.ActiveSceneName == GameScenes.Duel && c?.Engine is not null, "active scene is " + SceneManager.ActiveSceneName);
        if (c?.Engine is null) yield break;
        var engine = c.Engine;

        // The toss spins as the scene opens: looked for frame by frame, since a loaded machine's few frames cover it all.
        var flip = (CoinFlipOverlay?)null;
        for (var i = 0; i < 600 && flip is not { IsRunning: true } && (i < 20 || c.CoinFlipInFlight); i++)
        {
            yield return null;
            flip = GameObject.FindObjectOfType<CoinFlipOverlay>();
        }

        Report("duel_coin_flip_shown", c.CoinFlipInFlight && flip is { IsRunning: true }, "no coin flip running");
        yield return Shot("duel_01_coin_flip.png");
        Report("duel_board_behind_flip", _capture is not null && _capture.DistinctColours(32) >= 12, "the flip frame has too few colours");

        for (var i = 0; i < 600 && c.CoinFlipInFlight; i++) yield return null;
        Report("duel_started_after_flip", !c.CoinFlipInFlight && engine.State.Phase is DuelPhase.Play or DuelPhase.GameOver, "phase " + engine.State.Phase);

        // The local player's first turn: the AI may go first, and plays that turn with its pacing.
        for (var i = 0; i < 3600 && !(engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play && !c.BoardBusy); i++) yield return null;
        Report("duel_first_local_turn", engine.State.ActivePlayer == c.LocalIdx && engine.State.Phase == DuelPhase.Play, "turn " + engine.State.TurnNumber + " active P" + engine.State.ActivePlayer);
        yield return Frames(90);
        yield return Shot("duel_02_first_local_turn.png");
        CheckBoard(c, "duel_first_turn");
        // Both decks lie face down under the shipped card back, not the plain white of a missing one.
        var decks = c.Piles().Where(p => p.Kind == PileRenderer.PileKind.Deck).ToList();
        Report("duel_deck_piles_show_card_back", decks.Count == 2 && decks.All(p => p.TopFaceMaterial?.MainTexture is { IsLoaded: true }),
            decks.Count + " deck piles, textures " + string.Join(",", decks.Select(p => p.TopFaceMaterial?.MainTexture?.Name ?? "none")));

        // End the turn with the key; the AI's turn is shot after its first action.
        GameInput.InjectKey(DuelController.EndTurnKey);
        var turn = engine.State.TurnNumber;
        for (var i = 0; i < 60 && engine.State.TurnNumber == turn; i++) yield return null;
        Report("duel_end_turn_key", engine.State.TurnNumber > turn && engine.State.ActivePlayer == c.OppIdx, "turn stayed " + engine.State.TurnNumber);
        var actedAt = -1f;
        var animatedUntil = -1f;
        for (var i = 0; i < 1200 && engine.State.ActivePlayer == c.OppIdx && c.AiActionsThisTurn < 2; i++)
        {
            if (actedAt < 0 && c.AiActionsThisTurn == 1) actedAt = Time.GameTime;
            if (actedAt >= 0 && (c.AnimQueuePlaying || c.AnimQueueCount > 0 || c.CombatAnimsInFlight > 0)) animatedUntil = Time.GameTime;
            yield return null;
        }

        // The pause after the first action, or, when the board animated after it, never before a short beat after the last frame of animation.
        var secondAt = Time.GameTime;
        var paced = animatedUntil >= actedAt && actedAt >= 0 ? secondAt - animatedUntil >= 0.03f : secondAt - actedAt >= 0.7f;
        Report("duel_ai_paced", actedAt >= 0 && paced, string.Format(CultureInfo.InvariantCulture, "second action {0:0.00} s after the first, {1:0.00} s after the animations", secondAt - actedAt, secondAt - animatedUntil));
        yield return Shot("duel_03_ai_turn.png");
        CheckBoard(c, "duel_ai_turn");

        yield return FullBoardFrameRate(c);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] resident memory with a full board {0:0} MB", ResidentMb()));

        // Both sides play on to the end; the frames stay the scene's own.
        c.LocalAutoplay = new DuelAI(DuelAI.Difficulty.Medium, 11, null);
        Time.TimeScale = 4f;
        for (var i = 0; i < 60 * 240 && !c.ResultsRecorded; i++) yield return null;
        Time.TimeScale = 1f;
        Report("duel_game_over", c.ResultsRecorded && engine.State.Result != DuelResult.None, "phase " + engine.State.Phase + " at turn " + engine.State.TurnNumber);
        for (var i = 0; i < 240 && c.EndOverlay is not { IsShown: true }; i++) yield return null;
        yield return Frames(30);
        yield return Shot("duel_05_game_over.png");
        Report("duel_end_step_shown", c.EndOverlay is { IsShown: true }, "no end overlay");

        // A figure for the log against the 300 MB aim, not a check: the software renderer keeps every texture in process memory.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] duel resident memory {0:0} MB (aim: under 300 MB), managed heap {1:0} MB",
            ResidentMb(), GC.GetTotalMemory(false) / (1024.0 * 1024.0)));
        // What the collector cost the session: counts, total pause, the last blocking full collection (the scene-load ones).
        var full = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "[smoke] collections gen0 {0} gen1 {1} gen2 {2}, paused {3:0} ms in all, last full collection {4:0.0} ms, GC heap committed {5:0} MB",
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds,
            full.Index == 0 ? 0 : full.PauseDurations[0].TotalMilliseconds, GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0)));
    }

    /// <summary>The shown board agrees with the duel: a view for every unit, the opponent's fan as long as its hand.</summary>
    private void CheckBoard(DuelController c, string name)
    {
        var st = c.Engine!.State;
        var ok = c.P1Hand!.HandCount == st.Players[c.OppIdx].Hand.Count;
        for (var s = 0; s < 3; s++)
        {
            ok &= (st.Players[c.LocalIdx].Field[s] is null) == (c.P0Field!.GetSlotView(s) is null);
            ok &= (st.Players[c.OppIdx].Field[s] is null) == (c.P1Field!.GetSlotView(s) is null);
        }

        Report(name + "_board_matches_state", ok, "the board and the duel state differ");
        if (c.Cam is null || _capture is null) return;
        // Between the two rows of slot tiles only the dark backdrop shows.
        var gap = c.Cam.WorldToScreenPoint(new Vector3(0, 0, 2f));
        if (gap.X < 0 || gap.Y < 0 || gap.X >= _capture.Width || gap.Y >= _capture.Height) Report(name + "_backdrop_dark", false, "the board's middle is off screen");
        else CheckScreen(name + "_backdrop_dark", gap, ThemeTokens.OffBlack);
    }

    /// <summary>Units in every slot and a full opposing hand, then the frame rate over two seconds of the window.</summary>
    private IEnumerator FullBoardFrameRate(DuelController c)
    {
        var st = c.Engine!.State;
        var units = c.Database!.AllCards().FindAll(x => x.Type == CardType.Unit);
        for (var p = 0; p < 2; p++)
        {
            for (var s = 0; s < 3; s++)
            {
                if (st.Players[p].Field[s] is not null) continue;
                var card = units[(p * 3 + s) % units.Count];
                st.Players[p].Field[s] = new FieldSlot { Card = card, CardId = card.Id, OwnerIdx = p, BasePower = card.Power };
            }
        }

        var hold = c.LocalAutoplay;
        c.FullRefresh();
        yield return Frames(30);
        var frames = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 2)
        {
            frames++;
            yield return null;
        }

        var fps = frames / sw.Elapsed.TotalSeconds;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] duel full board {0:0.0} fps over {1} frames", fps, frames));
        ReportFrameRate("duel_full_board_draws", "duel_full_board_fps", fps, frames > 0, string.Format(CultureInfo.InvariantCulture, "{0:0.0} fps", fps));
        yield return Shot("duel_04_full_board.png");
        c.LocalAutoplay = hold;
    }
}
