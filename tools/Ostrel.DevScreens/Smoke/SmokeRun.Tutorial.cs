/*
 * Walks a new player's route as one long coroutine: it blanks the saved progress, reloads the
 * menus, taps through the tour, plays the guided first duel and then opens the lessons one by one.
 * Tutorial runs the first part and hands the state hub to Lessons, which needs the menu scene to
 * be active. Waits give up quietly, so the Report after each one decides pass or fail. Brightness
 * checks read the frame left by the latest Shot, so a shot has to come before them.
 */
using System.Collections;
using System.Numerics;
using Ostrel.Engine.Game;
using Ostrel.Game;
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Game.UI.Meta.Panels;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Platform.UI;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// A new player's road: title, home, the seven captions of the tour, ENTER THE ARENA, the guided
/// first duel won with the pointer by following the overlay, back to the menus with the flags saved;
/// then the lessons screen and the first step of every lesson.
/// </summary>
public sealed partial class SmokeRun
{
    /// <summary>
    /// Searched afresh on each call, so a wait can poll it across a scene load; null while the
    /// scene has no controller.
    /// </summary>
    private static TutorialController? LiveTutorial() => GameObject.FindObjectOfType<TutorialController>();

    /// <summary>
    /// Brightness from 0 to 255 at a screen point, by the usual 0.299/0.587/0.114 weights, or -1
    /// when no frame was captured. Callers must keep -1 from passing as a dark pixel.
    /// </summary>
    private int Luma(Vector2 screen)
    {
        if (_capture is null) return -1;
        // Screen y counts up from the bottom and capture rows count down from the top, so y is
        // flipped: in a frame 1080 high, y 1076 reads row 3.
        var (r, g, b, _) = _capture.Pixel((int)screen.X, _capture.Height - 1 - (int)screen.Y);
        return (int)(0.299 * r + 0.587 * g + 0.114 * b);
    }

    /// <summary>
    /// Polls once a frame and ends without a word when Patience runs out, so callers test the
    /// condition again. Unscaled time keeps the limit working even if the game's time scale is
    /// zero.
    /// </summary>
    private static IEnumerator Until(Func<bool> done)
    {
        var end = Platform.App.Time.UnscaledTime + Patience;
        while (!done() && Platform.App.Time.UnscaledTime < end) yield return null;
    }

    private IEnumerator Tutorial()
    {
        // A fresh profile as far as the tutorial goes, and a cold start of the menus so the title comes first.
        var hub = GameStateHub.Instance;
        if (hub is null)
        {
            Report("tutorial_state_hub", false, "no state hub");
            yield break;
        }

        // Script marked the tour as completed for the earlier checks; a new object drops that
        // mark, or the tour would not show. Later checks read hub.Progression again rather than a
        // kept reference.
        hub.Progression = new ProgressionState();
        hub.SaveNow(null);
        hub.FlushSave();
        // The run expects the title now and HomePanel after the duel, so no earlier handoff or
        // return panel may remain.
        DuelHandoff.Clear();
        DuelHandoff.ReturnToPanel = null;
        SceneManager.LoadScene(GameScenes.Meta);
        yield return Until(() => Router?.Active == "TitlePanel");
        Report("tutorial_cold_start_title", Router?.Active == "TitlePanel", "active " + Router?.Active);
        yield return Wait(0.8f);
        yield return Shot("tutorial_00_title.png");
        if (Router?.Top is { } title && FindButton(title.GameObject, "Btn_TAP TO CONTINUE") is { } start) TapObject(start.GameObject);
        // Waits for the fade to finish as well, since a half-transparent card would spoil the
        // brightness checks below.
        yield return Until(() => OnboardingTour.Instance is { IsShowing: true, Group.Alpha: > 0.99f });
        var tour = OnboardingTour.Instance;
        Report("tutorial_tour_on_home", tour is { IsShowing: true } && Router?.Active == "HomePanel", "active " + Router?.Active + ", tour " + tour?.IsShowing);
        if (tour is null) yield break;

        // The counter text is compared with "/ 7", so a change in the number of steps must be made
        // here too. The tap on the last step is what leads into the duel.
        for (var i = 0; i < OnboardingTour.Steps.Length; i++)
        {
            yield return Frames(3);
            var file = "tutorial_tour_" + (i + 1) + ".png";
            yield return Shot(file);
            var step = OnboardingTour.Steps[i];
            Report("tutorial_tour_step_" + (i + 1), tour.Counter?.Text == (i + 1) + " / 7" && tour.Heading?.Text == step.Heading && tour.Body?.Text == step.Body,
                "counter '" + tour.Counter?.Text + "' heading '" + tour.Heading?.Text + "'");
            var caption = RectTransform.Of(tour.Caption!.GameObject);
            // A span cannot live across a yield, so the corners are filled and used before the
            // next one. With c[0] at (100,200) and c[2] at (500,400), the sampled card point is
            // (488,300), just inside the right edge.
            Span<Vector3> c = stackalloc Vector3[4];
            caption.GetWorldCorners(c);
            // The caption card is drawn in its dark fill; the screen's top corner lies under a scrim.
            var cardEdge = new Vector2(c[2].X - 12, (c[0].Y + c[2].Y) / 2);
            var corner = new Vector2(4, Platform.Render.Screen.Height - 4);
            Report("tutorial_tour_step_" + (i + 1) + "_drawn", Luma(cardEdge) is >= 0 and < 40 && Luma(corner) is >= 0 and < 40,
                "caption edge luma " + Luma(cardEdge) + ", corner luma " + Luma(corner));
            // Paired with the check after the tap: the flag must be unset before the first NEXT
            // and set right after it, not only at the end of the tour.
            if (i == 0) Report("tutorial_tour_completed_only_after_next", !hub.Progression.tourCompleted, "the tour counted as done before NEXT");
            if (i == OnboardingTour.Steps.Length - 1) Report("tutorial_tour_last_button", tour.NextLabel?.Text == "ENTER THE ARENA", "label " + tour.NextLabel?.Text);
            TapObject(tour.NextButton!.GameObject);
            yield return Frames(2);
            if (i == 0) Report("tutorial_tour_next_completes", hub.Progression.tourCompleted, "tourCompleted still false after the first NEXT");
        }

        yield return Until(() => SceneManager.ActiveSceneName == GameScenes.Duel && LiveTutorial() is { IsActive: true });
        var duel = GameObject.FindObjectOfType<DuelController>();
        var t = LiveTutorial();
        var overlay = duel?.GameObject.GetComponentInChildren<TutorialOverlay>();
        Report("tutorial_first_duel_running", t is { IsActive: true, Section.Id: TutorialScript.FirstDuelSectionId } && duel?.Engine is not null && overlay is not null,
            "scene " + SceneManager.ActiveSceneName + ", section " + t?.Section?.Id);
        if (duel?.Engine is null || t is null || overlay is null) yield break;

        var engine = duel.Engine;
        yield return Wait(0.8f);
        yield return Shot("tutorial_first_duel_01_welcome.png");
        // Steps 0 to 5 need six plays; the limit of twelve leaves room to retry a step that did
        // not advance, yet ends the loop if one is stuck.
        for (var guard = 0; guard < 12 && t.IsActive && t.StepIndex < 6; guard++) yield return TutorialPointerPlay.PlayStep(duel, t, overlay);
        Report("tutorial_first_duel_reaches_the_final_blow", t.StepIndex == 6 && engine.State.Players[0].Lp == 10, "step " + (t.StepIndex + 1) + ", life " + engine.State.Players[0].Lp);

        // The finishing blow: held over the opponent's half for the shot, then released.
        yield return TutorialPointerPlay.WaitForPlayer(duel, t);
        if (TutorialPointerPlay.RingCentre(overlay) is { } ring)
        {
            var to = TutorialPointerPlay.AttackHalf(duel);
            // The pointer stays down at the target, so the drag and its aim line can still be
            // photographed and checked.
            yield return TutorialPointerPlay.Drag(ring, to, 14, release: false);
            yield return Frames(6);
            yield return Shot("tutorial_first_duel_02_final_attack.png");
            Report("tutorial_final_attack_aimed", duel.DraggingFieldSlot == 0 && duel.AimLine is { Visible: true } && overlay.PromptLabel?.Text.Contains("finishing blow", StringComparison.Ordinal) == true,
                "dragging slot " + duel.DraggingFieldSlot);
            // Ends the held drag at the same point, which lets the attack go; the wait for
            // GameOver depends on it.
            GameInput.InjectPointerUp(to);
            yield return null;
        }

        // The engine's state and the end screen are awaited separately, then a pause lets the
        // screen's motion finish before the shot.
        yield return Until(() => engine.State.Phase == DuelPhase.GameOver);
        yield return Until(() => duel.EndOverlay is { IsShown: true });
        yield return Wait(1.2f);
        yield return Shot("tutorial_first_duel_03_victory.png");
        Report("tutorial_first_duel_won", engine.State.Phase == DuelPhase.GameOver && DuelHandoff.LastWasPlayerWin && duel.EndOverlay is { IsVictory: true }, "result " + engine.State.Result);
        if (duel.EndOverlay?.ContinueButton is { } cont) TapObject(cont.GameObject);
        yield return Until(() => SceneManager.ActiveSceneName == GameScenes.Meta && Router?.Active == "HomePanel");
        yield return Wait(0.8f);
        // Reads the files on disk, not the hub's memory. One file must hold both flags as true;
        // spaces are removed first, so "tourCompleted": true matches as well as the compact form.
        var saved = Directory.EnumerateFiles(DataFolder.Path, "*.json", SearchOption.AllDirectories)
            .Select(File.ReadAllText).Any(j => j.Contains("tutorialCompleted", StringComparison.Ordinal) && j.Replace(" ", string.Empty, StringComparison.Ordinal).Contains("\"tutorialCompleted\":true", StringComparison.Ordinal)
                && j.Replace(" ", string.Empty, StringComparison.Ordinal).Contains("\"tourCompleted\":true", StringComparison.Ordinal));
        Report("tutorial_back_in_menus_with_flags_saved", Router?.Active == "HomePanel" && hub.Progression is { tutorialCompleted: true, tourCompleted: true } && saved,
            "active " + Router?.Active + ", saved " + saved);
        // Passes both when no tour exists and when one exists but is hidden.
        Report("tutorial_tour_stays_away", OnboardingTour.Instance is not { IsShowing: true }, "the tour came back after the first duel");
        yield return Shot("tutorial_first_duel_04_home_after.png");

        yield return Lessons(hub);
    }

    /// <summary>
    /// The rebuild comes last so that the panels are made with the new theme's tokens.
    /// </summary>
    private static void SetThemeForShots(GameStateHub hub, bool dark)
    {
        hub.Settings.themeMode = dark ? ThemeMode.Dark : ThemeMode.Light;
        ThemeTokens.SetMode(hub.Settings.themeMode);
        Router?.RebuildForTheme();
    }

    private IEnumerator Lessons(GameStateHub hub)
    {
        // Bits 0, 2 and 7 are set, which must show as three DONE marks among the nine tiles.
        hub.Progression.tutorialSectionsCleared = 0b1000_0101;
        foreach (var dark in new[] { true, false })
        {
            SetThemeForShots(hub, dark);
            // Reset before Push opens a new lessons panel over home, so its marks follow the
            // current mask and theme.
            Router?.Reset("HomePanel");
            Router?.Push("LessonsPanel");
            yield return Wait(0.7f);
            yield return Shot("tutorial_lessons_" + (dark ? "dark" : "light") + ".png");
            var labels = Router?.Top?.GameObject.GetComponentsInChildren<TextLabel>().Where(l => l.Name == "Status").Select(l => l.Text).ToList() ?? [];
            Report("tutorial_lessons_marks_" + (dark ? "dark" : "light"), labels.Count == 9 && labels.Count(l => l == "✓ DONE") == 3, string.Join(",", labels));
        }

        SetThemeForShots(hub, true);
        hub.Progression.tutorialSectionsCleared = 0;
        // The section id is also the tile index, so the loop starts at the second tile, and nine
        // tiles cover ids up to 8. Lesson 2 switches to light and lesson 3 back to dark.
        for (var id = 1; id <= TutorialScript.SectionCount; id++)
        {
            // One lesson in the light theme, for its panel and ring.
            if (id is 2 or 3) SetThemeForShots(hub, id == 3);
            Router?.Reset("HomePanel");
            var panel = Router?.Push("LessonsPanel");
            yield return Wait(0.6f);
            var tiles = panel?.GameObject.GetComponentsInChildren<Button>().Where(b => b.Name == "LessonTile").ToList();
            if (tiles is not { Count: 9 })
            {
                Report("tutorial_lesson_" + id + "_tile", false, "no lesson tiles");
                yield break;
            }

            TapObject(tiles[id].GameObject);
            yield return Until(() => SceneManager.ActiveSceneName == GameScenes.Duel && LiveTutorial() is { IsActive: true });
            var t = LiveTutorial();
            var overlay = GameObject.FindObjectOfType<TutorialOverlay>();
            yield return Wait(0.9f);
            yield return Shot("tutorial_lesson_" + id + "_first_step" + (id == 2 ? "_light" : string.Empty) + ".png");
            // The texts are compared with the live step and the overlay's own counter format, so
            // rewording a lesson does not break the check.
            var shown = t is { IsActive: true, StepIndex: 0 } && t.Section?.Id == id && overlay?.TopPanel is { ActiveSelf: true }
                && overlay.PromptLabel?.Text == t.CurrentStep?.Prompt && overlay.StepCounterLabel?.Text == TutorialOverlay.CounterText(t.Section!, 0);
            var panelTop = overlay?.TopPanel is { } tp ? RectTransform.Of(tp) : null;
            // May stay true without a panel, because shown is already false in that case.
            var lumaOk = true;
            if (panelTop is not null)
            {
                // The sample lies 8 units inside the left edge at mid height. A missing capture
                // gives -1, which fails the test for more than 20.
                Span<Vector3> c = stackalloc Vector3[4];
                panelTop.GetWorldCorners(c);
                // The prompt panel is drawn over the board, its counter lit in the accent green.
                lumaOk = Luma(new Vector2(c[0].X + 8, (c[0].Y + c[2].Y) / 2)) > 20;
            }

            Report("tutorial_lesson_" + id + "_first_step", shown && lumaOk, "step " + t?.StepIndex + ", counter '" + overlay?.StepCounterLabel?.Text + "'");
            // Leaves by SKIP, so the lesson is never finished and its bit must stay clear for the
            // last check.
            if (overlay?.SkipButton is { } skip) TapObject(skip.GameObject);
            yield return Until(() => SceneManager.ActiveSceneName == GameScenes.Meta);
            yield return Wait(0.4f);
            if (id == 1) Report("tutorial_lesson_returns_to_lessons", Router?.Active == "LessonsPanel", "on " + Router?.Active);
        }

        Report("tutorial_skipped_lessons_record_nothing", hub.Progression.tutorialSectionsCleared == 0, "mask " + hub.Progression.tutorialSectionsCleared);
    }
}
