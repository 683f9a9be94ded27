/*
 * Pairs a draw callback with its order and, when disposed, passes itself to the remove callback it
 * was given.
 */
namespace Ostrel.Platform.Render;

/// <summary>A registered per-frame drawing callback; lower orders draw first.</summary>
public sealed class RenderHook : IDisposable
{
    internal RenderHook(int order, Action<IRenderer> draw, Action<RenderHook> remove)
    {
        Order = order;
        Draw = draw;
        _remove = remove;
    }

    private readonly Action<RenderHook> _remove;

    public int Order { get; }

    internal Action<IRenderer> Draw { get; }

    internal long Sequence { get; set; }

    /// <summary>
    /// Keeps no disposed flag, so each call runs the callback.
    /// </summary>
    public void Dispose() => _remove(this);
}
