/*
 * Starts the game from the command line and reports the outcome as the exit code. Main feeds the
 * arguments through TryParse into a Launch, then Run opens the window, prepares the shared
 * services, loads the first scene and stays in the host's loop until it ends. The code is 2 for an
 * argument that is not understood, 1 when the window cannot be opened, and otherwise what the
 * Finished callback returns, or 0 without one. The callbacks in Launch let a caller of Run step in
 * at fixed points.
 */
using System.Diagnostics;
using System.Globalization;
using Ostrel.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Support;
using Ostrel.Game.UI;
using Ostrel.Platform.App;
using Ostrel.Platform.Backends.Raylib;
using Ostrel.Platform.Scene;

namespace Ostrel;

public static class Program
{
    /// <summary>
    /// Kept in step with TryParse by hand: a new flag needs a branch there and a mention here.
    /// </summary>
    public const string Usage = "[--trace-input] [--duel-seed N] [--window WxH]";

    public static int Main(string[] args)
    {
        var launch = new Launch();
        for (var i = 0; i < args.Length; i++)
        {
            if (!TryParse(args, ref i, launch))
            {
                Console.Error.WriteLine("usage: Ostrel " + Usage);
                return 2;
            }
        }

        return Run(launch);
    }

    /// <summary>Reads the game's flag at args[i] (and its value, moving i past it); false for one it does not know.</summary>
    public static bool TryParse(string[] args, ref int i, Launch launch)
    {
        // A flag whose value is missing or malformed matches no branch and ends in the false
        // below, just like an unknown flag. When a flag is repeated, the last value wins.
        if (args[i] == "--trace-input")
        {
            launch.TraceInput = true;
        }
        else if (args[i] == "--duel-seed" && i + 1 < args.Length
            && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var duelSeed))
        {
            Ostrel.Game.State.DuelHandoff.FixedSeed = duelSeed;
            // Steps onto the value, and the loop in Main then steps past it: with "--duel-seed 7
            // --trace-input", i goes from 0 to 1 here and the next flag is read at 2.
            i++;
        }
        else if (args[i] == "--window" && i + 1 < args.Length && ParseSize(args[i + 1]) is { } size)
        {
            launch.Window = size;
            i++;
        }
        else
        {
            return false;
        }

        return true;
    }

    public static int Run(Launch launch)
    {
        FileSizeLimit.IgnoreSignal();
        GameHost host;
        try
        {
            // A window size asked for (tests, the smoke) is used as it is and not remembered.
            var options = launch.Window is { } w
                ? new HostOptions { Width = w.Width, Height = w.Height }
                : new HostOptions { RememberWindow = true };
            // These settings apply with either window choice. The version is cut to three parts,
            // and "0.1.0" stands in when the assembly has none.
            host = new GameHost(new RaylibBackend(), options with { Letterbox = true, TraceInput = launch.TraceInput, AppVersion = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.1.0", CollectAfterSceneLoad = true });
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("Ostrel could not open its window: " + ex.Message);
            launch.WindowFailed?.Invoke(ex.Message);
            return 1;
        }

        using (host)
        {
            // Measured from the start of the process, not of Main, so the first-frame time
            // includes the loading of the runtime.
            var startedAt = Process.GetCurrentProcess().StartTime;
            double firstFrameSeconds = -1;
            host.FramePresented += n =>
            {
                // Later frames leave the value alone; it stays -1 if no frame is ever presented.
                if (n == 1) firstFrameSeconds = (DateTime.Now - startedAt).TotalSeconds;
            };

            // Static caches start clean, before the first scene loads.
            StaticState.ResetAll();
            // OnlineMatchLauncher, for one, reaches its screens through GameServices.Current, so
            // the services are chosen before any scene runs.
            GameServices.Use(GameServices.ForDesktop());
            Ostrel.Game.UI.Overlays.AchievementToast.ListenForUnlocks();
            Ostrel.Game.UI.Overlays.StorageAlert.ListenForNotices();
            // The off-screen card stage draws on a layer of its own that scene cameras leave out.
            Ostrel.Platform.Render3D.RenderLayers.Define(8, "CardSnapshot");
            CrashReporter.Initialize();
            CardArtLoader.HookSceneUnload();
            GameScenes.Register();
            // Missing fonts are only reported; the start goes on.
            if (GameFonts.Load() is null) Console.Error.WriteLine("[Fonts] the shipped fonts are missing; text will not show.");

            // Runs after the set-up but before FirstScene is read, so the hook finds the services
            // ready and no scene loaded yet.
            launch.BeforeFirstScene?.Invoke();
            if (launch.FirstScene == GameScenes.Meta) Ostrel.Game.UI.Fx.BootSplash.AutoSpawn();
            SceneManager.LoadScene(launch.FirstScene);
            host.Run();
            // Evaluated inside the using block, so the callback still gets a live host; the window
            // is released afterwards.
            return launch.Finished?.Invoke(host, firstFrameSeconds) ?? 0;
        }
    }

    /// <summary>"540x960" as a width and a height, or null.</summary>
    private static (int Width, int Height)? ParseSize(string text)
    {
        // "540x960x2" splits into three parts and is refused. NumberStyles.None takes bare digits
        // only, so "+540x960" and "540 x 960" fail as well, and "0x960" fails the test for a
        // positive width.
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0
            ? (w, h)
            : null;
    }
}
