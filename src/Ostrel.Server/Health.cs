/*
 * Reports live counts and limits of the running server, as JSON for the health endpoint and as one
 * line for the refusal log. No figure is stored here: each call reads the gate, the realtime hub
 * and the refusal counters one after another, so values in one report can be a moment apart. The
 * gate is assigned after construction, and its figures read 0 until then.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ostrel.Server;

/// <summary>What an operator may see of the running server: counts and limits, nothing about any user.</summary>
internal sealed class Health(ServerOptions options, Realtime realtime, Refusals refusals)
{
    /// <summary>
    /// A monotonic timestamp rather than a date, so a change of the system clock does not move the
    /// uptime.
    /// </summary>
    private readonly long _started = Stopwatch.GetTimestamp();

    public Refusals Refusals { get; } = refusals;

    /// <summary>The connection gate, once the host has made it.</summary>
    public ConnectionGate? Gate { get; set; }

    public TimeSpan Uptime => Stopwatch.GetElapsedTime(_started);

    /// <summary>The counts in one line, for the refusal log.</summary>
    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "connections {0}/{1}, sockets {2}/{3}, matches {4}, tickets {5}",
        Gate?.Open ?? 0, Gate?.TotalLimit ?? 0, realtime.ConnectionCount, realtime.ConnectionLimit, realtime.MatchCount, realtime.TicketCount);

    public byte[] Report() => Json.Object(w =>
    {
        w.WriteString("status", "ok");
        w.WriteNumber("uptime_seconds", Math.Round(Uptime.TotalSeconds, 1));
        w.WriteNumber("connections", Gate?.Open ?? 0);
        w.WriteNumber("sockets", realtime.ConnectionCount);
        w.WriteNumber("matches", realtime.MatchCount);
        w.WriteNumber("matchmaker_tickets", realtime.TicketCount);
        w.WriteStartObject("limits");
        w.WriteNumber("connections", Gate?.TotalLimit ?? 0);
        w.WriteNumber("http_connections", realtime.HttpLimit);
        w.WriteNumber("sockets", realtime.ConnectionLimit);
        w.WriteNumber("per_address", options.MaxConnectionsPerAddress);
        w.WriteNumber("idle_timeout_seconds", options.IdleTimeout.TotalSeconds);
        w.WriteEndObject();
        w.WriteStartObject("refused");
        foreach (var (kind, count) in Refusals.All) w.WriteNumber(kind, count);
        w.WriteEndObject();
    });
}
