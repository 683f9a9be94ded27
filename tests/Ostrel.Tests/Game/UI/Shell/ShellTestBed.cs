using Ostrel.Game;
using System.Numerics;
using Ostrel.Game.Audio;
using Ostrel.Game.Haptics;
using Ostrel.Game.State;
using Ostrel.Game.UI.Fx;
using Ostrel.Game.UI.Meta;
using Ostrel.Game.UI.Shell;
using Ostrel.Platform.Input;
using Ostrel.Platform.Scene;
using Ostrel.Platform.UI;

namespace Ostrel.Tests.Game.UI.Shell;

/// <summary>
/// A headless menu: the game's menu canvas and router in a 540 × 960 window (half the reference
/// size), a counting vibrator, an audio manager, and helpers to tap, drag and press keys.
/// </summary>
public sealed class ShellTestBed : IDisposable
{
    public const float Dt = 1f / 60f;

    public ShellTestBed(SettingsState? settings = null, bool withRouter = true)
    {
        T = new GameTestHost(settings);
        GameServices.Current.Vibrator = () => Vibrator;
        PanelEntryAnimation.NextDirection = PanelEntryAnimation.Direction.Right;
        Audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        T.Step(1f); // past the vibration throttle of the start
        MarkAudio();
        if (withRouter) Router = MenuCanvas.Build();
    }

    public GameTestHost T { get; }

    public SceneRouter? Router { get; }

    public AudioManager Audio { get; }

    public CountingVibrator Vibrator { get; } = new();

    private int _audioMark;

    public void MarkAudio() => _audioMark = T.Backend.SilentAudio.Played.Count;

    /// <summary>The clips played since the last mark.</summary>
    public List<string> Clips => T.Backend.SilentAudio.Played.Skip(_audioMark).Select(p => p.ClipName).ToList();

    public void Step(int frames = 1, float dt = Dt) => T.Step(dt, frames);

    public void Seconds(float s)
    {
        var n = (int)MathF.Ceiling(s / Dt);
        T.Step(Dt, n);
    }

    public List<string> Warnings => T.Logged.Where(l => l.Kind == Ostrel.Platform.App.LogKind.Warning).Select(l => l.Message).ToList();

    public static Vector2 CentreOf(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        RectTransform.Of(go).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public void Tap(GameObject go)
    {
        GameInput.InjectTap(CentreOf(go));
        Step(2);
    }

    public void Key(Key key)
    {
        GameInput.InjectKey(key);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in equal steps (one a frame) and releases at the last point.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, float dt = Dt, bool release = true)
    {
        GameInput.InjectPointerMove(from);
        Step(1, dt);
        GameInput.InjectPointerDown(from);
        Step(1, dt);
        for (var i = 1; i <= steps; i++)
        {
            GameInput.InjectPointerMove(Vector2.Lerp(from, to, (float)i / steps));
            Step(1, dt);
        }

        if (!release) return;
        GameInput.InjectPointerUp(to);
        Step(1, dt);
    }

    /// <summary>Loads the shipped fonts so labels measure their text.</summary>
    public void LoadFonts()
    {
        var root = Ostrel.Platform.Assets.Resources.Root;
        Ostrel.Platform.Assets.Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        try { Ostrel.Game.UI.GameFonts.Load(); }
        finally { Ostrel.Platform.Assets.Resources.Root = root; }
    }

    /// <summary>Presses, moves 11 pixels to start the drag, pulls by <paramref name="pull"/> in steps of <paramref name="dt"/>, releases.</summary>
    public void Pull(Vector2 from, Vector2 pull, int steps, float dt = Dt)
    {
        GameInput.InjectPointerMove(from);
        Step();
        GameInput.InjectPointerDown(from);
        Step();
        var start = from + Vector2.Normalize(pull) * 11;
        GameInput.InjectPointerMove(start);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            GameInput.InjectPointerMove(start + pull * i / steps);
            Step(1, dt);
        }

        GameInput.InjectPointerUp(start + pull);
        Step();
    }

    public void Dispose()
    {
        Ostrel.Platform.Text.FontLibrary.Default = null;
        T.Dispose();
    }

    /// <summary>Counts vibrations.</summary>
    public sealed class CountingVibrator : IVibrator
    {
        public List<(long Ms, int Amplitude)> Calls { get; } = new();

        public void Vibrate(long durationMs, int amplitude) => Calls.Add((durationMs, amplitude));
    }
}
