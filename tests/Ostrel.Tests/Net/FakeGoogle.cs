using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Ostrel.Platform.App;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

/// <summary>
/// A stand-in for Google's authorization and token endpoints on loopback, and for the system
/// browser: opened addresses are fetched and their redirects followed, as a browser would.
/// The token endpoint checks the code, client, redirect address and PKCE verifier.
/// </summary>
internal sealed class FakeGoogle : IAsyncDisposable
{
    public const string ClientId = "ostrel-test.apps.example";

    private readonly WebApplication _app;
    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = true });
    private readonly ConcurrentDictionary<string, (string Challenge, string RedirectUri, string Nonce)> _codes = new();
    private PlatformServices? _catching;

    private FakeGoogle(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    /// <summary>"ok", "refuse" (error with a valid code), "stateKey" (the state under "State"), "silent" (no redirect), "shortClaims", "wrongNonce".</summary>
    public string Mode { get; set; } = "ok";

    public string Sub { get; set; } = "google-sub-1";

    public string Email { get; set; } = "ann@example.com";

    public string Url { get; }

    public ConcurrentQueue<string> Opened { get; } = new();

    public ConcurrentQueue<string> Verifiers { get; } = new();

    public string ConfigJson => $"\"googleClientId\":\"{ClientId}\",\"googleAuthEndpoint\":\"{Url}/o/oauth2/v2/auth\",\"googleTokenEndpoint\":\"{Url}/token\"";

    public static async Task<FakeGoogle> StartAsync()
    {
        FakeGoogle? fake = null;
        var (app, url) = await LoopbackApp.StartAsync(a =>
        {
            a.MapGet("/o/oauth2/v2/auth", (Func<HttpContext, IResult>)(ctx => fake!.Authorize(ctx)));
            a.MapPost("/token", (Func<HttpContext, Task<IResult>>)(ctx => fake!.Token(ctx)));
        });
        fake = new FakeGoogle(app, url);
        fake.CatchLinks();
        return fake;
    }

    /// <summary>The browser opens the links of the services in use; a test bed made after the fake has its own, so call it again.</summary>
    public void CatchLinks()
    {
        _catching = PlatformServices.Current;
        _catching.LinkHandler = link =>
        {
            Opened.Enqueue(link);
            _ = Browse(link);
            return true;
        };
    }

    private async Task Browse(string url)
    {
        try { using var _ = await _browser.GetAsync(url); }
        catch (HttpRequestException) { }
    }

    /// <summary>Goes to an address as the browser would (a redirect the test makes up itself).</summary>
    public async Task<int> VisitAsync(string url)
    {
        using var reply = await _browser.GetAsync(url);
        return (int)reply.StatusCode;
    }

    private IResult Authorize(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        var redirect = q["redirect_uri"].ToString();
        var state = q["state"].ToString();
        var code = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        _codes[code] = (q["code_challenge"].ToString(), redirect, q["nonce"].ToString());
        return Mode switch
        {
            "silent" => Results.Text("waiting for the user"),
            "refuse" => Results.Redirect(redirect + "?error=access_denied&code=" + code + "&state=" + state),
            "stateKey" => Results.Redirect(redirect + "?code=" + code + "&State=" + state),
            _ => Results.Redirect(redirect + "?code=" + code + "&state=" + state),
        };
    }

    private async Task<IResult> Token(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync();
        var verifier = form["code_verifier"].ToString();
        Verifiers.Enqueue(verifier);
        if (!_codes.TryRemove(form["code"].ToString(), out var issued)
            || form["client_id"] != ClientId
            || form["grant_type"] != "authorization_code"
            || form["redirect_uri"] != issued.RedirectUri
            || Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))) != issued.Challenge)
        {
            return Results.BadRequest(new { error = "invalid_grant" });
        }

        var nonce = Mode == "wrongNonce" ? "another-flow" : issued.Nonce;
        var token = Mode == "shortClaims" ? "eyJhbGciOiJub25lIn0.abcde.sig" : IdToken(Sub, Email, nonce);
        return Results.Json(new { id_token = token, access_token = "unused" });
    }

    /// <summary>An unsigned ID token; the game server reads its "sub" in its loopback test mode.</summary>
    public static string IdToken(string sub, string email, string nonce = "")
    {
        var claims = JsonSerializer.Serialize(new { iss = "https://accounts.google.com", aud = ClientId, sub, email, nonce, exp = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds() });
        return Base64Url(Encoding.UTF8.GetBytes("{\"alg\":\"none\"}")) + "." + Base64Url(Encoding.UTF8.GetBytes(claims)) + ".sig";
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async ValueTask DisposeAsync()
    {
        _catching?.LinkHandler = null;
        _browser.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
