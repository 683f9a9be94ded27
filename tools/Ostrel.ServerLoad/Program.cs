/*
 * Runs a load test in phases and turns the outcome into an exit code: 0 for a pass, 1 for a failed
 * check, 2 for wrong usage. The same executable plays two roles: Coordinate starts copies of it
 * with --worker, and each copy holds a share of the clients. They talk in lines: the coordinator
 * writes RELAY and CLOSE to a worker's standard input, and the worker answers on standard output
 * with CONNECTED and RELAYED, each followed by JSON. Every phase waits for all workers before the
 * next begins. The hostile and idle phases run in the coordinator itself, after the workers have
 * exited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ostrel.ServerLoad;

/// <summary>
/// Load and hostile-client run against a game server on this machine:
/// <c>dotnet run --project tools/Ostrel.ServerLoad -c Release -- --port 7350 --clients 20000 [--workers 5] [--frames 10] [--interval 250] [--server-pid PID] [--hostile 1] [--idle N]</c>.
/// The clients are spread over worker processes (each holds its own open files) and over source
/// addresses 127.0.x.y; the run prints one line per phase and stops by itself.
/// </summary>
public static class Program
{
    /// <summary>
    /// Numbers cross between processes as text, so both sides format and parse them the same way
    /// whatever the system's locale.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static async Task<int> Main(string[] args)
    {
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        // Arguments are read as name and value pairs; a repeated name keeps its last value. A lone
        // last argument is not stored, but the odd length leads to the usage text below, which is
        // also how a bare --help gets there.
        for (var i = 0; i + 1 < args.Length; i += 2) o[args[i]] = args[i + 1];
        // A missing or unreadable number falls back silently, and unknown names are ignored.
        int Int(string name, int fallback) => o.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.Integer, Inv, out var n) ? n : fallback;
        var port = Int("--port", 7350);
        // The command line wins over the environment variable, which wins over the built-in
        // default.
        var key = o.GetValueOrDefault("--key") ?? Environment.GetEnvironmentVariable("OSTREL_SERVER_KEY") ?? "bravelotus";
        // Set only by Coordinate when it starts its copies, so it is left out of the usage text.
        if (o.ContainsKey("--worker")) return await Worker(port, key, Int("--worker", 0), Int("--count", 1000), o.GetValueOrDefault("--prefix") ?? "load").ConfigureAwait(false);
        if (o.ContainsKey("--help") || args.Length % 2 != 0)
        {
            Console.Error.WriteLine("usage: Ostrel.ServerLoad [--port 7350] [--key KEY] [--clients N] [--workers N] [--frames N] [--interval MS] [--server-pid PID] [--hostile 1] [--idle N]");
            return 2;
        }

        return await Coordinate(port, key, Int("--clients", 1000), Math.Max(1, Int("--workers", 5)), Int("--frames", 10), Int("--interval", 250), Int("--server-pid", 0), Int("--hostile", 0) != 0, Int("--idle", 0)).ConfigureAwait(false);
    }

    private static async Task<int> Coordinate(int port, string key, int clients, int workers, int frames, int intervalMs, int serverPid, bool hostile, int idle)
    {
        // The time of day goes into the device names, so a run does not normally sign in to the
        // accounts of an earlier one.
        var run = DateTime.UtcNow.ToString("HHmmss", Inv);
        Console.WriteLine("load: " + clients + " clients in " + workers + " workers against 127.0.0.1:" + port + Memory(serverPid, " server"));
        var procs = new List<Process>();
        // Bounds the waits of all phases together. When it expires, the exception passes through
        // the finally, which kills the workers still running.
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(20));
        try
        {
            for (var w = 0; w < workers; w++)
            {
                // The remainder goes to the first workers, one each: 1,003 clients over 5 workers
                // give 201, 201, 201, 200 and 200.
                var count = clients / workers + (w < clients % workers ? 1 : 0);
                var psi = new ProcessStartInfo(Environment.ProcessPath!)
                {
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                // Run as "dotnet Ostrel.ServerLoad.dll", the host needs the assembly named again.
                if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
                // Each value is its own entry in ArgumentList, so none needs quoting. The worker
                // number in the prefix keeps device names apart between workers.
                foreach (var a in new[] { "--worker", w.ToString(Inv), "--port", port.ToString(Inv), "--key", key, "--count", count.ToString(Inv), "--prefix", "load-" + run + "-" + w }) psi.ArgumentList.Add(a);
                procs.Add(Process.Start(psi)!);
            }

            // No worker is told to relay until all have reported, so the admitted clients are
            // connected at the same time.
            var connected = await Task.WhenAll(procs.Select(p => Line<LoadClients.ConnectReport>(p, "CONNECTED", deadline.Token))).ConfigureAwait(false);
            var admitted = connected.Sum(c => c.Admitted);
            Console.WriteLine(string.Format(Inv, "connect: {0} attempts, {1} admitted (concurrent), {2} refused, {3} failed, slowest worker {4:F1} s{5}",
                clients, admitted, connected.Sum(c => c.Refused), connected.Sum(c => c.Failed), connected.Max(c => c.Seconds), Memory(serverPid, "; server")));
            if (connected.FirstOrDefault(c => c.FirstRefusal is not null)?.FirstRefusal is { } refusal) Console.WriteLine("  refused with: " + refusal);
            if (connected.FirstOrDefault(c => c.FirstFailure is not null)?.FirstFailure is { } failure) Console.WriteLine("  first failure: " + failure);

            // Duels need an even number of players, so worker 0 leaves one out when the total is
            // odd: of 999 admitted, 998 queue. The fields are frames, interval and skip, in the
            // order Worker parses them.
            for (var w = 0; w < procs.Count; w++) await procs[w].StandardInput.WriteLineAsync("RELAY " + frames + " " + intervalMs + " " + (w == 0 ? admitted % 2 : 0)).ConfigureAwait(false);
            var relayed = await Task.WhenAll(procs.Select(p => Line<Relay>(p, "RELAYED", deadline.Token))).ConfigureAwait(false);
            // Merged from the workers' samples and sorted, as Pct requires. The maximum printed
            // below comes from MaxMs instead, because a sample can miss the largest value.
            var lat = relayed.SelectMany(r => r.Sample).Order().ToArray();
            Console.WriteLine(string.Format(Inv, "relay: {0} clients queued, {1} matched, {2} got all {3} frames {10} ms apart ({4} frames), slowest worker {5:F1} s; latency p50 {6:F1} ms, p99 {7:F1} ms, max {8:F1} ms{9}",
                relayed.Sum(r => r.Clients), relayed.Sum(r => r.Matched), relayed.Sum(r => r.Completed), frames, relayed.Sum(r => r.Frames), relayed.Max(r => r.Seconds),
                Pct(lat, 0.5), Pct(lat, 0.99), relayed.Max(r => r.MaxMs), Memory(serverPid, "; server"), intervalMs));

            foreach (var p in procs) await p.StandardInput.WriteLineAsync("CLOSE").ConfigureAwait(false);
            // Waiting for the exits means the memory figure below, and the phases after it, come
            // when the workers' connections are gone.
            foreach (var p in procs) await p.WaitForExitAsync(deadline.Token).ConfigureAwait(false);
            Console.WriteLine("closed" + Memory(serverPid, "; server"));

            if (hostile)
            {
                // Worker w uses source indexes w * 64 to w * 64 + 63, so up to 250 workers stay
                // below 16,000. The idle phase takes 17,000 for its duel and the range around
                // 18,000 for its flood, so the phases do not share addresses.
                await using var lc = new LoadClients(port, key, Hostile.Source(16_000));
                var h = await Hostile.RunAsync(lc, "hostile-" + run, 4, 20, 20, TimeSpan.FromSeconds(30), deadline.Token).ConfigureAwait(false);
                Console.WriteLine(string.Format(Inv, "hostile: tickets {0} of {1} accepted; one account's sockets still open {8} of {9}; stalled readers closed {2}/{3}; junk flooders closed as slow {4}/{5} (the rest had their answers absorbed by the socket buffers); server answers a new client: {6}{7}",
                    h.TicketsAccepted, h.TicketsAsked, h.StalledClosed, h.Stalled, h.FloodersClosed, h.Flooders, h.ServerAnswers ? "yes" : "NO", Memory(serverPid, "; server"), h.AccountSocketsOpen, h.AccountSocketsAsked));
                // Only the final probe decides this phase; the other counts are printed for the
                // reader.
                if (!h.ServerAnswers) return 1;
            }

            if (idle > 0 && !await Idle(port, key, idle, serverPid, deadline.Token).ConfigureAwait(false)) return 1;

            // Passes when every client that queued got all its frames. Clients refused or failed
            // while connecting never queue, so they show in the printed line but not in the exit
            // code.
            return relayed.Sum(r => r.Completed) == relayed.Sum(r => r.Clients) ? 0 : 1;
        }
        finally
        {
            // After a normal run the workers have already exited; this ends the ones left over by
            // an exception or an early stop.
            foreach (var p in procs)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
    }

    /// <summary>The idle-connection phase, with a duel of two relaying while the flood is held; false when the server failed a check.</summary>
    private static async Task<bool> Idle(int port, string key, int count, int serverPid, CancellationToken ct)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        // The limits come from the server itself, so the flood is sized to the settings it runs
        // with.
        using var health = JsonDocument.Parse(await http.GetStringAsync(new Uri("http://127.0.0.1:" + port.ToString(Inv) + "/healthcheck"), ct).ConfigureAwait(false));
        var limits = health.RootElement.GetProperty("limits");
        var perAddress = limits.GetProperty("per_address").GetInt32();
        var idleTimeout = TimeSpan.FromSeconds(limits.GetProperty("idle_timeout_seconds").GetDouble());
        Console.WriteLine(string.Format(Inv, "idle: {0} plain TCP connections that send nothing; server limits: {1} connections, {2} plain HTTP, {3} per address, idle closed after {4:F0} s{5}",
            count, limits.GetProperty("connections").GetInt32(), limits.GetProperty("http_connections").GetInt32(), perAddress, idleTimeout.TotalSeconds, Memory(serverPid, "; server")));
        await using var duel = new LoadClients(port, key, Hostile.Source(17_000));
        // The two players connect before the flood starts, so the duel tests connections that
        // already exist, not the chance to get one.
        var pair = await duel.ConnectAsync("idle-duel-" + DateTime.UtcNow.ToString("HHmmss", Inv), 2, 2, ct).ConfigureAwait(false);
        LoadClients.RelayReport? played = null;
        // The callback runs while the flood's connections are open, and IdleFlood awaits it before
        // it counts those still held. A long duel therefore lowers Held if the idle timeout passes
        // meanwhile.
        var r = await IdleFlood.RunAsync(key, port, count, perAddress, idleTimeout, 18_000, async () =>
        {
            played = await duel.RelayAsync(20, 50, 0, TimeSpan.FromSeconds(30), ct).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        Console.WriteLine(string.Format(Inv, "idle: one address opened {0}, refused at once {1}; a sign-in from another address beside it answered: {2}",
            r.AddressOpened, r.AddressRefused, r.SignInBesideAddressFlood ? "yes" : "NO"));
        Console.WriteLine(string.Format(Inv, "idle: flood opened {0} in {1:F1} s ({2} failed to open), refused at once {3}, held {4}; a new sign-in during the flood answered: {5}; duel during the flood: {6}/{7} players got all {8} frames{9}",
            r.Opened, r.OpenSeconds, r.FailedToOpen, r.RefusedAtOnce, r.Held, r.SignInDuringFlood ? "yes" : "no (the HTTP share was full)",
            played?.Completed ?? 0, pair.Admitted, 20, Memory(serverPid, "; server")));
        Console.WriteLine(string.Format(Inv, "idle: {0} held connections closed by the server as idle, the last {1:F1} s after the flood; a sign-in afterwards answered: {2}{3}",
            r.Reaped, r.ReapedAfterSeconds, r.SignInAfter ? "yes" : "NO", Memory(serverPid, "; server")));
        // The sign-in during the flood is printed but left out of the verdict, since a full server
        // may turn it away. Checking for 2 admitted stops a duel that never connected from passing
        // as 0 of 0.
        return r.SignInAfter && r.SignInBesideAddressFlood && played?.Completed == pair.Admitted && pair.Admitted == 2;
    }

    /// <summary>
    /// The JSON after RELAYED, written by Worker and read by Coordinate. Sample is sorted and holds
    /// at most 2,000 latencies, which keeps the line short.
    /// </summary>
    private sealed record Relay(int Clients, int Matched, int Completed, int Frames, double Seconds, double MaxMs, double[] Sample);

    /// <summary>
    /// Its 64 source addresses hold 100 clients each before the lanes wrap, 6,400 in all; a worker
    /// with 4,000 clients uses the first 40.
    /// </summary>
    private static async Task<int> Worker(int port, string key, int index, int count, string prefix)
    {
        using var life = new CancellationTokenSource(TimeSpan.FromMinutes(15));
        // 100 clients an address, well under the server's per-address limit.
        await using var clients = new LoadClients(port, key, [.. Enumerable.Range(index * 64, 64).Select(Hostile.Source)], 100);
        var connected = await clients.ConnectAsync(prefix, count, 128, life.Token).ConfigureAwait(false);
        Console.WriteLine("CONNECTED " + JsonSerializer.Serialize(connected));
        // A closed standard input gives null and ends the loop, so a worker does not wait for
        // commands from a coordinator that is gone.
        while (await Console.In.ReadLineAsync(life.Token).ConfigureAwait(false) is { } command)
        {
            var parts = command.Split(' ');
            if (parts[0] == "RELAY")
            {
                var r = await clients.RelayAsync(int.Parse(parts[1], Inv), int.Parse(parts[2], Inv), int.Parse(parts[3], Inv), TimeSpan.FromMinutes(5), life.Token).ConfigureAwait(false);
                // Percentiles over every worker come from an even sample of each one's latencies.
                var sorted = r.LatenciesMs.Order().ToArray();
                // Takes evenly spaced entries: 5,000 latencies give indexes 0, 2, 5, 7 and so on
                // up to 4,997. The cast to long keeps i * Length from overflowing an int, which it
                // could from a little over a million latencies.
                var sample = sorted.Length <= 2000 ? sorted : Enumerable.Range(0, 2000).Select(i => sorted[(long)i * sorted.Length / 2000]).ToArray();
                Console.WriteLine("RELAYED " + JsonSerializer.Serialize(new Relay(r.Clients, r.Matched, r.Completed, r.Frames, r.Seconds, sorted.Length > 0 ? sorted[^1] : 0, sample)));
            }
            else if (parts[0] == "CLOSE")
            {
                await clients.CloseAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
                break;
            }
        }

        return 0;
    }

    /// <summary>
    /// Skips lines without the tag, so stray output does no harm, but what it skips is lost: tags
    /// must be awaited in the order the worker writes them. The JSON must stay on one line, as the
    /// serializer writes it by default.
    /// </summary>
    private static async Task<T> Line<T>(Process p, string tag, CancellationToken ct)
    {
        while (await p.StandardOutput.ReadLineAsync(ct).ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith(tag + " ", StringComparison.Ordinal)) return JsonSerializer.Deserialize<T>(line[(tag.Length + 1)..])!;
        }

        throw new InvalidOperationException("worker " + p.Id + " ended before " + tag);
    }

    /// <summary>
    /// Expects ascending order. For 200 values, p 0.99 picks index 198; the Min keeps p = 1 on the
    /// last entry, and an empty array gives 0.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    /// <summary>The server's resident and peak memory from the kernel's table, when its pid is known.</summary>
    private static string Memory(int pid, string label)
    {
        if (pid <= 0) return string.Empty;
        try
        {
            var status = File.ReadAllLines("/proc/" + pid.ToString(Inv) + "/status");
            // Returns the rest of the first line that starts with the name, trimmed, such as
            // "123456 kB", or "?" when there is none.
            string Field(string name) => status.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))?[name.Length..].Trim() ?? "?";
            return label + " RSS " + Field("VmRSS:") + ", peak " + Field("VmHWM:");
        }
        catch (IOException)
        {
            // An ended process has no such entry, and the missing-file errors are IOExceptions, so
            // a server that died shows up in the phase's line instead of stopping the run.
            return label + " gone";
        }
    }
}
