/*
 * Builds the server's options, starts it and holds the process until shutdown. Settings come in
 * layers: built-in defaults, then environment variables, then command-line arguments, where a
 * repeated option's last value wins. The exit code is 2 for a bad argument or a start refused with
 * InvalidOperationException, and 0 after a normal shutdown.
 */
using System.Globalization;
using System.Net;

namespace Ostrel.Server;

/// <summary>Starts the game server for local play: <c>dotnet run --project src/Ostrel.Server [-- --port N --db FILE --max-connections N --max-http-connections N --max-per-address N --idle-timeout SECONDS]</c>.</summary>
public static class Program
{
    /// <summary>The options that take a positive whole number.</summary>
    private static readonly Dictionary<string, Action<ServerOptions, int>> Counts = new(StringComparer.Ordinal)
    {
        ["--max-connections"] = (o, n) => o.MaxConnections = n,
        ["--max-http-connections"] = (o, n) => o.MaxHttpConnections = n,
        ["--max-per-address"] = (o, n) => o.MaxConnectionsPerAddress = n,
        ["--idle-timeout"] = (o, n) => o.IdleTimeout = TimeSpan.FromSeconds(n),
    };

    public static async Task<int> Main(string[] args)
    {
        // An empty variable counts as unset. Client ids are trimmed and blanks dropped, so "a, ,b"
        // gives two entries.
        var options = new ServerOptions
        {
            ServerKey = Environment.GetEnvironmentVariable("OSTREL_SERVER_KEY") is { Length: > 0 } key ? key : ServerOptions.DefaultServerKey,
            DatabasePath = Path.Combine(AppContext.BaseDirectory, "ostrel-server.db"),
            GoogleClientIds = Environment.GetEnvironmentVariable("OSTREL_GOOGLE_CLIENT_IDS") is { Length: > 0 } ids
                ? [.. ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)]
                : [],
        };
        for (var i = 0; i < args.Length; i++)
        {
            // A trailing option gets an empty value, which fails the guards below and so ends in
            // the usage message.
            var value = i + 1 < args.Length ? args[i + 1] : string.Empty;
            switch (args[i])
            {
                case "--port" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var port):
                    options.Port = port;
                    // Skips the value just consumed; without this the next pass would read it as
                    // an option and stop with the usage text.
                    i++;
                    break;
                case "--db" when value.Length > 0:
                    // A relative path is resolved against the working directory, unlike the
                    // default, which lies beside the program.
                    options.DatabasePath = Path.GetFullPath(value);
                    i++;
                    break;
                case "--address" when IPAddress.TryParse(value, out var address):
                    options.Address = address;
                    i++;
                    break;
                // Known names with an unusable value fall through to default as well:
                // "--idle-timeout 0" fails n > 0, prints the usage and returns 2.
                case var name when Counts.TryGetValue(name, out var set) && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0:
                    set(options, n);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: Ostrel.Server [--port N] [--db FILE] [--address IP] [--max-connections N] [--max-http-connections N] [--max-per-address N] [--idle-timeout SECONDS]");
                    return 2;
            }
        }

        // Declared outside the try so that only start-up failures are caught; an exception of
        // another type leaves Main unhandled.
        GameServer server;
        try
        {
            server = await GameServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("Ostrel.Server: " + ex.Message);
            return 2;
        }

        // Disposes the server when Main leaves, even if the wait below throws.
        await using var running = server;
        Console.WriteLine("Ostrel game server listening on " + server.Url + " (state in " + options.DatabasePath + "); at most " + server.TcpConnectionLimit + " connections (" + server.HttpConnectionLimit + " plain HTTP, " + server.ConnectionLimit + " realtime), " + options.MaxConnectionsPerAddress + " per address, idle ones closed after " + options.IdleTimeout.TotalSeconds + " s; Ctrl+C stops it.");
        await server.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }
}
