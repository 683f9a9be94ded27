using Ostrel.Platform.Scene;

namespace Ostrel.Platform.Assets;

/// <summary>A keyed asset on its way; completes on the main thread (a timed sequence can yield it).</summary>
public sealed class AssetRequest<T> : IYieldInstruction where T : class
{
    private Action<AssetRequest<T>>? _completed;

    internal AssetRequest(string key) => Key = key;

    public string Key { get; }

    public bool IsDone { get; private set; }

    /// <summary>The asset, or null when it is missing or failed to load.</summary>
    public T? Result { get; private set; }

    public bool KeepWaiting => !IsDone;

    /// <summary>Runs on the main thread when done; at once when already done.</summary>
    public event Action<AssetRequest<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(T? result)
    {
        Result = result;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<AssetRequest<T>>)d)(this); }
            catch (Exception ex) { App.Log.Exception(ex, "[AssetLoader] completion of '" + Key + "' threw:"); }
        }
    }
}
