/*
 * Exercises friend codes, friend requests, challenges and notifications through the Nakama client
 * against a server that each test starts for itself. The calls build on one another: one player
 * fetches a code, the other adds it, the code's owner accepts, and then a challenge between the
 * two is allowed. Rpc carries the procedure calls whose JSON replies are inspected, while
 * notifications are observed both live on a socket and through the stored list. Sockets are opened
 * late or early on purpose, because being online and hearing a live notification both depend on
 * them.
 */
using System.Text.Json;
using Nakama;
using Ostrel.TestKit;

namespace Ostrel.Server.Tests;

public sealed class FriendTests
{
    /// <summary>
    /// Calls a server procedure as the session's player and parses the JSON text in the reply. A
    /// refusal such as "not friends" comes back as an ordinary reply with a reason, whereas an HTTP
    /// failure throws from RpcAsync before any parsing.
    /// </summary>
    private static async Task<JsonElement> Rpc(Client c, ISession s, string id, string payload = "")
    {
        var reply = await c.RpcAsync(s, id, payload);
        // Clone copies the element out of its JsonDocument, so callers can keep it without holding
        // on to the document.
        return JsonDocument.Parse(reply.Payload).RootElement.Clone();
    }

    [Fact]
    public async Task Friends_meet_by_code_accept_and_see_each_other_online()
    {
        await using var host = await ServerHost.StartAsync();
        var (c, ann) = await host.SignInAsync("device-ann-1");
        // Bob's own client is dropped: the session passed with each call decides who acts, so one
        // client serves both players.
        var (_, bob) = await host.SignInAsync("device-bob-1");
        await c.UpdateAccountAsync(ann, null, "Ann");

        var code = (await Rpc(c, ann, "friend_code_get")).GetProperty("code").GetString()!;
        Assert.Matches("^[A-Z0-9]{6}$", code);
        // A second request must return the same code, so a code already handed to a friend stays
        // usable.
        Assert.Equal(code, (await Rpc(c, ann, "friend_code_get")).GetProperty("code").GetString());

        // ZZZZZZ has the shape of a valid code, so this refusal comes from the lookup and not from
        // a format check.
        Assert.Equal("code not found", (await Rpc(c, bob, "friend_add_by_code", "{\"code\":\"ZZZZZZ\"}")).GetProperty("reason").GetString());
        Assert.Equal("cannot add yourself", (await Rpc(c, ann, "friend_add_by_code", $"{{\"code\":\"{code}\"}}")).GetProperty("reason").GetString());
        // Ann's code is upper case; sending it in lower case shows that the lookup ignores case.
        var added = await Rpc(c, bob, "friend_add_by_code", $"{{\"code\":\"{code.ToLowerInvariant()}\"}}");
        Assert.True(added.GetProperty("ok").GetBoolean());
        Assert.Equal(ann.UserId, added.GetProperty("targetUserId").GetString());

        // After a one-sided request Ann sees Bob under incoming and not yet under friends.
        var pending = await Rpc(c, ann, "list_friends");
        Assert.Empty(pending.GetProperty("friends").EnumerateArray());
        var incoming = Assert.Single(pending.GetProperty("incoming").EnumerateArray());
        Assert.Equal(bob.UserId, incoming.GetProperty("id").GetString());

        // Bob made the request, so he cannot accept it himself; it takes Ann's call on the next
        // line to make them friends.
        Assert.False((await Rpc(c, bob, "friend_accept", $"{{\"targetUserId\":\"{ann.UserId}\"}}")).GetProperty("ok").GetBoolean());
        await Rpc(c, ann, "friend_accept", $"{{\"targetUserId\":\"{bob.UserId}\"}}");
        // Ann must have an open socket before Bob lists his friends, or the online flag expected
        // below would be false.
        await host.ConnectAsync(c, ann);
        var list = await Rpc(c, bob, "list_friends");
        var friend = Assert.Single(list.GetProperty("friends").EnumerateArray());
        Assert.Equal((ann.UserId, "Ann", true), (friend.GetProperty("id").GetString(), friend.GetProperty("name").GetString(), friend.GetProperty("online").GetBoolean()));
        Assert.Empty(list.GetProperty("incoming").EnumerateArray());
    }

    [Fact]
    public async Task A_request_and_its_accept_are_told_live_to_the_other_player_and_never_stored()
    {
        await using var host = await ServerHost.StartAsync();
        var (c, ann) = await host.SignInAsync("device-ann-1");
        var (_, bob) = await host.SignInAsync("device-bob-1");
        // Asynchronous continuations keep the rest of the test off the thread that raises the
        // socket event. TrySetResult keeps the first notification and ignores later ones, where
        // SetResult would throw.
        var annHeard = new TaskCompletionSource<IApiNotification>(TaskCreationOptions.RunContinuationsAsynchronously);
        var bobHeard = new TaskCompletionSource<IApiNotification>(TaskCreationOptions.RunContinuationsAsynchronously);
        (await host.ConnectAsync(c, ann)).ReceivedNotification += n => annHeard.TrySetResult(n);
        (await host.ConnectAsync(c, bob)).ReceivedNotification += n => bobHeard.TrySetResult(n);

        // Both handlers are attached before the first request, because a live notification that is
        // not stored cannot be fetched afterwards.
        var code = (await Rpc(c, ann, "friend_code_get")).GetProperty("code").GetString();
        await Rpc(c, bob, "friend_add_by_code", $"{{\"code\":\"{code}\"}}");
        var request = await Wait.For(annHeard.Task);
        // A request and its accept share code 101, so the sender tells them apart: Bob for the
        // request, Ann for the accept.
        Assert.Equal((101, bob.UserId, false), (request.Code, request.SenderId, request.Persistent));

        await Rpc(c, ann, "friend_accept", $"{{\"targetUserId\":\"{bob.UserId}\"}}");
        var accepted = await Wait.For(bobHeard.Task);
        Assert.Equal((101, ann.UserId), (accepted.Code, accepted.SenderId));
        Assert.Empty((await c.ListNotificationsAsync(ann, 32)).Notifications);
        Assert.Empty((await c.ListNotificationsAsync(bob, 32)).Notifications);
    }

    [Fact]
    public async Task A_challenge_makes_a_match_and_notifies_the_friend_as_the_caller_stored_and_live()
    {
        await using var host = await ServerHost.StartAsync();
        var (c, ann) = await host.SignInAsync("device-ann-1");
        var (_, bob) = await host.SignInAsync("device-bob-1");
        await c.UpdateAccountAsync(ann, null, "Ann");
        // Tried before any friendship exists, so the refusal is known to depend on it and not on
        // the payload.
        Assert.Equal("not friends", (await Rpc(c, ann, "friend_challenge", $"{{\"targetUserId\":\"{bob.UserId}\"}}")).GetProperty("reason").GetString());
        // The roles are swapped here: Bob owns the code and Ann asks, so Bob is the one who must
        // accept.
        var code = (await Rpc(c, bob, "friend_code_get")).GetProperty("code").GetString();
        await Rpc(c, ann, "friend_add_by_code", $"{{\"code\":\"{code}\"}}");
        await Rpc(c, bob, "friend_accept", $"{{\"targetUserId\":\"{ann.UserId}\"}}");

        var bobSocket = await host.ConnectAsync(c, bob);
        var live = new TaskCompletionSource<IApiNotification>(TaskCreationOptions.RunContinuationsAsynchronously);
        bobSocket.ReceivedNotification += n => live.TrySetResult(n);
        // The caller tries to speak for someone else: the server names the real caller.
        var reply = await Rpc(c, ann, "friend_challenge", $"{{\"targetUserId\":\"{bob.UserId}\",\"fromId\":\"{bob.UserId}\",\"fromName\":\"Mallory\"}}");
        Assert.True(reply.GetProperty("ok").GetBoolean());
        var matchId = reply.GetProperty("matchId").GetString()!;

        // The live push and the stored entry must be one notification with one id, so a client
        // that receives both can recognise the duplicate.
        var pushed = await Wait.For(live.Task);
        var stored = Assert.Single((await c.ListNotificationsAsync(bob, 32)).Notifications);
        Assert.Equal(pushed.Id, stored.Id);
        // Listing does not consume: a second listing still returns the entry, which stays until
        // Bob deletes it.
        Assert.Single((await c.ListNotificationsAsync(bob, 32)).Notifications);
        foreach (var n in new[] { pushed, stored })
        {
            Assert.Equal((100, ann.UserId, true), (n.Code, n.SenderId, n.Persistent));
            var content = JsonDocument.Parse(n.Content).RootElement;
            Assert.Equal((ann.UserId, "Ann", matchId), (content.GetProperty("fromId").GetString(), content.GetProperty("fromName").GetString(), content.GetProperty("matchId").GetString()));
        }

        Assert.Empty((await c.ListNotificationsAsync(ann, 32)).Notifications);
        // Ann may send a delete for Bob's notification without an error, but it has no effect; the
        // same id goes once Bob deletes it.
        await c.DeleteNotificationsAsync(ann, [stored.Id]);
        Assert.Single((await c.ListNotificationsAsync(bob, 32)).Notifications);
        await c.DeleteNotificationsAsync(bob, [stored.Id]);
        Assert.Empty((await c.ListNotificationsAsync(bob, 32)).Notifications);
    }

    [Fact]
    public async Task Listing_honours_the_limit_and_unknown_procedures_are_not_found()
    {
        await using var host = await ServerHost.StartAsync(o => o.RpcDelay = TimeSpan.FromMilliseconds(50));
        var (c, ann) = await host.SignInAsync("device-ann-1");
        var (_, bob) = await host.SignInAsync("device-bob-1");
        var code = (await Rpc(c, bob, "friend_code_get")).GetProperty("code").GetString();
        await Rpc(c, ann, "friend_add_by_code", $"{{\"code\":\"{code}\"}}");
        await Rpc(c, bob, "friend_accept", $"{{\"targetUserId\":\"{ann.UserId}\"}}");
        // Repeated challenges to the same friend are not merged: three calls store three
        // notifications, enough to overrun a page of two.
        for (var i = 0; i < 3; i++) await Rpc(c, ann, "friend_challenge", $"{{\"targetUserId\":\"{bob.UserId}\"}}");
        var page = await c.ListNotificationsAsync(bob, 2);
        Assert.Equal(2, page.Notifications.Count());
        // The cursor resumes after the first page, so three stored less two already listed leaves
        // one.
        Assert.Single((await c.ListNotificationsAsync(bob, 2, page.CacheableCursor)).Notifications);
        // The payload is compared as exact text, so a change in key order or spacing on the server
        // fails here.
        Assert.Equal("{\"ok\":true,\"status\":\"recorded\"}", (await c.RpcAsync(ann, "record_match", "{\"won\":true,\"turns\":9,\"mode\":\"vs_ai\"}")).Payload);
        Assert.Equal(404, (await Assert.ThrowsAsync<ApiResponseException>(() => c.RpcAsync(ann, "no_such_rpc", ""))).StatusCode);
    }
}
