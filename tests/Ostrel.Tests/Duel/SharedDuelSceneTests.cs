/*
 * Checks when SharedDuelScene lends the same built scene again and when it builds a new one. The
 * theory runs once per entry in Changes: it takes a scene, returns it untouched and expects the
 * same object back, then lets Leave alter that scene and expects the next Take to build another.
 * The strings in Changes and the cases in Leave must stay in step, because a string that Leave
 * does not know falls through to the language change.
 */
using Ostrel.Game.Duel;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Duel;

/// <summary>The shared scene goes to the next test only untouched: any change a test leaves costs a new build.</summary>
public sealed class SharedDuelSceneTests
{
    public static TheoryData<string> Changes => new()
    {
        "a frame",
        "a card out of the hand",
        "a label's text",
        "an object switched off",
        "a file in the resources",
        "the language",
    };

    private static void Leave(string change, DuelSceneBed bed)
    {
        var c = bed.Controller;
        switch (change)
        {
            case "a frame":
                bed.Step();
                break;
            case "a card out of the hand":
                bed.Engine.State.Players[c.LocalIdx].Hand.RemoveAt(0);
                break;
            case "a label's text":
                c.GameObject.GetComponentsInChildren<TextLabel>().First(l => l.Text.Length > 0).Text = "changed";
                break;
            case "an object switched off":
                c.Hud!.GameObject.SetActive(false);
                break;
            case "a file in the resources":
                bed.Game.WriteResource("Localization/lang_fr.json", "{}");
                break;
            default:
                // Also the default branch, so a misspelt change name would still pass by testing
                // the language twice.
                Localization.SetLanguage("fr");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_untouched_scene_is_lent_again_and_a_changed_one_is_built_anew(string change)
    {
        using var shared = new SharedDuelScene();
        static DuelSceneBed Build()
        {
            var bed = new DuelSceneBed();
            bed.Start();
            return bed;
        }

        var first = shared.Take(Build);
        var controller = first.Controller;
        // What a test logged is its own: the next one starts from the build's lines.
        Log.Warning("[Test] a line of the first test");
        shared.Return();
        // This Take lends the scene a second time without a build, so the change below is made
        // while the scene is on loan and the following Return has to notice it.
        Assert.Same(first, shared.Take(Build));
        Assert.Same(controller, first.Controller);
        Assert.DoesNotContain(first.Game.Logged, l => l.Message == "[Test] a line of the first test");
        Assert.Equal(1, shared.Builds);

        Leave(change, first);
        shared.Return();
        var second = shared.Take(Build);
        Assert.NotSame(first, second);
        Assert.Equal(2, shared.Builds);
        // Matters for the language case: the French that Leave set must not carry over into the
        // new scene.
        Assert.Equal("en", Localization.ActiveCode);
        shared.Return();
    }
}
