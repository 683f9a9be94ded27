/*
 * Pins down when component callbacks run as objects are created, switched on and off, and
 * destroyed. Make attaches a Recorder that writes "name:Callback" entries to the shared _journal,
 * and the tests compare that list with the exact expected order. Creation and activation changes
 * write to it at once, while Start, Update, LateUpdate and deferred destruction need _t.Step() to
 * run a frame.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _t.Dispose();

    private Recorder Make(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        // The journal must be set before AddComponent, because Awake and OnEnable run inside that
        // call when the object is active.
        var r = new Recorder { Journal = _journal };
        go.AddComponent(r);
        return r;
    }

    [Fact]
    public void Callbacks_run_in_lifecycle_order_across_frames()
    {
        var r = Make("a");
        Assert.Equal(["a:Awake", "a:OnEnable"], _journal);
        _t.Step();
        _t.Step();
        // Destroy only marks the object. It still gets a full Update and LateUpdate in the third
        // frame before OnDisable and OnDestroy.
        GameObject.Destroy(r.GameObject);
        Assert.True(r.GameObject.IsAlive);
        _t.Step();
        Assert.Equal(
            ["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy"],
            _journal);
        Assert.False(r.GameObject.IsAlive);
        Assert.False(GameObject.Alive(r.GameObject));
    }

    [Fact]
    public void Activation_enables_parents_first_then_children_in_sibling_order()
    {
        var root = new GameObject("root");
        root.SetActive(false);
        var p = Make("p", root.Transform);
        Make("c2", p.Transform);
        var c1 = Make("c1", p.Transform);
        // Puts c1 ahead of c2, which was created first, so the expected list proves sibling order
        // and not creation order.
        c1.Transform.SetAsFirstSibling();
        Make("gc", c1.Transform);
        Assert.Empty(_journal); // nothing wakes under an inactive root

        root.SetActive(true);
        // The walk is depth first: each object finishes Awake and OnEnable before its children
        // begin, and gc comes before its uncle c2.
        Assert.Equal(["p:Awake", "p:OnEnable", "c1:Awake", "c1:OnEnable", "gc:Awake", "gc:OnEnable", "c2:Awake", "c2:OnEnable"], _journal);

        _journal.Clear();
        root.SetActive(false);
        // Switching off uses the same parent-first order, not the reverse.
        Assert.Equal(["p:OnDisable", "c1:OnDisable", "gc:OnDisable", "c2:OnDisable"], _journal);
        Assert.False(c1.GameObject.ActiveInHierarchy);
        Assert.True(c1.GameObject.ActiveSelf);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_start_waits_for_enable()
    {
        var r = Make("a");
        // Disabled before any frame has run, so Start is still owed and must wait for the
        // component to be enabled again.
        r.Enabled = false;
        _t.Step(frames: 2);
        Assert.DoesNotContain("a:Start", _journal);
        r.Enabled = true;
        _t.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate"], _journal);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var host = new GameObject("host").AddComponent<Spawner>();
        // Setting this after AddComponent is early enough here, since Spawner reads it only in
        // Update.
        host.Journal = _journal;
        _t.Step();
        // The child wakes inside the spawning Update, but gets no Start, Update or LateUpdate
        // until the next frame.
        Assert.Equal(["child:Awake", "child:OnEnable"], _journal);
        _t.Step();
        Assert.Equal(["child:Awake", "child:OnEnable", "child:Start", "child:Update", "child:LateUpdate"], _journal);
    }

    [Fact]
    public void Destroy_is_deferred_and_find_skips_pending_objects()
    {
        var parent = new GameObject("parent");
        var a = new GameObject("item", parent.Transform);
        var b = new GameObject("item", parent.Transform);
        GameObject.Destroy(a);
        // Both children share a name and a comes first, so getting b shows that the pending one is
        // skipped, though ChildCount still includes it.
        Assert.Same(b.Transform, parent.Transform.Find("item"));
        Assert.Equal(2, parent.Transform.ChildCount);
        _t.Step();
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.True(a.IsDestroyed);

        // Takes the children down within the same call, with no step needed.
        GameObject.DestroyImmediate(parent);
        Assert.True(b.IsDestroyed);
        Assert.Null(GameObject.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_other_components_still_update()
    {
        new GameObject("bad").AddComponent<Thrower>();
        var ok = Make("ok");
        _t.Step();
        Assert.Contains("ok:Update", _journal);
        Assert.Contains(_t.Logged, l => l.Kind == LogKind.Exception && l.Message.Contains("Update threw"));
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal { get; set; } = new();

        /// <summary>
        /// Limits the spawner to one child; otherwise the second frame would add another child's
        /// Awake and OnEnable to the journal.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            new GameObject("child").AddComponent(new Recorder { Journal = Journal });
        }
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
