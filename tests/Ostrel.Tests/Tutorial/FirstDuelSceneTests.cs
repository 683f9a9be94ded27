/*
 * Plays the guided first duel, and the ways a tutorial duel can end, on a real duel scene.
 * TutorialDuelBed builds the scene for a section id, and TutorialPointerPlay turns the current
 * step into pointer input that the bed runs. The tests then compare the engine state, the stored
 * progression, the tracked events and the way back to the menus. A win, a last blow that does not
 * win, a lesson ended by combat and a skip each leave different progress behind.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.Settings;
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;
using Ostrel.DevScreens.Smoke;
using Ostrel.Tests.Game.UI;

namespace Ostrel.Tests.Tutorial;

/// <summary>The guided first duel and the ends of tutorial duels, each on its own scene.</summary>
public sealed class FirstDuelSceneTests
{
    /// <summary>
    /// Performs one tutorial step per round until the condition holds. The limit of 12 rounds turns
    /// a step that never advances into a failure naming its number, counted from 1, and its prompt.
    /// </summary>
    private static void PlayUntil(TutorialDuelBed bed, Func<bool> done)
    {
        for (var i = 0; i < 12 && !done(); i++) bed.Run(TutorialPointerPlay.PlayStep(bed.Duel, bed.Tutorial, bed.Overlay));
        Assert.True(done(), $"stuck at step {bed.Tutorial.StepIndex + 1}: '{bed.Tutorial.CurrentStep?.Prompt}'");
    }

    [Theory]
    [InlineData(ThemeMode.Dark)]
    [InlineData(ThemeMode.Light)]
    public void ThePromptPanelLeavesTheOpponentsLifeCrystalsAndThePhaseInSightAndReadsInEitherTheme(ThemeMode mode)
    {
        // The theme is static and outlives the bed, so the finally block returns it to dark even
        // when the contrast check fails.
        ThemeTokens.SetMode(mode);
        using var bed = new TutorialDuelBed(TutorialScript.FirstDuelSectionId);
        bed.Scene.Step(frames: 3);
        try
        {
            var faults = ScreenReadabilityTests.ContrastFaults("tutorial", out _, bed.Overlay.Transform);
            Assert.True(faults.Count == 0, string.Join('\n', faults));
        }
        finally
        {
            ThemeTokens.SetMode(ThemeMode.Dark);
        }

        Assert.True(bed.Overlay.TopPanel!.ActiveSelf);
        var p = ScreenReadabilityTests.WorldRect(RectTransform.Of(bed.Overlay.TopPanel));
        foreach (var name in new[] { "P1Status_Container", "PhasePill", "OppHandCount_Container" })
        {
            var h = ScreenReadabilityTests.WorldRect(GameObject.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.Name == name));
            // Two rectangles overlap when each starts before the other ends on both axes. Edges
            // that merely touch do not count as covered.
            Assert.False(p.L < h.R && h.L < p.R && p.B < h.T && h.B < p.T, name + " is under the prompt panel");
        }
    }

    [Fact]
    public void FirstDuelFollowedByPointerIsWonAndMarksTheTutorialDone()
    {
        using var bed = new TutorialDuelBed(TutorialScript.FirstDuelSectionId);
        var st = bed.Duel.Engine!.State;
        // The script opens in the middle of a duel: turn 2, the opponent at 2 life, two units on
        // the player's side against one. The steps below depend on exactly this position.
        Assert.Equal((2, 2, "ylw_002", "red_001", "gry_001"), (st.TurnNumber, st.Players[1].Lp, st.Players[0].Field[0]?.CardId, st.Players[0].Field[1]?.CardId, st.Players[1].Field[0]?.CardId));
        Assert.Equal(["gry_001"], st.Players[0].Hand.Select(c => c.Id));

        // Index 6 is the seventh step. By then the opponent's turn has passed, and the player must
        // still have 10 life and be on turn for the final blow.
        PlayUntil(bed, () => bed.Tutorial.StepIndex == 6);
        Assert.Equal(10, st.Players[0].Lp);
        Assert.Equal(0, st.ActivePlayer);
        PlayUntil(bed, () => st.Phase == DuelPhase.GameOver);
        // A few frames let the tutorial and the progression react to the end of the duel before
        // they are checked.
        bed.Scene.Step(frames: 3);
        Assert.True(bed.Duel.ResultsRecorded);
        Assert.True(Ostrel.Game.State.DuelHandoff.LastWasPlayerWin);
        Assert.False(bed.Tutorial.IsActive);
        Assert.True(bed.Hub.Progression.tutorialCompleted && bed.Hub.Progression.tourCompleted);
        // The first duel sets the two completion flags but is not a numbered lesson, so it leaves
        // no bit in the mask.
        Assert.Equal(0, bed.Hub.Progression.tutorialSectionsCleared);
        var finish = Assert.Single(bed.Tracked(AnalyticsService.EVT_TUTORIAL_FINISH));
        Assert.Equal(("first_duel", 1), (TutorialDuelBed.Prop(finish, "via"), TutorialDuelBed.Prop(finish, "won")));
        Assert.False(bed.Overlay.TopPanel!.ActiveSelf);

        // The victory's continue leads back to the menus.
        Assert.True(bed.Scene.StepUntil(() => bed.Duel.EndOverlay is { IsShown: true, IsVictory: true }, 600), "no victory screen");
        bed.Scene.Step(0.1f, 30);
        var cont = Ostrel.Platform.UI.RectTransform.Of(bed.Duel.EndOverlay!.ContinueButton!.GameObject);
        bed.Run(TutorialPointerPlay.Tap(TutorialPointerPlay.Centre(cont)));
        Assert.True(bed.Scene.StepUntil(() => bed.Duel.BackToHomeRequested, 120), "the victory's continue did not lead back");
        Assert.Equal("HomePanel", DuelHandoff.ReturnToPanel);
    }

    [Fact]
    public void FinalBlowIntoAUnitThatLeavesTheOpponentStandingStillEndsTheFirstDuel()
    {
        using var bed = new TutorialDuelBed(TutorialScript.FirstDuelSectionId);
        PlayUntil(bed, () => bed.Tutorial.StepIndex == 6);
        var engine = bed.Duel.Engine!;
        // A sturdier enemy than the one the script sends: the blow into it does not end the duel.
        var wall = bed.Duel.Database!.GetCard("blu_005")!;
        // The slot is replaced directly in the engine state, which the scene does not notice by
        // itself; FullRefresh brings the view in line before the attack.
        engine.State.Players[1].Field[0] = new FieldSlot { Card = wall, CardId = wall.Id, OwnerIdx = 1, BasePower = 5 };
        bed.Duel.FullRefresh();
        bed.Scene.Step(frames: 30);
        bed.Duel.BeginPlayerAttack(0, 0);
        // The script's last step waits for a win that cannot come now. The tutorial must end once
        // the attack has resolved, though the duel itself is not over.
        Assert.True(bed.Scene.StepUntil(() => !bed.Tutorial.IsActive, 600), "the first duel stayed on its last step");
        Assert.NotEqual(DuelPhase.GameOver, engine.State.Phase);
        Assert.True(bed.Hub.Progression.tutorialCompleted && bed.Hub.Progression.tourCompleted);
        Assert.True(bed.Duel.BackToHomeRequested);
    }

    [Fact]
    public void LessonDecidedByCombatDoesNotFinishTheTutorial()
    {
        using var bed = new TutorialDuelBed(3);
        // A power of 10 lets the lesson's own attack decide the duel before its steps are
        // finished.
        bed.Duel.Engine!.State.Players[0].Field[0]!.BasePower = 10;
        PlayUntil(bed, () => bed.Duel.Engine.State.Phase == DuelPhase.GameOver);
        bed.Scene.Step(frames: 3);
        Assert.True(bed.Duel.ResultsRecorded);
        Assert.False(bed.Tutorial.IsActive);
        // Winning by force does not count as having learned the lesson, so neither the flags nor
        // the mask change.
        Assert.Equal((false, false, 0), (bed.Hub.Progression.tutorialCompleted, bed.Hub.Progression.tourCompleted, bed.Hub.Progression.tutorialSectionsCleared));
        Assert.Empty(bed.Tracked(AnalyticsService.EVT_TUTORIAL_FINISH));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(100, true)]
    public void SkipLessonRecordsNoProgressButTheSkippedFirstDuelCountsAsDone(int id, bool marksDone)
    {
        // The mask starts with the bit of lesson 5 (1 << 4 = 16), so the test notices both an
        // added bit and a cleared one.
        using var bed = new TutorialDuelBed(id, p => p.tutorialSectionsCleared = 0b10000);
        var completed = 0;
        bed.Tutorial.OnSectionComplete += () => completed++;
        bed.Scene.Step(frames: 30);
        bed.Run(TutorialPointerPlay.Tap(TutorialPointerPlay.Centre(Ostrel.Platform.UI.RectTransform.Of(bed.Overlay.SkipButton!.GameObject))));
        // Skipping raises OnSectionComplete once, yet no section-complete event is tracked. The
        // callback alone is therefore no proof that a lesson was played.
        Assert.Equal(1, completed);
        Assert.False(bed.Tutorial.IsActive);
        Assert.Equal(0b10000, bed.Hub.Progression.tutorialSectionsCleared);
        Assert.Equal(marksDone, bed.Hub.Progression.tutorialCompleted);
        Assert.Equal(marksDone, bed.Hub.Progression.tourCompleted);
        Assert.Empty(bed.Tracked(AnalyticsService.EVT_TUTORIAL_SECTION_COMPLETE));
        Assert.True(bed.Duel.BackToHomeRequested);
    }
}
