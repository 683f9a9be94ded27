using System.Net.WebSockets;
using System.Threading.Channels;

namespace Ostrel.Server;

/// <summary>One realtime socket of a signed-in user, with its own ordered send queue.</summary>
internal sealed class Connection(WebSocket socket, string userId, string username, bool appearOnline, int maxQueuedBytes)
{
    /// <summary>What one queued message costs beyond its bytes (the array and the queue slot), so a flood of tiny ones counts too.</summary>
    private const int Overhead = 64;

    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private long _queued;
    private int _slow;

    public string SessionId { get; } = Guid.NewGuid().ToString();

    /// <summary>Order of admission, oldest first; set by the hub.</summary>
    public long Seq { get; set; }

    /// <summary>Closed to make room for a newer socket of its account; guarded by the hub's lock.</summary>
    public bool Evicted { get; set; }

    public string UserId { get; } = userId;

    public string Username { get; } = username;

    public bool AppearOnline { get; } = appearOnline;

    public WebSocket Socket { get; } = socket;

    /// <summary>Match ids this socket is in; guarded by the hub's lock.</summary>
    public HashSet<string> Matches { get; } = new(StringComparer.Ordinal);

    /// <summary>Matchmaker tickets this socket holds; guarded by the hub's lock.</summary>
    public int Tickets { get; set; }

    /// <summary>The socket was closed because it did not keep up with what was sent to it.</summary>
    public bool ClosedAsSlow => Volatile.Read(ref _slow) == 1;

    /// <summary>
    /// Queues a message. A reader that lets the queue grow past its bound is cut off: its queue is
    /// dropped and its socket aborted, so one stalled client cannot hold the server's memory.
    /// </summary>
    public void Send(byte[] message)
    {
        if (ClosedAsSlow) return;
        if (Interlocked.Add(ref _queued, message.Length + Overhead) > maxQueuedBytes)
        {
            if (Interlocked.Exchange(ref _slow, 1) == 0)
            {
                _outbox.Writer.TryComplete();
                while (_outbox.Reader.TryRead(out _)) { }
                Socket.Abort();
            }

            return;
        }

        if (!_outbox.Writer.TryWrite(message)) Interlocked.Add(ref _queued, -(message.Length + Overhead));
    }

    public void Complete() => _outbox.Writer.TryComplete();

    /// <summary>Writes queued messages in order until the queue completes or the socket fails.</summary>
    public async Task PumpAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var message in _outbox.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                Interlocked.Add(ref _queued, -(message.Length + Overhead));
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
