/*
 * Splits each load into a decode step on a pool thread and a finish step posted to the current
 * host, which then completes the request. The table keeps pending and finished requests alike, so
 * a repeated call gets the same object. Gate guards the table across threads. A failed load leaves
 * the table and completes with null, so a later call tries again.
 */
using Ostrel.Platform.App;
using Ostrel.Platform.Audio;

namespace Ostrel.Platform.Assets;

/// <summary>
/// Asynchronous assets by key (the resource path): files are read and decoded on the thread
/// pool, textures are uploaded on the main thread, and one key is loaded once while cached.
/// </summary>
public static class AssetLoader
{
    private static readonly object Gate = new();
    /// <summary>
    /// The asset type is part of the key: one path loaded as text and as bytes makes two entries.
    /// </summary>
    private static readonly Dictionary<(Type, string), object> Requests = new();

    public static AssetRequest<Texture> LoadTextureAsync(string key) =>
        Start<Texture, ImageData>(key, Resources.LoadImage, image => Resources.UploadTexture(key, image));

    public static AssetRequest<string> LoadTextAsync(string key) => Start<string, string>(key, Resources.LoadText, s => s);

    public static AssetRequest<byte[]> LoadBytesAsync(string key) => Start<byte[], byte[]>(key, Resources.LoadBytes, b => b);

    public static AssetRequest<AudioClip> LoadAudioClipAsync(string key) =>
        Start<AudioClip, AudioClip>(key, k => Resources.LoadAudioClip(k), c => c);

    /// <summary>Forgets a key so the next request loads it again.</summary>
    public static void Release(string key)
    {
        lock (Gate)
        {
            // Drops the path under every type; requests already handed out still complete.
            foreach (var k in Requests.Keys.Where(k => k.Item2 == key).ToArray()) Requests.Remove(k);
        }
    }

    internal static void Reset()
    {
        lock (Gate) { Requests.Clear(); }
    }

    private static AssetRequest<T> Start<T, TDecoded>(string key, Func<string, TDecoded?> decode, Func<TDecoded, T?> finish)
        where T : class
        where TDecoded : class
    {
        key ??= string.Empty;
        lock (Gate)
        {
            if (Requests.TryGetValue((typeof(T), key), out var existing)) return (AssetRequest<T>)existing;
        }

        var request = new AssetRequest<T>(key);
        lock (Gate) { Requests[(typeof(T), key)] = request; }
        var host = GameHost.RequireCurrent();
        Task.Run(() =>
        {
            // Stays null when decoding throws, and the callback is posted regardless, so waiters
            // are still released.
            TDecoded? decoded = null;
            try { decoded = decode(key); }
            catch (Exception ex) { Log.Warning("[AssetLoader] '" + key + "' failed: " + ex.Message); }

            host.Post(() =>
            {
                T? result = null;
                if (decoded is not null)
                {
                    try { result = finish(decoded); }
                    catch (Exception ex) { Log.Warning("[AssetLoader] '" + key + "' failed: " + ex.Message); }
                }

                // Removal comes before Complete, so a completion handler that asks for the key
                // again starts a new load instead of getting this failed request.
                if (result is null)
                {
                    lock (Gate) { Requests.Remove((typeof(T), key)); }
                }

                request.Complete(result);
            });
        });
        return request;
    }
}
