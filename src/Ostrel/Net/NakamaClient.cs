using Ostrel.Platform.App;

namespace Ostrel.Net;

/// <summary>
/// The one game-server client of the run. This build has the client's shape that the state hub
/// and analytics rely on; signing in, the socket and storage calls come with the online code, so
/// until then a client never becomes authenticated and every storage write answers false.
/// </summary>
public sealed class NakamaClient : IDisposable
{
    private NakamaClient(NakamaConfig config) => Config = config;

    public static NakamaClient? Instance { get; private set; }

    public NakamaConfig Config { get; }

    public bool IsAuthenticated => StorageWriter is not null && _authenticated;

    public string UserId { get; internal set; } = string.Empty;

    public string DisplayName { get; internal set; } = string.Empty;

    public bool GoogleLinked { get; internal set; }

    private bool _authenticated;
    private bool _socketWasOpen;

    /// <summary>The storage transport; set by the online code (and by tests).</summary>
    internal Func<string, string, string, Task<bool>>? StorageWriter { get; set; }

    public static NakamaClient Create(NakamaConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var client = new NakamaClient(config);
        Instance = client;
        return client;
    }

    /// <summary>Signs in by device id and connects the socket; false while there is no transport.</summary>
    public Task<bool> AuthenticateAndConnectAsync(string deviceId, string displayName)
    {
        _ = deviceId;
        _ = displayName;
        return Task.FromResult(IsAuthenticated);
    }

    internal void MarkAuthenticated(bool value) => _authenticated = value;

    public Task<bool> WriteStorage(string collection, string key, string json)
    {
        if (!IsAuthenticated) return Task.FromResult(false);
        return WriteCore(collection, key, json);
    }

    private async Task<bool> WriteCore(string collection, string key, string json)
    {
        try { return await StorageWriter!(collection, key, json).ConfigureAwait(false); }
        catch (Exception ex)
        {
            Log.Warning("[Nakama] WriteStorage " + collection + "/" + key + " failed: " + ex.Message);
            return false;
        }
    }

    public Task SuspendForBackgroundAsync()
    {
        _socketWasOpen = false;
        return Task.CompletedTask;
    }

    public bool SocketWasOpen => _socketWasOpen;

    public void Dispose()
    {
        _authenticated = false;
        if (Instance == this) Instance = null;
    }
}
