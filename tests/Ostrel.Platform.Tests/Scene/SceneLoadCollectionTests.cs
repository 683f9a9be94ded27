/*
 * Checks that a host with CollectAfterSceneLoad set runs one garbage collection after the first
 * frame of a newly loaded scene, and none when it is off. A trigger object requests the load
 * during one frame, the scene's Probe reports its Start in the next, and the host's counter is
 * compared around both.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Scene;

public sealed class SceneLoadCollectionTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_host_that_asks_collects_once_after_a_new_scenes_first_frame(bool collect, int expected)
    {
        using var t = new TestHost(new HostOptions { CollectAfterSceneLoad = collect });
        var started = 0;
        SceneManager.Register("Board", _ => new GameObject("board").AddComponent(new Probe(() => started++)));
        t.Step();
        // Taken after a first frame, so that only collections caused by the Board load are
        // counted.
        var before = t.Host.CollectionsAfterLoad;

        new GameObject("trigger").AddComponent<SceneManagerTests.LoadOnUpdate>().Target = "Board";
        t.Step();
        // Built at the end of this frame: nothing of it has run yet, so nothing to settle.
        Assert.Equal((0, before), (started, t.Host.CollectionsAfterLoad));
        // The runtime's own generation 2 count confirms that a real full collection ran, not just
        // that the host's counter moved.
        var gen2 = GC.CollectionCount(2);
        t.Step();
        Assert.Equal(1, started);
        Assert.Equal(before + expected, t.Host.CollectionsAfterLoad);
        if (collect) Assert.True(GC.CollectionCount(2) > gen2);
        // Later frames must not collect again.
        t.Step(frames: 3);
        Assert.Equal(before + expected, t.Host.CollectionsAfterLoad);
    }

    private sealed class Probe(Action onStart) : Component
    {
        protected override void Start() => onStart();
    }
}
