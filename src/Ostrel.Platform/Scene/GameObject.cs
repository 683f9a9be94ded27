/*
 * Keeps a tree of named nodes whose components receive lifecycle callbacks as nodes are switched,
 * filled and destroyed. Each node caches whether it is active in the hierarchy; a switch
 * recomputes that flag from the parent downwards and activates or deactivates the components where
 * it changed. Searches walk the same tree, up through parents or down through children, and the
 * scene-wide ones start at each loaded scene's roots. Destroying normally only marks and queues
 * the target with the scene manager, while the immediate path tears the subtree down on the spot.
 * Callbacks go through one wrapper that logs exceptions, so these walks carry on after a failure.
 */
using Ostrel.Platform.App;

namespace Ostrel.Platform.Scene;

/// <summary>
/// A node of the scene tree: a name, a transform, a layer, an active flag and components.
/// Objects are created in the active scene (or under a parent, in the parent's scene).
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its parent's. Children read it
    /// directly, so a parent's value must be set before theirs are recomputed.
    /// </summary>
    private bool _activeInHierarchy;

    /// <summary>
    /// Parented objects take the parent's scene and active state, so a child made under an inactive
    /// parent starts inactive although its own flag is true. Without a parent the object becomes an
    /// active root of the active scene.
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name ?? "GameObject";
        Transform = new Transform(this);
        if (parent is not null)
        {
            if (parent.GameObject.IsDestroyed) throw new InvalidOperationException("Cannot create a child of a destroyed object.");
            Scene = parent.GameObject.Scene;
            Transform.AttachInitial(parent);
            _activeInHierarchy = parent.GameObject.ActiveInHierarchy;
        }
        else
        {
            Scene = SceneManager.ActiveScene;
            Scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Render/cull layer, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>A label to find objects by ("MainCamera" marks the scene's main camera).</summary>
    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public GameScene Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>Destroy was called; the object goes at the end of this frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    public bool IsDestroyed { get; private set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool Alive(GameObject? obj) => obj is not null && !obj.IsDestroyed;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        // Under an inactive parent only the own flag changes here: the refresh computes the same
        // hierarchy state as before and runs no callbacks.
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchyActive();
    }

    internal void RefreshHierarchyActive()
    {
        if (IsDestroyed) return;
        var parentActive = Transform.Parent is null || Transform.Parent.GameObject._activeInHierarchy;
        var now = _activeSelf && parentActive;
        // An unchanged state ends the walk for the whole subtree. For example, when a parent is
        // switched on, a child whose own flag is false computes false again, and its descendants
        // are left alone.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Parents first, then children in sibling order, both ways. The callbacks may change either
        // list, so each is walked over a copy (pooled: whole trees are switched per frame).
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(_components.Count);
        // The pool may hand back a longer array than requested, so the real count bounds the loop;
        // slots beyond it hold no component of this object.
        var compCount = _components.Count;
        _components.CopyTo(comps);
        try
        {
            for (var i = 0; i < compCount; i++)
            {
                // If an earlier callback switches the object off again, the remaining Activate
                // calls see that and do nothing. Deactivating through the object also stops
                // sequences, which disabling a single component does not.
                if (now) comps[i].Activate();
                else comps[i].Deactivate(stopSequences: true);
            }
        }
        finally
        {
            // Cleared on return so that the shared pool does not keep components reachable.
            System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true);
        }

        var children = Transform.Children;
        var childCount = children.Count;
        if (childCount == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(childCount);
        for (var i = 0; i < childCount; i++) kids[i] = children[i];
        try
        {
            // Each child recomputes from the parent's current flag rather than from the value of
            // this pass, so a callback that has reversed the switch is respected.
            for (var i = 0; i < childCount; i++) kids[i].GameObject.RefreshHierarchyActive();
        }
        finally
        {
            System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        if (component.GameObjectOrNull is not null) throw new InvalidOperationException("The component already belongs to an object.");
        component.Bind(this);
        _components.Add(component);
        SceneManager.Register(component);
        // Binding and listing come first because Activate ignores an unbound component and Awake
        // may look up its siblings or itself. On an active object Awake and OnEnable run before
        // this method returns, so they cannot see properties the caller sets afterwards; on an
        // inactive one they wait for activation.
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Returns the first match in the order added; T may be a base class or an interface.
        // Components only pending destruction are still found.
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>This object, then its ancestors; inactive ones only when asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            // Skips rather than stops, since an inactive object can still have active ancestors.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }

        return null;
    }

    /// <summary>Depth-first: this object, then its children in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Nothing below an inactive object can be active, so the whole branch is skipped.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var c = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>Every component of a type in every loaded scene, persistent objects included.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.LoadedScenesWithPersistent())
        {
            foreach (var root in scene.RootObjects) root.CollectInChildren(list, includeInactive);
        }

        return list;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Builds the full list before taking its first entry, so it costs as much as finding them
        // all.
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Keeps the object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.Transform.Root.GameObject;
        if (root.IsDestroyed) return;
        // Must precede the move, which overwrites the Scene used here to find the old root list.
        root.Scene.RemoveRoot(root);
        root.MoveToScene(SceneManager.PersistentScene);
        SceneManager.PersistentScene.AddRoot(root);
    }

    internal void MoveToScene(GameScene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.MoveToScene(scene);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        // The pending flag keeps a repeated call from queueing the object twice.
        if (obj is null || obj.IsDestroyed || obj.IsPendingDestroy) return;
        obj.IsPendingDestroy = true;
        SceneManager.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed || component.IsPendingDestroy) return;
        component.IsPendingDestroy = true;
        SceneManager.QueueDestroy(component);
    }

    /// <summary>Destroys the object and its children now: disable, then destroy callbacks.</summary>
    public static void DestroyImmediate(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.Transform.DetachForDestroy();
        obj.TearDown();
    }

    public static void DestroyImmediate(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        var owner = component.GameObjectOrNull;
        // Disabling first gives OnDisable before OnDestroy, and the component leaves the list only
        // after both.
        component.Deactivate(stopSequences: true);
        component.RunDestroy();
        owner?._components.Remove(component);
    }

    private void TearDown()
    {
        var wasActive = _activeInHierarchy;
        // Cleared before any callback, so components cannot be activated again during teardown.
        // For a parent P with child C, both active, the order is P disabled, C disabled, C
        // destroyed, P destroyed.
        _activeInHierarchy = false;
        if (wasActive) foreach (var c in _components.ToArray()) c.Deactivate(stopSequences: true);
        else foreach (var c in _components.ToArray()) c.StopAllSequences();
        foreach (var child in Transform.Children.ToArray()) child.GameObject.TearDown();
        foreach (var c in _components.ToArray()) c.RunDestroy();
        // Set last, so the object still counts as alive while its own components run OnDestroy.
        IsDestroyed = true;
        IsPendingDestroy = false;
    }

    internal static void SafeCall(Action action, Component owner, string what)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, "[" + owner.GetType().Name + "] " + what + " threw:"); }
    }

    public override string ToString() => Name;
}
