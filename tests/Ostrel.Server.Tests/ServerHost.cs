using Nakama;
using Ostrel.Server;

namespace Ostrel.Server.Tests;

/// <summary>A game server on a free loopback port with its own database file, and clients of the real client library.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly List<ISocket> _sockets = [];

    private ServerHost(ServerOptions options) => Options = options;

    public ServerOptions Options { get; }

    public GameServer Server { get; private set; } = null!;

    public string DatabasePath => Options.DatabasePath;

    public static async Task<ServerHost> StartAsync(Action<ServerOptions>? tune = null)
    {
        var dir = Directory.CreateTempSubdirectory("ostrel-server-").FullName;
        // Every test client comes from 127.0.0.1: the per-address limit is the one thing tests only meet on purpose.
        var options = new ServerOptions { Port = 0, DatabasePath = Path.Combine(dir, "state.db"), AcceptUnverifiedGoogleTokens = true, MaxConnectionsPerAddress = 100_000 };
        tune?.Invoke(options);
        var host = new ServerHost(options);
        host.Server = await GameServer.StartAsync(options);
        return host;
    }

    /// <summary>Stops the server and starts a new one on the same database, as a restart would.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        await StartAgainAsync();
    }

    /// <summary>Starts a server again on the database of one already stopped.</summary>
    public async Task StartAgainAsync()
    {
        Options.Port = 0;
        Server = await GameServer.StartAsync(Options);
    }

    // A loaded machine can hold a request for many seconds: only a server that never answers should time out.
    public Client NewClient() => new("http", "127.0.0.1", Server.Port, Options.ServerKey) { Timeout = 120, GlobalRetryConfiguration = new RetryConfiguration(100, 0) };

    public async Task<(Client Client, ISession Session)> SignInAsync(string deviceId, string? username = null)
    {
        var c = NewClient();
        return (c, await c.AuthenticateDeviceAsync(deviceId, username));
    }

    public async Task<ISocket> ConnectAsync(Client client, ISession session)
    {
        var s = Socket.From(client);
        lock (_sockets) _sockets.Add(s);
        await s.ConnectAsync(session, true, 10);
        return s;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var s in _sockets)
        {
            try { await s.CloseAsync(); }
            catch (Exception) { }
        }

        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path.GetDirectoryName(Options.DatabasePath)!, true); }
        catch (IOException) { }
    }
}
