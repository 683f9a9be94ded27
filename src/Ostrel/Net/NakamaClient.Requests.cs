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

    public async Task<bool> WriteStorage(string collection, string key, string json)
    {
        if (!IsAuthenticated) return false;
        try
        {
            var obj = new WriteStorageObject { Collection = collection, Key = key, Value = json, PermissionRead = 1, PermissionWrite = 1 };
            var acks = await Client.WriteStorageObjectsAsync(Session!, [obj]).ConfigureAwait(false);
            return acks is not null;
        }
        catch (Exception ex)
        {
            Error("WriteStorage " + collection + "/" + key + " failed: " + ex.Message);
            return false;
        }
    }

    public async Task<string?> ReadStorage(string collection, string key)
    {
        if (!IsAuthenticated) return null;
        try
        {
            var session = Session!;
            var id = new StorageObjectId { Collection = collection, Key = key, UserId = session.UserId };
            var found = await Client.ReadStorageObjectsAsync(session, [id]).ConfigureAwait(false);
            return found?.Objects?.FirstOrDefault()?.Value;
        }
        catch (Exception ex)
        {
            Error("ReadStorage " + collection + "/" + key + " failed: " + ex.Message);
            return null;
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
