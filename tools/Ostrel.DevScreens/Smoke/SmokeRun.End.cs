/*
 * Takes two bot duels from the home screen to a forced result, first a win and then a loss, and
 * checks the overlay, the return home and the saved match. Each pass counts the history on disk
 * before the duel and again once home, so the result is proved by the file and not by state in
 * memory. The second pass starts where the first one ends, so the return home must finish first.
 * CheckTitleInk reads the pixels of the frame that Shot captured, so it has to run after it.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Duel.End;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Game.UI.Overlays;
using Ostrel.Platform.App;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// Two duels opened with PLAY from the home screen and decided at once: a victory left through
/// CONTINUE, a defeat left by the automatic continue; the saved history is read after each return.
/// </summary>
public sealed partial class SmokeRun
{
    private static string SavedProgression => Path.Combine(DataFolder.Path, "ostrel", "ProgressionState.json");

    /// <summary>
    /// Returns (0, false) when nothing has been saved yet. Otherwise the last array element is
    /// taken as the newest match; the n &gt; 0 test keeps an empty array from being indexed at -1.
    /// </summary>
    private static (int Count, bool LastWon) SavedHistory()
    {
        if (!File.Exists(SavedProgression)) return (0, false);
        var h = JsonDocument.Parse(File.ReadAllText(SavedProgression)).RootElement.GetProperty("matchHistory");
        var n = h.GetArrayLength();
        return (n, n > 0 && h[n - 1].GetProperty("won").GetBoolean());
    }

    private IEnumerator End()
    {
        foreach (var won in new[] { true, false })
        {
            var tag = won ? "victory" : "defeat";
            var before = SavedHistory().Count;
            Report("end_" + tag + "_from_home", Router?.Top is HomePanel, "not on the home screen but " + Router?.Active);
            yield return HomeToBotDuel("end_" + tag);
            var c = (DuelController?)null;
            // Looks the controller up anew each frame while the scene loads. It also waits for the
            // toss and the start to pass, so that the result forced below isn't written into a
            // duel still being set up.
            for (var i = 0; i < 600 && (c?.Engine is null || c.CoinFlipInFlight || c.Engine.State.Phase == DuelPhase.NotStarted); i++)
            {
                yield return null;
                c = GameObject.FindObjectOfType<DuelController>();
            }

            if (c?.Engine is null)
            {
                Report("end_" + tag + "_duel_open", false, "no duel started");
                yield break;
            }

            // Decided on the spot, as a life total reaching zero would leave it.
            var st = c.Engine.State;
            st.TurnNumber = Math.Max(st.TurnNumber, 7);
            // The result names a seat, not the local player. A win from seat 1 gives true ==
            // false, so Player2Win; a loss from seat 1 gives false == false, so Player1Win. No
            // yield separates these writes, so the controller's next frame sees them together.
            st.Result = won == (c.LocalIdx == 0) ? DuelResult.Player1Win : DuelResult.Player2Win;
            st.Phase = DuelPhase.GameOver;
            for (var i = 0; i < 400 && c.EndOverlay is not { IsShown: true }; i++) yield return null;
            var o = c.EndOverlay;
            Report("end_" + tag + "_overlay_shown", o is { IsShown: true } && o.IsVictory == won, "no " + tag + " overlay");
            if (o is null) yield break;
            // The result settles first, with nothing over it.
            for (var i = 0; i < 400 && o.SeenFor <= 0; i++) yield return null;
            yield return Wait(won ? 0.3f : 1.2f);
            Report("end_" + tag + "_result_uncovered", !o.Covered, "something covered the result as it settled");
            yield return Shot(won ? "end_01_victory.png" : "end_02_defeat.png");
            var bursts = GameObject.FindObjectsOfType<ConfettiBurst>();
            if (won) Report("end_victory_confetti", bursts.Count > 0 && bursts[0].Chips.Count > 0, "no confetti");
            // Passes when the line is hidden or has text. A null Reason fails, because both halves
            // are then false.
            Report("end_" + tag + "_reason_line", o.Reason is { GameObject.ActiveInHierarchy: false } || o.Reason?.Text.Length > 0, "an empty reason line");
            // The first win asks once about notifications, after its result was read; the player says not now.
            if (won)
            {
                // Waits until the question opens or half a second past the reading time. No
                // question is not a failure, since it is asked only once; its checks run only if
                // it is open.
                for (var i = 0; i < 600 && ConfirmDialog.Instance is not { IsOpen: true } && o.SeenFor < VictoryDefeatOverlay.ResultReadSeconds + 0.5f; i++) yield return null;
                if (ConfirmDialog.Instance is { IsOpen: true, CancelButton: { } notNow })
                {
                    Report("end_notification_question_after_result", o.SeenFor >= VictoryDefeatOverlay.ResultReadSeconds && o.IsShown, "the question came before the result was read");
                    TapObject(notNow.GameObject);
                    yield return Wait(0.4f);
                    Report("end_notification_question_answered", ConfirmDialog.Instance is { IsOpen: false } && o.IsShown, "the question stayed open or took the result with it");
                }
            }
            Report("end_" + tag + "_frame_detail", _capture is not null && _capture.DistinctColours(24) >= 24, "the overlay frame has too few colours");
            CheckTitleInk(o, won);

            if (won)
            {
                TapObject(o.ContinueButton!.GameObject);
                yield return Frames(3);
                Report("end_continue_glitch", GlitchTransition.Instance is { Running: true }, "CONTINUE started no glitch");
            }
            else
            {
                // The defeat has already used 1.2 s of its time, so this wait ends about 1.6 s
                // before the automatic continue: 1.2 + (limit - 2.8) = limit - 1.6. Lengthening
                // the earlier wait eats into that margin.
                yield return Wait(VictoryDefeatOverlay.AutoDismissSecondsDefeat - 2.8f);
                Report("end_defeat_still_up", o.IsAlive && o.IsShown, "the defeat overlay left early");
            }

            // All three must hold: the scene, the home panel and a finished glitch. The next pass
            // begins from here.
            for (var i = 0; i < 900 && !(SceneManager.ActiveSceneName == GameScenes.Meta && Router?.Active == "HomePanel" && GlitchTransition.Instance is { Running: false }); i++) yield return null;
            Report("end_" + tag + "_back_home", SceneManager.ActiveSceneName == GameScenes.Meta && Router?.Active == "HomePanel", "active screen is " + Router?.Active);
            var (after, lastWon) = SavedHistory();
            // A full history doesn't grow: with before at the cap, the expected count stays at the
            // cap, and only the last entry's won flag tells the new match apart.
            Report("end_" + tag + "_saved_history", after == Math.Min(before + 1, DuelController.MatchHistoryCap) && lastWon == won,
                string.Format(CultureInfo.InvariantCulture, "history {0} -> {1}, last won {2}", before, after, lastWon));
            yield return Wait(0.5f);
        }
    }

    /// <summary>The title's ink: toxic green on a victory; the purple layers on a defeat.</summary>
    private void CheckTitleInk(VictoryDefeatOverlay o, bool won)
    {
        if (_capture is null || o.TitleRoot is null) return;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        o.TitleRoot.GetWorldCorners(c);
        int hits = 0, total = 0;
        // Samples every third pixel between corners 0 and 2, which must be the low and high ends
        // on both axes; otherwise the loops don't run and total stays 0.
        for (var x = (int)c[0].X; x < (int)c[2].X; x += 3)
        {
            for (var y = (int)c[0].Y; y < (int)c[2].Y; y += 3)
            {
                var px = Pixel(Screen.ScreenToReference(new System.Numerics.Vector2(x, y)));
                // Points outside the capture are left out of total too, so a title partly off
                // screen is judged by its visible part.
                if (px.X < 0 || px.Y < 0 || px.X >= _capture.Width || px.Y >= _capture.Height) continue;
                var (r, g, b, _) = _capture.Pixel(px.X, px.Y);
                total++;
                // The defeat title is a pale violet over the red backdrop.
                if (won ? g > 150 && g > 2 * r && g > 2 * b : b > 180 && b > g + 40 && b > r) hits++;
            }
        }

        // More than one sample in fifty must be inked: of 1000 samples, 20 fail and 21 pass.
        Report("end_" + (won ? "victory" : "defeat") + "_title_ink", total > 0 && hits * 50 > total, string.Format(CultureInfo.InvariantCulture, "{0} of {1} title samples inked", hits, total));
    }
}
