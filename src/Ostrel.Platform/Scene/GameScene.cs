/*
 * Keeps root transforms in sibling order and hands out their game objects; Transform edits the
 * same list when it re-parents or reorders a root.
 */
namespace Ostrel.Platform.Scene;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class GameScene
{
    internal GameScene(string name) => Name = name;

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal List<Transform> RootTransforms { get; } = new();

    public IEnumerable<GameObject> RootObjects
    {
        get
        {
            // The copy is made when enumeration starts, so the loop body may add or destroy roots.
            foreach (var t in RootTransforms.ToArray()) yield return t.GameObject;
        }
    }

    public int RootCount => RootTransforms.Count;

    internal void AddRoot(GameObject obj)
    {
        if (!RootTransforms.Contains(obj.Transform)) RootTransforms.Add(obj.Transform);
    }

    internal void RemoveRoot(GameObject obj) => RootTransforms.Remove(obj.Transform);

    public override string ToString() => Name;
}
