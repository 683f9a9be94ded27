using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ostrel.Server;

/// <summary>
/// Checks a Google ID token: RS256 signature against the provider's published keys (fetched
/// over https, or from this machine for a stand-in, and cached), issuer, audience (one of the
/// configured client ids) and expiry. Gives the token's subject, or null for any fault.
/// </summary>
internal sealed class GoogleTokenVerifier(ServerOptions options)
{
    private static readonly TimeSpan KeysLifetime = TimeSpan.FromHours(1);
    private static readonly TimeSpan RefetchGap = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(2);

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private Dictionary<string, RSAParameters> _keys = new(StringComparer.Ordinal);
    private DateTime _fetchedAt = DateTime.MinValue;

    public async Task<string?> SubjectAsync(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3 || options.GoogleClientIds.Count == 0) return null;
        try
        {
            using var header = JsonDocument.Parse(Tokens.FromB64(parts[0]));
            using var claims = JsonDocument.Parse(Tokens.FromB64(parts[1]));
            if (Str(header.RootElement, "alg") != "RS256" || Str(header.RootElement, "kid") is not { Length: > 0 } kid) return null;
            var c = claims.RootElement;
            if (!options.GoogleIssuers.Contains(Str(c, "iss") ?? string.Empty)) return null;
            if (!options.GoogleClientIds.Contains(Str(c, "aud") ?? string.Empty)) return null;
            if (!c.TryGetProperty("exp", out var exp) || !exp.TryGetInt64(out var expUnix)
                || DateTimeOffset.FromUnixTimeSeconds(expUnix) < DateTimeOffset.UtcNow - ClockSkew)
            {
                return null;
            }

            if (await KeyAsync(kid).ConfigureAwait(false) is not { } key) return null;
            using var rsa = RSA.Create(key);
            var signed = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
            if (!rsa.VerifyData(signed, Tokens.FromB64(parts[2]), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1)) return null;
            return Str(c, "sub") is { Length: > 0 } sub ? sub : null;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or CryptographicException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>The key of that id; the key set is fetched again when stale, or for an unknown id at most once a minute.</summary>
    private async Task<RSAParameters?> KeyAsync(string kid)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var age = DateTime.UtcNow - _fetchedAt;
            if (age > KeysLifetime || (!_keys.ContainsKey(kid) && age > RefetchGap)) await FetchAsync().ConfigureAwait(false);
            return _keys.TryGetValue(kid, out var key) ? key : null;
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task FetchAsync()
    {
        _fetchedAt = DateTime.UtcNow;
        if (!IsAllowedKeysUrl(options.GoogleKeysUrl)) return;
        try
        {
            using var doc = JsonDocument.Parse(await _http.GetStringAsync(options.GoogleKeysUrl).ConfigureAwait(false));
            var keys = new Dictionary<string, RSAParameters>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("keys", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var k in list.EnumerateArray())
                {
                    if (Str(k, "kty") != "RSA" || Str(k, "kid") is not { } kid || Str(k, "n") is not { } n || Str(k, "e") is not { } e) continue;
                    keys[kid] = new RSAParameters { Modulus = Tokens.FromB64(n), Exponent = Tokens.FromB64(e) };
                }
            }

            _keys = keys;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or JsonException or FormatException)
        {
            // Keeps the keys it had; sign-in fails until the provider answers again.
        }
    }

    /// <summary>Keys come over https, or from this machine (a test stand-in).</summary>
    private static bool IsAllowedKeysUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)))));
}
