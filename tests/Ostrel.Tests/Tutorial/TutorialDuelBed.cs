/*
 * Sets up a tutorial duel for tests and gives access to its controller, overlay, state hub and
 * analytics events. The constructor's order matters: handoff values are supplied through the
 * scene's callback, the data folder is redirected before the hub exists, and the duel starts last.
 * Run steps coroutines by hand, and Dispose undoes the redirection.
 */
using System.Collections;
using Ostrel.Game.Duel;
using Ostrel.Game.State;
using Ostrel.Game.Support;
using Ostrel.Game.Tutorial;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;
using Ostrel.Tests.Duel;

namespace Ostrel.Tests.Tutorial;

/// <summary>A tutorial duel scene, headless, with a state hub saving to a private data folder.</summary>
public sealed class TutorialDuelBed : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ostrel-tutorial-").FullName;

    public TutorialDuelBed(int sectionId, Action<ProgressionState>? progress = null)
    {
        Scene = new DuelSceneBed(() =>
        {
            DuelHandoff.IsTutorial = true;
            DuelHandoff.TutorialSectionId = sectionId;
        });
        DataFolder.Override(_data);
        Hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        // Runs before the duel starts, so the duel sees the changed progression.
        progress?.Invoke(Hub.Progression);
        Duel = Scene.Start();
        Tutorial = Duel.GameObject.GetComponent<TutorialController>()!;
        Overlay = Duel.GameObject.GetComponentInChildren<TutorialOverlay>(includeInactive: true)!;
    }

    public DuelSceneBed Scene { get; }

    public GameStateHub Hub { get; }

    public DuelController Duel { get; }

    public TutorialController Tutorial { get; }

    public TutorialOverlay Overlay { get; }

    public List<AnalyticsService.Event> Tracked(string name) => AnalyticsService.Pending.Where(e => e.Name == name).ToList();

    /// <summary>
    /// A missing key yields a default pair, so the result is null both then and when the event has
    /// no properties.
    /// </summary>
    public static object? Prop(AnalyticsService.Event e, string key) => e.Properties?.FirstOrDefault(p => p.Key == key).Value;

    /// <summary>Runs a frame-by-frame routine (one step per yield, nested routines run in place) within a frame budget.</summary>
    public void Run(IEnumerator routine, int maxFrames = 6000)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        // Only a plain yield costs a frame; entering or finishing a nested routine does not. With
        // a budget of 6000, the 6000th frame fails.
        for (var frames = 0; stack.Count > 0; )
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                continue;
            }

            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            Scene.Step();
            Assert.True(++frames < maxFrames, "the routine ran past its frame budget");
        }
    }

    public void Dispose()
    {
        Scene.Dispose();
        // The override is lifted only after the scene is gone, and the folder is deleted last.
        DataFolder.Override(null);
        Directory.Delete(_data, recursive: true);
    }
}
