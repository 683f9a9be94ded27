using System.Net;

namespace Ostrel.Server;

/// <summary>How the game server runs. The defaults are those of local play; tests tune the rest.</summary>
public sealed class ServerOptions
{
    /// <summary>The development server key, the one the game's settings carry by default.</summary>
    public const string DefaultServerKey = "bravelotus";

    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>The port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; } = 7350;

    public string ServerKey { get; set; } = DefaultServerKey;

    /// <summary>The SQLite file; ":memory:"-style shared names work for tests.</summary>
    public string DatabasePath { get; set; } = "ostrel-server.db";

    public TimeSpan AuthTokenLifetime { get; set; } = TimeSpan.FromHours(2);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Largest request body accepted over HTTP.</summary>
    public long MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>Largest message accepted on the realtime socket.</summary>
    public int MaxFrameBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// Realtime sockets held at once; one more is refused with 503 and a "server full" error. The
    /// server also keeps below the process's open-file limit, whichever is lower.
    /// </summary>
    public int MaxConnections { get; set; } = 20_000;

    /// <summary>Bytes waiting to go out on one socket; a client that lets more pile up is closed as too slow.</summary>
    public int MaxQueuedBytes { get; set; } = 1 << 20;

    /// <summary>Matchmaker tickets one socket may hold at once.</summary>
    public int MaxTicketsPerSession { get; set; } = 3;

    /// <summary>
    /// Plain HTTP connections (not yet a realtime socket) held at once; the server also keeps these
    /// and the realtime sockets together below its open-file limit. A connection past it is closed at once.
    /// </summary>
    public int MaxHttpConnections { get; set; } = 2_000;

    /// <summary>Connections of every kind one remote address may hold at once; the next one is closed at once.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>How long a connection may sit without sending a request (or between requests) before it is closed.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The slowest a request body may arrive, in bytes a second, after a short grace.</summary>
    public double MinBodyBytesPerSecond { get; set; } = 240;

    /// <summary>Realtime sockets one account may hold; a further one closes that account's oldest.</summary>
    public int MaxSocketsPerAccount { get; set; } = 4;

    /// <summary>Relay matches one socket may be in at once.</summary>
    public int MaxMatchesPerSocket { get; set; } = 4;

    /// <summary>Objects one storage write may carry.</summary>
    public int MaxObjectsPerWrite { get; set; } = 100;

    /// <summary>Storage objects one user may hold.</summary>
    public int MaxObjectsPerUser { get; set; } = 5_000;

    /// <summary>Bytes of stored values one user may hold.</summary>
    public long MaxStoredBytesPerUser { get; set; } = 32L << 20;

    /// <summary>
    /// How long a player whose socket dropped out of a running match must stay away before the
    /// other player's reported win counts without a matching report (an explicit leave counts at once).
    /// Below the game's own grace window, so an honest stayer's report always finds it passed.
    /// </summary>
    public TimeSpan AbandonGrace { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The shortest time between two log lines about refusals; the ones in between are counted into the next.</summary>
    public TimeSpan RefusalLogInterval { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Where refusal lines go besides the server log; tests read them.</summary>
    public Action<string>? RefusalLog { get; set; }

    /// <summary>
    /// Accept a Google id token without checking its signature (its "sub" claim, or the token
    /// itself, names the identity). Only for tests, and only on a loopback address.
    /// </summary>
    public bool AcceptUnverifiedGoogleTokens { get; set; }

    /// <summary>The OAuth client ids whose Google ID tokens are taken (their "aud"); none refuses Google sign-in.</summary>
    public List<string> GoogleClientIds { get; set; } = [];

    /// <summary>The issuers a Google ID token may name.</summary>
    public List<string> GoogleIssuers { get; set; } = ["https://accounts.google.com", "accounts.google.com"];

    /// <summary>Where the provider publishes its signing keys (JWK set); https, or this machine for a stand-in.</summary>
    public string GoogleKeysUrl { get; set; } = "https://www.googleapis.com/oauth2/v3/certs";

    public TimeSpan MatchmakerDelay { get; set; } = TimeSpan.Zero;

    public TimeSpan RpcDelay { get; set; } = TimeSpan.Zero;

    /// <summary>Every Google link answers as if the identity belonged to another account.</summary>
    public bool ForceLinkConflict { get; set; }

    /// <summary>Every storage write is refused.</summary>
    public bool RefuseStorageWrites { get; set; }

    /// <summary>Every realtime socket is refused at the handshake.</summary>
    public bool RefuseSockets { get; set; }
}
