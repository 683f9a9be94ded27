using Ostrel.Platform.App;
using Ostrel.Platform.Audio;

namespace Ostrel.Platform.Assets;

/// <summary>
/// Shipped resources, loaded by a path without extension below the Resources folder beside the
/// executable ("Localization/lang_en" finds lang_en.json). Nothing here throws: a missing or
/// refused path gives null. Rooted paths and ".." are refused.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes", ".csv", ".xml", ".md", ".glsl", ".vs", ".fs", ""];
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];

    private static readonly object Gate = new();
    private static readonly Dictionary<string, WeakReference<Texture>> TextureCache = new(StringComparer.Ordinal);
    // Waiting decodes by path, oldest first; a load takes its entry out of both, so a decoded image
    // is held only until it is uploaded.
    private static readonly Dictionary<string, LinkedListNode<(string Path, Task<ImageData?> Decode)>> Prefetched = new(StringComparer.Ordinal);
    private static readonly LinkedList<(string Path, Task<ImageData?> Decode)> PrefetchOrder = new();

    /// <summary>Decoded images waiting for their texture load; the oldest is dropped beyond this.</summary>
    public const int PrefetchCap = 32;

    private static string? _root;

    /// <summary>The Resources folder; defaults to the one beside the executable.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => _root = value;
    }

    /// <summary>The file a resource path names, or null when it is refused or missing.</summary>
    public static string? Resolve(string path, IReadOnlyList<string> extensions)
    {
        if (!IsSafe(path)) return null;
        var basePath = Path.Combine(Root, path.Replace('\\', '/'));
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }

    /// <summary>A relative path without ".." segments.</summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('\\') || path.Contains(':')) return false;
        foreach (var part in path.Split('/', '\\'))
        {
            if (part == "..") return false;
        }

        return true;
    }

    public static bool Exists(string path) =>
        Resolve(path, TextExtensions) is not null || Resolve(path, ImageExtensions) is not null ||
        Resolve(path, SoundExtensions) is not null || Resolve(path, FontExtensions) is not null;

    public static string? LoadText(string path)
    {
        var file = Resolve(path, TextExtensions);
        if (file is null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception ex) { Log.Warning("[Resources] " + path + ": " + ex.Message); return null; }
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = Resolve(path, TextExtensions) ?? Resolve(path, ImageExtensions) ?? Resolve(path, SoundExtensions) ?? Resolve(path, FontExtensions);
        return file is null ? null : ReadBytes(path, file);
    }

    /// <summary>Decodes the image off the device (any thread): the first half of a texture load.</summary>
    public static ImageData? LoadImage(string path)
    {
        var file = Resolve(path, ImageExtensions);
        if (file is null) return null;
        var bytes = ReadBytes(path, file);
        if (bytes is null) return null;
        try { return MediaDecoder.DecodeImage(bytes, Path.GetExtension(file)); }
        catch (Exception ex) { Log.Warning("[Resources] " + path + ": " + ex.Message); return null; }
    }

    /// <summary>
    /// Starts decoding an image on the thread pool, so that a later <see cref="LoadTexture"/> of the
    /// same path only uploads it. The task ends when the decode does; a refused path, a texture
    /// already loaded or a decode already waiting starts nothing.
    /// </summary>
    public static Task Prefetch(string path)
    {
        if (!IsSafe(path)) return Task.CompletedTask;
        lock (Gate)
        {
            if (Prefetched.TryGetValue(path, out var waiting)) return waiting.Value.Decode;
            if (TextureCache.TryGetValue(path, out var weak) && weak.TryGetTarget(out var loaded) && loaded.IsResident) return Task.CompletedTask;
            while (Prefetched.Count >= PrefetchCap && PrefetchOrder.First is { } oldest)
            {
                PrefetchOrder.Remove(oldest);
                Prefetched.Remove(oldest.Value.Path);
            }

            var decode = Task.Run(() => LoadImage(path));
            Prefetched[path] = PrefetchOrder.AddLast((path, decode));
            return decode;
        }
    }

    /// <summary>Loads a texture (main thread); the same path gives the same texture while it is in use.</summary>
    public static Texture? LoadTexture(string path)
    {
        lock (Gate)
        {
            if (TextureCache.TryGetValue(path ?? string.Empty, out var weak) && weak.TryGetTarget(out var cached) && cached.IsLoaded) return cached;
        }

        var image = TakePrefetchedOrDecode(path!);
        return image is null ? null : UploadTexture(path!, image);
    }

    // A prefetched decode still running is waited for: it is further along than a new one.
    private static ImageData? TakePrefetchedOrDecode(string path)
    {
        Task<ImageData?>? decoding = null;
        lock (Gate)
        {
            if (Prefetched.Remove(path ?? string.Empty, out var node))
            {
                PrefetchOrder.Remove(node);
                decoding = node.Value.Decode;
            }
        }

        return decoding is not null ? decoding.GetAwaiter().GetResult() : LoadImage(path!);
    }

    internal static Texture UploadTexture(string path, ImageData image)
    {
        // A dropped device copy comes back from the file, through a prefetch when one was started.
        var tex = new Texture(path, image.Width, image.Height) { Reload = () => TakePrefetchedOrDecode(path) };
        GameHost.RequireCurrent().Backend.Textures.Upload(tex, image);
        lock (Gate)
        {
            TextureCache[path] = new WeakReference<Texture>(tex);
        }

        return tex;
    }

    public static FontAsset? LoadFont(string path)
    {
        var file = Resolve(path, FontExtensions);
        if (file is null) return null;
        try { return FontAsset.FromFile(path, file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("[Resources] " + path + ": " + ex.Message); return null; }
    }

    /// <summary>
    /// A sound by path (.wav, .ogg): decoded whole for effects, or kept encoded and streamed while
    /// playing (music) when <paramref name="stream"/> is set.
    /// </summary>
    public static AudioClip? LoadAudioClip(string path, bool stream = false)
    {
        var file = Resolve(path, SoundExtensions);
        if (file is null) return null;
        var bytes = ReadBytes(path, file);
        if (bytes is null) return null;
        var name = Path.GetFileName(path);
        var ext = Path.GetExtension(file);
        if (stream) return AudioClip.CreateStream(name, bytes, ext);
        try
        {
            var samples = MediaDecoder.DecodeSamples(bytes, ext);
            if (samples is null)
            {
                Log.Warning("[Resources] " + path + ": not a sound this build can read.");
                return null;
            }

            return AudioClip.Create(name, samples);
        }
        catch (Exception ex)
        {
            Log.Warning("[Resources] " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Frees device textures that nothing refers to any more; returns how many were freed.
    /// </summary>
    public static int UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lock (Gate)
        {
            foreach (var key in TextureCache.Keys.ToArray())
            {
                if (!TextureCache[key].TryGetTarget(out _)) TextureCache.Remove(key);
            }
        }

        return GameHost.Current?.Backend.Textures.ReleaseUnreferenced() ?? 0;
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            TextureCache.Clear();
            Prefetched.Clear();
            PrefetchOrder.Clear();
        }
    }

    private static byte[]? ReadBytes(string path, string file)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception ex) { Log.Warning("[Resources] " + path + ": " + ex.Message); return null; }
    }
}
