using Ostrel.Platform.App;

namespace Ostrel.Platform.Storage;

/// <summary>
/// Files inside the data folder, by a path relative to it (or a full path inside it). Nothing
/// throws to the caller: failures log a warning and return false or null. Paths that leave the
/// folder are refused.
/// </summary>
public static class DataFiles
{
    /// <summary>The full path of a file in the data folder, or null when the path leaves it.</summary>
    public static string? FullPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var root = Path.GetFullPath(DataFolder.Path);
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path)); }
        catch (Exception) { return null; }

        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public static bool Exists(string path) => FullPath(path) is { } f && File.Exists(f);

    public static string? ReadText(string path) => Guard(path, "read", f => File.Exists(f) ? File.ReadAllText(f) : null);

    public static byte[]? ReadBytes(string path) => Guard(path, "read", f => File.Exists(f) ? File.ReadAllBytes(f) : null);

    public static bool WriteText(string path, string text) =>
        Guard(path, "write", f =>
        {
            EnsureDir(f);
            File.WriteAllText(f, text ?? string.Empty);
            return "ok";
        }) is not null;

    public static bool WriteBytes(string path, byte[] bytes) =>
        Guard(path, "write", f =>
        {
            EnsureDir(f);
            File.WriteAllBytes(f, bytes ?? []);
            return "ok";
        }) is not null;

    /// <summary>
    /// Writes to a ".tmp" file beside the target, then renames it over the target in one step,
    /// so a crash leaves either the old or the new file, never half of one.
    /// </summary>
    public static bool WriteTextAtomic(string path, string text)
    {
        var full = FullPath(path);
        if (full is null) return Refused(path);
        var tmp = full + ".tmp";
        return WriteText(tmp, text) && Replace(tmp, full);
    }

    /// <summary>Moves <paramref name="source"/> over <paramref name="destination"/> atomically (same folder).</summary>
    public static bool Replace(string source, string destination)
    {
        var src = FullPath(source);
        var dst = FullPath(destination);
        if (src is null || dst is null) return Refused(src is null ? source : destination);
        try
        {
            EnsureDir(dst);
            File.Move(src, dst, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[DataFiles] replace " + destination + " failed: " + ex.Message);
            return false;
        }
    }

    public static bool Move(string source, string destination, bool overwrite = false)
    {
        var src = FullPath(source);
        var dst = FullPath(destination);
        if (src is null || dst is null) return Refused(src is null ? source : destination);
        try
        {
            EnsureDir(dst);
            File.Move(src, dst, overwrite);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[DataFiles] move " + source + " failed: " + ex.Message);
            return false;
        }
    }

    public static bool Delete(string path)
    {
        var full = FullPath(path);
        if (full is null) return Refused(path);
        try
        {
            if (!File.Exists(full)) return false;
            File.Delete(full);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[DataFiles] delete " + path + " failed: " + ex.Message);
            return false;
        }
    }

    public static long Length(string path) => FullPath(path) is { } f && File.Exists(f) ? new FileInfo(f).Length : -1;

    private static T? Guard<T>(string path, string what, Func<string, T?> action) where T : class
    {
        var full = FullPath(path);
        if (full is null)
        {
            Refused(path);
            return null;
        }

        try { return action(full); }
        catch (Exception ex)
        {
            Log.Warning("[DataFiles] " + what + " " + path + " failed: " + ex.Message);
            return null;
        }
    }

    private static bool Refused(string path)
    {
        Log.Warning("[DataFiles] refused a path outside the data folder: " + path);
        return false;
    }

    private static void EnsureDir(string file)
    {
        var dir = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }
}
