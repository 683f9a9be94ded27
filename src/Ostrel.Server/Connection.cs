using System.Net.WebSockets;
using System.Threading.Channels;

namespace Ostrel.Server;

/// <summary>One realtime socket of a signed-in user, with its own ordered send queue.</summary>
internal sealed class Connection(WebSocket socket, string userId, string username, bool appearOnline)
{
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

    public string SessionId { get; } = Guid.NewGuid().ToString();

    public string UserId { get; } = userId;

    public string Username { get; } = username;

    public bool AppearOnline { get; } = appearOnline;

    public WebSocket Socket { get; } = socket;

    /// <summary>Match ids this socket is in; guarded by the hub's lock.</summary>
    public HashSet<string> Matches { get; } = new(StringComparer.Ordinal);

    public void Send(byte[] message) => _outbox.Writer.TryWrite(message);

    public void Complete() => _outbox.Writer.TryComplete();

    /// <summary>Writes queued messages in order until the queue completes or the socket fails.</summary>
    public async Task PumpAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var message in _outbox.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                if (Socket.State != WebSocketState.Open) break;
                await Socket.SendAsync(message, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The socket went away; the receive side tidies up.
        }
    }
}
