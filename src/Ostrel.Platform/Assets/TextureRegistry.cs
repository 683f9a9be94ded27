/*
 * Entries enter through Add and leave by Remove, RemoveDead or RemoveAll, which hand the handles
 * back because nothing here frees them. The list takes no lock, so calls must not overlap.
 */
namespace Ostrel.Platform.Assets;

/// <summary>
/// Device handles kept beside weak references to their textures, so a texture nobody holds can
/// still have its device memory freed.
/// </summary>
internal sealed class TextureRegistry<THandle>
{
    private readonly List<(WeakReference<Texture> Owner, THandle Handle)> _entries = new();

    public int Count => _entries.Count;

    public void Add(Texture texture, THandle handle) => _entries.Add((new WeakReference<Texture>(texture), handle));

    public bool Remove(Texture texture, out THandle handle)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            // An entry whose texture was collected never matches here; it stays until RemoveDead
            // or RemoveAll takes it.
            if (_entries[i].Owner.TryGetTarget(out var t) && ReferenceEquals(t, texture))
            {
                handle = _entries[i].Handle;
                _entries.RemoveAt(i);
                return true;
            }
        }

        handle = default!;
        return false;
    }

    public List<THandle> RemoveDead()
    {
        var dead = new List<THandle>();
        // Runs backwards so that RemoveAt shifts only entries already checked; going forwards,
        // removing index 2 would move entry 3 there and skip it.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (!_entries[i].Owner.TryGetTarget(out _))
            {
                dead.Add(_entries[i].Handle);
                _entries.RemoveAt(i);
            }
        }

        return dead;
    }

    public List<THandle> RemoveAll()
    {
        var all = new List<THandle>();
        foreach (var e in _entries) all.Add(e.Handle);
        _entries.Clear();
        return all;
    }
}
