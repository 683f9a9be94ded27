using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ostrel.Server;

/// <summary>
/// The game server for local play and tests: HTTP and the realtime socket on one port, state in
/// SQLite. Start it, read <see cref="Port"/>, dispose it to stop.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Store _store;
    private readonly Realtime _realtime;
    private readonly Health _health;

    private GameServer(ServerOptions options, WebApplication app, Store store, Realtime realtime, Health health)
    {
        Options = options;
        _app = app;
        _store = store;
        _realtime = realtime;
        _health = health;
    }

    public ServerOptions Options { get; }

    public int Port { get; private set; }

    /// <summary>Where the server listens, for the game's settings.</summary>
    public string Url => "http://" + (Options.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + Options.Address + "]" : Options.Address.ToString()) + ":" + Port;

    /// <summary>Open realtime sockets.</summary>
    public int ConnectionCount => _realtime.ConnectionCount;

    /// <summary>Open TCP connections of every kind.</summary>
    public int TcpConnectionCount => _health.Gate?.Open ?? 0;

    /// <summary>The most TCP connections of every kind the server holds at once.</summary>
    public int TcpConnectionLimit => _health.Gate?.TotalLimit ?? 0;

    /// <summary>The most plain HTTP connections the server holds at once.</summary>
    public int HttpConnectionLimit => _realtime.HttpLimit;

    /// <summary>How many times a limit of the given kind refused.</summary>
    public long Refused(string kind) => _health.Refusals.Total(kind);

    /// <summary>The result rows kept for a user: (won, mode, outcome, source, match id), oldest first.</summary>
    public IReadOnlyList<(bool Won, string Mode, string Outcome, string Source, string MatchId)> MatchResults(string userId) => _store.Results(userId);

    public static async Task<GameServer> StartAsync(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.AcceptUnverifiedGoogleTokens && !IPAddress.IsLoopback(options.Address))
        {
            throw new InvalidOperationException("Unverified Google sign-in is a test mode and only runs on a loopback address.");
        }

        if (string.IsNullOrEmpty(options.ServerKey)) throw new InvalidOperationException("The server key must not be empty.");
        if (!IPAddress.IsLoopback(options.Address) && options.ServerKey == ServerOptions.DefaultServerKey)
        {
            // The development key ships with every copy of the game: off this machine it would let anyone in.
            throw new InvalidOperationException("Refusing to listen on " + options.Address + ": the development server key is in use. "
                + "Set OSTREL_SERVER_KEY to a private key, or listen on a loopback address.");
        }

        var store = new Store(options.DatabasePath);
        try
        {
            var refusals = new Refusals(options);
            var realtime = new Realtime(options, store, refusals);
            var health = new Health(options, realtime, refusals);
            var gate = new ConnectionGate(options, realtime, refusals);
            health.Gate = gate;
            refusals.State = health.Line;
            var tokens = new Tokens(store.Secret());
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Request lines carry the socket's token in their query: nothing below a warning is logged.
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
            builder.WebHost.ConfigureKestrel(k =>
            {
                // Every connection passes the gate first: a flood of them, idle or not, stays inside the file budget.
                k.Listen(options.Address, options.Port, listen => listen.Use(gate.Middleware));
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                // A backstop only: the hub admits sockets first, and a closing one may still count here a moment longer.
                k.Limits.MaxConcurrentUpgradedConnections = realtime.ConnectionLimit + 64;
                // A connection that sends no request, or sends one slowly, is closed soon: idle ones cannot pile up.
                k.Limits.KeepAliveTimeout = options.IdleTimeout;
                k.Limits.RequestHeadersTimeout = options.IdleTimeout;
                k.Limits.MinRequestBodyDataRate = new MinDataRate(options.MinBodyBytesPerSecond, TimeSpan.FromSeconds(Math.Min(5, Math.Max(1, options.IdleTimeout.TotalSeconds))));
            });
            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ostrel.Server.Limits");
            refusals.Sink = line => log.LogWarning("{Line}", line);
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15) });
            new Http(options, store, tokens, realtime, new Rpcs(store, realtime, new MatchRecorder(options, store, realtime)), health).Map(app);
            // A stopping host (Ctrl+C, SIGTERM) closes the sockets itself rather than waiting for them.
            app.Lifetime.ApplicationStopping.Register(() => _ = realtime.StopAsync());
            await app.StartAsync().ConfigureAwait(false);
            var server = new GameServer(options, app, store, realtime, health);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server.Port = new Uri(address).Port;
            return server;
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync()
    {
        var stopping = _app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        var done = new TaskCompletionSource();
        stopping.Register(() => done.TrySetResult());
        return done.Task;
    }

    /// <summary>Cuts the realtime sockets of one user, or of everyone, as a lost network would.</summary>
    public void DropSockets(string? userId = null) => _realtime.Abort(userId);

    /// <summary>The most realtime sockets the server holds at once.</summary>
    public int ConnectionLimit => _realtime.ConnectionLimit;

    public async ValueTask DisposeAsync()
    {
        await _realtime.StopAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
    }
}
