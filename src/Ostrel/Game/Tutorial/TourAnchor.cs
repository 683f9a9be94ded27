using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Game.Tutorial;

/// <summary>Names an object for the coach-mark tour; the registry maps each id to its latest object.</summary>
public sealed class TourAnchor : Component
{
    private static readonly Dictionary<string, TourAnchor> Registry = new(StringComparer.Ordinal);

    public string Id { get; private set; } = string.Empty;

    public static TourAnchor Tag(GameObject go, string id)
    {
        ArgumentNullException.ThrowIfNull(go);
        var anchor = go.GetComponent<TourAnchor>() ?? go.AddComponent<TourAnchor>();
        if (!string.IsNullOrEmpty(anchor.Id) && anchor.Id != id && Registry.TryGetValue(anchor.Id, out var old) && old == anchor) Registry.Remove(anchor.Id);
        anchor.Id = id;
        Registry[id] = anchor;
        return anchor;
    }

    /// <summary>The rectangle tagged under the id; none for an unknown id, a destroyed anchor or an object without a UI rectangle.</summary>
    public static RectTransform? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || !Registry.TryGetValue(id, out var a) || !a.IsAlive) return null;
        return a.GameObject.GetComponent<RectTransform>();
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(Id) && Registry.TryGetValue(Id, out var a) && a == this) Registry.Remove(Id);
    }
}
