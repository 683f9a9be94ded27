namespace Ostrel.Platform.Scene;

/// <summary>
/// The one instance of a component type the game keeps at a time (an overlay, a prompt, a host).
/// The type holds one of these in a static field; its Awake claims or takes the slot and its
/// OnDestroy releases it, so a destroyed instance never stays behind as the current one.
/// </summary>
public sealed class SingleInstance<T> where T : Component
{
    /// <summary>The instance that holds the slot, alive or not (the owner releases it on destroy).</summary>
    public T? Value { get; private set; }

    /// <summary>The instance if it is still alive, else null.</summary>
    public T? Live => Value is { IsAlive: true } v ? v : null;

    /// <summary>Takes the slot unless another live instance holds it; false means the candidate is a duplicate.</summary>
    public bool TryClaim(T candidate)
    {
        if (Live is { } held && held != candidate) return false;
        Value = candidate;
        return true;
    }

    /// <summary>Makes the candidate the instance, whatever held the slot before (the newest wins).</summary>
    public void Set(T candidate) => Value = candidate;

    /// <summary>Frees the slot if this instance holds it.</summary>
    public void Release(T instance)
    {
        if (Value == instance) Value = null;
    }

    /// <summary>Forgets the instance without touching it.</summary>
    public void Clear() => Value = null;
}
