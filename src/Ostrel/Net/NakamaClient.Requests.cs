using Nakama;

namespace Ostrel.Net;

/// <summary>Remote procedures, storage, notifications, the matchmaker and match messages.</summary>
public sealed partial class NakamaClient
{
    public async Task<string?> CallRpc(string id, string payload)
    {
        try
        {
            var reply = await Client.RpcAsync(Session!, id, payload).ConfigureAwait(false);
            return reply.Payload;
        }
        catch (Exception ex)
        {
            Error("RPC '" + id + "' failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>Sets the signed-in account's display name, its user name unchanged; false when not signed in or on any error.</summary>
    public async Task<bool> UpdateDisplayName(string displayName)
    {
        if (!IsAuthenticated) return false;
        try
        {
            await Client.UpdateAccountAsync(Session!, null, displayName).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex)
        {
            Error("Display name update failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>Replaces the object whatever is stored (no version check).</summary>
    public async Task<bool> WriteStorage(string collection, string key, string json) =>
        (await WriteStorageIfVersion(collection, key, json, null).ConfigureAwait(false)).Version is not null;

    public async Task<string?> ReadStorage(string collection, string key) =>
        (await ReadStorageObject(collection, key).ConfigureAwait(false))?.Value;

    /// <summary>
    /// The user's stored object with its version and update time, or null when it is absent,
    /// when not signed in or on any error.
    /// </summary>
    public async Task<IApiStorageObject?> ReadStorageObject(string collection, string key)
    {
        if (!IsAuthenticated) return null;
        try
        {
            var session = Session!;
            var id = new StorageObjectId { Collection = collection, Key = key, UserId = session.UserId };
            var found = await Client.ReadStorageObjectsAsync(session, [id]).ConfigureAwait(false);
            return found?.Objects?.FirstOrDefault();
        }
        catch (Exception ex)
        {
            Error("ReadStorage " + collection + "/" + key + " failed: " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes the object only when the stored one still has <paramref name="expectedVersion"/>
    /// ("*" = only when none is stored yet; null = whatever is stored). The new version on
    /// success; <c>Conflict</c> when the server refused the write's condition; neither when not
    /// signed in or on any other error.
    /// </summary>
    public async Task<(string? Version, bool Conflict)> WriteStorageIfVersion(string collection, string key, string json, string? expectedVersion)
    {
        if (!IsAuthenticated) return (null, false);
        try
        {
            var obj = new WriteStorageObject { Collection = collection, Key = key, Value = json, PermissionRead = 1, PermissionWrite = 1, Version = expectedVersion };
            var acks = await Client.WriteStorageObjectsAsync(Session!, [obj]).ConfigureAwait(false);
            return (acks?.Acks?.FirstOrDefault()?.Version ?? (acks is null ? null : string.Empty), false);
        }
        catch (Exception ex)
        {
            Error("WriteStorage " + collection + "/" + key + " failed: " + ex.Message);
            return (null, ex is ApiResponseException { StatusCode: 400, GrpcStatusCode: 9 });
        }
    }

    /// <summary>
    /// Every stored notification, page after page, up to <paramref name="maxPages"/> pages of
    /// <paramref name="pageSize"/>; what was read before a failure is kept.
    /// </summary>
    public async Task<IReadOnlyList<IApiNotification>> ListAllNotifications(int pageSize, int maxPages)
    {
        var all = new List<IApiNotification>();
        if (!IsAuthenticated) return all;
        string? cursor = null;
        try
        {
            for (var page = 0; page < maxPages; page++)
            {
                var list = await Client.ListNotificationsAsync(Session!, pageSize, cursor).ConfigureAwait(false);
                var items = list?.Notifications?.ToList() ?? [];
                all.AddRange(items);
                if (items.Count < pageSize || string.IsNullOrEmpty(list?.CacheableCursor) || list.CacheableCursor == cursor) break;
                cursor = list.CacheableCursor;
            }
        }
        catch (Exception ex)
        {
            Error("ListNotifications failed: " + ex.Message);
        }

        return all;
    }

    /// <summary>Deletes stored notifications by id; false when not signed in or on any error.</summary>
    public async Task<bool> DeleteNotifications(IReadOnlyCollection<string> ids)
    {
        if (!IsAuthenticated || ids.Count == 0) return false;
        try
        {
            await Client.DeleteNotificationsAsync(Session!, ids).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex)
        {
            Error("DeleteNotifications failed: " + ex.Message);
            return false;
        }
    }

    public async Task<IReadOnlyList<IApiNotification>> ListNotifications(int limit)
    {
        if (!IsAuthenticated) return [];
        try
        {
            var list = await Client.ListNotificationsAsync(Session!, limit).ConfigureAwait(false);
            return list?.Notifications?.ToList() ?? [];
        }
        catch (Exception ex)
        {
            Error("ListNotifications failed: " + ex.Message);
            return [];
        }
    }

    public async Task<IMatchmakerTicket?> EnterMatchmaking(string query, int minCount, int maxCount)
    {
        if (!IsConnected && !await Connect().ConfigureAwait(false)) return null;
        try
        {
            return await Socket!.AddMatchmakerAsync(query, minCount, maxCount, null, null, null).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Error("Matchmaker failed: " + ex.Message);
            return null;
        }
    }

    public async Task LeaveMatchmaking(IMatchmakerTicket? ticket)
    {
        var socket = Socket;
        if (socket is null || ticket is null) return;
        try
        {
            await socket.RemoveMatchmakerAsync(ticket).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Error("Leave matchmaker failed: " + ex.Message);
        }
    }

    public async Task<IMatch?> JoinMatch(string matchId)
    {
        if (!IsConnected && !await Connect().ConfigureAwait(false)) return null;
        try
        {
            return await Socket!.JoinMatchAsync(matchId).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Error("JoinMatch failed: " + ex.Message);
            return null;
        }
    }

    public async Task<bool> SendMatchAction(string matchId, long opCode, byte[] payload)
    {
        var socket = Socket;
        if (socket is not { IsConnected: true }) return false;
        try
        {
            await socket.SendMatchStateAsync(matchId, opCode, payload).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex)
        {
            Error("SendMatchState failed: " + ex.Message);
            return false;
        }
    }
}
