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
