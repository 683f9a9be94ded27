/*
 * Checks the lessons screen against a stored progression. The constructor builds a shell and a
 * state hub on a temporary data folder. The test then sets the cleared mask, opens the panel,
 * reads the tile labels and taps tiles to see which section is handed to the duel.
 */
using Ostrel.Game.State;
using Ostrel.Game.Tutorial;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Platform.UI;
using Ostrel.Tests.Game.UI.Shell;

namespace Ostrel.Tests.Tutorial;

/// <summary>The lessons screen reads the cleared mask and starts the chosen section.</summary>
public sealed class LessonsPanelTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ostrel-lessons-").FullName;
    private readonly ShellTestBed _b;
    private readonly GameStateHub _hub;

    public LessonsPanelTests()
    {
        // The override comes before the shell and the hub are created, so neither touches the real
        // save folder.
        DataFolder.Override(_data);
        _b = new ShellTestBed();
        _hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        // An unfinished tour could otherwise lie over the screen and take the taps.
        _hub.Progression.tourCompleted = true;
        _b.Step();
    }

    public void Dispose()
    {
        // The shell is torn down while the override still holds, and the folder is deleted last.
        _b.Dispose();
        DataFolder.Override(null);
        Directory.Delete(_data, recursive: true);
    }

    private static string Label(GameObject tile, string name) =>
        tile.GetComponentsInChildren<TextLabel>(includeInactive: true).First(t => t.GameObject.Name == name).Text;

    [Fact]
    public void ClearedMaskMarksItsLessonsDoneAndATapStartsThatLesson()
    {
        // Bits 0, 2 and 7 are set, which stand for lessons 1, 3 and 8.
        _hub.Progression.tutorialSectionsCleared = 0b1000_0101;
        _hub.Progression.tutorialCompleted = true;
        var panel = _b.Router!.Push("LessonsPanel")!;
        _b.Seconds(0.5f);
        var tiles = panel.GameObject.GetComponentsInChildren<Ostrel.Platform.UI.Button>(includeInactive: true)
            .Select(b => b.GameObject).Where(g => g.Name == "LessonTile").ToList();
        // The walkthrough is tile 0 and the eight lessons follow, so a tile's index equals its
        // lesson number.
        Assert.Equal(9, tiles.Count);
        Assert.Equal(("FULL WALKTHROUGH", "PLAY ▸"), (Label(tiles[0], "Title"), Label(tiles[0], "Status")));
        Assert.Equal("A complete guided duel — best place to start", Label(tiles[0], "Sub"));
        var done = Enumerable.Range(1, 8).Where(i => Label(tiles[i], "Status") == "✓ DONE").ToArray();
        Assert.Equal([1, 3, 8], done);
        Assert.All(Enumerable.Range(1, 8).Except(done), i => Assert.Equal("PLAY ▸", Label(tiles[i], "Status")));
        Assert.Equal("3.  ATTACKING", Label(tiles[3], "Title"));

        _b.Tap(tiles[5]);
        Assert.True(DuelHandoff.IsTutorial);
        Assert.Equal(5, DuelHandoff.TutorialSectionId);
        // The walkthrough tile replaces the lesson chosen just before.
        _b.Tap(tiles[0]);
        Assert.Equal(TutorialScript.FirstDuelSectionId, DuelHandoff.TutorialSectionId);
    }
}
