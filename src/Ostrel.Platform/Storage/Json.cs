/*
 * Turns objects into JSON text and back with one shared set of options, and lays partial documents
 * over live objects. Populate works on a detached copy: the target is serialized to a node tree,
 * Merge writes the incoming keys into it, the tree is deserialized to a second object, and
 * CopyMembers moves that object's state into the target. The target changes only in that last
 * step, so a document that fails to parse or convert has not touched it.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Platform.App;

namespace Ostrel.Platform.Storage;

/// <summary>
/// JSON for plain records: camelCase keys, public fields included, enums as integers, pretty
/// output. Reading never throws: a bad document gives null or false.
/// </summary>
public static class Json
{
    /// <summary>
    /// Named literals let NaN and the infinities be written as strings such as "NaN"; without them
    /// the serializer throws on such floats.
    /// </summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        WriteIndented = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Deserialize<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize<T>(json, Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("[Json] " + typeof(T).Name + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Overwrites the members of <paramref name="target"/> whose keys the document has; nested
    /// objects are merged the same way, lists are replaced, unknown keys are ignored. When the
    /// document does not parse or does not fit, the target is left untouched and false returned.
    /// </summary>
    public static bool Populate<T>(string? json, T target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            // Parsing to a node does not use Options, so the comma and comment settings are
            // repeated here and must stay in step. An array, a scalar or a literal null is refused
            // without a log entry.
            if (JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) is not JsonObject incoming)
            {
                return false;
            }

            // The runtime type is used, so members of a derived class take part even when T is its
            // base.
            var type = target.GetType();
            var current = JsonSerializer.SerializeToNode(target, type, Options) as JsonObject ?? new JsonObject();
            Merge(current, incoming);
            var merged = current.Deserialize(type, Options);
            if (merged is null) return false;
            CopyMembers(merged, target, type);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            Log.Warning("[Json] populate " + typeof(T).Name + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// With {"pos":{"x":1,"y":2}} and incoming {"Pos":{"x":5}}, both values are objects, so the
    /// recursion replaces x and keeps y at 2.
    /// </summary>
    private static void Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from.ToArray())
        {
            var existingKey = FindKey(into, key);
            if (value is JsonObject obj && existingKey is not null && into[existingKey] is JsonObject nested)
            {
                Merge(nested, obj);
                continue;
            }

            if (existingKey is not null) into.Remove(existingKey);
            // A node can have one parent only, so assigning the value without cloning would throw.
            // The existing spelling of the key is kept.
            into[existingKey ?? key] = value?.DeepClone();
        }
    }

    private static string? FindKey(JsonObject obj, string key)
    {
        foreach (var (k, _) in obj)
        {
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return k;
        }

        return null;
    }

    /// <summary>
    /// Copies references, not deep values: nested objects in the target become the instances made
    /// by deserialization. Walking up the base types is needed because reflection does not return a
    /// base class's private fields from the derived type.
    /// </summary>
    private static void CopyMembers(object from, object to, Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep the target's own value, including those behind get-only
                // auto-properties.
                if (!f.IsInitOnly) f.SetValue(to, f.GetValue(from));
            }

            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic) p.SetValue(to, p.GetValue(from));
            }
        }
    }
}
