/*
 * Covers scene loading: immediate, deferred to the end of a frame, asynchronous and refused, along
 * with objects that outlive a load. The constructor registers two scenes whose builders each
 * create one Recorder object, so _journal shows which scene's objects were built or torn down,
 * while _unloaded collects the names of scenes that went away. Registration has to come before any
 * load, because an unknown name is refused.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Scene;

public sealed class SceneManagerTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _journal = new();
    private readonly List<string> _unloaded = new();

    public SceneManagerTests()
    {
        SceneManager.Register("Meta", _ => new GameObject("menu").AddComponent(new Recorder { Journal = _journal }));
        SceneManager.Register("Duel", _ => new GameObject("board").AddComponent(new Recorder { Journal = _journal }));
        SceneManager.SceneUnloaded += _unloaded.Add;
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_load_during_a_frame_happens_at_its_end_and_tears_the_old_scene_down()
    {
        SceneManager.LoadScene("Meta");
        Assert.Equal("Meta", SceneManager.ActiveSceneName);
        _t.Step();
        // Drops the entries from building Meta and from its first frame, leaving only the frame
        // that switches scenes.
        _journal.Clear();

        var trigger = new GameObject("trigger").AddComponent<LoadOnUpdate>();
        trigger.Target = "Duel";
        _t.Step();
        Assert.Equal("Duel", SceneManager.ActiveSceneName);
        // The menu still gets its LateUpdate after the load was requested in Update, and it is
        // fully destroyed before the board wakes.
        Assert.Equal(["menu:Update", "menu:LateUpdate", "menu:OnDisable", "menu:OnDestroy", "board:Awake", "board:OnEnable"], _journal);
        // Untitled is the scene that was active before the first load.
        Assert.Equal(["Untitled", "Meta"], _unloaded);
    }

    [Fact]
    public void An_object_moved_out_of_the_persistent_scene_goes_with_the_next_unload()
    {
        SceneManager.LoadScene("Meta");
        var kept = new GameObject("kept");
        var child = new GameObject("child", kept.Transform);
        GameObject.DontDestroyOnLoad(kept);
        SceneManager.LoadScene("Duel");
        Assert.True(kept.IsAlive);

        SceneManager.MoveGameObjectToScene(kept, SceneManager.ActiveScene);
        // Moving a root takes its children along.
        Assert.Same(SceneManager.ActiveScene, child.Scene);
        // Only a root can be moved; child still has a parent, so the call throws.
        Assert.Throws<ArgumentException>(() => SceneManager.MoveGameObjectToScene(child, SceneManager.PersistentScene));
        SceneManager.LoadScene("Meta");
        Assert.False(kept.IsAlive);
        Assert.False(child.IsAlive);
    }

    [Fact]
    public void Unknown_scene_is_refused_with_an_error()
    {
        Assert.False(SceneManager.LoadScene("Nowhere"));
        // The async form reports refusal with null, so callers must check before using the
        // operation.
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Contains(_t.Logged, l => l.Kind == LogKind.Error && l.Message.Contains("Nowhere"));
    }

    [Fact]
    public void Async_load_holds_at_point_nine_until_activation_is_allowed()
    {
        SceneManager.LoadScene("Meta");
        var op = SceneManager.LoadSceneAsync("Duel")!;
        // Set before any frame runs, so the load cannot activate first.
        op.AllowSceneActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        _t.Step(frames: 5);
        // However many frames pass, progress stops at 0.9 and the old scene stays active until
        // activation is allowed.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal("Meta", SceneManager.ActiveSceneName);

        op.AllowSceneActivation = true;
        _t.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Duel", SceneManager.ActiveSceneName);
    }

    /// <summary>
    /// Requests a load from inside a frame and checks that the active scene has not changed when
    /// the call returns. SceneLoadCollectionTests uses it too. Target must be set before the first
    /// Update.
    /// </summary>
    internal sealed class LoadOnUpdate : Component
    {
        public string Target { get; set; } = "";

        protected override void Update()
        {
            SceneManager.LoadScene(Target);
            Assert.NotEqual(Target, SceneManager.ActiveSceneName);
            GameObject.Destroy(GameObject);
        }
    }
}
