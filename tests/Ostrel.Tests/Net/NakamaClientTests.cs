/*
 * Checks the client wrapper against a real server on loopback: sign-in, session restore, socket
 * life, account linking, storage, procedures and matches. Most tests take a signed-in client from
 * the test server, call one operation and compare its result with the log, because the wrapper
 * reports the failures tried here as false, null or an outcome plus a log line instead of
 * throwing. Server options are changed while it runs to bring on short-lived tokens or refusals.
 * Clients are independent of each other except for the one shared instance, which has its own
 * test, and the session vault.
 */
using System.Collections.Concurrent;
using Nakama;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.TestKit;

namespace Ostrel.Tests.Net;

public sealed class NakamaClientTests
{
    /// <summary>
    /// Matches the start of a line only, since the text after the prefix is the error's own message
    /// and may vary.
    /// </summary>
    private static bool Has(NetTestServer t, string prefix) => t.LoggedCopy().Any(l => l.StartsWith("[Nakama] " + prefix, StringComparison.Ordinal));

    [Fact]
    public async Task Two_data_folders_on_one_machine_sign_in_as_two_accounts_and_each_keeps_its_own()
    {
        await using var t = await NetTestServer.StartAsync();
        // The folders are only named, not created by this test: the device id has to follow from
        // the path, and the same path must give the same id again.
        var one = Path.Combine(t.Dir, "folder-one");
        var two = Path.Combine(t.Dir, "folder-two");
        var a = await t.SignedInAsync(DeviceInfo.FolderDeviceId(one));
        var b = await t.SignedInAsync(DeviceInfo.FolderDeviceId(two));
        Assert.NotEqual(a.Session!.UserId, b.Session!.UserId);
        var again = await t.SignedInAsync(DeviceInfo.FolderDeviceId(one));
        Assert.Equal(a.Session.UserId, again.Session!.UserId);
    }

    [Fact]
    public async Task The_shared_client_is_made_once_and_cleared_by_its_own_dispose_only()
    {
        await using var t = await NetTestServer.StartAsync();
        var first = NakamaClient.Create(t.Config());
        // The second config is ignored while a shared client exists. Had it been used, the port
        // checked below would be 1.
        Assert.Same(first, NakamaClient.Create(new NakamaConfig { port = 1 }));
        Assert.Equal(5, first.Client.Timeout);
        Assert.Equal(("http", "127.0.0.1", t.Server.Port), (first.Client.Scheme, first.Client.Host, first.Client.Port));
        Assert.False(first.IsAuthenticated);
        var unmanaged = NakamaClient.CreateUnmanaged(t.Config(), "device-unmanaged-1", "U");
        unmanaged.Dispose();
        // Disposing an unmanaged client must leave the shared one in place; only the shared
        // client's own Dispose clears it.
        Assert.Same(first, NakamaClient.Instance);
        first.Dispose();
        Assert.Null(NakamaClient.Instance);

        // Outside a development build the same config is refused because of its server key. This
        // comes last, as Create would just return the shared client if one still existed.
        PlatformServices.Current.DevelopmentBuild = false;
        var ex = Assert.Throws<InvalidOperationException>(() => NakamaClient.Create(t.Config()));
        Assert.StartsWith("FATAL: Refusing to run release build with serverKey=", ex.Message, StringComparison.Ordinal);
        // The refusal leaves no half-made instance behind for a later Create to return.
        Assert.Null(NakamaClient.Instance);
    }

    [Fact]
    public async Task Two_new_players_of_one_name_both_sign_in_and_keep_it_as_their_display_name()
    {
        await using var t = await NetTestServer.StartAsync();
        var a = await t.SignedInAsync("device-anon-0001");
        var b = await t.SignedInAsync("device-anon-0002");
        Assert.True(a.IsAuthenticated);
        Assert.Equal(("Anonymous", "Anonymous"), (a.Account!.User.DisplayName, b.Account!.User.DisplayName));
        // Display names may repeat but usernames may not, so the second player must be given
        // another username for the sign-in to work.
        Assert.NotEqual(a.Account.User.Username, b.Account.User.Username);
        Assert.Equal(NakamaClient.ClientTag, a.Session!.Vars["client"]);
        Assert.Contains($"[Nakama] Authenticated as {a.Session.UserId} (Anonymous)", t.LoggedCopy());

        // The name is used only when the account is made; signing in again under another name does
        // not rename it.
        var again = await t.SignedInAsync("device-anon-0001", "Renamed");
        Assert.Equal(a.Session.UserId, again.Session!.UserId);
        Assert.Equal("Anonymous", again.Account!.User.DisplayName);

        // The server turns down a device id this short. The caller gets false and a log line, not
        // an exception.
        Assert.False(await t.NewClient().AuthenticateDevice("short", "X"));
        Assert.True(Has(t, "AuthenticateDevice failed: "));
        Assert.DoesNotContain(t.LoggedCopy(), l => l.Contains(a.Session.AuthToken, StringComparison.Ordinal) || l.Contains(a.Session.RefreshToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Connect_shares_one_attempt_and_answers_at_once_when_connected()
    {
        await using var t = await NetTestServer.StartAsync();
        var c = t.NewClient();
        // Without a session there is nothing to connect with, so this fails and is logged.
        Assert.False(await c.Connect());
        Assert.True(Has(t, "Socket connect failed: "));
        Assert.True(await c.AuthenticateDevice("device-conn-0001", "C"));

        var connected = 0;
        c.OnConnected += () => Interlocked.Increment(ref connected);
        var one = c.Connect();
        var two = c.Connect();
        // The second call comes before the first is awaited and must receive the very same task,
        // or two sockets would be opened.
        Assert.Same(one, two);
        Assert.True(await one);
        var socket = c.Socket;
        var now = c.Connect();
        // Checked before awaiting: a connected client answers with a finished task and keeps its
        // socket.
        Assert.True(now.IsCompletedSuccessfully);
        Assert.True(await now);
        Assert.Same(socket, c.Socket);
        Assert.Equal(1, connected);
        Assert.Equal(1, t.Server.ConnectionCount);
    }

    [Fact]
    public async Task Only_a_close_the_app_did_not_ask_for_raises_socket_closed()
    {
        await using var t = await NetTestServer.StartAsync();
        var c = await t.SignedInAsync("device-close-0001");
        var closed = 0;
        c.OnSocketClosed += () => Interlocked.Increment(ref closed);
        Assert.True(await c.Connect());
        // The server must have registered the socket first, or there would be nothing for
        // DropSockets to close.
        await Wait.Until(() => t.Server.ConnectionCount == 1);
        t.Server.DropSockets();
        await Wait.Until(() => Volatile.Read(ref closed) == 1);
        Assert.False(c.IsConnected);

        Assert.True(await c.Connect());
        // From here on the app itself closes the socket, by suspending and then by disposing.
        // Neither may raise the event again, so the count stays at 1.
        await c.SuspendForBackgroundAsync();
        Assert.Null(c.Socket);
        Assert.True(await c.ResumeFromBackgroundAsync());
        Assert.True(c.IsConnected);
        c.Dispose();
        await Wait.Until(() => Volatile.Read(ref closed) > 0);
        Assert.Equal(1, Volatile.Read(ref closed));
        Assert.Null(c.Session);
    }

    [Fact]
    public async Task A_restored_session_near_expiry_needs_a_refresh_token_and_one_further_off_is_used_as_it_is()
    {
        // Four and six minutes lie on either side of a five-minute limit: a token with less time
        // left has to be refreshed, one with more is used as it is.
        await using var t = await NetTestServer.StartAsync(o => o.AuthTokenLifetime = TimeSpan.FromMinutes(4));
        var s4 = (await t.SignedInAsync("device-restore-01")).Session!;
        var c = t.NewClient();
        Assert.False(await c.TryRestoreSession(s4.AuthToken, ""));
        Assert.Null(c.Session);
        // Lacking a refresh token is an ordinary answer and is not logged as a failure. This must
        // be checked before the broken token below, which does log one.
        Assert.False(Has(t, "Session restore failed"));
        Assert.True(await c.TryRestoreSession(s4.AuthToken, s4.RefreshToken));
        // A different token proves that the session was refreshed and not merely accepted.
        Assert.NotEqual(s4.AuthToken, c.Session!.AuthToken);
        Assert.False(await t.NewClient().TryRestoreSession("", "x"));
        Assert.False(await t.NewClient().TryRestoreSession("not-a-token", null));
        Assert.True(Has(t, "Session restore failed: "));

        t.Options.AuthTokenLifetime = TimeSpan.FromMinutes(6);
        var s6 = (await t.SignedInAsync("device-restore-02")).Session!;
        var d = t.NewClient();
        Assert.True(await d.TryRestoreSession(s6.AuthToken, ""));
        // With six minutes left the token is unchanged, and no refresh token was needed.
        Assert.Equal(s6.AuthToken, d.Session!.AuthToken);
        Assert.Equal(s6.UserId, d.Account!.User.Id);
        Assert.Contains("[Nakama] Session restored for " + s6.UserId, t.LoggedCopy());
    }

    [Fact]
    public async Task Resume_refreshes_an_expiring_session_into_the_vault_and_reconnects_only_a_suspended_socket()
    {
        await using var t = await NetTestServer.StartAsync(o => o.AuthTokenLifetime = TimeSpan.FromMinutes(4));
        var c = await t.SignedInAsync("device-resume-01");
        var before = c.Session!.AuthToken;
        await c.SuspendForBackgroundAsync();
        Assert.True(await c.ResumeFromBackgroundAsync());
        // No socket was open when the client was suspended, so resuming renews the session but
        // does not connect.
        Assert.False(c.IsConnected);
        Assert.NotEqual(before, c.Session!.AuthToken);
        Assert.True(SessionVault.TryLoad(out var vaultAuth, out _, out var vaultUser));
        // The renewed token has to reach the vault, or the next start would try to restore the old
        // one.
        Assert.Equal((c.Session.AuthToken, c.Session.UserId), (vaultAuth, vaultUser));
        Assert.Contains("[Nakama] Session refreshed on resume.", t.LoggedCopy());

        SessionVault.Clear();
        // While the identities differ, a refreshed session must not be stored, as it would replace
        // the last-used account. The vault is emptied first so that any write would show.
        c.IdentityMismatch = true;
        Assert.True(await c.Connect());
        await c.SuspendForBackgroundAsync();
        Assert.True(await c.ResumeFromBackgroundAsync());
        Assert.True(c.IsConnected);
        Assert.False(SessionVault.TryLoad(out _, out _, out _));

        // Fresh enough to sign in without a refresh, soon expiring, with a refresh token already dead.
        t.Options.AuthTokenLifetime = TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(2);
        t.Options.RefreshTokenLifetime = TimeSpan.Zero;
        var stale = await t.SignedInAsync("device-resume-02");
        Assert.True(await stale.Connect());
        await stale.SuspendForBackgroundAsync();
        // The token starts with five minutes and two seconds, so after about two seconds it falls
        // under the limit and resuming has to refresh it.
        await Wait.Until(() => stale.Session!.HasExpired(DateTime.UtcNow.AddMinutes(5)));
        // The refresh token is dead, so the refresh fails. Resume then answers false and does not
        // reopen the socket.
        Assert.False(await stale.ResumeFromBackgroundAsync());
        Assert.Null(stale.Socket);
    }

    [Fact]
    public async Task Linking_tells_a_conflict_from_a_failure()
    {
        await using var t = await NetTestServer.StartAsync();
        // Being signed out is a failure with a fixed message, not a conflict.
        Assert.Equal((NakamaClient.LinkOutcome.Failed, "Not signed in."), await t.NewClient().LinkGoogle("google-token-x"));
        var owner = t.NewClient();
        // This makes the Google identity belong to another account, which is what turns the link
        // attempt below into a conflict.
        Assert.True(await owner.AuthenticateGoogle("google-token-alice", "Alice"));
        Assert.Equal("Alice", owner.Account!.User.DisplayName);
        var c = await t.SignedInAsync("device-link-0001");
        var (outcome, message) = await c.LinkGoogle("google-token-alice");
        Assert.Equal(NakamaClient.LinkOutcome.Conflict, outcome);
        Assert.Contains("[Nakama] LinkGoogle conflict: " + message, t.LoggedCopy());
        Assert.Equal((NakamaClient.LinkOutcome.Ok, null), await c.LinkGoogle("google-token-bob"));
        Assert.False(string.IsNullOrEmpty(c.Account!.User.GoogleId));
        // Even an identity nobody has used now conflicts, so the outcome follows from the server's
        // answer.
        t.Options.ForceLinkConflict = true;
        Assert.Equal(NakamaClient.LinkOutcome.Conflict, (await c.LinkGoogle("google-token-carol")).Outcome);

        // With the server gone there is no answer at all. That must read as Failed, since Conflict
        // would tell the player that the identity is taken.
        await t.Server.DisposeAsync();
        Assert.Equal(NakamaClient.LinkOutcome.Failed, (await c.LinkGoogle("google-token-dan")).Outcome);
        Assert.True(Has(t, "LinkGoogle failed: "));
        t.Options.Port = 0;
        await using var restarted = await Ostrel.Server.GameServer.StartAsync(t.Options);
    }

    [Fact]
    public async Task Deleting_the_account_signs_out_and_needs_a_session()
    {
        await using var t = await NetTestServer.StartAsync();
        var idle = t.NewClient();
        // Without a session both calls give their empty result, and the last check shows that they
        // log no failure either.
        Assert.False(await idle.DeleteAccount());
        Assert.Null(await idle.RefreshAccount());
        var c = await t.SignedInAsync("device-delete-01");
        c.IdentityMismatch = true;
        Assert.NotNull(await c.RefreshAccount());
        Assert.True(await c.DeleteAccount());
        // Deleting clears the mismatch mark too, so it cannot carry over to the next account on
        // this client.
        Assert.Equal((false, false, null), (c.IsAuthenticated, c.IdentityMismatch, c.Account));
        Assert.Contains("[Nakama] Account deleted server-side.", t.LoggedCopy());
        Assert.DoesNotContain(t.LoggedCopy(), l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Storage_and_notifications_need_a_session_and_read_missing_as_none()
    {
        await using var t = await NetTestServer.StartAsync();
        var idle = t.NewClient();
        Assert.False(await idle.WriteStorage("ostrel_save", "bundle_v1", "{}"));
        Assert.Null(await idle.ReadStorage("ostrel_save", "bundle_v1"));
        Assert.Empty(await idle.ListNotifications(32));
        // Storage and notification calls without a session are silent as well as empty.
        Assert.Empty(t.LoggedCopy());

        var c = await t.SignedInAsync("device-store-001");
        // A missing object reads as null and is not logged as a failure, so a caller can treat it
        // as "no save yet".
        Assert.Null(await c.ReadStorage("ostrel_save", "bundle_v1"));
        Assert.True(await c.WriteStorage("ostrel_save", "bundle_v1", "{\"v\":1}"));
        Assert.True(await c.WriteStorage("ostrel_save", "bundle_v1", "{\"v\":2}"));
        // The second write replaced the first: a key holds one value.
        Assert.Equal("{\"v\":2}", await c.ReadStorage("ostrel_save", "bundle_v1"));
        Assert.Empty(await c.ListNotifications(32));
        Assert.DoesNotContain(t.LoggedCopy(), l => l.Contains("failed", StringComparison.Ordinal));

        t.Options.RefuseStorageWrites = true;
        Assert.False(await c.WriteStorage("analytics", "s_0", "{}"));
        Assert.True(Has(t, "WriteStorage analytics/s_0 failed: "));
    }

    [Fact]
    public async Task Procedures_answer_their_payload_and_fail_without_a_session()
    {
        await using var t = await NetTestServer.StartAsync();
        Assert.Null(await t.NewClient().CallRpc("friend_code_get", ""));
        // Unlike storage, a procedure called without a session does log a failure.
        Assert.True(Has(t, "RPC 'friend_code_get' failed: "));
        var c = await t.SignedInAsync("device-rpc-00001");
        Assert.Matches("^\\{\"ok\":true,\"code\":\"[A-Z0-9]{6}\"\\}$", await c.CallRpc("friend_code_get", ""));
        // A name the server does not know gives null, the same as a failed call.
        Assert.Null(await c.CallRpc("nope", "{}"));
    }

    [Fact]
    public async Task Matchmaking_connects_first_and_match_messages_need_a_live_socket()
    {
        await using var t = await NetTestServer.StartAsync(o => o.RefuseSockets = true);
        var c = await t.SignedInAsync("device-mm-00001");
        // Sending does not open a socket by itself: it answers false, and Socket stays null.
        Assert.False(await c.SendMatchAction("m.", RelayOp.Hello, []));
        Assert.Null(c.Socket);
        await c.LeaveMatchmaking(null);
        // Lines logged so far are skipped, so that only those from entering matchmaking are
        // judged.
        var before = t.LoggedCopy().Count;
        Assert.Null(await c.EnterMatchmaking("*", 2, 2));
        var lines = t.LoggedCopy().Skip(before).ToList();
        // Exactly one line: the failed connection is reported once, and matchmaking adds no second
        // message about it.
        Assert.StartsWith("[Nakama] Socket connect failed: ", Assert.Single(lines), StringComparison.Ordinal);
        Assert.DoesNotContain(c.Session!.AuthToken, lines[0], StringComparison.Ordinal);
        Assert.Null(await c.JoinMatch("m."));
    }

    [Fact]
    public async Task Two_matched_players_relay_moves_to_each_other_and_see_a_leave_when_a_socket_closes()
    {
        await using var t = await NetTestServer.StartAsync();
        var a = await t.SignedInAsync("device-duel-0001");
        var b = await t.SignedInAsync("device-duel-0002");
        // Continuations run elsewhere, so the test's code does not go on inside the socket's own
        // event callback.
        var matchedA = new TaskCompletionSource<IMatchmakerMatched>(TaskCreationOptions.RunContinuationsAsynchronously);
        var matchedB = new TaskCompletionSource<IMatchmakerMatched>(TaskCreationOptions.RunContinuationsAsynchronously);
        var statesA = new ConcurrentQueue<IMatchState>();
        var statesB = new ConcurrentQueue<IMatchState>();
        var leavesB = new ConcurrentQueue<IUserPresence>();
        Assert.True(await a.Connect());
        Assert.True(await b.Connect());
        // The handlers are attached before either player enters matchmaking, since a match may be
        // made as soon as the second one does.
        a.Socket!.ReceivedMatchmakerMatched += m => matchedA.TrySetResult(m);
        b.Socket!.ReceivedMatchmakerMatched += m => matchedB.TrySetResult(m);
        a.Socket.ReceivedMatchState += statesA.Enqueue;
        b.Socket.ReceivedMatchState += statesB.Enqueue;
        b.Socket.ReceivedMatchPresence += e => { foreach (var l in e.Leaves) leavesB.Enqueue(l); };

        Assert.NotNull(await a.EnterMatchmaking("*", 2, 2));
        Assert.NotNull(await b.EnterMatchmaking("*", 2, 2));
        var matchA = await a.Socket.JoinMatchAsync(await Wait.For(matchedA.Task));
        var matchB = await b.Socket.JoinMatchAsync(await Wait.For(matchedB.Task));
        Assert.Equal(matchA.Id, matchB.Id);
        // B joined second and finds A already there. The list holds the others in the match, not B
        // itself.
        Assert.Equal(a.Session!.UserId, Assert.Single(matchB.Presences).UserId);

        var move = OnlineIntent.PlayCard(3, 1, [1, 2]);
        move.Seq = 0;
        Assert.True(await a.SendMatchAction(matchA.Id, RelayOp.Intent, move.ToBytes()));
        await Wait.Until(() => !statesB.IsEmpty);
        Assert.True(statesB.TryDequeue(out var got));
        Assert.Equal((RelayOp.Intent, a.Session.UserId), (got.OpCode, got.UserPresence.UserId));
        // The payload must arrive byte for byte as sent, and the empty queue below shows that the
        // sender gets no echo.
        Assert.Equal(move.ToBytes(), got.State);
        Assert.Empty(statesA);

        // Joining a match one is already in must work and give the same match.
        var rejoined = await b.JoinMatch(matchB.Id);
        Assert.Equal(matchB.Id, rejoined!.Id);
        // Kept beforehand because Dispose clears the session.
        var aId = a.Session.UserId;
        a.Dispose();
        // A sent no leave message: the closed socket alone must make the server report it to B.
        await Wait.Until(() => leavesB.Any(l => l.UserId == aId));
        Assert.Empty(statesB);
    }
}
