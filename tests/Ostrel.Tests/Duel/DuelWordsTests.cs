/*
 * Checks the wording of the forfeit question, the thinking banner, the onboarding steps and the
 * victory statistics. The first three are read straight from static members, while the last needs
 * the overlay built and shown. A fresh game host surrounds each test, because xUnit makes a new
 * instance of the class for every one.
 */
using Ostrel.Engine.AI;
using Ostrel.Game.Duel.End;
using Ostrel.Game.Duel.Hud;
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;

namespace Ostrel.Tests.Duel;

/// <summary>What the duel and the tour tell the player is true and in the HUD's own terms.</summary>
public sealed class DuelWordsTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_forfeit_question_counts_life_in_hearts_and_promises_nothing_false()
    {
        var body = HudOverlay.ForfeitBody(12, 5, 3);
        Assert.Contains("♥12", body, StringComparison.Ordinal);
        Assert.DoesNotContain("LP", body, StringComparison.Ordinal);
        Assert.DoesNotContain("collection", body, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("3-win streak ends", body, StringComparison.Ordinal);
    }

    [Fact]
    public void The_tutorial_opponent_has_no_level_and_a_bot_does()
    {
        var ai = new DuelAI(DuelAI.Difficulty.Medium, 1, null);
        // The tutorial flag wins over the AI that is passed in.
        Assert.Equal("OPPONENT THINKING", HudOverlay.ThinkingBase(ai, online: false, tutorial: true));
        Assert.StartsWith("AI THINKING · ", HudOverlay.ThinkingBase(ai, online: false), StringComparison.Ordinal);
    }

    [Fact]
    public void The_tour_names_every_tab_of_the_bar_and_promises_no_server_to_come()
    {
        var bodies = OnboardingTour.Steps.Select(s => s.Body).ToList();
        Assert.DoesNotContain(bodies, b => b.Contains("coming with the server", StringComparison.OrdinalIgnoreCase));
        // One step's body has to name all three tabs; names spread over several steps would fail.
        Assert.Contains(bodies, b => b.Contains("Shop", StringComparison.Ordinal) && b.Contains("Decks", StringComparison.Ordinal) && b.Contains("Settings", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lesson_win_shows_its_turns_without_a_count_of_wins()
    {
        var o = VictoryDefeatOverlay.Get(null);
        // A second value of -1 hides the middle label, and 3 brings it back while the overlay is
        // open. ActiveInHierarchy also depends on the parents, so the overlay is shown before
        // either check.
        o.SetStats(4, -1, 0);
        o.ShowVictory(null);
        Assert.False(o.StatMidLabel!.GameObject.ActiveInHierarchy, "a lesson shows a count of wins");
        o.SetStats(4, 3, 2);
        Assert.True(o.StatMidLabel.GameObject.ActiveInHierarchy);
    }
}
