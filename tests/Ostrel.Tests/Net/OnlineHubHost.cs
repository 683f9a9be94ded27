using Microsoft.Data.Sqlite;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Server;
using Ostrel.TestKit;
using Ostrel.Tests.State;

namespace Ostrel.Tests.Net;

/// <summary>
/// A headless game whose state hub boots online against the loopback server: private data
/// folder, the settings resource pointing at the server, a machine without a device id.
/// </summary>
internal sealed class OnlineHubHost : IAsyncDisposable
{
    private OnlineHubHost(StateTestHost state, NetTestServer net)
    {
        State = state;
        Net = net;
    }

    public StateTestHost State { get; private set; }

    public NetTestServer Net { get; }

    public GameStateHub Hub => State.Hub!;

    public NakamaClient Client => Hub.Net!;

    /// <summary>Starts the server; <paramref name="extraConfig"/> adds settings (JSON members) to the game's.</summary>
    public static async Task<OnlineHubHost> StartAsync(Action<ServerOptions>? tune = null, string? extraConfig = null)
    {
        var state = new StateTestHost();
        var net = await NetTestServer.StartAsync(tune, ownDataFolder: false);
        var host = new OnlineHubHost(state, net) { _extraConfig = extraConfig };
        state.Now = DateTime.UtcNow;
        host.WriteConfig();
        state.Game.Services.Platform.UniqueIdentifier = () => "n/a";
        // A session left current by an earlier test would read as a duel in progress.
        OnlineDuelManager.Instance?.Unwire();
        return host;
    }

    private string? _extraConfig;

    private void WriteConfig() =>
        State.Game.WriteResource("NakamaConfig.json", "{\"host\":\"127.0.0.1\",\"port\":" + Net.Server.Port + ",\"timeoutMs\":5000"
            + (string.IsNullOrEmpty(_extraConfig) ? string.Empty : "," + _extraConfig) + "}");

    /// <summary>Boots the hub; its client gives up at once on a failed request, as the tests want.</summary>
    public GameStateHub Boot()
    {
        var hub = State.Boot();
        if (hub.Net is { } c) c.Client.GlobalRetryConfiguration = new Nakama.RetryConfiguration(1, 0);
        return hub;
    }

    /// <summary>Steps frames until the condition holds; bounded in real time.</summary>
    public Task Pump(Func<bool> condition, int ms = 10_000, float dt = 1f / 60f) =>
        Wait.Stepping(condition, () => State.Game.Step(dt), ms, 2, () => string.Join("\n", State.Messages));

    /// <summary>Steps frames until the task is done (its main-thread steps need them) and hands back its result.</summary>
    public async Task<T> Run<T>(Task<T> task, int ms = 10_000)
    {
        await Pump(() => task.IsCompleted, ms);
        return await task;
    }

    public bool Logged(string line) => State.Messages.Contains(line);

    /// <summary>The game quits and starts again on the same data folder.</summary>
    public void Restart()
    {
        State.Restart();
    }

    /// <summary>Quits and starts the next boot as another install (its own data folder) on this machine.</summary>
    public void SwitchInstall(string dataDir)
    {
        Restart();
        Ostrel.Platform.Storage.DataFolder.Override(dataDir);
    }

    /// <summary>A save folder holding only an auth slice with that device id, as an install signed in on it.</summary>
    public static string NewInstall(string deviceId)
    {
        var dir = Directory.CreateTempSubdirectory("ostrel-install-").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "ostrel"));
        File.WriteAllText(Path.Combine(dir, "ostrel", "AuthState.json"), "{\"schemaVersion\": 1, \"deviceId\": \"" + deviceId + "\"}");
        return dir;
    }

    /// <summary>Stores a notification for the user as the server would.</summary>
    public void SeedNotification(string userId, int code, string content, string senderId, DateTime created)
    {
        using var db = new SqliteConnection("Data Source=" + Net.Options.DatabasePath);
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO notifications (id, user_id, subject, content, code, sender_id, create_time, persistent) VALUES ($i, $u, 's', $c, $code, $f, $t, 1)";
        cmd.Parameters.AddWithValue("$i", Guid.NewGuid().ToString());
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$c", content);
        cmd.Parameters.AddWithValue("$code", code);
        cmd.Parameters.AddWithValue("$f", senderId);
        cmd.Parameters.AddWithValue("$t", created.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
        cmd.ExecuteNonQuery();
    }

    public async ValueTask DisposeAsync()
    {
        State.Dispose();
        await Net.DisposeAsync();
    }
}
