/*
 * Plays each of the eight lessons from first step to last and checks what it leaves behind. Every
 * round turns the current step into pointer input, lets a few frames pass and demands progress.
 * Afterwards the test compares the progression, the return panel and the tracked events, where the
 * last lesson differs from the others.
 */
using Ostrel.Engine.Game;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.Tutorial;
using Ostrel.DevScreens.Smoke;

namespace Ostrel.Tests.Tutorial;

/// <summary>Every lesson played to its end through injected pointer input, following the overlay.</summary>
public sealed class LessonPlayThroughTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void LessonIsFinishedByPlayingItsStepsAndRecordsItsBit(int id)
    {
        using var bed = new TutorialDuelBed(id);
        var t = bed.Tutorial;
        Assert.True(t.IsActive);
        Assert.Equal(id, t.Section!.Id);
        var steps = t.Section.Steps!.Count;
        var completed = false;
        t.OnSectionComplete += () => completed = true;
        // One round per step is the limit, so a step that needs a second try fails here instead of
        // looping.
        for (var i = 0; i < steps && t.IsActive; i++)
        {
            var before = t.StepIndex;
            bed.Run(TutorialPointerPlay.PlayStep(bed.Duel, t, bed.Overlay));
            bed.Scene.Step(frames: 5);
            Assert.True(t.StepIndex > before || !t.IsActive, $"step {before + 1} of lesson {id} did not advance: '{t.CurrentStep?.Prompt}'");
        }

        Assert.True(completed, "the lesson never completed");
        Assert.NotEqual(DuelPhase.GameOver, bed.Duel.Engine!.State.Phase);
        // Lesson n sets bit n - 1, so lesson 4 alone gives 8.
        Assert.Equal(1 << (id - 1), bed.Hub.Progression.tutorialSectionsCleared);
        // The last lesson completes the tutorial even though the mask here holds only its own bit.
        Assert.Equal(id == TutorialScript.SectionCount, bed.Hub.Progression.tutorialCompleted);
        Assert.False(bed.Hub.Progression.tourCompleted);
        Assert.True(bed.Duel.BackToHomeRequested);
        Assert.Equal("LessonsPanel", DuelHandoff.ReturnToPanel);
        var done = Assert.Single(bed.Tracked(AnalyticsService.EVT_TUTORIAL_SECTION_COMPLETE));
        // Lesson 4 grants one pack and lesson 8 four; the rest grant none.
        Assert.Equal((id, id switch { 4 => 1, 8 => 4, _ => 0 }), (TutorialDuelBed.Prop(done, "section_id"), TutorialDuelBed.Prop(done, "reward_packs")));
        var finish = bed.Tracked(AnalyticsService.EVT_TUTORIAL_FINISH);
        if (id == TutorialScript.SectionCount) Assert.Equal(8, TutorialDuelBed.Prop(Assert.Single(finish), "sections"));
        else Assert.Empty(finish);
    }
}
