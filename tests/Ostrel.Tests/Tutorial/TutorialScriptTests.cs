/*
 * Calls the static lookup and overlay helpers directly and compares their results; only the
 * language test needs a host, to supply a translation file.
 */
using Ostrel.Game.Settings;
using Ostrel.Game.Tutorial;

namespace Ostrel.Tests.Tutorial;

/// <summary>Section lookup, the overlay's counter text and its ring colour, without a scene.</summary>
public sealed class TutorialScriptTests
{
    /// <summary>
    /// Covers both sides of the valid range 1 to 8, including the nearest id on each side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-5)]
    public void UnknownIdsGiveLessonOne(int id) => Assert.Same(TutorialScript.Sections[0], TutorialScript.GetById(id));

    [Fact]
    public void FirstDuelIsBuiltAfreshWhileLessonsAreShared()
    {
        // Id 100 is not among the eight in Sections, yet it is known and does not fall back to
        // lesson one.
        Assert.NotSame(TutorialScript.GetById(100), TutorialScript.GetById(100));
        Assert.Same(TutorialScript.GetById(3), TutorialScript.GetById(3));
        Assert.Equal(Enumerable.Range(1, 8), TutorialScript.Sections.Select(s => s.Id));
        var fd = TutorialScript.GetById(100);
        Assert.Equal((100, 7, 2), (fd.Id, fd.Steps!.Count, fd.P1Lp));
    }

    [Fact]
    public void LessonsAreBuiltAgainInTheNewLanguage()
    {
        using var host = new GameTestHost();
        host.WriteResource("Localization/lang_es.json", "{ \"tutorial_l1_title\": \"JUGAR UNIDADES (GRIS)\" }");
        Localization.SetLanguage("es");
        Assert.Equal("JUGAR UNIDADES (GRIS)", TutorialScript.GetById(1).Title);
        // Language is static state, so switching back checks a second rebuild and also leaves
        // English set for other tests.
        Localization.SetLanguage("en");
        Assert.Equal("PLAYING UNITS (GRAY)", TutorialScript.GetById(1).Title);
    }

    /// <summary>
    /// The index counts from zero and is clamped: -1 shows step 1, and 9 in a five-step lesson
    /// shows 5/5. A section without a title shows its id.
    /// </summary>
    public static TheoryData<TutorialSection, int, string> Counters() => new()
    {
        { TutorialScript.GetById(2), 1, "CRYSTALS (BLUE) · STEP 2/3" },
        { new TutorialSection { Id = 3, Steps = [new(), new(), new()] }, 0, "LESSON 3 · STEP 1/3" },
        { new TutorialSection { Id = 3, Steps = [new(), new(), new()] }, -1, "LESSON 3 · STEP 1/3" },
        { TutorialScript.GetById(8), 9, "TRIGGERS · STEP 5/5" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void CounterNamesTheSectionAndTheStep(TutorialSection section, int stepIndex, string expected) =>
        Assert.Equal(expected, TutorialOverlay.CounterText(section, stepIndex));

    /// <summary>
    /// The values fit 0.85 + 0.15 * sin(4t): at PI/8 the sine is 1, giving 1.0, and at 3 * PI/8 it
    /// is -1, giving 0.7.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.85f)]
    [InlineData(MathF.PI / 8, true, 1f)]
    [InlineData(3 * MathF.PI / 8, true, 0.7f)]
    [InlineData(MathF.PI / 8, false, 0.85f)]
    public void RingPulsesBetweenItsAlphasOrHoldsHalfwayWithoutMotion(float t, bool animations, float alpha) =>
        Assert.Equal(alpha, TutorialOverlay.PulseColour(t, animations).A, 3);
}
