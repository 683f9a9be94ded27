/*
 * Builds and reads single JSON objects, for the session vault and for challenge replies and
 * notifications among others. A reader first calls ParseObject, which gives null for anything
 * unusable, then pulls members out of the root with the Try methods. These share one rule: an
 * absent or null member succeeds with a default, and a member of the wrong type returns false, so
 * the caller can reject the whole record. The caller owns the returned document and must dispose
 * it, but the strings and lists read from it stay valid afterwards.
 */
using System.Text;
using System.Text.Json;

namespace Ostrel.Net;

/// <summary>
/// Reading and writing of the small JSON records that travel between peers or through the
/// server. Input comes from the other side, so reading is bounded and never throws.
/// </summary>
internal static class WireJson
{
    /// <summary>Anything larger is not one of our records.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>
    /// Only the depth is taken from here, copied into the reader options in ParseObject. Eight
    /// nested levels pass, counting the root object; a ninth makes the parse fail.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };

    /// <summary>
    /// The relaxed encoder leaves non-ASCII letters and characters such as &lt; unescaped, which
    /// keeps records short; the output is meant for JSON parsers, not for pasting into HTML.
    /// </summary>
    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The body writes only the members, since the braces are added around it. An exception from
    /// the body passes through to the caller.
    /// </summary>
    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        // Read only after the writer's block has closed, because disposing the writer flushes its
        // last bytes into the buffer.
        return buffer.ToArray();
    }

    public static string WriteText(Action<Utf8JsonWriter> body) => Encoding.UTF8.GetString(Write(body));

    /// <summary>The root object of a document, or null when the bytes are no bounded JSON object.</summary>
    public static JsonDocument? ParseObject(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0 || bytes.Length > MaxBytes) return null;
        try
        {
            // TryParseValue takes its limits from the reader, so the depth has to be set here.
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = ReadOptions.MaxDepth });
            if (!JsonDocument.TryParseValue(ref reader, out var doc)) return null;
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            // An array or a bare value is valid JSON but no record; the caller never sees this
            // document, so it is released here.
            doc.Dispose();
            return null;
        }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
    }

    public static JsonDocument? ParseObject(string? text)
    {
        // UTF-8 needs at least one byte per char, so this cheap check refuses nothing the byte
        // check would accept. 40,000 letters é pass it, then fail there as 80,000 bytes.
        if (string.IsNullOrEmpty(text) || text.Length > MaxBytes) return null;
        return ParseObject(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>A string member; absent or null reads as empty, any other type fails.</summary>
    public static bool TryString(JsonElement obj, string key, out string value)
    {
        value = string.Empty;
        if (!obj.TryGetProperty(key, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        return e.ValueKind == JsonValueKind.String && TryText(e, out value);
    }

    /// <summary>The text of a string element; false for one that is not valid UTF-8.</summary>
    private static bool TryText(JsonElement e, out string value)
    {
        try
        {
            value = e.GetString() ?? string.Empty;
            return true;
        }
        catch (InvalidOperationException)
        {
            value = string.Empty;
            return false;
        }
    }

    /// <summary>
    /// Only a real true or false is accepted; the text "true" or the number 1 fails.
    /// </summary>
    public static bool TryBool(JsonElement obj, string key, out bool value)
    {
        value = false;
        if (!obj.TryGetProperty(key, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = e.GetBoolean();
        return true;
    }

    /// <summary>
    /// The fallback serves an absent or null member only. A fraction or a number beyond 32 bits
    /// returns false and leaves 0 in value, so value must not be used after a false.
    /// </summary>
    public static bool TryInt(JsonElement obj, string key, int fallback, out int value)
    {
        value = fallback;
        if (!obj.TryGetProperty(key, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public static bool TryLong(JsonElement obj, string key, long fallback, out long value)
    {
        value = fallback;
        if (!obj.TryGetProperty(key, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out value);
    }

    /// <summary>
    /// One item that is not a string, null included, fails the whole list; value then still holds
    /// the items before it and should be dropped.
    /// </summary>
    public static bool TryStringList(JsonElement obj, string key, out List<string> value)
    {
        value = [];
        if (!obj.TryGetProperty(key, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return false;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String || !TryText(item, out var text)) return false;
            value.Add(text);
        }

        return true;
    }

    public static bool TryIntList(JsonElement obj, string key, out List<int>? value)
    {
        value = null;
        if (!obj.TryGetProperty(key, out var e) || e.ValueKind == JsonValueKind.Null) return true;
        if (e.ValueKind != JsonValueKind.Array) return false;
        var list = new List<int>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var n)) return false;
            list.Add(n);
        }

        // An empty array reads as null, the same as an absent member, so callers have one case for
        // "no numbers".
        value = list.Count == 0 ? null : list;
        return true;
    }
}
