using System.Diagnostics;
using System.Globalization;
using Ostrel.Game;
using Ostrel.Game.Data;
using Ostrel.Game.Support;
using Ostrel.Game.UI;
using Ostrel.Platform.App;
using Ostrel.Platform.Backends.Raylib;
using Ostrel.Platform.Scene;
using Ostrel.Smoke;

namespace Ostrel;

public static class Program
{
    public static int Main(string[] args)
    {
        FileSizeLimit.IgnoreSignal();
        string? smokeDir = null;
        var gallery = false;
        var cardGallery = false;
        var traceInput = false;
        var duelHarness = false;
        (int Width, int Height)? window = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--smoke")
            {
                smokeDir = i + 1 < args.Length ? args[++i] : "artifacts/screenshots";
            }
            else if (args[i] == "--gallery")
            {
                gallery = true;
            }
            else if (args[i] == "--card-gallery")
            {
                cardGallery = true;
            }
            else if (args[i] == "--trace-input")
            {
                traceInput = true;
            }
            else if (args[i] == "--duel-harness")
            {
                duelHarness = true;
            }
            else if (args[i] == "--duel-seed" && i + 1 < args.Length
                && int.TryParse(args[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var duelSeed))
            {
                Ostrel.Game.State.DuelHandoff.FixedSeed = duelSeed;
                i++;
            }
            else if (args[i] == "--window" && i + 1 < args.Length && ParseSize(args[i + 1]) is { } size)
            {
                window = size;
                i++;
            }
            else
            {
                Console.Error.WriteLine("usage: Ostrel [--gallery | --card-gallery | --duel-harness] [--smoke SCREENSHOT_DIR] [--trace-input] [--duel-seed N] [--window WxH]");
                return 2;
            }
        }

        GameHost host;
        try
        {
            // A window size asked for (tests, the smoke) is used as it is and not remembered.
            var options = window is { } w
                ? new HostOptions { Width = w.Width, Height = w.Height }
                : new HostOptions { RememberWindow = true };
            host = new GameHost(new RaylibBackend(), options with { Letterbox = true, TraceInput = traceInput, AppVersion = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.1.0", CollectAfterSceneLoad = true });
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("Ostrel could not open its window: " + ex.Message);
            if (smokeDir is not null) Console.WriteLine("SMOKE FAIL window " + ex.Message);
            return 1;
        }

        using (host)
        {
            var startedAt = Process.GetCurrentProcess().StartTime;
            double firstFrameSeconds = -1;
            host.FramePresented += n =>
            {
                if (n == 1) firstFrameSeconds = (DateTime.Now - startedAt).TotalSeconds;
            };

            // Static caches start clean, before the first scene loads.
            StaticState.ResetAll();
            GameServices.Use(GameServices.ForDesktop());
            // The off-screen card stage draws on a layer of its own that scene cameras leave out.
            Ostrel.Platform.Render3D.RenderLayers.Define(8, "CardSnapshot");
            CrashReporter.Initialize();
            CardArtLoader.HookSceneUnload();
            GameScenes.Register();
            if (GameFonts.Load() is null) Console.Error.WriteLine("[Fonts] the shipped fonts are missing; text will not show.");

            SmokeRun? smoke = null;
            if (smokeDir is not null)
            {
                var driver = new GameObject("SmokeRun");
                GameObject.DontDestroyOnLoad(driver);
                smoke = driver.AddComponent<SmokeRun>();
                smoke.ScreenshotDir = smokeDir;
            }

            if (!cardGallery && !gallery && !duelHarness) Ostrel.Game.UI.Fx.BootSplash.AutoSpawn();
            SceneManager.LoadScene(duelHarness ? GameScenes.DuelHarness : cardGallery ? GameScenes.CardGallery : gallery ? GameScenes.Gallery : GameScenes.Meta);
            host.Run();

            if (smoke is null) return 0;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] first frame drawn {0:0} ms after process start", firstFrameSeconds * 1000));
            var failures = smoke.Failures;
            if (!smoke.Finished)
            {
                Console.WriteLine("SMOKE FAIL script_finished the scripted session stopped early");
                failures++;
            }

            Console.WriteLine(host.HasQuit ? "SMOKE PASS quit_path" : "SMOKE FAIL quit_path the app did not quit");
            return failures == 0 && host.HasQuit ? 0 : 1;
        }
    }

    /// <summary>"540x960" as a width and a height, or null.</summary>
    private static (int Width, int Height)? ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0
            ? (w, h)
            : null;
    }
}
