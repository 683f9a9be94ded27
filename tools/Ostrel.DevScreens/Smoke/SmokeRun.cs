using System.Collections;
using System.Globalization;
using System.Numerics;
using Ostrel.DevScreens.Galleries;
using Ostrel.Game;
using Ostrel.Game.Audio;
using Ostrel.Game.Settings;
using Ostrel.Game.State;
using Ostrel.Game.UI.Meta;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;
using Ostrel.Platform.Scene;
using Color = Ostrel.Platform.Render.Color;

namespace Ostrel.DevScreens.Smoke;

/// <summary>
/// The scripted window check behind "--smoke DIR": drives the game through its own input
/// layer, saves screenshots, checks pixels and prints "SMOKE PASS name" / "SMOKE FAIL name why".
/// </summary>
public sealed partial class SmokeRun : Component
{
    private readonly List<string> _errors = new();
    private FrameCapture? _capture;

    public string ScreenshotDir { get; set; } = "artifacts/screenshots";

    public int Failures { get; private set; }

    public bool Finished { get; private set; }

    protected override void Start()
    {
        Log.MessageLogged += OnLog;
        StartSequence(Script());
    }

    protected override void OnDestroy() => Log.MessageLogged -= OnLog;

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) lock (_errors) _errors.Add(message);
    }

    private void Report(string name, bool ok, string why)
    {
        if (ok) Console.WriteLine("SMOKE PASS " + name);
        else
        {
            Failures++;
            Console.WriteLine("SMOKE FAIL " + name + " " + why);
        }
    }

    // The longest a wait for a screen, a motion or a reply to finish is allowed: long enough for a
    // machine others load heavily, so only one that never gets there waits it out.
    private const float Patience = 60f;

    // Speeds are figures for the log, not a pass or fail on a machine others share: only a frame rate
    // this low means a screen is broken rather than slow.
    private const double BrokenFps = 5;

    /// <summary>One "SMOKE FIGURE name value unit (aim ...)" line.</summary>
    private static void Figure(string name, double value, string unit, string aim) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "SMOKE FIGURE {0} {1:0.0} {2} (aim {3})", name, value, unit, aim));

    /// <summary>The frame rate as a figure; the check fails when the screen did not work or drew under <see cref="BrokenFps"/>.</summary>
    private void ReportFrameRate(string check, string figure, double fps, bool worked, string why)
    {
        Figure(figure, fps, "fps", "30 fps or more");
        Report(check, worked && fps >= BrokenFps, why);
    }

    private IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    private IEnumerator Shot(string file)
    {
        _capture = null;
        var host = GameHost.RequireCurrent();
        var saved = false;
        host.RequestCapture(c => _capture = c);
        host.RequestScreenshot(Path.Combine(ScreenshotDir, file), ok => saved = ok);
        yield return null;
        yield return null;
        var path = Path.GetFullPath(Path.Combine(ScreenshotDir, file));
        Report("screenshot_" + Path.GetFileNameWithoutExtension(file), saved && File.Exists(path), "could not write " + path);
        if (saved) Console.WriteLine("[smoke] screenshot " + path);
    }

    private (int X, int Y) Pixel(Vector2 reference)
    {
        var d = Screen.ReferenceToDraw(reference);
        return ((int)d.X, (int)d.Y);
    }

    private void CheckColour(string name, Vector2 reference, Color expected)
    {
        if (_capture is null)
        {
            Report(name, false, "no frame captured");
            return;
        }

        var (x, y) = Pixel(reference);
        var (r, g, b, _) = _capture.Pixel(x, y);
        var (er, eg, eb, _) = expected.ToBytes();
        Report(name, _capture.PixelIs(x, y, expected, 4),
            string.Format(CultureInfo.InvariantCulture, "pixel ({0},{1}) is {2},{3},{4}, expected {5},{6},{7}", x, y, r, g, b, er, eg, eb));
    }

    private static void Tap(ReferenceRect rect) => GameInput.InjectTap(Screen.ReferenceToScreen(rect.Center));

    private IEnumerator Script()
    {
        yield return Frames(2);
        // A returning player: the home screen's coach-mark tour would cover every tap on it.
        if (GameStateHub.Instance is { } hub) hub.Progression.tourCompleted = true;

        yield return Shell();
        yield return Decks();
        yield return Social();
        yield return Info();
        yield return Prefs();

        yield return End();
        yield return Menus();

        yield return Hud();
        yield return Anim();

        yield return Banners();

        SceneManager.LoadScene(DevScenes.Gallery);
        yield return Frames(4);
        foreach (var (file, dark, lang) in new[] { ("05_gallery_dark.png", true, "en"), ("06_gallery_light.png", false, "en"), ("07_gallery_hebrew.png", true, "he"), ("08_gallery_japanese.png", true, "ja") })
        {
            WidgetGallery.SetTheme(dark);
            Localization.SetLanguage(lang);
            yield return Frames(4);
            yield return Shot(file);
            var palette = dark ? ThemeTokens.DarkPalette : ThemeTokens.LightPalette;
            Report("gallery_frame_detail_" + Path.GetFileNameWithoutExtension(file), _capture is not null && _capture.DistinctColours(64) >= 32, "the gallery frame has too few colours");
            var label = GameObject.FindObjectsOfType<Platform.UI.TextLabel>().Find(t => t.Name == "Tagline");
            Report("gallery_tagline_" + lang + (dark ? "_dark" : "_light"), label is not null && label.RenderedText.Length > 0 && label.LineCount > 0 && label.IsRightToLeft == (lang == "he"),
                "tagline not laid out or wrong direction");
            _ = palette;
        }

        WidgetGallery.SetTheme(true);
        Localization.SetLanguage("en");
        yield return Bidi();
        yield return Scene3D();
        yield return Cards();
        yield return Layer();
        yield return Motion();
        yield return Overlays();
        yield return Prompts();
        yield return Drivers();
        yield return Layering();
        yield return BoardInput();
        yield return Tutorial();
        yield return Languages();
        lock (_errors) Report("no_errors_logged", _errors.Count == 0, _errors.Count > 0 ? _errors[0] : "");
        Finished = true;
        GameHost.RequireCurrent().Quit();
    }
}
