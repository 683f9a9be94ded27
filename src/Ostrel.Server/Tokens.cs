/*
 * Issues and checks signed tokens for two separate uses, auth and refresh. Both kinds share one
 * format and one pair of private methods, Issue and Verify; only the key differs, so a refresh
 * token fails the signature check in VerifyAuth, and the reverse. Nothing is stored per token:
 * validity rests on the signature and the expiry time inside the text. UnverifiedSubject stands
 * apart, reading a claim without checking any signature.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ostrel.Server;

/// <summary>Session tokens: HS256-signed JWTs under keys derived from the server's own secret.</summary>
internal sealed class Tokens(byte[] secret)
{
    /// <summary>
    /// The label is the HMAC message and the secret is the key, so one secret yields two unrelated
    /// 32-byte keys. Changing the secret or a label invalidates tokens issued before.
    /// </summary>
    private readonly byte[] _authKey = HMACSHA256.HashData(secret, "auth"u8);
    private readonly byte[] _refreshKey = HMACSHA256.HashData(secret, "refresh"u8);

    /// <summary>
    /// Expires is in Unix seconds, copied from the token's "exp".
    /// </summary>
    public sealed record Claims(string UserId, string Username, Dictionary<string, string> Vars, long Expires);

    public string IssueAuth(string userId, string username, IReadOnlyDictionary<string, string> vars, TimeSpan lifetime) =>
        Issue(_authKey, userId, username, vars, lifetime);

    public string IssueRefresh(string userId, string username, IReadOnlyDictionary<string, string> vars, TimeSpan lifetime) =>
        Issue(_refreshKey, userId, username, vars, lifetime);

    public Claims? VerifyAuth(string? token) => Verify(_authKey, token);

    public Claims? VerifyRefresh(string? token) => Verify(_refreshKey, token);

    private static string Issue(byte[] key, string userId, string username, IReadOnlyDictionary<string, string> vars, TimeSpan lifetime)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var header = B64("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8);
        using var buffer = new MemoryStream();
        // The writer needs its own scope: disposing it flushes the JSON into the buffer, which is
        // read right after.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("tid", Guid.NewGuid().ToString());
            w.WriteString("uid", userId);
            w.WriteString("usn", username);
            w.WriteStartObject("vrs");
            foreach (var (k, v) in vars) w.WriteString(k, v);
            w.WriteEndObject();
            // The cast drops fractions, so a lifetime of 90.5 seconds counts as 90.
            w.WriteNumber("exp", now + (long)lifetime.TotalSeconds);
            w.WriteNumber("iat", now);
            w.WriteEndObject();
        }

        var body = header + "." + B64(buffer.ToArray());
        return body + "." + B64(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    private static Claims? Verify(byte[] key, string? token)
    {
        // The length cap comes before splitting and hashing, so oversized input costs almost
        // nothing.
        if (string.IsNullOrEmpty(token) || token.Length > 8192) return null;
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            // The hash covers the received text itself, not re-serialised JSON, so it matches the
            // bytes that Issue signed. The payload is parsed only after this check passes.
            var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
            if (!CryptographicOperations.FixedTimeEquals(expected, FromB64(parts[2]))) return null;
            using var doc = JsonDocument.Parse(FromB64(parts[1]));
            var o = doc.RootElement;
            var exp = o.GetProperty("exp").GetInt64();
            // A token is already expired in the very second named by "exp".
            if (exp <= DateTimeOffset.UtcNow.ToUnixTimeSeconds()) return null;
            var vars = new Dictionary<string, string>(StringComparer.Ordinal);
            if (o.TryGetProperty("vrs", out var vrs) && vrs.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in vrs.EnumerateObject()) vars[p.Name] = p.Value.GetString() ?? string.Empty;
            }

            return new Claims(o.GetProperty("uid").GetString() ?? string.Empty, o.GetProperty("usn").GetString() ?? string.Empty, vars, exp);
        }
        catch (Exception ex) when (ex is FormatException or JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }

    private static string B64(ReadOnlySpan<byte> bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromB64(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        // Restores the padding that B64 trims: a 32-byte hash encodes to 43 characters, 43 % 4 is
        // 3, so one '=' is added. The outer % 4 keeps a length of 44 from gaining four.
        return Convert.FromBase64String(s.PadRight(s.Length + ((4 - (s.Length % 4)) % 4), '='));
    }

    /// <summary>The "sub" claim of an unverified JWT, or null when the text is no JWT.</summary>
    public static string? UnverifiedSubject(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        try
        {
            using var doc = JsonDocument.Parse(FromB64(parts[1]));
            return doc.RootElement.TryGetProperty("sub", out var sub) && sub.ValueKind == JsonValueKind.String ? sub.GetString() : null;
        }
        catch (Exception ex) when (ex is FormatException or JsonException)
        {
            return null;
        }
    }
}
