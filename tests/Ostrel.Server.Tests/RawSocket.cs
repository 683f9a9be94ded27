using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Nakama;

namespace Ostrel.Server.Tests;

/// <summary>A socket spoken to in raw JSON, as a hostile client would.</summary>
internal sealed class RawSocket(ClientWebSocket ws) : IDisposable
{
    public ClientWebSocket Socket { get; } = ws;

    public static async Task<RawSocket> ConnectAsync(ServerHost host, ISession s)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{host.Server.Port}/ws?lang=en&status=true&token={s.AuthToken}"), CancellationToken.None);
        return new RawSocket(ws);
    }

    public Task SendAsync(string json) => Socket.SendAsync(Encoding.UTF8.GetBytes(json), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The next message, or none when the socket closed.</summary>
    public async Task<JsonElement?> ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        using var cts = new CancellationTokenSource(10_000);
        using var text = new MemoryStream();
        while (true)
        {
            var r = await Socket.ReceiveAsync(buffer, cts.Token);
            if (r.MessageType == WebSocketMessageType.Close) return null;
            text.Write(buffer, 0, r.Count);
            if (r.EndOfMessage) return JsonDocument.Parse(text.ToArray()).RootElement.Clone();
        }
    }

    /// <summary>Sends a message and reads up to the answer of the same cid; none when the server closed or cut the socket.</summary>
    public async Task<JsonElement?> AskAsync(string json)
    {
        var cid = JsonDocument.Parse(json).RootElement.GetProperty("cid").GetString();
        try
        {
            await SendAsync(json);
            while (await ReceiveAsync() is { } answer)
            {
                if (answer.TryGetProperty("cid", out var c) && c.GetString() == cid) return answer;
            }

            return null;
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    public void Dispose() => Socket.Dispose();
}
