using Ostrel.Platform.Scene;

namespace Ostrel.Game.Duel.Fx;

/// <summary>
/// Idle effect objects waiting under a hidden root that survives scene loads; every scene unload
/// destroys them and the root, so a scene never inherits the last one's leftovers.
/// </summary>
public sealed class ScenePool<T>(string rootName) where T : Component
{
    private readonly Stack<T> _idle = new();
    private GameObject? _root;

    public int Count => _idle.Count;

    /// <summary>The next idle object that still exists, or null when none is left.</summary>
    public T? Pop()
    {
        while (_idle.Count > 0)
        {
            var item = _idle.Pop();
            if (item.IsAlive) return item;
        }

        return null;
    }

    /// <summary>Parks the object: deactivated under the hidden root.</summary>
    public void Push(T item)
    {
        item.GameObject.SetActive(false);
        item.Transform.SetParent(Root().Transform, false);
        if (!_idle.Contains(item)) _idle.Push(item);
    }

    public GameObject Root()
    {
        if (_root is { IsAlive: true }) return _root;
        _root = new GameObject(rootName);
        _root.SetActive(false);
        GameObject.DontDestroyOnLoad(_root);
        return _root;
    }

    /// <summary>Engine start: empty, no root, and the unload sweep registered once.</summary>
    public void Reset()
    {
        _idle.Clear();
        _root = null;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    public void OnSceneUnloaded(string scene)
    {
        while (_idle.Count > 0)
        {
            var item = _idle.Pop();
            if (item.IsAlive) GameObject.DestroyImmediate(item.GameObject);
        }

        if (_root is { IsAlive: true }) GameObject.DestroyImmediate(_root);
        _root = null;
    }
}
