/*
 * Components mark a rectangle when their layout inputs change; the mark climbs to the outermost
 * group in an unbroken chain and is kept in a set, so many changes under one root cost one
 * rebuild. RunPending drains the set, while ForceRebuildLayoutImmediate rebuilds a given subtree
 * at once. Either way Rebuild walks the tree four times, calculating and then applying widths
 * before heights.
 */
using Ostrel.Platform.Scene;

namespace Ostrel.Platform.UI;

/// <summary>
/// Collects the layout roots whose inputs changed and rebuilds them once before drawing: sizes
/// bottom-up then placement top-down, width before height (so text heights see their widths).
/// </summary>
public static class LayoutRebuilder
{
    private static readonly HashSet<RectTransform> Pending = new();
    private static readonly List<RectTransform> Work = new();

    internal static bool HasPending => Pending.Count > 0;

    /// <summary>Rebuilds passes made so far (for tests and benchmarks).</summary>
    public static int RebuildCount { get; private set; }

    /// <summary>Marks the layout that contains <paramref name="rt"/> for rebuilding before the next draw.</summary>
    public static void MarkLayoutForRebuild(RectTransform rt)
    {
        if (rt is null || !rt.IsAlive) return;
        var root = FindRoot(rt);
        if (root is not null) Pending.Add(root);
    }

    /// <summary>
    /// Climbs while the direct parent has an active group: an item in a row inside a column yields
    /// the column. A parent without a group ends the climb, even if a group sits higher up. Null
    /// means that no layout is concerned.
    /// </summary>
    private static RectTransform? FindRoot(RectTransform rt)
    {
        // Outside any group, a rectangle is its own root only if it has an active controller or
        // LayoutElement.
        RectTransform? root = HasController(rt.GameObject) || HasElement(rt.GameObject) ? rt : null;
        var parent = rt.ParentRect;
        var current = rt;
        while (parent is not null && HasGroup(parent.GameObject))
        {
            root = parent;
            current = parent;
            parent = parent.ParentRect;
        }

        _ = current;
        if (root is null && rt.ParentRect is { } p && HasGroup(p.GameObject)) root = p;
        return root;
    }

    private static bool HasGroup(GameObject go)
    {
        foreach (var c in go.Components) if (c is ILayoutGroup && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static bool HasController(GameObject go)
    {
        foreach (var c in go.Components) if (c is ILayoutController && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static bool HasElement(GameObject go)
    {
        foreach (var c in go.Components) if (c is LayoutElement && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Runs the layout of this subtree now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Rebuild(root);
    }

    internal static void RunPending()
    {
        Work.Clear();
        foreach (var rt in Pending) Work.Add(rt);
        // Emptied before the rebuilds, because setting rectangles may mark layouts again; those
        // marks wait for the next run, and the loop works on a copy they cannot disturb.
        Pending.Clear();
        foreach (var rt in Work)
        {
            // A root may have been destroyed or deactivated since it was marked.
            if (rt.IsAlive && rt.GameObject.ActiveInHierarchy) Rebuild(rt);
        }
    }

    internal static void DropPending() => Pending.Clear();

    internal static void Reset()
    {
        Pending.Clear();
        RebuildCount = 0;
    }

    private static void Rebuild(RectTransform root)
    {
        RebuildCount++;
        CalcInputs(root, 0);
        SetControllers(root, 0);
        // Heights are calculated only after widths are applied, since wrapped text needs its final
        // width to know its height.
        CalcInputs(root, 1);
        SetControllers(root, 1);
    }

    private static void CalcInputs(RectTransform rt, int axis)
    {
        var t = rt.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            // Children come first, so a group can add up sizes that are already current.
            if (crt is not null) CalcInputs(crt, axis);
        }

        foreach (var c in rt.GameObject.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            if (axis == 0) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    private static void SetControllers(RectTransform rt, int axis)
    {
        var go = rt.GameObject;
        foreach (var c in go.Components)
        {
            // Self controllers run first, so a group on the same object places its children in the
            // rectangle's new size.
            if (c is ILayoutSelfController s && c.IsActiveAndEnabled) Apply(s, axis);
        }

        foreach (var c in go.Components)
        {
            // Leaves out self controllers, which would otherwise be applied twice.
            if (c is ILayoutController s and not ILayoutSelfController && c.IsActiveAndEnabled) Apply(s, axis);
        }

        var t = rt.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveInHierarchy) continue;
            var crt = child.GetComponent<RectTransform>();
            // Children follow their parent, because their own layout depends on the size it has
            // just given them.
            if (crt is not null) SetControllers(crt, axis);
        }
    }

    private static void Apply(ILayoutController c, int axis)
    {
        if (axis == 0) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }
}
