/*
 * Writes and reads the protocol's JSON by hand. Writing runs a caller's callback inside one root
 * object and returns the result as UTF-8 bytes or as text. The reading extensions answer a missing
 * key or a wrong type with an empty, false, default or caller-given value instead of throwing, so
 * a caller cannot tell absent from malformed.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ostrel.Server;

/// <summary>Small helpers for the hand-written JSON of the protocol.</summary>
internal static class Json
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static byte[] Object(Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }

        // Must follow the inner using block: disposing the writer flushes its buffered bytes into
        // the stream.
        return buffer.ToArray();
    }

    public static string Text(Action<Utf8JsonWriter> body) => System.Text.Encoding.UTF8.GetString(Object(body));

    public static string Str(this JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? string.Empty : string.Empty;

    public static int Int(this JsonElement o, string key, int fallback)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(key, out var e)) return fallback;
        // A number that is no 32-bit integer, such as 1.5, ends at the fallback; the string "12"
        // still gives 12.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n)) return n;
        return e.ValueKind == JsonValueKind.String && int.TryParse(e.GetString(), out n) ? n : fallback;
    }

    public static bool Bool(this JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.True;

    /// <summary>
    /// The default element has kind Undefined, which these readers check for, so a lookup chained
    /// through a missing object still yields its fallback.
    /// </summary>
    public static JsonElement Obj(this JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var e) && e.ValueKind == JsonValueKind.Object ? e : default;

    public static void Presence(this Utf8JsonWriter w, string? name, Connection c)
    {
        if (name is null) w.WriteStartObject();
        else w.WriteStartObject(name);
        w.WriteString("user_id", c.UserId);
        w.WriteString("session_id", c.SessionId);
        w.WriteString("username", c.Username);
        w.WriteBoolean("persistence", false);
        w.WriteEndObject();
    }
}
