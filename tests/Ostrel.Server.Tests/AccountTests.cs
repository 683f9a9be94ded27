/*
 * Runs a game server in-process and checks its account, session and storage behaviour through the
 * Nakama client, with raw HTTP where a test needs the plain reply or a malformed body. Tests start
 * their own ServerHost, so "device-0001" can be a new account in each. Sign-in yields a session
 * that later calls pass back, and refusals surface as ApiResponseException, whose status code
 * tells the cases apart. Some tests start GameServer directly, to see start-up itself refuse its
 * options or to open a database file they prepared.
 */
using System.Net.Http.Headers;
using System.Text;
using Nakama;

namespace Ostrel.Server.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task A_device_sign_in_creates_the_account_once_and_names_it_uniquely()
    {
        await using var host = await ServerHost.StartAsync();
        var (c, first) = await host.SignInAsync("device-0001");
        // The same device id again has to find the existing account, so Created is false and the
        // user id repeats.
        var again = await c.AuthenticateDeviceAsync("device-0001");
        var (_, other) = await host.SignInAsync("device-0002");
        Assert.True(first.Created);
        Assert.False(again.Created);
        Assert.Equal(first.UserId, again.UserId);
        Assert.NotEqual(first.UserId, other.UserId);
        Assert.NotEqual(first.Username, other.Username);

        // A null username leaves that field alone; only the display name changes, as the tuple
        // compared below confirms.
        await c.UpdateAccountAsync(first, null, "Anonymous");
        var account = await c.GetAccountAsync(first);
        Assert.Equal(("Anonymous", first.UserId, first.Username), (account.User.DisplayName, account.User.Id, account.User.Username));
        Assert.Equal("device-0001", Assert.Single(account.Devices).Id);
        // Usernames are unique: the second account asks for the first one's name and gets a
        // conflict.
        var taken = await Assert.ThrowsAsync<ApiResponseException>(() => c.UpdateAccountAsync(other, first.Username));
        Assert.Equal(409, taken.StatusCode);
        // The last argument turns off account creation, so an unknown device is reported as not
        // found and is not registered.
        var missing = await Assert.ThrowsAsync<ApiResponseException>(() => c.AuthenticateDeviceAsync("device-0003", null, false));
        Assert.Equal(404, missing.StatusCode);
        // Five characters are too few for a device id. That is a bad request even though creation
        // is allowed here.
        var shortId = await Assert.ThrowsAsync<ApiResponseException>(() => c.AuthenticateDeviceAsync("short"));
        Assert.Equal(400, shortId.StatusCode);
    }

    /// <summary>
    /// Forty first sign-ins race to create one account. A lookup followed by an unguarded insert
    /// could fail on a duplicate or make two accounts, so the test wants forty successes, one user
    /// id and one creation.
    /// </summary>
    [Theory]
    [InlineData("device")]
    [InlineData("google")]
    public async Task Parallel_first_sign_ins_of_one_identity_all_succeed_with_one_account(string kind)
    {
        await using var host = await ServerHost.StartAsync();
        using var http = new HttpClient();
        var path = kind == "device" ? "device" : "google";
        var body = kind == "device" ? "{\"id\":\"race-device-0001\"}" : "{\"token\":\"google-token-race\"}";
        // HTTP Basic authentication takes "user:password"; the server key is the user and the
        // password is empty, hence the trailing colon.
        var key = Convert.ToBase64String(Encoding.UTF8.GetBytes(host.Options.ServerKey + ":"));
        async Task<(int Status, string Body)> SignIn()
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{host.Server.Port}/v2/account/authenticate/{path}?create=true")
            {
                Content = new StringContent(body, Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Basic", key);
            using var reply = await http.SendAsync(request);
            return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        // Task.Run puts the calls on the thread pool so that they overlap and do not start one
        // after another.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(SignIn)));
        Assert.All(replies, r => Assert.Equal(200, r.Status));
        // The user id is not read from the reply directly: Session.Restore decodes it from the
        // token's payload on the client side.
        var users = replies.Select(r => Session.Restore(System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("token").GetString()).UserId).Distinct();
        Assert.Single(users);
        // Exactly one reply may claim the creation. The match is on raw text, so it depends on the
        // server writing JSON without a space after the colon.
        Assert.Single(replies, r => r.Body.Contains("\"created\":true", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Every_request_checks_the_key_or_the_signed_token()
    {
        await using var host = await ServerHost.StartAsync();
        var (c, s) = await host.SignInAsync("device-0001");
        // Zero retries make the client report the first refusal at once.
        var wrongKey = new Client("http", "127.0.0.1", host.Server.Port, "not-the-key") { GlobalRetryConfiguration = new RetryConfiguration(1, 0) };
        Assert.Equal(401, (await Assert.ThrowsAsync<ApiResponseException>(() => wrongKey.AuthenticateDeviceAsync("device-0001"))).StatusCode);

        var parts = s.AuthToken.Split('.');
        // A JWT is header, payload and signature in unpadded base64url. Decoding needs the
        // standard alphabet and '=' up to a multiple of four: a length of 42 gives (42 + 3) / 4 *
        // 4 = 44, so two are added. The payload then gets a different user id.
        var forged = Encoding.UTF8.GetString(Convert.FromBase64String(parts[1].Replace('-', '+').Replace('_', '/').PadRight((parts[1].Length + 3) / 4 * 4, '=')))
            .Replace(s.UserId, "00000000-0000-0000-0000-000000000000", StringComparison.Ordinal);
        // The altered payload is put back into base64url form beside the old signature, which no
        // longer matches it, so the server must answer 401.
        var forgedToken = parts[0] + "." + Convert.ToBase64String(Encoding.UTF8.GetBytes(forged)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "." + parts[2];
        Assert.Equal(401, (await Assert.ThrowsAsync<ApiResponseException>(() => c.GetAccountAsync(Session.Restore(forgedToken)))).StatusCode);
        // A refresh token is refused where an access token is expected, although the server issued
        // it.
        Assert.Equal(401, (await Assert.ThrowsAsync<ApiResponseException>(() => c.GetAccountAsync(Session.Restore(s.RefreshToken)))).StatusCode);

        await c.DeleteAccountAsync(s);
        // The token itself is unchanged, so a signature check is not enough: the server also has
        // to notice that the account is gone.
        Assert.Equal(401, (await Assert.ThrowsAsync<ApiResponseException>(() => c.GetAccountAsync(s))).StatusCode);
        // Deletion frees the device id as well, so the next sign-in creates a new account.
        Assert.True((await c.AuthenticateDeviceAsync("device-0001")).Created);
    }

    [Fact]
    public async Task A_refresh_renews_the_session_for_the_same_account_and_keeps_its_variables()
    {
        await using var host = await ServerHost.StartAsync();
        var c = host.NewClient();
        // The session variables are given only at this sign-in; the refresh below does not repeat
        // them, so they must carry over from the old session.
        var s = await c.AuthenticateDeviceAsync("device-0001", null, true, new Dictionary<string, string> { ["client"] = "ostrel-desktop" });
        var renewed = await c.SessionRefreshAsync(s);
        Assert.Equal(s.UserId, renewed.UserId);
        Assert.Equal("ostrel-desktop", renewed.Vars["client"]);
        // ExpireTime is in Unix seconds; the renewed token must be good for more than an hour.
        Assert.True(renewed.ExpireTime > DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600);
        // Passes the access token in the refresh token's place. Together with the refresh token
        // refused as an access token in the key test, this keeps the two kinds from standing in
        // for each other.
        var bad = Session.Restore(s.AuthToken, s.AuthToken);
        Assert.Equal(401, (await Assert.ThrowsAsync<ApiResponseException>(() => c.SessionRefreshAsync(bad))).StatusCode);
    }

    [Fact]
    public async Task Google_sign_in_and_link_refuse_an_identity_held_by_another_account()
    {
        await using var host = await ServerHost.StartAsync();
        var c = host.NewClient();
        var g = await c.AuthenticateGoogleAsync("google-token-alice");
        Assert.True(g.Created);
        Assert.Equal(g.UserId, (await c.AuthenticateGoogleAsync("google-token-alice")).UserId);
        var (_, device) = await host.SignInAsync("device-0001");
        // Alice's identity already belongs to the first account. Linking it to the device account
        // must fail and not move it over.
        var conflict = await Assert.ThrowsAsync<ApiResponseException>(() => c.LinkGoogleAsync(device, "google-token-alice"));
        Assert.Equal(409, conflict.StatusCode);
        Assert.Contains("in use", conflict.Message, StringComparison.OrdinalIgnoreCase);
        // An identity that no account holds can be linked, and then shows up as the account's
        // GoogleId.
        await c.LinkGoogleAsync(device, "google-token-bob");
        Assert.False(string.IsNullOrEmpty((await c.GetAccountAsync(device)).User.GoogleId));

        // Changes the options of the running server, so the setting has to be consulted when the
        // link request arrives. No account holds carol's identity, so another holder cannot be the
        // cause of this 409.
        host.Options.ForceLinkConflict = true;
        Assert.Equal(409, (await Assert.ThrowsAsync<ApiResponseException>(() => c.LinkGoogleAsync(device, "google-token-carol"))).StatusCode);
    }

    [Fact]
    public async Task Without_the_test_mode_an_unverifiable_google_token_is_refused()
    {
        // With unverified tokens off, the made-up token that signs in elsewhere in these tests
        // gets a 401.
        await using var host = await ServerHost.StartAsync(o => o.AcceptUnverifiedGoogleTokens = false);
        var c = host.NewClient();
        Assert.Equal(401, (await Assert.ThrowsAsync<ApiResponseException>(() => c.AuthenticateGoogleAsync("google-token-alice"))).StatusCode);
        // IPAddress.Any listens on all interfaces, and start-up must throw for these options. The
        // ".x" suffix keeps this attempt off the running host's database.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Ostrel.Server.GameServer.StartAsync(new ServerOptions
        {
            Address = System.Net.IPAddress.Any, Port = 0, AcceptUnverifiedGoogleTokens = true, DatabasePath = host.DatabasePath + ".x",
        }));
    }

    [Fact]
    public async Task A_non_loopback_address_is_refused_while_the_development_key_is_in_use()
    {
        var dir = Directory.CreateTempSubdirectory("ostrel-server-").FullName;
        try
        {
            // No server key is set in these options, so the development key applies; combined with
            // an address reachable from outside, start-up must stop.
            var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => Ostrel.Server.GameServer.StartAsync(new ServerOptions
            {
                Address = System.Net.IPAddress.Any, Port = 0, DatabasePath = Path.Combine(dir, "state.db"),
            }));
            // The message has to name both the cause and the environment variable that cures it,
            // since it is what an operator sees.
            Assert.Contains("development server key", ex.Message, StringComparison.Ordinal);
            Assert.Contains("OSTREL_SERVER_KEY", ex.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_database_holding_the_signing_secret_is_readable_by_its_owner_only()
    {
        // Unix file modes do not exist on Windows, where reading them throws, so the test passes
        // there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using (var host = await ServerHost.StartAsync())
        {
            await host.SignInAsync("device-0001");
            // The write-ahead log holds recent database pages, so it needs the same mode as the
            // main file. Both are read while the server runs, because SQLite normally removes the
            // log when the last connection closes.
            foreach (var file in new[] { host.DatabasePath, host.DatabasePath + "-wal" }) Assert.Equal(ownerOnly, File.GetUnixFileMode(file));
        }

        var dir = Directory.CreateTempSubdirectory("ostrel-server-").FullName;
        var path = Path.Combine(dir, "old.db");
        await File.WriteAllBytesAsync(path, []);
        // Prepares an existing file with mode 0644. SQLite accepts an empty file as a new
        // database, so the server can open it and has to narrow the mode to 0600 itself.
        File.SetUnixFileMode(path, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await using (var server = await Ostrel.Server.GameServer.StartAsync(new ServerOptions { Port = 0, DatabasePath = path }))
        {
            Assert.Equal(ownerOnly, File.GetUnixFileMode(path));
        }

        // Pooled connections can keep the file open after the server is disposed, so they are
        // closed before the directory is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }

    [Fact]
    public async Task Oversized_bodies_are_refused()
    {
        await using var host = await ServerHost.StartAsync(o => o.MaxBodyBytes = 4096);
        var (c, s) = await host.SignInAsync("device-0001");
        // The value alone is about 8,000 bytes, nearly twice the 4,096 allowed.
        var big = "{\"v\":\"" + new string('x', 8000) + "\"}";
        var ex = await Assert.ThrowsAsync<ApiResponseException>(() => c.WriteStorageObjectsAsync(s, [new WriteStorageObject { Collection = "c", Key = "k", Value = big }]));
        Assert.Equal(413, ex.StatusCode);

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", s.AuthToken);
        // This body is well under the limit and the bearer token is valid, so what remains to
        // refuse is the broken JSON: 400, not 413.
        var notJson = await http.PostAsync($"http://127.0.0.1:{host.Server.Port}/v2/rpc/list_friends", new StringContent("{not json"));
        Assert.Equal(400, (int)notJson.StatusCode);
    }

    [Fact]
    public async Task Accounts_storage_and_sessions_survive_a_restart()
    {
        await using var host = await ServerHost.StartAsync();
        var (c, s) = await host.SignInAsync("device-0001");
        // Permission 1 limits both reading and writing to the owner, so the read after the restart
        // has to be made with this account's session.
        await c.WriteStorageObjectsAsync(s, [new WriteStorageObject { Collection = "ostrel_save", Key = "bundle_v1", Value = "{\"n\":1}", PermissionRead = 1, PermissionWrite = 1 }]);
        await host.RestartAsync();
        c = host.NewClient();
        // The client is new but the session predates the restart. Its token is accepted only if
        // the signing secret was kept along with the account.
        Assert.Equal(s.UserId, (await c.GetAccountAsync(s)).User.Id);
        var read = await c.ReadStorageObjectsAsync(s, [new StorageObjectId { Collection = "ostrel_save", Key = "bundle_v1", UserId = s.UserId }]);
        Assert.Equal("{\"n\":1}", Assert.Single(read.Objects).Value);
        Assert.False((await c.AuthenticateDeviceAsync("device-0001")).Created);
    }
}
