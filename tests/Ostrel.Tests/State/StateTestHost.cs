using Ostrel.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Support;
using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;

namespace Ostrel.Tests.State;

/// <summary>A headless game with a private data folder and the state services' statics reset.</summary>
public sealed class StateTestHost : IDisposable
{
    public StateTestHost()
    {
        Game = new GameTestHost();
        DataDir = Directory.CreateTempSubdirectory("ostrel-data-").FullName;
        DataFolder.Override(DataDir);
    }

    public GameTestHost Game { get; }

    public string DataDir { get; }

    public string SaveDir => Path.Combine(DataDir, "ostrel");

    public GameStateHub? Hub { get; private set; }

    public DateTime Now { get; set; } = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public List<string> Warnings => Game.Logged.Where(l => l.Kind == Ostrel.Platform.App.LogKind.Warning).Select(l => l.Message).ToList();

    public List<string> Messages => Game.Logged.Select(l => l.Message).ToList();

    /// <summary>Starts a hub (the first in its run), as the Meta scene does.</summary>
    public GameStateHub Boot()
    {
        GameServices.Current.Clock = () => Now;
        Hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        return Hub;
    }

    /// <summary>Ends the hub and the run's statics as a process exit would, keeping the data folder.</summary>
    public void Restart()
    {
        if (Hub is not null) GameObject.DestroyImmediate(Hub.GameObject);
        Hub = null;
        Game.ResetStatics();
        Game.Services.Clock = null;
        Game.Logged.Clear();
    }

    public string PathOf(string slice) => Path.Combine(SaveDir, slice + ".json");

    public void WriteSave(string slice, string text)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(PathOf(slice), text);
    }

    public void WriteCards(string json) => Game.WriteResource("CardDatabase.json", json);

    public void Dispose()
    {
        if (Hub is not null) GameObject.DestroyImmediate(Hub.GameObject);
        Game.Dispose();
        DataFolder.Override(null);
        Directory.Delete(DataDir, recursive: true);
    }
}
