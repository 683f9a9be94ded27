/*
 * Turns a procedure id and a JSON payload into a JSON reply text. Call parses the payload once and
 * picks the method; that method checks friendship state in the store, changes it, and only then
 * has Realtime push a notification to the other player's open sockets. Ordinary refusals come back
 * as replies with ok false and a reason, while a payload that is not JSON throws. The class keeps
 * no state of its own between calls.
 */
using System.Text.Json;

namespace Ostrel.Server;

/// <summary>
/// The game's own remote procedures: friend codes, friend requests, the friend list with who is
/// online, friend challenges, and match results. Who calls is always the signed-in caller.
/// </summary>
internal sealed class Rpcs(Store store, Realtime realtime, MatchRecorder results)
{
    /// <summary>
    /// Marks a challenge, which is added as persistent and carries the match id to join.
    /// </summary>
    public const int ChallengeCode = 100;

    /// <summary>A friend request or an accepted one: pushed live only, so an open friends screen reads its list again.</summary>
    public const int FriendCode = 101;

    /// <summary>The reply payload, or null when there is no procedure of that id.</summary>
    public string? Call(string id, Store.User caller, string payload)
    {
        // Parsing comes before the id is looked at, so a malformed payload is refused even for an
        // unknown id.
        var args = Parse(payload);
        return id switch
        {
            "friend_code_get" => Json.Text(w =>
            {
                w.WriteBoolean("ok", true);
                w.WriteString("code", store.FriendCode(caller.Id));
            }),
            "list_friends" => ListFriends(caller),
            "friend_add_by_code" => AddByCode(caller, args.Str("code")),
            "friend_accept" => Accept(caller, args.Str("targetUserId")),
            "friend_challenge" => Challenge(caller, args.Str("targetUserId")),
            "record_match" => results.Record(caller, args),
            _ => null,
        };
    }

    private static JsonElement Parse(string payload)
    {
        if (string.IsNullOrWhiteSpace(payload)) return default;
        try
        {
            using var doc = JsonDocument.Parse(payload, new JsonDocumentOptions { MaxDepth = 16 });
            // The clone outlives the document, which is disposed on return; the bare root element
            // would be unusable by then.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw ApiException.BadRequest("RPC payload is not JSON.");
        }
    }

    /// <summary>
    /// A null targetUserId leaves the field out, while an empty one is still written: AddByCode's
    /// refusals carry the field, Accept's do not.
    /// </summary>
    private static string Reply(bool ok, string reason, string? targetUserId = null) => Json.Text(w =>
    {
        w.WriteBoolean("ok", ok);
        w.WriteString("reason", reason);
        if (targetUserId is not null) w.WriteString("targetUserId", targetUserId);
    });

    private string ListFriends(Store.User caller) => Json.Text(w =>
    {
        w.WriteBoolean("ok", true);
        WritePeople(w, "friends", store.FriendsInState(caller.Id, Store.Friends));
        WritePeople(w, "incoming", store.FriendsInState(caller.Id, Store.InviteReceived));
    });

    private void WritePeople(Utf8JsonWriter w, string name, List<Store.Person> people)
    {
        w.WriteStartArray(name);
        foreach (var p in people)
        {
            w.WriteStartObject();
            w.WriteString("id", p.Id);
            w.WriteString("name", p.Name);
            // Each lookup takes the Realtime lock and scans the connections, so the cost grows
            // with people times sockets.
            w.WriteBoolean("online", realtime.IsOnline(p.Id));
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private string AddByCode(Store.User caller, string code)
    {
        // Codes that are empty or over 16 characters never reach the store and get the same answer
        // as an unknown code.
        var target = code.Length is > 0 and <= 16 ? store.UserByFriendCode(code) : null;
        if (target is null) return Reply(false, "code not found", string.Empty);
        if (target == caller.Id) return Reply(false, "cannot add yourself", string.Empty);
        switch (store.FriendState(caller.Id, target))
        {
            case Store.Friends:
                return Reply(false, "already friends", target);
            // The target had already asked the caller, so entering their code accepts that request
            // instead of sending a second one.
            case Store.InviteReceived:
                store.SetFriendState(caller.Id, target, Store.Friends);
                TellFriend(caller, target, "Friend added");
                return Reply(true, string.Empty, target);
            // This also takes a request already sent: repeating it sets InviteSent again, notifies
            // again and still answers ok.
            default:
                store.SetFriendState(caller.Id, target, Store.InviteSent);
                TellFriend(caller, target, "Friend request");
                return Reply(true, string.Empty, target);
        }
    }

    private string Accept(Store.User caller, string target)
    {
        // Only a pending incoming request can be accepted, so a second accept finds Friends and is
        // refused.
        if (target.Length == 0 || store.FriendState(caller.Id, target) != Store.InviteReceived) return Reply(false, "no request from that player");
        store.SetFriendState(caller.Id, target, Store.Friends);
        TellFriend(caller, target, "Friend added");
        return Reply(true, string.Empty, target);
    }

    private void TellFriend(Store.User caller, string target, string subject)
    {
        var content = Json.Text(w => w.WriteString("fromId", caller.Id));
        // The state is already saved when this runs, so a client that rereads its list on the push
        // sees the change. With no open socket, nothing is sent.
        realtime.Push(store.AddNotification(target, subject, content, FriendCode, caller.Id, persistent: false));
    }

    /// <summary>Makes a relay match for two friends and tells the friend with a stored and pushed notification.</summary>
    private string Challenge(Store.User caller, string target)
    {
        if (target.Length == 0 || store.FriendState(caller.Id, target) != Store.Friends)
        {
            return Json.Text(w =>
            {
                w.WriteBoolean("ok", false);
                w.WriteString("matchId", string.Empty);
                w.WriteString("reason", "not friends");
            });
        }

        var matchId = Realtime.NewMatchId();
        // The match must be stored before the friend hears of it, because Realtime.Join refuses an
        // id that is neither live nor in the store. Neither player is joined here; both do so with
        // the id they are given.
        store.CreateMatch(matchId, "challenge", [caller.Id, target]);
        var content = Json.Text(w =>
        {
            w.WriteString("fromId", caller.Id);
            w.WriteString("fromName", caller.DisplayName.Length > 0 ? caller.DisplayName : caller.Username);
            w.WriteString("matchId", matchId);
        });
        var n = store.AddNotification(target, "Duel challenge", content, ChallengeCode, caller.Id, persistent: true);
        realtime.Push(n);
        return Json.Text(w =>
        {
            w.WriteBoolean("ok", true);
            w.WriteString("matchId", matchId);
            w.WriteString("reason", string.Empty);
        });
    }
}
