/*
 * Holds the named scene builders, the active and persistent scenes, and one list of components in
 * creation order that the per-frame passes walk. Loads end in PerformLoad, reached directly from
 * LoadScene outside a frame or from EndOfFrame through the Pending queue. Destroys are queued and
 * carried out by FlushDestroys; Compact then drops the dead components. The passes index into that
 * shared list, so it may grow while they run but must not shrink.
 */
using Ostrel.Platform.App;

namespace Ostrel.Platform.Scene;

/// <summary>
/// Scenes built by code and registered by name. A load unloads the active scene (persistent
/// objects survive), builds the new one and makes it active. Loads asked for during a frame
/// happen at its end; async loads hold at 0.9 until activation is allowed.
/// </summary>
public static class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly Dictionary<string, Action<GameScene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<Component> AllComponents = new();
    private static readonly List<GameObject> DestroyQueue = new();
    private static readonly List<Component> ComponentDestroyQueue = new();
    private static readonly List<SceneLoadOperation> Pending = new();
    private static long _creationCounter;
    /// <summary>
    /// Set when something was destroyed, so Compact scans the list only when there may be something
    /// to drop.
    /// </summary>
    private static bool _componentsDirty;

    public static GameScene ActiveScene { get; private set; } = new("Untitled");

    public static GameScene PersistentScene { get; private set; } = new(PersistentSceneName);

    public static string ActiveSceneName => ActiveScene.Name;

    /// <summary>Raised with the scene's name after its objects are gone.</summary>
    public static event Action<string>? SceneUnloaded;

    /// <summary>Raised after a scene's builder ran and it became active.</summary>
    public static event Action<GameScene>? SceneLoaded;

    internal static bool InFrame { get; set; }

    /// <summary>
    /// Starts over with empty scenes, no builders and no event subscribers. Objects in the old
    /// scenes are only let go of here, not destroyed.
    /// </summary>
    internal static void Reset()
    {
        Builders.Clear();
        AllComponents.Clear();
        DestroyQueue.Clear();
        ComponentDestroyQueue.Clear();
        Pending.Clear();
        SceneUnloaded = null;
        SceneLoaded = null;
        _creationCounter = 0;
        LoadCount = 0;
        InFrame = false;
        ActiveScene = new GameScene("Untitled");
        PersistentScene = new GameScene(PersistentSceneName);
    }

    public static void Register(string name, Action<GameScene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        // Registering a name again replaces its builder. Names compare ordinally, so "Menu" and
        // "menu" are two scenes.
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => name is not null && Builders.ContainsKey(name);

    /// <summary>Loads a scene by name: at once outside a frame, else at the end of this frame.</summary>
    public static bool LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error("[SceneManager] No scene registered as '" + name + "'.");
            return false;
        }

        // A load compacts AllComponents, which would shrink the list under a running pass, so it
        // happens at once only outside a frame.
        if (!InFrame)
        {
            PerformLoad(name);
            return true;
        }

        // Starting at 0.9 skips the warm-up pass, so the next EndOfFrame can load it. The
        // operation is not returned, so its AllowSceneActivation stays true. True here means the
        // load was accepted, not that it has happened.
        var op = new SceneLoadOperation(name) { Progress = 0.9f };
        Pending.Add(op);
        return true;
    }

    /// <summary>Moves a root object with its children into <paramref name="scene"/>, so it goes when that scene unloads.</summary>
    public static void MoveGameObjectToScene(GameObject obj, GameScene scene)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(scene);
        if (obj.Transform.Parent is not null) throw new ArgumentException("Only a root object moves between scenes.", nameof(obj));
        if (obj.IsDestroyed || obj.Scene == scene) return;
        // The old root list is updated first, while obj.Scene still names the old scene.
        obj.Scene.RemoveRoot(obj);
        obj.MoveToScene(scene);
        scene.AddRoot(obj);
    }

    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error("[SceneManager] No scene registered as '" + name + "'.");
            return null;
        }

        // Progress starts at 0: the first EndOfFrame raises it to 0.9, and the second is the
        // earliest that can activate it.
        var op = new SceneLoadOperation(name);
        Pending.Add(op);
        return op;
    }

    internal static IEnumerable<GameScene> LoadedScenesWithPersistent()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    internal static void Register(Component c)
    {
        // Indexes rise from 1 in the order of registration, which is also the order of the list.
        c.CreationIndex = ++_creationCounter;
        AllComponents.Add(c);
    }

    internal static void QueueDestroy(GameObject obj) => DestroyQueue.Add(obj);

    internal static void QueueDestroy(Component c) => ComponentDestroyQueue.Add(c);

    internal static void RunStarts()
    {
        // The count is taken once, so components registered by a RunStart wait for the next pass.
        // With 3 in the list and 1 added meanwhile, indexes 0 to 2 run now.
        var count = AllComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = AllComponents[i];
            if (!c.Started && c.EnabledState && !c.IsDestroyed) c.RunStart();
        }
    }

    internal static void RunUpdates()
    {
        var count = AllComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = AllComponents[i];
            // The state is read again for each component, because an earlier RunUpdate may have
            // disabled or destroyed this one.
            if (c.Started && c.EnabledState && !c.IsDestroyed) c.RunUpdate();
        }
    }

    internal static void RunLateUpdates()
    {
        var count = AllComponents.Count;
        for (var i = 0; i < count; i++)
        {
            var c = AllComponents[i];
            if (c.Started && c.EnabledState && !c.IsDestroyed) c.RunLateUpdate();
        }
    }

    internal static void Broadcast(Action<Component> call)
    {
        // Works on a copy, so the call may register components or cause a load. Unlike the update
        // passes, it also reaches components that have not started.
        foreach (var c in AllComponents.ToArray())
        {
            if (c.EnabledState && !c.IsDestroyed) call(c);
        }
    }

    /// <summary>Deferred destroys, then scene loads that are ready.</summary>
    internal static void EndOfFrame()
    {
        FlushDestroys();
        for (var i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            if (op.Progress < 0.9f)
            {
                op.Progress = 0.9f;
                continue;
            }

            // A held operation stays queued but does not block those behind it.
            if (!op.AllowSceneActivation) continue;
            // Removed before the load runs, so code called during the load no longer finds this
            // operation in the queue.
            Pending.RemoveAt(i);
            PerformLoad(op.SceneName);
            // Completes after the load, so Completed handlers run after SceneLoaded and see the
            // new active scene.
            op.Complete();
            FlushDestroys(); // late duplicates that destroyed themselves while the scene was built
            break; // one activation a frame
        }

        Compact();
    }

    internal static void FlushDestroys()
    {
        // Destroying one object may queue others, so this repeats until both queues are empty.
        // Each queue is copied and cleared first, which puts new entries in the next round.
        while (DestroyQueue.Count > 0 || ComponentDestroyQueue.Count > 0)
        {
            var objs = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in objs) GameObject.DestroyImmediate(o);
            var comps = ComponentDestroyQueue.ToArray();
            ComponentDestroyQueue.Clear();
            foreach (var c in comps) GameObject.DestroyImmediate(c);
            _componentsDirty = true;
        }
    }

    private static void Compact()
    {
        if (!_componentsDirty) return;
        AllComponents.RemoveAll(c => c.IsDestroyed);
        _componentsDirty = false;
    }

    private static void PerformLoad(string name)
    {
        var old = ActiveScene;
        // Iterates over a copy because destroying a root changes the scene's root list.
        foreach (var root in old.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        old.IsLoaded = false;
        _componentsDirty = true;
        Compact();
        // ActiveScene still refers to the old, emptied scene while these handlers run.
        SceneUnloaded?.Invoke(old.Name);

        var scene = new GameScene(name);
        // Made active before the build, so a builder that reads ActiveScene gets the scene it is
        // filling.
        ActiveScene = scene;
        LoadCount++;
        try { Builders[name](scene); }
        catch (Exception ex) { Log.Exception(ex, "[SceneManager] Building scene '" + name + "' threw:"); }

        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Tears down every object, persistent ones included (used when the app quits).</summary>
    internal static void DestroyAll()
    {
        foreach (var root in ActiveScene.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        foreach (var root in PersistentScene.RootObjects.ToArray()) GameObject.DestroyImmediate(root);
        AllComponents.Clear();
    }

    /// <summary>
    /// Destroyed components are counted until Compact removes them.
    /// </summary>
    internal static int LiveComponentCount => AllComponents.Count;

    /// <summary>Scenes built since start.</summary>
    internal static int LoadCount { get; private set; }
}
