/*
 * Parses the command line into a Launch, hangs callbacks on it and passes it to
 * Ostrel.Program.Run, whose result Main returns. With --smoke, BeforeFirstScene creates the
 * SmokeRun and Finished later reads its outcome through the captured local smoke. An argument that
 * neither this loop nor the game's parser accepts returns 2 before anything is launched.
 */
using System.Globalization;
using Ostrel.DevScreens.Smoke;
using Ostrel.Platform.Scene;

namespace Ostrel.DevScreens;

/// <summary>The game with its developer screens and the scripted window check; it answers the game's flags too.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? smokeDir = null;
        var launch = new Launch();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--smoke")
            {
                // The next argument, whatever it is, becomes the directory, and ++i keeps the loop
                // from parsing it again: in "--smoke shots --gallery", i goes from 0 to 1 and
                // --gallery is read next.
                smokeDir = i + 1 < args.Length ? args[++i] : "artifacts/screenshots";
            }
            else if (args[i] == "--gallery")
            {
                launch.FirstScene = DevScenes.Gallery;
            }
            else if (args[i] == "--card-gallery")
            {
                launch.FirstScene = DevScenes.CardGallery;
            }
            else if (args[i] == "--duel-harness")
            {
                launch.FirstScene = DevScenes.DuelHarness;
            }
            else if (!Ostrel.Program.TryParse(args, ref i, launch))
            {
                Console.Error.WriteLine("usage: Ostrel.DevScreens [--gallery | --card-gallery | --duel-harness] [--smoke SCREENSHOT_DIR] " + Ostrel.Program.Usage);
                return 2;
            }
        }

        SmokeRun? smoke = null;
        launch.BeforeFirstScene = () =>
        {
            DevScenes.Register();
            if (smokeDir is null) return;
            var driver = new GameObject("SmokeRun");
            // Loading a scene destroys ordinary objects, and the driver must outlive that to
            // continue its script.
            GameObject.DontDestroyOnLoad(driver);
            smoke = driver.AddComponent<SmokeRun>();
            smoke.ScreenshotDir = smokeDir;
        };
        if (smokeDir is not null) launch.WindowFailed = why => Console.WriteLine("SMOKE FAIL window " + why);
        launch.Finished = (host, firstFrameSeconds) =>
        {
            if (smoke is null) return 0;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[smoke] first frame drawn {0:0} ms after process start", firstFrameSeconds * 1000));
            var failures = smoke.Failures;
            // A script cut short may have recorded no failed check, so stopping early adds one and
            // forces exit code 1.
            if (!smoke.Finished)
            {
                Console.WriteLine("SMOKE FAIL script_finished the scripted session stopped early");
                failures++;
            }

            Console.WriteLine(host.HasQuit ? "SMOKE PASS quit_path" : "SMOKE FAIL quit_path the app did not quit");
            return failures == 0 && host.HasQuit ? 0 : 1;
        };
        return Ostrel.Program.Run(launch);
    }
}
