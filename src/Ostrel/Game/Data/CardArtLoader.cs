/*
 * Serves card textures without blocking: TryGet returns a cached texture at once, or null while it
 * starts or joins a background load. A key moves from _pending to either _cache with _handles, or
 * to _missing. The callback runs only when a load succeeds; a texture returned directly does not
 * trigger it. ReleaseAll, run when the duel scene unloads, returns every key to its unknown state.
 */
using Ostrel.Platform.Assets;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.Data;

/// <summary>
/// Card art by key, loaded in the background and cached; keys with no art are remembered until
/// the duel scene unloads. No art is the normal case for a card until its picture exists.
/// </summary>
public static class CardArtLoader
{
    public const string Folder = "CardArt/";

    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly Dictionary<string, Texture> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps each cached key to the path to hand back to AssetLoader.Release; filled and emptied
    /// together with _cache.
    /// </summary>
    private static readonly Dictionary<string, string> _handles = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Action<Texture>>> _pending = new(StringComparer.Ordinal);
    private static bool _hooked;

    public static Texture? TryGet(string? key, Action<Texture>? onLoaded)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (_cache.TryGetValue(key, out var cached))
        {
            // A cached texture may have been unloaded elsewhere. Its entry and handle are then
            // dropped, and the key goes through a fresh load.
            if (cached.IsLoaded) return cached;
            _cache.Remove(key);
            if (_handles.Remove(key, out var handle)) AssetLoader.Release(handle);
        }

        if (_missing.Contains(key)) return null;
        // Checks that a picture exists before starting a load, so cards without art cost one
        // lookup and are then answered from _missing.
        if (!HasLocation(key))
        {
            _missing.Add(key);
            return null;
        }

        // A key already loading gets the same load: its callback joins the waiting ones.
        if (_pending.TryGetValue(key, out var waiting))
        {
            if (onLoaded is not null) waiting.Add(onLoaded);
            return null;
        }

        var callbacks = new List<Action<Texture>>();
        if (onLoaded is not null) callbacks.Add(onLoaded);
        _pending[key] = callbacks;
        var path = Folder + key;
        var request = AssetLoader.LoadTextureAsync(path);
        request.Completed += r =>
        {
            // Comparing the list itself, not just the key, detects a stale load: after ReleaseAll
            // the same key may be loading again with a new list, and the old result must not
            // answer it.
            if (!_pending.TryGetValue(key, out var list) || list != callbacks) return;
            // Removed before the callbacks run, and the cache is filled first, so a callback that
            // calls TryGet for this key gets the texture.
            _pending.Remove(key);
            if (r.Result is { } tex)
            {
                _cache[key] = tex;
                _handles[key] = path;
                foreach (var cb in list) cb(tex);
            }
            else
            {
                _missing.Add(key);
                AssetLoader.Release(path);
            }
        };
        return null;
    }

    public static string? KeyFor(string? cardName) => string.IsNullOrEmpty(cardName) ? null : cardName.Replace(" ", "_", StringComparison.Ordinal);

    private static bool HasLocation(string key)
    {
        var path = Folder + key;
        return Resources.IsSafe(path) && Resources.Resolve(path, ImageExtensions) is not null;
    }

    public static void ReleaseAll()
    {
        foreach (var handle in _handles.Values) AssetLoader.Release(handle);
        _handles.Clear();
        _cache.Clear();
        _missing.Clear();
        _pending.Clear();
    }

    private static void OnSceneUnloaded(string sceneName)
    {
        if (sceneName == "Duel") ReleaseAll();
    }

    /// <summary>Before the first scene: empty the art caches whenever the duel scene unloads.</summary>
    public static void HookSceneUnload()
    {
        // Unsubscribing first keeps a repeated call from adding the handler twice.
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        _hooked = true;
    }

    public static bool IsHooked => _hooked;

    internal static void ResetStatics()
    {
        _cache.Clear();
        _handles.Clear();
        _missing.Clear();
        _pending.Clear();
    }
}
