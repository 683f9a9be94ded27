using System.Diagnostics;
using System.Net;
using System.Net.Http;

namespace Ostrel.ServerLoad;

/// <summary>
/// Plain TCP connections that never send a byte: first from one address, past the server's
/// per-address limit, then spread over many addresses, past its connection limit. Each connection
/// notes when the server closed it (at once, refused; or later, idle). Sign-ins are tried beside
/// and after the flood. Every wait is bounded.
/// </summary>
internal static class IdleFlood
{
    public sealed record Report(
        int AddressOpened, int AddressRefused, bool SignInBesideAddressFlood,
        int Opened, int FailedToOpen, int RefusedAtOnce, int Held, double OpenSeconds, bool SignInDuringFlood,
        int Reaped, double ReapedAfterSeconds, bool SignInAfter);

    /// <summary>A connection held open and when (if ever) the server closed it.</summary>
    private sealed class Idle(Stream stream, long opened)
    {
        public Stream Stream { get; } = stream;

        public long Opened { get; } = opened;

        public long Closed;

        public async Task WatchAsync()
        {
            var buffer = new byte[16];
            try
            {
                while (await Stream.ReadAsync(buffer).ConfigureAwait(false) > 0) { }
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A reset ends it as a close does.
            }

            Interlocked.Exchange(ref Closed, Stopwatch.GetTimestamp());
        }

        public bool IsClosed => Interlocked.Read(ref Closed) != 0;
    }

    /// <param name="addresses">First address index (see <see cref="Hostile.Source"/>) of a range this flood may use alone.</param>
    public static async Task<Report> RunAsync(string key, int port, int count, int perAddress, TimeSpan idleTimeout, int addresses, Func<Task> whileHeld, CancellationToken ct)
    {
        // One address past its limit: the extra ones are refused, a sign-in from elsewhere answers at once.
        var one = await OpenAsync(port, perAddress + 20, _ => Hostile.Source(addresses), ct).ConfigureAwait(false);
        var settle = Stopwatch.StartNew();
        while (one.Count(c => c.IsClosed) < 20 && settle.Elapsed < idleTimeout / 2) await Task.Delay(20, ct).ConfigureAwait(false);
        var addressRefused = one.Count(c => c.IsClosed);
        var beside = await TrySignInAsync(port, key, Hostile.Source(addresses - 1), "idle-beside", ct).ConfigureAwait(false);
        foreach (var c in one) await c.Stream.DisposeAsync().ConfigureAwait(false);

        // Many addresses, each under its limit, past the server's connection limit.
        var each = Math.Max(1, perAddress - 10);
        var clock = Stopwatch.StartNew();
        var flood = await OpenAsync(port, count, i => Hostile.Source(addresses + 1 + i / each), ct).ConfigureAwait(false);
        var openSeconds = clock.Elapsed.TotalSeconds;
        var openedAt = Stopwatch.GetTimestamp();
        // Refusals come within moments; idle closes only after the timeout.
        settle.Restart();
        var quick = TimeSpan.FromTicks(Math.Min(idleTimeout.Ticks / 3, TimeSpan.FromSeconds(2).Ticks));
        while (settle.Elapsed < quick) await Task.Delay(50, ct).ConfigureAwait(false);
        var refusedAtOnce = flood.Count(c => c.IsClosed);
        var during = await TrySignInAsync(port, key, Hostile.Source(addresses - 2), "idle-during", ct).ConfigureAwait(false);
        await whileHeld().ConfigureAwait(false);
        var held = flood.Count(c => !c.IsClosed);

        settle.Restart();
        while (flood.Any(c => !c.IsClosed) && settle.Elapsed < idleTimeout + TimeSpan.FromSeconds(20)) await Task.Delay(100, ct).ConfigureAwait(false);
        var reaped = flood.Count(c => c.IsClosed) - refusedAtOnce;
        var last = flood.Where(c => c.IsClosed).Select(c => Interlocked.Read(ref c.Closed)).DefaultIfEmpty(openedAt).Max();
        var after = await TrySignInAsync(port, key, Hostile.Source(addresses - 3), "idle-after", ct).ConfigureAwait(false);
        foreach (var c in flood) await c.Stream.DisposeAsync().ConfigureAwait(false);
        return new Report(one.Count, addressRefused, beside, flood.Count, count - flood.Count, refusedAtOnce, held, openSeconds, during,
            reaped, Stopwatch.GetElapsedTime(openedAt, last).TotalSeconds, after);
    }

    private static async Task<List<Idle>> OpenAsync(int port, int count, Func<int, IPAddress> source, CancellationToken ct)
    {
        var opened = new List<Idle>();
        using var gate = new SemaphoreSlim(256);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
                limit.CancelAfter(TimeSpan.FromSeconds(10));
                var stream = await LoadClients.ConnectFromAsync(source(i), port, limit.Token).ConfigureAwait(false);
                var idle = new Idle(stream, Stopwatch.GetTimestamp());
                lock (opened) opened.Add(idle);
                _ = idle.WatchAsync();
            }
            catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or OperationCanceledException)
            {
                // Counted as not opened.
            }
            finally
            {
                gate.Release();
            }
        })).ConfigureAwait(false);
        return opened;
    }

    /// <summary>A sign-in over a connection of its own, made for it.</summary>
    private static async Task<bool> TrySignInAsync(int port, string key, IPAddress source, string device, CancellationToken ct)
    {
        await using var signIns = new LoadClients(port, key, source);
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(TimeSpan.FromSeconds(10));
            return (await signIns.SignInAsync(device + "-" + Guid.NewGuid().ToString("N")[..8], limit.Token).ConfigureAwait(false)).Length > 0;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or System.Text.Json.JsonException)
        {
            return false;
        }
    }
}
