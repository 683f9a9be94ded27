/*
 * Drives the Google sign-in from the opened browser address to the final result, with a fake
 * Google on loopback that also plays the browser. A test picks the fake's mode, starts SignInAsync
 * and then checks the result, the address that was opened or the listener's port. The sign-in in
 * progress is shared state, since a second call is refused while one waits, so a flow started by a
 * test has to be brought to its end. The last two groups check refusals before anything is opened,
 * and the reading of single query values.
 */
using System.Net.Sockets;
using Ostrel.Net;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

public sealed class GoogleSignInTests
{
    /// <summary>
    /// These endpoints are plain http, which the sign-in accepts for the loopback address; a later
    /// test shows http refused for another host.
    /// </summary>
    private static NakamaConfig Config(FakeGoogle g) => new()
    {
        googleClientId = FakeGoogle.ClientId,
        googleAuthEndpoint = g.Url + "/o/oauth2/v2/auth",
        googleTokenEndpoint = g.Url + "/token",
    };

    /// <summary>
    /// Splits the query by hand, so the checks do not lean on GoogleOAuth.QueryParam. Order and
    /// repeated names are kept. Each part needs an "=", otherwise the range throws.
    /// </summary>
    private static List<(string Key, string Value)> Query(string url) =>
        url[(url.IndexOf('?') + 1)..].Split('&').Select(p => (p[..p.IndexOf('=')], Uri.UnescapeDataString(p[(p.IndexOf('=') + 1)..]))).ToList();

    /// <summary>
    /// A null error means the sign-in must succeed. With "shortClaims" the token is still accepted,
    /// but its claims cannot be read and no e-mail comes back. "silent" gets no redirect and so
    /// runs the full three seconds.
    /// </summary>
    [Theory]
    [InlineData("ok", null, "ann@example.com")]
    [InlineData("shortClaims", null, null)]
    [InlineData("refuse", "Google refused: access_denied", null)]
    [InlineData("stateKey", "State mismatch — redirect rejected.", null)]
    [InlineData("wrongNonce", "Nonce mismatch — token rejected.", null)]
    [InlineData("silent", "Sign-in timed out.", null)]
    public async Task A_sign_in_ends_in_a_token_or_says_why_and_always_closes_its_listener(string mode, string? error, string? email)
    {
        await using var g = await FakeGoogle.StartAsync();
        g.Mode = mode;
        var result = await GoogleOAuth.SignInAsync(Config(g), 3f);

        Assert.Equal((error is null, error, email), (result.Ok, result.Error, result.Email));
        Assert.Equal(error is null, !string.IsNullOrEmpty(result.IdToken));
        Assert.False(GoogleOAuth.FlowInProgress);
        // The port differs from flow to flow, so it is taken from the address that was opened.
        // Single also proves that the browser was sent there just once.
        var redirect = new Uri(Query(g.Opened.Single()).Single(p => p.Key == "redirect_uri").Value);
        Assert.False(await RedirectListenerAnswers(redirect.Port));
    }

    // A closed port refuses. The tests run in several processes, though, and another may have been given
    // the freed port since: a connection counts as a stranger's only when it answers, and not as ours does.
    // Silence counts as ours, since a socket left listening with nobody serving it accepts and says nothing.
    private static async Task<bool> RedirectListenerAnswers(int port)
    {
        using var probe = new TcpClient();
        try { await probe.ConnectAsync("127.0.0.1", port); }
        catch (SocketException) { return false; }

        // Bounds the write and all reads together, so a peer that never closes cannot hold up the
        // test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var stream = probe.GetStream();
        var buffer = new byte[1024];
        var length = 0;
        try
        {
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("GET /probe HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"), timeout.Token);
            // A reply may arrive in pieces. Reading goes on until the peer closes, the buffer is
            // full or the time is up.
            int n;
            while (length < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token)) > 0) length += n;
        }
        catch (OperationCanceledException)
        {
            // A stranger that keeps its connection alive is judged by what it said.
            if (length == 0) return true;
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            // A broken connection is not how a listener left open would behave, so it counts as a
            // stranger's.
            return false;
        }

        // Status, cache header and closing body must all match before the reply counts as ours. A
        // peer that closes without a word leaves an empty text, which gives false.
        var reply = System.Text.Encoding.ASCII.GetString(buffer, 0, length);
        return reply.StartsWith("HTTP/1.1 404 Not Found", StringComparison.Ordinal)
               && reply.Contains("Cache-Control: no-store", StringComparison.Ordinal)
               && reply.EndsWith("\r\n\r\nNot found", StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_authorization_address_lists_its_parameters_in_order_with_url_safe_flow_values()
    {
        await using var g = await FakeGoogle.StartAsync();
        Assert.True((await GoogleOAuth.SignInAsync(Config(g), 3f)).Ok);

        var url = g.Opened.Single();
        Assert.StartsWith(g.Url + "/o/oauth2/v2/auth?client_id=", url, StringComparison.Ordinal);
        var q = Query(url);
        // Query returns a list, so this compares the order as well as the names.
        Assert.Equal(["client_id", "redirect_uri", "response_type", "scope", "code_challenge", "code_challenge_method", "state", "nonce"], q.Select(p => p.Key));
        var v = q.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal((FakeGoogle.ClientId, "code", "openid email profile", "S256"), (v["client_id"], v["response_type"], v["scope"], v["code_challenge_method"]));
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/oauth2redirect$", v["redirect_uri"]);
        // 43 base64url characters without padding hold 32 bytes, which is also the size of the
        // SHA-256 challenge below. The verifier's 86 characters hold 64 bytes and stay within the
        // 43 to 128 that PKCE allows.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", v["state"]);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", v["code_challenge"]);
        Assert.Matches("^[A-Za-z0-9_-]{86}$", g.Verifiers.Single());
    }

    [Fact]
    public async Task While_a_sign_in_waits_a_second_is_refused_a_wrong_path_is_ignored_and_the_redirect_completes_it()
    {
        await using var g = await FakeGoogle.StartAsync();
        // In this mode no redirect follows, so the flow stays open and the test can send redirects
        // of its own.
        g.Mode = "silent";
        var first = GoogleOAuth.SignInAsync(Config(g), 20f);
        // An opened address shows that the first flow is under way, so the second call really
        // meets it.
        await Wait.Until(() => !g.Opened.IsEmpty);

        Assert.Equal("A sign-in is already in progress.", (await GoogleOAuth.SignInAsync(Config(g), 1f)).Error);
        Assert.True(GoogleOAuth.FlowInProgress);
        var v = Query(g.Opened.Single()).ToDictionary(p => p.Key, p => p.Value);
        var redirect = v["redirect_uri"];
        // Code and state are both acceptable here and only the path is wrong. The listener must
        // answer 404 and go on waiting.
        Assert.Equal(404, await g.VisitAsync(redirect.Replace("/oauth2redirect", "/elsewhere", StringComparison.Ordinal) + "?code=x&state=" + v["state"]));
        Assert.False(first.IsCompleted);

        // The right path and state end the flow even without a code. The browser still gets a
        // normal page, and the error goes to the caller.
        Assert.Equal(200, await g.VisitAsync(redirect + "?state=" + v["state"]));
        Assert.Equal("Redirect carried no authorization code.", (await first).Error);
    }

    /// <summary>
    /// Each case breaks one rule: the first has a proper endpoint but no client id, the others have
    /// an id but an endpoint that is neither https nor loopback.
    /// </summary>
    [Theory]
    [InlineData("", "https://accounts.google.com/o/oauth2/v2/auth", "Google sign-in is not configured (googleClientId empty).")]
    [InlineData("id", "http://accounts.example.com/auth", "Google sign-in endpoints must use https.")]
    [InlineData("id", "file:///etc/passwd", "Google sign-in endpoints must use https.")]
    public async Task A_sign_in_without_a_client_id_or_with_an_unsafe_endpoint_opens_nothing(string clientId, string endpoint, string error)
    {
        await using var g = await FakeGoogle.StartAsync();
        var r = await GoogleOAuth.SignInAsync(new NakamaConfig { googleClientId = clientId, googleAuthEndpoint = endpoint }, 1f);
        Assert.Equal((false, error), (r.Ok, r.Error));
        Assert.Empty(g.Opened);
    }

    /// <summary>
    /// A pair without a name is passed over, and its value is not mistaken for a name. Case
    /// matters, a fragment is not part of the query, and %20 is decoded to a space.
    /// </summary>
    [Theory]
    [InlineData("http://x/cb?code=a%20b&state=s", "code", "a b")]
    [InlineData("http://x/cb?=v&code=c", "code", "c")]
    [InlineData("http://x/cb?=code", "code", null)]
    [InlineData("http://x/cb?State=s", "state", null)]
    [InlineData("http://x/cb?", "code", null)]
    [InlineData("http://x/cb#code=c", "code", null)]
    public void Query_values_are_found_by_exact_name_only(string url, string name, string? value) =>
        Assert.Equal(value, GoogleOAuth.QueryParam(url, name));
}
