using System.Numerics;
using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.Backends.Headless;

/// <summary>
/// No window: a manual clock stepped by the frames, recorded drawing, silent audio, an
/// in-memory clipboard, and window state that tests set (minimise, focus, close).
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly ManualClock _clock = new();
    private readonly HeadlessRenderer _renderer = new();
    private readonly SilentAudioDevice _audio = new();
    private readonly HeadlessTextureDevice _textures = new();
    private readonly List<InputEvent> _deviceEvents = new();

    public string Name => "Headless";

    public IClock Clock => _clock;

    public IAudioDevice Audio => _audio;

    public SilentAudioDevice SilentAudio => _audio;

    public ITextureDevice Textures => _textures;

    public string ClipboardText { get; set; } = string.Empty;

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public bool Minimized { get; set; }

    public bool Focused { get; set; } = true;

    /// <summary>Set to act as if the window's close button was pressed.</summary>
    public bool CloseRequested { get; set; }

    /// <summary>The drawing calls of the last rendered frame.</summary>
    public IReadOnlyList<DrawCommand> DrawList => _renderer.Commands;

    public HeadlessRenderer Renderer => _renderer;

    public int TargetFrameRate { get; private set; }

    public int PresentedFrames { get; private set; }

    public void Open(HostOptions options)
    {
        Width = options.Width;
        Height = options.Height;
        Placement = null;
        if (options.RememberWindow)
        {
            var p = WindowPlacement.Choose(options.Placement, Desktop, default, 270, 480);
            Width = p.Width;
            Height = p.Height;
            Placement = p;
        }
    }

    /// <summary>The work area a remembered window is fitted to (tests set it).</summary>
    public WindowPlacement Desktop { get; set; } = new(0, 0, 1920, 1080);

    /// <summary>Where the window is (tests move it); null unless it opened remembered.</summary>
    public WindowPlacement? Placement { get; set; }

    /// <summary>Queues an event as the window system would deliver it (window pixels, y up) for the next frame.</summary>
    public void DeliverWindowEvent(InputEvent e) => _deviceEvents.Add(e);

    public WindowSignals Poll(List<InputEvent> events)
    {
        events.AddRange(_deviceEvents);
        _deviceEvents.Clear();
        return new(CloseRequested, Minimized, Focused, Width, Height);
    }

    public IRenderer BeginFrame()
    {
        _renderer.Begin(new Vector2(Screen.Width, Screen.Height));
        return _renderer;
    }

    public FrameCapture? Capture() => null;

    public bool SaveScreenshot(string pngPath) => false;

    public void Present() => PresentedFrames++;

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public void Dispose() { }
}
