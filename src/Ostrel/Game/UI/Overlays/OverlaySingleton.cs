using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Overlays;

/// <summary>
/// A shared overlay made on first use on its own object named after its type, kept across scene
/// loads; an instance created while another lives destroys its own object.
/// </summary>
public abstract class OverlaySingleton<T> : Component where T : OverlaySingleton<T>, new()
{
    public static T? Instance => Slot.Value;

    private static readonly SingleInstance<T> Slot = new();

    public static T EnsureInstance()
    {
        if (Instance is not null && Instance.IsAlive) return Instance;
        var overlay = new GameObject(typeof(T).Name).AddComponent<T>();
        overlay.OnCreated();
        return overlay;
    }

    /// <summary>Builds the overlay's objects once, at creation.</summary>
    protected abstract void Build();

    /// <summary>Runs after <see cref="EnsureInstance"/> made the overlay (some start hidden).</summary>
    protected virtual void OnCreated() { }

    protected override void Awake()
    {
        if (Instance is not null && Instance.IsAlive && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        Slot.Set((T)this);
        GameObject.DontDestroyOnLoad(GameObject);
        Build();
    }

    protected override void OnDestroy()
    {
        Slot.Release((T)this);
    }
}
