/*
 * Keeps a list of callbacks and hands the value given to Invoke to each in turn, catching what one
 * throws so the rest still run.
 */
using Ostrel.Platform.App;

namespace Ostrel.Platform.UI;

/// <summary>Listeners of a value, called in the order they were added.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> a) => _listeners.Add(a ?? throw new ArgumentNullException(nameof(a)));

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // The count is read again at each step, so a listener added during the call still runs in
        // it.
        for (var i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception ex) { Log.Exception(ex, "[UiEvent] listener threw:"); }
        }
    }
}
