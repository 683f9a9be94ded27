/*
 * Checks how objects in a tree affect each other: child order, component searches, reparenting and
 * path lookup. xUnit builds a new instance of the class for each test, so each one starts with its
 * own TestHost and disposes it at the end. Most tests build a small tree and read it back with no
 * frame stepped, since these operations take effect at once.
 */
using System.Numerics;
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Tests.Scene;

public sealed class HierarchyTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Sibling_index_operations_reorder_children()
    {
        var p = new GameObject("p");
        var a = new GameObject("a", p.Transform);
        var b = new GameObject("b", p.Transform);
        var c = new GameObject("c", p.Transform);
        // Starting from a, b, c, this gives c, a, b; moving a to the end then gives c, b, a.
        c.Transform.SetSiblingIndex(0);
        a.Transform.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], Names(p));
        // An index past the end is clamped, not refused: b goes last, which leaves a at index 1.
        b.Transform.SetSiblingIndex(99);
        Assert.Equal(["c", "a", "b"], Names(p));
        Assert.Equal(1, a.Transform.GetSiblingIndex());
    }

    private static List<string> Names(GameObject p) =>
        Enumerable.Range(0, p.Transform.ChildCount).Select(i => p.Transform.GetChild(i).GameObject.Name).ToList();

    [Fact]
    public void Component_lookups_respect_inactive_objects_unless_asked()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var marker = leaf.AddComponent<Marker>();
        // This makes leaf inactive in the hierarchy too, although leaf's own flag is never
        // touched.
        mid.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Empty(GameObject.FindObjectsOfType<Marker>());
        Assert.Single(GameObject.FindObjectsOfType<Marker>(includeInactive: true));

        var top = root.AddComponent<Marker>();
        // The upward search begins on the object itself, so leaf's own marker wins over the one on
        // root.
        Assert.Same(marker, leaf.GetComponentInParent<Marker>(includeInactive: true));
        // Inactive ancestors are skipped: from under the inactive "mid" only the root's marker is found.
        Assert.Same(top, new GameObject("lonely", mid.Transform).GetComponentInParent<Marker>());
    }

    [Fact]
    public void Find_all_includes_persistent_objects_and_survives_scene_loads()
    {
        SceneManager.Register("Empty", _ => { });
        var keep = new GameObject("keep");
        keep.AddComponent<Marker>();
        GameObject.DontDestroyOnLoad(keep);
        new GameObject("drop").AddComponent<Marker>();
        Assert.Equal(2, GameObject.FindObjectsOfType<Marker>().Count);

        // Outside a running frame the load completes inside the call, so the results can be
        // checked without a step.
        SceneManager.LoadScene("Empty");
        var left = GameObject.FindObjectsOfType<Marker>();
        Assert.Single(left);
        Assert.Equal("keep", left[0].Name);
        Assert.Equal(SceneManager.PersistentSceneName, keep.Scene.Name);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_and_can_change_activity()
    {
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.SetActive(false);

        var child = new GameObject("child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.SetParent(parent.Transform);
        Assert.False(child.ActiveInHierarchy);
        AssertClose(new Vector3(1, 2, 3), child.Transform.Position);
        // A world scale of one under a parent scaled by 2 means the child's local scale became
        // 0.5.
        AssertClose(Vector3.One, child.Transform.LossyScale);

        // With worldPositionStays false the world pose may change. The child is active again
        // because only its parent was switched off.
        child.Transform.SetParent(null, worldPositionStays: false);
        Assert.True(child.ActiveInHierarchy);
        // An object cannot be its own parent, as that would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Find_by_path_walks_direct_children()
    {
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", a.Transform);
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        // A name without a slash matches direct children only, and b is a grandchild of root.
        Assert.Null(root.Transform.Find("b"));
        Assert.Null(root.Transform.Find("a/x"));
    }

    /// <summary>
    /// Measures the straight distance between the points, so eps limits the combined error of the
    /// three axes, not each one alone.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
