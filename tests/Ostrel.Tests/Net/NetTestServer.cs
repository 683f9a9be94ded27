using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Storage;
using Ostrel.Server;

namespace Ostrel.Tests.Net;

/// <summary>
/// The game server on a free loopback port with a private database and data folder, the log
/// captured, and settings for game clients that point at it.
/// </summary>
public sealed class NetTestServer : IAsyncDisposable
{
    // The server takes the development key: the services in use at start are a development build's until the end.
    private readonly PlatformServices _platform = PlatformServices.Current;
    private readonly bool _wasDevelopment = PlatformServices.Current.DevelopmentBuild;
    private readonly LogHandler _hook;
    private readonly List<NakamaClient> _clients = [];

    private readonly bool _ownDataFolder;

    private NetTestServer(string dir, ServerOptions options, bool ownDataFolder)
    {
        Dir = dir;
        Options = options;
        _ownDataFolder = ownDataFolder;
        _platform.DevelopmentBuild = true;
        if (ownDataFolder) DataFolder.Override(Path.Combine(dir, "data"));
        Log.EchoToConsole = false;
        _hook = (m, _, _) => { lock (Logged) Logged.Add(m); };
        Log.MessageLogged += _hook;
    }

    public string Dir { get; }

    public ServerOptions Options { get; }

    public GameServer Server { get; private set; } = null!;

    public List<string> Logged { get; } = [];

    public List<string> LoggedCopy()
    {
        lock (Logged) return [.. Logged];
    }

    /// <summary>Starts a server; <paramref name="ownDataFolder"/> false leaves the data folder to another test host.</summary>
    public static async Task<NetTestServer> StartAsync(Action<ServerOptions>? tune = null, bool ownDataFolder = true)
    {
        var dir = Directory.CreateTempSubdirectory("ostrel-net-").FullName;
        var options = new ServerOptions { Port = 0, DatabasePath = Path.Combine(dir, "server.db"), AcceptUnverifiedGoogleTokens = true };
        tune?.Invoke(options);
        var t = new NetTestServer(dir, options, ownDataFolder);
        t.Server = await GameServer.StartAsync(options);
        return t;
    }

    /// <summary>Stops the server; <see cref="StartAgainAsync"/> brings it back on the same port and database.</summary>
    public async Task StopAsync()
    {
        Options.Port = Server.Port;
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public async Task StartAgainAsync() => Server = await GameServer.StartAsync(Options);

    public NakamaConfig Config() => new() { host = "127.0.0.1", port = Server.Port, timeoutMs = 5000 };

    /// <summary>A client of its own (not the shared one), disposed with the fixture.</summary>
    public NakamaClient NewClient()
    {
        var c = NakamaClient.CreateUnmanagedNoAuth(Config());
        // Failures are part of the tests: no back-off between retries.
        c.Client.GlobalRetryConfiguration = new Nakama.RetryConfiguration(1, 0);
        lock (_clients) _clients.Add(c);
        return c;
    }

    public async Task<NakamaClient> SignedInAsync(string deviceId, string name = "Anonymous")
    {
        var c = NewClient();
        Assert.True(await c.AuthenticateDevice(deviceId, name), string.Join("\n", LoggedCopy()));
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        NakamaClient.Instance?.Dispose();
        await Server.DisposeAsync();
        Log.MessageLogged -= _hook;
        if (_ownDataFolder) DataFolder.Override(null);
        _platform.DevelopmentBuild = _wasDevelopment;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
    }
}
