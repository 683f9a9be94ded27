using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ostrel.ServerLoad;

/// <summary>
/// Load and hostile-client run against a game server on this machine:
/// <c>dotnet run --project tools/Ostrel.ServerLoad -c Release -- --port 7350 --clients 20000 [--workers 5] [--frames 10] [--interval 250] [--server-pid PID] [--hostile 1]</c>.
/// The clients are spread over worker processes (each holds its own open files) and over source
/// addresses 127.0.x.y; the run prints one line per phase and stops by itself.
/// </summary>
public static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static async Task<int> Main(string[] args)
    {
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2) o[args[i]] = args[i + 1];
        int Int(string name, int fallback) => o.TryGetValue(name, out var v) && int.TryParse(v, NumberStyles.Integer, Inv, out var n) ? n : fallback;
        var port = Int("--port", 7350);
        var key = o.GetValueOrDefault("--key") ?? Environment.GetEnvironmentVariable("OSTREL_SERVER_KEY") ?? "bravelotus";
        if (o.ContainsKey("--worker")) return await Worker(port, key, Int("--worker", 0), Int("--count", 1000), o.GetValueOrDefault("--prefix") ?? "load").ConfigureAwait(false);
        if (o.ContainsKey("--help") || args.Length % 2 != 0)
        {
            Console.Error.WriteLine("usage: Ostrel.ServerLoad [--port 7350] [--key KEY] [--clients N] [--workers N] [--frames N] [--interval MS] [--server-pid PID] [--hostile 1]");
            return 2;
        }

        return await Coordinate(port, key, Int("--clients", 1000), Math.Max(1, Int("--workers", 5)), Int("--frames", 10), Int("--interval", 250), Int("--server-pid", 0), Int("--hostile", 0) != 0).ConfigureAwait(false);
    }

    private static async Task<int> Coordinate(int port, string key, int clients, int workers, int frames, int intervalMs, int serverPid, bool hostile)
    {
        var run = DateTime.UtcNow.ToString("HHmmss", Inv);
        Console.WriteLine("load: " + clients + " clients in " + workers + " workers against 127.0.0.1:" + port + Memory(serverPid, " server"));
        var procs = new List<Process>();
        using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(20));
        try
        {
            for (var w = 0; w < workers; w++)
            {
                var count = clients / workers + (w < clients % workers ? 1 : 0);
                var psi = new ProcessStartInfo(Environment.ProcessPath!)
                {
                    RedirectStandardInput = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                // Run as "dotnet Ostrel.ServerLoad.dll", the host needs the assembly named again.
                if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
                foreach (var a in new[] { "--worker", w.ToString(Inv), "--port", port.ToString(Inv), "--key", key, "--count", count.ToString(Inv), "--prefix", "load-" + run + "-" + w }) psi.ArgumentList.Add(a);
                procs.Add(Process.Start(psi)!);
            }

            var connected = await Task.WhenAll(procs.Select(p => Line<LoadClients.ConnectReport>(p, "CONNECTED", deadline.Token))).ConfigureAwait(false);
            var admitted = connected.Sum(c => c.Admitted);
            Console.WriteLine(string.Format(Inv, "connect: {0} attempts, {1} admitted (concurrent), {2} refused, {3} failed, slowest worker {4:F1} s{5}",
                clients, admitted, connected.Sum(c => c.Refused), connected.Sum(c => c.Failed), connected.Max(c => c.Seconds), Memory(serverPid, "; server")));
            if (connected.FirstOrDefault(c => c.FirstRefusal is not null)?.FirstRefusal is { } refusal) Console.WriteLine("  refused with: " + refusal);
            if (connected.FirstOrDefault(c => c.FirstFailure is not null)?.FirstFailure is { } failure) Console.WriteLine("  first failure: " + failure);

            for (var w = 0; w < procs.Count; w++) await procs[w].StandardInput.WriteLineAsync("RELAY " + frames + " " + intervalMs + " " + (w == 0 ? admitted % 2 : 0)).ConfigureAwait(false);
            var relayed = await Task.WhenAll(procs.Select(p => Line<Relay>(p, "RELAYED", deadline.Token))).ConfigureAwait(false);
            var lat = relayed.SelectMany(r => r.Sample).Order().ToArray();
            Console.WriteLine(string.Format(Inv, "relay: {0} clients queued, {1} matched, {2} got all {3} frames {10} ms apart ({4} frames), slowest worker {5:F1} s; latency p50 {6:F1} ms, p99 {7:F1} ms, max {8:F1} ms{9}",
                relayed.Sum(r => r.Clients), relayed.Sum(r => r.Matched), relayed.Sum(r => r.Completed), frames, relayed.Sum(r => r.Frames), relayed.Max(r => r.Seconds),
                Pct(lat, 0.5), Pct(lat, 0.99), relayed.Max(r => r.MaxMs), Memory(serverPid, "; server"), intervalMs));

            foreach (var p in procs) await p.StandardInput.WriteLineAsync("CLOSE").ConfigureAwait(false);
            foreach (var p in procs) await p.WaitForExitAsync(deadline.Token).ConfigureAwait(false);
            Console.WriteLine("closed" + Memory(serverPid, "; server"));

            if (hostile)
            {
                await using var lc = new LoadClients(port, key, Hostile.Source(200));
                var h = await Hostile.RunAsync(lc, "hostile-" + run, 20, 20, 20, TimeSpan.FromSeconds(30), deadline.Token).ConfigureAwait(false);
                Console.WriteLine(string.Format(Inv, "hostile: tickets {0} of {1} accepted; stalled readers closed {2}/{3}; junk flooders closed as slow {4}/{5} (the rest had their answers absorbed by the socket buffers); server answers a new client: {6}{7}",
                    h.TicketsAccepted, h.TicketsAsked, h.StalledClosed, h.Stalled, h.FloodersClosed, h.Flooders, h.ServerAnswers ? "yes" : "NO", Memory(serverPid, "; server")));
                if (!h.ServerAnswers) return 1;
            }

            return relayed.Sum(r => r.Completed) == relayed.Sum(r => r.Clients) ? 0 : 1;
        }
        finally
        {
            foreach (var p in procs)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
        }
    }

    private sealed record Relay(int Clients, int Matched, int Completed, int Frames, double Seconds, double MaxMs, double[] Sample);

    private static async Task<int> Worker(int port, string key, int index, int count, string prefix)
    {
        using var life = new CancellationTokenSource(TimeSpan.FromMinutes(15));
        await using var clients = new LoadClients(port, key, Hostile.Source(index));
        var connected = await clients.ConnectAsync(prefix, count, 128, life.Token).ConfigureAwait(false);
        Console.WriteLine("CONNECTED " + JsonSerializer.Serialize(connected));
        while (await Console.In.ReadLineAsync(life.Token).ConfigureAwait(false) is { } command)
        {
            var parts = command.Split(' ');
            if (parts[0] == "RELAY")
            {
                var r = await clients.RelayAsync(int.Parse(parts[1], Inv), int.Parse(parts[2], Inv), int.Parse(parts[3], Inv), TimeSpan.FromMinutes(5), life.Token).ConfigureAwait(false);
                // Percentiles over every worker come from an even sample of each one's latencies.
                var sorted = r.LatenciesMs.Order().ToArray();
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

    private static async Task<T> Line<T>(Process p, string tag, CancellationToken ct)
    {
        while (await p.StandardOutput.ReadLineAsync(ct).ConfigureAwait(false) is { } line)
        {
            if (line.StartsWith(tag + " ", StringComparison.Ordinal)) return JsonSerializer.Deserialize<T>(line[(tag.Length + 1)..])!;
        }

        throw new InvalidOperationException("worker " + p.Id + " ended before " + tag);
    }

    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];

    /// <summary>The server's resident and peak memory from the kernel's table, when its pid is known.</summary>
    private static string Memory(int pid, string label)
    {
        if (pid <= 0) return string.Empty;
        try
        {
            var status = File.ReadAllLines("/proc/" + pid.ToString(Inv) + "/status");
            string Field(string name) => status.FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))?[name.Length..].Trim() ?? "?";
            return label + " RSS " + Field("VmRSS:") + ", peak " + Field("VmHWM:");
        }
        catch (IOException)
        {
            return label + " gone";
        }
    }
}
