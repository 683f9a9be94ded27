using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;

namespace Ostrel.Game.State;

/// <summary>
/// Keeps each save slice as one pretty-printed JSON file in the "ostrel" folder of the data
/// folder. A write goes to a ".tmp" file that is flushed to disk and then renamed over the file,
/// so a crash at any moment leaves the old or the new file whole. Nothing here throws.
/// </summary>
public static class StoreSerializer
{
    /// <summary>The first key of every slice file, read before the slice itself.</summary>
    public sealed class VersionEnvelope
    {
        public int schemaVersion;
    }

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>A slice file above this size is moved aside unread, not read into memory.</summary>
    public const long MaxSliceBytes = 8L * 1024 * 1024;

    /// <summary>Quarantined copies kept per slice: ".corrupt" (the newest), ".corrupt.1" and ".corrupt.2".</summary>
    public const int QuarantineCopies = 3;

    // Slices whose unreadable file could not be moved aside: saving them would destroy it.
    private static readonly HashSet<string> Locked = new(StringComparer.OrdinalIgnoreCase);

    public static string SaveDir => Path.Combine(DataFolder.Path, "ostrel");

    public static string PathFor(string name) => Path.Combine(SaveDir, name + ".json");

    public static void EnsureDir()
    {
        var dir = SaveDir;
        if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void Load<T>(T? store, string name) where T : class, new()
    {
        if (store is null || string.IsNullOrEmpty(name)) return;
        var path = PathFor(name);
        var tmp = path + ".tmp";
        try
        {
            // Only a plain file is read as a slice: anything else is moved aside, and its .tmp can be taken.
            var kind = SliceFile.Inspect(path);
            if (kind is SliceFileKind.Folder or SliceFileKind.Link or SliceFileKind.Special && !Quarantine(name, path, SliceFile.Describe(kind))) return;
            if (SliceFile.Inspect(path) == SliceFileKind.Missing)
            {
                // An orphaned .tmp is taken only when it is a whole slice; a half-written one
                // (a first save cut short) is left for the next save to overwrite.
                if (!SliceFile.TryReadText(tmp, MaxSliceBytes, out var tmpText, out _) || !TryRead<T>(tmpText, out _, out _)) return;
                try { File.Move(tmp, path); }
                catch (Exception) { return; }

                Log.Warning("[OSTREL] Recovered '" + name + "' from orphaned .tmp save.");
            }
        }
        catch (Exception)
        {
            return;
        }

        string text;
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxSliceBytes)
            {
                Quarantine(name, path, string.Format(CultureInfo.InvariantCulture, "the file holds {0} bytes, over the limit of {1}", size, MaxSliceBytes));
                return;
            }

            // The cap also holds while reading: the size a file reports is not what it holds.
            if (!SliceFile.TryReadText(path, MaxSliceBytes, out text, out var readError))
            {
                Quarantine(name, path, readError);
                return;
            }
        }
        catch (Exception ex)
        {
            Quarantine(name, path, ex.Message);
            return;
        }

        if (string.IsNullOrWhiteSpace(text)) return;

        var issues = new List<string>();
        if (!TryRead<T>(text, out var loaded, out var envelope, out var present, issues, out var error))
        {
            Quarantine(name, path, error);
            return;
        }

        lock (Locked) Locked.Remove(name);
        if (envelope > SaveSchema.CurrentVersion)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[OSTREL] Load '{0}': save schemaVersion {1} > ", name, envelope) +
                        string.Format(CultureInfo.InvariantCulture, "CurrentVersion {0}. Loading best-effort; ", SaveSchema.CurrentVersion) +
                        "unknown fields are kept.");
            KeepNewerVersion(name, path, envelope, issues);
        }
        else if (issues.Count > 0)
        {
            KeepRepairedCopy(name, path, issues);
        }

        SliceRepair.MakeIdsUnique(loaded!, name);

        // The file was read whole into a fresh slice, so a failure above changed nothing; only the
        // keys the file holds reach the live slice (a cloud bundle may carry a subset).
        CopyPresentFields(loaded!, store, present!);
    }

    /// <summary>
    /// A slice from a newer version: an untouched copy is kept beside it (the first one is never
    /// replaced). When some of its values do not read here, writing it would lose them, so the
    /// slice is not written this session.
    /// </summary>
    private static void KeepNewerVersion(string name, string path, int version, List<string> issues)
    {
        var backup = BackupForMigration(path, name, version);
        foreach (var issue in issues) Log.Warning("[OSTREL] Load '" + name + "': " + issue + "; using the default.");
        var lossy = issues.Count > 0;
        if (lossy)
        {
            Log.Warning("[OSTREL] '" + name + "' holds values of a newer version that this one cannot read; it is not saved this session.");
            lock (Locked) Locked.Add(name);
        }

        if (lossy || backup.Made)
        {
            StorageNotices.Post(new StorageNotice(lossy ? StorageNoticeKind.NewerVersionLocked : StorageNoticeKind.NewerVersion, SaveDir, Path.GetFileName(path), backup.Name));
        }
    }

    public static void Save<T>(T? store, string name) where T : class
    {
        if (store is null || string.IsNullOrEmpty(name)) return;
        lock (Locked)
        {
            // The unreadable file is the only copy of the player's data: defaults must not replace it.
            if (Locked.Contains(name))
            {
                Log.Warning("[OSTREL] Save '" + name + "' refused: its unreadable file could not be moved aside.");
                return;
            }
        }

        string path = string.Empty, tmp = string.Empty;
        try
        {
            EnsureDir();
            path = PathFor(name);
            tmp = path + ".tmp";
            StampSchemaVersion(store);
            ReplaceNulls(store, Activator.CreateInstance(store.GetType())!, string.Empty, new List<string>());
            var json = JsonSerializer.Serialize(store, store.GetType(), Json.Options);
            ReplaceFile(path, json);
            StorageNotices.SaveSucceeded(name);
        }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Save '" + name + "' failed: " + ex.Message);
            StorageNotices.SaveFailed(name, ex);
            try
            {
                // Without the slice file the .tmp is the only copy: the next load recovers it.
                if (tmp.Length > 0 && File.Exists(path) && File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception) { }
        }
    }

    public static void LoadAll(GameStateHub? hub)
    {
        if (hub is null) return;
        Load(hub.Auth, "AuthState");
        Load(hub.Economy, "EconomyState");
        Load(hub.Progression, "ProgressionState");
        Load(hub.DeckLibrary, "DeckLibrary");
        Load(hub.Collection, "Collection");
        Load(hub.Settings, "SettingsState");
        Load(hub.Social, "SocialState");
        Load(hub.Vault, "VaultState");
        Load(hub.Tournament, "TournamentState");
        Load(hub.Cosmetics, "CosmeticsState");
    }

    public static void SaveAll(GameStateHub? hub)
    {
        if (hub is null) return;
        foreach (var name in GameStateHub.AllSliceNames) Save(hub.SliceByName(name), name);
    }

    public static void SaveByName(GameStateHub? hub, string? name)
    {
        if (hub is null || string.IsNullOrEmpty(name)) return;
        var lower = name.ToLowerInvariant();
        foreach (var proper in GameStateHub.AllSliceNames)
        {
            if (proper.ToLowerInvariant() != lower) continue;
            Save(hub.SliceByName(proper), proper);
            return;
        }

        Log.Warning("[OSTREL] SaveByName: unknown slice '" + name + "'");
    }

    private static bool TryRead<T>(string? text, out T? slice, out int version, out HashSet<string>? present, List<string> issues, out string error)
        where T : class, new()
    {
        slice = null;
        version = 0;
        present = null;
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the file is empty";
            return false;
        }

        try
        {
            var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
            using var doc = JsonDocument.Parse(text, options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the file holds no " + typeof(T).Name + " object";
                return false;
            }

            try
            {
                slice = doc.RootElement.Deserialize<T>(Json.Options);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
            {
                // The document is the slice's object with values that do not fit: keep what fits.
                slice = (T)SliceReader.ReadRecord(doc.RootElement, typeof(T), string.Empty, issues);
            }

            ReplaceNulls(slice!, new T(), string.Empty, issues);
            SliceReader.CheckRanges(slice!, string.Empty, issues);
            version = SliceReader.ReadRecord(doc.RootElement, typeof(VersionEnvelope), string.Empty, new List<string>()) is VersionEnvelope v ? v.schemaVersion : 0;
            present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in doc.RootElement.EnumerateObject()) present.Add(p.Name);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            error = ex.Message;
            slice = null;
            return false;
        }
    }

    private static bool TryRead<T>(string? text, out T? slice, out string error) where T : class, new() =>
        TryRead(text, out slice, out _, out _, new List<string>(), out error);

    /// <summary>The key names of the document's root object, or null when the root is no object.</summary>
    private static HashSet<string>? TopLevelKeys(string text)
    {
        var options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        using var doc = JsonDocument.Parse(text, options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        var keys = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in doc.RootElement.EnumerateObject()) keys.Add(p.Name);
        return keys;
    }

    /// <summary>
    /// A JSON null gives a field the default's value, and null list entries are dropped, so the
    /// game never meets a null the slice's own defaults do not have; records in lists get the same.
    /// Each one is named in the issues, as a value of the wrong type is.
    /// </summary>
    private static void ReplaceNulls(object target, object defaults, string where, List<string> issues)
    {
        foreach (var f in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.IsInitOnly || f.FieldType.IsValueType || SliceReader.IsUnknownFields(f)) continue;
            var at = where.Length == 0 ? f.Name : where + "." + f.Name;
            var value = f.GetValue(target);
            if (value is null)
            {
                var fallback = f.GetValue(defaults);
                if (fallback is null) continue;
                f.SetValue(target, fallback);
                issues.Add(at + " is not a valid value (null)");
                continue;
            }

            if (value is not IList list) continue;
            for (var i = 0; i < list.Count; i++)
            {
                var item = list[i];
                var itemAt = at + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                if (item is null) issues.Add(itemAt + " is not a valid value (null)");
                else if (item is not string && !item.GetType().IsValueType) ReplaceNulls(item, Activator.CreateInstance(item.GetType())!, itemAt, issues);
            }

            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i] is null) list.RemoveAt(i);
            }
        }
    }

    /// <summary>Moves the unreadable slice aside whole; false (and the slice locked against saves) when it cannot be.</summary>
    private static bool Quarantine(string name, string path, string error)
    {
        Log.Warning("[OSTREL] Load '" + name + "' failed: " + error);
        var corrupt = path + ".corrupt";
        try
        {
            MakeRoomForCopy(path);
            // A link is moved itself, never what it points to.
            if (SliceFile.Inspect(path) == SliceFileKind.Folder) Directory.Move(path, corrupt);
            else File.Move(path, corrupt);
            Log.Warning("[OSTREL] Quarantined corrupt '" + name + "' → " + Path.GetFileName(corrupt));
            StorageNotices.Post(new StorageNotice(StorageNoticeKind.Quarantined, SaveDir, Path.GetFileName(path), Path.GetFileName(corrupt)));
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Quarantine of '" + name + "' failed (" + ex.Message + "); the file is kept and the slice is not saved this session.");
            lock (Locked) Locked.Add(name);
            StorageNotices.Post(new StorageNotice(StorageNoticeKind.Locked, SaveDir, Path.GetFileName(path)));
            return false;
        }
    }

    /// <summary>Names what was reset and keeps the file as it was beside it, before any save replaces it.</summary>
    private static void KeepRepairedCopy(string name, string path, List<string> issues)
    {
        foreach (var issue in issues) Log.Warning("[OSTREL] Load '" + name + "': " + issue + "; using the default.");
        var corrupt = path + ".corrupt";
        try
        {
            MakeRoomForCopy(path);
            File.Copy(path, corrupt);
            Log.Warning("[OSTREL] Kept a copy of '" + name + "' as it was → " + Path.GetFileName(corrupt));
            StorageNotices.Post(new StorageNotice(StorageNoticeKind.Repaired, SaveDir, Path.GetFileName(path), Path.GetFileName(corrupt)));
        }
        catch (Exception ex)
        {
            // The values that did load are worth more than the unreadable ones, so saving goes on.
            Log.Warning("[OSTREL] Could not keep a copy of '" + name + "': " + ex.Message);
            StorageNotices.Post(new StorageNotice(StorageNoticeKind.Repaired, SaveDir, Path.GetFileName(path)));
        }
    }

    /// <summary>
    /// Shifts earlier quarantined copies up one number (".corrupt" to ".corrupt.1" ...), dropping
    /// the oldest, so ".corrupt" is free for the newest. Throws when a name cannot be freed.
    /// </summary>
    private static void MakeRoomForCopy(string path)
    {
        string Slot(int i) => path + ".corrupt" + (i == 0 ? string.Empty : "." + i.ToString(CultureInfo.InvariantCulture));
        var oldest = Slot(QuarantineCopies - 1);
        var oldestKind = SliceFile.Inspect(oldest);
        if (oldestKind == SliceFileKind.Folder) Directory.Delete(oldest, recursive: false);
        else if (oldestKind != SliceFileKind.Missing) File.Delete(oldest);
        for (var i = QuarantineCopies - 2; i >= 0; i--)
        {
            var from = Slot(i);
            var kind = SliceFile.Inspect(from);
            if (kind == SliceFileKind.Folder) Directory.Move(from, Slot(i + 1));
            else if (kind != SliceFileKind.Missing) File.Move(from, Slot(i + 1));
        }
    }

    /// <summary>
    /// Writes the text to the path's ".tmp" twin, flushed to disk, then moves it over the path in
    /// one step (delete and move where the platform cannot replace), so a crash leaves one whole
    /// file. Throws on failure; the callers log.
    /// </summary>
    public static void ReplaceFile(string path, string text)
    {
        var tmp = path + ".tmp";
        // Writing through a pipe or link left at the .tmp name would block or land elsewhere.
        if (SliceFile.Inspect(tmp) is SliceFileKind.Link or SliceFileKind.Special) File.Delete(tmp);
        WriteDurable(tmp, text);
        if (File.Exists(path))
        {
            try { File.Move(tmp, path, overwrite: true); }
            catch (Exception)
            {
                File.Delete(path);
                File.Move(tmp, path);
            }
        }
        else
        {
            File.Move(tmp, path);
        }
    }

    /// <summary>True when the text reads whole as a slice of that type; else the reason.</summary>
    public static bool CanRead(Type sliceType, string? text, out string error)
    {
        error = string.Empty;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the text is empty";
            return false;
        }

        try
        {
            if (TopLevelKeys(text) is not null && JsonSerializer.Deserialize(text, sliceType, Json.Options) is not null) return true;
            error = "the text holds no " + sliceType.Name + " object";
            return false;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static void WriteDurable(string path, string text) => GameServices.Current.SaveWriter(path, Utf8NoBom.GetBytes(text));

    /// <summary>Writes a new file's bytes and forces them to the disk; tests put a failing disk in its place.</summary>
    internal static void WriteToDisk(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    internal static void ResetStatics()
    {
        lock (Locked) Locked.Clear();
    }

    /// <summary>Stamps the current version, never a lower one: a newer version's file keeps its number.</summary>
    private static void StampSchemaVersion(object? store)
    {
        if (store is ISaveSlice slice) slice.SchemaVersion = Math.Max(slice.SchemaVersion, SaveSchema.CurrentVersion);
    }

    /// <summary>Kept for the day a schema changes; nothing calls it yet.</summary>
    private static string MigrateIfNeeded(string sliceName, string json, int sourceVersion)
    {
        _ = sliceName;
        _ = sourceVersion;
        return json;
    }

    /// <summary>
    /// Keeps the file as it is as "{slice}.v{version}.bak" in the save folder. An existing copy of
    /// that name is kept instead: it is the older, untouched one.
    /// </summary>
    private static (bool Made, string Name) BackupForMigration(string path, string sliceName, int sourceVersion)
    {
        var name = string.Format(CultureInfo.InvariantCulture, "{0}.v{1}.bak", sliceName, sourceVersion);
        var backup = Path.Combine(SaveDir, name);
        try
        {
            if (SliceFile.Inspect(backup) != SliceFileKind.Missing) return (false, name);
            File.Copy(path, backup);
            Log.Warning("[OSTREL] Kept a copy of '" + sliceName + "' as a newer version wrote it → " + name);
            return (true, name);
        }
        catch (Exception ex)
        {
            Log.Warning("[OSTREL] Migration backup for '" + sliceName + "' failed: " + ex.Message);
            return (false, string.Empty);
        }
    }

    private static void CopyPresentFields<T>(T from, T to, HashSet<string> present) where T : class
    {
        foreach (var f in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // The unknown keys are the file's, whichever they are: a file without them has none.
            if (f.IsInitOnly) continue;
            if (SliceReader.IsUnknownFields(f) || present.Contains(JsonNamingPolicy.CamelCase.ConvertName(f.Name))) f.SetValue(to, f.GetValue(from));
        }
    }
}
