/*
 * Runs one browser sign-in at a time and turns it into an ID token. SignInAsync claims the static
 * slot _pendingRedirect, starts a loopback listener, opens the authorization page and waits for
 * the redirect or a timer. The listener calls OnDeepLink, which completes the task in the slot;
 * the waiting flow then checks the state, trades the code for a token in ExchangeCode and compares
 * the nonce. The slot must be claimed before the listener starts, and it is released together with
 * the listener on every way out.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ostrel.Platform.App;

namespace Ostrel.Net;

/// <summary>
/// Gets a Google ID token with the authorization-code flow and PKCE (S256) in the system
/// browser. The app is a public client: it holds only the client id. On the desktop the browser
/// comes back through a one-shot listener on 127.0.0.1 (a loopback redirect). State and a nonce
/// are checked; tokens are never logged or stored here.
/// </summary>
public static class GoogleOAuth
{
    public const string AuthEndpoint = "https://accounts.google.com/o/oauth2/v2/auth";
    public const string TokenEndpoint = "https://oauth2.googleapis.com/token";
    /// <summary>
    /// OnDeepLink looks for the same name as literal text, so the two must change together;
    /// otherwise redirects are dropped and the sign-in times out.
    /// </summary>
    public const string RedirectPath = "/oauth2redirect";

    /// <summary>
    /// Bounds only the token request; the wait for the browser has the caller's own timeout.
    /// </summary>
    private static readonly TimeSpan ExchangeTimeout = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Non-null from the claim in SignInAsync until its finally block. The listener's callback
    /// reads it on another thread, hence the Volatile and Interlocked access.
    /// </summary>
    private static TaskCompletionSource<string>? _pendingRedirect;

    /// <summary>The outcome of one sign-in.</summary>
    public readonly record struct Result(bool Ok, string? IdToken, string? Email, string? Error);

    public static bool FlowInProgress => Volatile.Read(ref _pendingRedirect) is not null;

    /// <summary>Runs one whole sign-in; expected failures come back in <see cref="Result.Error"/>.</summary>
    public static async Task<Result> SignInAsync(NakamaConfig? config, float timeoutSeconds)
    {
        if (config is null || string.IsNullOrEmpty(config.googleClientId)) return Fail("Google sign-in is not configured (googleClientId empty).");
        // A quick answer for the usual case; the atomic claim further down settles two calls that
        // pass here together.
        if (FlowInProgress) return Fail("A sign-in is already in progress.");
        if (!IsAllowedEndpoint(config.googleAuthEndpoint) || !IsAllowedEndpoint(config.googleTokenEndpoint))
        {
            return Fail("Google sign-in endpoints must use https.");
        }

        // 64 random bytes become 86 characters once the padding is cut, within the 43 to 128 that
        // PKCE allows.
        var verifier = RandomUrlSafe(64);
        var state = RandomUrlSafe(32);
        var nonce = RandomUrlSafe(32);
        // The hash covers the verifier's ASCII text, not the random bytes behind it, because the
        // token endpoint repeats the calculation on the text it receives as code_verifier.
        var challenge = Base64Url(Sha256(Encoding.ASCII.GetBytes(verifier)));
        // Continuations run asynchronously so that the rest of the sign-in does not run inside the
        // listener's callback.
        var pending = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only the caller that finds the slot empty goes on. This stands before the try, so a
        // losing call cannot reach the cleanup of the flow that won.
        if (Interlocked.CompareExchange(ref _pendingRedirect, pending, null) is not null) return Fail("A sign-in is already in progress.");
        LoopbackRedirectListener? listener = null;
        try
        {
            // Listening starts in the constructor, before the browser opens, so the port in the
            // redirect address is already bound when the page comes back.
            listener = new LoopbackRedirectListener(RedirectPath, OnDeepLink);
            var redirectUri = listener.RedirectUri;
            var url = AuthorizationUrl(config.googleAuthEndpoint, config.googleClientId, redirectUri, challenge, state, nonce);
            try { SystemLinks.Open(url); }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                return Fail("Could not open the system browser.");
            }

            // Negative timeouts count as zero, which ends the wait at once unless the redirect is
            // already in.
            var timer = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, timeoutSeconds)));
            if (await Task.WhenAny(pending.Task, timer).ConfigureAwait(false) != pending.Task) return Fail("Sign-in timed out.");
            var link = await pending.Task.ConfigureAwait(false);

            var error = QueryParam(link, "error");
            if (!string.IsNullOrEmpty(error)) return Fail("Google refused: " + error);
            // Checked before the code is used: a redirect that does not carry this flow's random
            // state belongs to some other request.
            if (QueryParam(link, "state") != state) return Fail("State mismatch — redirect rejected.");
            var code = QueryParam(link, "code");
            if (string.IsNullOrEmpty(code)) return Fail("Redirect carried no authorization code.");
            // The redirect address must be the very one sent in the authorization request, port
            // included, or the endpoint refuses the code.
            var result = await ExchangeCode(config.googleTokenEndpoint, config.googleClientId, code, verifier, redirectUri).ConfigureAwait(false);
            // A token whose claims cannot be read at all carries no e-mail either; one that can must carry our nonce.
            if (result.Ok && ReadClaims(result.IdToken) is { } claims && Claim(claims, "nonce") != nonce) return Fail("Nonce mismatch — token rejected.");
            return result;
        }
        finally
        {
            listener?.Dispose();
            // Clears the slot only while it still holds this flow's own task.
            Interlocked.CompareExchange(ref _pendingRedirect, null, pending);
        }
    }

    /// <summary>The parameters in the order the endpoint documents them; the nonce binds the ID token to this flow.</summary>
    internal static string AuthorizationUrl(string endpoint, string clientId, string redirectUri, string challenge, string state, string nonce) =>
        endpoint + "?client_id=" + Uri.EscapeDataString(clientId)
                 + "&redirect_uri=" + Uri.EscapeDataString(redirectUri)
                 + "&response_type=code&scope=" + Uri.EscapeDataString("openid email profile")
                 + "&code_challenge=" + challenge
                 + "&code_challenge_method=S256&state=" + state
                 + "&nonce=" + nonce;

    /// <summary>Only https endpoints, or plain http to this machine (a local stand-in).</summary>
    internal static bool IsAllowedEndpoint(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));
    }

    private static void OnDeepLink(string? link)
    {
        if (string.IsNullOrEmpty(link) || link.IndexOf("oauth2redirect", StringComparison.OrdinalIgnoreCase) < 0) return;
        // The first link wins: TrySetResult ignores later ones, and with no flow running the link
        // is dropped.
        Volatile.Read(ref _pendingRedirect)?.TrySetResult(link);
    }

    private static async Task<Result> ExchangeCode(string endpoint, string clientId, string code, string verifier, string redirectUri)
    {
        // Running out of time surfaces as TaskCanceledException, which the catch below turns into
        // a failed result.
        using var http = new HttpClient { Timeout = ExchangeTimeout };
        using var form = new FormUrlEncodedContent(
        [
            new("code", code),
            new("client_id", clientId),
            new("code_verifier", verifier),
            new("grant_type", "authorization_code"),
            new("redirect_uri", redirectUri),
        ]);
        string text;
        try
        {
            using var reply = await http.PostAsync(endpoint, form).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return Fail("Token exchange failed: HTTP " + (int)reply.StatusCode + " " + reply.ReasonPhrase);
            text = await reply.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
        {
            return Fail("Token exchange failed: " + ex.Message);
        }

        using var doc = JsonDocument.Parse(text);
        // The kind is tested first because TryGetProperty throws on anything but an object, for
        // example a bare array.
        var idToken = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id_token", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()
            : null;
        if (string.IsNullOrEmpty(idToken)) return Fail("Token exchange returned no id_token.");
        // The e-mail is optional: a token without a readable claim still succeeds, with a null
        // e-mail.
        return new Result(true, idToken, ParseEmailClaim(idToken), null);
    }

    internal static string? ParseEmailClaim(string? jwt) => ReadClaims(jwt) is { } claims ? Claim(claims, "email") : null;

    /// <summary>The token's payload as JSON text, or null when it cannot be read; the signature is the server's to check.</summary>
    private static string? ReadClaims(string? jwt)
    {
        try
        {
            // A JWT is header.payload.signature, so the claims sit in the second part.
            var parts = (jwt ?? string.Empty).Split('.');
            if (parts.Length < 2) return null;
            var b64 = parts[1].Replace('-', '+').Replace('_', '/');
            // Puts back the padding that base64url leaves out: 6 characters get two signs, 7 get
            // one, 8 none. A remainder of 1 is not valid base64, so decoding throws and the result
            // is null.
            b64 += (b64.Length % 4) switch { 2 => "==", 3 => "=", _ => string.Empty };
            var text = Encoding.UTF8.GetString(Convert.FromBase64String(b64));
            using var doc = JsonDocument.Parse(text);
            // Hands back text because the parsed document is disposed on return. Only an object
            // passes, which Claim relies on.
            return doc.RootElement.ValueKind == JsonValueKind.Object ? text : null;
        }
        catch (Exception ex) when (ex is FormatException or JsonException or ArgumentException)
        {
            return null;
        }
    }

    private static string? Claim(string claims, string name)
    {
        using var doc = JsonDocument.Parse(claims);
        // A claim that is not a string reads as null, so a numeric nonce fails the comparison in
        // SignInAsync.
        return doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>The URL-decoded value of the first query piece named exactly <paramref name="name"/>, or null.</summary>
    internal static string? QueryParam(string? url, string name)
    {
        var q = url?.IndexOf('?') ?? -1;
        if (q < 0 || q == url!.Length - 1) return null;
        foreach (var piece in url[(q + 1)..].Split('&'))
        {
            var eq = piece.IndexOf('=');
            // With name "code", "?state=ab&code=4%2F0" gives "4/0". Only the first equals sign
            // splits a piece, so later ones stay in the value; pieces without a name or without
            // the sign are skipped.
            if (eq > 0 && piece[..eq] == name) return WebUtility.UrlDecode(piece[(eq + 1)..]);
        }

        return null;
    }

    private static Result Fail(string why) => new(false, null, null, why);

    /// <summary>
    /// The argument counts random bytes, not characters: 32 give a text of 43.
    /// </summary>
    internal static string RandomUrlSafe(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>
    /// The bytes FB FF encode as "+/8=" and come out as "-_8", which can go into a query without
    /// escaping.
    /// </summary>
    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Sha256(byte[] bytes) => SHA256.HashData(bytes);
}
