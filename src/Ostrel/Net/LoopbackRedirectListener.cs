/*
 * Catches a browser redirect on a local port. The constructor binds the port and starts
 * AcceptLoop, which takes connections one at a time and passes each to Serve until one asks for
 * the expected path. Serve answers the browser first and then calls the callback with the full
 * address. The loop and the owner both end in Dispose, and the _stop token they share cancels
 * pending work and marks the listener as closed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ostrel.Net;

/// <summary>
/// The desktop's way back from the system browser: a one-shot HTTP listener on 127.0.0.1 and a
/// free port that takes exactly one GET on its path, hands the whole address on and stops.
/// Other paths are answered 404 and ignored; only loopback peers are served; requests are read
/// with a size and time limit.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    private const int MaxRequestBytes = 8192;
    /// <summary>
    /// Counts every accepted connection, so stray requests such as one for a favicon use it up too.
    /// </summary>
    private const int MaxConnections = 32;
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _path;
    private readonly Action<string> _onRedirect;

    public LoopbackRedirectListener(string path, Action<string> onRedirect)
    {
        _path = path;
        _onRedirect = onRedirect;
        // Port 0 lets the system pick a free one, so the real number can be read only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Comes last because a connection may arrive at once, and Serve needs the path, the
        // callback and the port.
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string RedirectUri => "http://127.0.0.1:" + Port + _path;

    private async Task AcceptLoop()
    {
        try
        {
            for (var served = 0; served < MaxConnections && !_stop.IsCancellationRequested; served++)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                if (client.Client.RemoteEndPoint is not IPEndPoint peer || !IPAddress.IsLoopback(peer.Address)) continue;
                if (await Serve(client).ConfigureAwait(false)) break;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped with the flow.
        }
        finally
        {
            Dispose();
        }
    }

    /// <summary>True once the redirect itself was served.</summary>
    private async Task<bool> Serve(TcpClient client)
    {
        // One limit covers reading and answering together, and stopping the listener cancels it as
        // well.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ReadTimeout);
        var stream = client.GetStream();
        var buffer = new byte[MaxRequestBytes];
        var length = 0;
        try
        {
            while (length < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                // A request may arrive in several reads, so the whole text so far is searched; a
                // blank line split between two reads is still found.
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
            }
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            // A client that was too slow gets no reply and the loop goes on; a cancellation from
            // _stop passes through and ends it.
            return false;
        }

        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var line = head.Split("\r\n", 2)[0].Split(' ');
        // "GET /oauth2redirect?code=x HTTP/1.1" splits into three pieces and the middle one is the
        // target. Anything else leaves an empty target, which gets the 404.
        var target = line.Length == 3 && line[0] == "GET" ? line[1] : string.Empty;
        var query = target.IndexOf('?');
        var path = query < 0 ? target : target[..query];
        var hit = path == _path;
        var body = hit ? "<html><body><p>Sign-in complete. You can return to the game.</p></body></html>" : "Not found";
        var reply = (hit ? "HTTP/1.1 200 OK" : "HTTP/1.1 404 Not Found") + "\r\nContent-Type: text/html; charset=utf-8\r\nCache-Control: no-store\r\nConnection: close\r\nContent-Length: "
                    + Encoding.UTF8.GetByteCount(body) + "\r\n\r\n" + body;
        // Sent before the callback, which lets the sign-in finish and dispose this listener,
        // cancelling the token used here. A failed reply is ignored, so the redirect still counts.
        try { await stream.WriteAsync(Encoding.UTF8.GetBytes(reply), timeout.Token).ConfigureAwait(false); }
        catch (Exception ex) when (ex is IOException or OperationCanceledException) { }

        if (!hit) return false;
        _onRedirect("http://127.0.0.1:" + Port + target);
        return true;
    }

    public void Dispose()
    {
        // Makes a second call harmless, as both the owner and AcceptLoop call this.
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _listener.Stop(); }
        catch (SocketException) { }
    }
}
