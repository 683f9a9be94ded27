/*
 * Holds settings as strings in one dictionary, loaded from disk by the first access to Values. The
 * typed setters format with the invariant culture and go through Set, which marks the store dirty;
 * the getters parse the text back and give the fallback when the key is absent or the text does
 * not fit. Gate guards both the dictionary and the dirty flag, while Save does its file writing
 * outside the lock.
 */
using System.Globalization;
using System.Text.Json;
using Ostrel.Platform.App;

namespace Ostrel.Platform.Storage;

/// <summary>
/// A small key-value store (ints, floats, strings) kept as "prefs.json" in the data folder.
/// Loaded at first use; written by <see cref="Save"/> and when the app quits.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static Dictionary<string, string>? _values;
    private static bool _dirty;

    public static bool HasKey(string key)
    {
        lock (Gate) { return Values.ContainsKey(key); }
    }

    /// <summary>
    /// Text that is not a whole number within the int range, such as "1.5", gives the fallback.
    /// </summary>
    public static int GetInt(string key, int fallback = 0)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }
    }

    public static float GetFloat(string key, float fallback = 0)
    {
        lock (Gate)
        {
            return Values.TryGetValue(key, out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
        }
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate) { return Values.TryGetValue(key, out var s) ? s : fallback; }
    }

    public static void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>
    /// Null is stored as an empty string, so HasKey is true afterwards and GetString does not use
    /// its fallback.
    /// </summary>
    public static void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public static void DeleteKey(string key)
    {
        // Removing an absent key does not mark the store dirty, and the OR keeps an earlier
        // unsaved change marked.
        lock (Gate) { _dirty |= Values.Remove(key); }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store when it changed; false when the write failed.</summary>
    public static bool Save()
    {
        string text;
        lock (Gate)
        {
            if (!_dirty) return true;
            text = JsonSerializer.Serialize(new SortedDictionary<string, string>(Values, StringComparer.Ordinal), Json.Options);
            // Cleared under the same lock as the snapshot: a Set during the write marks the store
            // dirty again, whereas clearing after the write would lose that mark.
            _dirty = false;
        }

        var ok = DataFiles.WriteTextAtomic(FileName, text);
        if (!ok)
        {
            // Marks the changes unsaved again so the next Save retries.
            lock (Gate) { _dirty = true; }
        }

        return ok;
    }

    /// <summary>Drops the in-memory copy so the next read loads the file again.</summary>
    internal static void Reset()
    {
        // Changes not yet saved are dropped too.
        lock (Gate)
        {
            _values = null;
            _dirty = false;
        }
    }

    private static void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Loads without locking, so callers must hold Gate.
    /// </summary>
    private static Dictionary<string, string> Values => _values ??= Load();

    /// <summary>
    /// A value that is not a string, as in {"a":1}, raises JsonException and empties the whole
    /// store, not just that key. The store is not marked dirty, so the file stays as it is until a
    /// change is saved.
    /// </summary>
    private static Dictionary<string, string> Load()
    {
        var text = DataFiles.ReadText(FileName);
        if (text is null) return new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(text, Json.Options) ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException ex)
        {
            Log.Warning("[Preferences] " + FileName + " is unreadable, starting empty: " + ex.Message);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }
}
