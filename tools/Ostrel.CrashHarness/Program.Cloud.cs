using Ostrel.Game.State;
using Ostrel.Net;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Backends.Headless;
using Ostrel.Platform.Scene;
using Ostrel.Platform.Storage;

namespace Ostrel.CrashHarness;

public static partial class Program
{
    /// <summary>The slices that travel in the cloud bundle and that the hub does not change by itself at boot.</summary>
    public static readonly string[] CloudStamped = CloudSave.SliceNames.Where(n => n != "SettingsState").ToArray();

    /// <summary>
    /// The hub boots online, then each frame of one game second stamps a new generation into its
    /// live slices and asks for a save; the throttle lets a push start every 15 frames.
    /// </summary>
    private static int RunCloud(string dataDir, int port)
    {
        Log.EchoToConsole = false;
        var dir = Path.GetFullPath(dataDir);
        DataFolder.Override(dir);
        var resources = Path.Combine(dir, "resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "NakamaConfig.json"), "{\"host\":\"127.0.0.1\",\"port\":" + port + ",\"timeoutMs\":5000}");
        Resources.Root = resources;
        PlatformServices.Current.DevelopmentBuild = true;
        var pushed = 0;
        Log.MessageLogged += (m, _, _) =>
        {
            if (m.StartsWith("[CloudSave] Pushed ", StringComparison.Ordinal)) Interlocked.Increment(ref pushed);
        };

        using var host = new GameHost(new HeadlessBackend());
        var hub = new GameObject("GameStateHub").AddComponent<GameStateHub>();
        var start = 0;
        foreach (var name in CloudStamped) start = Math.Max(start, SliceGenerations.Read(hub.SliceByName(name)!));
        for (var i = 0; i < 2000 && Volatile.Read(ref pushed) == 0; i++)
        {
            host.Step(0.05f);
            Thread.Sleep(2);
        }

        Console.Out.WriteLine("READY " + start);
        Console.Out.Flush();
        for (var gen = start + 1; ; gen++)
        {
            foreach (var name in CloudStamped) SliceGenerations.Stamp(hub.SliceByName(name)!, gen);
            hub.SaveNow(null);
            host.Step(1f);
            Thread.Sleep(1);
        }
    }
}
