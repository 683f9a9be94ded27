using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Ostrel.Server;

/// <summary>
/// Counts what every limit refused and writes one line with the counts when one does, at most one
/// line per interval: a flood of refusals cannot flood the log.
/// </summary>
internal sealed class Refusals(ServerOptions options)
{
    public const string Connections = "connections";
    public const string PerAddress = "per-address";
    public const string Sockets = "sockets";
    public const string AccountSockets = "account-sockets";
    public const string Matches = "matches";
    public const string UnknownMatch = "unknown-match";
    public const string Storage = "storage";

    private static readonly string[] Kinds = [Connections, PerAddress, Sockets, AccountSockets, Matches, UnknownMatch, Storage];

    private readonly ConcurrentDictionary<string, long> _totals = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private long _lastLine = long.MinValue;
    private long _sinceLine;

    /// <summary>Where lines go; the host points it at its log once built.</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>A snapshot of the server's counts, for the line.</summary>
    public Func<string>? State { get; set; }

    public long Total(string kind) => _totals.GetValueOrDefault(kind);

    public IEnumerable<(string Kind, long Count)> All => Kinds.Select(k => (k, Total(k)));

    public void Note(string kind)
    {
        _totals.AddOrUpdate(kind, 1, (_, n) => n + 1);
        string line;
        lock (_gate)
        {
            _sinceLine++;
            var now = Stopwatch.GetTimestamp();
            if (_lastLine != long.MinValue && Stopwatch.GetElapsedTime(_lastLine, now) < options.RefusalLogInterval) return;
            _lastLine = now;
            var text = new StringBuilder("Refused ").Append(kind).Append(" (").Append(_sinceLine.ToString(CultureInfo.InvariantCulture))
                .Append(" refusals since the last line); refused in all:");
            foreach (var (k, n) in All) text.Append(' ').Append(k).Append('=').Append(n.ToString(CultureInfo.InvariantCulture));
            if (State?.Invoke() is { } state) text.Append("; ").Append(state);
            _sinceLine = 0;
            line = text.ToString();
        }

        Sink?.Invoke(line);
        options.RefusalLog?.Invoke(line);
    }
}

/// <summary>
/// Admits TCP connections before any byte of them is read: all of them together stay inside the
/// server's file budget, plain HTTP ones (idle ones included) inside their own share so that realtime
/// sockets keep room, and one address holds only so many. A connection past a limit is closed at once.
/// </summary>
internal sealed class ConnectionGate(ServerOptions options, Realtime realtime, Refusals refusals)
{
    private readonly ConcurrentDictionary<IPAddress, int> _perAddress = new();
    private int _open;

    /// <summary>Every TCP connection held at once: the HTTP share and the realtime sockets.</summary>
    public int TotalLimit => realtime.HttpLimit + realtime.ConnectionLimit;

    /// <summary>Open TCP connections, realtime sockets included.</summary>
    public int Open => Volatile.Read(ref _open);

    public Func<ConnectionDelegate, ConnectionDelegate> Middleware => next => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var open = Interlocked.Increment(ref _open);
        var mine = _perAddress.AddOrUpdate(address, 1, (_, n) => n + 1);
        try
        {
            if (open > TotalLimit || open - realtime.Admitted > realtime.HttpLimit)
            {
                refusals.Note(Refusals.Connections);
                return;
            }

            if (mine > options.MaxConnectionsPerAddress)
            {
                refusals.Note(Refusals.PerAddress);
                return;
            }

            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
            if (_perAddress.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0) _perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, 0));
        }
    };
}
