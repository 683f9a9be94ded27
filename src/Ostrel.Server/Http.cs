/*
 * Maps the REST routes, the health report and the realtime socket endpoint onto the web
 * application. A REST request goes through Run, which parses the body, calls one handler and turns
 * refusals into a JSON error. Handlers first establish who is asking, by server key for sign-in
 * and refresh or by bearer token for the rest, then check the input and call the store, the hub or
 * the RPCs. The socket route bypasses Run: it checks a token from the query, reserves a slot in
 * the hub and hands the accepted socket over.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Ostrel.Server;

/// <summary>The HTTP side of the protocol the game's client library speaks.</summary>
internal sealed class Http(ServerOptions options, Store store, Tokens tokens, Realtime realtime, Rpcs rpcs, Health health)
{
    /// <summary>
    /// Session passes the variables to both tokens, so this count and the length limits in Vars cap
    /// what a client can make them carry: 16 * (64 + 256) = 5120 characters.
    /// </summary>
    private const int MaxVars = 16;

    /// <summary>
    /// One verifier serves all requests because it caches the provider's keys and spaces out its
    /// fetches; a new one per request would start with no keys and fetch them each time.
    /// </summary>
    private readonly GoogleTokenVerifier _google = new(options);

    public void Map(WebApplication app)
    {
        app.MapPost("/v2/account/authenticate/device", ctx => Run(ctx, AuthenticateDevice));
        app.MapPost("/v2/account/authenticate/google", ctx => Run(ctx, AuthenticateGoogle));
        app.MapPost("/v2/account/session/refresh", ctx => Run(ctx, Refresh));
        app.MapGet("/v2/account", ctx => Run(ctx, GetAccount));
        app.MapPut("/v2/account", ctx => Run(ctx, UpdateAccount));
        app.MapDelete("/v2/account", ctx => Run(ctx, DeleteAccount));
        app.MapPost("/v2/account/link/google", ctx => Run(ctx, LinkGoogle));
        app.MapPost("/v2/rpc/{id}", ctx => Run(ctx, Rpc));
        app.MapPut("/v2/storage", ctx => Run(ctx, WriteStorage));
        app.MapPost("/v2/storage", ctx => Run(ctx, ReadStorage));
        app.MapGet("/v2/notification", ctx => Run(ctx, ListNotifications));
        app.MapDelete("/v2/notification", ctx => Run(ctx, DeleteNotifications));
        // Map matches any HTTP method, so a plain POST to this path reaches Socket and gets its
        // 400 instead of a 405 from routing.
        app.Map("/ws", Socket);
        // Answers without a server key or token, so the report must stay free of anything about a
        // user.
        app.MapGet("/healthcheck", ctx =>
        {
            ctx.Response.ContentType = "application/json";
            return ctx.Response.Body.WriteAsync(health.Report(), ctx.RequestAborted).AsTask();
        });
    }

    /// <summary>
    /// Handlers return their reply instead of writing it, so nothing has been sent when one throws
    /// and the status can still become the error's. Exceptions outside the filter, such as a
    /// cancelled request, go on to the host.
    /// </summary>
    private static async Task Run(HttpContext ctx, Func<HttpContext, JsonElement, Task<byte[]>> handler)
    {
        byte[] reply;
        try
        {
            // An empty body leaves this at kind Undefined. Handlers must check the kind before
            // TryGetProperty, which throws on anything but an object.
            JsonElement body = default;
            using var buffer = new MemoryStream();
            // The host's body size limit takes effect during this read and surfaces as a
            // BadHttpRequestException with status 413.
            await ctx.Request.Body.CopyToAsync(buffer, ctx.RequestAborted).ConfigureAwait(false);
            if (buffer.Length > 0)
            {
                using var doc = JsonDocument.Parse(buffer.ToArray(), new JsonDocumentOptions { MaxDepth = 32 });
                // The document is disposed at the end of this block, before the handler runs, so
                // the element is cloned to outlive it.
                body = doc.RootElement.Clone();
            }

            reply = await handler(ctx, body).ConfigureAwait(false);
            ctx.Response.StatusCode = 200;
        }
        catch (Exception ex) when (ex is ApiException or JsonException or BadHttpRequestException or InvalidOperationException)
        {
            // An oversized body gives status 413 with code 8, another malformed request code 3.
            // InvalidOperationException shares the last arm with JSON faults because JsonElement
            // throws it when a value is of another kind than the accessor expects.
            var (status, code, message) = ex switch
            {
                ApiException a => (a.Status, a.Code, a.Message),
                BadHttpRequestException b => (b.StatusCode, b.StatusCode == 413 ? 8 : 3, b.StatusCode == 413 ? "Request body too large." : "Bad request."),
                _ => (400, 3, "Request body is not valid JSON."),
            };
            ctx.Response.StatusCode = status;
            reply = Json.Object(w =>
            {
                w.WriteNumber("code", code);
                w.WriteString("message", message);
            });
        }

        ctx.Response.ContentType = "application/json";
        await ctx.Response.Body.WriteAsync(reply, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Sign-in requests present the server key as the user name of HTTP basic auth.</summary>
    private void RequireServerKey(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Basic ", StringComparison.Ordinal))
        {
            try
            {
                // Only the text before the first colon counts: "abc:x", "abc:" and "abc" all
                // present the key "abc". A configured server key must therefore not contain a
                // colon.
                var pair = Encoding.UTF8.GetString(Convert.FromBase64String(header[6..].Trim()));
                var key = pair.Split(':', 2)[0];
                // The comparison takes the same time wherever the bytes differ, so response times
                // do not show how much of a guess was right. This return is the only way to pass;
                // every other path ends in the throw.
                if (CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(options.ServerKey))) return;
            }
            catch (FormatException)
            {
                // Falls through to the refusal.
            }
        }

        throw ApiException.Unauthenticated("Server key invalid");
    }

    /// <summary>The signed-in caller of a request: a valid bearer token of an account that still exists.</summary>
    private Store.User Caller(HttpContext ctx)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        var claims = header.StartsWith("Bearer ", StringComparison.Ordinal) ? tokens.VerifyAuth(header[7..].Trim()) : null;
        // The account is looked up on each request, so a token that has not yet expired stops
        // working once its account is deleted. A missing header, a bad token and a deleted account
        // all get the same 401.
        return (claims is null ? null : store.UserById(claims.UserId)) ?? throw ApiException.Unauthenticated("Auth token invalid");
    }

    /// <summary>
    /// Both tokens are issued from the user record the caller has just obtained from the store, so
    /// a refresh after a rename passes on the new username.
    /// </summary>
    private byte[] Session(Store.User user, bool created, IReadOnlyDictionary<string, string> vars) => Json.Object(w =>
    {
        w.WriteBoolean("created", created);
        w.WriteString("token", tokens.IssueAuth(user.Id, user.Username, vars, options.AuthTokenLifetime));
        w.WriteString("refresh_token", tokens.IssueRefresh(user.Id, user.Username, vars, options.RefreshTokenLifetime));
    });

    private static Dictionary<string, string> Vars(JsonElement body)
    {
        var vars = new Dictionary<string, string>(StringComparer.Ordinal);
        var v = body.Obj("vars");
        // Anything but an object under "vars" counts as no variables and is not an error.
        if (v.ValueKind != JsonValueKind.Object) return vars;
        foreach (var p in v.EnumerateObject())
        {
            // The count is tested before adding, so the 16th variable passes with 15 already held
            // and a 17th is refused. A repeated name overwrites the earlier value.
            if (vars.Count >= MaxVars || p.Name.Length > 64 || p.Value.ValueKind != JsonValueKind.String) throw ApiException.BadRequest("Invalid session variables.");
            var value = p.Value.GetString() ?? string.Empty;
            if (value.Length > 256) throw ApiException.BadRequest("Invalid session variables.");
            vars[p.Name] = value;
        }

        return vars;
    }

    private static (bool Create, string? Username) SignInQuery(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        // Creating is the default: only "false", in any letter case, turns it off, so a missing
        // parameter or create=0 still allows it.
        var create = !string.Equals(q["create"].ToString(), "false", StringComparison.OrdinalIgnoreCase);
        var username = q["username"].ToString();
        if (username.Length > 128) throw ApiException.BadRequest("Invalid username, must be 1-128 bytes.");
        Names.Check(username, "Username");
        return (create, username.Length == 0 ? null : username);
    }

    private Task<byte[]> AuthenticateDevice(HttpContext ctx, JsonElement body)
    {
        RequireServerKey(ctx);
        var id = body.Str("id");
        if (id.Length is < 10 or > 128) throw ApiException.BadRequest("Device ID invalid, must be 10-128 bytes.");
        // The work is synchronous, so the result is wrapped in a finished task. A refusal is
        // thrown by the call itself, which Run makes inside its try block.
        return Task.FromResult(SignIn(ctx, body, id, null));
    }

    /// <summary>The session of the identity's account, made first when it has none and the request allows it.</summary>
    private byte[] SignIn(HttpContext ctx, JsonElement body, string? deviceId, string? googleId)
    {
        // The query and variables are checked before the store is called, so a request refused for
        // either creates no account. Callers pass one identity and null for the other.
        var (mayCreate, username) = SignInQuery(ctx);
        var vars = Vars(body);
        var (user, created) = store.SignIn(deviceId, googleId, mayCreate, username);
        return Session(user ?? throw ApiException.NotFound("User account not found."), created, vars);
    }

    /// <summary>
    /// The Google identity of an ID token checked against the provider's keys, issuer, audience
    /// and expiry; in the loopback test mode the identity is taken unchecked.
    /// </summary>
    private async Task<string> GoogleIdentity(string token)
    {
        if (token.Length is 0 or > 8192) throw ApiException.BadRequest("Google access token is required.");
        if (options.AcceptUnverifiedGoogleTokens)
        {
            // A token with no readable subject still gets a stable identity, the first 21 hex
            // digits of its SHA-256, so the same text leads to the same account each time.
            // GameServer.StartAsync refuses this mode on any address that is not loopback.
            return Tokens.UnverifiedSubject(token) ?? Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)))[..21];
        }

        // The verifier gives null for a bad token and also when the provider's keys could not be
        // fetched, so both end in this 401.
        return await _google.SubjectAsync(token).ConfigureAwait(false) ?? throw ApiException.Unauthenticated("Could not verify Google token.");
    }

    private async Task<byte[]> AuthenticateGoogle(HttpContext ctx, JsonElement body)
    {
        // Checked before the token, so a caller without the server key cannot cause a fetch of the
        // provider's keys.
        RequireServerKey(ctx);
        var googleId = await GoogleIdentity(body.Str("token")).ConfigureAwait(false);
        return SignIn(ctx, body, null, googleId);
    }

    private Task<byte[]> Refresh(HttpContext ctx, JsonElement body)
    {
        RequireServerKey(ctx);
        var claims = tokens.VerifyRefresh(body.Str("token")) ?? throw ApiException.Unauthenticated("Refresh token invalid or expired.");
        var user = store.UserById(claims.UserId) ?? throw ApiException.Unauthenticated("Refresh token invalid or expired.");
        var vars = Vars(body);
        // Variables in the request replace the token's set as a whole and are not merged: a token
        // holding a and b, refreshed with only a, continues with only a. Sending none keeps the
        // old set.
        return Task.FromResult(Session(user, false, vars.Count > 0 ? vars : claims.Vars));
    }

    private Task<byte[]> GetAccount(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        var devices = store.Devices(u.Id);
        return Task.FromResult(Json.Object(w =>
        {
            w.WriteStartObject("user");
            w.WriteString("id", u.Id);
            w.WriteString("username", u.Username);
            // An empty display name or Google id is left out of the reply, so a client must read a
            // missing field as not set.
            if (u.DisplayName.Length > 0) w.WriteString("display_name", u.DisplayName);
            if (u.GoogleId.Length > 0) w.WriteString("google_id", u.GoogleId);
            w.WriteBoolean("online", realtime.IsOnline(u.Id));
            w.WriteString("create_time", u.CreateTime);
            w.WriteString("update_time", u.UpdateTime);
            w.WriteEndObject();
            // Sent as a string that itself contains JSON, not as a nested object, and the same for
            // every account.
            w.WriteString("wallet", "{}");
            w.WriteStartArray("devices");
            foreach (var d in devices)
            {
                w.WriteStartObject();
                w.WriteString("id", d);
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }));
    }

    /// <summary>
    /// One array shared by all replies that have nothing to say; it must not be written to, or
    /// later replies would change too.
    /// </summary>
    private static readonly byte[] Empty = "{}"u8.ToArray();

    private Task<byte[]> UpdateAccount(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        var username = body.Str("username");
        // Keeps "not sent" apart from "sent empty": a missing or non-string value gives null,
        // while "" stays "", and the store receives that difference. A null passes the length
        // check below, since a comparison with null is false.
        string? display = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("display_name", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null;
        if (username.Length > 128 || display?.Length > 255) throw ApiException.BadRequest("Invalid account update.");
        Names.Check(username, "Username");
        Names.Check(display ?? string.Empty, "Display name");
        store.UpdateAccount(u.Id, username, display);
        return Task.FromResult(Empty);
    }

    private Task<byte[]> DeleteAccount(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        store.DeleteUser(u.Id);
        // The sockets are cut after the account is gone, so a client that reconnects at once finds
        // no account and gets a 401. In the other order it could get back in between the two
        // steps.
        realtime.Abort(u.Id);
        return Task.FromResult(Empty);
    }

    private async Task<byte[]> LinkGoogle(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        var googleId = await GoogleIdentity(body.Str("token")).ConfigureAwait(false);
        // The option is tested first, so a forced conflict leaves the store untouched.
        if (options.ForceLinkConflict || !store.LinkGoogle(u.Id, googleId)) throw ApiException.Conflict("Google ID is already in use.");
        return Empty;
    }

    private async Task<byte[]> Rpc(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        var id = ctx.Request.RouteValues["id"]?.ToString() ?? string.Empty;
        // The body is a JSON string whose content is the argument text, so an object must be
        // encoded twice: "{\"a\":1}" is accepted and {"a":1} is refused. An empty body means an
        // empty payload.
        var payload = body.ValueKind switch
        {
            JsonValueKind.Undefined => string.Empty,
            JsonValueKind.String => body.GetString() ?? string.Empty,
            _ => throw ApiException.BadRequest("RPC payload must be a JSON string."),
        };
        // The wait comes before the call, so if the client leaves during it the cancellation
        // throws and the RPC does not run.
        if (options.RpcDelay > TimeSpan.Zero) await Task.Delay(options.RpcDelay, ctx.RequestAborted).ConfigureAwait(false);
        var reply = rpcs.Call(id, u, payload) ?? throw ApiException.NotFound("RPC function not found");
        return Json.Object(w =>
        {
            w.WriteString("id", id);
            w.WriteString("payload", reply);
        });
    }

    private static void CheckObjectKey(string collection, string key)
    {
        if (collection.Length is 0 or > 128 || key.Length is 0 or > 128) throw ApiException.BadRequest("Invalid collection or key.");
    }

    private Task<byte[]> WriteStorage(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        if (options.RefuseStorageWrites) throw new ApiException(400, 9, "Storage write rejected.");
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw ApiException.BadRequest("No objects to write.");
        }

        // Tested before the loop, so an oversized batch stores nothing; a batch of exactly the
        // limit passes.
        if (objects.GetArrayLength() > options.MaxObjectsPerWrite)
        {
            health.Refusals.Note(Refusals.Storage);
            throw ApiException.BadRequest("Too many objects: one write holds at most " + options.MaxObjectsPerWrite.ToString(CultureInfo.InvariantCulture) + ".");
        }

        var acks = new List<Store.StoredObject>();
        // Objects are checked and written one at a time, in order. When the third is refused, the
        // first two have already gone to the store, and the client gets the error without any
        // acks.
        foreach (var o in objects.EnumerateArray())
        {
            var collection = o.Str("collection");
            var key = o.Str("key");
            var value = o.Str("value");
            CheckObjectKey(collection, key);
            var read = o.Int("permission_read", 1);
            var write = o.Int("permission_write", 1);
            // Read takes 0 to 2 and write 0 or 1; a read value of 2 is what ReadStorage treats as
            // public.
            if (read is < 0 or > 2 || write is < 0 or > 1) throw ApiException.BadRequest("Invalid permissions.");
            try
            {
                // Parsing is only a check: the store is given the text as the client sent it, not
                // a rewritten form.
                using var v = JsonDocument.Parse(value);
                if (v.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.BadRequest("Value must be a JSON object.");
            }
            catch (JsonException)
            {
                throw ApiException.BadRequest("Value must be a JSON object.");
            }

            try
            {
                acks.Add(store.WriteObject(u.Id, collection, key, value, read, write, o.Str("version"), options.MaxObjectsPerUser, options.MaxStoredBytesPerUser));
            }
            catch (ApiException ex) when (ex.Code == 8)
            {
                // Only refusals with code 8 are counted as storage limits; other ApiExceptions
                // skip this block. The rethrow lets Run send the store's own message.
                health.Refusals.Note(Refusals.Storage);
                throw;
            }
        }

        return Task.FromResult(StoredList("acks", acks, withValue: false));
    }

    /// <summary>A list of stored objects: acknowledgements carry the object's identity, reads its value and permissions too.</summary>
    private static byte[] StoredList(string name, List<Store.StoredObject> items, bool withValue) => Json.Object(w =>
    {
        w.WriteStartArray(name);
        foreach (var o in items)
        {
            w.WriteStartObject();
            w.WriteString("collection", o.Collection);
            w.WriteString("key", o.Key);
            w.WriteString("user_id", o.UserId);
            // WriteStorage reads a version with each object, and this is the value a client can
            // hand back there.
            w.WriteString("version", o.Version);
            if (withValue)
            {
                w.WriteString("value", o.Value);
                w.WriteNumber("permission_read", o.Read);
                w.WriteNumber("permission_write", o.Write);
            }

            w.WriteString("create_time", o.CreateTime);
            w.WriteString("update_time", o.UpdateTime);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    /// <summary>Reads objects by collection, key and owner; another user's object only when it is public.</summary>
    private Task<byte[]> ReadStorage(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        var found = new List<Store.StoredObject>();
        // A missing or malformed list gives an empty result rather than an error, unlike in
        // WriteStorage.
        if (body.ValueKind == JsonValueKind.Object && body.TryGetProperty("object_ids", out var ids) && ids.ValueKind == JsonValueKind.Array)
        {
            foreach (var id in ids.EnumerateArray())
            {
                var collection = id.Str("collection");
                var key = id.Str("key");
                CheckObjectKey(collection, key);
                var owner = id.Str("user_id");
                if (owner.Length == 0) owner = u.Id;
                var o = store.Object(owner, collection, key);
                // The owner gets the object whatever its read permission, even 0. Missing objects
                // and other users' private ones are both left out without a word, so the reply can
                // be shorter than the request and must be matched by key, not by position.
                if (o is not null && (o.UserId == u.Id || o.Read == 2)) found.Add(o);
            }
        }

        return Task.FromResult(StoredList("objects", found, withValue: true));
    }

    /// <summary>
    /// Writes a whole object, so the writer must be inside an array or just past a property name.
    /// </summary>
    public static void WriteNotification(Utf8JsonWriter w, Store.Notification n)
    {
        w.WriteStartObject();
        w.WriteString("id", n.Id);
        w.WriteString("subject", n.Subject);
        w.WriteString("content", n.Content);
        w.WriteNumber("code", n.Code);
        w.WriteString("sender_id", n.SenderId);
        w.WriteString("create_time", n.CreateTime);
        w.WriteBoolean("persistent", n.Persistent);
        w.WriteEndObject();
    }

    private Task<byte[]> ListNotifications(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        var q = ctx.Request.Query;
        // A missing or unreadable limit becomes 1, while a number out of range is refused:
        // limit=abc lists one item, limit=0 gives a 400.
        if (!int.TryParse(q["limit"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var limit)) limit = 1;
        if (limit is < 1 or > 100) throw ApiException.BadRequest("Invalid limit - limit must be between 1 and 100.");
        // A failed parse leaves the cursor at 0, so a missing or unreadable one is not an error.
        _ = long.TryParse(q["cacheable_cursor"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var after);
        var (items, cursor) = store.Notifications(u.Id, limit, after);
        return Task.FromResult(Json.Object(w =>
        {
            w.WriteStartArray("notifications");
            foreach (var n in items) WriteNotification(w, n);
            w.WriteEndArray();
            w.WriteString("cacheable_cursor", cursor);
        }));
    }

    private Task<byte[]> DeleteNotifications(HttpContext ctx, JsonElement body)
    {
        var u = Caller(ctx);
        // Empty ids are skipped first, then at most 100 are passed on and the rest ignored without
        // an error. The sequence is lazy and runs as the store enumerates it.
        store.DeleteNotifications(u.Id, ctx.Request.Query["ids"].Where(i => !string.IsNullOrEmpty(i)).Select(i => i!).Take(100));
        return Task.FromResult(Empty);
    }

    /// <summary>
    /// Builds the same code and message shape as Run's errors, because the socket route does not
    /// pass through Run.
    /// </summary>
    private byte[] ServerFull() => Json.Object(w =>
    {
        w.WriteNumber("code", 14);
        w.WriteString("message", "Server full: it holds " + realtime.ConnectionLimit.ToString(CultureInfo.InvariantCulture) + " realtime connections at most. Try again later.");
    });

    private async Task Socket(HttpContext ctx)
    {
        if (!ctx.WebSockets.IsWebSocketRequest)
        {
            ctx.Response.StatusCode = 400;
            return;
        }

        var claims = tokens.VerifyAuth(ctx.Request.Query["token"].ToString());
        var user = claims is null ? null : store.UserById(claims.UserId);
        if (user is null || options.RefuseSockets)
        {
            // Being unknown outranks the refusal option: a caller without a valid account gets 401
            // in either case, and only a signed-in one sees the 503.
            ctx.Response.StatusCode = options.RefuseSockets && user is not null ? 503 : 401;
            return;
        }

        // The slot is reserved before the handshake, while a full server can still answer with a
        // plain HTTP status and body.
        if (!realtime.TryAdmit())
        {
            ctx.Response.StatusCode = 503;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.Body.WriteAsync(ServerFull(), ctx.RequestAborted).ConfigureAwait(false);
            return;
        }

        WebSocket ws;
        try
        {
            ws = await ctx.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        }
        catch
        {
            // After a failed handshake RunAsync never starts, so the slot is given back here;
            // otherwise it would stay counted with no socket behind it.
            realtime.Release();
            throw;
        }

        using (ws)
        {
            // Only status=true, in any letter case, makes the user appear online; a missing value
            // still connects.
            var online = string.Equals(ctx.Request.Query["status"].ToString(), "true", StringComparison.OrdinalIgnoreCase);
            // Awaited inside the using block, because returning earlier would dispose the socket
            // and end the request that carries it.
            await realtime.RunAsync(new Connection(ws, user.Id, user.Username, online, options.MaxQueuedBytes), ctx.RequestAborted).ConfigureAwait(false);
        }
    }
}
