/*
 * Checks Google sign-in with token verification switched on, using an RSA key made by the test in
 * place of the provider's. Token builds and signs a JWT, KeysAsync serves the public half of the
 * key over loopback, and the host is pointed at that address. Each theory case first signs in with
 * a good token and then expects one forged token to be refused with 401.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Nakama;
using Ostrel.TestKit;

namespace Ostrel.Server.Tests;

/// <summary>Google ID tokens outside the test mode: signed by the provider's published key, for our client, not expired.</summary>
public sealed class GoogleTokenTests
{
    private const string ClientId = "ostrel-client.example";

    /// <summary>
    /// JWT segments use the URL-safe base64 alphabet without padding, so "+", "/" and "=" must not
    /// appear in them.
    /// </summary>
    private static string B64(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The defaults make a valid token that expires in an hour, so each forgery changes a single
    /// argument and is refused for that reason alone.
    /// </summary>
    private static string Token(RSA key, string kid, string alg = "RS256", string iss = "https://accounts.google.com", string aud = ClientId, long? exp = null, string sub = "g-1")
    {
        var head = B64(JsonSerializer.SerializeToUtf8Bytes(new { alg, kid, typ = "JWT" }));
        var body = B64(JsonSerializer.SerializeToUtf8Bytes(new { iss, aud, sub, exp = exp ?? DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds() }));
        // The signature covers the encoded head and body joined by a dot. It is RS256 whatever alg
        // says, so the "alg none" case differs from a good token in its header claim and still
        // carries a real signature.
        var sig = key.SignData(Encoding.ASCII.GetBytes(head + "." + body), HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        return head + "." + body + "." + B64(sig);
    }

    /// <summary>The provider's published key set, on loopback.</summary>
    private static Task<(WebApplication App, string Url)> KeysAsync(RSA key)
    {
        // Passing false exports the modulus and exponent without the private part, which is what a
        // published key set holds.
        var p = key.ExportParameters(false);
        return LoopbackApp.StartAsync(app =>
            app.MapGet("/certs", () => Results.Json(new { keys = new[] { new { kty = "RSA", kid = "k1", alg = "RS256", n = B64(p.Modulus!), e = B64(p.Exponent!) } } })));
    }

    /// <summary>
    /// These names must match the switch in the test; one without its own arm falls through to the
    /// malformed "a.b.c".
    /// </summary>
    public static TheoryData<string> Forgeries => ["wrong audience", "wrong issuer", "expired", "other key", "unknown key id", "alg none", "not a token"];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task Only_a_token_signed_by_the_provider_for_our_client_and_unexpired_signs_in(string forgery)
    {
        using var key = RSA.Create(2048);
        using var other = RSA.Create(2048);
        var (keys, url) = await KeysAsync(key);
        await using var keysApp = keys;
        await using var host = await ServerHost.StartAsync(o =>
        {
            o.AcceptUnverifiedGoogleTokens = false;
            o.GoogleClientIds = [ClientId];
            o.GoogleKeysUrl = url + "/certs";
        });
        var c = host.NewClient();

        // The good token goes first to prove that key set, issuer and client id are accepted, so
        // the later 401 can be blamed on the forgery. The same subject must also lead to the same
        // user both times.
        var first = await c.AuthenticateGoogleAsync(Token(key, "k1"));
        var again = await c.AuthenticateGoogleAsync(Token(key, "k1"));
        Assert.Equal(first.UserId, again.UserId);

        var bad = forgery switch
        {
            "wrong audience" => Token(key, "k1", aud: "someone-else"),
            "wrong issuer" => Token(key, "k1", iss: "https://evil.example"),
            "expired" => Token(key, "k1", exp: DateTimeOffset.UtcNow.AddHours(-1).ToUnixTimeSeconds()),
            "other key" => Token(other, "k1"),
            "unknown key id" => Token(key, "k2"),
            "alg none" => Token(key, "k1", alg: "none"),
            _ => "a.b.c",
        };
        var refused = await Assert.ThrowsAsync<ApiResponseException>(() => c.AuthenticateGoogleAsync(bad));
        Assert.Equal(401, refused.StatusCode);
    }
}
